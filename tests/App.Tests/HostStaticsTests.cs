/*
 * Scans the repository's C# sources as text and checks how they declare and use per-host state
 * classes. The file list feeds two patterns, one for uses and one for declarations. Offenders are
 * gathered over the whole scan before anything is asserted, so the first does not hide the rest.
 */
using System.Text.RegularExpressions;

namespace Critterfold.Tests;

public class HostStaticsTests
{
    private static readonly Regex s_use = new(@"HostState\.(?:Get|Reset)<(\w+)>", RegexOptions.Compiled);
    /// <summary>
    /// Group 1 takes what precedes the keyword on its line: "private sealed class HostStatics"
    /// gives "private sealed ", trimmed before the check. The closing word boundary keeps
    /// HostStaticsTests from matching.
    /// </summary>
    private static readonly Regex s_declaration = new(@"^\s*(.*?)\bclass HostStatics\b", RegexOptions.Compiled | RegexOptions.Multiline);

    private static IEnumerable<string> SourceFiles() =>
        new[] { "src", "tools", "tests", "bench" }
            .Select(d => Path.Combine(RepoPaths.Root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                     && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar));

    [Fact]
    public void Per_host_state_lives_in_one_private_nested_class_named_host_statics()
    {
        var odd = new List<string>();
        int uses = 0;
        foreach (var file in SourceFiles())
        {
            var text = File.ReadAllText(file);
            var rel = Path.GetRelativePath(RepoPaths.Root, file);
            foreach (Match m in s_use.Matches(text))
            {
                uses++;
                if (m.Groups[1].Value != "HostStatics") odd.Add(rel + ": state class " + m.Groups[1].Value);
            }
            foreach (Match m in s_declaration.Matches(text))
            {
                var modifiers = m.Groups[1].Value.Trim();
                // C# allows private only on a nested class, so requiring it proves the nesting
                // too.
                if (modifiers is not ("private sealed" or "private sealed partial")) odd.Add(rel + ": HostStatics declared '" + modifiers + "'");
            }
        }
        Assert.Empty(odd);
        // The scan must see the tree, or the check above proves nothing.
        Assert.True(uses > 50, "only " + uses + " uses of the host's state were found");
    }
}
