// Temporary: ads manager until the platform services issue replaces it; its start-up routine ends at once.
using System.Collections;

namespace Critterfold;

public class AdsManager : SingletonManagerBase<AdsManager>
{
    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield break;
    }
}
