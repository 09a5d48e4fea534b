using System.Reflection;

namespace Critterfold.Tests;

public class ToolTypesTests
{
    private static readonly Assembly s_tool = typeof(Critterfold.ContentBuild.Bundles.Recipes.RunSceneBuilder).Assembly;

    private static readonly Assembly[] s_runtime =
    {
        typeof(Critterfold.Engine.Object).Assembly, typeof(Critterfold.ChartRowFormat).Assembly,
        typeof(Critterfold.Core).Assembly, typeof(Critterfold.GameRegistrar).Assembly,
    };

    // Scenes and templates name their components by type; the game cannot load a type only the tool has.
    [Fact]
    public void The_content_tool_defines_no_component_that_its_scenes_could_name()
    {
        var components = s_tool.GetTypes().Where(t => typeof(Critterfold.Engine.Component).IsAssignableFrom(t)).Select(t => t.FullName).ToList();
        Assert.Empty(components);
        Assert.True(typeof(Critterfold.Engine.Component).IsAssignableFrom(typeof(Critterfold.RunnerDust)));
    }

    // Builders and recipes are authoring code: a static class of the runtime that only the tool calls belongs in the tool.
    [Fact]
    public void The_runtime_has_no_static_class_that_only_the_content_tool_uses()
    {
        var runtime = s_runtime.ToHashSet();
        var usedByRuntime = s_runtime.SelectMany(IlTypeUses.Of).Select(u => u.Used).ToHashSet();
        // The app, which no test here loads, is the registrar's one caller.
        usedByRuntime.Add(typeof(Critterfold.GameRegistrar));
        var usedByTool = IlTypeUses.Of(s_tool).Select(u => u.Used).Where(t => runtime.Contains(t.Assembly) && t.IsAbstract && t.IsSealed).ToHashSet();
        Assert.Empty(usedByTool.Where(t => !usedByRuntime.Contains(t)).Select(t => t.FullName).Order());
        // The scan must see the tool's calls into the runtime and the runtime's own, or the check above proves nothing.
        Assert.Contains(typeof(Critterfold.Engine.Primitives), usedByTool);
        Assert.Contains(typeof(Critterfold.AudioContent), usedByTool);
        Assert.Contains(typeof(Critterfold.AudioContent), usedByRuntime);
        Assert.Contains((typeof(Critterfold.ContentBuild.Bundles.Recipes.RunSceneBuilder), typeof(Critterfold.ContentBuild.Bundles.Recipes.Characters.ChasedRunnerTemplate)),
            IlTypeUses.Of(s_tool));
    }
}
