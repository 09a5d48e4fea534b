// Temporary: the run's intro until the run flow issue's game manager lands; it only announces the intro.
namespace Critterfold;

public partial class FrolixGameManager
{
    public void StartIntro() => CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted);
}
