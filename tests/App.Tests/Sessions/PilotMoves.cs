using Critterfold.App;

namespace Critterfold.Tests.Sessions;

/// <summary>The pilot's moves sent through a headless session's input: arrow keys for swipes, a tap at the screen's centre.</summary>
public static class PilotMoves
{
    /// <summary>One look down the track and at most one move, then the frames the move takes.</summary>
    public static void Step(this RunPilot inPilot, Session inSession, RunGoal inGoals)
    {
        switch (inPilot.Decide(inGoals))
        {
            case PilotMove.Tap: inSession.TapAt(new Vector2(Screen.width / 2f, Screen.height / 2f)); break;
            case PilotMove.Left: inSession.Key(KeyCode.LeftArrow); break;
            case PilotMove.Right: inSession.Key(KeyCode.RightArrow); break;
            case PilotMove.Jump: inSession.Key(KeyCode.UpArrow); break;
            case PilotMove.Slide: inSession.Key(KeyCode.DownArrow); break;
            default: inSession.Host.Step(2); break;
        }
    }
}
