// Temporary: character stat manager until the character-stats issue replaces it; the only manager with
// a finish routine, which ends at once here. Its upgrade raises the first stat below the top level.
using System.Collections;

namespace Critterfold;

public class PimboStatManager : SingletonManagerBase<PimboStatManager>
{
    public override bool HasFinishCoroutine() => true;

    public override IEnumerator FinishCoroutine()
    {
        yield break;
    }

    /// <summary>Raises one of the character's stats that is below the top level by one; none when all are at the top.</summary>
    public static PimboStat? AutoUpgradeStatForPet(PimboDef inPetDef, TransactionContext inTransactionContext)
    {
        var profile = UserInfoManager.instance;
        if (profile == null) return null;
        foreach (var stat in profile.PimboStats)
        {
            if (stat.PimboDef.defID != inPetDef.defID || stat.Level >= PimboStat.MaxLevel) continue;
            stat.Level++;
            CoreMessageManager.SendMessage(FrolixEventID.OnPimboStatLeveled, new PimboStatLeveledMessage(stat));
            return stat;
        }
        return null;
    }
}
