using Critterfold.Engine;

namespace Critterfold;

/// <summary>
/// The keys that scramble chart cells and seal chart text files. The game and the content tool read
/// the same instance, so a database written by the tool opens in the game. Build settings may replace
/// <see cref="Current"/> before the first chart is read. The keys are never logged or shown.
/// </summary>
public sealed class ChartCryptoSettings
{
    // Shipped defaults; every chart database and sealed chart text of the project uses them unless a build overrides.
    private const string DefaultIdKey = "Qf7rZk";
    private const string DefaultDataKeyPrefix = "mB3x";
    private const string DefaultCsvMarker = "~CFR-CSV-SEALED~";
    private const string DefaultCsvKey = "Tk9wLm2Pq8Zr";

    /// <summary>Scrambles every <c>defId</c> cell, the header row's included.</summary>
    public string IdKey { get; }

    /// <summary>Put in front of a row's plain ID to make the key of its <c>data</c> cell.</summary>
    public string DataKeyPrefix { get; }

    /// <summary>Opens a sealed chart text file.</summary>
    public string CsvMarker { get; }

    /// <summary>Unseals the text after <see cref="CsvMarker"/>.</summary>
    public string CsvKey { get; }

    public ChartCryptoSettings(
        string idKey = DefaultIdKey,
        string dataKeyPrefix = DefaultDataKeyPrefix,
        string csvMarker = DefaultCsvMarker,
        string csvKey = DefaultCsvKey)
    {
        IdKey = RequireAscii(idKey, nameof(idKey));
        DataKeyPrefix = RequireAscii(dataKeyPrefix, nameof(dataKeyPrefix));
        CsvMarker = RequireAscii(csvMarker, nameof(csvMarker));
        CsvKey = RequireAscii(csvKey, nameof(csvKey));
    }

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public ChartCryptoSettings _current = new();
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static ChartCryptoSettings _current { get => HS._current; set => HS._current = value; }

    /// <summary>The settings in force for both the game and the content tool.</summary>
    public static ChartCryptoSettings Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The key of a row's <c>data</c> cell: the prefix followed by the row's plain ID.</summary>
    public string DataKey(string plainDefId) => DataKeyPrefix + plainDefId;

    // Non-ASCII key units could turn a valid surrogate pair into lone halves that UTF-8 cannot carry.
    private static string RequireAscii(string value, string name)
    {
        if (string.IsNullOrEmpty(value)) throw new ArgumentException("A chart key must not be empty.", name);
        foreach (var c in value)
            if (c > 0x7F) throw new ArgumentException("A chart key must be ASCII.", name);
        return value;
    }

    public override string ToString() => "ChartCryptoSettings (keys hidden)";
}
