/*
 * Fills one template list by hand and checks what the track lineup puts on show from it, and that
 * an unknown list name is refused with a log message. The templates themselves are inactive, so an
 * active tag object found after the build is one that the lineup stood up.
 */
namespace Critterfold.Tests.Devtools;

public sealed class TrackLineupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private static GameObject Template(string name, bool visible)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        t.AddComponent<FrolixTagObject>();
        if (visible) t.AddComponent<MeshRenderer>();
        return t;
    }

    [Fact]
    public void The_lineup_stands_every_visible_template_of_the_named_list_in_rows_and_refuses_an_unknown_name()
    {
        _log.Expect("Track lineup: no template list named 'Moon'");
        var manager = new GameObject("TrackData").AddComponent<TrackDataManager>();
        TrackDataManager.instance = manager;
        var list = ScriptableObject.CreateInstance<ArtSetPrefabList>();
        list._artSetName = "Meadow";
        // PB_Bend has no renderer, and BG_MeadowHills is left out although it has one. With
        // OB_Rock from the non-pooled list that makes the three names and the "(3)" expected
        // below.
        foreach (var (name, visible) in new[] { ("OB_Block", true), ("Tree", true), ("PB_Bend", false), ("BG_MeadowHills", true) })
            list.frolixTagObjects.Add(Template(name, visible).GetComponent<FrolixTagObject>());
        list.nonPooledFrolixTagObjects.Add(Template("OB_Rock", true).GetComponent<FrolixTagObject>());
        manager.ArtSetPrefabLists.Add(list);

        Assert.True(TrackLineup.Build("Meadow"));
        _host.Step(2);

        var shown = Object.FindObjectsOfType<FrolixTagObject>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "OB_Block", "OB_Rock", "Tree" }, shown);
        Assert.Equal("Meadow templates (3)", Assert.Single(Object.FindObjectsOfType<DevScreenLabel>()).text);
        // Checked before the unknown name is tried, so the refusal's own message cannot count
        // here.
        Assert.Empty(_log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception));

        Assert.False(TrackLineup.Build("Moon"));
        Assert.Contains("Track lineup: no template list named 'Moon'", _log.Messages);
    }
}
