using System.Diagnostics;
using System.Reflection;
using Critterfold.Engine.Desktop;

namespace Critterfold.Tests;

public class FontRastersTests
{
    private static int Made(FontRasters rasters) =>
        ((Lazy<FontRasters.Raster?>[])typeof(FontRasters).GetField("_slots", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(rasters)!)
            .Count(s => s.IsValueCreated);

    [Fact]
    public void A_dispose_while_the_worker_makes_atlases_waits_for_the_size_in_hand_only()
    {
        var path = FontLocator.Find();
        Assert.True(path != null, "no TrueType font on this machine");
        // Large sizes of the whole character set: each takes the worker a while, the whole list about a second and a half.
        int[] sizes = { 200, 210, 220, 230, 240, 250, 260, 270, 280, 290 };
        var rasters = new FontRasters(path!, sizes, Engine.Font.characterSet.ToArray());
        rasters.StartAhead(Enumerable.Range(0, sizes.Length));
        var clock = Stopwatch.StartNew();
        while (Made(rasters) == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        rasters.Dispose();

        Assert.InRange(Made(rasters), 1, sizes.Length - 2);
    }
}
