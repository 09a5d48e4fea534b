/*
 * Checks what a runner's contact with obstacles, water and gaps leads to, through calls to
 * DoCollision and, in the last test, through real physics contacts. The shared fixture stands in
 * for the player, power-ups, profile and level generator. What the collision code asks of them
 * lands in one text log in call order, while the object that was hit is read from the generator's
 * collidedObject. Table rows set up the runner's state first, since the outcome depends on it at
 * the moment of contact.
 */
using static Critterfold.Tests.Run.TrackObjectFixture;

namespace Critterfold.Tests.Run;

public sealed class ObstacleAndWaterTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each table row, so log, power-ups and
    /// collidedObject start fresh; Dispose ends the fixture after each.
    /// </summary>
    private readonly TrackObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Puts the definition straight into the vehicle, so waterproof is the one trait a case varies.
    /// </summary>
    private Vehicle Ride(bool waterproof)
    {
        var v = new GameObject("Cart").AddComponent<Vehicle>();
        v._vehicleDef = new TestVehicleDef(waterproof);
        return v;
    }

    /// <summary>
    /// Only front hits restart or despawn; side hits are recorded even with armor or a vehicle. For
    /// a protected front hit, indestructible decides: restarted if true, despawned if false. The
    /// unfinished tutorial restarts even for a destructible obstacle.
    /// </summary>
    public static TheoryData<CollisionDirection, bool, string, string> ObstacleCases => new()
    {
        // direction, indestructible, state ("armor", "vehicle", "lost vehicle", "cooldown", "tutorial", "" none) -> outcome
        { CollisionDirection.LEFT, false, "armor", "recorded" },
        { CollisionDirection.RIGHT, true, "vehicle", "recorded" },
        { CollisionDirection.FRONT, false, "", "recorded" },
        { CollisionDirection.FRONT, true, "vehicle", "restarted" },
        { CollisionDirection.FRONT, false, "vehicle", "despawned" },
        // The vehicle is noted before the hit: one the hit uses up still absorbs it.
        { CollisionDirection.FRONT, false, "lost vehicle", "despawned" },
        { CollisionDirection.FRONT, false, "armor", "despawned" },
        // The cooldown is read after the hit: the runner's own shield sets it during the call.
        { CollisionDirection.FRONT, false, "cooldown", "despawned" },
        { CollisionDirection.FRONT, true, "cooldown", "restarted" },
        { CollisionDirection.FRONT, false, "tutorial", "restarted" },
        { CollisionDirection.LEFT, false, "tutorial", "recorded" },
    };

    [Theory]
    [MemberData(nameof(ObstacleCases))]
    public void An_obstacle_hit_records_restarts_or_despawns_the_template_root(CollisionDirection dir, bool indestructible, string state, string outcome)
    {
        // A child obstacle stands for its template root.
        var root = Make<FrolixTagObject>("OB_Wall2");
        var part = Make<FrolixTagObject_Obstacle>("Half");
        part.transform.SetParent(root.transform, false);
        part._indestructible = indestructible;
        // The contact is on the child, but collidedObject and the despawn entry must name this
        // root, OB_Wall2, not Half.
        part._rootObject = root;
        // The empty state matches no case and leaves the runner unprotected, which is how a front
        // hit ends up recorded.
        switch (state)
        {
            case "armor": _f.PowerUps.ApplyPowerUp(PowerupType.ARMOR, new TestPowerupDef(0, 0)); break;
            case "vehicle": _f.Player.Ride = Ride(false); break;
            case "lost vehicle": _f.Player.Ride = Ride(false); _f.Player.LoseRideOnHit = true; break;
            case "cooldown": _f.Player.CooldownAfterHit = 1f; break;
            case "tutorial": _f.Profile.GameplayTutorialCompleted = false; break;
        }

        part.DoCollision(dir, true, _f.Player);

        Assert.Equal("Hit " + dir + " fatal=True splat=False Earth", _f.Log[0]);
        // collidedObject is set only when the hit stands; a restart or despawn leaves it null.
        Assert.Equal(outcome == "recorded" ? root : null, _f.Generator.collidedObject);
        Assert.Equal(outcome == "restarted", _f.Log.Contains("Restart"));
        Assert.Equal(outcome == "despawned", _f.Log.Contains("Despawn OB_Wall2"));
        // The hit is logged first in every case. A recorded one adds nothing, while the others add
        // exactly one entry, so a restart and a despawn can't both happen.
        Assert.Equal(outcome == "recorded" ? 1 : 2, _f.Log.Count);
    }

    [Fact]
    public void A_contact_without_damage_does_nothing_and_a_nonfatal_obstacle_hits_once_per_spawn()
    {
        var fence = Make<FrolixTagObject_Obstacle>("OB_LowFence");
        fence._fatalFrontCollision = false;
        fence._collider = fence.GetComponent<BoxCollider>();
        fence._materialType = FrolixTagObject.FrolixTagObjectMaterialType.Wood;
        fence._cameraSplat = true;

        // The second argument is the damage permission: with false there is no log entry and the
        // collider stays on, so the fence can still hit afterwards.
        fence.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        Assert.Empty(_f.Log);
        Assert.True(fence._collider.enabled);

        fence.DoCollision(CollisionDirection.FRONT, true, _f.Player);
        Assert.Equal(new[] { "Hit FRONT fatal=False splat=True Wood" }, _f.Log);
        // Switching the collider off is what limits the fence to one hit; the respawn below must
        // switch it on again, or a reused fence would no longer collide.
        Assert.False(fence._collider.enabled);
        Assert.Same(fence, _f.Generator.collidedObject);

        Respawn(fence);
        Assert.True(fence._collider.enabled);

        // A fatal obstacle keeps its collider: the runner ends the run.
        var block = Make<FrolixTagObject_Obstacle>("OB_Block");
        block._collider = block.GetComponent<BoxCollider>();
        block.DoCollision(CollisionDirection.FRONT, true, _f.Player);
        Assert.True(block._collider.enabled);
    }

    /// <summary>
    /// A waterproof vehicle swims over Water even with armor on, but still drops into Air. Without
    /// one, armor adds a despawn to the front hit on Water, while the side hit on Air logs the fall
    /// alone.
    /// </summary>
    public static TheoryData<FallDeathType, bool, CollisionDirection, bool, string> WaterCases => new()
    {
        // kind, waterproof vehicle, direction, armor -> log
        { FallDeathType.Water, true, CollisionDirection.FRONT, true, "Swimming True" },
        { FallDeathType.Air, true, CollisionDirection.FRONT, false, "HitAir" },
        { FallDeathType.Water, false, CollisionDirection.FRONT, false, "HitWater" },
        { FallDeathType.Water, false, CollisionDirection.FRONT, true, "HitWater, Despawn GT_02" },
        { FallDeathType.Air, false, CollisionDirection.LEFT, true, "HitAir" },
    };

    [Theory]
    [MemberData(nameof(WaterCases))]
    public void Water_and_gaps_drop_the_player_in_unless_a_floating_vehicle_swims_across(FallDeathType kind, bool waterproof,
        CollisionDirection dir, bool armor, string expected)
    {
        // The object's name matters: the despawn entry in the log is built from it.
        var water = new GameObject("GT_02").AddComponent<FrolixTagObject_Water>();
        water.myFallDeathType = kind;
        if (waterproof) _f.Player.Ride = Ride(true);
        if (armor) _f.PowerUps.ApplyPowerUp(PowerupType.ARMOR, new TestPowerupDef(0, 0));

        // Damage permission is ignored.
        water.DoCollision(dir, false, _f.Player);

        Assert.Equal(expected, string.Join(", ", _f.Log));
        bool swam = expected.StartsWith("Swimming", StringComparison.Ordinal);
        // The collider stays on only for a swim, which still needs the contact to end later. After
        // a drop it is off, and the water is kept as collidedObject even when armor despawns it,
        // unlike an obstacle.
        Assert.Equal(swam, water.Collider!.enabled);
        Assert.Equal(swam ? null : water, _f.Generator.collidedObject);
        Assert.NotNull(water.GetComponent<Rigidbody>());
    }

    [Fact]
    public void A_floating_vehicle_leaving_the_water_reports_the_swim_over()
    {
        var water = new GameObject("GT_02").AddComponent<FrolixTagObject_Water>();
        water.Collider!.size = new Vector3(4f, 1f, 4f);
        // The box is 1 high and centred at -0.5, so its surface is at 0. The sphere of radius 0.5
        // at height 0.4 reaches down to -0.1 and overlaps it by 0.1.
        water.transform.position = new Vector3(0f, -0.5f, 0f);
        var body = _f.Player.gameObject.AddComponent<Rigidbody>();
        // Without gravity the body stays at 0.4, so the contact lasts until the test moves it.
        body.useGravity = false;
        _f.Player.gameObject.AddComponent<SphereCollider>().radius = 0.5f;
        _f.Player.transform.position = new Vector3(0f, 0.4f, 0f);
        _f.Player.Ride = Ride(true);
        _f.Host.Step(3);
        // The player's runner hands the low water contact to the water, which starts the swim.
        Assert.Equal(new[] { "Swimming True" }, _f.Log);

        // At height 5 the sphere's lowest point is 4.5, well clear of the surface, so the contact
        // ends and the swim is reported over once.
        body.position = new Vector3(0f, 5f, 0f);
        _f.Host.Step(3);
        Assert.Equal(new[] { "Swimming True", "Swimming False" }, _f.Log);
    }
}
