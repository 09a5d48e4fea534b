/*
 * Implements platform interfaces in memory, so tests can set what the device answers and see what
 * it was asked. A test sets the public fields or queues, passes the object to the code, then reads
 * the counters and lists.
 */
using Critterfold.Engine.Net;

namespace Critterfold.Tests.Platform;

/// <summary>Permissions that answer what the test scripts, one answer list per request.</summary>
public sealed class ScriptedPermissions : IPermissionService
{
    public bool granted;
    public readonly Queue<PermissionResult[]> answers = new();
    public int requests;
    public readonly List<string> settingsOpened = new();

    public bool IsGranted(string permission) => granted;

    /// <summary>
    /// The callback runs before Request returns. With no answer list left, Dequeue throws, so a
    /// request the test did not foresee fails loudly, after it was counted.
    /// </summary>
    public void Request(IReadOnlyList<string> permissions, Action<IReadOnlyList<PermissionResult>> callback)
    {
        requests++;
        callback(answers.Dequeue());
    }

    public void OpenSettingsScreen(string action) => settingsOpened.Add(action);
}

/// <summary>Records each dialog and lets the test press its button or close it.</summary>
public sealed class RecordingDialog : INativeDialog
{
    public sealed record Shown(string title, string message, string button, Action? onButton, Action? onDismiss);

    public readonly List<Shown> shown = new();

    public Shown last => shown[^1];

    public void Show(string title, string message, string button, Action? onButton, Action? onDismiss) =>
        shown.Add(new Shown(title, message, button, onButton, onDismiss));

    public void Press()
    {
        // Taken once, because the button's action may show another dialog and last would then be
        // that one.
        var d = last;
        d.onButton?.Invoke();
        d.onDismiss?.Invoke();
    }

    public void Dismiss() => last.onDismiss?.Invoke();
}

public sealed class ScriptedExpansionFiles : IExpansionFileDownloader
{
    private bool _available = true;
    public string? folder, main, patch;
    public int fetches, asked;

    /// <summary>
    /// Reading counts as a question; setting does not.
    /// </summary>
    public bool available
    {
        get { asked++; return _available; }
        set => _available = value;
    }

    public string? GetExpansionFilePath() => folder;
    public string? GetMainOBBPath(string expansionPath) => main;
    public string? GetPatchOBBPath(string expansionPath) => patch;
    public void FetchOBB() => fetches++;
}

public sealed class FakeFolderStats : IFileSystemStats
{
    public long blockSize, blocks;
    public bool fail;
    /// <summary>
    /// Equal counts after a run show that what was opened was disposed.
    /// </summary>
    public int opened, released;

    public IFolderStats Open(string folder)
    {
        opened++;
        return new Stats(this);
    }

    private sealed class Stats(FakeFolderStats owner) : IFolderStats
    {
        /// <summary>
        /// Fails on reading, not on Open, so the caller holds an opened object that must still be
        /// disposed.
        /// </summary>
        public long blockSize => owner.fail ? throw new IOException("statistics unreadable") : owner.blockSize;
        public long availableBlocks => owner.blocks;
        public void Dispose() => owner.released++;
    }
}

/// <summary>A screen of a given size that records the resolutions asked for.</summary>
public sealed class RecordingScreen : IScreenService
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public readonly List<(int w, int h, bool full)> calls = new();

    /// <summary>
    /// Leaves width and height as they were, so a test sets them itself to act out the change.
    /// </summary>
    public void SetResolution(int w, int h, bool full) => calls.Add((w, h, full));
}

/// <summary>Answers every request with one status, in memory.</summary>
public sealed class StatusTransport(int status) : IWebTransport
{
    public readonly List<Uri> requests = new();

    public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
    {
        // Locked because sends may overlap on several threads.
        lock (requests) requests.Add(request.uri);
        var body = System.Text.Encoding.ASCII.GetBytes("manifest");
        // The status and the length of 8 bytes go out before the body, and an error status gets
        // the same body.
        sink.OnResponse(status, new Dictionary<string, string>(), body.Length);
        await sink.WriteAsync(body, token);
    }
}
