// Temporary: audio managers until the audio issue replaces them; the director registers "CoreAudioManager",
// which ticks the audio components. Its start-up routine ends at once.
using System.Collections;

namespace Critterfold;

public class CoreAudioManager : CoreManagerBase<CoreAudioManager>
{
    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield break;
    }
}

public class FrolixAudioManager : CoreAudioManager
{
    private sealed class InstanceSlot { public FrolixAudioManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static FrolixAudioManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }
}
