// Temporary: the chased runner and the catch message until the run issue builds them; only what the
// profile reads of a catch.
namespace Critterfold;

public class Runner_AI
{
    public PimboDef? CarriedPimboDef;
}

public class PimboCaughtMessage : Message
{
    public Runner_AI? AIRunner;
    public bool CaughtByPounce;
    public PimboDef? PouncingPimbo;

    public PimboCaughtMessage(Runner_AI? inAIRunner, bool inCaughtByPounce, PimboDef? inPouncingPimbo)
    {
        AIRunner = inAIRunner;
        CaughtByPounce = inCaughtByPounce;
        PouncingPimbo = inPouncingPimbo;
    }
}
