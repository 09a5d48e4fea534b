namespace Critterfold.Tests;

public class ContentAssemblyTests
{
    // Temporary: keeps the project's test run non-empty until the content tool.s first writer lands.
    [Fact]
    public void Content_tool_assembly_loads() => Assert.Equal("Critterfold.ContentBuild", typeof(Critterfold.ContentBuild.Program).Assembly.GetName().Name);
}
