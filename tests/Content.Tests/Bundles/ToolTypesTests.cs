namespace Critterfold.Tests;

public class ToolTypesTests
{
    // Scenes and templates name their components by type; the game cannot load a type only the tool has.
    [Fact]
    public void The_content_tool_defines_no_component_that_its_scenes_could_name()
    {
        var tool = typeof(Critterfold.ContentBuild.Bundles.Recipes.RunSceneBuilder).Assembly;
        var components = tool.GetTypes().Where(t => typeof(Critterfold.Engine.Component).IsAssignableFrom(t)).Select(t => t.FullName).ToList();
        Assert.Empty(components);
        Assert.True(typeof(Critterfold.Engine.Component).IsAssignableFrom(typeof(Critterfold.RunnerDust)));
    }
}
