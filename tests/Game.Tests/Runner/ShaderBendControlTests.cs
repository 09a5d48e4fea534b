/*
 * Drives ShaderBendControl frame by frame and reads back the global shader values it publishes.
 * Entry builds a bend whose three shader names share a prefix, and Control puts the entries on a
 * component with a fixed 0.25 s frame, so expected values follow from speed times 0.25. One test
 * leaves stepping off, the other turns it on, off and on again.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

public class ShaderBendControlTests : CoreFixture
{
    private static ShaderBendControl.BendSettings Entry(string prefix, Vector4 direction, float radius, float distance) => new()
    {
        BendName = prefix,
        bendDirection = new() { shaderPropertyName = prefix + "_Dir", setting = direction },
        bendRadius = new() { shaderPropertyName = prefix + "_Radius", setting = radius },
        bendCameraDistance = new() { shaderPropertyName = prefix + "_Dist", setting = distance },
    };

    /// <summary>
    /// The object stays inactive until both fields are set, so the component wakes with its entries
    /// in place.
    /// </summary>
    private ShaderBendControl Control(bool update, params ShaderBendControl.BendSettings[] entries)
    {
        Host.deltaTime = 0.25f;
        var go = new GameObject("Hub Bend");
        go.SetActive(false);
        var c = go.AddComponent<ShaderBendControl>();
        c.bendSettings = entries;
        c.updateBendVariables = update;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void The_menu_bend_straightens_the_first_entry_and_publishes_its_fixed_radius_without_changing_the_settings()
    {
        var a = Entry("A", new Vector4(1f, 2f, 0f, 0f), 10f, 7f);
        var b = Entry("B", new Vector4(3f, 0f, 0f, 0f), 20f, 8f);
        var c = Control(false, a, b);
        Host.Step(3);
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("A_Dir"));
        Assert.Equal(45f, Shader.GetGlobalFloat("A_Radius"));
        Assert.Equal(0f, Shader.GetGlobalFloat("A_Dist"));
        // The first entry's direction is zeroed in the settings too, while its radius and distance
        // keep 10 and 7.
        Assert.Equal(Vector4.Zero, a.bendDirection.setting);
        Assert.Equal((10f, 7f), (a.bendRadius.setting, a.bendCameraDistance.setting));
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("B_Dir")); // the step is off: nothing else published
        Assert.False(c.Stepping);
    }

    [Fact]
    public void While_on_each_frame_publishes_then_steps_toward_the_target_in_a_straight_line()
    {
        var a = Entry("A", Vector4.Zero, 30f, 2f);
        var c = Control(true, a);
        c.SetTargetBend(3f, 4f, 4f, true); // 1 unit per 0.25 s frame along (0.6, 0.8)
        c.SetBendRadius(29.5f);
        // A frame publishes before it steps, so the first one still shows the starting values and
        // the second shows the first step.
        Host.Step(1);
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("A_Dir"));
        Assert.Equal(30f, Shader.GetGlobalFloat("A_Radius"));
        Assert.Equal(2f, Shader.GetGlobalFloat("A_Dist"));
        Host.Step(1);
        var published = Shader.GetGlobalVector("A_Dir");
        Assert.Equal(0.6f, published.X, 4);
        Assert.Equal(0.8f, published.Y, 4);
        Assert.Equal(29.5f, Shader.GetGlobalFloat("A_Radius")); // reached without overshoot
        // The target is 5 units away at 1 unit a frame, so ten more frames also prove that the
        // bend stops there.
        Host.Step(10);
        Assert.Equal(new Vector4(3f, 4f, 0f, 0f), Shader.GetGlobalVector("A_Dir"));

        c.SetTargetBend(0f, 0f, 2f, false); // half a unit per frame once on again
        Host.Step(3);
        Assert.Equal(new Vector4(3f, 4f, 0f, 0f), Shader.GetGlobalVector("A_Dir"));
        c.SetToChaseBend();
        // The first frame publishes the old (3, 4), the second the result of one step: 3 - 0.5 *
        // 0.6 = 2.7.
        Host.Step(2);
        Assert.Equal(2.7f, Shader.GetGlobalVector("A_Dir").X, 4);
    }
}
