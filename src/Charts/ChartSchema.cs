namespace Critterfold;

/// <summary>
/// The layout of a chart database: every table holds the text columns <c>defId</c>, <c>template</c> and
/// <c>data</c>, with the header row first under <see cref="HeaderDefId"/>; the settings table holds the
/// database's own flags.
/// </summary>
public static class ChartSchema
{
    /// <summary>The stored ID of a table's header row.</summary>
    public const string HeaderDefId = "-100";

    public const string SettingsTable = "DBSettings";

    /// <summary>"true" when the ID and data cells are scrambled.</summary>
    public const string EncryptedSetting = "encrypted";

    /// <summary>The bundles database's choice of manifest layout.</summary>
    public const string UseNewDbSetting = "useNewDb";
}
