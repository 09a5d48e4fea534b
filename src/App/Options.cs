/*
 * Turns the argument list into an Options object, or into null with a one-line reason. Parse walks
 * the arguments once from left to right; each option that needs a value pulls it through the local
 * function Value, which moves the shared index on, and the helpers below Parse check numbers and
 * pairs. The first argument that fails ends the parse, while an oversized window side is cut and
 * noted in notices. Only the text is checked here: files, folders and URLs are looked at by the
 * callers in Program.
 */
using System.Globalization;

namespace Critterfold.App;

/// <summary>The command line of <c>critterfold</c>.</summary>
public sealed class Options
{
    /// <summary>
    /// Main prints this to standard output for --help and to standard error after a failed parse.
    /// The sizes are written out here, so they have to change together with
    /// HostOptions.DefaultWidth and DefaultHeight.
    /// </summary>
    public const string Usage = """
        usage: critterfold [options]
          --frames N         exit after N frames
          --screenshot PATH  save the last frame as a PNG (with --frames)
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --data DIR         persistent data folder (default $CRITTERFOLD_DATA or ~/.local/share/critterfold)
          --content-url URL  download the charts from this content server (tier DEV) instead of the shipped copies
          --build-settings FILE  build settings to use instead of buildsettings.json beside the executable
          --lineup SET       show the templates of an art set (or of the global set) instead of the main-menu track
          --bend X,Y         bend the main-menu track's world sideways (X) and up or down (Y) as a bend marker would
          --window ID        open the window with this ID (its template's texts) once the main menu is up
          --input FILE       testing aid: play the timed key presses, clicks and drags listed in FILE over the
                             window's own input, each frame counting 1/60 s of game time; the screenshot is taken
                             and the app exits when the list ends
          --seed N           testing aid: start the world's random stream from N, so the tracks repeat
          --help             show this text
        """;

    /// <summary>
    /// 0 means the option was not given, since the parse accepts only numbers above 0.
    /// </summary>
    public int frames { get; private set; }
    public string? screenshot { get; private set; }
    public int width { get; private set; } = HostOptions.DefaultWidth;
    public int height { get; private set; } = HostOptions.DefaultHeight;
    /// <summary>
    /// Kept as typed, or null when not given; callers make it absolute with Path.GetFullPath.
    /// </summary>
    public string? dataDir { get; private set; }
    public bool help { get; private set; }
    public string? contentUrl { get; private set; }
    public string? buildSettings { get; private set; }
    public string? lineup { get; private set; }
    public string? window { get; private set; }
    public string? input { get; private set; }
    /// <summary>
    /// Nullable because 0 is a seed that can be asked for; null leaves the random stream unseeded
    /// by StartGame.
    /// </summary>
    public int? seed { get; private set; }
    public System.Numerics.Vector2? bend { get; private set; }

    /// <summary>The largest window side asked for that is kept; larger ones are cut to it (a window server refuses huge windows).</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>What the parse changed on the way (a clamped size), one line each, for the console.</summary>
    public List<string> notices { get; } = new();

    /// <summary>The options, or null with the reason when the command line is not understood.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        // An option given twice keeps its last value: "--frames 5 --frames 9" gives 9.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument whatever it looks like, so "--bend -1,2" works and "--data
            // --help" names a folder "--help". The increment makes the loop step past the value.
            // At the end of the list it gives null, which each caller's check refuses.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                // Does not end the parse: a bad argument after --help is still an error.
                case "--help" or "-h":
                    o.help = true;
                    break;
                case "--frames":
                    if (!PositiveInt(Value(), out int f)) { error = "--frames needs a whole number above 0"; return null; }
                    o.frames = f;
                    break;
                case "--width":
                    // Too small is refused but too large is cut: 63 is an error, 9000 becomes 8192
                    // with a notice.
                    if (!PositiveInt(Value(), out int w) || w < 64) { error = "--width needs a whole number of at least 64"; return null; }
                    o.width = o.Clamped("--width", w);
                    break;
                case "--height":
                    if (!PositiveInt(Value(), out int h) || h < 64) { error = "--height needs a whole number of at least 64"; return null; }
                    o.height = o.Clamped("--height", h);
                    break;
                case "--screenshot":
                    o.screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.screenshot)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--data":
                    o.dataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) { error = "--data needs a folder"; return null; }
                    break;
                case "--content-url":
                    o.contentUrl = Value();
                    if (string.IsNullOrWhiteSpace(o.contentUrl)) { error = "--content-url needs a URL"; return null; }
                    break;
                case "--bend":
                    if (!Bend(Value(), out var b)) { error = "--bend needs two numbers, sideways and vertical, as X,Y"; return null; }
                    o.bend = b;
                    break;
                case "--lineup":
                    o.lineup = Value();
                    if (string.IsNullOrWhiteSpace(o.lineup)) { error = "--lineup needs an art set name"; return null; }
                    break;
                case "--build-settings":
                    o.buildSettings = Value();
                    if (string.IsNullOrWhiteSpace(o.buildSettings)) { error = "--build-settings needs a file"; return null; }
                    break;
                case "--input":
                    o.input = Value();
                    if (string.IsNullOrWhiteSpace(o.input)) { error = "--input needs a file"; return null; }
                    break;
                case "--seed":
                    // NumberStyles.None takes digits alone, so "-1" fails; so does a number above
                    // int.MaxValue.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number of at least 0"; return null; }
                    o.seed = seed;
                    break;
                case "--window":
                    o.window = Value();
                    if (string.IsNullOrWhiteSpace(o.window)) { error = "--window needs a window ID"; return null; }
                    break;
                default:
                    // Bare words land here too, as there are no positional arguments.
                    error = "unknown option: " + a;
                    return null;
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (o.screenshot is not null && o.frames == 0) { error = "--screenshot needs --frames"; return null; }
        return o;
    }

    /// <summary>
    /// An instance method because the notice belongs to the options being built. 8192 itself passes
    /// without one.
    /// </summary>
    private int Clamped(string option, int value)
    {
        if (value <= MaxWindowSide) return value;
        notices.Add(option + " " + value.ToString(CultureInfo.InvariantCulture) + " is more than the largest window side of "
                    + MaxWindowSide.ToString(CultureInfo.InvariantCulture) + " pixels; using " + MaxWindowSide.ToString(CultureInfo.InvariantCulture));
        return MaxWindowSide;
    }

    /// <summary>
    /// Needs exactly two parts: "0.5,-2" gives (0.5, -2), while "1" and "1,2,3" fail, and null
    /// counts as no parts. The invariant culture keeps the dot as decimal mark on every machine,
    /// leaving the comma free as separator. IsFinite is needed because TryParse accepts "NaN" and
    /// "Infinity".
    /// </summary>
    private static bool Bend(string? s, out System.Numerics.Vector2 value)
    {
        value = default;
        var parts = s?.Split(',') ?? Array.Empty<string>();
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)) return false;
        value = new System.Numerics.Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Digits only: a sign, a space or a thousands separator is refused. Null and overflow make
    /// TryParse return false.
    /// </summary>
    private static bool PositiveInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
