namespace Critterfold.Tests;

/// <summary>Where the app's project and its built output lie, seen from a test's output folder.</summary>
public static class AppFolders
{
    private static DirectoryInfo Repository()
    {
        var dir = new DirectoryInfo(RepoPaths.Root);
        Assert.NotNull(dir);
        return dir!;
    }

    /// <summary>The app's project folder.</summary>
    public static string App() => Path.Combine(Repository().FullName, "src", "App");

    /// <summary>The app's shipped folder, as its build wrote it from the content folder.</summary>
    public static string Shipped()
    {
        // tests/App.Tests/bin/<configuration>/<framework>/
        var testOut = new DirectoryInfo(AppContext.BaseDirectory);
        var shipped = Path.Combine(App(), "bin", testOut.Parent!.Name, testOut.Name, "StreamingAssets");
        Assert.True(Directory.Exists(shipped), "the app's shipped folder is missing: " + shipped);
        return shipped;
    }
}
