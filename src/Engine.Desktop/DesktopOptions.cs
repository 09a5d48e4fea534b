namespace Critterfold.Engine.Desktop;

/// <summary>What the desktop window opens with; the app says who it is.</summary>
public sealed class DesktopOptions
{
    public required string title { get; init; }
    public required int width { get; init; }
    public required int height { get; init; }
    /// <summary>Frame cap; 0 runs as fast as the machine draws (benchmarks).</summary>
    public int targetFps { get; init; } = 60;
    /// <summary>The app's folder under the player's data and cache folders.</summary>
    public required string dataFolderName { get; init; }
    /// <summary>An environment variable that, when set, names the data folder instead (its "cache" holds the cache).</summary>
    public string? dataEnvironmentVariable { get; init; }
    /// <summary>The persistent data folder (its "cache" holds the cache); null for the player's folders above.</summary>
    public string? persistentDataPath { get; init; }
    /// <summary>
    /// Seconds of game time (and of the engine's real-time clock) each frame counts, however long it took to draw,
    /// each frame also waiting for the engine's background work; 0 for the wall clock. Scripted play uses it, so what
    /// happens does not depend on how fast the machine draws or loads.
    /// </summary>
    public float fixedFrameTime { get; init; }
}
