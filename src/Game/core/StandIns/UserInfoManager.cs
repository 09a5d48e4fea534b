// Temporary: profile manager until the profile issue replaces it; no routines.
namespace Critterfold;

public class UserInfoManager : SingletonManagerBase<UserInfoManager>
{
}
