/*
 * Drives the character collection window end to end: each test sets up the shared Profile through
 * the fixture's helpers, opens the window, acts on it by button presses, messages or direct calls,
 * and reads back the sorted list, the grid cells and the profile. The order matters, because owned
 * characters and levels set before opening are what the window first shows, while later changes
 * have to reach it through a refresh. Host.Step and StepSeconds move the game forward so that
 * cells can spawn, panels slide and windows load or close. The second class repeats the setup with
 * forty characters, to check that scrolling reuses cells.
 */
using System.Text.RegularExpressions;
using Critterfold.Engine.Audio;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Screens;

/// <summary>The character collection from its content template: sorting, the grid's cells, selection and the count.</summary>
public sealed class CollectionTests : CollectionFixture
{
    // Owned, in acquisition order: Red, Coco, Astro; the rest are still to catch (Zed is reward-only).
    private UI_Window_PimboSelection OpenWithThreeOwned()
    {
        // The argument order is the acquisition order, which the chronological expectations rest
        // on: 334 is Red, c3 is Coco and c1, the latest, is Astro.
        Own("334", "c3", "c1");
        return OpenCollection();
    }

    /// <summary>
    /// Each row pairs a mode with the full expected order. The bar marks where the owned characters
    /// end and is removed before comparing. In the two chronological modes only the owned part
    /// reverses; the tail "Pink Yellow Bolt Dino Echo" stays put. For type and rarity the groups
    /// swap places but names inside a group do not: Bolt Echo, Astro Dino, Pink Yellow, Coco Red
    /// becomes Coco Red, Pink Yellow, Astro Dino, Bolt Echo.
    /// </summary>
    public static TheoryData<UI_PimboSorter.SortMode, string> Orders => new()
    {
        { UI_PimboSorter.SortMode.MostRecentFirst, "Astro Coco Red | Pink Yellow Bolt Dino Echo" },
        { UI_PimboSorter.SortMode.MostRecentLast, "Red Coco Astro | Pink Yellow Bolt Dino Echo" },
        { UI_PimboSorter.SortMode.Alphabetical, "Astro Bolt Coco Dino Echo Pink Red Yellow" },
        { UI_PimboSorter.SortMode.AlphabeticalReversed, "Yellow Red Pink Echo Dino Coco Bolt Astro" },
        // Equal types and rarities fall back to the name, A to Z in both directions.
        { UI_PimboSorter.SortMode.PimboTypeAlphabetical, "Echo Pink Red Yellow Bolt Coco Astro Dino" },
        { UI_PimboSorter.SortMode.PimboTypeAlphabeticalReversed, "Astro Dino Bolt Coco Echo Pink Red Yellow" },
        { UI_PimboSorter.SortMode.RarestFirst, "Bolt Echo Astro Dino Pink Yellow Coco Red" },
        { UI_PimboSorter.SortMode.RarestLast, "Coco Red Pink Yellow Astro Dino Bolt Echo" },
        // Owned first; Astro and Red tie on 4 levels and go by name; the not-owned ones (3 levels each) follow by name,
        // even where Coco's 3 would otherwise put Bolt first.
        { UI_PimboSorter.SortMode.MostUpgradedFirst, "Astro Red Coco Bolt Dino Echo Pink Yellow" },
        { UI_PimboSorter.SortMode.MostUpgradedLast, "Coco Astro Red Bolt Dino Echo Pink Yellow" },
    };

    /// <summary>
    /// Runs once per row of Orders, so a new sort mode is covered by adding its row there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_sort_mode_orders_the_collection_with_its_tie_breaks(UI_PimboSorter.SortMode mode, string expected)
    {
        var window = OpenWithThreeOwned();
        // Red gets 2+1+1 and Astro 1+1+2, so both total 4 from different stats, which shows that
        // the sum is compared and not a single stat. Coco keeps 1+1+1 = 3.
        Levels("334", 2, 1, 1);
        Levels("c1", 1, 1, 2);
        window._pimboSorter!.SortPimboInventory(mode);
        Assert.Equal(mode, window._pimboSorter.CurrentSortMode);
        // Removing the bar together with the space after it leaves single spaces, so "Red | Pink"
        // becomes "Red Pink" and matches the joined names.
        Assert.Equal(expected.Replace("| ", ""), string.Join(' ', Names(window)));
        // The reward-only character is not owned here, so it must be missing in every mode, not
        // merely sorted last.
        Assert.DoesNotContain(window.SortedPimboInventory, i => i.Def.defID == RewardID);
        Assert.All(window.SortedPimboInventory, i => Assert.Equal(Profile.OwnsPimbo(i.Def.defID) ? 1 : 0, i.AmountOwned));
    }

    [Fact]
    public void Opening_sorts_most_recent_first_and_counts_owned_over_available_with_owned_reward_characters()
    {
        // No sort is requested after this, so the order checked next is the one the window picks
        // for itself on opening.
        var window = OpenWithThreeOwned();
        Assert.Equal("Astro Coco Red Pink Yellow Bolt Dino Echo", string.Join(' ', Names(window)));
        // Eight characters without the reward-only one.
        Assert.Equal("3/8", window.CountText);
        // Opening the collection also brings up the currency panel. It may still be loading at
        // this point, so either state passes.
        Assert.True(CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID));

        // A granted character refreshes the window; a reward-only one counts once owned, and stays out of the not-owned list.
        Profile.AddPetToInventory(Def(RewardID), AcquisitionType.Soft, TransactionContext.Reward, "");
        Host.Step();
        // The owned reward character joins both sides of the count: 3 owned of 8 becomes 4 of 9.
        Assert.Equal("4/9", window.CountText);
        // Zed leads because it is the newest acquisition; the order behind it is unchanged.
        Assert.Equal("Zed Astro Coco Red Pink Yellow Bolt Dino Echo", string.Join(' ', Names(window)));
    }

    [Fact]
    public void A_sort_button_pressed_twice_sorts_one_way_then_the_other_and_flips_its_icon_each_time()
    {
        var window = OpenWithThreeOwned();
        var sorter = window._pimboSorter!;
        var icons = sorter._sortingIcons;
        var button = sorter._sortButtonAlphabetical!;
        var image = (QFImage)button.targetGraphic!;
        // A sort button's own icon shows the order its next press will apply, so before any press
        // it shows A to Z.
        Assert.Same(icons[(int)UI_PimboSorter.SortMode.Alphabetical], image.sprite);

        // The panel is opened first so that the SortPanelOn check below proves the press closed
        // it.
        sorter.ShowSortPanel();
        Press(button);
        Assert.Equal("Astro Bolt Coco Dino Echo Pink Red Yellow", string.Join(' ', Names(window)));
        Assert.Same(icons[(int)UI_PimboSorter.SortMode.AlphabeticalReversed], image.sprite);
        // Two images move in opposite phase: the button now offers the reversed order, while the
        // current-sort image shows the order in force.
        Assert.Same(icons[(int)UI_PimboSorter.SortMode.Alphabetical], sorter._currentSortMethodImage!.sprite);
        Assert.False(sorter.SortPanelOn);

        Press(button);
        Assert.Equal("Yellow Red Pink Echo Dino Coco Bolt Astro", string.Join(' ', Names(window)));
        Assert.Same(icons[(int)UI_PimboSorter.SortMode.Alphabetical], image.sprite);
        Assert.Same(icons[(int)UI_PimboSorter.SortMode.AlphabeticalReversed], sorter._currentSortMethodImage.sprite);

        // Every pair flips between its two orders; the chronological button starts on "oldest first" after the default sort.
        Press(sorter._sortButtonChronological!);
        // The default sort is already newest first, so the first chronological press has to go to
        // the other order or it would appear to do nothing.
        Assert.Equal(UI_PimboSorter.SortMode.MostRecentLast, sorter.CurrentSortMode);
        Press(sorter._sortButtonChronological!);
        Assert.Equal(UI_PimboSorter.SortMode.MostRecentFirst, sorter.CurrentSortMode);
        // These three pairs have not been used yet, so each starts on its first order.
        foreach (var (b, first) in new[] { (sorter._sortButtonType!, UI_PimboSorter.SortMode.PimboTypeAlphabetical),
                     (sorter._sortButtonRarity!, UI_PimboSorter.SortMode.RarestFirst), (sorter._sortButtonStats!, UI_PimboSorter.SortMode.MostUpgradedFirst) })
        {
            Press(b);
            Assert.Equal(first, sorter.CurrentSortMode);
            Press(b);
            // The second press must land on the enum value directly after the first, as from
            // RarestFirst to RarestLast. The two values of a pair therefore have to stay next to
            // each other in SortMode.
            Assert.Equal(first + 1, sorter.CurrentSortMode);
        }

        // Reopening starts from the default order again.
        window.RefreshContents();
        // The last press left a stats order active, so finding the default here shows that the
        // refresh resets the mode.
        Assert.Equal(UI_PimboSorter.SortMode.MostRecentFirst, sorter.CurrentSortMode);
    }

    [Fact]
    public void A_sort_button_without_a_game_image_logs_and_leaves_the_grid_as_it_was()
    {
        LogLines.Expect("Sort Button requires a QFImage set as its taret graphic!!!");
        var window = OpenWithThreeOwned();
        var sorter = window._pimboSorter!;
        // Keeps the list object itself, so that the final check can tell an untouched list from a
        // newly built one with equal contents.
        var before = window.SortedPimboInventory;
        // Text is a valid target graphic for a button but not a QFImage, which is the case the
        // sorter has to reject.
        sorter._sortButtonRarity!.targetGraphic = sorter._sortButtonRarity.gameObject.AddComponent<Text>();
        // Drops what opening the window logged, so the error found below comes from the press.
        LogLines.Clear();
        Press(sorter._sortButtonRarity);
        Assert.Contains(UI_PimboSorter.SortButtonError, LogLines.Messages);
        Assert.Same(before, window.SortedPimboInventory);
    }

    [Fact]
    public void The_sort_panel_slides_to_its_shown_and_hidden_places_in_a_quarter_second()
    {
        var window = OpenWithThreeOwned();
        var sorter = window._pimboSorter!;
        var panel = sorter._sortPanel!;
        // The panel starts at its hidden place; positions are compared to one decimal.
        Assert.Equal(UI_PimboSorter.PanelHiddenY, panel.anchoredPosition.Y, 1);
        sorter.BtnClicked_ToggleSortPanel();
        Assert.True(sorter.SortPanelOn);
        // A tenth of a second is less than the slide's quarter second, so the panel must be at
        // least one unit away from both zero and the hidden place. A jump straight to either end
        // would fail.
        StepSeconds(0.1f);
        Assert.InRange(panel.anchoredPosition.Y, 1f, UI_PimboSorter.PanelHiddenY - 1f);
        // With the earlier 0.1 this makes 0.3 seconds, past the end of the slide.
        StepSeconds(0.2f);
        Assert.Equal(UI_PimboSorter.PanelShownY, panel.anchoredPosition.Y, 1);
        sorter.BtnClicked_ToggleSortPanel();
        StepSeconds(0.3f);
        Assert.False(sorter.SortPanelOn);
        Assert.Equal(UI_PimboSorter.PanelHiddenY, panel.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Three_owned_and_five_to_catch_fill_twelve_cells_owned_silhouettes_and_empty_ones()
    {
        var window = OpenWithThreeOwned();
        // Cells finish spawning over several steps; the picture and silhouette checks below need
        // them finished.
        Host.Step(10);
        var cells = Cells(window);
        // Eight characters still give twelve cells, and the indexes confirm that cells[i] is place
        // i: 0 to 2 owned, 3 to 7 still to catch, 8 to 11 empty.
        Assert.Equal(Enumerable.Range(0, 12), cells.Select(c => c.elementIndex));
        Assert.All(cells, c => Assert.True(c.FinishedSpawning));
        for (int i = 0; i < 12; i++)
        {
            var cell = cells[i];
            var icon = cell._image!;
            if (i < 3)
            {
                // The owned cells follow the default order, newest first.
                Assert.Equal(new[] { "Astro", "Coco", "Red" }[i], cell._nameText!.text);
                Assert.True(icon.enabled);
                Assert.Equal(Icons[cell.PimboDef!.defID], PictureOf(icon.sprite));
                Assert.Equal(Color.white, icon.color);
                // An owned picture is drawn as it is: white tint, and the icon effect switched
                // off.
                Assert.False(cell._pimboIconEffect!.enabled);
                Assert.True(cell._selectBtn!.interactable);
                Assert.Equal(1f, cell._containerImage!.color.a);
            }
            else if (i < 8)
            {
                Assert.Equal(UIItem_Pimbo.UnknownName, cell._nameText!.text);
                Assert.True(icon.enabled);
                Assert.Equal(cell._silhouetteColor, icon.color);
                // The picture is drawn as its shape: white where it is opaque, clear where it is not.
                Assert.True(cell._pimboIconEffect!.IsShowingSilhouette);
                // The icon's sprite is now the generated shape, so the character's picture has to
                // be looked up through the effect's SourceSprite.
                Assert.Equal(Icons[cell.PimboDef!.defID], PictureOf(cell._pimboIconEffect.SourceSprite));
                // Pixel (0,0) lies in the opaque part of the fixture picture and (3,0) in the
                // clear part. The shape is pure white because the icon's colour tints it; any
                // other colour in the texture would alter the silhouette colour.
                Assert.Equal(new Color(1f, 1f, 1f, 1f), icon.sprite!.texture!.GetPixel(0, 0));
                Assert.Equal(0f, icon.sprite.texture.GetPixel(3, 0).a);
                Assert.False(cell._selectBtn!.interactable);
                Assert.Equal(UIItem_Pimbo.FadedAlpha, cell._containerImage!.color.a, 3);
            }
            else
            {
                // An empty cell has no character, so both its picture and its name are hidden and
                // only the faded container remains.
                Assert.Null(cell.PimboDef);
                Assert.False(icon.enabled);
                Assert.False(cell._nameText!.gameObject.activeSelf);
                Assert.Equal(UIItem_Pimbo.FadedAlpha, cell._containerImage!.color.a, 3);
            }
        }
    }

    [Fact]
    public void A_cell_reused_for_an_owned_character_drops_the_silhouette_and_shows_the_picture_and_rarity()
    {
        var window = OpenWithThreeOwned();
        Host.Step(10);
        // Index 3 is the first place after the three owned characters.
        var cell = Cells(window)[3]; // Pink, not owned
        Assert.True(cell._pimboIconEffect!.IsShowingSilhouette);
        Profile.AddPetToInventory(Def("3748"), AcquisitionType.Soft, TransactionContext.Reward, "");
        Host.Step(10);
        // The grant rebuilt the grid; the owned Pink is now first.
        var pink = Cells(window)[0];
        // Place 0 held Astro's picture before the grant. The name, the effect and the picture must
        // all belong to Pink now, with nothing left over from the cell's earlier use.
        Assert.Equal("Pink", pink._nameText!.text);
        Assert.False(pink._pimboIconEffect!.enabled);
        Assert.Equal(Icons["3748"], PictureOf(pink._image!.sprite));

        // Rare and super-rare characters get their gem; the others none.
        window._pimboSorter!.SortPimboInventory(UI_PimboSorter.SortMode.RarestFirst);
        Host.Step(10);
        // Empty cells are filtered out because they have no definition to take a name from.
        // Looking cells up by name keeps the gem checks independent of their place.
        var byName = Cells(window).Where(c => c.PimboDef != null).ToDictionary(c => UI_PimboSorter.NameOf(c.PimboDef!));
        Assert.Equal("icons/superrare", PictureOf(byName["Bolt"]._rarityImage!.sprite));
        Assert.True(byName["Bolt"]._rarityImage!.enabled);
        Assert.Equal("icons/rare", PictureOf(byName["Astro"]._rarityImage!.sprite));
        Assert.False(byName["Red"]._rarityImage!.enabled);
        // Pink and Red fall in different rarity groups in the sort, yet neither gets a gem.
        Assert.False(byName["Pink"]._rarityImage!.enabled);
    }

    [Fact]
    public void Picking_an_owned_cell_selects_the_character_clears_its_new_mark_and_saves_the_choice()
    {
        var window = OpenWithThreeOwned();
        Profile.MarkPetAsNew(Def("c3"), true);
        // The mark was set after the window opened, so the contents are refreshed before the cells
        // are read.
        window.RefreshContents();
        Host.Step(10);
        var coco = Cells(window).Single(c => c.PimboDef?.defID == "c3");
        Assert.True(coco._newImage!.activeSelf);

        Press(coco._selectBtn!);
        // The press has three immediate effects: the profile's selection, the profile's new mark
        // and the cell's own badge. None of them waits for a step.
        Assert.Equal("c3", Profile.SelectedPimbo!.defID);
        Assert.False(Profile.PimboIsNew(Def("c3")));
        Assert.False(coco._newImage.activeSelf);
        // The press only marks the profile as changed; the save follows within the next two steps.
        Assert.True(Profile.IsDirty);
        Host.Step(2);
        Assert.False(Profile.IsDirty);
        // Reading PlayerPrefs shows that the choice reached storage and not just the profile in
        // memory.
        Assert.Equal("c3", PlayerPrefs.GetString(UserInfoManager.KeySelectedPimbo, ""));
    }

    [Fact]
    public void Picking_is_ignored_while_the_hub_swaps_the_character_and_for_a_character_not_owned()
    {
        var window = OpenWithThreeOwned();
        Host.Step(10);
        // Remembers whichever character is selected now, so that the refused picks can be compared
        // with it.
        var selected = Profile.SelectedPimboID;
        var hub = new GameObject("Hub").AddComponent<DaycareController>();
        // Stands for the hub being in the middle of a character swap. The window sees the flag
        // through the hub it receives in Initialize.
        hub._updatingSpawnedRunner = true;
        window.Initialize(hub);
        var coco = Cells(window).Single(c => c.PimboDef?.defID == "c3");
        Press(coco._selectBtn!);
        Assert.Equal(selected, Profile.SelectedPimboID);

        hub._updatingSpawnedRunner = false;
        var pink = Cells(window).Single(c => c.PimboDef?.defID == "3748");
        Press(pink._selectBtn!);
        // A cell still to catch has its button disabled, so the window is also called directly to
        // check that SelectPimbo itself refuses a character that is not owned.
        window.SelectPimbo(Def("3748"));
        Assert.Equal(selected, Profile.SelectedPimboID);

        // The same cell that was refused earlier now works, so the hub's flag was the cause and
        // not the cell.
        Press(coco._selectBtn!);
        Assert.Equal("c3", Profile.SelectedPimbo!.defID);
    }

    [Fact]
    public void The_fully_upgraded_badge_shows_at_fill_silently_and_reaching_it_plays_the_sound_once()
    {
        Own("334", "c3");
        // Red is complete in all three stats; Coco is one level short in the last, so one cell
        // needs the badge and the other does not.
        Levels("334", 5, 5, 5);
        Levels("c3", 5, 5, 4);
        var window = OpenCollection();
        Host.Step(10);
        // Counts the started voices playing the fully upgraded clip, so a repeated sound shows up
        // as 2 and not just as "played".
        int Plays() => AudioOutput.started.Count(v => v.Clip.name == Critterfold.Tests.Content.TestBundles.NameOnceLoaded(AudioContent.UIRoot + "FullyUpgraded"));
        // Empty cells have no id, so they get keys such as "-2" from their index. The addition
        // binds before the ?? operator, and without distinct keys ToDictionary would throw.
        var cells = Cells(window).ToDictionary(c => c.PimboDef?.defID ?? "-" + c.elementIndex);
        Assert.True(cells["334"]._maxStatsImage!.activeSelf);
        Assert.False(cells["c3"]._maxStatsImage!.activeSelf);
        Host.Step(5);
        // Red's badge was already due when the grid was filled, so it must have appeared without a
        // sound.
        Assert.Equal(0, Plays());

        // Raises Coco's third stat from 4 to 5, the one level that was missing.
        Profile.GetStatsForPimbo(Def("c3"))[2].AddLevel(TransactionContext.Purchase);
        Host.Step(5);
        Assert.True(cells["c3"]._maxStatsImage!.activeSelf);
        // Exactly one play after five steps: the cell reacts to reaching the top level, not to
        // being there on each step.
        Assert.Equal(1, Plays());
    }

    [Fact]
    public void A_background_tap_on_the_hub_closes_the_window_and_closing_takes_the_currency_panel_and_the_listeners_with_it()
    {
        var window = OpenWithThreeOwned();
        // The message is sent directly, without a hub in the scene, so the window's own listener
        // has to do the closing.
        CoreMessageManager.SendMessage(FrolixEventID.OnDaycareBackgroundClicked, new Message());
        // Closing may still be under way or already be done at this point, so both are accepted.
        Assert.True(window.IsClosing || !window.IsOpenOrOpening);
        // The window has to be gone from the manager, not just hidden, before the currency panel
        // and the later grant are checked.
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow(UI_Window_PimboSelection.WindowID) == null, 120));
        Assert.True(Host.StepUntil(() => !CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID), 120));
        // A grant after the close refreshes nothing and fails nothing.
        LogLines.Clear();
        // A listener left behind would react to this grant, and an error it logged would fail the
        // last check.
        Own("3748");
        Host.Step(3);
        Assert.DoesNotContain(LogLines.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_stat_rows_show_the_picked_characters_stats_follow_a_new_pick_and_an_upgrade_pays_once()
    {
        Own("334", "c3");
        Profile.SelectedPimbo = Def("334");
        // The three levels cover the three cases a row can be in: 1 can be bought with suns, 4 has
        // its last price and 5 is the top.
        Levels("334", 1, 4, 5);
        var window = OpenCollection();
        var rows = window.StatItems.Select(r => r!).ToArray();
        // The window gives the rows a pivot at the middle of their left edge.
        Assert.All(rows, r => Assert.Equal(new Vector2(0f, 0.5f), ((RectTransform)r.transform).pivot));
        Assert.False(window._pimboStatItemParent!.enabled);
        Assert.Equal(new[] { "334", "334", "334" }, rows.Select(r => r.Stat!.PimboDefID));
        Assert.Equal(new[] { 1, 4, 5 }, rows.Select(r => r.ShownLevel));
        // Level 4 shows its last price; the top level has nothing to buy.
        Assert.Equal(Cost4.ToString(), rows[1]._priceText!.text);
        Assert.False(rows[2]._upgradeButton!.gameObject.activeSelf);

        // Gives the price plus 5, so a single payment leaves exactly 5 suns.
        Profile.GiveSuns(Cost1 + 5, AcquisitionType.Soft, TransactionContext.None, "", false);
        Press(rows[0]._upgradeButton!);
        Assert.Equal((2, 5), (Profile.GetStatsForPimbo(Def("334"))[0].StatLevel, Profile.Suns));
        // The upgrade is made in row 0, yet the other two rows animate as well.
        Assert.True(rows[1].IsAnimating && rows[2].IsAnimating);
        StepSeconds(2.5f);
        // A press at the top level spends nothing, even with the button out of the way.
        Profile.GivePizzaSlices(50, AcquisitionType.Soft, TransactionContext.None, "", false);
        // The button is inactive at the top level, so its handler is called directly to check that
        // the handler also refuses. Level, suns and slices must all stay as they were.
        rows[2].BtnClicked_Upgrade();
        Assert.Equal((5, 5, 50), (Profile.GetStatsForPimbo(Def("334"))[2].StatLevel, Profile.Suns, Profile.PizzaSlices));

        // Picking another character puts its stats in the same three rows.
        Press(Cells(window).Single(c => c.PimboDef?.defID == "c3")._selectBtn!);
        // The row objects are kept and given new stats, so references to them survive a change of
        // character. Coco's levels were never set and read 1, 1, 1.
        Assert.Same(rows[0], window.StatItems[0]);
        Assert.Equal(new[] { "c3", "c3", "c3" }, window.StatItems.Select(r => r!.Stat!.PimboDefID));
        Assert.Equal(new[] { 1, 1, 1 }, window.StatItems.Select(r => r!.ShownLevel));
    }

    /// <summary>
    /// Level 1 is paid in suns and level 4 in pizza slices, so the two cases cover both currencies.
    /// </summary>
    [Theory]
    [InlineData(1, CurrencyType.Suns, Cost1)]
    [InlineData(4, CurrencyType.PizzaSlices, Cost4)]
    public void An_upgrade_without_enough_of_its_currency_opens_the_cannot_afford_popup_and_changes_nothing(int level, CurrencyType currency, int cost)
    {
        LogLines.Expect(new Regex("^Unable to find DefID: 211[01] on ImageChart$")); // the currency icon the fixture charts lack
        Own("334");
        Profile.SelectedPimbo = Def("334");
        Levels("334", level);
        // Both balances are set to one below the price, so the purchase fails by the smallest
        // amount and any deduction from either one would show.
        Profile.GiveSuns(cost - 1, AcquisitionType.Soft, TransactionContext.None, "", false);
        Profile.GivePizzaSlices(cost - 1, AcquisitionType.Soft, TransactionContext.None, "", false);
        var window = OpenCollection();
        Press(window.StatItems[0]!._upgradeButton!);
        UI_Window_CantAfford? popup = null;
        // The popup loads over several steps; the condition stores it as soon as it is found.
        Assert.True(Host.StepUntil(() => (popup = Window<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID)) != null, 60));
        Assert.Equal((currency, cost), (popup!.Currency, popup.AmountNeeded));
        Assert.Equal((level, cost - 1, cost - 1), (Profile.GetStatsForPimbo(Def("334"))[0].StatLevel, Profile.Suns, Profile.PizzaSlices));
    }

    [Fact]
    public void The_new_badge_shows_while_any_owned_character_is_new_and_follows_the_profile_while_enabled()
    {
        Own("334");
        var badge = new GameObject("Badge", typeof(RectTransform));
        // The object is inactive while it is put together, so the indicator is not enabled before
        // its icon has been assigned.
        badge.SetActive(false);
        var icon = new GameObject("Icon", typeof(RectTransform)).AddComponent<QFImage>();
        icon.transform.SetParent(badge.transform, false);
        var indicator = badge.AddComponent<UI_NewPimboIndicator>();
        indicator._newIcon = icon;
        // Marked while the badge is still off, so on activation it has to read the profile and
        // cannot rely on a message.
        Profile.MarkPetAsNew(Def("334"), true);
        badge.SetActive(true);
        Assert.True(icon.enabled);

        Profile.MarkPetAsNew(Def("334"), false);
        Assert.False(icon.enabled);
        // Granting alone is enough to light the badge, so a character counts as new as soon as it
        // is added.
        Profile.AddPetToInventory(Def("c3"), AcquisitionType.Soft, TransactionContext.Reward, "");
        Assert.True(icon.enabled);

        // Switched off it stops listening; switched on again it reads the profile afresh.
        badge.SetActive(false);
        Profile.MarkPetAsNew(Def("c3"), false);
        // The icon is out of date here on purpose: nothing is new any more, but the disabled badge
        // has not heard of it.
        Assert.True(icon.enabled);
        badge.SetActive(true);
        Assert.False(icon.enabled);
    }

    [Fact]
    public void The_certificate_button_opens_the_picked_characters_certificate_and_the_hub_can_show_the_loading_object()
    {
        LogLines.Expect("Unable to find Localization defID: Missing");
        var window = OpenWithThreeOwned();
        // The selection changes after the window opened, so the certificate must follow the
        // profile at the time of the press.
        Profile.SelectedPimbo = Def("c3");
        window.BtnClicked_PimboCertificate();
        UI_Window_PimboCertificate? certificate = null;
        // Waits for SetupDone and not just for the window, because the name is read right
        // afterwards. The pattern is also false while no window is found.
        Assert.True(Host.StepUntil(() => (certificate = Window<UI_Window_PimboCertificate>(UI_Window_PimboCertificate.WindowID)) is { SetupDone: true }, 60));
        Assert.Equal("Coco", certificate!._nameText!.text);

        Assert.False(window._loadingObject!.activeSelf);
        ((UI_WindowAbstract_DaycareWindow)window).ShowLoadingObject(true);
        // The call through the base window type and the window's own ShowLoading act on the same
        // object.
        Assert.True(window._loadingObject.activeSelf);
        window.ShowLoading(false);
        Assert.False(window._loadingObject.activeSelf);
    }
}

/// <summary>A collection of forty characters in the grid: scrolling it end to end reuses a screenful of cells.</summary>
public sealed class CollectionScrollTests : CollectionFixture
{
    /// <summary>
    /// Ids run from g00 to g39 with two-digit names, so alphabetical and numeric order agree. The
    /// reward-only Zed is added as a forty-first.
    /// </summary>
    protected override (string Id, string Name, int Type, int Rarity)[] Characters =>
        Enumerable.Range(0, 40).Select(i => ("g" + i.ToString("00"), "Critter " + i.ToString("00"), i % 3, i % 4)).Append((RewardID, "Zed", 1, 2)).ToArray();

    [Fact]
    public void Scrolling_the_whole_collection_recycles_the_cells_and_each_shows_the_character_at_its_place()
    {
        Own("g05", "g17", "g30");
        var window = OpenCollection();
        var grid = window._pooledGridLayoutGroup!;
        var scroll = grid.ScrollRect!;
        // Zed is not owned and so takes no place in the grid.
        Assert.Equal(40, grid.ItemCount);
        var made = grid.LayoutElements.ToHashSet();
        // Fewer cells than the forty items is what makes this a test of reuse; the set is kept to
        // compare with at the end.
        Assert.InRange(made.Count, 8, 39);

        // Checks each live cell against the list entry at its elementIndex. A recycled cell that
        // kept its former character, name or silhouette would fail here.
        void CheckCells()
        {
            foreach (var cell in grid.LayoutElements.Cast<UIItem_Pimbo>())
            {
                var expected = window.SortedPimboInventory[cell.elementIndex].Def;
                Assert.Same(expected, cell.PimboDef);
                bool owned = Profile.OwnsPimbo(expected.defID);
                Assert.Equal(owned ? UI_PimboSorter.NameOf(expected) : UIItem_Pimbo.UnknownName, cell._nameText!.text);
                // The silhouette is only checked once a cell has finished spawning, because two
                // steps after a move some may still be on their way.
                if (cell.FinishedSpawning) Assert.Equal(!owned, cell._pimboIconEffect!.IsShowingSilhouette);
            }
        }

        var seen = new HashSet<int>();
        // The distance the content can travel is its height less the height of the viewport; it
        // must be above zero or nothing would scroll.
        float end = scroll.content!.rect.height - scroll.viewport!.rect.height;
        Assert.True(end > 0f);
        for (float y = 0f; y <= end + 1f; y += 90f)
        {
            // Moves down 90 units at a time; Min keeps the offset from passing the end of the
            // content.
            scroll.content.anchoredPosition = new Vector2(0f, Math.Min(y, end));
            Host.Step(2);
            CheckCells();
            foreach (var e in grid.LayoutElements) seen.Add(e.elementIndex);
        }
        // Each of the forty places must have been shown at some point on the way down. The set has
        // no order, so it is sorted first.
        Assert.Equal(Enumerable.Range(0, 40), seen.OrderBy(i => i));
        // Goes back to the top in one jump, so the cells change places all at once and not a few
        // at a time.
        scroll.content.anchoredPosition = Vector2.Zero;
        Host.Step(10);
        CheckCells();
        Assert.Contains(0, grid.LayoutElements.Select(e => e.elementIndex));
        Assert.True(grid.LayoutElements.All(made.Contains), "cells are reused, never made while scrolling");
        Assert.Empty(LogLines.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message));
    }
}
