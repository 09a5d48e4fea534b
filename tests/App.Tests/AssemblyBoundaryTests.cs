/*
 * Guards the layering of the program in two ways. Reaches walks the compiled assembly references,
 * and NamedGameTypes scans the text of framework sources for names of game types. Reflection over
 * the built assemblies supplies the scan with type names, namespaces and members. A theory tries
 * the scan on one-line sources before it is relied on for the whole framework folder. Both
 * folder-wide and reference checks pass on an empty list, so each also asserts that its search
 * found things known to be there.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Critterfold.Tests;

public class AssemblyBoundaryTests
{
    /// <summary>
    /// Each assembly is found through one type it holds, so moving that type to another project
    /// changes which assembly is checked.
    /// </summary>
    private static readonly Assembly s_engine = typeof(Critterfold.Engine.Object).Assembly;
    private static readonly Assembly s_framework = typeof(Critterfold.Core).Assembly;
    private static readonly Assembly s_game = typeof(Critterfold.GameRegistrar).Assembly;
    private static readonly Assembly s_charts = typeof(Critterfold.ChartRowFormat).Assembly;
    private static readonly Assembly s_desktop = typeof(Critterfold.Engine.Desktop.DesktopHost).Assembly;

    /// Every assembly reachable from the given one through references, by name.
    private static HashSet<string> Reaches(Assembly from)
    {
        // Starts empty: the assembly asked about is not in its own result unless something it
        // reaches refers back to it.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var queue = new Queue<AssemblyName>(from.GetReferencedAssemblies());
        while (queue.Count > 0)
        {
            var name = queue.Dequeue();
            // An assembly reached by several paths is walked once, as Add returns false the second
            // time.
            if (!seen.Add(name.Name!)) continue;
            // Only our own assemblies are walked further; the framework's own references say nothing here.
            if (!name.Name!.StartsWith("Critterfold", StringComparison.Ordinal)) continue;
            // Load throws when an assembly can't be found, so a gap in the walk fails the test
            // instead of shortening the result.
            foreach (var next in Assembly.Load(name).GetReferencedAssemblies()) queue.Enqueue(next);
        }
        return seen;
    }

    [Fact]
    public void The_engine_the_chart_format_and_the_game_stay_clear_of_the_backend_and_of_what_sits_above_them()
    {
        var engine = Reaches(s_engine);
        var charts = Reaches(s_charts);
        var framework = Reaches(s_framework);
        var game = Reaches(s_game);
        // Each row holds a label for the failure text, the set reached, and a name that must not
        // be in that set.
        var forbidden = new[]
        {
            ("framework", framework, s_game.GetName().Name!),
            ("framework", framework, "Raylib-cs"),
            ("framework", framework, s_desktop.GetName().Name!),
            ("engine", engine, s_framework.GetName().Name!),
            ("charts", charts, s_framework.GetName().Name!),
            ("engine", engine, s_game.GetName().Name!),
            ("engine", engine, "Raylib-cs"),
            ("engine", engine, s_desktop.GetName().Name!),
            ("charts", charts, s_game.GetName().Name!),
            ("charts", charts, "Raylib-cs"),
            ("charts", charts, s_desktop.GetName().Name!),
            ("game", game, "Raylib-cs"),
            ("game", game, s_desktop.GetName().Name!),
        };
        var broken = forbidden.Where(f => f.Item2.Contains(f.Item3)).Select(f => f.Item1 + " -> " + f.Item3).ToList();
        Assert.Empty(broken);
        // The walk itself must see through our own assemblies, or the check above proves nothing.
        Assert.Contains(s_engine.GetName().Name!, game);
        Assert.Contains(s_charts.GetName().Name!, game);
        Assert.Contains(s_framework.GetName().Name!, game);
        Assert.Contains(s_engine.GetName().Name!, framework);
        // Shows that this spelling is the one the references use; with a wrong name the rows above
        // could never match.
        Assert.Contains("Raylib-cs", Reaches(s_desktop));
    }

    // ------------------------------------------------------------ framework sources

    private static readonly Regex s_comment = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline | RegexOptions.Compiled);
    /// <summary>
    /// Verbatim text may run over lines and doubles its quotes. The other two forms end on their
    /// own line and step over backslash escapes, so "a\"b" is one literal.
    /// </summary>
    private static readonly Regex s_literal = new(@"@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Compiled);
    private static readonly Regex s_cref = new(@"cref=""([^""]+)""", RegexOptions.Compiled);
    /// <summary>
    /// The lookbehind keeps a match from starting inside a word or number, such as the f of 30f,
    /// and passes over names escaped with @.
    /// </summary>
    private static readonly Regex s_identifier = new(@"(?<![\w@])[A-Za-z_]\w*", RegexOptions.Compiled);
    private static readonly Regex s_declared = new(@"\b(?:class|struct|interface|enum|record)\s+(\w+)", RegexOptions.Compiled);

    /// <summary>The names of the game's own top-level types that neither the framework nor the layers below declare.</summary>
    private static HashSet<string> GameOnlyTypeNames()
    {
        // The scan sees only text, so a name that a lower layer also declares can't be pinned on
        // the game and is left out.
        var below = new[] { s_framework, s_engine, s_charts }.SelectMany(a => a.GetTypes()).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        return s_game.GetTypes()
            .Where(t => !t.IsNested && !t.Name.Contains('<') && !below.Contains(t.Name))
            .Select(t => t.Name.Split('`')[0])
            .ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// The game types a framework source names: in code and in documentation references, bare or qualified by a
    /// namespace, but not as a member of something else (an enum value that shares a type's name) nor as a member the
    /// file's own types declare. Plain comments and text literals name nothing.
    /// </summary>
    internal static IReadOnlyList<string> NamedGameTypes(string source, IReadOnlySet<string> gameTypes, IReadOnlySet<string> namespaces,
        Func<string, IEnumerable<string>> membersOfType)
    {
        // Taken from the raw source, because a cref sits inside both a comment and quotes and the
        // next step blanks both.
        var crefs = string.Join("\n", s_cref.Matches(source).Select(m => m.Groups[1].Value.Replace('{', '<').Replace('}', '>')));
        // Literals go before comments: otherwise the slashes in "a//b" would read as a comment and
        // hide the code after them on that line.
        var code = s_comment.Replace(s_literal.Replace(source, "\"\""), " ") + "\n" + crefs;
        // A property may share its name with a game type; using it in the file that declares it
        // must not count.
        var own = s_declared.Matches(code).SelectMany(m => membersOfType(m.Groups[1].Value)).ToHashSet(StringComparer.Ordinal);
        var named = new List<string>();
        foreach (Match m in s_identifier.Matches(code))
        {
            if (!gameTypes.Contains(m.Value) || own.Contains(m.Value)) continue;
            // A bare name has a null qualifier and counts. In RewardType.Vehicle the qualifier is
            // no namespace, so Vehicle is skipped; QF.Debug is one, so DebugConsoleWindow counts.
            // After a call, as in F().Name, the qualifier is empty but not null, and the name is
            // skipped.
            if (Qualifier(code, m.Index) is { } qualifier && !namespaces.Contains(qualifier)) continue;
            named.Add(m.Value);
        }
        return named.Distinct().ToList();
    }

    // The dotted name in front of an identifier ("QF.Debug" before "QF.Debug.DebugConsole"), or none.
    private static string? Qualifier(string code, int at)
    {
        int end = at;
        while (end > 0 && char.IsWhiteSpace(code[end - 1])) end--;
        if (end == 0 || code[end - 1] != '.') return null;
        // Walks back over the whole dotted name. For QF.Debug.DebugConsoleWindow it stops at the
        // Q, and the slice below drops the last dot, giving "QF.Debug".
        int start = end - 1;
        while (start > 0 && (char.IsLetterOrDigit(code[start - 1]) || code[start - 1] is '_' or '.' or ':')) start--;
        var qualifier = code[start..(end - 1)];
        // The walk takes in colons, so global:: comes along and must go before the namespace
        // lookup.
        return qualifier.StartsWith("global::", StringComparison.Ordinal) ? qualifier["global::".Length..] : qualifier;
    }

    /// <summary>
    /// A namespace brings its parents: Critterfold.Engine.UI also gives Critterfold.Engine and
    /// Critterfold, so a parent is known even if no type sits in it directly.
    /// </summary>
    private static IReadOnlySet<string> OurNamespaces() =>
        new[] { s_framework, s_game, s_engine, s_charts }.SelectMany(a => a.GetTypes()).Select(t => t.Namespace).OfType<string>()
            .SelectMany(n => n.Split('.').Select((_, i) => string.Join('.', n.Split('.').Take(i + 1))))
            .ToHashSet(StringComparer.Ordinal);

    // The members of the framework's types of a name, their nested types and enum values included.
    private static IEnumerable<string> FrameworkMembers(string typeName)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        // Matches on the simple name without generic arity, so types that share a name pool their
        // members.
        return s_framework.GetTypes().Where(t => t.Name.Split('`')[0] == typeName).SelectMany(t => t.GetMembers(all)).Select(m => m.Name);
    }

    /// <summary>
    /// An empty expectation means nothing may be found. The names in the other rows must be real
    /// top-level game types, as the set comes from the built assembly; renaming one breaks its row.
    /// </summary>
    [Theory]
    [InlineData("var g = FrolixGameManager.instance;", "FrolixGameManager")]
    [InlineData("/// <summary>Read by <see cref=\"UserInfoManager\"/>.</summary>", "UserInfoManager")]
    [InlineData("if (m is QF.Debug.DebugConsoleWindow w) { }", "DebugConsoleWindow")]
    [InlineData("var t = typeof(global::Critterfold.ChartDataManager);", "ChartDataManager")]
    [InlineData("List<RunResultsMessage> seen = new();", "RunResultsMessage")]
    [InlineData("case RewardType.Vehicle: break;", "")]
    [InlineData("// FrolixGameManager keeps the run going", "")]
    [InlineData("Dbg.Log(\"FrolixGameManager\");", "")]
    public void The_source_scan_sees_a_game_type_wherever_code_names_it(string source, string expected)
    {
        // No member lookup here, so the rows test the text rules alone.
        var named = NamedGameTypes(source, GameOnlyTypeNames(), OurNamespaces(), _ => Array.Empty<string>());
        Assert.Equal(expected, string.Join(",", named));
    }

    [Fact]
    public void No_framework_source_names_a_type_of_the_game()
    {
        var gameTypes = GameOnlyTypeNames();
        var namespaces = OurNamespaces();
        var folder = Path.Combine(RepoPaths.Root, "src", "Game.Framework");
        var sep = Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(sep + "obj" + sep) && !f.Contains(sep + "bin" + sep)).ToList();
        // Each entry pairs the file's relative path with the name found, so a failure shows where
        // to look.
        var broken = files
            .SelectMany(f => NamedGameTypes(File.ReadAllText(f), gameTypes, namespaces, FrameworkMembers)
                .Select(n => Path.GetRelativePath(folder, f) + ": " + n))
            .ToList();
        Assert.Empty(broken);
        // The scan must see the framework's files and the game's types, or the check above proves nothing.
        Assert.True(files.Count > 200, "only " + files.Count + " framework files were found");
        Assert.Contains("FrolixGameManager", gameTypes);
        // Core is declared in the framework, so finding it here would mean the lower layers' names
        // were not taken out.
        Assert.DoesNotContain("Core", gameTypes);
    }
}
