namespace Critterfold.Tests.Run;

/// <summary>
/// The run's scene (power-ups, track mover, a player at the origin, a profile) with a coin controller at
/// the origin; its magnet and multiplier values are set to 25 / 5 and 60 after it read the chart. Every
/// sun grant and coin message is logged in order.
/// </summary>
internal sealed class CoinRig : IDisposable
{
    public readonly RunFixture F;
    public readonly CoinParticleController Coins;
    public readonly List<string> Log = new();

    public CoinRig(string inSpeedEnd = "40", bool inLogged = true)
    {
        F = new RunFixture(RunFixture.With(("1774", inSpeedEnd)));
        F.Profile.Init();
        F.Profile.MStart();
        if (inLogged)
        {
            CoreMessageManager.AddStaticListener(FrolixEventID.OnCoinsCollected, m => Log.Add("Coins " + ((CurrencyCollectedMessage)m).Amount));
            CoreMessageManager.AddStaticListener(FrolixEventID.OnSunsUpdated, m => Log.Add("Suns"));
        }
        Coins = new GameObject("Coins").AddComponent<CoinParticleController>();
        F.Host.Step();
        Coins._magnetPullRange = 25f;
        Coins._magnetPullSpeed = 5f;
        Coins._multiplierRange = 60f;
    }

    public HeadlessHost Host => F.Host;
    public int Suns => F.Profile.Suns;

    public CoinParticleController.ParticleCoin Add(float x, float y, float z)
    {
        Coins.AddCoin(new Vector3(x, y, z));
        return Coins.ActiveCoins[^1];
    }

    public void Magnet() => F.PowerUps.ApplyPowerUp(PowerupType.MAGNET, RunFixture.Powerup(PowerupDefDefines.MAGNET));
    public void Multiplier() => F.PowerUps.ApplyPowerUp(PowerupType.MULTIPLIER, RunFixture.Powerup(PowerupDefDefines.MULTIPLIER));

    public void SetMover(string inField, float inValue) =>
        typeof(FrolixTileMover).GetField(inField, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(F.Mover, inValue);

    /// <summary>The world positions of the live coins relative to a base, in list order.</summary>
    public (float Z, float Y)[] Relative(Vector3 inBase) =>
        Coins.ActiveCoins.Select(c => Coins.transform.TransformPoint(c.position) - inBase).Select(d => (MathF.Round(d.Z, 3), MathF.Round(d.Y, 3))).ToArray();

    public void Dispose() => F.Dispose();
}

public sealed class CoinParticleTests
{
    private static readonly Vector3 Target = new(0f, CoinParticleController.TargetHeight, 0f);

    [Fact]
    public void The_magnet_and_multiplier_values_come_from_their_definitions_and_a_new_coin_is_plain()
    {
        using var f = new RunFixture();
        var coins = new GameObject("Coins").AddComponent<CoinParticleController>();
        Assert.Equal((25f, 5f, 60f), (coins.MagnetPullRange, coins.MagnetPullSpeed, coins.MultiplierRange));
        f.Host.Step();
        // The chart's rows: magnet Var1 6 / Var2 -1, multiplier Var1 2.
        Assert.Equal((6f, -1f, 2f), (coins.MagnetPullRange, coins.MagnetPullSpeed, coins.MultiplierRange));

        coins.transform.position = new Vector3(0f, 0f, -30f);
        coins.AddCoin(new Vector3(1f, 2f, 40f));
        var coin = Assert.Single(coins.ActiveCoins);
        Assert.Equal((new Vector3(1f, 2f, 70f), 1.5f, false, false, false), (coin.position, coin.size, coin.isMagnetized, coin.isClone, coin.hasBeenCloned));
    }

    [Theory]
    [InlineData(59f, true)]
    [InlineData(-59f, true)]
    [InlineData(60f, false)]
    [InlineData(61f, false)]
    [InlineData(-61f, false)]
    public void The_multiplier_splits_coins_within_its_range_into_two_halves_that_move_apart_and_shrink(float z, bool cloned)
    {
        using var r = new CoinRig();
        r.Multiplier();
        var coin = r.Add(0f, 2f, z);
        r.Host.Step();

        Assert.Equal(cloned ? 2 : 1, r.Coins.ActiveCoins.Count);
        Assert.Equal(cloned, coin.hasBeenCloned);
        if (!cloned) return;
        var twin = r.Coins.ActiveCoins[1];
        Assert.Equal((true, false), (twin.isClone, twin.hasBeenCloned));
        r.Host.Step(30);
        Assert.Equal(2, r.Coins.ActiveCoins.Count);
        Assert.Equal((new Vector3(0.5f, 2.2f, z), 1f), (Round(coin.position), coin.size));
        Assert.Equal((new Vector3(-0.5f, 2.2f, z), 1f), (Round(twin.position), twin.size));
        Assert.Equal(0, r.Suns);
    }

    [Fact]
    public void A_clone_is_never_cloned_again_and_both_halves_grant_a_sun_each_grant_before_message()
    {
        using var r = new CoinRig();
        r.Multiplier();
        r.Add(0f, Target.Y, 10f);
        r.Host.Step(40);
        Assert.Equal(2, r.Coins.ActiveCoins.Count);
        Assert.All(r.Coins.ActiveCoins, c => Assert.True(c.isClone ^ c.hasBeenCloned));

        // The track brings the pair to the player: both halves are collected in the same frame.
        r.Coins.transform.position = new Vector3(0f, 0f, -10f);
        r.Host.Step();
        Assert.Empty(r.Coins.ActiveCoins);
        Assert.Equal(2, r.Suns);
        Assert.Equal(new[] { "Suns", "Coins 1", "Suns", "Coins 1" }, r.Log);
    }

    [Theory]
    // Offset of the coin from the point 0.625 above the player; collected when closer than 1.5.
    [InlineData(1.49f, 0f, 0f, true)]
    [InlineData(1.51f, 0f, 0f, false)]
    [InlineData(0f, 1.49f, 0f, true)]
    [InlineData(0f, -0.625f, 0f, true)]
    [InlineData(0f, 0f, 1.51f, false)]
    [InlineData(0f, 0f, -1.49f, true)]
    public void Coins_are_collected_within_one_and_a_half_units_of_a_point_above_the_player(float dx, float dy, float dz, bool collected)
    {
        using var r = new CoinRig();
        r.Add(dx, Target.Y + dy, dz);
        r.Host.Step();
        Assert.Equal(collected ? 0 : 1, r.Coins.ActiveCoins.Count);
        Assert.Equal(collected ? 1 : 0, r.Suns);
    }

    [Theory]
    // Coin z ahead of the player; the pull window is -25 < dz < 25, both ends excluded.
    [InlineData(25f, false)]
    [InlineData(24.9f, true)]
    [InlineData(-25f, false)]
    [InlineData(-24.9f, true)]
    public void The_magnet_pulls_only_coins_inside_its_window(float z, bool pulled)
    {
        using var r = new CoinRig();
        r.Magnet();
        var coin = r.Add(0f, Target.Y, z);
        r.Host.Step();
        Assert.Equal(pulled, coin.isMagnetized);
        // Pull speed 5 on a standing track: 0.1 a frame toward the player.
        Assert.Equal(pulled ? z - MathF.Sign(z) * 0.1f : z, coin.position.Z, 4);
        Assert.Equal(0, r.Suns);
    }

    [Theory]
    // Controller z, track speed -> units per second toward the player.
    [InlineData(0f, 20f, 25f)]
    [InlineData(-5f, 20f, 45f)]
    public void A_magnetized_coin_homes_at_track_plus_pull_speed_plus_the_track_once_more_when_the_controller_is_behind_and_after_the_magnet(
        float controllerZ, float track, float speed)
    {
        using var r = new CoinRig();
        r.SetMover("_speed", track);
        r.Coins.transform.position = new Vector3(0f, 0f, controllerZ);
        r.Magnet();
        var coin = r.Add(10f, Target.Y, 0f);
        var before = coin.position;
        r.Host.Step();
        Assert.Equal(speed * 0.02f, Vector3.Distance(before, coin.position), 3);

        r.F.PowerUps.RemoveAllPowerUps();
        before = coin.position;
        r.Host.Step();
        Assert.True(coin.isMagnetized);
        Assert.Equal(speed * 0.02f, Vector3.Distance(before, coin.position), 3);
    }

    [Theory]
    // Coin world z, destroy distance -> stays. Only coins outside the pull window are dropped, never granted.
    [InlineData(-26f, 20f, false)]
    [InlineData(-24f, 20f, true)]
    [InlineData(-26f, 30f, true)]
    [InlineData(-40f, 30f, false)]
    public void Coins_left_behind_beyond_the_destroy_distance_are_removed_without_a_grant(float z, float destroy, bool stays)
    {
        using var r = new CoinRig();
        var generator = new GameObject("Generator").AddComponent<FrolixLevelGenerator>();
        generator.DestroyTileDistance = destroy;
        r.F.Game.levelGenerator = generator;
        r.Add(6f, 0f, z);
        r.Host.Step();
        Assert.Equal(stays ? 1 : 0, r.Coins.ActiveCoins.Count);
        Assert.Equal(0, r.Suns);
        Assert.Empty(r.Log);
    }

    [Fact]
    public void A_straight_line_collected_in_order_counts_its_chain_and_a_magnetized_coin_that_moved_breaks_it()
    {
        using var r = new CoinRig();
        foreach (var z in new[] { 5f, 10f, 15f, 20f, 30f }) r.Add(0f, Target.Y, z);
        var chain = new List<int>();
        for (int i = 1; i <= 4; i++)
        {
            r.Coins.transform.position = new Vector3(0f, 0f, -5f * i);
            r.Host.Step();
            chain.Add(r.Coins.ChainCount);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, chain);
        Assert.Equal(30f, r.Coins.NextCoinZPos);

        r.Coins._magnetPullSpeed = 200f;
        r.Magnet();
        Assert.True(r.Host.StepUntil(() => r.Coins.ActiveCoins.Count == 0, 10));
        Assert.Equal(0, r.Coins.ChainCount);
        Assert.Equal(5, r.Suns);
    }

    public static TheoryData<bool, bool, float, float, float, (float, float)[]> Arches => new()
    {
        // chain, anchored, base y, landing height, track target speed -> (z, height) of each coin from the base
        // A chain arch at top speed 40 is 24 long: five coins 6 apart, the apex over the base.
        { true, false, 1f, 1f, 0f, new[] { (-12f, 0f), (-6f, 1.188f), (0f, 3.3f), (6f, 1.188f), (12f, 0f) } },
        // A single arch is one jump at run speed 25 (the floor when the track is slower): 15 long.
        { false, false, 1f, 1f, 0f, new[] { (-7.5f, 0f), (0f, 3.3f), (7.5f, 0f) } },
        // At target speed 35 the jump is 21 long: five coins.
        { false, false, 1f, 1f, 35f, new[] { (-10.5f, 0f), (-5.25f, 2.475f), (0f, 3.3f), (5.25f, 2.475f), (10.5f, 0f) } },
        // Anchored off a ledge 2 above the landing: from the take-off point, down to the landing height.
        { false, true, 3f, 1f, 0f, new[] { (0f, 0f), (4.527f, 2.781f), (9.053f, 3.159f), (13.58f, 1.131f), (18.107f, -2f) } },
        // Anchored with the landing above the base: no landing offset, the arch ends at the apex.
        { false, true, 1f, 3f, 0f, new[] { (0f, 0f), (3.75f, 2.475f), (7.5f, 3.3f) } },
        // Anchored chain so fast that the arch would be shorter than one spacing (or negative): one coin at the apex.
        { true, true, 1f, 3f, 70f, new[] { (21f, 3.3f) } },
        { true, true, 1f, 3f, 100f, new[] { (30f, 3.3f) } },
    };

    [Theory]
    [MemberData(nameof(Arches))]
    public void Arches_lay_their_coins_along_the_jump(bool chain, bool anchored, float baseY, float landing, float targetSpeed, (float, float)[] expected)
    {
        using var r = new CoinRig();
        r.SetMover("_targetSpeed", targetSpeed);
        var at = new Vector3(-4f, baseY, 50f);
        r.Coins.AddCoinArch(at, chain, anchored, landing, 5f);
        var laid = r.Relative(at);
        Assert.Equal(expected.Length, laid.Length);
        for (int i = 0; i < laid.Length; i++)
        {
            Assert.Equal(expected[i].Item1, laid[i].Z, 0.002f);
            Assert.Equal(expected[i].Item2, laid[i].Y, 0.002f);
        }
        Assert.All(r.Coins.ActiveCoins, c => Assert.Equal(-4f, c.position.X));
    }

    [Fact]
    public void A_vehicle_raises_the_arch_run_speed_floor()
    {
        using var r = new CoinRig();
        r.F.Ride("v10");
        var at = new Vector3(0f, 1f, 50f);
        r.Coins.AddCoinArch(at, false, false, 1f, 5f);
        // 25 + 10: the same arch as at target speed 35.
        Assert.Equal(new[] { -10.5f, -5.25f, 0f, 5.25f, 10.5f }, r.Relative(at).Select(c => c.Z));
    }

    [Fact]
    public void Clearing_removes_every_coin_without_a_grant_and_the_records_serve_again()
    {
        using var r = new CoinRig();
        r.Multiplier();
        r.Add(0f, 5f, 3f);
        r.Add(0f, 2f, 40f);
        r.Host.Step();
        Assert.Equal(4, r.Coins.ActiveCoins.Count);
        r.Coins.ClearCoins();
        r.Host.Step(30);
        Assert.Empty(r.Coins.ActiveCoins);
        Assert.Equal(0, r.Suns);
        Assert.Empty(r.Log);

        // A record reused after a clear is not moved by the split it had before.
        r.F.PowerUps.RemoveAllPowerUps();
        var fresh = r.Add(7f, 9f, 80f);
        r.Host.Step(30);
        Assert.Equal((new Vector3(7f, 9f, 80f), 1.5f), (fresh.position, fresh.size));
    }

    [Fact]
    public void More_than_five_hundred_coins_drop_the_extra_ones_with_one_warning()
    {
        using var r = new CoinRig();
        for (int i = 0; i < CoinParticleController.MaxCoins + 3; i++) r.Add(20f, 0f, 100f + i);
        Assert.Equal(CoinParticleController.MaxCoins, r.Coins.ActiveCoins.Count);
        Assert.Equal(599f, r.Coins.ActiveCoins[^1].position.Z);
        Assert.Equal(DiagnosticLines.Kept ? 1 : 0, r.F.Log.Entries.Count(e => e.Message.Contains("coins at once", StringComparison.Ordinal)));

        // A multiplier split at the limit leaves the coin whole and does not try again.
        r.Coins.transform.position = new Vector3(0f, 0f, -80f);
        r.Multiplier();
        r.Host.Step(2);
        Assert.Equal(CoinParticleController.MaxCoins, r.Coins.ActiveCoins.Count);
        Assert.True(r.Coins.ActiveCoins[0].hasBeenCloned);
    }

    [Fact]
    public void Each_frame_the_coin_system_draws_every_coin_spun_by_its_z_and_the_glow_only_on_high_quality()
    {
        using var r = new CoinRig();
        var settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        settings.SetInstance();
        settings.quality = DeviceQualityLevel.High;
        var coinSystem = new GameObject("CoinSystem").AddComponent<ParticleSystem>();
        var glowSystem = new GameObject("GlowSystem").AddComponent<ParticleSystem>();
        r.Coins._coinParticleSystem = coinSystem;
        r.Coins._glowParticleSystem = glowSystem;
        r.Coins._rotationOffsetFactor = 2f;
        r.Coins._glowOffset = 1f;
        r.Coins._glowScale = 0.5f;
        r.Add(3f, 1f, 40f);
        r.Add(-3f, 2f, 50f);
        r.Host.Step();

        var drawn = new Particle[4];
        Assert.Equal(2, coinSystem.GetParticles(drawn));
        float spin = r.Coins._currentRotation;
        Assert.Equal(100f * 0.02f * 2f, spin, 3); // two frames of 100 degrees a second
        Assert.Equal((new Vector3(-3f, 2f, 50f), 1.5f), (drawn[1].position, drawn[1].startSize));
        Assert.Equal(new Vector3(90f, spin + 100f, 0f), drawn[1].rotation3D);
        Assert.Equal(2, glowSystem.GetParticles(drawn));
        Assert.Equal((new Vector3(-3f, 2f, 51f), 0.75f), (drawn[1].position, drawn[1].startSize));

        settings.quality = DeviceQualityLevel.Medium;
        r.Host.Step();
        Assert.Equal(2, coinSystem.particleCount);
        Assert.Equal(0, glowSystem.particleCount);
        settings.UnsetInstance();
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}

[Collection("Allocation measurements")]
public sealed class CoinParticleAllocationTests
{
    [Fact]
    public void Steady_frames_with_magnet_multiplier_homing_and_collecting_coins_allocate_nothing_in_the_coin_loop()
    {
        using var r = new CoinRig(inLogged: false);
        // The profile's grant builds its own update messages; this counts the controller's loop, its shared
        // coin message on the bus and the split tweens.
        int suns = 0;
        CoreMessageManager.AddStaticListener(FrolixEventID.OnCoinsCollected, m => suns++);
        UserInfoManager.instance = null;
        r.Magnet();
        r.Multiplier();
        r.SetMover("_speed", 25f);
        // The track scrolls the coins in: far ones wait, near ones split, get pulled in and collected; new ones
        // are laid ahead as fast as they go.
        int laid = 0;
        void Frames()
        {
            for (int k = 0; k < 20; k++)
            {
                var at = r.Coins.transform.position;
                r.Coins.transform.position = at with { Z = at.Z - 0.5f };
                while (r.Coins.ActiveCoins.Count < 450) r.Add(laid % 3 - 1f, 1f, 40f + laid++ % 160 * 0.5f);
                r.Host.Step();
            }
        }
        for (int i = 0; i < 4; i++) Frames();
        int before = suns;
        Assert.Equal(0, SteadyState.FewestBytes(Frames));
        Assert.True(suns > before + 20, "collected while measuring: " + (suns - before));
        Assert.Contains(r.Coins.ActiveCoins, c => c.isClone);
        Assert.Contains(r.Coins.ActiveCoins, c => c.isMagnetized);
    }
}
