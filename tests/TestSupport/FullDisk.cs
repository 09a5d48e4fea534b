namespace Critterfold.Tests;

/// <summary>
/// A full disk for the running host, as an injected write fault: every guarded write whose path passes the
/// filter fails as a real one would (ENOSPC, "No space left on device"). Dispose to free the space.
/// </summary>
public sealed class FullDisk : IDisposable
{
    public const int ENOSPC = 28;

    public FullDisk(Func<string, bool>? inWhich = null) =>
        Storage.fault = path => inWhich == null || inWhich(path) ? new IOException("No space left on device : '" + path + "'", ENOSPC) : null;

    public void Dispose() => Storage.fault = null;
}
