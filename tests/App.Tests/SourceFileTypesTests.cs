using System.Text.RegularExpressions;

namespace Critterfold.Tests;

/// <summary>
/// A source file holds one main type, named like the file. Beside it a file may keep satellites:
/// enums, delegates and records (plain data shapes); classes whose names end in "Message" (a family of
/// messages is one concern), "Attribute", "ChartData" or "DefDefines" (a def's chart table); types whose
/// names start with the file's name (its helpers, its options) or are "I" + the file's name (its
/// interface); the unprefixed concrete type beside its "Core" base (CoreLevelManager.cs may hold
/// LevelManager); partial parts (they belong to their type wherever its other parts are); file-local
/// types; generic variants sharing the main type's name; and anything nested.
/// </summary>
public class SourceFileTypesTests
{
    /// Files that keep several main types together on purpose, with why.
    private static readonly Dictionary<string, string> s_keptTogether = new(StringComparer.Ordinal)
    {
        ["Engine/UI/Events/EventInterfaces.cs"] = "the pointer, drag and selection handler contracts with the one dispatcher that calls them",
        ["Engine/Physics/PhysicsTypes.cs"] = "the physics queries' result values and the collision and trigger callback contracts",
        ["Engine/UI/Layout/LayoutInterfaces.cs"] = "the layout contracts and the small values they exchange",
        ["Engine/Particles/ParticleTypes.cs"] = "the particle module's small value types (curves, gradients, bursts, the particle)",
        ["Engine/Tweening/ValueOps.cs"] = "one arithmetic table per tweenable value kind, a few lines each, behind their one base",
        ["Game.Framework/Foundation/CoreListExtensions.cs"] = "collection extension methods, one static class per receiver kind",
        ["Game.Framework/Foundation/CoreObjectExtensions.cs"] = "object, string and type extension methods, one static class per receiver kind",
        ["Game.Framework/Foundation/CoreVectorExtensions.cs"] = "vector and bounds extension methods, one static class per receiver kind",
        ["Game.Framework/UI/UIExtensions.cs"] = "graphic and selectable extension methods, one static class per receiver kind",
    };

    // Raw, verbatim and plain text literals, characters and comments, in one pass so that each hides the others.
    private static readonly Regex s_hidden = new(
        @"\$*""""""[\s\S]*?""""""|//[^\n]*|/\*[\s\S]*?\*/|(?:\$@|@\$|@)""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'",
        RegexOptions.Compiled);

    private static readonly Regex s_token = new(
        @"[{}]|^[ \t]*(?:\[[^\]\n]*\][ \t]*)*(?<mods>(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|unsafe|file|ref|new)\s+)*)(?<kind>class|struct|interface|enum|record|delegate)\s+(?<name>\w+)|\bnamespace\s+[\w.]+\s*\{",
        RegexOptions.Compiled | RegexOptions.Multiline);

    private sealed record Declared(string Kind, string Name, bool Partial, bool FileLocal);

    /// The types a source declares at the top, outside any type (inside a namespace block or not).
    private static List<Declared> TopLevelTypes(string source)
    {
        var code = s_hidden.Replace(source, m => new string(m.Value.Where(c => c == '\n').ToArray()));
        var found = new List<Declared>();
        var namespaceDepths = new Stack<int>();
        int depth = 0;
        foreach (Match m in s_token.Matches(code))
        {
            if (m.Value == "{") depth++;
            else if (m.Value == "}")
            {
                depth--;
                if (namespaceDepths.Count > 0 && namespaceDepths.Peek() == depth) namespaceDepths.Pop();
            }
            else if (!m.Groups["kind"].Success)
            {
                namespaceDepths.Push(depth);
                depth++;
            }
            else if (depth == namespaceDepths.Count)
            {
                var mods = m.Groups["mods"].Value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                found.Add(new Declared(m.Groups["kind"].Value, m.Groups["name"].Value, mods.Contains("partial"), mods.Contains("file")));
            }
        }
        return found;
    }

    private static readonly string[] s_satelliteEndings = ["Message", "Attribute", "ChartData", "DefDefines"];

    /// The main types of a file by the rule above, in order of declaration.
    private static List<string> MainTypes(string fileName, string source)
    {
        var stem = fileName.Split('.')[0];
        var main = new List<string>();
        foreach (var t in TopLevelTypes(source))
        {
            if (t.Kind is "enum" or "delegate" or "record" || t.Partial || t.FileLocal) continue;
            if (s_satelliteEndings.Any(e => t.Name.EndsWith(e, StringComparison.Ordinal))) continue;
            if (t.Name != stem && (t.Name.StartsWith(stem, StringComparison.Ordinal) || t.Name == "I" + stem)) continue;
            if (stem.StartsWith("Core", StringComparison.Ordinal) && t.Name == stem[4..]) continue;
            if (!main.Contains(t.Name)) main.Add(t.Name);
        }
        return main;
    }

    private static IEnumerable<(string Path, List<string> Main)> SourceFiles()
    {
        var src = Path.Combine(RepoPaths.Root, "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.Split('/').Any(part => part is "bin" or "obj")) continue;
            yield return (rel, MainTypes(Path.GetFileName(file), File.ReadAllText(file)));
        }
    }

    [Fact]
    public void Each_source_file_holds_one_main_type_unless_listed()
    {
        var files = SourceFiles().ToList();
        var listed = s_keptTogether.Keys.ToList();

        var mixed = files.Where(f => f.Main.Count > 1 && !listed.Contains(f.Path))
            .Select(f => f.Path + ": " + string.Join(", ", f.Main)).ToList();
        Assert.True(mixed.Count == 0, "files that mix main types:\n" + string.Join("\n", mixed));

        // A listed file that was split or removed leaves the list too.
        var stale = listed.Where(p => !files.Any(f => f.Path == p && f.Main.Count > 1)).ToList();
        Assert.True(stale.Count == 0, "listed files that no longer mix main types:\n" + string.Join("\n", stale));

        // The scan must see the tree's types, or the checks above prove nothing.
        Assert.True(files.Count(f => f.Main.Count == 1) > 400, "too few files with a main type: " + files.Count(f => f.Main.Count == 1));
    }

    [Theory]
    [InlineData("A.cs", "namespace N;\npublic class A { }\npublic class B { }\n", "A,B")]
    [InlineData("A.cs", "namespace N\n{\n    public class A { }\n    internal struct B { }\n}\n", "A,B")]
    [InlineData("A.cs", "namespace N;\npublic interface IThing { }\nclass A { }\n", "IThing,A")]
    [InlineData("A.cs", "namespace N;\npublic enum Kind { X }\npublic delegate void Done(int x);\npublic record Row(int X);\npublic class A { }\n", "A")]
    [InlineData("A.cs", "namespace N;\npublic class A { class Inner { } struct S { } }\n", "A")]
    [InlineData("A.cs", "namespace N;\npublic class A { }\npublic class ThingMessage : Message { }\n[AttributeUsage(AttributeTargets.Field)] public class MarkAttribute : Attribute { }\n", "A")]
    [InlineData("A.cs", "namespace N;\npublic class A { string s = \"class B { }\"; }\n// public class C { }\n/* class D { } */\n", "A")]
    [InlineData("A.cs", "namespace N;\npublic class A { string s = $\"\"\"\n  }}} class B {\n  \"\"\"; }\n", "A")]
    [InlineData("A.cs", "namespace N;\npublic class A<T>\n    where T : class\n{ }\npublic class A { }\n", "A")]
    [InlineData("A.Part.cs", "namespace N;\npublic partial class Other { }\npublic class A { }\npublic class AOptions { }\npublic interface IA { }\n", "A")]
    [InlineData("CoreLevelManager.cs", "namespace N;\npublic class CoreLevelManager { }\npublic class LevelManager : CoreLevelManager { }\nfile class Local { }\n", "CoreLevelManager")]
    [InlineData("A.cs", "namespace N;\npublic class A { char c = '{'; }\npublic sealed class B { }\n", "A,B")]
    public void The_scan_finds_the_main_types_of_a_source(string fileName, string source, string expected)
    {
        Assert.Equal(expected, string.Join(",", MainTypes(fileName, source)));
    }
}
