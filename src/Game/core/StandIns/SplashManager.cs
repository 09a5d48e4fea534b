// Temporary: splash manager until the splash checks issue replaces it; its routine ends at once
// instead of running the checks and moving on to the main scene.
using System.Collections;

namespace Critterfold;

public class CoreSplashManager : CoreManagerBase<CoreSplashManager>
{
    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield break;
    }
}

public class SplashManager : CoreSplashManager
{
}
