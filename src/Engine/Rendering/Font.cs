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
