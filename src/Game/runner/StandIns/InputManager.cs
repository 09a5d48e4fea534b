// Temporary: input manager until the runner issue replaces it; no routines.
namespace Critterfold;

public class InputManager : SingletonManagerBase<InputManager>
{
}
