using Critterfold.Tests.Data;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Screens;

/// <summary>English texts for the run's windows, in the localization chart's columns of the run fixture.</summary>
public static class RunWindowTexts
{
    /// <summary>The pounce tutorial's two hints, as shipped.</summary>
    public static readonly ChartRow[] PounceHints = Shipped(UI_Window_PounceTutorial.HintA, UI_Window_PounceTutorial.HintB);

    /// <summary>The shipped English texts of these IDs.</summary>
    public static ChartRow[] Shipped(params string[] ids) =>
        ShippedCharts.Rows("LocalizationChart.en", ids).Rows.Select(r => Text(r.DefId, r.Values[2])).ToArray();

    private static ChartRow Text(string id, string text) => new(id, new[] { id, "Text" + id, text, "-1" });
}
