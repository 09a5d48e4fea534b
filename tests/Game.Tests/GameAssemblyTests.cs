namespace Critterfold.Tests;

public class GameAssemblyTests
{
    // Temporary: keeps the project's test run non-empty until the game's first subsystem lands.
    [Fact]
    public void Game_assembly_loads() => Assert.Equal("Critterfold.Game", typeof(GamePlaceholder).Assembly.GetName().Name);
}
