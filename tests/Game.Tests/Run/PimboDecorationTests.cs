/*
 * Tests the track decoration that seats a character model while it is switched on. A pet scene
 * with a reduced character list leaves the starter as the only possible choice, which makes the
 * random pick predictable. The tests toggle the decoration's object and step the scene's host
 * until the model arrives or is gone.
 */
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Run;

public sealed class PimboDecorationTests : IDisposable
{
    // The starter is the only available character: the friend "f2" is the one available friend.
    private readonly PetScene _s = new(null, PetScene.Charts().Select(t => t.Name != "ListChart" ? t :
        Table("ListChart", Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "BunzoFriendChartData&f2", "-1"))).ToArray());

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Switched off before the component is added, so the seat is assigned before any enabling code
    /// can run.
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

    [Fact]
    public void At_high_quality_switching_on_asks_for_a_random_available_characters_model()
    {
        var decoration = Decoration();
        decoration.gameObject.SetActive(true);
        // The only available character's model comes from its shipped bundle and sits on the seat.
        Assert.True(_s.Host.StepUntilReal(() => decoration._runnerMesh.IsAlive(), 10), "no model arrived");
        var model = decoration._runnerMesh!;
        Assert.Equal(PetScene.Starter, model.PimboDef?.defID);
        Assert.Same(decoration._pimboParent, model.transform.parent);
    }

    [Fact]
    public void Switching_off_destroys_the_shown_model_and_forgets_it()
    {
        var decoration = Decoration();
        var model = new GameObject("Model").AddComponent<RunnerMesh>();
        model.transform.SetParent(decoration._pimboParent, false);
        decoration._runnerMesh = model;
        decoration.gameObject.SetActive(true);
        // Set again because switching on may have changed the field, and switching off must find
        // this model there.
        decoration._runnerMesh = model;
        decoration.gameObject.SetActive(false);
        // Destruction takes effect at the end of a frame, so the model is checked only after a
        // step.
        _s.Host.Step();
        Assert.False(model.IsAlive());
        Assert.Null(decoration._runnerMesh);
    }
}
