/*
 * Checks the Animator's parameter access and the basic clip control of the legacy Animation
 * component. The parameter tests share one helper that builds an animator with four parameters,
 * then read and write them by name or id and look at the log for refused calls. No test here steps
 * the host, so everything checked must take effect at once, without a frame running.
 */
using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

public class AnimatorTests : HostTest
{
    /// <summary>
    /// Gives one parameter of each kind. The defaults differ from zero and false, so a read that
    /// missed the default would show; the trigger has none and starts unset.
    /// </summary>
    private static Animator WithParameters(out RuntimeAnimatorController controller)
    {
        controller = new RuntimeAnimatorController { name = "runner" };
        controller.AddParameter(new AnimatorControllerParameter { name = "Speed", type = AnimatorControllerParameterType.Float, defaultFloat = 1.5f });
        controller.AddParameter(new AnimatorControllerParameter { name = "Lane", type = AnimatorControllerParameterType.Int, defaultInt = 1 });
        controller.AddParameter(new AnimatorControllerParameter { name = "Grounded", type = AnimatorControllerParameterType.Bool, defaultBool = true });
        controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        var animator = new GameObject("runner").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void Parameters_read_their_defaults_until_set_by_name_or_id()
    {
        var a = WithParameters(out _);
        Assert.Equal(new[] { "Speed", "Lane", "Grounded", "Jump" }, a.parameters.Select(p => p.name));
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Assert.Equal(1, a.GetInteger("Lane"));
        Assert.True(a.GetBool("Grounded"));
        Assert.False(a.GetBool("Jump"));

        // An id from StringToHash and the name reach the same value, whichever of them was used to
        // write it.
        a.SetFloat(Animator.StringToHash("Speed"), 4f);
        a.SetInteger("Lane", 2);
        a.SetBool("Grounded", false);
        a.SetTrigger("Jump");
        Assert.Equal(4f, a.GetFloat("Speed"));
        Assert.Equal(2, a.GetInteger(Animator.StringToHash("Lane")));
        Assert.False(a.GetBool("Grounded"));
        Assert.True(a.GetBool("Jump"));
        a.ResetTrigger("Jump");
        Assert.False(a.GetBool("Jump"));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Unknown_names_and_wrong_kinds_are_logged_and_change_nothing()
    {
        var a = WithParameters(out var controller);
        // Each of these three calls is refused with one warning: a float for an Int, a name that
        // does not exist, and a trigger on a Bool.
        a.SetFloat("Lane", 3f);
        a.SetBool("Missing", true);
        a.SetTrigger("Grounded");
        Assert.Equal(1, a.GetInteger("Lane"));
        Assert.True(a.GetBool("Grounded"));
        Assert.Equal(3, Log.OfType(LogType.Warning).Count());
        Assert.Contains("Parameter 'Missing' does not exist.", Log.Messages);

        // The name is already taken, so adding it again, even with another type, leaves the count
        // at four.
        controller.AddParameter("Speed", AnimatorControllerParameterType.Bool);
        Assert.Equal(4, a.parameterCount);
    }

    [Fact]
    public void Has_parameter_is_exact_and_false_once_destroyed()
    {
        var a = WithParameters(out var controller);
        Assert.True(a.HasParameter("Jump"));
        Assert.False(a.HasParameter("jump"));
        // The 9 is there to be lost: swapping the controller away and back resets the parameter to
        // its default of 1.5.
        a.SetFloat("Speed", 9f);
        a.runtimeAnimatorController = new RuntimeAnimatorController();
        Assert.False(a.HasParameter("Jump"));
        a.runtimeAnimatorController = controller;
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Object.DestroyImmediate(a);
        // The C# reference outlives the destroyed component, so the call still has to answer, with
        // false.
        Assert.False(a.HasParameter("Jump"));
    }

    [Fact]
    public void Legacy_animation_plays_one_clip_by_name()
    {
        var anim = new GameObject("door").AddComponent<Animation>();
        var open = new AnimationClip { name = "open", length = 2f, legacy = true };
        var close = new AnimationClip { name = "close", length = 1f, legacy = true };
        anim.AddClip(open, "open");
        anim.AddClip(close, "close");
        Assert.Equal(2, anim.GetClipCount());
        Assert.Same(close, anim.GetClip("close"));

        Assert.False(anim.Play("missing"));
        Assert.True(anim.Play("open"));
        // One second into a two-second clip is a normalized time of 0.5.
        anim["open"]!.time = 1f;
        Assert.Equal(0.5f, anim["open"]!.normalizedTime);
        // Starting one clip stops the other, so open no longer counts as playing.
        Assert.True(anim.Play("close"));
        Assert.False(anim.IsPlaying("open"));
        Assert.True(anim.IsPlaying("close"));
        anim.Stop();
        Assert.False(anim.isPlaying);

        anim.clip = open;
        Assert.True(anim.Play());
        Assert.True(anim.IsPlaying("open"));
        // Open was left at 1 s earlier, so a time of 0 shows that Play starts it from the
        // beginning and does not resume it.
        Assert.Equal(0f, anim["open"]!.time);
    }
}
