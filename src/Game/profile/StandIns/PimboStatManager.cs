// Temporary: character stat manager until the profile issue replaces it; the only manager with a
// finish routine, which ends at once here.
using System.Collections;

namespace Critterfold;

public class PimboStatManager : SingletonManagerBase<PimboStatManager>
{
    public override bool HasFinishCoroutine() => true;

    public override IEnumerator FinishCoroutine()
    {
        yield break;
    }
}
