namespace Critterfold.Engine;

/// <summary>
/// A host without window, sound or GPU, stepped by hand with a fixed frame time: every test uses it.
/// Real time advances by the same frame time, so real-time waits are deterministic too; and a frame waits
/// for the engine's file reads started before its end, so an asynchronous bundle open always lands in
/// that frame's continuations, however busy the machine.
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly string? _ownedRoot;
    private double _realtime;

    /// <summary>A host whose folders live in a fresh temp folder, deleted on Dispose.</summary>
    public HeadlessHost(float deltaTime = 1f / 60f) : this(CreateTemp(), deltaTime, owned: true) { }

    /// <summary>A host on the given persistent folder (the cache and streaming folders go beside it unless given).</summary>
    public HeadlessHost(string persistentDataPath, float deltaTime = 1f / 60f, string? streamingAssetsPath = null, string? temporaryCachePath = null)
        : base(persistentDataPath, temporaryCachePath ?? Path.Combine(persistentDataPath, "cache"),
            streamingAssetsPath ?? Path.Combine(persistentDataPath, "StreamingAssets"))
    {
        this.deltaTime = deltaTime;
    }

    private HeadlessHost(string root, float deltaTime, bool owned)
        : this(Path.Combine(root, "data"), deltaTime, Path.Combine(root, "StreamingAssets"), Path.Combine(root, "cache"))
    {
        if (owned) _ownedRoot = root;
    }

    private static string CreateTemp() => Directory.CreateTempSubdirectory("engine-host-").FullName;

    /// <summary>The frame time of every step (default 1/60 s).</summary>
    public float deltaTime { get; set; }

    /// <summary>How long background work is waited for, counted from its start: long enough for any read on a loaded
    /// machine. Work that hangs beyond it is left to arrive late, and no later frame waits for it again.</summary>
    internal TimeSpan backgroundWait = TimeSpan.FromSeconds(30);

    /// <summary>For a test of what a host on the clock does that one repeating exactly does not: reads ahead go by their workers.</summary>
    internal bool onTheClock;

    internal override bool repeatsExactly => !onTheClock;

    protected override void BeforeContinuations() => WaitForBackgroundWork(backgroundWait);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            _realtime += deltaTime;
            RunFrame(deltaTime, _realtime);
        }
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (HasQuit) return false;
            Step();
        }
        return condition();
    }

    /// <summary>Steps as many frames as cover <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds)
    {
        if (deltaTime <= 0f) return;
        Step((int)Math.Ceiling(seconds / deltaTime - 1e-4));
    }

    public void SimulatePause(bool paused) => NotifyPause(paused);

    public void SimulateFocus(bool focused) => NotifyFocus(focused);

    public override void Dispose()
    {
        base.Dispose();
        if (_ownedRoot == null) return;
        try { Directory.Delete(_ownedRoot, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
