using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.ContentBuild;

/// <summary>
/// The content tool. Steps:
///   charts  [--content DIR] [--out DIR] [--plain] [--platform NAME] [--use-new-db]
///           writes &lt;out&gt;/&lt;base&gt;.db for every chart database (default out: out/charts)
///   shipped [--content DIR] --out DIR [--plain] [--platform NAME] [--use-new-db] [--sound-cache DIR]
///           writes the app's shipped folder: &lt;out&gt;/ChartCache/&lt;base&gt;.offline.db (the bundles
///           database with the manifest of every recipe's bundle), the bundles listed in
///           content/bundles/shipped.txt under &lt;out&gt;/BundleCache_&lt;platform&gt;/, their sealed list
///           &lt;out&gt;/StreamingAssetsManifest_&lt;platform&gt;.txt and &lt;out&gt;/BuiltinResources.bnd; with
///           --sound-cache the synthesised sounds and the global mixers are bundles of their own, all shipped,
///           and the cache keeps unchanged sounds from being synthesised again
///   publish [--content DIR] --server DIR [--shipped DIR] [--build NAME] [--plain] [--platform NAME] [--use-new-db] [--sound-cache DIR]
///           writes the server tree &lt;server&gt;/&lt;build&gt;/charts/ (&lt;base&gt;_hash.txt, &lt;base&gt;.db,
///           &lt;base&gt;.&lt;hash&gt;.db; build default "Dev"), every bundle as &lt;server&gt;/&lt;build&gt;/assetBundles/&lt;platform&gt;/
///           and &lt;server&gt;/Bundles/&lt;platform&gt;/ &lt;defID&gt;.bnd and &lt;defID&gt;.&lt;hash&gt;.bnd, and, with --shipped,
///           the shipped folder as the shipped step writes it; both end with a consistency check
///   sounds  [--out DIR] [--cache DIR]
///           synthesises every sound the game names into &lt;out&gt;/&lt;path&gt;/HQ.wav and LQ.wav and the two global
///           mixers into &lt;out&gt;/Audio/Mixers/AaaGlobal/, reusing the cache's files for unchanged recipes, then
///           runs the sound checks (default out: out/sounds, cache: out/sound-cache)
///   bundles [--content DIR] [--out DIR] [--platform NAME]
///           runs the content recipes (the track data from the content folder's track/) and writes &lt;out&gt;/&lt;bundle ID&gt;.bnd for every bundle and
///           &lt;out&gt;/BuiltinResources.bnd (default out: out/bundles)
/// --content is the content source folder (default: content); chart sources are in its charts/ folder.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Critterfold.ContentBuild charts  [--content DIR] [--out DIR] [--plain] [--platform NAME] [--use-new-db]\n" +
        "       Critterfold.ContentBuild shipped [--content DIR] --out DIR [--plain] [--platform NAME] [--use-new-db] [--sound-cache DIR]\n" +
        "       Critterfold.ContentBuild publish [--content DIR] --server DIR [--shipped DIR] [--build NAME] [--plain] [--platform NAME] [--use-new-db] [--sound-cache DIR]\n" +
        "       Critterfold.ContentBuild bundles [--content DIR] [--out DIR] [--platform NAME]\n" +
        "       Critterfold.ContentBuild sounds  [--out DIR] [--cache DIR]";

    public static int Main(string[] args)
    {
        // The recipes build object trees without running frames.
        using var world = new Critterfold.Engine.WorldScope();
        return Run(args);
    }

    private static int Run(string[] args)
    {
        GameRegistrar.Install();
        if (args.Length > 0 && args[0] == "bundles") return Bundles(args);
        if (args.Length > 0 && args[0] == "sounds") return Sounds(args);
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
        string? soundCache = null;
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
                case "--sound-cache" when step != "charts": soundCache = Next() ?? ""; break;
                case "--plain": options = options with { Scrambled = false }; break;
                case "--use-new-db": options = options with { UseNewDb = true }; break;
                case "--platform": options = options with { Platform = Next() ?? "" }; break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (content.Length == 0 || output is { Length: 0 } || soundCache is { Length: 0 } || options.Platform.Length == 0 || !options.Platform.All(char.IsAsciiLetterOrDigit))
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
                var delivered = DeliveryStep.Build(content, options, BundlesStep.Recipes(content, soundCache));
                foreach (var db in PublishStep.Publish(delivered.Databases, server, shipped, build))
                    Console.WriteLine("published " + db.FileStem + " " + db.Hash);
                foreach (var path in DeliveryStep.WriteServer(delivered, server, build, options.Platform)) Console.WriteLine("wrote " + path);
                if (shipped != null)
                    foreach (var path in DeliveryStep.WriteShipped(delivered, shipped, options.Platform)) Console.WriteLine("wrote " + path);
                return ReportFaults(DeliveryStep.Check(delivered.Bundles, shipped, server, build, options.Platform));
            }
            catch (Exception ex) when (ex is ChartSourceException or ContentWriteException)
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
            if (step == "charts")
            {
                foreach (var path in ChartsStep.Run(Path.Combine(content, "charts"), outFolder, options)) Console.WriteLine("wrote " + path);
                return 0;
            }
            // The shipped folder: the charts with the bundle manifest, the shipped bundles and their list.
            var delivered = DeliveryStep.Build(content, options, BundlesStep.Recipes(content, soundCache));
            foreach (var path in ChartsStep.Write(delivered.Databases, outFolder, options)) Console.WriteLine("wrote " + path);
            foreach (var path in DeliveryStep.WriteShipped(delivered, output!, options.Platform)) Console.WriteLine("wrote " + path);
            return ReportFaults(DeliveryStep.Check(delivered.Bundles, output, null, "", options.Platform));
        }
        catch (Exception ex) when (ex is ChartSourceException or ContentWriteException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
    }

    private static int ReportFaults(IReadOnlyList<string> faults)
    {
        foreach (var fault in faults) Console.Error.WriteLine("error: " + fault);
        return faults.Count == 0 ? 0 : 1;
    }

    private static int Sounds(string[] args)
    {
        string output = Path.Combine("out", "sounds");
        string cache = Path.Combine("out", "sound-cache");
        for (int i = 1; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when !string.IsNullOrEmpty(value): output = value; break;
                case "--cache" when !string.IsNullOrEmpty(value): cache = value; break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        var (written, faults) = Audio.SoundsStep.Run(output, cache);
        Console.WriteLine("wrote " + written.Count + " sounds under " + output);
        return ReportFaults(faults);
    }

    private static int Bundles(string[] args)
    {
        string output = Path.Combine("out", "bundles");
        string platform = "android";
        string content = "content";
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
