// Temporary: track data manager until the track issue replaces it; its start-up routine ends at once.
using System.Collections;

namespace Critterfold;

public class TrackDataManager : SingletonManagerBase<TrackDataManager>
{
    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield break;
    }
}
