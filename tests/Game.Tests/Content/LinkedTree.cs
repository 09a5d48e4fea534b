using System.Runtime.InteropServices;

namespace Critterfold.Tests.Content;

/// <summary>
/// A folder tree written once and given to each test as its own tree of hard links: the same bytes without
/// writing them again. A test that changes a file must land it by rename (as <see cref="AtomicFile"/> does),
/// which replaces its link and leaves the others' copies alone; writing into a linked file would reach them all.
/// </summary>
internal static partial class LinkedTree
{
    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string added);

    /// <summary>Fills <paramref name="to"/> with links to every file under <paramref name="from"/>, copying where a link cannot be made.</summary>
    public static void Make(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (OperatingSystem.IsWindows() || Link(file, target) != 0) File.Copy(file, target);
        }
    }

    /// <summary>A folder of its own under the system's temporary folder, deleted when the process ends.</summary>
    public static string ProcessFolder(string prefix)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return folder;
    }
}
