// Temporary: bundle manager until the content delivery issue replaces it; its start-up routine ends at once.
using System.Collections;

namespace Critterfold;

public class CoreBundleManager : CoreManagerBase<CoreBundleManager>
{
    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield break;
    }
}

public class BundleManager : CoreBundleManager
{
    [SetInstance] public static BundleManager? instance;
}
