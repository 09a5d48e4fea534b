/*
 * Drives the hub through its controller, its navigation window and probe station windows, and
 * checks the live scene after each move. A test starts with EnterHub, which returns once the menu
 * is open and the selected character's swap has ended. It then presses handlers, taps the screen
 * or changes the profile's selections. Camera moves, swaps and loads run over frames, so the host
 * has to be stepped before their results can be read. Besides the scene objects, the tests read
 * the IDs of opened windows, the collected errors and the scene trace.
 */
using Critterfold.Tests.Content;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Screens;

/// <summary>The menu hub built from its recipes: stations and camera, the navigation window, the station windows, the model swaps and the way back.</summary>
public sealed class DaycareTests : DaycareFixture
{
    /// <summary>
    /// The station IDs double as window IDs, so one constant is compared with CurrentWindow and
    /// also handed to the window manager. The fixture serves windows for the vehicle and character
    /// stations only; at the companion's, nothing may open.
    /// </summary>
    private const string V = DaycareController.VehicleStationID, P = DaycareController.PimboStationID, L = DaycareController.LuloStationID;

    /// <summary>
    /// Compares by the length of the difference, not axis by axis: two points pass when they lie
    /// less than 0.01 units apart, which absorbs the rounding a finished tween leaves.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, what + ": expected " + expected + ", got " + actual);
    }

    /// <summary>
    /// Checks the camera's local pose against the target its position set gives for a closed or an
    /// open station window. The camera must have stopped, so callers step the move's duration
    /// first.
    /// </summary>
    private void AssertCameraAt(UICameraPositionSet set, bool open)
    {
        var (position, rotation) = set.Target(open, false);
        AssertNear(position, CameraT.localPosition, "camera position");
        var turn = Quaternion.Euler(rotation);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two turns: 0.9999 allows about 0.8
        // degrees of half angle, or 1.6 degrees in all.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, CameraT.localRotation)) > 0.9999f, "camera rotation " + CameraT.localEulerAngles + " instead of " + rotation);
    }

    /// <summary>
    /// The trace keeps growing while the host runs, so a caller takes this count before acting and
    /// compares the difference afterwards.
    /// </summary>
    private int MainMenuSceneLoads() => Trace.Count(e => e == "scene " + BuiltInScenes.MainMenu);

    /// <summary>
    /// The rows are one walk through a single hub, each starting where the row before it ended. The
    /// doubled left and right rows push against an end: the second press must leave the station,
    /// camera, click boxes and arrows as they were.
    /// </summary>
    [Fact]
    public void The_hub_starts_at_the_character_station_and_the_arrows_walk_the_stations_in_order_stopping_at_both_ends()
    {
        var hub = EnterHub();
        var menu = Menu;
        // Each row: the move, then the station, the camera set, the click boxes (character, vehicle, companion, stroller),
        // the left and right arrows, the tab, the new-character badge and whether the character shows.
        var rows = new (string Move, string Station, UICameraPositionSet Camera, bool[] Colliders, bool Left, bool Right, bool Tab, bool Badge, bool PimboShown)[]
        {
            ("start", P, hub._pimboCameraPositions, new[] { true, false, false, false }, true, true, true, true, true),
            ("left", V, hub._vehicleCameraPositions, new[] { false, true, false, false }, false, true, true, false, true),
            ("left", V, hub._vehicleCameraPositions, new[] { false, true, false, false }, false, true, true, false, true),
            ("right", P, hub._pimboCameraPositions, new[] { true, false, false, false }, true, true, true, true, true),
            ("right", L, hub._bunzoCameraPositions, new[] { false, false, true, true }, true, false, false, false, false),
            ("right", L, hub._bunzoCameraPositions, new[] { false, false, true, true }, true, false, false, false, false),
            ("left", P, hub._pimboCameraPositions, new[] { true, false, false, false }, true, true, true, true, true),
        };
        foreach (var row in rows)
        {
            // The row named "start" matches neither test, so it checks the hub just as EnterHub
            // left it.
            if (row.Move == "left") menu.BtnClicked_NavLeft();
            if (row.Move == "right") menu.BtnClicked_NavRight();
            StepSeconds(DaycareController.CameraMoveDuration);
            var at = row.Move + " to " + row.Station;
            Assert.Equal(row.Station, hub.CurrentWindow);
            AssertCameraAt(row.Camera, false);
            Assert.Equal(row.Colliders, new[] { hub._pimboCollider!.enabled, hub._vehicleCollider!.enabled, hub._bunzoCollider!.enabled, hub._strollerCollider!.enabled });
            // The row's label stands on both sides, so it never decides the result but names the
            // failing row in the message. The close button is expected wherever at least one arrow
            // is, which holds in every row here.
            Assert.Equal((at, row.Left, row.Right, row.Left || row.Right, row.Tab, row.Badge, row.PimboShown),
                (at, menu.LeftArrowShown, menu.RightArrowShown, menu.CloseButtonShown, menu.WindowTabShown, menu.NewPetIndicatorShown, hub.PimboHolder!.gameObject.activeSelf));
        }
        // A vehicle is owned: arriving at its station opened nothing.
        Assert.Null(Station(V));
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    /// <summary>
    /// With ownVehicle false the inventory gets no vehicle, and that alone makes arriving at the
    /// vehicle station open its window without a tap. The test follows the window from the camera's
    /// move to its close and on to a full second of quiet.
    /// </summary>
    [Fact]
    public void Without_a_vehicle_the_vehicle_station_opens_its_window_once_the_camera_stops_and_a_background_tap_brings_the_arrows_back()
    {
        var hub = EnterHub(ownVehicle: false);
        var menu = Menu;
        menu.BtnClicked_NavLeft();
        Host.Step(5);
        // Checked while the camera is still under way. ExistsOrIsLoading also catches a window
        // that was merely requested, which Station would not return yet.
        Assert.False(CoreWindowManager.ExistsOrIsLoading(V));
        StepSeconds(DaycareController.CameraMoveDuration);
        StationProbe? window = null;
        // The predicate stores the window on each try, and a null fails the pattern, so after the
        // wait the variable holds the open window.
        Assert.True(Host.StepUntil(() => (window = Station(V)) is { IsOpen: true }, 60));
        Assert.Same(hub, window!.DaycareController);
        Assert.Equal((false, false, false, false), (menu.LeftArrowShown, menu.RightArrowShown, menu.CloseButtonShown, hub._vehicleCollider!.enabled));
        AssertCameraAt(hub._vehicleCameraPositions, true);
        // Arrows do nothing while the window is up.
        menu.BtnClicked_NavRight();
        Assert.Equal(V, hub.CurrentWindow);

        // A tap on the floor beside the parking mat, clear of every model and control.
        var floor = OnScreen(new Vector3(HubLevelRecipe.VehicleX + 2.8f, 0f, 1f));
        // Guards the tap itself: if a changed camera pose moved the floor point off the screen,
        // the test would stop here with the position instead of failing later at a window that did
        // not close.
        Assert.True(floor.X > 0f && floor.X < Screen.width && floor.Y > 0f && floor.Y < Screen.height, "off screen: " + floor);
        // The window manager's loading blocker takes taps until it has faded.
        StepSeconds(UI_ProgressScreen.FadeOutSeconds);
        In.Click(floor);
        Host.Step(3);
        // Three frames after the tap the window may still be closing or may already be destroyed;
        // both count as closed by the tap.
        Assert.True(window.IsClosing || !window.IsAlive());
        StepSeconds(0.5f);
        AssertCameraAt(hub._vehicleCameraPositions, false);
        Assert.Equal((false, true, true, true), (menu.LeftArrowShown, menu.RightArrowShown, menu.CloseButtonShown, hub._vehicleCollider.enabled));
        // Coming back from the window is no arrival: it stays closed.
        StepSeconds(1f);
        Assert.False(CoreWindowManager.ExistsOrIsLoading(V));
        // The two checks cover different mistakes: the one above finds a window present or loading
        // now, while this count finds one that opened a second time and went away again.
        Assert.Equal(1, Opened.Count(id => id == V));
    }

    /// <summary>
    /// The second tap and the direct call both arrive when the first tap's window already exists or
    /// is loading. Neither may ask for another, which the opened IDs and the probe's Initialize
    /// count show separately.
    /// </summary>
    [Fact]
    public void Tapping_the_character_twice_quickly_opens_the_collection_once_and_the_tab_opens_the_station_window()
    {
        var hub = EnterHub();
        var menu = Menu;
        var model = OnScreen(hub.PimboHolder!.position + new Vector3(0f, 0.6f, 0f));
        In.Click(model);
        Host.Step(3);
        Assert.True(CoreWindowManager.ExistsOrIsLoading(P));
        In.Click(model);
        hub.ObjectClicked_PimboSelect();
        StationProbe? window = null;
        Assert.True(Host.StepUntil(() => (window = Station(P)) is { IsOpen: true }, 60));
        // Gives a wrongly requested second window twenty frames to turn up before the openings are
        // counted.
        Host.Step(20);
        Assert.Equal(1, Opened.Count(id => id == P));
        Assert.Equal(1, window!.initialized);
        Assert.Equal((false, false, true), (menu.LeftArrowShown, menu.CloseButtonShown, hub.NavigationDisabled));
        AssertCameraAt(hub._pimboCameraPositions, true);

        window.Close(false, true);
        StepSeconds(0.5f);
        AssertCameraAt(hub._pimboCameraPositions, false);
        Assert.Equal((true, true, false), (menu.LeftArrowShown, menu.CloseButtonShown, hub.NavigationDisabled));

        // The tab opens the window of the station the camera is at, and nothing at the companion's.
        menu.BtnClicked_NavLeft();
        StepSeconds(0.4f);
        menu.BtnClicked_WindowTab();
        Assert.True(Host.StepUntil(() => Station(V) is { IsOpen: true }, 60));
        Station(V)!.Close(false, true);
        StepSeconds(0.5f);
        // Two presses with no frame between them lead from the vehicle station past the
        // character's to the companion's, so a press must also count while the camera is still
        // moving.
        menu.BtnClicked_NavRight();
        menu.BtnClicked_NavRight();
        StepSeconds(0.4f);
        menu.BtnClicked_WindowTab();
        // The tab is hidden at this station, so the controller is asked directly as well; the
        // result then does not hang on the menu's handler alone.
        hub.OpenCurrentWindow();
        Host.Step(20);
        Assert.Equal(L, hub.CurrentWindow);
        Assert.False(CoreWindowManager.ExistsOrIsLoading(P) || CoreWindowManager.ExistsOrIsLoading(V));
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    /// <summary>
    /// Follows a swap through its three phases: the holder shrinks and turns away, waits
    /// empty-looking while the download is held, then grows back with the new model. The selection
    /// has to count as under way through the first two.
    /// </summary>
    [Fact]
    public void Selecting_another_character_shrinks_and_spins_the_shown_one_and_brings_the_new_one_in_turned()
    {
        var hub = EnterHub();
        var holder = hub.PimboHolder!;
        var first = holder.GetChild(0);
        // Instantiate adds "(Clone)" to the template's name, so the name tells which character's
        // model is in the holder.
        Assert.Equal(("Model a(Clone)", DaycareController.PimboScale), (first.name, first.localScale.X));
        var startTurn = holder.rotation;
        hub.OpenPimboSelection();
        Assert.True(Host.StepUntil(() => Station(P) is { IsOpen: true }, 60));
        var window = Station(P)!;

        // The new model takes a while to arrive: the selection is marked as under way meanwhile.
        var held = TestBundles.Hold(SecondModel);
        Profile.SelectedPimbo = PimboB;
        // No frame has been stepped since the selection changed, so the flag must go up within the
        // assignment itself.
        Assert.True(hub.UpdatingSpawnedRunner);
        StepSeconds(DaycareController.SwapDuration);
        // The shrink has finished although the model is still held back: the way out does not wait
        // for the load.
        Assert.Equal(Vector3.Zero, holder.localScale);
        // OutTurn stands on the left of the product, so it is a turn about the world's vertical
        // axis added to the rotation saved before the swap.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Euler(0f, DaycareController.OutTurn, 0f) * startTurn, holder.rotation)) > 0.9999f);
        Assert.Equal(new[] { true }, window.loadingShown);
        Assert.True(hub.UpdatingSpawnedRunner);
        Assert.Equal(1, held.Requests);

        held.Release();
        // The released download arrives off the main thread; its stall time counts game time, so frames keep to real time.
        Assert.True(Host.StepUntilInRealTime(() => !hub.UpdatingSpawnedRunner, 10));
        Host.Step();
        var shown = Assert.Single(Children(holder));
        Assert.Equal(("Model b(Clone)", DaycareController.PimboScale), (shown.name, shown.localScale.X));
        Assert.False(first.IsAlive());
        Assert.Equal(new[] { true, false }, window.loadingShown);
        StepSeconds(DaycareController.SwapDuration);
        AssertNear(Vector3.One, holder.localScale, "holder scale");
        // The end pose is a fixed local angle and not one added to the turn out, so turns do not
        // pile up from swap to swap.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Euler(0f, DaycareController.PimboInTurn, 0f), holder.localRotation)) > 0.9999f);
    }

    /// <summary>
    /// The failing load has to end the swap just as a good one does; if the flag stayed up, the
    /// wait below would run out after its 120 frames.
    /// </summary>
    [Fact]
    public void A_character_that_does_not_load_still_clears_the_swap_and_hides_the_loading_sign()
    {
        // A character of no chart row and no bundle: its model's row is missing and its name has no text.
        LogLines.Expect("Unable to find manifest def with path: " + PimboMissing.PrefabPath);
        LogLines.Expect("Can't find manifestdef for " + PimboMissing.PrefabPath);
        LogLines.Expect("Unable to find Localization defID: Missing");
        LogLines.Expect("There was a problem Spawning Runner Mesh");
        var hub = EnterHub();
        hub.OpenPimboSelection();
        Assert.True(Host.StepUntil(() => Station(P) is { IsOpen: true }, 60));
        Profile.SelectedPimbo = PimboMissing;
        Assert.True(Host.StepUntil(() => !hub.UpdatingSpawnedRunner, 120));
        // The default of true makes an empty list fail too: the sign must have been told to hide,
        // not merely never shown.
        Assert.False(Station(P)!.loadingShown.LastOrDefault(true));
        Assert.Contains("Unable to find manifest def with path: " + PimboMissing.PrefabPath, Errors);
        Assert.Contains(Errors, e => e.Contains("There was a problem Spawning Runner Mesh", StringComparison.Ordinal));
        // The shown character stays in the holder, selection is free again.
        Assert.Equal(1, hub.PimboHolder!.childCount);
    }

    /// <summary>
    /// EnterHub puts CartA into the inventory but selects no vehicle, so the holder starts empty.
    /// From there the test goes through empty to one, one to another, and one to none.
    /// </summary>
    [Fact]
    public void Selecting_a_vehicle_brings_it_in_at_its_scale_another_replaces_it_and_none_shrinks_it_away()
    {
        var hub = EnterHub(ownVehicle: true);
        var holder = hub.VehicleHolder!;
        Assert.Equal(0, holder.childCount);
        var start = holder.rotation;

        Profile.SelectedVehicle = CartA;
        Assert.True(Host.StepUntil(() => holder.childCount == 1, 60));
        var first = holder.GetChild(0);
        Assert.Equal(DaycareController.VehicleScale, first.localScale.X);
        StepSeconds(DaycareController.SwapDuration);
        AssertNear(Vector3.One, holder.localScale, "holder scale");
        // From empty: a half turn at once, then the turn in.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Euler(0f, DaycareController.OutTurn + DaycareController.VehicleInTurn, 0f) * start, holder.rotation)) > 0.9999f);

        Profile.SelectedVehicle = CartB;
        Assert.True(Host.StepUntil(() => !first.IsAlive(), 60));
        var second = Assert.Single(Children(holder));
        // The fixture names a cart after its prefab path and a character after its bundle ID,
        // which is why "Vehicles/" appears in this name.
        Assert.Equal(("Cart Vehicles/cartB(Clone)", DaycareController.VehicleScale), (second.name, second.localScale.X));
        StepSeconds(DaycareController.SwapDuration);
        // After a real replacement the holder ends at a fixed local angle, whereas the first
        // arrival was measured from the holder's starting rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Euler(0f, DaycareController.VehicleInTurn, 0f), holder.localRotation)) > 0.9999f);

        Profile.SelectedVehicle = null;
        Host.Step(8);
        // With no successor the model's own scale shrinks, not only the holder's, and it has to
        // live on until that is done.
        Assert.True(second.IsAlive() && second.localScale.X < DaycareController.VehicleScale);
        StepSeconds(DaycareController.SwapDuration);
        Host.Step();
        Assert.False(second.IsAlive());
        Assert.Equal(0, holder.childCount);
    }

    /// <summary>
    /// Three ways back are called with no frame between them: the menu's button, the controller's
    /// method and the menu's device-back handler. Only the first may start a load.
    /// </summary>
    [Fact]
    public void The_back_button_closes_every_window_and_loads_the_main_menu_once_however_often_it_is_pressed()
    {
        var hub = EnterHub();
        hub.OpenPimboSelection();
        Assert.True(Host.StepUntil(() => Station(P) is { IsOpen: true }, 60));
        var window = Station(P)!;
        var menu = Menu;
        // The main menu's scene may have been loaded before the hub, so this count is the baseline
        // for the one load expected.
        int loads = MainMenuSceneLoads();

        menu.BtnClicked_Back();
        hub.ReturnToMainMenu();
        menu.OnBackButton();
        Assert.True(!window.IsAlive() || window.CurrentState == UI_Window.WindowState.Closed);
        Assert.True(!menu.IsAlive() || menu.CurrentState == UI_Window.WindowState.Closed);
        Assert.True(Host.StepUntil(() => LevelManager.instance!.CurrentLevelID == LevelDefDefines.MAIN_MENU && LevelManager.instance.IsLevelFinishedLoading, 400));
        // A second load would start late, so thirty more frames pass before the loads are counted.
        Host.Step(30);
        Assert.Equal(loads + 1, MainMenuSceneLoads());
        Assert.Equal(LevelDefDefines.DAYCARE, LevelManager.instance!.PreviousLevelID);
        Assert.Null(Object.FindObjectOfType<DaycareController>());
    }

    /// <summary>
    /// Escape is the key code under which Android's back button arrives. No station window is open,
    /// so the press is the menu's to answer.
    /// </summary>
    [Fact]
    public void The_device_back_button_in_the_hub_leads_to_the_main_menu()
    {
        EnterHub();
        In.Press(KeyCode.Escape);
        Assert.True(Host.StepUntil(() => LevelManager.instance!.CurrentLevelID == LevelDefDefines.MAIN_MENU && LevelManager.instance.IsLevelFinishedLoading, 400));
        Assert.Null(CoreWindowManager.GetWindow(DaycareController.MenuWindowID));
    }

    [Fact]
    public void The_companion_sleeps_on_its_chair_and_the_chair_rocks_with_its_idle_choice()
    {
        var hub = EnterHub();
        var lulo = Object.FindObjectOfType<DaycareLuloController>()!;
        var model = lulo.LuloRunnerMesh!;
        Assert.Same(lulo._luloAttachPoint, model.transform.parent);
        Assert.Equal((Vector3.One, Vector3.Zero), (model.transform.localScale, model.transform.localPosition));
        foreach (var animator in new[] { model.Animator!, lulo.ChairAnimator! })
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(DaycareLuloController.SleepState), animator.name);
        // The value is set on the companion's animator alone; finding it on the chair's two frames
        // later shows that the chair copies it.
        model.Animator!.SetFloat(DaycareLuloController.IdleTypeParameter, 3f);
        Host.Step(2);
        Assert.Equal(3f, lulo.ChairAnimator!.GetFloat(DaycareLuloController.IdleTypeParameter));
        // The companion's click box leads nowhere.
        hub.NavigateRight();
        StepSeconds(0.4f);
        hub.ObjectClicked_Youtube();
        hub.OpenLuloItemSelection();
        Host.Step(10);
        // No window opens, and none is asked for: a request would log its missing bundle row.
        Assert.DoesNotContain(L, Opened);
        Assert.False(CoreWindowManager.ExistsOrIsLoading(L));
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    /// <summary>
    /// Leaving the companion unshipped makes its load fail. The chair has an animator of its own in
    /// the level, so it must reach the sleep state without the model.
    /// </summary>
    [Fact]
    public void A_companion_that_cannot_load_is_logged_and_the_chair_keeps_rocking()
    {
        LogLines.Expect("Unable to find manifest def with path: " + DaycareLuloController.LuloAssetPath);
        LogLines.Expect("Can't find manifestdef for " + DaycareLuloController.LuloAssetPath);
        LogLines.Expect(DaycareLuloController.SpawnFailedLog);
        EnterHub(companion: false);
        var lulo = Object.FindObjectOfType<DaycareLuloController>()!;
        Assert.Null(lulo.LuloRunnerMesh);
        Assert.Contains("Unable to find manifest def with path: " + DaycareLuloController.LuloAssetPath, Errors);
        Assert.Contains(Errors, e => e.Contains(DaycareLuloController.SpawnFailedLog, StringComparison.Ordinal));
        Assert.True(lulo.ChairAnimator!.GetCurrentAnimatorStateInfo(0).IsName(DaycareLuloController.SleepState));
    }

    /// <summary>
    /// EnterHub would start the level load itself, so the companion and the selected character are
    /// set up by hand and the main menu's own button does the loading.
    /// </summary>
    [Fact]
    public void The_main_menu_button_takes_the_player_into_the_hub()
    {
        ShipCompanion();
        Profile.SelectedPimbo = PimboA;
        var main = OpenMenu();
        var entrance = main.GetComponentInChildren<UI_DaycareEntrance>()!;
        // Invoking onClick runs the button's listeners directly, with no pointer or hit test in
        // between.
        entrance.GetComponent<QFButton>()!.onClick.Invoke();
        Assert.True(main.IsClosing || !main.IsAlive());
        Assert.True(Host.StepUntil(() => Object.FindObjectOfType<DaycareController>() != null
            && CoreWindowManager.GetWindow<UI_Window_DaycareMenu>(DaycareController.MenuWindowID) is { IsOpen: true }, 400));
        Assert.Equal(LevelDefDefines.DAYCARE, LevelManager.instance!.CurrentLevelID);
    }
}
