namespace Critterfold.Engine.Net;

/// <summary>What a transport is asked to send.</summary>
public sealed record WebRequestMessage(Uri uri, string method, byte[]? body, string? contentType, IReadOnlyDictionary<string, string> headers);

/// <summary>
/// Carries requests to servers. It runs off the main thread and throws for a failed connection;
/// a cancelled token ends it with <see cref="OperationCanceledException"/>.
/// </summary>
public interface IWebTransport
{
    Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token);
}
