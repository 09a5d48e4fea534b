using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;
using Critterfold.Tests.Content;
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
/// The started main core with the hub level shipped as a level bundle of its recipe's scene, the navigation
/// window from its recipe, probe station windows, and character and vehicle models shipped as bundles (the
/// shared materials and controllers not at all). <see cref="EnterHub"/> ships the companion and loads the
/// hub with the selections a test set.
/// </summary>
public abstract class DaycareFixture : MenuFixture
{
    public static readonly PimboDef PimboA = Pimbo("a"), PimboB = Pimbo("b"), PimboMissing = Pimbo("missing");
    public static readonly TestVehicleDef CartA = new("cartA"), CartB = new("cartB");

    // The materials and controllers every character and vehicle share, as the shipped bundles carry them.
    private static readonly Lazy<TestBundle[]> Shared = new(() => new[]
    {
        TestBundles.Write(RunnerMesh.EyeMatPath, new Material(Shader.unlit) { name = "Aaa_EyeMat" }),
        TestBundles.Write(RunnerMesh.MouthMatPath, new Material(Shader.unlit) { name = "Aaa_MouthMat" }),
        TestBundles.Write(RunnerMesh.PimboControllerPath, new RuntimeAnimatorController { name = "AC_Pimbo" }),
        TestBundles.Write(Vehicle.ControllerPath, new RuntimeAnimatorController { name = "AC_Vehicles" }),
    });

    // The same bytes in every test: built once.
    private static readonly Lazy<TestBundle> HubLevel = new(() =>
        TestBundles.WriteLevel(CoreLevelManager.LevelBundleRoot + BuiltInScenes.HubBundleID, (BuiltInScenes.Hub, () => HubLevelRecipe.Roots())));
    private static readonly Lazy<TestBundle> Companion = new(() => TestBundles.Write(DaycareLuloController.LuloAssetPath, HubLevelRecipe.Lulo()));
    private static readonly Lazy<TestBundle[]> Models = new(() => new[]
    {
        TestBundles.Write(PimboA.PrefabPath, Model(PimboA)), TestBundles.Write(CartA.PrefabPath, Cart(CartA)), TestBundles.Write(CartB.PrefabPath, Cart(CartB)),
    });
    private static readonly Lazy<TestBundle> ModelB = new(() => TestBundles.Write(PimboB.PrefabPath, Model(PimboB)));

    /// <summary>The ID of every window that opened, in order.</summary>
    protected readonly List<string> Opened = new();

    protected override void BeforeStart()
    {
        base.BeforeStart();
        TestBundles.Ship(HubLevel.Value);
        TestBundles.Ship(Models.Value.Concat(Shared.Value));
    }

    protected DaycareFixture()
    {
        CoreMessageManager.AddListener<WindowOpenedMessage>(m => Opened.Add(m.Window!.name));
        Serve(DaycareController.MenuWindowID, DaycareMenuRecipe.Menu());
        Serve(DaycareController.PimboStationID, Template<StationProbe>(DaycareController.PimboStationID, w => w.Animated("PimboOpen"), ("PimboOpen", 0.3f, 0f)));
        Serve(DaycareController.VehicleStationID, Template<StationProbe>(DaycareController.VehicleStationID, w => w.Animated("CarOpen"), ("CarOpen", 0.3f, 0f)));
    }

    /// <summary>Ships the hub's companion, as every build carries it.</summary>
    protected static void ShipCompanion() => TestBundles.Ship(Companion.Value);

    /// <summary>The second character's model, for a test to ship or hold.</summary>
    protected static TestBundle SecondModel => ModelB.Value;

    private static GameObject Model(PimboDef def)
    {
        var model = TemplateObjects.Create("Model " + def.bundleID);
        model.AddComponent<RunnerMesh>();
        return model;
    }

    private static GameObject Cart(VehicleDef def)
    {
        var cart = TemplateObjects.Create("Cart " + def.PrefabPath);
        TemplateObjects.Create("Body", cart.transform).AddComponent<Animator>();
        cart.AddComponent<Vehicle>().Reset();
        return cart;
    }

    private static PimboDef Pimbo(string bundle) => new() { defID = "pimbo_" + bundle, bundleID = bundle, defName = bundle };

    protected static IEnumerable<Transform> Children(Transform inParent) => Enumerable.Range(0, inParent.childCount).Select(inParent.GetChild);

    protected DaycareController Hub => Object.FindObjectOfType<DaycareController>()!;

    protected UI_Window_DaycareMenu Menu => CoreWindowManager.GetWindow<UI_Window_DaycareMenu>(DaycareController.MenuWindowID)!;

    protected StationProbe? Station(string id) => CoreWindowManager.GetWindow<StationProbe>(id);

    protected Transform CameraT => Hub.SceneCamera!.transform;

    /// <summary>Loads the hub with the given selections and steps until its menu is open and the shown models have arrived.</summary>
    protected DaycareController EnterHub(PimboDef? pimbo = null, VehicleDef? vehicle = null, bool ownVehicle = true, bool companion = true)
    {
        if (companion) ShipCompanion();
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
