/*
 * Drives UserInfoManager from stored PlayerPrefs text to a loaded profile, through changes, and
 * back to the stored keys and the JSON copy. A test writes its keys before it calls Start on the
 * fixture, because the load reads them at that moment and also makes the character grants. Changes
 * first live in the profile in memory; DoSave, a frame step of the host, a pause or a quit brings
 * them to PlayerPrefs. Restart then builds a profile from what was stored, which proves that the
 * text can be read again. Lists are stored as comma-separated entries with colon-separated fields,
 * so many assertions compare exact text.
 */
namespace Critterfold.Tests.Profile;

public sealed class ProfileSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test and every theory row, so each run
    /// gets its own fixture and Dispose ends it before the next one begins.
    /// </summary>
    private readonly ProfileFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compared character for character, so a field that is added, moved or formatted differently
    /// (0.0 against 0) fails the test. The selected character is 3776 and not the default 334,
    /// because the grant of 3776 also selects it.
    /// </summary>
    private const string FreshJson =
        "{\"dataVersion\":2,\"highScore\":0,\"pizzaSlices\":0,\"suns\":0,\"keys\":0,\"chests\":0,\"receivedLoginBonus\":false," +
        "\"journeyProgress\":0,\"journeyTutorialComplete\":false,\"selectedPimboDefId\":\"3776\",\"selectedVehicleDefId\":\"\"," +
        "\"selectedAttractorDefId\":\"\",\"tutorialCompleted\":false," +
        "\"pimboInventoryStr\":\"334:1:False,3748:1:False,3749:1:False,3776:1:False\",\"attractorInventoryStr\":\"\"," +
        "\"vehicleInventoryStr\":\"\",\"achievementsStr\":\"\",\"achievementRewardDataStr\":\"\",\"missionStr\":\"\"," +
        "\"missionRewardDataStr\":\"\",\"pimboStatsStr\":\"\",\"pimboCaptureDataStr\":\"\",\"journeyRewardDataStr\":\"\"," +
        "\"distanceSinceLastPimboSpawn\":0.0,\"hasCollectedAttractor\":false}";

    /// <summary>
    /// With nothing stored, the load itself must supply the default character, the three granted
    /// ones, the journey and the tracked achievements a1 and a2. The clean flag at the end shows
    /// that these grants leave no save waiting.
    /// </summary>
    [Fact]
    public void A_fresh_install_owns_the_default_and_granted_characters_and_its_json_copy_is_exact()
    {
        var p = _f.Start();
        Assert.Equal(new[] { "334:1:False", "3748:1:False", "3749:1:False", "3776:1:False" }, ProfileFixture.Owned(p));
        Assert.Equal("3776", p.SelectedPimbo!.defID);
        Assert.Equal(FreshJson, p.InfoJson);
        Assert.Equal(UserInfoManager.JourneyLength, p.JourneyLocations.Count);
        Assert.Equal(new[] { "a1", "a2" }, p.Achievements.Select(a => a.AchievementDefID));
        Assert.False(p.IsDirty);

        // A second load (a cloud change) keeps one journey and grants nothing twice.
        p.LoadGameInfo();
        // A load that appended to the journey without clearing it would give twice JourneyLength
        // here.
        Assert.Equal(UserInfoManager.JourneyLength, p.JourneyLocations.Count);
        Assert.Equal(4, p.NumUniqueOwnedPimbos);
    }

    /// <summary>
    /// After the key and its value come the expected version, attractor flag, tutorial flag, road
    /// trip flag and selection. The flags follow two rules: HasCollectedAttractor is true for 1 but
    /// false for 2, while the two tutorial flags take other non-zero values as true, such as 2 and
    /// -3. A missing DataVersion reads as 2, but a stored 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, 2, false, false, false, "3776")]          // nothing stored
    [InlineData("HasCollectedAttractor", 2, 2, false, false, false, "334")]
    [InlineData("HasCollectedAttractor", 1, 2, true, false, false, "334")]
    [InlineData("TutorialCompleted", 2, 2, false, true, false, "334")]
    [InlineData("RoadTripTutorialComplete", -3, 2, false, false, true, "334")]
    [InlineData("DataVersion", 1, 1, false, false, false, "334")]
    public void Stored_keys_read_with_their_defaults_and_boolean_rules(string? key, int? value, int version, bool lure, bool tutorial, bool journeyTutorial, string selected)
    {
        // The row without a key stores no characters either, so there the grants do run and move
        // the selection to 3776. The other rows keep 334.
        if (key != null)
        {
            // The granted characters are owned already, so the grants leave the selection alone.
            PlayerPrefs.SetString("PimboInventory", "334:1:False,3748:1:False,3749:1:False,3776:1:False");
            PlayerPrefs.SetInt(key, value!.Value);
        }
        var p = _f.Start();
        Assert.Equal(version, p._info!.dataVersion);
        Assert.Equal(lure, p.HasCollectedAttractor);
        Assert.Equal(tutorial, p.GameplayTutorialCompleted);
        Assert.Equal(journeyTutorial, p.RoadTripTutorialComplete);
        Assert.Equal(selected, p.SelectedPimbo!.defID);
    }

    /// <summary>
    /// 3653 is a retired id, so it falls back to 334 just as an empty text does, while p5 is kept
    /// because the profile owns it. The stored list leaves out 3749, whose grant does not move the
    /// selection, unlike the grant of 3776.
    /// </summary>
    [Theory]
    [InlineData("3653", "334")]
    [InlineData("", "334")]
    [InlineData("p5", "p5")]
    public void A_retired_or_empty_selection_reads_as_the_default_character(string stored, string expected)
    {
        PlayerPrefs.SetString("PimboInventory", "334:1,3748:1,3776:1,p5:1");
        PlayerPrefs.SetString("SelectedPimbo", stored);
        Assert.Equal(expected, _f.Start().SelectedPimbo!.defID);
    }

    /// <summary>
    /// An entry is id, count and an optional flag. A missing flag reads as False, and TRUE is
    /// accepted in capitals. In the last row p5 has no count, then a count that is no number, then
    /// a flag that is no boolean; nosuch is unknown, one entry is empty and 3699 is retired. None
    /// of them may stop the entries after them from loading.
    /// </summary>
    [Theory]
    // stored character text -> the list after the load (the granted three are owned in every row)
    [InlineData("334:1,3331:2:True", "334:1:False")]
    [InlineData("334:2:TRUE,p5:1:false", "334:2:True,p5:1:False")]
    [InlineData("334:1,p5,p5:x,p5:1:maybe,nosuch:1,,3699:1:False", "334:1:False")]
    public void Character_entries_parse_drop_retired_ids_and_skip_malformed_ones(string stored, string expected)
    {
        PlayerPrefs.SetString("PimboInventory", stored + ",3748:1:False,3749:1:False,3776:1:False");
        var p = _f.Start();
        Assert.Equal(expected.Split(',').Concat(new[] { "3748:1:False", "3749:1:False", "3776:1:False" }), ProfileFixture.Owned(p));
        // The text keeps its stored form until the next change of the list rewrites it.
        Assert.StartsWith(stored, p._info!.pimboInventoryStr);
        // MarkPetAsNew serves here as a change of the list, which forces the text to be written
        // again. Owned is read after the call, so the comparison holds whatever the flag becomes,
        // and the dropped entries must now be gone from the text.
        p.MarkPetAsNew(ProfileFixture.Pimbo("3776"), true);
        Assert.Equal(string.Join(",", ProfileFixture.Owned(p)), p._info!.pimboInventoryStr);
    }

    /// <summary>
    /// The key exists here with an empty value, unlike on a fresh install, where it is missing.
    /// Both cases must end with 334 first and the granted characters after it.
    /// </summary>
    [Fact]
    public void An_empty_character_text_becomes_the_default_and_the_grants_follow_it()
    {
        PlayerPrefs.SetString("PimboInventory", "");
        var p = _f.Start();
        Assert.Equal("334:1:False,3748:1:False,3749:1:False,3776:1:False", p._info!.pimboInventoryStr);
    }

    /// <summary>
    /// The character list is given to the fixture's constructor, so this test needs a fixture of
    /// its own. Both the stored id and the definition found for it are checked, because an id that
    /// the charts lack could be stored and still lead to no character.
    /// </summary>
    [Fact]
    public void Charts_without_the_granted_character_leave_the_selection_on_a_character_the_profile_owns()
    {
        using var f = new ProfileFixture(ProfileFixture.AllPimboIDs.Where(id => id != UserInfoManager.GrantedPimboID).ToArray());
        var p = f.Start();
        Assert.Equal("334:1:False,3748:1:False,3749:1:False", p._info!.pimboInventoryStr);
        Assert.Equal(UserInfoManager.DefaultPimboID, p._info.selectedPimboDefId);
        Assert.Equal(UserInfoManager.DefaultPimboID, p.SelectedPimbo!.defID);
    }

    /// <summary>
    /// The guest fields are set before Start because the grant is part of the load. The guest joins
    /// the end of the list, takes the selection over from 3776 and gets one entry for each of the
    /// stats 0, 1 and 2, all with the value 5.
    /// </summary>
    [Fact]
    public void A_due_guest_character_is_granted_and_selected_with_three_top_level_stats()
    {
        _f.Profile._useGuestCharacter = true;
        _f.Profile._guestCharacterId = "guest";
        var p = _f.Start();
        Assert.Equal(new[] { "334", "3748", "3749", "3776", "guest" }, p.PimboInventory.Select(i => i.Def.defID));
        Assert.Equal("guest", p.SelectedPimbo!.defID);
        Assert.Equal(new[] { "guest:0:5", "guest:1:5", "guest:2:5" }, p.PimboStats.Select(s => s.ToString()));
    }

    /// <summary>
    /// A stat entry is character, stat number and level. The stat number runs from 0 to 2, so
    /// 334:3:2 is malformed while p5:2:5 stays. Entries that survive keep their stored order, as in
    /// v2,v1 and s19,s9, so the save must not sort them.
    /// </summary>
    [Theory]
    // key, stored text, text written back by the save (malformed, unknown and retired entries gone), what the
    // malformed entries log as they are dropped
    [InlineData("PimboStats", "334:1:2,334:3:2,3331:0:4,p5:0:x,nosuch:0:1,p5:2:5", "334:1:2,p5:2:5",
        new[] { "Loading Pet Stat Error! 334:3:2 is an invalid PimboStat item string!", "Loading Pet Stat Error! p5:0:x is an invalid PimboStat item string!" })]
    [InlineData("VehicleInventory", "v2,nosuch,v1", "v2,v1", new string[0])]
    [InlineData("JourneyRewardData", "s19,nosuch,s9", "s19,s9", new string[0])]
    [InlineData("PimboCaptureData", "334:p5:-1:2,334:3653:v1:0,bad,3776:p5:v1:1", "3776:p5:v1:1", new[] { "Invalid string for Capture Data! bad" })]
    [InlineData("Missions", "m1:4:5:6:False", "m1:4:5:6:False", new string[0])]
    // An unknown mission is dropped and the day's mission (m1 on the fixture's 1 January) takes its place, fresh.
    [InlineData("Missions", "nosuch:1:2:3:False", "m1:0:0:0:False", new string[0])]
    [InlineData("PimboStats", "", "", new string[0])]
    public void Each_text_encoding_survives_a_save_and_a_restart(string key, string stored, string saved, string[] logged)
    {
        // The lines are announced before Start, because the load is what logs them.
        foreach (var line in logged) _f.Log.Expect(line);
        PlayerPrefs.SetString(key, stored);
        var p = _f.Start();
        p.DoSave();
        Assert.Equal(saved, PlayerPrefs.GetString(key));
        // Dropped at the first start, so the restart reads them no more.
        _f.Log.Clear();
        var again = _f.Restart();
        again.DoSave();
        Assert.Equal(saved, PlayerPrefs.GetString(key));
        // The log was cleared before the restart, so one of these lines could appear here only if
        // the first save had written a malformed entry back.
        Assert.DoesNotContain(_f.Log.Messages, m => logged.Contains(m));
    }

    /// <summary>
    /// Lists that did not change must keep the very same string objects through a save. Assert.Same
    /// checks this by reference, which an equal but newly built text would fail.
    /// </summary>
    [Fact]
    public void A_save_that_changes_a_balance_keeps_the_unchanged_texts_and_costs_no_more_than_a_json_copy()
    {
        PlayerPrefs.SetString("PimboStats", "334:1:2,3776:0:4");
        PlayerPrefs.SetString("VehicleInventory", "v2,v1");
        PlayerPrefs.SetString("JourneyRewardData", "s19,s9");
        var p = _f.Start();
        // This first save settles the stored texts, so the measured saves below differ from it by
        // the balance alone.
        p.DoSave();
        var stats = PlayerPrefs.GetString("PimboStats");
        // Counted inside the measured action, because FewestBytes decides how often the action
        // runs and the balance grows by one each time.
        int suns = 0;

        // A character takes two bytes in a string, so a copy of 600 characters gives a limit of 2
        // * (600 * 2 + 200) + 400 = 3,200 B. The lower limit of 1 makes sure that something was
        // measured, since a changed balance must at least produce a new JSON text.
        long bytes = SteadyState.FewestBytes(() =>
        {
            p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.None, "", false);
            suns++;
            p.DoSave();
        });

        // The texts read as before keep their strings; the balance reaches the keys and the JSON copy.
        Assert.Same(stats, PlayerPrefs.GetString("PimboStats"));
        Assert.Equal(("334:1:2,3776:0:4", "v2,v1", "s19,s9"), (stats, PlayerPrefs.GetString("VehicleInventory"), PlayerPrefs.GetString("JourneyRewardData")));
        Assert.Equal(suns, PlayerPrefs.GetInt("PlayerSuns"));
        Assert.Contains("\"suns\":" + suns + ",", p.InfoJson);
        // No more than a JSON copy (about 600 characters here) and the balance message; all texts made anew cost several times that.
        Assert.InRange(bytes, 1, 2 * (p.InfoJson.Length * 2 + 200) + 400);
    }

    /// <summary>
    /// The same idea with a tighter limit, on lists whose entries build their text from several
    /// parts. No mission is stored, so the mission text is the one that the load starts for the
    /// day.
    /// </summary>
    [Fact]
    public void A_save_of_a_profile_with_stats_captures_and_a_mission_that_changes_a_balance_makes_no_more_than_a_json_copy()
    {
        PlayerPrefs.SetString("PimboStats", "334:1:2,3776:0:4,3748:2:1");
        PlayerPrefs.SetString("PimboCaptureData", "334:3748:-1:0,3776:3749:v1:1");
        var p = _f.Start();
        p.DoSave();
        string[] keys = { UserInfoManager.KeyPimboStats, UserInfoManager.KeyPimboCaptureData, UserInfoManager.KeyMissions };
        var texts = keys.Select(k => PlayerPrefs.GetString(k)).ToArray();
        // An empty text could pass the identity check below without proving anything, so each of
        // the three must hold at least one entry.
        Assert.All(texts, t => Assert.NotEqual("", t));

        // The limit is one copy and 200 B: for 600 characters that is 600 * 2 + 200 = 1,400 B,
        // less than half of what the balance test above allows.
        long bytes = SteadyState.FewestBytes(() =>
        {
            p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.None, "", false);
            p.DoSave();
        });

        // The texts that read as before keep their strings.
        for (int i = 0; i < keys.Length; i++) Assert.Same(texts[i], PlayerPrefs.GetString(keys[i]));
        // No more than a JSON copy and the balance's message; each entry's own text, the mission's and the numbers'
        // made first cost several hundred bytes more.
        Assert.InRange(bytes, 1, p.InfoJson.Length * 2 + 200);
    }

    /// <summary>
    /// The save hands the earlier JSON text to the writer and gets the same string back when
    /// nothing differs. Text that needs escapes or several bytes is where such a comparison could
    /// report a false difference and build a new copy on each save.
    /// </summary>
    [Fact]
    public void A_save_that_changes_nothing_in_the_copy_keeps_its_json_text_and_makes_none()
    {
        var p = _f.Start();
        // A text the writer escapes and one that only UTF-8 spells in several bytes, fed back through the comparison.
        p._info!.selectedAttractorDefId = "l\"ure\u00e9\U0001F600";
        p.DoSave();
        var json = p.InfoJson;
        long bytes = SteadyState.FewestBytes(p.DoSave);
        Assert.Same(json, p.InfoJson);
        // The copy's own text (about 1,300 B here) made again on every save.
        Assert.True(bytes < json.Length, $"an unchanged save allocated {bytes} B");

        // The opposite case: one changed number must give a new string. The Replace shows that the
        // rest of the text, the escaped id included, stays as it was.
        p.GiveSuns(3, AcquisitionType.Soft, TransactionContext.None, "", false);
        p.DoSave();
        Assert.NotSame(json, p.InfoJson);
        Assert.Equal(json.Replace("\"suns\":0,", "\"suns\":3,"), p.InfoJson);
    }

    /// <summary>
    /// ToJson with an earlier text returns that same object if it matches the record, and a new
    /// string otherwise. Each row is a near miss that a careless comparison could accept.
    /// </summary>
    [Theory]
    [InlineData("")]                     // nothing earlier
    [InlineData("{\"dataVersion\":2}")]  // a start of the copy only
    [InlineData("changed")]              // one character different, in the middle
    [InlineData("longer")]               // the copy and then more
    public void A_copy_compared_with_a_different_earlier_text_is_made_anew(string inEarlier)
    {
        // The long value pushes the text past 600 characters, and the last letter is one character
        // in a string but two bytes in UTF-8, so a comparison that mixes up the two counts would
        // go wrong.
        var record = new UserInfoManager.SkeddleTagUserData { achievementsStr = new string('a', 600) + "\u00e9" };
        var fresh = record.ToJson();
        // The changed text swaps the character at index 300 and keeps the length, so comparing
        // lengths alone would not notice it.
        var earlier = inEarlier switch
        {
            "changed" => fresh[..300] + "b" + fresh[301..],
            "longer" => fresh + " ",
            _ => inEarlier,
        };
        var made = record.ToJson(earlier);
        Assert.NotSame(earlier, made);
        Assert.Equal(fresh, made);
        // The counterpart to the rows: an earlier text that does match must come back as the same
        // object.
        Assert.Same(fresh, record.ToJson(fresh));
    }

    /// <summary>
    /// Each malformed entry breaks a different rule: stat 3 lies outside 0 to 2, a1 has two numbers
    /// where three are needed, and m1 lacks its last fields. A bad entry must cost itself and not
    /// its neighbours, so 334:1:2 and a2 still load.
    /// </summary>
    [Fact]
    public void Malformed_stat_achievement_and_mission_entries_are_logged()
    {
        _f.Log.Expect("Loading Pet Stat Error! 334:3:2 is an invalid PimboStat item string!");
        _f.Log.Expect("Loading Achievement Error! a1:1:2 is an invalid achievement item string!");
        _f.Log.Expect("Loading Mission Error! m1:1:2 is an invalid mission item string!");
        PlayerPrefs.SetString("PimboStats", "334:3:2,334:1:2");
        PlayerPrefs.SetString("Achievements", "a1:1:2,a2:7:8:9");
        // One reward entry stands against two achievement entries. The two texts are matched by
        // position, so with different counts the flags cannot be assigned and are left False.
        PlayerPrefs.SetString("AchievementRewards", "True:False:True");
        PlayerPrefs.SetString("Missions", "m1:1:2");
        var p = _f.Start();
        Assert.Contains("Loading Pet Stat Error! 334:3:2 is an invalid PimboStat item string!", _f.Log.Messages);
        Assert.Contains("Loading Achievement Error! a1:1:2 is an invalid achievement item string!", _f.Log.Messages);
        Assert.Contains("Loading Mission Error! m1:1:2 is an invalid mission item string!", _f.Log.Messages);
        Assert.Equal(new[] { "334:1:2" }, p.PimboStats.Select(s => s.ToString()));
        // The malformed mission is not restored: the day's mission starts fresh.
        Assert.Equal("m1:0:0:0:False", p.MissionToString());
        // a2 kept its progress; the texts' entry counts differ, so no reward flags; a1 came back new from the list.
        p.DoSave();
        // Restored achievements come first and the missing tracked ones are added behind them,
        // which is why a2 stands before a1.
        Assert.Equal("a2:7:8:9,a1:0:0:0", PlayerPrefs.GetString("Achievements"));
        Assert.Equal("False:False:False,False:False:False", PlayerPrefs.GetString("AchievementRewards"));
    }

    /// <summary>
    /// Entry n of the rewards belongs to entry n of the achievements. Dropping the untracked a3
    /// must drop its True:True:True as well; otherwise a2 would inherit those flags and a1 would
    /// get those of a2. The lower-case false is accepted and written back as False.
    /// </summary>
    [Fact]
    public void Achievement_reward_flags_load_when_both_texts_line_up_and_untracked_ones_go()
    {
        PlayerPrefs.SetString("Achievements", "a3:1:1:1,a2:5:0:0,a1:1:2:3");
        PlayerPrefs.SetString("AchievementRewards", "True:True:True,True:False:False,False:True:false");
        var p = _f.Start();
        p.DoSave();
        Assert.Equal("a2:5:0:0,a1:1:2:3", PlayerPrefs.GetString("Achievements"));
        Assert.Equal("True:False:False,False:True:False", PlayerPrefs.GetString("AchievementRewards"));
    }

    /// <summary>
    /// The store is emptied after the load, so a key found at the end can only come from this save.
    /// </summary>
    [Fact]
    public void The_save_writes_the_25_keys_and_the_json_copy_of_the_record()
    {
        var p = _f.Start();
        PlayerPrefs.DeleteAll();
        p.GiveSuns(12, AcquisitionType.Soft, TransactionContext.None, "", false);
        // 12.5 has an exact float value, so the key and the JSON text can both be compared without
        // a tolerance.
        p.DistanceSinceLastPimboSpawn = 12.5f;
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        p.DoSave();
        // These are the stored names letter for letter, SelecedVehicle among them. A key spelled
        // in another way would not find the value in a profile that is already saved.
        string[] keys =
        {
            "DataVersion", "TutorialCompleted", "RoadTripTutorialComplete", "HasCollectedAttractor", "HighScore", "DistanceSinceLastPimboSpawn",
            "JourneyProgress", "PlayerSuns", "PlayerPizzaSlices", "PlayerKeys", "PlayerChests", "PimboInventory", "AttractorInventory",
            "Achievements", "AchievementRewards", "Missions", "MissionRewards", "PimboStats", "VehicleInventory", "PimboCaptureData",
            "JourneyRewardData", "SelectedPimbo", "SelectedAttractor", "SelecedVehicle", "LastSaveTimeStamp",
        };
        Assert.All(keys, k => Assert.True(PlayerPrefs.HasKey(k), k));
        Assert.Equal(12, PlayerPrefs.GetInt("PlayerSuns"));
        Assert.Equal(12.5f, PlayerPrefs.GetFloat("DistanceSinceLastPimboSpawn"));
        // The start time is taken before the save, so the stamp cannot lie below it; the five
        // seconds leave room for a slow machine.
        Assert.InRange(PlayerPrefs.GetInt("LastSaveTimeStamp"), before, before + 5);
        Assert.Contains("\"suns\":12,", p.InfoJson);
        Assert.Contains("\"distanceSinceLastPimboSpawn\":12.5,", p.InfoJson);
        Assert.Contains("\"achievementsStr\":\"a1:0:0:0,a2:0:0:0\"", p.InfoJson);
    }

    [Fact]
    public void The_json_copy_reads_back_leniently()
    {
        // The quote in the vehicle id has to be escaped, and 0.1f has no exact binary value, so
        // both would show a loss between writing and reading.
        var record = new UserInfoManager.SkeddleTagUserData
        {
            highScore = 7, suns = 3, receivedLoginBonus = true, selectedVehicleDefId = "v\"1", distanceSinceLastPimboSpawn = 0.1f,
            pimboInventoryStr = "334:1:False", hasCollectedAttractor = true,
        };
        var back = UserInfoManager.SkeddleTagUserData.FromJson(record.ToJson())!;
        // Comparing the two texts covers every field that is written, without listing them here.
        Assert.Equal(record.ToJson(), back.ToJson());

        // A value of the wrong kind falls back to the field's default and does not spoil the
        // others: the text for suns gives 0, null gives an empty string, the number 1 is not taken
        // as true, and the unknown array is passed over while keys still reads 4.
        var odd = UserInfoManager.SkeddleTagUserData.FromJson("{\"suns\":\"lots\",\"missionStr\":null,\"keys\":4,\"extra\":[1],\"tutorialCompleted\":1}")!;
        Assert.Equal((0, "", 4, false), (odd.suns, odd.missionStr, odd.keys, odd.tutorialCompleted));
        // An array at the top level and a text that breaks off both give null, so a caller must
        // check the result.
        Assert.Null(UserInfoManager.SkeddleTagUserData.FromJson("[1,2]"));
        Assert.Null(UserInfoManager.SkeddleTagUserData.FromJson("{\"suns\":"));
    }

    /// <summary>
    /// Each change marks the profile dirty and leaves PlayerPrefs alone, so any number of changes
    /// in a frame costs one save when the frame is stepped.
    /// </summary>
    [Fact]
    public void Changes_in_one_frame_are_saved_and_flushed_once_at_its_end()
    {
        var p = _f.Start();
        p.GiveSuns(5, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        p.GiveKeys(2, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        p.SelectedVehicle = ProfileFixture.Vehicle("v1");
        Assert.True(p.IsDirty);
        Assert.False(PlayerPrefs.HasKey("PlayerSuns"));

        _f.Host.Step();
        Assert.False(p.IsDirty);
        // The file is read directly because PlayerPrefs would also answer from memory and hide a
        // missing flush.
        var onDisk = File.ReadAllText(PlayerPrefs.FilePath!);
        Assert.Contains("\"PlayerSuns\":{\"t\":\"i\",\"v\":5}", onDisk);
        Assert.Contains("\"SelecedVehicle\":{\"t\":\"s\",\"v\":\"v1\"}", onDisk);

        // Clean frames save nothing more.
        PlayerPrefs.SetInt("PlayerSuns", -99);
        _f.Host.Step(3);
        // The -99 is a marker written behind the profile's back. If any of the three clean frames
        // saved, it would be overwritten with 5.
        Assert.Equal(-99, PlayerPrefs.GetInt("PlayerSuns"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Pausing_saves_and_flushes_at_once_unless_switched_off(bool disabled, bool saved)
    {
        var p = _f.Start();
        p.ApplicationPauseHandlingDisabled = disabled;
        p.DistanceSinceLastPimboSpawn = 40f; // requests no save of its own
        _f.Host.SimulatePause(true);
        // With the handling switched off the file may not exist yet, so that is tested first and
        // ReadAllText cannot throw.
        Assert.Equal(saved, File.Exists(PlayerPrefs.FilePath!) && File.ReadAllText(PlayerPrefs.FilePath!).Contains("\"DistanceSinceLastPimboSpawn\""));
    }

    /// <summary>
    /// Quit takes effect during the next step. Opening the file again reads PlayerPrefs from disk,
    /// so the high score must have been flushed and not just set.
    /// </summary>
    [Fact]
    public void Quitting_saves_the_profile_to_disk()
    {
        var p = _f.Start();
        p.SetHighScore(321);
        Application.Quit();
        _f.Host.Step();
        PlayerPrefs.Open(PlayerPrefs.FilePath);
        Assert.Equal(321, PlayerPrefs.GetInt("HighScore"));
    }

    /// <summary>
    /// No frame is stepped and DoSave is not called before the reload, so the stored keys do not
    /// hold these changes yet. A load that simply read the keys would lose them.
    /// </summary>
    [Fact]
    public void A_reload_after_unsaved_changes_keeps_them()
    {
        PlayerPrefs.SetString("PimboStats", "334:0:1");
        var p = _f.Start();
        p.GiveSuns(9, AcquisitionType.Soft, TransactionContext.Pickup, "", false);
        p.AddVehicleToInventory(ProfileFixture.Vehicle("v2"), AcquisitionType.Soft, TransactionContext.None, "");
        p.AddPetToInventory(ProfileFixture.Pimbo("334"), AcquisitionType.Soft, TransactionContext.Chest, "");
        p.Achievements[0].SetProgress(3, 0, 0);
        // Taken before the reload, which must leave the stamp of the last save alone.
        int stamp = p.SaveTimeStamp;
        var stats = p.PimboStatsToString();

        p.LoadGameInfo();

        Assert.Equal(9, p.Suns);
        Assert.Equal(new[] { "v2" }, p.VehicleInventory.Select(v => v.defID));
        Assert.Equal("334:2:False", p.PimboInventory[0].ToString());
        // The chest raised one of the three stats by one; the reload keeps that.
        Assert.Equal(stats, p.PimboStatsToString());
        // The combined level was 3 before the chest and is 4 with the one it added.
        Assert.Equal(4, PimboStat.GetCombinedStatLevel(p.PimboStats));
        Assert.Equal(3, p.Achievements[0].TierA!.Progress);
        Assert.Equal(stamp, p.SaveTimeStamp);
    }

    [Fact]
    public void Progress_survives_a_restart()
    {
        var p = _f.Start();
        p.GivePizzaSlices(4, AcquisitionType.Premium, TransactionContext.Purchase, "", true);
        p.AddAttractorToInventory(ProfileFixture.Lure("l1"), 2, AcquisitionType.Soft, TransactionContext.Pickup, "", true);
        p.CollectJourneyLocation();
        p.RoadTripTutorialComplete = true;
        _f.Host.Step();

        var again = _f.Restart();
        // Two values follow from other calls: collecting the journey location brings both the
        // progress of 1 and the single key, and adding the lure sets HasCollectedAttractor.
        Assert.Equal((4, 1, 1, true, true), (again.PizzaSlices, again.Keys, again.JourneyProgress, again.RoadTripTutorialComplete, again.HasCollectedAttractor));
        Assert.Equal("l1:2:False", again.LureInventory.Single().ToString());
        Assert.Equal("3776", again.SelectedPimbo!.defID);
    }

    /// <summary>
    /// The rows cover a whole number past the int range, an exponent that even a long cannot hold,
    /// and a negative one. Each is clamped to the nearer end of the range, so it neither wraps
    /// around nor counts as damage to the file.
    /// </summary>
    [Theory]
    [InlineData("1000000000000000000", int.MaxValue)]
    [InlineData("1e30", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    public void An_out_of_range_number_in_the_saved_file_is_clamped_and_the_rest_of_the_profile_kept(string suns, int expected)
    {
        // A profile written by hand or by another tool: one value past the int range, the rest ordinary.
        var path = PlayerPrefs.FilePath!;
        File.WriteAllText(path, "{\"PlayerSuns\":{\"t\":\"i\",\"v\":" + suns + "},\"HighScore\":{\"t\":\"i\",\"v\":1234}," +
                                "\"PlayerPizzaSlices\":{\"t\":\"i\",\"v\":7},\"TutorialCompleted\":{\"t\":\"i\",\"v\":1}}");
        // The file was written past PlayerPrefs, so it has to be opened again before Start can see
        // the new values.
        PlayerPrefs.Open(path);

        var p = _f.Start();

        Assert.Equal(expected, p.Suns);
        Assert.Equal(1234, p.HighScore);
        Assert.Equal(7, p.PizzaSlices);
        Assert.True(p.GameplayTutorialCompleted);
        // Nothing was set aside, and the clamp is said once.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, PlayerPrefs.FileName + ".corrupt-*"));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Single(_f.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"PlayerSuns\"") && e.Message.Contains("out of range"));
        // The cloud copy of such a profile reads the same way.
        var cloud = UserInfoManager.SkeddleTagUserData.FromJson("{\"suns\":" + suns + ",\"highScore\":1234,\"keys\":1.5}")!;
        // Clamping is for size alone: 1.5 is no whole number, so keys falls back to 0 and is not
        // rounded.
        Assert.Equal((expected, 1234, 0), (cloud.suns, cloud.highScore, cloud.keys));
    }
}
