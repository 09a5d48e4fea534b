using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.ContentBuild;

/// <summary>
/// The content tool. Steps:
///   charts  [--content DIR] [--out DIR] [--plain] [--platform NAME] [--use-new-db]
///           writes &lt;out&gt;/&lt;base&gt;.db for every chart database (default out: out/charts)
///   shipped [--content DIR] --out DIR [--plain] [--platform NAME] [--use-new-db]
///           writes the app's shipped folder: &lt;out&gt;/ChartCache/&lt;base&gt;.offline.db
///   publish [--content DIR] --server DIR [--shipped DIR] [--build NAME] [--plain] [--platform NAME] [--use-new-db]
///           writes the server tree &lt;server&gt;/&lt;build&gt;/charts/ (&lt;base&gt;_hash.txt, &lt;base&gt;.db,
///           &lt;base&gt;.&lt;hash&gt;.db; build default "Dev") and, with --shipped, the shipped offline copies
///   bundles [--content DIR] [--out DIR] [--platform NAME]
///           runs the content recipes (the track data from the content folder's track/) and writes &lt;out&gt;/&lt;bundle ID&gt;.bnd for every bundle and
///           &lt;out&gt;/BuiltinResources.bnd (default out: out/bundles)
/// --content is the content source folder (default: content); chart sources are in its charts/ folder.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Critterfold.ContentBuild charts  [--content DIR] [--out DIR] [--plain] [--platform NAME] [--use-new-db]\n" +
        "       Critterfold.ContentBuild shipped [--content DIR] --out DIR [--plain] [--platform NAME] [--use-new-db]\n" +
        "       Critterfold.ContentBuild publish [--content DIR] --server DIR [--shipped DIR] [--build NAME] [--plain] [--platform NAME] [--use-new-db]\n" +
        "       Critterfold.ContentBuild bundles [--content DIR] [--out DIR] [--platform NAME]";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bundles") return Bundles(args);
        if (args.Length == 0 || args[0] is not ("charts" or "shipped" or "publish"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string step = args[0];
        string content = "content";
        string? output = null;
        string? server = null;
        string? shipped = null;
        string build = "Dev";
        var options = new ChartsStepOptions();
        for (int i = 1; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next() ?? ""; break;
                case "--out": output = Next(); break;
                case "--server" when step == "publish": server = Next() ?? ""; break;
                case "--shipped" when step == "publish": shipped = Next() ?? ""; break;
                case "--build" when step == "publish": build = Next() ?? ""; break;
                case "--plain": options = options with { Scrambled = false }; break;
                case "--use-new-db": options = options with { UseNewDb = true }; break;
                case "--platform": options = options with { Platform = Next() ?? "" }; break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (content.Length == 0 || output is { Length: 0 } || options.Platform.Length == 0 || !options.Platform.All(char.IsAsciiLetterOrDigit))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (step == "publish")
        {
            if (string.IsNullOrEmpty(server) || shipped is { Length: 0 } || output != null || !CoreChartDataManager.IsSafeFileToken(build))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            try
            {
                foreach (var db in PublishStep.Run(Path.Combine(content, "charts"), server, shipped, build, options))
                    Console.WriteLine("published " + db.FileStem + " " + db.Hash);
                return 0;
            }
            catch (ChartSourceException ex)
            {
                Console.Error.WriteLine("error: " + ex.Message);
                return 1;
            }
        }

        string outFolder;
        if (step == "charts")
        {
            outFolder = output ?? Path.Combine("out", "charts");
        }
        else
        {
            if (output == null) { Console.Error.WriteLine(Usage); return 2; }
            outFolder = Path.Combine(output, CoreChartDataManager.ChartCacheFolderName);
            options = options with { FileSuffix = ".offline.db" };
        }

        try
        {
            var written = ChartsStep.Run(Path.Combine(content, "charts"), outFolder, options);
            foreach (var path in written) Console.WriteLine("wrote " + path);
            return 0;
        }
        catch (ChartSourceException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
    }

    private static int Bundles(string[] args)
    {
        string output = Path.Combine("out", "bundles");
        string platform = "android";
        string? content = null;
        for (int i = 1; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when !string.IsNullOrEmpty(value): output = value; break;
                case "--content" when !string.IsNullOrEmpty(value): content = value; break;
                case "--platform" when !string.IsNullOrEmpty(value) && value.All(char.IsAsciiLetterOrDigit): platform = value.ToLowerInvariant(); break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        try
        {
            // Run from the repository, the content folder is found by its default name.
            if (content == null && Directory.Exists(Path.Combine("content", BundlesStep.TrackFolder))) content = "content";
            foreach (var path in BundlesStep.Run(output, platform, contentFolder: content)) Console.WriteLine("wrote " + path);
            return 0;
        }
        catch (ContentWriteException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
    }
}
