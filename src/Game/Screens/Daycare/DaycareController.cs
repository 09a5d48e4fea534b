/*
 * Runs the menu hub around one piece of state, _currentWindow, from which the arrows, the window
 * tab and the allowed moves follow. Navigating changes that station and moves the camera; opening
 * a station window locks navigation until the window's close handler moves the camera back and
 * unlocks it. Selection messages start model swaps as coroutines on the GCR host, so their
 * callbacks can arrive after the hub is gone and check for that first. MStart adds the message
 * listeners and MOnDestroy removes them and kills the tweens. Once _leaving is set, no station
 * window opens.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The menu hub: three stations along the camera path (vehicles left, the character in the middle where it
/// starts, the sleeping companion right), the navigation window over them, the station windows, and the
/// selected character and vehicle shown in the room and swapped with a shrink and spin when they change.
/// Taps on the models open their windows; taps on the room close them.
/// </summary>
public class DaycareController : ManagedBehaviour, IPointerClickHandler, IDragHandler
{
    public const string MenuWindowID = UI_Window_DaycareMenu.WindowID;
    public const string VehicleStationID = "UI_Window_VehicleSelection";
    public const string PimboStationID = "UI_Window_PimboSelection";
    public const string LuloStationID = "UI_Window_LuloItemSelection";

    public const float CameraMoveDuration = 0.25f;
    public const float OpenCooldown = 0.25f;
    public const float SwapDuration = 0.25f;
    public const float PimboScale = 0.75f;
    public const float VehicleScale = 1.5f;
    public const float OutTurn = 180f;
    /// <summary>
    /// In a swap the holder is first reset to no local rotation, so the two in-turns set the way
    /// the new model faces at rest as well as how far it spins.
    /// </summary>
    public const float PimboInTurn = 210f;
    public const float VehicleInTurn = 130f;

    [SerializeField] protected internal Transform? _pimboHolder;
    [SerializeField] protected internal Transform? _vehicleHolder;
    [SerializeField] protected internal ShaderBendControl? _bendController;
    [SerializeField] protected internal Camera? _sceneCamera;
    [SerializeField] protected internal Collider? _pimboCollider;
    [SerializeField] protected internal Collider? _vehicleCollider;
    [SerializeField] protected internal Collider? _bunzoCollider;
    [SerializeField] protected internal Collider? _strollerCollider;
    [SerializeField] protected internal UICameraPositionSet _pimboCameraPositions = new();
    [SerializeField] protected internal UICameraPositionSet _vehicleCameraPositions = new();
    [SerializeField] protected internal UICameraPositionSet _bunzoCameraPositions = new();

    /// <summary>
    /// Names the station the camera faces, whether or not that station's window is open. The
    /// navigation switches and the arrow logic compare it with the three station IDs.
    /// </summary>
    protected string _currentWindow = PimboStationID;
    /// <summary>
    /// Seconds left before a station window may open again. Both opening methods share it, so
    /// opening one station also holds back the other.
    /// </summary>
    protected float _dragCooldown;
    protected bool _disableNavigation;
    /// <summary>
    /// True from the start of a character swap until OnPimboSpawned has placed a model or found
    /// none to place.
    /// </summary>
    protected internal bool _updatingSpawnedRunner;

    private UI_Window_DaycareMenu? _menu;
    /// <summary>
    /// Each delegate is created once and reused, so the instance that was added as a listener is
    /// the one handed back for removal.
    /// </summary>
    private Action<Message>? _onPimboSelected, _onVehicleSelected;
    private Action<UI_Window>? _onPimboWindowClosed, _onVehicleWindowClosed;
    private bool _listening;
    /// <summary>
    /// Set by ReturnToMainMenu and not cleared again here: the hub is finished once the level load
    /// has begun.
    /// </summary>
    private bool _leaving;
    // Set by a move between stations, so only an arrival (not a return from a closing window) can open the vehicles by itself.
    private bool _arriving;

    public bool UpdatingSpawnedRunner => _updatingSpawnedRunner;
    public string CurrentWindow => _currentWindow;
    public bool NavigationDisabled => _disableNavigation;
    public float DragCooldown => _dragCooldown;
    public bool IsLeaving => _leaving;
    public UI_Window_DaycareMenu? Menu => _menu.IsAlive() ? _menu : null;
    public Transform? PimboHolder => _pimboHolder;
    public Transform? VehicleHolder => _vehicleHolder;
    public Camera? SceneCamera => _sceneCamera;

    /// <summary>The camera position set of a station, by its window ID.</summary>
    public UICameraPositionSet? CameraPositions(string inStation) => inStation switch
    {
        VehicleStationID => _vehicleCameraPositions,
        PimboStationID => _pimboCameraPositions,
        LuloStationID => _bunzoCameraPositions,
        _ => null,
    };

    // ---------------------------------------------------------------- lifetime

    public override void MStart()
    {
        base.MStart();
        if (_bendController.IsAlive()) _bendController!.SetToMenuBend();
        // The window may finish loading after the hub is destroyed, hence the check before the
        // callback touches any state. Until it runs, Menu is null and the code that updates the
        // arrows and the tab skips them.
        CoreWindowManager.OpenWindow<UI_Window_DaycareMenu>(MenuWindowID, menu =>
        {
            if (!this.IsAlive()) return;
            _menu = menu;
            menu.Initialize(this);
        }, true);
        // The camera is put straight at the character station's closed pose without a tween, to
        // match the value _currentWindow gets below.
        if (_sceneCamera.IsAlive())
        {
            var t = _sceneCamera!.transform;
            t.position = _pimboCameraPositions.windowClosedPosition;
            t.rotation = Quaternion.Euler(_pimboCameraPositions.windowClosedRotation);
        }
        _currentWindow = PimboStationID;
        UpdateSpawnedPimbo();
        UpdateSpawnedVehicle();
        _onPimboSelected ??= OnPimboSelected;
        _onVehicleSelected ??= OnVehicleSelected;
        CoreMessageManager.AddListener(FrolixEventID.OnPimboSelected, _onPimboSelected);
        CoreMessageManager.AddListener(FrolixEventID.OnVehicleSelected, _onVehicleSelected);
        _listening = true;
        FrolixAudioManager.PlayMusicDaycare();
    }

    public override void MUpdate()
    {
        // Stops at exactly zero, which the openers' "greater than zero" test lets through. From
        // 0.25 with frames of 0.1 seconds it goes 0.15, 0.05, 0, so opening works again after the
        // third update.
        if (_dragCooldown > 0f) _dragCooldown = Math.Max(0f, _dragCooldown - Time.deltaTime);
    }

    public override void MOnDestroy()
    {
        if (_listening)
        {
            CoreMessageManager.RemoveListener(FrolixEventID.OnPimboSelected, _onPimboSelected);
            CoreMessageManager.RemoveListener(FrolixEventID.OnVehicleSelected, _onVehicleSelected);
            _listening = false;
        }
        // Camera and holder tweens are killed here so that none keeps moving these transforms
        // after the hub has gone.
        if (_sceneCamera.IsAlive()) TweenManager.Kill(_sceneCamera!.transform);
        if (_pimboHolder.IsAlive()) TweenManager.Kill(_pimboHolder!);
        if (_vehicleHolder.IsAlive()) TweenManager.Kill(_vehicleHolder!);
        base.MOnDestroy();
    }

    public void OnPimboSelected(Message inMessage) => UpdateSpawnedPimbo();

    public void OnVehicleSelected(Message inMessage) => UpdateSpawnedVehicle();

    // ---------------------------------------------------------------- camera

    /// <summary>Moves the camera to one pair of the set; every move takes the same short time, whatever is asked.</summary>
    public void AnimateCamera(UICameraPositionSet inSet, bool inWindowOpen, float inDuration, bool inUseAlt)
    {
        if (!_sceneCamera.IsAlive() || inSet == null) return;
        var t = _sceneCamera!.transform;
        // A move may begin while the last one is still running; killing the old tweens first keeps
        // two of them from pulling the camera to different places. Position and rotation take
        // equally long, so one completion callback, on the rotation, stands for both.
        TweenManager.Kill(t);
        var (position, rotation) = inSet.Target(inWindowOpen, inUseAlt);
        t.TweenLocalMove(position, CameraMoveDuration);
        t.TweenLocalRotate(rotation, CameraMoveDuration).OnComplete(OnCameraAnimationComplete);
    }

    /// <summary>
    /// Opens the vehicle window unasked when the camera arrives at the vehicle station and the
    /// player owns no vehicle. The arrival flag is cleared before the checks, so a completion that
    /// is turned away cannot trigger the opening on a later camera move.
    /// </summary>
    public void OnCameraAnimationComplete()
    {
        bool arrived = _arriving;
        _arriving = false;
        if (!arrived || _currentWindow != VehicleStationID || CoreWindowManager.ExistsOrIsLoading(VehicleStationID)) return;
        var profile = UserInfoManager.instance;
        if (profile.IsAlive() && profile!.VehicleInventory.Count == 0) OpenVehicles();
    }

    private void MoveTo(UICameraPositionSet inSet)
    {
        AnimateCamera(inSet, false, CameraMoveDuration, false);
        _arriving = true;
    }

    // ---------------------------------------------------------------- navigation

    public void NavigateLeft()
    {
        // Navigation is locked while a station window is open, so the station cannot change
        // underneath it.
        if (_disableNavigation) return;
        // The vehicle station has no case because it is the left end of the path: the station and
        // camera stay as they are and just the menu is refreshed below.
        switch (_currentWindow)
        {
            case LuloStationID:
                Menu?.ToggleNewPetIndicator(true);
                _currentWindow = PimboStationID;
                SetCollider(_pimboCollider, true);
                SetCollider(_bunzoCollider, false);
                SetCollider(_strollerCollider, false);
                // Undoes the hiding done by NavigateRight on the way to the companion station.
                if (_pimboHolder.IsAlive()) _pimboHolder!.gameObject.SetActive(true);
                MoveTo(_pimboCameraPositions);
                break;
            case PimboStationID:
                Menu?.ToggleNewPetIndicator(false);
                _currentWindow = VehicleStationID;
                // Colliders follow the station: the one being left stops taking taps and the one
                // being entered starts.
                SetCollider(_pimboCollider, false);
                SetCollider(_vehicleCollider, true);
                MoveTo(_vehicleCameraPositions);
                break;
        }
        AfterNavigation();
    }

    public void NavigateRight()
    {
        if (_disableNavigation) return;
        // Mirror of NavigateLeft, with the companion station as the end that has no case.
        switch (_currentWindow)
        {
            case VehicleStationID:
                Menu?.ToggleNewPetIndicator(true);
                _currentWindow = PimboStationID;
                MoveTo(_pimboCameraPositions);
                SetCollider(_vehicleCollider, false);
                SetCollider(_pimboCollider, true);
                break;
            case PimboStationID:
                Menu?.ToggleNewPetIndicator(false);
                _currentWindow = LuloStationID;
                SetCollider(_pimboCollider, false);
                SetCollider(_strollerCollider, true);
                SetCollider(_bunzoCollider, true);
                // Hides the character while the companion is in view. The model stays a child of
                // the holder, so a swap made meanwhile still finds it there.
                if (_pimboHolder.IsAlive()) _pimboHolder!.gameObject.SetActive(false);
                MoveTo(_bunzoCameraPositions);
                break;
        }
        AfterNavigation();
    }

    /// <summary>
    /// Must run after _currentWindow has changed, since arrows and tab are worked out from it.
    /// Navigation is already enabled at this point, so passing false merely redraws the arrows for
    /// the new station.
    /// </summary>
    private void AfterNavigation()
    {
        DisableNavigation(false);
        DisableWindowTab(_currentWindow == LuloStationID);
    }

    private static void SetCollider(Collider? inCollider, bool inEnabled)
    {
        if (inCollider.IsAlive()) inCollider!.enabled = inEnabled;
    }

    /// <summary>Stores the flag and shows the arrows that lead somewhere, or none while disabled.</summary>
    public void DisableNavigation(bool inDisable)
    {
        // The flag is stored before the menu is looked up, so a request made while the menu is
        // still loading is kept for RefreshMenu to apply. At the vehicle station, for example, the
        // enabled state gives left off and right on.
        _disableNavigation = inDisable;
        var menu = Menu;
        if (menu == null) return;
        if (inDisable) menu.ToggleArrows(false, false);
        else menu.ToggleArrows(_currentWindow != VehicleStationID, _currentWindow != LuloStationID);
    }

    public void DisableWindowTab(bool inDisable) => Menu?.ToggleWindowTab(!inDisable);

    /// <summary>Brings a navigation window that arrived late up to the hub's state.</summary>
    public void RefreshMenu()
    {
        // Passes the stored flag back in unchanged: the hub's state stays the same and the menu is
        // made to show it.
        DisableNavigation(_disableNavigation);
        DisableWindowTab(_currentWindow == LuloStationID);
        Menu?.ToggleNewPetIndicator(_currentWindow == PimboStationID);
    }

    // ---------------------------------------------------------------- station windows

    [UiHandler] public void ObjectClicked_Vehicles() => OpenVehicles();

    [UiHandler] public void ObjectClicked_PimboSelect() => OpenPimboSelection();

    /// <summary>The companion's toy; it leads nowhere.</summary>
    [UiHandler] public void ObjectClicked_Youtube() { }

    public void OpenCurrentWindow()
    {
        // The companion station has no case, so a request there does nothing.
        switch (_currentWindow)
        {
            case PimboStationID: OpenPimboSelection(); break;
            case VehicleStationID: OpenVehicles(); break;
        }
    }

    public void OpenPimboSelection()
    {
        // A window that exists or is loading, a running cooldown or a departure each turn the
        // request away before any state changes. Past this point navigation stays locked until
        // OnPimboWindowClosed runs, so each way the opening can end has to reach that handler.
        if (CoreWindowManager.ExistsOrIsLoading(PimboStationID) || _dragCooldown > 0f || _leaving) return;
        _dragCooldown = OpenCooldown;
        DisableNavigation(true);
        AnimateCamera(_pimboCameraPositions, true, CameraMoveDuration, false);
        _onPimboWindowClosed ??= OnPimboWindowClosed;
        OpenStationWindow(PimboStationID, _onPimboWindowClosed);
    }

    public void OpenVehicles()
    {
        if (_dragCooldown > 0f || _leaving || CoreWindowManager.ExistsOrIsLoading(VehicleStationID)) return;
        _dragCooldown = OpenCooldown;
        DisableNavigation(true);
        // The vehicle stops taking taps while its window is open; OnVehicleWindowClosed turns the
        // collider back on.
        SetCollider(_vehicleCollider, false);
        AnimateCamera(_vehicleCameraPositions, true, CameraMoveDuration, false);
        _onVehicleWindowClosed ??= OnVehicleWindowClosed;
        OpenStationWindow(VehicleStationID, _onVehicleWindowClosed);
    }

    /// <summary>The companion station has no window.</summary>
    public void OpenLuloItemSelection() { }

    /// <summary>
    /// Opens a station window and ties its closing to the given handler. The same handler serves as
    /// the recovery path: if the window neither exists nor is loading when the last callback runs,
    /// it is called with null, which is why both close handlers must accept a null window.
    /// </summary>
    private void OpenStationWindow(string inWindowID, Action<UI_Window> inOnClose)
    {
        CoreWindowManager.OpenWindow<UI_Window>(inWindowID, window =>
        {
            // A kept window opens again later: one listener per window, not one per opening.
            window.OnCloseEvent.RemoveListener(inOnClose);
            window.OnCloseEvent.AddListener(inOnClose);
            if (window is UI_WindowAbstract_DaycareWindow daycare && this.IsAlive()) daycare.Initialize(this);
        }, true, () =>
        {
            // A window that could not load must not leave the hub without its arrows.
            if (this.IsAlive() && !CoreWindowManager.ExistsOrIsLoading(inWindowID)) inOnClose(null!);
        });
    }

    private void OnPimboWindowClosed(UI_Window inWindow)
    {
        // The listener comes off before the early return, so a window that outlives the hub does
        // not keep calling it. When leaving, camera and arrows are left alone because the level is
        // about to change.
        inWindow?.OnCloseEvent.RemoveListener(_onPimboWindowClosed!);
        if (!this.IsAlive() || _leaving) return;
        AnimateCamera(_pimboCameraPositions, false, CameraMoveDuration, false);
        DisableNavigation(false);
    }

    private void OnVehicleWindowClosed(UI_Window inWindow)
    {
        inWindow?.OnCloseEvent.RemoveListener(_onVehicleWindowClosed!);
        if (!this.IsAlive() || _leaving) return;
        AnimateCamera(_vehicleCameraPositions, false, CameraMoveDuration, false);
        SetCollider(_vehicleCollider, true);
        DisableNavigation(false);
    }

    // ---------------------------------------------------------------- background

    /// <summary>A tap on the room (not on a model): the open station window closes itself on the message.</summary>
    public void OnPointerClick(PointerEventData eventData) =>
        CoreMessageManager.SendMessage(FrolixEventID.OnDaycareBackgroundClicked, new DaycareBackgroundClickedMessage());

    /// <summary>Dragging over the room does nothing; taking the drag keeps it from counting as a tap.</summary>
    public void OnDrag(PointerEventData eventData) { }

    // ---------------------------------------------------------------- leaving

    /// <summary>Closes every window and loads the main menu level; a second request while that load runs is ignored.</summary>
    public void ReturnToMainMenu()
    {
        if (_leaving) return;
        var levels = LevelManager.instance;
        var host = GCR.instance;
        if (!levels.IsAlive() || host == null) return;
        // Set after the checks, so a request that cannot be served leaves the hub usable, and
        // before the windows close, so their close handlers return early instead of starting
        // camera moves. The load runs on the host and does not depend on the hub staying alive.
        _leaving = true;
        CoreWindowManager.CloseAllWindows(null, false, false, false);
        host.StartCoroutine(levels!.LoadLevel(LevelDefDefines.MAIN_MENU, false));
    }

    // ---------------------------------------------------------------- shown models

    private UI_WindowAbstract_DaycareWindow? PimboWindow => CoreWindowManager.GetWindow<UI_WindowAbstract_DaycareWindow>(PimboStationID);

    /// <summary>Shows the selected character: the one shown shrinks and spins away, the new one grows in turning.</summary>
    public void UpdateSpawnedPimbo()
    {
        var holder = _pimboHolder;
        if (!holder.IsAlive()) return;
        _updatingSpawnedRunner = true;
        // Taken before the spawn starts and carried to the callback, where it chooses between a
        // swap and a plain placement. On the first call the holder is normally empty, so the model
        // appears at once, with no shrinking or growing.
        bool held = holder!.childCount > 0;
        if (held)
        {
            holder.TweenScale(Vector3.Zero, SwapDuration);
            holder.TweenRotate(new Vector3(0f, OutTurn, 0f), SwapDuration, RotateMode.WorldAxisAdd)
                .OnComplete(() => PimboWindow?.ShowLoadingObject(true));
        }
        // Shared by the two callbacks below: the spawn sets it when it answers, and the step after
        // the spawn reads it to tell whether one is still owed.
        bool answered = false;
        var spawn = RunnerMesh.SpawnSelectedRunnerMesh(holder.position, holder.rotation, mesh =>
        {
            answered = true;
            OnPimboSpawned(mesh, held);
        });
        GCR.instance?.StartCoroutine(AfterSpawn(spawn, () =>
        {
            // No selection to show: the spawn ends without an answer, and selection must not stay blocked.
            if (!answered) OnPimboSpawned(null, held);
        }));
    }

    private void OnPimboSpawned(RunnerMesh? inMesh, bool inHeld)
    {
        if (!this.IsAlive() || !_pimboHolder.IsAlive())
        {
            // The model arrived with nowhere to go; it is destroyed here, or it would stay in the
            // scene without an owner.
            if (inMesh.IsAlive()) Destroy(inMesh!.gameObject);
            return;
        }
        var holder = _pimboHolder!;
        if (!inMesh.IsAlive())
        {
            _updatingSpawnedRunner = false;
            PimboWindow?.ShowLoadingObject(false);
            return;
        }
        var model = inMesh!.transform;
        if (inHeld)
        {
            // The model can load in less than the 0.25 seconds the old one needs to shrink.
            // Killing those tweens and setting their end scale by hand gives the new model the
            // same start either way.
            TweenManager.Kill(holder);
            holder.localScale = Vector3.Zero;
            holder.localRotation = Quaternion.Identity;
            if (holder.childCount > 0) Destroy(holder.GetChild(0).gameObject);
            Place(model, holder, PimboScale);
            // The holder grows from 0 to 1 while the model keeps its own scale of 0.75 inside it,
            // so the character ends at 0.75 of the holder's parent space.
            holder.TweenScale(Vector3.One, SwapDuration);
            holder.TweenRotate(new Vector3(0f, PimboInTurn, 0f), SwapDuration, RotateMode.WorldAxisAdd);
            // Comes after the kill above, so a loading object switched on when the old model
            // finished spinning is switched off again.
            PimboWindow?.ShowLoadingObject(false);
        }
        else Place(model, holder, PimboScale);
        _updatingSpawnedRunner = false;
    }

    /// <summary>Shows the selected vehicle the same way; with none selected the shown one shrinks away.</summary>
    public void UpdateSpawnedVehicle()
    {
        var holder = _vehicleHolder;
        if (!holder.IsAlive()) return;
        bool held = holder!.childCount > 0;
        var selected = UserInfoManager.instance?.SelectedVehicle;
        if (selected == null)
        {
            if (!held) return;
            var shown = holder.GetChild(0);
            // With nothing to replace it, the model itself is shrunk rather than the holder, which
            // keeps its scale. The completion checks that the model still exists, since something
            // else may have destroyed it during the tween.
            shown.TweenScale(Vector3.Zero, SwapDuration);
            shown.TweenRotate(new Vector3(0f, OutTurn, 0f), SwapDuration, RotateMode.WorldAxisAdd)
                .OnComplete(() => { if (shown.IsAlive()) Destroy(shown.gameObject); });
            return;
        }
        if (held)
        {
            holder.TweenScale(Vector3.Zero, SwapDuration);
            holder.TweenRotate(new Vector3(0f, OutTurn, 0f), SwapDuration, RotateMode.WorldAxisAdd);
        }
        else
        {
            // An empty holder is shrunk and turned at once, so even the first vehicle grows in
            // with a spin, unlike the first character. The half turn is multiplied on the left to
            // act about the world's Y axis, as the tweens do.
            holder.localScale = Vector3.Zero;
            holder.rotation = Quaternion.Euler(0f, OutTurn, 0f) * holder.rotation;
        }
        GCR.instance?.StartCoroutine(Vehicle.SpawnVehicle(selected, vehicle => OnVehicleSpawned(vehicle, held)));
    }

    private void OnVehicleSpawned(Vehicle? inVehicle, bool inHeld)
    {
        // SpawnVehicle answers with null when the template did not load. This test comes first
        // because the next one destroys the vehicle and needs a live one.
        if (!inVehicle.IsAlive()) return;
        if (!this.IsAlive() || !_vehicleHolder.IsAlive())
        {
            Destroy(inVehicle!.gameObject);
            return;
        }
        var holder = _vehicleHolder!;
        // Needed for a swap alone: for an empty holder, UpdateSpawnedVehicle has already set the
        // zero scale and the starting turn.
        if (inHeld)
        {
            TweenManager.Kill(holder);
            holder.localScale = Vector3.Zero;
            holder.localRotation = Quaternion.Identity;
            if (holder.childCount > 0) Destroy(holder.GetChild(0).gameObject);
        }
        Place(inVehicle!.transform, holder, VehicleScale);
        holder.TweenScale(Vector3.One, SwapDuration);
        holder.TweenRotate(new Vector3(0f, VehicleInTurn, 0f), SwapDuration, RotateMode.WorldAxisAdd);
    }

    private static void Place(Transform inModel, Transform inHolder, float inScale)
    {
        // The world pose is deliberately not kept: the holder may be at zero scale at this moment,
        // and the local position, rotation and scale are set outright below.
        inModel.SetParent(inHolder, false);
        inModel.localPosition = Vector3.Zero;
        inModel.localRotation = Quaternion.Identity;
        inModel.localScale = Vector3.One * inScale;
    }

    /// <summary>
    /// Waits for the whole spawn routine to finish, then runs the follow-up, which lets the caller
    /// notice a spawn that ended without calling back.
    /// </summary>
    private static System.Collections.IEnumerator AfterSpawn(System.Collections.IEnumerator inSpawn, Action inThen)
    {
        yield return inSpawn;
        inThen();
    }
}
