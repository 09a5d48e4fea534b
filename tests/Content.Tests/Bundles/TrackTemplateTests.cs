/*
 * Builds the repository's track and chart content into bundles and checks the templates that come
 * out. LoadBuilt runs BundlesStep, opens the two bundles it needs and returns their templates by
 * object name; the tests spawn copies of these, step the host, and then read components, poses and
 * the inherited Errors. The fault theory takes a shorter path: Copy writes an edited set of
 * sources to a fresh folder, and TrackDataRecipe.Read has to report the fault without any bundle
 * being built.
 */
using Critterfold.ContentBuild;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;

namespace Critterfold.Tests;

public class TrackTemplateTests : BundleTest
{
    /// <summary>
    /// The tests run on the repository's own content folder, so an edit to a track or a chart can
    /// fail them with no code changed.
    /// </summary>
    private static readonly string Content = Path.Combine(TempFolder.RepoRoot(), "content");

    // Every template of the two template-list bundles, loaded from the built files, by object name.
    private Dictionary<string, GameObject> LoadBuilt()
    {
        // This is a full build of the bundles, so a test calls the method once and instantiates
        // from the dictionary as often as it needs.
        var files = BundlesStep.Run(Folder["built"], contentFolder: Content);
        var templates = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var path in new[] { TrackDataManager.ArtSetListFolder + "Global", TrackDataManager.ArtSetCollectionPath })
        {
            // Single makes a missing bundle file fail here, and two files with the same name as
            // well. The file name comes from the catalog's ID for the path on the "android"
            // platform, not from the path itself.
            var file = files.Single(f => Path.GetFileName(f) == ContentCatalog.BundleIdOf("android", path) + AssetBundle.FileExtension);
            var bundle = AssetBundle.LoadFromFile(file)!;
            // A bundle can hold other assets under other extensions; only the names ending in
            // .prefab are loaded as templates.
            foreach (var name in bundle.GetAllAssetNames().Where(n => n.EndsWith(".prefab", StringComparison.Ordinal)))
            {
                var go = bundle.LoadAsset<GameObject>(name);
                Assert.True(go != null, name);
                // Segment parts are written once per art set; the first stands for them all.
                templates.TryAdd(go!.name, go);
            }
        }
        return templates;
    }

    [Fact]
    public void Every_built_template_spawns_and_despawns_without_an_error_line()
    {
        var templates = LoadBuilt();
        // A broad range rather than an exact count: content may grow or shrink a little, but an
        // almost empty build cannot pass the loop below with nothing to check.
        Assert.InRange(templates.Count, 80, 200);

        var copies = new List<GameObject>();
        foreach (var (name, template) in templates)
        {
            var copy = Object.Instantiate(template);
            copy.SetActive(true);
            copies.Add(copy);
        }
        // The copies live side by side for five steps, then go off and on again. The second
        // switch-on covers reuse, where a copy meets the state its first life left behind.
        Host.Step(5);
        foreach (var copy in copies) copy.SetActive(false);
        foreach (var copy in copies) copy.SetActive(true);
        Host.Step(2);

        Assert.Empty(Errors);
        // The root object itself must carry one of the two components, as GetComponent does not
        // look at children. The cast gives both sides of the ?? a common type.
        Assert.All(copies, c => Assert.NotNull(c.GetComponent<FrolixTagObject>() ?? (Component?)c.GetComponent<ObjectList>()));
    }

    [Fact]
    public void Built_rollers_start_moving_once_in_view_pickup_shadows_keep_to_the_ground_and_mushrooms_sometimes_bring_company()
    {
        var t = LoadBuilt();
        // The start distance of the rollers comes from this value, so the test sets it instead of
        // relying on what the settings held before.
        RenderSettings.fogEndDistance = 80f;

        // Without a run the animator compares with its start value, the fog's end: a roller that has reached the player starts.
        foreach (var name in new[] { "OB_RollingHay", "OB_Crab" })
        {
            var roller = Object.Instantiate(t[name]);
            // One unit behind the origin on z, which puts the roller past the player, well within
            // any start distance taken from the fog.
            roller.transform.position = new Vector3(0f, 0f, -1f);
            roller.SetActive(true);
            var animator = roller.GetComponent<FrolixTagObjectAnimator>()!;
            Assert.Equal(AnimationStartType.AutoDistance, animator._animationStartType);
            Host.Step(3);
            var motion = animator._speedControlledAnimation!;
            // The mover and the animation must work on the same transform; otherwise the obstacle
            // and its visible motion could part.
            Assert.Same(roller.GetComponent<FrolixTagObjectObstacleMover>()!._movingObject, motion.transform);
            Assert.True(animator._animationPlayed && motion.isPlaying, name);
            // The clip moves the first child, not the animated object itself. The pose is taken
            // after the start and again seven steps later, and a change in either position or
            // rotation is enough, so a roller that only spins still counts.
            var part = motion.transform.GetChild(0);
            var before = (part.localPosition, part.localRotation);
            Host.Step(7);
            Assert.NotEqual(before, (part.localPosition, part.localRotation));
        }

        var pizza = t["CU_Premium"];
        foreach (var (y, shown) in new[] { (0f, true), (2.5f, false) })
        {
            // Placed first and then switched on, as the generator spawns.
            var copy = Object.Instantiate(pizza);
            copy.SetActive(false);
            copy.transform.position = new Vector3(0f, y, 30f);
            copy.SetActive(true);
            // No step runs between the switch-on and this check, so the shadow must be settled
            // during activation. At height 0 it is drawn; at 2.5 it is not.
            Assert.Equal(shown, copy.transform.Find("Shadow")!.GetComponent<MeshRenderer>()!.enabled);
        }

        // One object is switched on and off throughout, as a pooled one would be, so a companion
        // left over from an earlier round would show up in the child count.
        var mushrooms = Object.Instantiate(t["Mushroom"]);
        var spot = mushrooms.transform.Find("ExtraSpot")!;
        var company = new HashSet<string>();
        // The companion is a matter of chance. With the spawn chance of 0.5 that the last fact
        // asserts, about 20 of the 40 rounds bring one, which leaves room for both kinds to turn
        // up.
        for (int spawn = 0; spawn < 40; spawn++)
        {
            mushrooms.SetActive(true);
            Host.Step();
            Assert.InRange(spot.childCount, 0, 1);
            if (spot.childCount == 1) company.Add(spot.GetChild(0).name);
            Assert.True(spot.childCount == 0 || spot.GetChild(0).gameObject.activeInHierarchy);
            mushrooms.SetActive(false);
        }
        // The set drops repeats and has no order of its own, hence the sort. Equality also rules
        // out a third kind, and the "(Clone)" endings show that copies were placed, not the source
        // objects.
        Assert.Equal(new[] { "Snail(Clone)", "Toadstool(Clone)" }, company.OrderBy(n => n, StringComparer.Ordinal));
        // The root is off by now, so activeInHierarchy would be false whatever the child's state;
        // activeSelf reads the child's own flag.
        Assert.False(mushrooms.transform.Find("Extras")!.gameObject.activeSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_templates_carry_the_kind_and_values_their_names_promise()
    {
        var t = LoadBuilt();
        // Looks up a template and demands the component on its root. A missing name fails in the
        // dictionary, a missing component with a message that names both, so a bare Kind call is
        // already a check.
        T Kind<T>(string name) where T : Component => t[name].GetComponent<T>() ?? throw new Xunit.Sdk.XunitException(name + " has no " + typeof(T).Name);

        foreach (var jump in new[] { "OB_LowFence", "OB_SandCastle", "OB_Driftwood" })
        {
            var o = Kind<FrolixTagObject_Obstacle>(jump);
            // The pattern also fails on a null collider or one that is not a box, so the height
            // limit of 1.5 cannot be passed by having no box.
            Assert.True(o._collider is BoxCollider { size.Y: <= 1.5f } && !o._fatalFrontCollision && o.CountJumpOver && !o.CountSlideUnder, jump);
        }
        foreach (var slide in new[] { "OB_HighBar", "OB_Hammock" })
        {
            // The lower edge is the centre less half the height: a box centred at 2 and 1 high
            // starts at 1.5 and passes, while one 1.6 high starts at 1.2 and fails.
            var box = (BoxCollider)Kind<FrolixTagObject_Obstacle>(slide)._collider!;
            // The runner slides under what starts above 1.3.
            Assert.True(box.center.Y - box.size.Y / 2 >= 1.3f && !Kind<FrolixTagObject_Obstacle>(slide).CountJumpOver, slide);
        }
        foreach (var stone in new[] { "OB_Stone", "OB_Boulder" }) Assert.True(Kind<FrolixTagObject_Obstacle>(stone)._indestructible);
        foreach (var wall in new[] { "OB_Wall2", "OB_HutWall" }) Assert.True(((BoxCollider)Kind<FrolixTagObject_Obstacle>(wall)._collider!).size.X > 7f);
        foreach (var mover in new[] { "OB_RollingHay", "OB_Crab" }) Assert.NotNull(Kind<FrolixTagObjectObstacleMover>(mover)._movingObject);
        Assert.Equal("GroundRamp", t["OB_Ramp"].transform.Find("Ramp")!.tag);
        Assert.Equal("Ground", t["OB_Ramp"].transform.Find("Platform")!.tag);

        Assert.Equal(CurrencyType.PizzaSlices, Kind<FrolixTagObject_Currency>("CU_Premium")._currencyType);
        Assert.Equal(CurrencyType.Keys, Kind<FrolixTagObject_Currency>("CU_Key")._currencyType);
        Assert.NotNull(Kind<FrolixTagObject_Treasure>("CO_Treasure"));
        var magnet = Kind<FrolixTagObject_Powerup>("Powerup_Magnet");
        Assert.Equal((PowerupType.MAGNET, "1086"), (magnet.PowerUpType, magnet._powerupDefID));
        var egg = Kind<FrolixTagObject_Powerup>("Powerup_Egg");
        Assert.Equal(PowerupType.EGG, egg.PowerUpType);
        // The egg's flight and hatch are states of its model's own controller.
        var eggStates = egg._model!.GetComponent<Animator>()!.runtimeAnimatorController!.layers.Single().states.Select(s => s.name).ToList();
        Assert.Contains(FrolixTagObject_Powerup.EggFlightState, eggStates);
        Assert.Contains(FrolixTagObject_Powerup.EggEmptyState, eggStates);
        Assert.Equal("4401", Kind<FrolixTagObject_Attractor>("Lure_Apple")._attractorDefID);
        Assert.Equal("1031", Kind<FrolixTagObject_Collectible>("Collectible_Icecreamsandwich")._collectibleDefID);
        // The string is walked character by character, so each letter is the name of a template of
        // its own.
        Assert.All("ABCXYZ", c => Kind<FrolixTagObject_Letter>(c.ToString()));
        Assert.True(Kind<FrolixTagObject_Pickup>("CU_Key")._collider!.isTrigger);

        var sign = Kind<FrolixTagObject_StateSign>("PU_JourneyPickup");
        // The length alone would accept one object listed 60 times, so the entries must also be
        // distinct. They start switched off, which leaves it to the sign to show one.
        Assert.Equal(60, sign._stateSignObjects.Length);
        Assert.All(sign._stateSignObjects, s => Assert.False(s!.activeSelf));
        Assert.Equal(60, sign._stateSignObjects.Distinct().Count());

        Assert.NotNull(Kind<FrolixTagObject_PathBend>("PB_Bend"));
        Assert.Equal(FrolixData.eEnvironmentType.ARTSET_TRANSITION, Kind<FrolixTagObject_TriggerTransition>("TR_Transition").TriggerType);
        // The curve trigger sets its bend first and starts it a little further on, asking the generator for nothing.
        Assert.NotNull(Kind<FrolixTagObject_PathBend>("TR_Curve"));
        // The argument true includes inactive children, so the trigger is found even if it is off
        // in the template.
        Assert.Equal(FrolixData.eEnvironmentType.NONE, t["TR_Curve"].GetComponentInChildren<FrolixTagObject_TriggerTransition>(true)!.TriggerType);
        Assert.Equal(FallDeathType.Water, Kind<FrolixTagObject_Water>("DeadlyGround").myFallDeathType);
        Assert.Equal("DeadlyGround", t["DeadlyGround"].tag);
        Assert.NotNull(Kind<ObjectList>("Segment").objects);
        Assert.NotNull(Kind<FrolixRandomChild>("Tree"));
        Assert.Equal(0.5f, Kind<FrolixTagObject_ChanceToSpawn>("Mushroom")._spawnChance);
    }

    /// <summary>
    /// Writes the track and chart sources to a new folder, passing each file's name and text
    /// through the change, and returns that folder. The GUID keeps the cases apart, and the
    /// repository's files are only read. Files in subfolders are not copied.
    /// </summary>
    private string Copy(Func<string, string, string> change)
    {
        var dir = Folder["content-" + Guid.NewGuid().ToString("N")];
        foreach (var sub in new[] { BundlesStep.TrackFolder, BundlesStep.ChartsFolder })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(Content, sub)))
                File.WriteAllText(Path.Combine(dir, sub, Path.GetFileName(f)), change(Path.GetFileName(f), File.ReadAllText(f)));
        }
        return dir;
    }

    /// <summary>
    /// The faults come from both directions: a chart naming a template the track does not list, and
    /// a track listing one that has no recipe or lacking one that is needed. Where an entry is
    /// removed, its comma and space go with it, so the list stays well formed and only the name is
    /// missing.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // file, text replaced, replacement -> fault
        { "PowerupChart.csv", "Powerup_Magnet", "Powerup_Magnit", "PowerupChart.csv:4: the template 'Powerup_Magnit' is not a non-pooled template of the global set 'Global'" },
        { "Global.track", "Lure_Apple, ", "", "AttractorChart.csv:2: the template 'Lure_Apple' is not a non-pooled template of the global set 'Global'" },
        { "Meadow.track", "OB_Stone,", "OB_Marble,", "Meadow.track: the template 'OB_Marble' of 'Meadow' has no recipe" },
        { "Global.track", "CU_Key, ", "CU_Gem, ", "Global.track: the template 'CU_Gem' of 'Global' has no recipe" },
        { "Global.track", "CO_Treasure, ", "", "Global.track: the special-pickup template 'CO_Treasure' is not a non-pooled template of the global set" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_template_name_the_track_or_the_charts_use_must_be_built_and_in_the_right_list(string file, string from, string to, string fault)
    {
        // Only the named file is edited. If the content no longer holds the searched text, Replace
        // changes nothing and the case fails for want of its fault, so the rows above must follow
        // the content.
        var dir = Copy((name, text) => name == file ? text.Replace(from, to) : text);

        var (source, _, _) = TrackDataRecipe.Read(Path.Combine(dir, BundlesStep.TrackFolder), Path.Combine(dir, BundlesStep.ChartsFolder));

        // Only the presence of the fault is asserted, as one edit may cause further errors.
        Assert.Contains(fault, source.Errors);
    }
}
