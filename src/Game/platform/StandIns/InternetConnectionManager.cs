// Temporary: connection manager until the platform services issue replaces it; no routines.
namespace Critterfold;

public class InternetConnectionManager : SingletonManagerBase<InternetConnectionManager>
{
}
