// Temporary: what the audio director reads of the run that the run does not expose yet: whether a run is
// running (the game manager has no run state yet) and the current art set's name (the generator has only
// its index). The pause, the player's death and the ride are read from the run as they are.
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
    public static bool SwipeSoundsAllowed
    {
        get
        {
            var gm = FrolixGameManager.instance;
            var s = S;
            return gm?.player is { } player && s.runRunning && !s.runPaused && !gm._paused && !s.playerDied && !player.Died;
        }
    }

    public static bool RidingPirateShip
    {
        get
        {
            var player = FrolixGameManager.instance?.player;
            return player != null && (player.RunnerMesh?.PimboInVehicle ?? false) && (player.Vehicle?.VehicleDef?.IsPirateShip ?? false);
        }
    }

    public static string? CurrentArtSetName => S.artSetName;

    /// <summary>Lets tests set the run's state the director reads.</summary>
    internal static void Set(bool inRunning, bool inPaused, bool inDied, string? inArtSetName = null)
    {
        var s = S;
        (s.runRunning, s.runPaused, s.playerDied, s.artSetName) = (inRunning, inPaused, inDied, inArtSetName);
    }
}
