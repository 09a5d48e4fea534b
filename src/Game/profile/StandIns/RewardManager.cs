// Temporary: reward manager until the profile issue replaces it; no routines.
namespace Critterfold;

public class RewardManager : SingletonManagerBase<RewardManager>
{
}
