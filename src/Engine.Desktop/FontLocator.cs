/*
 * Picks one font path by trying sources from cheapest to costliest and stopping at the first that
 * answers. Fixed paths cost a file check each, the fontconfig query starts a child process, and
 * the folder scan walks whole directory trees. A source that fails yields null rather than an
 * exception, so control falls through to the next one. No result is cached, so each call repeats
 * the search.
 */
using System.Diagnostics;

namespace Critterfold.Engine.Desktop;

/// <summary>
/// Finds the UI font on this machine: DejaVu Sans Bold where present (it covers Latin-1, Latin
/// Extended-A and Cyrillic), else what fontconfig offers for a bold sans with Cyrillic, else any
/// TrueType file in the usual font folders. Null means the backend falls back to raylib's own font.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
    };

    public static string? Find()
    {
        foreach (var p in KnownPaths) if (File.Exists(p)) return p;
        foreach (var pattern in new[] { "DejaVu Sans:style=Bold", "sans-serif:bold:lang=ru" })
        {
            // fc-match names its closest font even when the pattern has no exact match, so the
            // answer may be another family or format and is checked before use.
            string? p = FcMatch(pattern);
            if (p is not null && IsTrueType(p) && File.Exists(p)) return p;
        }
        return Scan();
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var proc = Process.Start(psi);
            if (proc is null) return null;
            // Reading starts before the wait, so a filling output pipe cannot stall the child
            // until the timeout.
            var output = proc.StandardOutput.ReadToEndAsync();
            if (!proc.WaitForExit(2000)) { try { proc.Kill(); } catch (InvalidOperationException) { } return null; }
            string path = output.Result.Trim();
            return path.Length > 0 ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception where fc-match is not installed; null moves the
            // search on.
            return null;
        }
    }

    private static string? Scan()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts") };
        string? best = null;
        int bestScore = -1;
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(root, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive }); }
            catch (IOException) { continue; }
            foreach (var f in files)
            {
                string n = Path.GetFileName(f);
                // "DejaVuSans-Bold.ttf" scores 2 + 1 = 3 and "DejaVuSansMono-Bold.ttf" 3 - 2 = 1.
                // The penalty counts once, even for a mono italic.
                int score = (n.Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 2 : 0)
                    + (n.Contains("Bold", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
                    - (n.Contains("Mono", StringComparison.OrdinalIgnoreCase) || n.Contains("Italic", StringComparison.OrdinalIgnoreCase) || n.Contains("Oblique", StringComparison.OrdinalIgnoreCase) ? 2 : 0);
                // Ties go to the ordinally smallest path, so the enumeration order does not
                // matter. A score of -1, as for "Foo-BoldItalic.ttf", never wins: any path sorts
                // after the initial null.
                if (score > bestScore || (score == bestScore && string.CompareOrdinal(f, best) < 0)) { best = f; bestScore = score; }
            }
        }
        return best;
    }

    /// <summary>
    /// Judges by extension alone, so .otf and .ttc files are turned down.
    /// </summary>
    private static bool IsTrueType(string path) => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase);
}
