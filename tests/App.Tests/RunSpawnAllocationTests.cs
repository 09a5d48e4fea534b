namespace Critterfold.Tests;

/// <summary>
/// What the track shows now and then in the shipped run, on a headless host: what a special pickup's slot turns into.
/// Made while the level loads, it costs the run's frames nothing when it comes up.
/// </summary>
[Collection("Allocation measurements")]
public sealed class RunSpawnAllocationTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public RunSpawnAllocationTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    private static long Bytes(Action inWork) => SteadyState.Bytes(inWork);

    private void Run()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
    }

    [Fact]
    public void A_special_pickup_turns_into_an_instance_made_ahead_and_a_collected_one_waits_for_the_next()
    {
        Run();
        var templates = TrackDataManager.instance!.GlobalPrefabList!.nonPooledFrolixTagObjects.Where(t => t.IsAlive()).Select(t => t!.gameObject).ToList();
        Assert.Contains(templates, t => t.name == FrolixTagObject_SpecialPickup.JourneySignTemplate);
        var slot = new GameObject("Slot").transform;
        slot.SetParent(ShippedGame.Game.tileMover!.transform, false);
        var pools = ShippedGame.Game.poolManager!;
        // The first turn of the run pays for what any first switch-on pays for; each template's own first turn is measured.
        var first = FrolixTagObject_SpecialPickup.TakeSpare(templates[0], slot)!;
        first.SetActive(true);
        FrolixTagObject_SpecialPickup.HandBack(first);
        foreach (var template in templates)
        {
            GameObject? taken = null;
            long take = Bytes(() =>
            {
                taken = FrolixTagObject_SpecialPickup.TakeSpare(template, slot);
                taken?.SetActive(true);
            });
            Assert.True(taken != null, template.name + " has no instance waiting");
            Assert.True(take == 0, $"{template.name}: the slot's turn allocated {take} B");
            Assert.Equal(template.transform.localPosition, taken!.transform.localPosition);
            // Collected: the track hands it back through the pools, which made no such instance.
            long collected = Bytes(() => pools.Despawn(taken));
            Assert.True(collected == 0, $"{template.name}: handing back allocated {collected} B");
            Assert.True(taken.IsAlive() && !taken.activeInHierarchy, template.name + " was not kept");
            Assert.Same(taken, FrolixTagObject_SpecialPickup.TakeSpare(template, slot));
            FrolixTagObject_SpecialPickup.HandBack(taken);
        }
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void Choosing_a_special_pickups_lure_or_power_up_in_the_run_allocates_nothing()
    {
        Run();
        var lureNames = new string[20];
        var powerupNames = new string[20];
        long bytes = Bytes(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                lureNames[i] = FrolixTagObject_SpecialPickup.LureTemplateName(i * 5f);
                powerupNames[i] = FrolixTagObject_SpecialPickup.PowerupTemplateName();
            }
        });
        var lures = lureNames.ToHashSet();
        var powerups = powerupNames.ToHashSet();
        Assert.True(bytes == 0, $"20 lure and power-up choices allocated {bytes} B");
        Assert.True(lures.Count > 1 && !lures.Contains(""), "lures chosen: " + string.Join(", ", lures));
        Assert.True(powerups.Count > 1 && !powerups.Contains(""), "power-ups chosen: " + string.Join(", ", powerups));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void Handing_back_every_instance_of_a_pool_with_woken_spares_grows_nothing()
    {
        Run();
        var pools = ShippedGame.Game.poolManager!;
        int slot = pools.currentObjectPool;
        // The pool with the most spares made ahead of need: woken in the run, they come back with the queued ones.
        var (name, pool) = pools.artSetPoolList[slot].objectPools.MaxBy(e => e.Value.spares.Count);
        Assert.True(pool.spares.Count > 0, "no pool has spares");
        int count = pool.unused.Count + pool.spares.Count;
        var taken = new List<GameObject>(count);
        for (int i = 0; i < count; i++) taken.Add(pools.Spawn(name, new Vector3(0f, -50f, 0f), Quaternion.Identity, slot, false)!);
        Assert.Equal(count, taken.Distinct().Count());
        Assert.Equal(0, pool.spares.Count);
        long bytes = Bytes(() =>
        {
            for (int i = 0; i < taken.Count; i++) pools.Despawn(taken[i]);
        });
        Assert.True(bytes == 0, $"handing {count} instances of {name} back allocated {bytes} B");
        Assert.Equal(count, pool.unused.Count);
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
