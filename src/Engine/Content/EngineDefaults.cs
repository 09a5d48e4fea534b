/*
 * Translates fixed words to shared engine assets and back; both methods spell out the same pairs,
 * so a change to one must be mirrored in the other.
 */
namespace Critterfold.Engine.Content;

/// <summary>The engine's own shared assets, named in content by a fixed word.</summary>
public static class EngineDefaults
{
    /// <summary>
    /// Matches the exact, case-sensitive word; "texture2d.white" gives null.
    /// </summary>
    public static Object? Find(string name) => name switch
    {
        "Texture2D.white" => Texture2D.whiteTexture,
        "Texture2D.black" => Texture2D.blackTexture,
        "Font.system" => Font.systemDefault,
        _ => null,
    };

    /// <summary>
    /// Compares by identity, so another texture that is equally white gives null.
    /// </summary>
    public static string? NameOf(Object o) =>
        ReferenceEquals(o, Texture2D.whiteTexture) ? "Texture2D.white" :
        ReferenceEquals(o, Texture2D.blackTexture) ? "Texture2D.black" :
        ReferenceEquals(o, Font.systemDefault) ? "Font.system" : null;
}
