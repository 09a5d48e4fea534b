using System.Net;

namespace Critterfold.ContentServer;

/// <summary>How a server starts: where it listens and, with a data folder, the gift codes and saves it keeps.</summary>
public sealed record ServerOptions
{
    public int Port { get; init; }

    /// <summary>Loopback unless the operator asks for another address.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Where the database and the gift-code file live; without one only content is served.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The operator's gift-code file; by default "giftcodes.json" in the data folder.</summary>
    public string? GiftCodesFile { get; init; }

    public Action<string>? Log { get; init; }

    /// <summary>The time codes expire against.</summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
}
