namespace Critterfold;

/// <summary>A row of the local bundle database: a bundle file name (without extension) and its content hash.</summary>
public sealed class BundleDBEntry
{
    public string bundleName { get; set; } = "";
    public string bundleHash { get; set; } = "";
}
