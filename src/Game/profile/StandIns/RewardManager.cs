// Temporary: reward manager until the rewards issue replaces it; no routines, no gift window: a reward
// goes straight into the profile.
namespace Critterfold;

public class RewardManager : SingletonManagerBase<RewardManager>
{
    public static void GiveReward(RewardDef inRewardDef, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext) =>
        UserInfoManager.instance?.AddRewardToInventory(inRewardDef, inAcquisitionType, inTransactionContext);
}
