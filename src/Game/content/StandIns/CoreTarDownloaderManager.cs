// Temporary: pre-download manager until the content delivery issue replaces it; its routine ends at once
// instead of downloading, deinitialising its core and loading the main scene.
using System.Collections;

namespace Critterfold;

public class CoreTarDownloaderManager : CoreManagerBase<CoreTarDownloaderManager>
{
    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield break;
    }
}
