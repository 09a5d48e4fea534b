namespace Critterfold;

/// <summary>Opens (and, for the content tool, seals) the shipped-bundle list's body.</summary>
public static class CDNParser
{
    /// <summary>The plain text of a body without its marker. Bad Base64 or a partial block throws.</summary>
    public static string DeProcess(string inText)
    {
        var settings = BundleCryptoSettings.Current;
        var crypto = new skCH_TextureAntiAlias(settings.Key, settings.Salt);
        return crypto.DeProcess(inText);
    }

    /// <summary>The sealed body of a plain text (no marker).</summary>
    public static string Process(string inText)
    {
        var settings = BundleCryptoSettings.Current;
        var crypto = new skCH_TextureAntiAlias(settings.Key, settings.Salt);
        return crypto.Process(inText);
    }

    /// <summary>The stored form: the marker when asked, then the sealed body.</summary>
    public static string Seal(string inText, bool inWithMarker) =>
        (inWithMarker ? BundleCryptoSettings.Current.Marker : "") + Process(inText);
}
