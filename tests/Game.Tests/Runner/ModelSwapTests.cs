using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

/// <summary>Swapping the runner's model for one just spawned from its bundle, which gets its controller only when it starts.</summary>
public class ModelSwapTests : CoreFixture
{
    private static RuntimeAnimatorController Controller()
    {
        var c = new RuntimeAnimatorController { name = "pimbo" };
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Run", new AnimationClip { name = "run", length = 1f });
        layer.AddState("Die", new AnimationClip { name = "die", length = 2f });
        return c;
    }

    private static RunnerMesh Model(string name, RuntimeAnimatorController? controller)
    {
        var go = new GameObject(name);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var mesh = go.AddComponent<RunnerMesh>();
        mesh.SetParts(animator, null, null, null, null, null, null);
        return mesh;
    }

    [Fact]
    public void A_fresh_model_without_its_controller_yet_takes_over_the_old_ones_state()
    {
        var s = new RunnerScene(Host);
        var controller = Controller();
        var old = Model("old", controller);
        s.Player.SetRunnerMesh(old);
        old.Animator!.Play("Die", 0, 0.5f);
        Host.Step();

        // Delivered and swapped in the same frame, before its own start could give it a controller.
        var fresh = Model("fresh", null);
        s.Probe.Replace(old, fresh);
        Host.Step();

        Assert.False(LogLines.Contains("could not be found"), string.Join("\n", LogLines.Messages));
        Assert.Same(controller, fresh.Animator!.runtimeAnimatorController);
        var state = fresh.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("Die"));
        Assert.InRange(state.normalizedTime, 0.5f, 0.6f);
    }
}
