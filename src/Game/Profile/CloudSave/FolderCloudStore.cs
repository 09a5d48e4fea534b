using System.Buffers;
using System.Text.Json;

namespace Critterfold.CloudSave;

/// <summary>
/// The desktop's cloud store: one JSON file with every key in a folder that several installs (or
/// processes) may share, replaced atomically at each push.
/// </summary>
public sealed class FolderCloudStore : CloudKeyValueStore
{
    public const string FileName = "cloud.json";

    // The profile is a few kilobytes; a larger file is not ours.
    public const int MaxFileBytes = 1 << 20;

    private readonly string _path;

    private readonly string _folder;

    // A temporary name of this store's own, made once: other processes sharing the folder have theirs, and this
    // store's pushes follow one another.
    private readonly string _tempPath;
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;
    private byte[] _readBuffer = Array.Empty<byte>();

    public FolderCloudStore(string inFolder)
    {
        _path = Path.Combine(inFolder, FileName);
        _folder = Path.GetDirectoryName(_path)!;
        _tempPath = _path + "." + Guid.NewGuid().ToString("N") + ".tmp";
    }

    public string FilePath => _path;

    protected override Dictionary<string, object>? ReadShared()
    {
        try
        {
            if (!File.Exists(_path)) return TakeSpare();
            // Every push pulls the copy back first: it is read into one buffer kept for the next pull.
            using var file = File.OpenHandle(_path);
            long length = RandomAccess.GetLength(file);
            if (length > MaxFileBytes)
            {
                Dbg.LogError("Cloud copy ignored: " + length + " bytes is over the limit");
                return null;
            }
            // Room for the copy grown: it grows a little with most of the profile's changes.
            if (_readBuffer.Length < length) _readBuffer = new byte[Math.Min(MaxFileBytes, Math.Max(2 * length, 2 * _readBuffer.Length))];
            int read = 0;
            while (read < length && RandomAccess.Read(file, _readBuffer.AsSpan(read, (int)length - read), read) is var got and > 0) read += got;
            var values = Decode(_readBuffer.AsSpan(0, read), Pulled, TakeSpare());
            if (values == null) Dbg.LogError("Cloud copy ignored: it is not a JSON object");
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    protected override bool WriteShared(Dictionary<string, object> inValues)
    {
        try
        {
            // Making the folder returns a new object each time: asked only when it is gone.
            if (!Directory.Exists(_folder)) Directory.CreateDirectory(_folder);
            // Every save pushes the whole copy: its bytes go through one buffer kept for the next push.
            _buffer ??= new ArrayBufferWriter<byte>(4096);
            _writer ??= new Utf8JsonWriter(_buffer);
            var bytes = Encode(inValues, _buffer, _writer);
            AtomicFile.Write(_path, bytes, _tempPath, AtomicWrite.None);
            // The next push pulls this copy back first: its buffer is made now, with room for the copy grown.
            if (_readBuffer.Length < bytes.Length) _readBuffer = new byte[Math.Min(MaxFileBytes, 2 * bytes.Length)];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError("Cloud copy could not be written: " + e.Message);
            return false;
        }
    }
}
