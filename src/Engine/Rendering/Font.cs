namespace Critterfold.Engine;

/// <summary>
/// A TrueType font for screen text, drawn at any size. A font without a file is the system's UI font
/// (found at run time by the backend).
/// </summary>
public class Font : Object
{
    // The running host's default font, made on first use.
    private sealed class BuiltIn
    {
        public Font? font;
    }

    public Font() { name = "System"; }

    public Font(string ttfPath)
    {
        path = ttfPath;
        name = Path.GetFileNameWithoutExtension(ttfPath);
    }

    /// <summary>The TrueType file, or null for the system UI font.</summary>
    public string? path { get; }

    protected override Object CreateClone() => path is null ? new Font() : new Font(path);

    private static int[]? s_codepoints;

    /// <summary>The characters every font is loaded with: Latin-1, Latin Extended-A and Cyrillic (the game's
    /// languages), plus the common dashes, quotes, bullet and ellipsis. Others draw as '?'.</summary>
    public static ReadOnlySpan<int> characterSet => s_codepoints ??= BuildCharacterSet();

    /// <summary>Whether a character is in <see cref="characterSet"/>.</summary>
    public static bool Covers(int codepoint) =>
        codepoint is >= 0x20 and <= 0x7E or >= 0xA0 and <= 0x17F or >= 0x2010 and <= 0x2026
        || codepoint is >= 0x400 and <= 0x4FF && codepoint is < 0x483 or > 0x489;

    private static int[] BuildCharacterSet()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x2026; c++) if (Covers(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>The system UI font.</summary>
    /// <remarks>Shared by the engine and hidden, so that a clean-up that sweeps loaded fonts leaves it.</remarks>
    public static Font systemDefault
    {
        get
        {
            var b = World.Current.Get<BuiltIn>();
            return b.font.IsAlive() ? b.font : b.font = new Font { hideFlags = HideFlags.HideAndDontSave };
        }
    }
}
