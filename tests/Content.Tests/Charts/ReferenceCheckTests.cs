/*
 * Checks that ChartsStep.Build follows references between charts and reports a broken one by its
 * place in the source. Base is a small set of charts that refer to each other, and WriteBase puts
 * it on disk with the texts they name. The passing test builds that set as it stands. The failing
 * cases overwrite one chart of it, so the error can be traced to a single changed file.
 */
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests;

public class ReferenceCheckTests : ScopedTest
{
    /// <summary>
    /// The rows depend on each other: reward 2 points at vehicle 926, the chest's 1#50&amp;2#10
    /// names rewards 1 and 2 with weights 50 and 10, and t1 and sys are texts. Changing an id here
    /// means changing its users and the cases in Broken. A -1 in a reference column passes as no
    /// reference.
    /// </summary>
    private static readonly Dictionary<string, string> Base = new()
    {
        ["RewardChart.csv"] = "DefID,DefName,Quantity,RewardType,AttractorRef,PimboRef,VehicleRef\n1,Suns,10,30,-1,-1,-1\n2,Car,1,20,-1,-1,926\n",
        ["VehicleChart.csv"] = "DefID,DefName,LocalizedName,DateRemove\n926,Cruiser,t1,3/4/2026\n",
        ["TreasureChestChart.csv"] = "DefID,DefName,RewardLootTable\n2904,Standard,1#50&2#10\n",
        ["ListChart.csv"] = "DefID,DefName,LocalizedNameRef,Refs,Strings\n939,Shop,-1,VehicleChartData&926,-1\n",
        ["ObjectiveChart.csv"] = "DefID,DefName,Action,Scope,Count,LocalizedDescription,FilterObjectRef\n975,Lure,25,5,1,t1,VehicleChartData&926\n976,Any,25,5,1,sys,VehicleChartData\n",
        ["SystemLocalizationChart.csv"] = "DefID,DefName,en,fr,de,es,pt,ru\nsys,S,a,b,c,d,e,f\n",
    };

    private static void Write(TempFolder tmp, string file, string body)
    {
        Directory.CreateDirectory(tmp["charts"]);
        File.WriteAllText(tmp["charts/" + file], body);
    }

    private static void WriteBase(TempFolder tmp)
    {
        foreach (var (file, body) in Base) Write(tmp, file, body);
        // The texts must exist in all languages, or the build would stop on them before showing
        // anything about references.
        foreach (var lang in ChartsStep.Languages) Write(tmp, "LocalizationChart." + lang + ".csv", "DefID,DefName,String\nt1,T,text\n");
    }

    [Fact]
    public void Sound_references_pass()
    {
        using var tmp = new TempFolder();
        WriteBase(tmp);
        Assert.NotEmpty(ChartsStep.Build(tmp["charts"], new ChartsStepOptions()));
    }

    /// <summary>
    /// Each case gives the file, its new content, the expected line and column, and a part of the
    /// message. Both numbers start at 1 and the header counts as a line: vehicle 999 stands in the
    /// second data row and seventh column, hence 3 and 7.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Broken => new()
    {
        { "RewardChart.csv", "DefID,DefName,Quantity,RewardType,AttractorRef,PimboRef,VehicleRef\n1,Suns,10,30,-1,-1,-1\n2,Car,1,20,-1,-1,999\n", 3, 7, "\"999\" names no row of VehicleChart" },
        { "TreasureChestChart.csv", "DefID,DefName,RewardLootTable\n2904,Standard,1#50&3#10\n", 2, 3, "\"3\" names no row of RewardChart" },
        { "TreasureChestChart.csv", "DefID,DefName,RewardLootTable\n2904,Standard,1#50&2\n", 2, 3, "whole weight" },
        { "ListChart.csv", "DefID,DefName,LocalizedNameRef,Refs,Strings\n939,Shop,-1,926&927,-1\n", 2, 4, "must start with the chart class" },
        { "ListChart.csv", "DefID,DefName,LocalizedNameRef,Refs,Strings\n939,Shop,-1,VehicleChartData&926&927,-1\n", 2, 4, "\"927\" names no row of VehicleChart" },
        { "ListChart.csv", "DefID,DefName,LocalizedNameRef,Refs,Strings\n939,Shop,nope,VehicleChartData&926,-1\n", 2, 3, "the text \"nope\"" },
        { "ObjectiveChart.csv", "DefID,DefName,Action,Scope,Count,LocalizedDescription,FilterObjectRef\n975,Lure,25,5,1,t1,PimboChartData&334\n", 2, 7, "\"334\" names no row of PimboChart" },
        { "VehicleChart.csv", "DefID,DefName,LocalizedName,DateRemove\n926,Cruiser,t1,-1\n", 2, 4, "is not a date" },
        { "VehicleChart.csv", "DefID,DefName,LocalizedName,DateRemove\n926,Cruiser,Missing,3/4/2026\n", 2, 3, "the text \"Missing\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_reference_stops_the_build_with_file_line_and_column(string file, string body, int line, int column, string problem)
    {
        using var tmp = new TempFolder();
        WriteBase(tmp);
        // Must come after WriteBase, since it replaces the sound version of the same file.
        Write(tmp, file, body);
        var e = Assert.Throws<ChartSourceException>(() => ChartsStep.Build(tmp["charts"], new ChartsStepOptions()));
        Assert.Equal((file, line, column), (e.FilePath, e.LineNumber, e.ColumnNumber));
        Assert.Contains(problem, e.Message);
    }
}
