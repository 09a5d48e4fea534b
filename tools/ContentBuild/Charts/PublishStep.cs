using System.Security.Cryptography;
using Critterfold.Engine;

namespace Critterfold.ContentBuild.Charts;

/// <summary>One database as published: its file stem and its hash.</summary>
public sealed record PublishedDatabase(string FileStem, string Hash);

/// <summary>
/// The publish step: the chart databases of the content, laid out for a content server and for the app.
/// Server tree, per build: &lt;root&gt;/&lt;build&gt;/charts/&lt;base&gt;_hash.txt (the hash, no line break),
/// &lt;base&gt;.db (fetched on the development tiers) and &lt;base&gt;.&lt;hash&gt;.db (STAGE and PROD).
/// Shipped folder: ChartCache/&lt;base&gt;.offline.db.
/// </summary>
public static class PublishStep
{
    /// <summary>The first 16 hex digits of the file's SHA-256: a file-name-safe version name.</summary>
    public static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];

    public static IReadOnlyList<PublishedDatabase> Run(string chartsFolder, string serverRoot, string? shippedFolder, string build,
        ChartsStepOptions options)
    {
        if (!CoreChartDataManager.IsSafeFileToken(build)) throw new ArgumentException("The build name must be a plain name: " + build, nameof(build));
        return Publish(ChartsStep.Build(chartsFolder, options), serverRoot, shippedFolder, build);
    }

    /// <summary>Publishes databases that are already put together.</summary>
    public static IReadOnlyList<PublishedDatabase> Publish(IReadOnlyList<ChartDatabase> databases, string serverRoot, string? shippedFolder, string build)
    {
        if (!CoreChartDataManager.IsSafeFileToken(build)) throw new ArgumentException("The build name must be a plain name: " + build, nameof(build));
        var chartsOut = Path.Combine(serverRoot, build, "charts");
        Directory.CreateDirectory(chartsOut);
        string? shippedOut = shippedFolder == null ? null : Path.Combine(shippedFolder, CoreChartDataManager.ChartCacheFolderName);
        if (shippedOut != null) Directory.CreateDirectory(shippedOut);

        var scratch = Directory.CreateTempSubdirectory("critterfold-publish-").FullName;
        var published = new List<PublishedDatabase>();
        try
        {
            foreach (var db in databases)
            {
                var built = Path.Combine(scratch, db.FileStem + ".db");
                ChartDbWriter.Write(db, built);
                var bytes = File.ReadAllBytes(built);
                var hash = HashOf(bytes);
                AtomicFile.Write(Path.Combine(chartsOut, db.FileStem + ".db"), bytes);
                AtomicFile.Write(Path.Combine(chartsOut, db.FileStem + "." + hash + ".db"), bytes);
                AtomicFile.Write(Path.Combine(chartsOut, db.FileStem + "_hash.txt"), System.Text.Encoding.ASCII.GetBytes(hash));
                if (shippedOut != null) AtomicFile.Write(Path.Combine(shippedOut, db.FileStem + CoreChartDataManager.OfflineFileSuffix), bytes);
                published.Add(new PublishedDatabase(db.FileStem, hash));
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        return published;
    }
}
