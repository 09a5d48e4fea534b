// Temporary: the boot scene's permission and expansion-file check until the platform issue builds it:
// everything counts as granted and the splash scene loads at once.
namespace Critterfold;

public class PermissionsStandIn : Behaviour
{
    protected override void Start() => CoreLevelManager.LoadLevelSingle(BuiltInScenes.Splash);
}
