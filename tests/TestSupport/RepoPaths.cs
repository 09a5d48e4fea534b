namespace Critterfold.Tests;

/// <summary>The repository the tests run from: the first folder above the test binaries with the solution file.</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> s_root = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Critterfold.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    });

    public static string Root => s_root.Value;

    /// <summary>The content sources the content tool builds from.</summary>
    public static string Content => Path.Combine(Root, "content");
}
