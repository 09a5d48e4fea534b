namespace Critterfold;

/// <summary>
/// The key, salt and marker of the shipped-bundle list. The game reads the list with them and the content
/// tool writes it with them, so both read this one instance. A build may replace <see cref="Current"/>
/// before the bundle manager starts. The values are never logged or shown.
/// </summary>
public sealed class BundleCryptoSettings
{
    // Shipped defaults; every shipped-bundle list of the project is sealed with them unless a build overrides.
    private const string DefaultKey = "Rv4nCq8Lw2Ht";
    private const string DefaultSalt = "pZ7sKe3Xa9";
    private const string DefaultMarker = "~CFR-BND-SEALED~";

    /// <summary>The marker's fixed length: a list that starts with the marker has it cut off before it is opened.</summary>
    public const int MarkerLength = 16;

    public string Key { get; }
    public string Salt { get; }
    public string Marker { get; }

    public BundleCryptoSettings(string key = DefaultKey, string salt = DefaultSalt, string marker = DefaultMarker)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The key cannot be empty.", nameof(key));
        if (string.IsNullOrEmpty(salt)) throw new ArgumentException("The salt cannot be empty.", nameof(salt));
        if (marker is not { Length: MarkerLength }) throw new ArgumentException("The marker has " + MarkerLength + " characters.", nameof(marker));
        Key = key;
        Salt = salt;
        Marker = marker;
    }

    private sealed class HostStatics { public BundleCryptoSettings current = new(); }

    /// <summary>The settings in force for the running host (and the tool).</summary>
    public static BundleCryptoSettings Current
    {
        get => HostState.Get<HostStatics>().current;
        set => HostState.Get<HostStatics>().current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override string ToString() => nameof(BundleCryptoSettings); // never the values
}
