namespace Critterfold.Engine.Net;

/// <summary>Where a transport puts the answer: the status and headers first, then the body in pieces.</summary>
public interface IWebResponseSink
{
    void OnResponse(long statusCode, IReadOnlyDictionary<string, string> headers, long? contentLength);
    ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token);
}
