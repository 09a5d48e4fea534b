/*
 * Checks how FrolixTagObjectPimboSpawner reacts to its object being switched on and off: switching
 * on requests a character model, switching off destroys the shown one and clears the field. Both
 * tests get an inactive object from Decoration, adjust it, and then trigger the behaviour with
 * SetActive.
 */
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Run;

public sealed class PimboDecorationTests : IDisposable
{
    // The starter is the only available character: the friend "f2" is the one available friend.
    private readonly PetScene _s = new(null, PetScene.Charts().Append(
        Table("ListChart", Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "BunzoFriendChartData&f2", "-1"))).ToArray());

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The object is made inactive before the component is added, so the component's enable code
    /// cannot run before _pimboParent is assigned.
    /// </summary>
    private FrolixTagObjectPimboSpawner Decoration()
    {
        var go = new GameObject("Sign");
        var parent = new GameObject("Seat").transform;
        parent.SetParent(go.transform, false);
        go.SetActive(false);
        var decoration = go.AddComponent<FrolixTagObjectPimboSpawner>();
        decoration._pimboParent = parent;
        return decoration;
    }

    [LogCheckPending]
    [Fact]
    public void At_high_quality_switching_on_asks_for_a_random_available_characters_model()
    {
        var decoration = Decoration();
        decoration.gameObject.SetActive(true);
        _s.Host.Step(10);
        // No bundles in this scene: the request for the only available character fails with its line.
        Assert.Contains("There was a problem Spawning Runner Mesh " + PetScene.Pimbo(PetScene.Starter).PimboName + "!!!", _s.Log.Messages);
        Assert.Null(decoration._runnerMesh);
    }

    [LogCheckPending]
    [Fact]
    public void Switching_off_destroys_the_shown_model_and_forgets_it()
    {
        var decoration = Decoration();
        var model = new GameObject("Model").AddComponent<RunnerMesh>();
        model.transform.SetParent(decoration._pimboParent, false);
        decoration._runnerMesh = model;
        decoration.gameObject.SetActive(true);
        // Assigned again so that the field holds this model at switch-off, whatever switching on
        // did to it.
        decoration._runnerMesh = model;
        decoration.gameObject.SetActive(false);
        // Destruction completes as the frame ends, so IsAlive is checked after a step.
        _s.Host.Step();
        Assert.False(model.IsAlive());
        Assert.Null(decoration._runnerMesh);
    }
}
