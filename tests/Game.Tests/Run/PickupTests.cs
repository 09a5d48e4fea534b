/*
 * Checks what track pickups do when the player nears or touches them: arming, granting,
 * announcing, homing under a magnet, and choosing a journey sign's model. The shared fixture
 * builds each pickup. A test then either steps the fixture's host to run a frame or calls
 * DoCollision directly, and reads the result from the profile, the pickup's own fields and the
 * fixture's log, where events and despawns appear in order. Pickups are made after the fixture,
 * and a step is needed before anything that depends on a frame, such as the collider or the pull.
 */
using Critterfold.Tests.Profile;
using static Critterfold.Tests.Run.TrackObjectFixture;

namespace Critterfold.Tests.Run;

public sealed class PickupTests : IDisposable
{
    private readonly TrackObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The name is the one that comes back in the log as "Despawn CU_Normal", so the two must stay
    /// in step.
    /// </summary>
    private FrolixTagObject_Currency Sun(Vector3 at)
    {
        var sun = Make<FrolixTagObject_Currency>("CU_Normal", at);
        sun._currencyType = CurrencyType.Suns;
        return sun;
    }

    /// <summary>
    /// Both ends of the range are open: at z 4.99 the collider comes on, at exactly 5 it stays off,
    /// and the same holds behind the player. Only z varies between the cases.
    /// </summary>
    [Theory]
    [InlineData(-5f, false)]
    [InlineData(-4.99f, true)]
    [InlineData(0f, true)]
    [InlineData(4.99f, true)]
    [InlineData(5f, false)]
    [InlineData(30f, false)]
    public void A_pickup_is_armed_only_strictly_within_five_units_of_the_player(float z, bool armed)
    {
        var sun = Sun(new Vector3(0f, 1f, z));
        // Checked before the step, so a true result afterwards can only come from the frame that
        // ran.
        Assert.False(sun._collider!.enabled);
        _f.Host.Step();
        Assert.Equal(armed, sun._collider.enabled);
    }

    [Fact]
    public void A_pickup_grants_once_per_spawn_even_when_touched_twice_in_a_frame()
    {
        var sun = Sun(new Vector3(0f, 1f, 2f));
        // At distance 2 this frame switches the collider on, which gives the later check that
        // collecting switched it off something to prove.
        _f.Host.Step();
        int before = _f.Profile.Suns;

        // No step runs between the two contacts, so both fall in one frame. The differing
        // direction and flag show that the second is dropped whatever its arguments.
        sun.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        sun.DoCollision(CollisionDirection.LEFT, true, _f.Player);

        Assert.Equal(before + 1, _f.Profile.Suns);
        Assert.Equal(new[] { FrolixEventID.OnSunsUpdated, FrolixEventID.OnCoinsCollected, "Despawn CU_Normal" }, _f.Log);
        Assert.False(sun._collider!.enabled);

        // The next spawn of the same instance is a new pickup.
        _f.Log.Clear();
        // If the collected state survived the respawn, the next contact would be ignored and the
        // total would stay at before + 1.
        Respawn(sun);
        Assert.False(sun.IsCollected);
        sun.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        Assert.Equal(before + 2, _f.Profile.Suns);
    }

    [Fact]
    public void A_collected_letter_stays_collected_though_it_is_armed_again_near_the_player()
    {
        var letter = Make<FrolixTagObject_Letter>("A", new Vector3(0f, 1f, 1f));
        // Collected before any frame has run. The step then arms the collider at distance 1, so it
        // is the collected state, not a disabled collider, that must stop the second contact.
        letter.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        _f.Host.Step();
        Assert.True(letter._collider!.enabled);
        letter.DoCollision(CollisionDirection.FRONT, false, _f.Player);

        // Handed to the word game once and left on the track for the HUD's flight.
        Assert.Equal(new[] { "Letter A" }, _f.Log);
        Assert.True(letter.gameObject.activeSelf);
    }

    /// <summary>
    /// Each row is the full expected log for a pickup named "P", compared in order. The speed boost
    /// is the one that despawns before its announcement; the magnet and the unknown currency leave
    /// nothing but the despawn.
    /// </summary>
    public static TheoryData<string, string[]> OrderCases => new()
    {
        { "suns", new[] { FrolixEventID.OnSunsUpdated, FrolixEventID.OnCoinsCollected, "Despawn P" } },
        { "pizza", new[] { FrolixEventID.OnPizzaSlicesUpdated, FrolixEventID.OnEmeraldsCollected, "Despawn P" } },
        { "keys", new[] { FrolixEventID.OnKeysUpdated, FrolixEventID.OnKeysCollected, "Despawn P" } },
        { "other currency", new[] { "Despawn P" } },
        { "lure", new[] { FrolixEventID.OnAttractorCollected, FrolixEventID.OnInventoryUpdated, "Despawn P" } },
        { "collectible", new[] { FrolixEventID.OnCollectibleCollected, "Despawn P" } },
        { "chest", new[] { FrolixEventID.OnTreasureCollected, FrolixEventID.OnChestsUpdated, "Despawn P" } },
        { "sign", new[] { FrolixEventID.OnStateSignsUpdated, "Despawn P" } },
        { "speed boost", new[] { "Despawn P", FrolixEventID.OnSpeedBoostCollected } },
        { "magnet", new[] { "Despawn P" } },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Each_kind_grants_and_announces_in_its_own_order(string kind, string[] expected)
    {
        FrolixTagObject_Pickup pickup = kind switch
        {
            "suns" or "pizza" or "keys" or "other currency" => Currency(kind),
            "lure" => Lure(),
            "collectible" => Collectible(),
            "chest" => Make<FrolixTagObject_Treasure>("P"),
            "sign" => Make<FrolixTagObject_StateSign>("P"),
            _ => PowerUp(kind == "magnet" ? PowerupType.MAGNET : PowerupType.SPEED_BOOST),
        };
        // Read before the contact because the checks below compare against the starting values
        // plus one.
        int chests = _f.Profile.Chests, journey = _f.Profile.JourneyProgress;

        pickup.DoCollision(CollisionDirection.FRONT, true, _f.Player);

        // A sign's reward comes with messages of its own before the journey moves on.
        var log = _f.Log.Where(l => l != FrolixEventID.OnItemAcquired);
        // For a sign only the last two entries count, so the messages of its reward may vary in
        // number. Every other kind must match the whole filtered log.
        Assert.Equal(expected, kind == "sign" ? log.TakeLast(2) : log);
        Assert.Empty(_f.Errors);
        if (kind == "chest") Assert.Equal(chests + 1, _f.Profile.Chests);
        if (kind == "sign") Assert.Equal(journey + 1, _f.Profile.JourneyProgress);
        // A magnet announces nothing, so the active power-up is the evidence that it was granted
        // at all.
        if (kind is "magnet" or "speed boost") Assert.True(_f.PowerUps.VerifyPowerup(((FrolixTagObject_Powerup)pickup).PowerUpType));
    }

    private FrolixTagObject_Currency Currency(string kind)
    {
        var c = Make<FrolixTagObject_Currency>("P");
        // The value 99 reaches the case where no currency is granted, which the table expects to
        // end in a plain despawn.
        c._currencyType = kind switch { "suns" => CurrencyType.Suns, "pizza" => CurrencyType.PizzaSlices, "keys" => CurrencyType.Keys, _ => (CurrencyType)99 };
        return c;
    }

    private FrolixTagObject_Attractor Lure()
    {
        var l = Make<FrolixTagObject_Attractor>("P");
        l._attractorDef = ProfileFixture.Lure("l1");
        return l;
    }

    private FrolixTagObject_Collectible Collectible()
    {
        var c = Make<FrolixTagObject_Collectible>("P");
        // An empty definition is enough: its presence is what separates the announced path from
        // the logged error tested further down.
        c._collectibleDef = new CollectibleDef();
        return c;
    }

    private FrolixTagObject_Powerup PowerUp(PowerupType type)
    {
        var p = Make<FrolixTagObject_Powerup>("P");
        p._powerUpType = type;
        p._powerupDef = new TestPowerupDef(1, 1);
        return p;
    }

    [Fact]
    public void Currency_messages_share_one_message_of_amount_one_and_a_lure_message_carries_its_definition()
    {
        // Filled in order of arrival: index 0 is the suns message, 1 the keys message and 2 the
        // lure message.
        var seen = new List<Message>();
        CoreMessageManager.AddStaticListener(FrolixEventID.OnCoinsCollected, seen.Add);
        CoreMessageManager.AddStaticListener(FrolixEventID.OnKeysCollected, seen.Add);
        CoreMessageManager.AddStaticListener(FrolixEventID.OnAttractorCollected, seen.Add);
        Currency("suns").DoCollision(CollisionDirection.FRONT, true, _f.Player);
        Currency("keys").DoCollision(CollisionDirection.FRONT, true, _f.Player);
        Lure().DoCollision(CollisionDirection.FRONT, true, _f.Player);

        // Both currencies send one and the same instance, so the message cannot tell a listener
        // which currency was collected; the event ID does that.
        Assert.Same(seen[0], seen[1]);
        Assert.Equal(1, ((CurrencyCollectedMessage)seen[0]).Amount);
        Assert.Same(ProfileFixture.Lure("l1"), ((AttractorCollectedMessage)seen[2]).AttractorDef);
        // Single also fails if the lure were entered twice in the inventory.
        Assert.Equal(1, _f.Profile.LureInventory.Single(i => i.Def.defID == "l1").AmountOwned);
    }

    [Fact]
    public void A_lure_or_collectible_without_a_definition_is_logged_grants_nothing_and_still_goes()
    {
        _f.P.Log.Expect("Attractor object was collected but has no lure def assigned!!!");
        _f.P.Log.Expect("Collectible object was collected but has no collectible def assigned!!!");
        var lure = Make<FrolixTagObject_Attractor>("Lure_Gone");
        var treat = Make<FrolixTagObject_Collectible>("Collectible_Gone");
        // The treat has an ID that resolves to no definition, while the lure has nothing set. Both
        // must end the same way.
        treat._collectibleDefID = "nosuch";

        lure.DoCollision(CollisionDirection.FRONT, true, _f.Player);
        treat.DoCollision(CollisionDirection.FRONT, true, _f.Player);

        // With only despawns in the log, no grant was announced for either pickup.
        Assert.Equal(new[] { "Despawn Lure_Gone", "Despawn Collectible_Gone" }, _f.Log);
        Assert.Equal(new[] { FrolixTagObject_Attractor.MissingDefLog, FrolixTagObject_Collectible.MissingDefLog }, _f.Errors);
    }

    /// <summary>
    /// With track speed 20 and pull 4, a sun ahead at z 3 moves (20 + 4) * deltaTime in a frame,
    /// and one already passed at z -3 moves (40 + 4) * deltaTime.
    /// </summary>
    [Theory]
    [InlineData(3f, 20f, 1f)]
    [InlineData(-3f, 20f, 2f)]
    public void A_magnetized_sun_homes_at_track_plus_pull_speed_and_twice_the_track_speed_once_passed(float z, float track, float trackSpeeds)
    {
        const float pull = 4f;
        _f.SetTrackSpeed(track);
        var sun = Sun(new Vector3(2f, 1f, z));
        // Shows that the sun stays put without a magnet, and uses up its first frame, in which a
        // fresh pickup is not pulled.
        _f.Host.Step();
        Assert.Equal(z, sun.transform.position.Z);
        _f.PowerUps.ApplyPowerUp(PowerupType.MAGNET, new TestPowerupDef(10f, pull));

        var before = sun.transform.position;
        _f.Host.Step();
        float moved = Vector3.Distance(before, sun.transform.position);
        Assert.True(sun.Magnetized);
        Assert.Equal((trackSpeeds * track + pull) * Time.deltaTime, moved, 3);
        // The distance moved says nothing about direction, so this confirms that the move was
        // towards the player.
        Assert.True(Vector3.Distance(sun.transform.position, _f.Player.transform.position) < Vector3.Distance(before, _f.Player.transform.position));

        // Once magnetized it keeps homing after the magnet ends.
        _f.PowerUps.ActivePowerups.Clear();
        before = sun.transform.position;
        _f.Host.Step();
        Assert.NotEqual(before, sun.transform.position);
    }

    [Fact]
    public void A_sun_outside_the_pull_range_skips_the_first_frame_and_is_not_pulled()
    {
        _f.SetTrackSpeed(20f);
        // Applied before the suns exist, so the missing pull in the next frame is due to the sun
        // being new and not to the magnet starting late.
        _f.PowerUps.ApplyPowerUp(PowerupType.MAGNET, new TestPowerupDef(10f, 4f));
        var near = Sun(new Vector3(0f, 1f, 6f));
        var far = Sun(new Vector3(0f, 1f, 10.5f));

        _f.Host.Step();
        Assert.False(near.Magnetized);
        _f.Host.Step();
        Assert.True(near.Magnetized);
        Assert.False(far.Magnetized);
        Assert.Equal(10.5f, far.transform.position.Z);

        Respawn(near);
        Assert.False(near.Magnetized);
    }

    /// <summary>
    /// The index shown is progress plus signs on the track, capped at 59, the last of 60 models: 10
    /// + 1 gives 11, while 59 + 1 would be 60 and stays at 59.
    /// </summary>
    public static TheoryData<int, int, int> SignCases => new()
    {
        // journey progress, signs already on the track -> sign shown
        { 0, 0, 0 },
        { 10, 1, 11 },
        { 58, 1, 59 },
        { 59, 1, 59 },
    };

    [Theory]
    [MemberData(nameof(SignCases))]
    public void A_journey_sign_shows_the_next_location_clamped_to_the_last(int progress, int onTrack, int shown)
    {
        for (int i = 0; i < progress; i++) _f.Profile.CollectJourneyLocation();
        // ToList forces the signs to be created here. A lazy query would leave none on the track
        // when the tested sign picks its index.
        var others = Enumerable.Range(0, onTrack).Select(i => Sign(60)).ToList();

        var sign = Sign(60);

        Assert.Equal(shown, sign._stateIndex);
        Assert.True(sign._stateSignObjects[shown]!.activeSelf);
        Assert.Equal(1, sign._stateSignObjects.Count(s => s!.activeSelf));
        Assert.Equal(onTrack + 1, FrolixTagObject_StateSign.CurrentSpawnedSignCount);

        // Switching a sign off must hide its model and give back its place in the static count, or
        // later signs would skip locations.
        sign.gameObject.SetActive(false);
        Assert.False(sign._stateSignObjects[shown]!.activeSelf);
        Assert.Equal(onTrack, FrolixTagObject_StateSign.CurrentSpawnedSignCount);
    }

    [Fact]
    public void A_sign_without_the_model_for_its_location_shows_none_and_logs_nothing()
    {
        for (int i = 0; i < 5; i++) _f.Profile.CollectJourneyLocation();
        // Three models cover indexes 0 to 2, so progress 5 points past the array. The index is
        // still kept at 5.
        var sign = Sign(3);
        Assert.Equal(5, sign._stateIndex);
        Assert.Null(sign._stateSignObject);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// The object stays inactive while it is assembled, so the sign's enabling code first runs at
    /// the final SetActive, with its models in place. The models start hidden, so an active one was
    /// chosen by the sign.
    /// </summary>
    private static FrolixTagObject_StateSign Sign(int models)
    {
        var go = new GameObject("PU_JourneyPickup");
        go.SetActive(false);
        go.AddComponent<BoxCollider>();
        var sign = go.AddComponent<FrolixTagObject_StateSign>();
        sign._stateSignObjects = Enumerable.Range(0, models).Select(i =>
        {
            var m = new GameObject("Sign " + i);
            m.transform.SetParent(go.transform, false);
            m.SetActive(false);
            return (GameObject?)m;
        }).ToArray();
        go.SetActive(true);
        return sign;
    }
}
