// Temporary: the objective notification controller until the profile issue replaces it; the main core
// creates one after its first initialisation pass.
namespace Critterfold;

public class ObjectiveController
{
}
