/*
 * Checks that LoadShaderVariants warms up its collections during creation, tolerating a null entry
 * and an unset list.
 */
namespace Critterfold.Tests.Content;

public sealed class ShaderWarmUpTests : HostTest
{
    [Fact]
    public void A_scene_component_warms_up_its_collections_as_it_is_created_and_skips_a_missing_one()
    {
        var first = ScriptableObject.CreateInstance<ShaderVariantCollection>();
        var second = ScriptableObject.CreateInstance<ShaderVariantCollection>();
        var go = new GameObject("warm-up");
        // An inactive object holds back the component's start-up, so the list can be assigned
        // first; SetActive(true) then triggers the warm-up synchronously, before the asserts.
        go.SetActive(false);
        var component = go.AddComponent<LoadShaderVariants>();
        component._shaderVariantCollections = new() { first, null, second };
        Assert.False(first.isWarmedUp);
        go.SetActive(true);
        Assert.True(first.isWarmedUp && second.isWarmedUp);

        // No list: nothing to do, nothing thrown.
        new GameObject("empty").AddComponent<LoadShaderVariants>();
    }
}
