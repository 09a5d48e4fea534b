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
    [SetInstance] public static FrolixAudioManager? instance;
}
