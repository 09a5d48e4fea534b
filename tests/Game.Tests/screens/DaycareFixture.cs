using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Screens;

/// <summary>A station window of the hub as a test sees it: the hand-over, the loading sign, and the close on a background tap the real ones do.</summary>
public class StationProbe : UI_WindowAbstract_DaycareWindow
{
    public readonly List<bool> loadingShown = new();
    public int initialized;
    private Action<Message>? _onBackground;

    public override void Initialize(DaycareController inController)
    {
        base.Initialize(inController);
        initialized++;
    }

    public override void ShowLoadingObject(bool inShow) => loadingShown.Add(inShow);

    public StationProbe Animated(string inGroup)
    {
        _openTweenID = inGroup;
        _closeTweenID = inGroup;
        return this;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        _onBackground ??= _ => { if (IsOpenOrOpening) Close(false, true); };
        CoreMessageManager.AddListener(FrolixEventID.OnDaycareBackgroundClicked, _onBackground);
    }

    public override void MOnDestroy()
    {
        CoreMessageManager.RemoveListener(FrolixEventID.OnDaycareBackgroundClicked, _onBackground);
        base.MOnDestroy();
    }
}

/// <summary>A vehicle definition pointing at a test template.</summary>
public sealed class TestVehicleDef : VehicleDef
{
    public TestVehicleDef(string inBundleID)
    {
        _bundleID = inBundleID;
        defID = inBundleID;
        defName = inBundleID;
    }
}

/// <summary>
/// The started main core with the hub level made from its recipe (the whole scene copied as one tree, so
/// its wiring holds), the navigation window from its recipe, probe station windows, and character and
/// vehicle models served by path. <see cref="EnterHub"/> loads the hub with the selections a test set.
/// </summary>
public abstract class DaycareFixture : MenuFixture
{
    public static readonly PimboDef PimboA = Pimbo("a"), PimboB = Pimbo("b"), PimboMissing = Pimbo("missing");
    public static readonly TestVehicleDef CartA = new("cartA"), CartB = new("cartB");

    /// <summary>The ID of every window that opened, in order.</summary>
    protected readonly List<string> Opened = new();

    protected DaycareFixture()
    {
        CoreMessageManager.AddListener<WindowOpenedMessage>(m => Opened.Add(m.Window!.name));
        ContentSource.current.codeBuilders.AddLevelScene(CoreLevelManager.LevelBundleRoot + BuiltInScenes.HubBundleID, BuiltInScenes.Hub, BuildHubScene);
        Serve(DaycareController.MenuWindowID, DaycareMenuRecipe.Menu());
        Serve(DaycareController.PimboStationID, Template<StationProbe>(DaycareController.PimboStationID, w => w.Animated("PimboOpen"), ("PimboOpen", 0.3f, 0f)));
        Serve(DaycareController.VehicleStationID, Template<StationProbe>(DaycareController.VehicleStationID, w => w.Animated("CarOpen"), ("CarOpen", 0.3f, 0f)));

        var script = StandInScript.current;
        foreach (var shared in new[] { RunnerMesh.EyeMatPath, RunnerMesh.MouthMatPath, RunnerMesh.PimboControllerPath, Vehicle.ControllerPath })
            script.bundledAssets[shared] = () => null;
        foreach (var def in new[] { PimboA, PimboB })
        {
            var model = new GameObject("Model " + def.bundleID);
            model.AddComponent<RunnerMesh>();
            Object.DontDestroyOnLoad(model);
            script.bundledAssets[def.PrefabPath] = () => model;
        }
        script.bundledAssets[PimboMissing.PrefabPath] = () => null;
        var lulo = HubLevelRecipe.Lulo();
        Object.DontDestroyOnLoad(lulo);
        script.bundledAssets[DaycareLuloController.LuloAssetPath] = () => lulo;
        foreach (var def in new[] { CartA, CartB })
        {
            var cart = new GameObject("Cart " + def.PrefabPath);
            new GameObject("Body").transform.SetParent(cart.transform, false);
            cart.transform.GetChild(0).gameObject.AddComponent<Animator>();
            cart.AddComponent<Vehicle>().Reset();
            Object.DontDestroyOnLoad(cart);
            script.bundledAssets[def.PrefabPath] = () => cart;
        }
    }

    private static PimboDef Pimbo(string bundle) => new() { defID = "pimbo_" + bundle, bundleID = bundle, defName = bundle };

    // The recipe's roots under one holder, copied at once so references between them point into the copy.
    private static void BuildHubScene()
    {
        var holder = TemplateObjects.Create("HubTemplate");
        foreach (var root in HubLevelRecipe.Roots()) root.transform.SetParent(holder.transform, false);
        var copy = Object.Instantiate(holder);
        Object.DestroyImmediate(holder);
        foreach (var child in Children(copy.transform).ToArray()) child.SetParent(null, true);
        Object.Destroy(copy);
    }

    protected static IEnumerable<Transform> Children(Transform inParent) => Enumerable.Range(0, inParent.childCount).Select(inParent.GetChild);

    protected DaycareController Hub => Object.FindObjectOfType<DaycareController>()!;

    protected UI_Window_DaycareMenu Menu => CoreWindowManager.GetWindow<UI_Window_DaycareMenu>(DaycareController.MenuWindowID)!;

    protected StationProbe? Station(string id) => CoreWindowManager.GetWindow<StationProbe>(id);

    protected Transform CameraT => Hub.SceneCamera!.transform;

    /// <summary>Loads the hub with the given selections and steps until its menu is open and the shown models have arrived.</summary>
    protected DaycareController EnterHub(PimboDef? pimbo = null, VehicleDef? vehicle = null, bool ownVehicle = true)
    {
        Profile.SelectedPimbo = pimbo ?? PimboA;
        if (vehicle != null) Profile.SelectedVehicle = vehicle;
        if (ownVehicle) Profile.AddVehicleToInventory(vehicle ?? CartA, AcquisitionType.Soft, TransactionContext.None, "");
        StartLevelLoad(LevelDefDefines.DAYCARE);
        Assert.True(Host.StepUntil(() => Object.FindObjectOfType<DaycareController>() is { } hub && !hub.UpdatingSpawnedRunner
            && CoreWindowManager.GetWindow<UI_Window_DaycareMenu>(DaycareController.MenuWindowID) is { IsOpen: true }, 400),
            "the hub did not come up: " + string.Join("\n", Errors));
        StepSeconds(0.3f);
        return Hub;
    }

    /// <summary>Where a world point shows on the screen, as the pointer gives it.</summary>
    protected Vector2 OnScreen(Vector3 inWorld)
    {
        var p = Hub.SceneCamera!.WorldToScreenPoint(inWorld);
        return new Vector2(p.X, p.Y);
    }
}
