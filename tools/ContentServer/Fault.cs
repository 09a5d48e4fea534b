using System.Text;

namespace Critterfold.ContentServer;

/// <summary>
/// A scripted answer for one request of a path: a status, a replaced body, a delay before answering,
/// a body that stops after some bytes and then stays open without sending more, or one that trickles.
/// </summary>
public sealed record Fault
{
    public int? Status { get; init; }
    public byte[]? Body { get; init; }
    public TimeSpan Delay { get; init; }
    public long? StallAfterBytes { get; init; }
    /// <summary>With <see cref="TrickleEvery"/>: the body goes out this many bytes at a time.</summary>
    public int TrickleBytes { get; init; }
    public TimeSpan TrickleEvery { get; init; }

    /// <summary>Only waits, then the request is answered as usual.</summary>
    internal bool OnlyDelays => Status == null && Body == null && StallAfterBytes == null && TrickleEvery <= TimeSpan.Zero;

    public static Fault WithStatus(int status) => new() { Status = status };
    public static Fault WithBody(string text) => new() { Body = Encoding.UTF8.GetBytes(text) };
    public static Fault WithBody(byte[] body) => new() { Body = body };
    public static Fault Delayed(TimeSpan delay) => new() { Delay = delay };
    public static Fault StallAfter(long bytes) => new() { StallAfterBytes = bytes };
    public static Fault Trickle(int bytes, TimeSpan every) => new() { TrickleBytes = Math.Max(1, bytes), TrickleEvery = every };
}

/// <summary>One request the server answered.</summary>
public sealed record ServedRequest(string Method, string Target, string Path, int Status, long BytesSent);
