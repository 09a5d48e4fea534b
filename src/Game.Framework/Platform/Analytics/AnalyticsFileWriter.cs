using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Critterfold;

/// <summary>
/// Appends the analytics service's lines to its events file on a thread of its own, so an event never waits
/// for the disk. The file is opened without following a link at its name (a link there, or at the folder, is
/// replaced by a plain file or folder: the events never land outside the data folder), and kept open between
/// events. A file that would grow past <see cref="MaxFileBytes"/> is rotated: "events.jsonl" becomes
/// "events.1.jsonl", and so on, keeping <see cref="KeptFiles"/> older files.
/// </summary>
internal sealed class AnalyticsFileWriter : IDisposable
{
    public const long MaxFileBytes = 1024 * 1024;
    public const int KeptFiles = 3;
    /// <summary>Lines waiting for a slow disk beyond this are dropped, oldest first.</summary>
    public const int MaxPending = 4096;

    private readonly string _dataFolder;
    private readonly string _folder;
    private readonly string _path;
    private readonly SynchronizationContext? _mainThread;
    private readonly object _gate = new();
    private readonly Queue<string> _pending = new();
    private readonly List<string> _batch = new();
    private byte[] _buffer = new byte[4096];
    private Thread? _thread;
    private bool _busy, _stopping, _disposed;
    private int _dropped;

    // Owned by the writer thread.
    private SafeFileHandle? _file;
    private long _length;
    private string? _lastProblem;

    public AnalyticsFileWriter(string dataFolder, string folderName, string fileName)
    {
        _dataFolder = dataFolder;
        _folder = Path.Combine(dataFolder, folderName);
        _path = Path.Combine(_folder, fileName);
        // Problems are told on the running host's main thread; without a host there is nobody to tell.
        _mainThread = Critterfold.Engine.Host.Current != null ? SynchronizationContext.Current : null;
    }

    public string FilePath => _path;

    public int ThreadId
    {
        get { lock (_gate) return _thread?.ManagedThreadId ?? 0; }
    }

    /// <summary>The name of an older file: 1 is the newest of them.</summary>
    public string RotatedPath(int inIndex) =>
        Path.Combine(_folder, Path.GetFileNameWithoutExtension(_path) + "." + inIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(_path));

    /// <summary>Queues one line (without its line break); returns at once.</summary>
    public void Write(string inLine)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_pending.Count >= MaxPending)
            {
                _pending.Dequeue();
                _dropped++;
            }
            _pending.Enqueue(inLine);
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Analytics writer" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every line queued so far is on disk (or failed); false when that takes longer than the time-out.</summary>
    public bool Flush(TimeSpan inTimeout)
    {
        var end = DateTime.UtcNow + inTimeout;
        lock (_gate)
        {
            while (_pending.Count > 0 || _busy)
            {
                var left = end - DateTime.UtcNow;
                if (_thread == null || left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued (for a short while at most), then stops the thread and closes the file.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        // A thread stuck on the disk closes the file itself when it gets there.
        thread?.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        while (true)
        {
            int dropped;
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
                while (_pending.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_pending.Count == 0) break;
                _batch.Clear();
                while (_pending.Count > 0) _batch.Add(_pending.Dequeue());
                dropped = _dropped;
                _dropped = 0;
                _busy = true;
            }
            if (dropped > 0) Warn("analytics: " + dropped + " events dropped, the disk was too slow");
            WriteBatch();
        }
        Close();
    }

    private void WriteBatch()
    {
        foreach (var line in _batch)
        {
            int count = Encode(line);
            try
            {
                if (_file == null) Open();
                if (_length > 0 && _length + count > MaxFileBytes)
                {
                    Close();
                    Rotate();
                    Open();
                }
                RandomAccess.Write(_file!, new ReadOnlySpan<byte>(_buffer, 0, count), _length);
                _length += count;
                _lastProblem = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
                // One line per kind of failure, not one per event of a full or read-only disk.
                if (e.Message != _lastProblem) Warn("analytics: event not written: " + e.Message);
                _lastProblem = e.Message;
            }
        }
        _batch.Clear();
    }

    // The line and its break as UTF-8 in the reused buffer; gives the byte count.
    private int Encode(string inLine)
    {
        int most = Encoding.UTF8.GetMaxByteCount(inLine.Length + 1);
        if (most > _buffer.Length) _buffer = new byte[Math.Max(most, _buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(inLine, 0, inLine.Length, _buffer, 0);
        _buffer[n] = (byte)'\n';
        return n + 1;
    }

    private void Open()
    {
        // The data folder is the host's: a writer that outlives it never makes it again.
        if (!Directory.Exists(_dataFolder)) throw new DirectoryNotFoundException("the data folder " + _dataFolder + " is gone");
        if (IsLink(_folder))
        {
            Warn("analytics: " + _folder + " was a link; replaced by a folder");
            File.Delete(_folder);
        }
        Directory.CreateDirectory(_folder);
        _file = NoFollow.OpenForAppend(_path, out bool replacedLink);
        if (replacedLink) Warn("analytics: " + _path + " was a link; replaced by a file");
        _length = RandomAccess.GetLength(_file);
    }

    private void Close()
    {
        _file?.Dispose();
        _file = null;
        _length = 0;
    }

    // events.2 -> events.3, events.1 -> events.2, events -> events.1; a rename moves a link itself, never its target.
    private void Rotate()
    {
        var oldest = RotatedPath(KeptFiles);
        if (File.Exists(oldest) || IsLink(oldest)) File.Delete(oldest);
        for (int i = KeptFiles - 1; i >= 0; i--)
        {
            var from = i == 0 ? _path : RotatedPath(i);
            if (File.Exists(from) || IsLink(from)) File.Move(from, RotatedPath(i + 1), overwrite: true);
        }
    }

    internal static bool IsLink(string inPath)
    {
        try
        {
            return new FileInfo(inPath).LinkTarget != null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private void Warn(string inMessage)
    {
        if (_mainThread != null) _mainThread.Post(static m => Dbg.LogWarning(m), inMessage);
    }

    /// <summary>Opening a file for appending without following a link at its name.</summary>
    internal static class NoFollow
    {
        /// <summary>
        /// Opens (or creates, owner-only) the file for writing at its end. A link at the name is removed and a new
        /// file made in its place (<paramref name="replacedLink"/>); the link's target is never opened.
        /// </summary>
        public static SafeFileHandle OpenForAppend(string inPath, out bool replacedLink)
        {
            replacedLink = false;
            if (OperatingSystem.IsLinux() && TryOpenLinux(inPath, exclusive: false, out var handle, out bool isLink))
            {
                if (!isLink) return handle!;
                replacedLink = true;
                File.Delete(inPath);
                if (TryOpenLinux(inPath, exclusive: true, out handle, out isLink) && !isLink) return handle!;
                throw new IOException("a link keeps coming back at " + inPath);
            }
            // Elsewhere: look before opening. A new file is made exclusively, which never goes through a link.
            if (IsLink(inPath))
            {
                replacedLink = true;
                File.Delete(inPath);
            }
            return File.OpenHandle(inPath, File.Exists(inPath) ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }

        private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const int ELOOP = 40;
        private const int OwnerReadWrite = 0x180; // 0600

        // The flag's value differs between the processor families.
        private static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        private static bool s_noLibc;

        // False when the C library cannot be called (the caller looks before opening instead).
        private static bool TryOpenLinux(string inPath, bool exclusive, out SafeFileHandle? handle, out bool isLink)
        {
            handle = null;
            isLink = false;
            if (s_noLibc) return false;
            int flags = O_WRONLY | O_CREAT | O_APPEND | O_NOFOLLOW | O_CLOEXEC | O_NONBLOCK | (exclusive ? O_EXCL : 0);
            int fd;
            try
            {
                fd = SysOpen(inPath, flags, OwnerReadWrite);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_noLibc = true;
                return false;
            }
            if (fd >= 0)
            {
                handle = new SafeFileHandle(fd, ownsHandle: true);
                return true;
            }
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP)
            {
                isLink = true;
                return true;
            }
            throw new IOException(inPath + ": " + Marshal.GetPInvokeErrorMessage(errno));
        }
    }
}
