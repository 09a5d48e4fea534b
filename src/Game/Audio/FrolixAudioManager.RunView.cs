namespace Critterfold;

public partial class FrolixAudioManager
{
    /// <summary>A run is running, not paused, and its player has not died.</summary>
    internal static bool SwipeSoundsAllowed =>
        FrolixGameManager.instance is { } gm && gm.player is { } player && gm._running && !gm._paused && !player.Died;

    /// <summary>The player rides a pirate ship.</summary>
    internal static bool RidingPirateShip
    {
        get
        {
            var player = FrolixGameManager.instance?.player;
            return player != null && (player.RunnerMesh?.PimboInVehicle ?? false) && (player.Vehicle?.VehicleDef?.IsPirateShip ?? false);
        }
    }

    /// <summary>The level generator's current art set, by name; none before the run has one.</summary>
    internal static string? CurrentArtSetName => FrolixGameManager.instance?.levelGenerator?.CurrentArtSet?.artSetName;
}
