using Critterfold.ContentBuild.Charts;

namespace Critterfold.ContentBuild;

/// <summary>
/// The content tool. Steps:
///   charts  [--content DIR] [--out DIR] [--plain] [--platform NAME] [--use-new-db]
///           writes &lt;out&gt;/&lt;base&gt;.db for every chart database (default out: out/charts)
///   shipped [--content DIR] --out DIR [--plain] [--platform NAME] [--use-new-db]
///           writes the app's shipped folder: &lt;out&gt;/ChartCache/&lt;base&gt;.offline.db
/// --content is the content source folder (default: content); chart sources are in its charts/ folder.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Critterfold.ContentBuild charts  [--content DIR] [--out DIR] [--plain] [--platform NAME] [--use-new-db]\n" +
        "       Critterfold.ContentBuild shipped [--content DIR] --out DIR [--plain] [--platform NAME] [--use-new-db]";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("charts" or "shipped"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string step = args[0];
        string content = "content";
        string? output = null;
        var options = new ChartsStepOptions();
        for (int i = 1; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next() ?? ""; break;
                case "--out": output = Next(); break;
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
}
