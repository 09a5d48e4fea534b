// Temporary: what the audio director reads of the run, until the run's game manager, the player runner
// and the level generator expose it (running and paused states, the player's death, the ride in a
// vehicle and the current art set).
namespace Critterfold;

internal static class RunAudioView
{
    private sealed class Script
    {
        public bool runRunning = true, runPaused, playerDied;
        public string? artSetName;
    }

    private static Script S => HostState.Get<Script>();

    /// <summary>A run is running, not paused, and its player has not died.</summary>
    public static bool SwipeSoundsAllowed => FrolixGameManager.instance?.player != null && S.runRunning && !S.runPaused && !S.playerDied;

    public static bool RidingPirateShip => FrolixGameManager.instance?.player?.Vehicle?.VehicleDef?.IsPirateShip ?? false;

    public static string? CurrentArtSetName => S.artSetName;

    /// <summary>Lets tests set the run's state the director reads.</summary>
    internal static void Set(bool inRunning, bool inPaused, bool inDied, string? inArtSetName = null)
    {
        var s = S;
        (s.runRunning, s.runPaused, s.playerDied, s.artSetName) = (inRunning, inPaused, inDied, inArtSetName);
    }
}
