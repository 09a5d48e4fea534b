namespace Critterfold.Engine;

/// <summary>What a failed file write says about the storage; and the running host's injected write fault, for tests.</summary>
public static class Storage
{
    private sealed class Faults { public Func<string, IOException?>? fault; }

    /// <summary>A fault each guarded write asks first (by its file path); null: none. Tests fill the disk with it.</summary>
    internal static Func<string, IOException?>? fault { get => World.Current.Get<Faults>().fault; set => World.Current.Get<Faults>().fault = value; }

    /// <summary>Called before a whole-file write of the game's own files: throws the injected fault for the path, if any.</summary>
    public static void BeforeWrite(string path)
    {
        if (World.Current.Get<Faults>().fault?.Invoke(path) is { } e) throw e;
    }

    /// <summary>Whether the failure is a full disk or an exhausted quota (ENOSPC, EDQUOT; ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL).</summary>
    public static bool IsFull(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is IOException && (e.HResult is 28 or 122 || (e.HResult & 0xFFFF) is 0x70 or 0x27 && (e.HResult & 0x7FFF0000) == 0x00070000))
                return true;
        return false;
    }
}
