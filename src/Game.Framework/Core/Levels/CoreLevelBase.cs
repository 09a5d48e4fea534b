/*
 * Publishes the enabled level component as the running host's level and offers two empty routines
 * that subclasses override for level set-up and waiting.
 */
using System.Collections;

namespace Critterfold;

/// <summary>The framework's level-scene component.</summary>
public class CoreLevelBase : Behaviour
{
    private sealed class HostStatics { public CoreLevelBase? value; }

    /// <summary>The running host's level (a new host starts with none).</summary>
    public static CoreLevelBase? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        // If level B was enabled before A is disabled, the slot already holds B and keeps it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public virtual IEnumerator InitFromManager()
    {
        yield break;
    }

    public virtual IEnumerator WaitForThingsToFinish()
    {
        yield break;
    }
}
