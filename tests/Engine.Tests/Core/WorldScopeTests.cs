/*
 * Probes which world the engine's static calls work on. Each test opens and closes a WorldScope or
 * HeadlessHost itself, then looks up objects by name to see which world is current. The class does
 * not derive from HostTest, because several tests must begin with no host at all.
 */
namespace Critterfold.Tests;

/// <summary>The engine is used inside a host or a world scope; outside both it refuses instead of making a world of its own.</summary>
public class WorldScopeTests
{
    /// <summary>
    /// Held as delegates, so the engine is not touched until a test invokes one inside
    /// Assert.Throws.
    /// </summary>
    private static readonly Dictionary<string, Action> Reads = new()
    {
        ["new object"] = () => _ = new GameObject("orphan"),
        ["find"] = () => GameObject.Find("orphan"),
        ["time"] = () => _ = Time.frameCount,
        ["scene"] = () => SceneManager.GetActiveScene(),
    };

    public static TheoryData<string> ReadNames => new(Reads.Keys);

    [Theory]
    [MemberData(nameof(ReadNames))]
    public void Reading_the_engine_where_no_host_runs_throws(string what)
    {
        Assert.Null(Host.Current);
        var e = Assert.Throws<InvalidOperationException>(Reads[what]);
        Assert.Contains("no host runs", e.Message);
    }

    [Fact]
    public void A_scope_gives_a_world_and_its_end_takes_the_world_and_its_objects_away()
    {
        GameObject built;
        using (new WorldScope())
        {
            built = new GameObject("built");
            Assert.Same(built, GameObject.Find("built"));
            // A scope supplies a world without a host, so this stays null although objects can be
            // made.
            Assert.Null(Host.Current);
        }
        Assert.False(built.IsAlive());
        Assert.Throws<InvalidOperationException>(() => GameObject.Find("built"));
    }

    [Fact]
    public void Two_scopes_share_nothing()
    {
        using (new WorldScope()) _ = new GameObject("first");
        using var second = new WorldScope();
        Assert.Null(GameObject.Find("first"));
    }

    [Fact]
    public void A_scope_inside_a_host_gives_the_host_its_world_back()
    {
        using var host = new HeadlessHost();
        var kept = new GameObject("kept");
        using (new WorldScope())
        {
            Assert.Null(GameObject.Find("kept"));
            _ = new GameObject("scoped");
        }
        // Ending the inner scope must bring back the host's own world with its objects, not an
        // empty one.
        Assert.Same(host, Host.Current);
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Null(GameObject.Find("scoped"));
    }

    [Fact]
    public void A_disposed_host_leaves_no_world_behind()
    {
        var host = new HeadlessHost();
        _ = new GameObject("left");
        host.Dispose();
        Assert.Null(Host.Current);
        Assert.Throws<InvalidOperationException>(() => GameObject.Find("left"));
    }
}
