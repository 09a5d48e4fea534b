using System.Reflection;
using static Critterfold.Tests.Run.TrackObjectFixture;

namespace Critterfold.Tests.Run;

public sealed class TrackObjectKindsTests : IDisposable
{
    private readonly TrackObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_bend_marker_sets_the_next_curve_and_a_transition_trigger_starts_it_once_per_spawn()
    {
        var bend = Make<FrolixTagObject_PathBend>("PB_Bend");
        // Only x and y end up in _nextCurvature; the 9 takes no part in it.
        bend.BendSettings = new Vector3(-0.6f, -1.4f, 9f);
        var trigger = Make<FrolixTagObject_TriggerTransition>("TR_Curve");

        bend.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        Assert.Equal(new Vector2(-0.6f, -1.4f), _f.Curve._nextCurvature);
        // The marker only stores the curve. No Transition entry may appear until the trigger is
        // hit.
        Assert.Equal(new[] { FrolixEventID.OnTunnelEnter }, _f.Log);

        trigger.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        // The second hit must add nothing: the log below holds one Transition and one Trigger
        // entry for two hits.
        trigger.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        Assert.Equal(new[] { FrolixEventID.OnTunnelEnter, "Transition", "Trigger TR_Curve" }, _f.Log);
        Assert.True(trigger.Fired);
        Assert.Equal((FrolixData.eEnvironmentType.ARTSET_TRANSITION, FrolixData.eEnvironmentTriggerScope.FIRSTONEONLY), (trigger.TriggerType, trigger.TriggerScope));

        // Spawning again clears Fired, so of three hits in all the first and the third are logged.
        Respawn(trigger);
        Assert.False(trigger.Fired);
        trigger.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        Assert.Equal(2, _f.Log.Count(l => l == "Trigger TR_Curve"));
    }

    [Fact]
    public void A_plain_trigger_sender_fires_once_per_spawn_and_a_skipped_transition_not_at_all()
    {
        var sender = Make<FrolixTagObject_TriggerSender>("TR_Sender");
        sender.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        sender.DoCollision(CollisionDirection.FRONT, false, _f.Player);

        var skipped = Make<FrolixTagObject_TriggerTransition>("TR_Transition");
        // The skipped hit must leave neither a Transition nor a Trigger entry, so the sender's
        // single line is the whole log.
        skipped.SkipNextCollision();
        skipped.DoCollision(CollisionDirection.FRONT, false, _f.Player);

        Assert.Equal(new[] { "Trigger TR_Sender" }, _f.Log);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void A_chance_to_spawn_of_zero_despawns_at_once_and_of_one_never(float chance, bool despawned)
    {
        var go = new GameObject("Flower");
        // Inactive before the component is added, so that _spawnChance is set by the time the
        // first enabling draws against it.
        go.SetActive(false);
        var flower = go.AddComponent<FrolixTagObject_ChanceToSpawn>();
        flower._spawnChance = chance;
        // The draw is random, so one round could pass by luck; twenty make a wrong comparison at
        // either end likely to show.
        for (int i = 0; i < 20; i++)
        {
            // With chance 0 the object is already inactive again when this call returns: enabling
            // it leads to RecordingGenerator.DespawnObject, which logs and switches it off.
            go.SetActive(true);
            Assert.Equal(!despawned, go.activeSelf);
            go.SetActive(false);
        }
        Assert.Equal(despawned ? 20 : 0, _f.Log.Count(l => l == "Despawn Flower"));
    }

    /// <summary>
    /// Gives a fixed category in place of the real choice and keeps the z it was asked for. AskedZ
    /// starts as NaN, which equals no expected position, so a slot that never asks cannot pass.
    /// </summary>
    private sealed class FixedSpawner : SpecialPickupSpawner
    {
        public SpecialPickupSpawner.SpecialPickupCategory Answer;
        public float AskedZ = float.NaN;

        public override SpecialPickupCategory RequestSpecialPickupSpawn(float inZ)
        {
            AskedZ = inZ;
            return Answer;
        }
    }

    /// <summary>
    /// Call this before enabling the slot, because the slot asks for its category while it is being
    /// enabled.
    /// </summary>
    private FixedSpawner Spawner(SpecialPickupSpawner.SpecialPickupCategory inAnswer)
    {
        // Never started: it answers without the tunables.
        var go = new GameObject("Spawner");
        go.SetActive(false);
        var s = go.AddComponent<FixedSpawner>();
        s.Answer = inAnswer;
        _f.Game._specialPickupSpawner = s;
        return s;
    }

    [Theory]
    [InlineData(SpecialPickupSpawner.SpecialPickupCategory.NONE, 0, "")]
    [InlineData(SpecialPickupSpawner.SpecialPickupCategory.EMERALD, 0, "CU_Premium")]
    [InlineData(SpecialPickupSpawner.SpecialPickupCategory.KEY, 0, "CU_Key")]
    [InlineData(SpecialPickupSpawner.SpecialPickupCategory.CHEST, 0, "CO_Treasure")]
    [InlineData(SpecialPickupSpawner.SpecialPickupCategory.STATE_SIGN, 59, "PU_JourneyPickup")]
    [InlineData(SpecialPickupSpawner.SpecialPickupCategory.STATE_SIGN, 60, "")]
    [InlineData(SpecialPickupSpawner.SpecialPickupCategory.COLLECTIBLE, 0, "")]
    [InlineData((SpecialPickupSpawner.SpecialPickupCategory)42, 0, "")]
    public void A_special_slot_picks_its_template_by_category(SpecialPickupSpawner.SpecialPickupCategory category, int journey, string expected)
    {
        // The limit for state signs lies between 59 and 60 collected places: at 59 the slot still
        // gets PU_JourneyPickup, at 60 it gets an empty name. COLLECTIBLE and the undefined value
        // 42 give an empty name as well.
        for (int i = 0; i < journey; i++) _f.Profile.CollectJourneyLocation();
        Assert.Equal(expected, FrolixTagObject_SpecialPickup.TemplateName(category));
    }

    [Fact]
    public void A_special_slot_turns_into_the_instance_made_ahead_with_the_pools_and_a_collected_one_waits_there_again()
    {
        var key = new GameObject("CU_Key");
        key.SetActive(false);
        // An offset that is not zero shows that the instance keeps the template's local position
        // once it hangs under the slot.
        key.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        var templates = new List<FrolixTagObject?> { key.AddComponent<FrolixTagObject_Currency>() };
        var manager = new GameObject("TrackData").AddComponent<TrackDataManager>();
        TrackDataManager.instance = manager;
        var list = ScriptableObject.CreateInstance<ArtSetPrefabList>();
        list.nonPooledFrolixTagObjects.AddRange(templates);
        // No load runs here, so the private field is filled by reflection; the slot finds its
        // template through this list.
        typeof(TrackDataManager).GetField("_globalPrefabList", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(manager, list);
        Spawner(SpecialPickupSpawner.SpecialPickupCategory.KEY);
        var pools = _f.Game.poolManager = new GameObject("Pools").AddComponent<PoolManager>();
        // These charts have no lure list: the lure choice it reads ahead finds none.
        _f.P.Log.Expect("Unable to find DefID: " + ListDefDefines.ATTRACTORSHOPITEMS + " on ListChart");

        FrolixTagObject_SpecialPickup.MakeSparesAhead(templates, pools, _f.Game.transform);
        // The second call must not make another spare: one per template is enough, and the count
        // stays 1.
        FrolixTagObject_SpecialPickup.MakeSparesAhead(templates, pools, _f.Game.transform);
        Assert.Equal(1, pools.MadeAheadCount(key));

        var go = new GameObject("SP_Slot");
        go.SetActive(false);
        var slot = go.AddComponent<FrolixTagObject_SpecialPickup>();
        go.SetActive(true);
        var made = slot.SpawnedObject!;
        // Taking the spare empties the store (1 to 0), hangs it under the slot and switches it on,
        // although the template is inactive.
        Assert.Equal((0, go.transform, new Vector3(0f, 1.5f, 0f), true), (pools.MadeAheadCount(key), made.transform.parent, made.transform.localPosition, made.activeInHierarchy));

        // Collected: the track hands it back through the pools; the next slot takes the same one.
        pools.Despawn(made);
        // Handing the same object back twice must store it once. A count of 2 would let two slots
        // receive one instance.
        pools.Despawn(made);
        Assert.Equal((1, false), (pools.MadeAheadCount(key), made.activeSelf));
        go.SetActive(false);
        // A frame passes so that a pending destroy would take effect. The returned instance no
        // longer belongs to the slot and must outlive the slot's despawn, unlike the plain copy in
        // the next test.
        _f.Host.Step();
        Assert.True(made.IsAlive());
        go.SetActive(true);
        Assert.Same(made, slot.SpawnedObject);
    }

    [Fact]
    public void A_special_slot_copies_the_global_template_under_itself_and_drops_it_at_despawn()
    {
        _f.P.Log.Expect("Special Pickup Error: Could not find prefab CO_Treasure");
        var manager = new GameObject("TrackData").AddComponent<TrackDataManager>();
        TrackDataManager.instance = manager;
        var list = ScriptableObject.CreateInstance<ArtSetPrefabList>();
        var key = new GameObject("CU_Key");
        key.SetActive(false);
        list.nonPooledFrolixTagObjects.Add(key.AddComponent<FrolixTagObject_Currency>());
        typeof(TrackDataManager).GetField("_globalPrefabList", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(manager, list);
        // No spares are made ahead in this test, so the slot has to copy the template.
        var spawner = Spawner(SpecialPickupSpawner.SpecialPickupCategory.KEY);

        var go = new GameObject("SP_Slot");
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, 42f);
        var slot = go.AddComponent<FrolixTagObject_SpecialPickup>();
        go.SetActive(true);

        Assert.Equal(42f, spawner.AskedZ);
        var copy = slot.SpawnedObject;
        Assert.NotNull(copy);
        Assert.Same(go.transform, copy!.transform.parent);
        // The template is inactive, so the copy must have been switched on by the slot.
        Assert.True(copy.activeSelf);
        Assert.NotSame(key, copy);

        go.SetActive(false);
        // The copy goes with the slot's despawn, but a destroy only takes effect as the frame is
        // stepped.
        _f.Host.Step();
        Assert.False(copy.IsAlive());

        // A name the global list lacks is logged and nothing spawns.
        spawner.Answer = SpecialPickupSpawner.SpecialPickupCategory.CHEST;
        // The same slot is used again, so a null here also shows that it kept no reference to the
        // earlier copy.
        go.SetActive(true);
        Assert.Null(slot.SpawnedObject);
        Assert.Equal(new[] { FrolixTagObject_SpecialPickup.MissingTemplateLog + "CO_Treasure" }, _f.Errors);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(50f, 0)]
    [InlineData(50.01f, 1)]
    [InlineData(80f, 1)]
    [InlineData(80.01f, 2)]
    [InlineData(100f, 2)]
    public void A_lure_wins_when_the_draw_left_over_does_not_exceed_its_chance(float draw, int won)
    {
        // Each chance is taken off the draw until what is left fits. A draw of 80 leaves 30 after
        // the first, which does not exceed 30, so index 1 wins; 80.01 leaves 30.01, passes on and
        // falls to index 2. Exact limits belong to the earlier entry.
        Assert.Equal(won, FrolixTagObject_SpecialPickup.PickByChance(new[] { 50f, 30f, 20f }, draw));
        // Chances short of 100 leave the top of the range to nobody.
        Assert.Equal(draw > 80f ? -1 : won, FrolixTagObject_SpecialPickup.PickByChance(new[] { 50f, 30f }, draw));
    }

    [Fact]
    public void Without_a_lure_or_power_up_to_choose_the_slot_logs_it_and_stays_empty()
    {
        _f.P.Log.Expect("Unable to find DefID: 801 on ListChart");
        _f.P.Log.Expect("Problem getting LurePrefab Path!!!");
        _f.P.Log.Expect("Chose a null powerup def!!!");
        // This call accounts for the first two lines, the missing list and then the missing lure;
        // the power-up call adds the third.
        Assert.Equal("", FrolixTagObject_SpecialPickup.TemplateName(SpecialPickupSpawner.SpecialPickupCategory.ATTRACTOR));
        Assert.Equal("", FrolixTagObject_SpecialPickup.TemplateName(SpecialPickupSpawner.SpecialPickupCategory.POWERUP));
        // No list of the shop's lures, no lure, no power-up chart: each is logged once, in that order.
        Assert.Equal(new[] { "Unable to find DefID: 801 on ListChart", FrolixTagObject_SpecialPickup.NoLureLog, FrolixTagObject_SpecialPickup.NoPowerupLog },
            _f.Errors);
    }

    [Fact]
    public void A_letter_goes_to_the_word_game_and_a_power_up_to_the_power_ups()
    {
        var letter = Make<FrolixTagObject_Letter>("B");
        letter.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        var shield = Make<FrolixTagObject_Powerup>("Powerup_Shield");
        shield._powerUpType = PowerupType.ARMOR;
        // The definition is needed: as the egg tests show, a pickup without one logs an error and
        // applies nothing.
        shield._powerupDef = new TestPowerupDef(0f, 0f);
        shield.DoCollision(CollisionDirection.FRONT, false, _f.Player);

        // The shield is despawned at the hit, while the letter is only passed to the word game and
        // leaves no Despawn entry.
        Assert.Equal(new[] { "Letter B", "Despawn Powerup_Shield" }, _f.Log);
        Assert.True(_f.PowerUps.VerifyPowerup(PowerupType.ARMOR));
    }

    private FrolixTagObject_Powerup Egg(out Transform model)
    {
        var egg = Make<FrolixTagObject_Powerup>("Powerup_Egg", new Vector3(0f, 1f, 3f));
        egg._powerUpType = PowerupType.EGG;
        model = new GameObject("Model").transform;
        model.SetParent(egg.transform, false);
        model.localPosition = new Vector3(0f, 0.5f, 0f);
        egg._model = model;
        egg.gameObject.AddComponent<FrolixTagObjectSpinner>();
        // Make enabled the pickup before its model and spinner were there. Spawning it again runs
        // the enabling with both in place, as a pooled egg would have them.
        Respawn(egg);
        return egg;
    }

    [Fact]
    public void An_egg_flies_to_the_player_and_is_despawned_four_seconds_later()
    {
        _f.P.Log.Expect("Power-up pickup Powerup_Egg has no definition; nothing applied");
        var egg = Egg(out var model);
        _f.Player.transform.position = new Vector3(4f, 0f, 0f);

        egg.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        // Unlike the shield, the egg is not despawned at the hit; it stays for its flight with the
        // spinner off.
        Assert.Empty(_f.Log);
        Assert.False(egg.GetComponent<FrolixTagObjectSpinner>()!.enabled);

        // By 1.5 seconds the model has reached the player's position exactly, and the egg is still
        // out.
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(new Vector3(4f, 0f, 0f), model.position);
        Assert.Empty(_f.Log);

        // 1.5 + 2.7 = 4.2 seconds since the hit, just past the four after which the egg is
        // despawned.
        _f.Host.StepSeconds(2.7f);
        Assert.Equal(new[] { "Despawn Powerup_Egg" }, _f.Log);

        // The next spawn shows the egg where the template has it, spinning again.
        Respawn(egg);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), model.localPosition);
        Assert.True(egg.GetComponent<FrolixTagObjectSpinner>()!.enabled);
    }

    [Fact]
    public void An_egg_handed_out_again_before_its_timer_ends_is_not_despawned_by_the_old_timer()
    {
        _f.P.Log.Expect("Power-up pickup Powerup_Egg has no definition; nothing applied");
        var egg = Egg(out _);
        egg.DoCollision(CollisionDirection.FRONT, false, _f.Player);
        _f.Host.StepSeconds(1f);
        Respawn(egg);

        // 1 + 3.5 = 4.5 seconds since the hit, so a timer that survived the respawn would have
        // fired by now and left a Despawn entry.
        _f.Host.StepSeconds(3.5f);

        Assert.Empty(_f.Log);
        Assert.True(egg.gameObject.activeSelf);
    }

    [Fact]
    public void A_segment_is_empty_without_objects_or_with_only_its_kill_volume_left()
    {
        var segment = new GameObject("Open Meadow").AddComponent<ObjectList>();
        Assert.True(segment.IsEmpty);
        var objects = new GameObject("Objects").transform;
        objects.SetParent(segment.transform, false);
        segment.objects = objects;
        var ground = new GameObject("DeadlyGround").transform;
        ground.SetParent(objects, false);
        segment.deadlyGround = ground;
        Assert.True(segment.IsEmpty);

        var fence = Make<FrolixTagObject>("OB_LowFence");
        // Being in objectList does not count. The segment stays empty until the fence is a child
        // of the objects transform.
        segment.objectList.Add(fence);
        Assert.True(segment.IsEmpty);
        fence.transform.SetParent(objects, false);
        Assert.False(segment.IsEmpty);
        // One child is left, and it is the fence, while deadlyGround still refers to the detached
        // ground. A bare child count of one must not be taken for the kill volume.
        ground.SetParent(null, false);
        Assert.False(segment.IsEmpty);
        segment.deadlyGround = null;
        Assert.False(segment.IsEmpty);

        var stitch = new GameObject("Stitch").transform;
        stitch.position = new Vector3(0f, 0f, 70f);
        segment.stitchPoint = stitch;
        segment.length = 40f;
        // The start lies one length before the stitch point: 70 - 40 = 30.
        Assert.Equal(30f, segment.ZStartPosition);
    }

    [Fact]
    public void A_nested_template_is_baked_depth_first_at_zero_keeping_its_rotation_and_scale()
    {
        GameObject Template(string name, GameObject? nested)
        {
            var t = new GameObject(name);
            t.SetActive(false);
            t.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
            t.transform.localScale = new Vector3(2f);
            // The template's own position must be lost: the copies are expected at local zero,
            // while rotation and scale carry over.
            t.transform.position = new Vector3(7f, 7f, 7f);
            if (nested != null) t.AddComponent<FrolixPrefabInstance>().prefab = nested;
            return t;
        }
        var inner = Template("Flower", null);
        var outer = Template("Bush", inner);
        var host = new GameObject("Border");
        host.AddComponent<FrolixPrefabInstance>().prefab = outer;

        // A bake that ran again on the second frame would show as an extra child in the counts at
        // the end.
        _f.Host.Step(2);

        var bush = host.transform.GetChild(0);
        var flower = bush.GetChild(0);
        Assert.StartsWith("Bush", bush.name, StringComparison.Ordinal);
        Assert.StartsWith("Flower", flower.name, StringComparison.Ordinal);
        Assert.Equal(Vector3.Zero, bush.localPosition);
        Assert.Equal(new Vector3(2f), flower.localScale);
        Assert.Equal(outer.transform.localRotation, bush.localRotation);
        Assert.False(host.GetComponent<FrolixPrefabInstance>()!.enabled);
        Assert.Equal(1, host.transform.childCount);
        Assert.Equal(1, bush.childCount);
    }
}
