/*
 * Checks the hub level's content at three stages. The first test builds the recipe into a catalog,
 * writes the bundles, opens the level's bundle and loads its scene, then reads the wiring off the
 * live DaycareController. The second writes the same catalog but opens the companion's bundle
 * alone and instantiates the model from it, with no scene. The third takes the navigation window
 * straight from its recipe, so no bundle is written or read.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Physics;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

public class HubLevelTests : BundleTest
{
    /// <summary>
    /// The ! only quiets the compiler: a collider without an ObjectClickTarget yields null, and the
    /// test then fails where onClick is read.
    /// </summary>
    private static ObjectClickTarget Click(Collider c) => c.GetComponent<ObjectClickTarget>()!;

    [Fact]
    public void The_hub_level_loads_with_its_stations_in_order_and_their_click_boxes_bound_to_the_hub()
    {
        ProvideManagers(typeof(PlatformManager));
        var catalog = new ContentCatalog();
        new HubLevelRecipe().Build(catalog);
        var paths = WriteAll(catalog);
        // The bundle has to be open before LoadScene, which finds the scene by name inside it.
        AssetBundle.LoadFromFile(paths["android_levels_levels_hub"]);
        SceneManager.LoadScene(HubLevelRecipe.SceneName);
        Host.Step();

        var hub = Object.FindObjectOfType<DaycareController>()!;
        Assert.NotNull(hub._pimboHolder);
        Assert.NotNull(hub._vehicleHolder);
        Assert.NotNull(hub._bendController);
        // Single also fails the test when the hub has no bend setting or more than one.
        Assert.Equal("_Curvature", hub._bendController!.bendSettings.Single().bendDirection.shaderPropertyName);
        var camera = hub._sceneCamera!;
        Assert.NotNull(camera.GetComponent<PhysicsRaycaster>());
        Assert.Equal(hub._pimboCameraPositions.windowClosedPosition, camera.transform.position);

        // Vehicles on the left, the character in the middle, the companion on the right: the camera sets and the holders agree.
        var sets = new[] { hub._vehicleCameraPositions, hub._pimboCameraPositions, hub._bunzoCameraPositions };
        Assert.True(sets[0].windowClosedPosition.X < sets[1].windowClosedPosition.X && sets[1].windowClosedPosition.X < sets[2].windowClosedPosition.X);
        Assert.True(hub._vehicleHolder!.position.X < hub._pimboHolder!.position.X);
        foreach (var set in sets)
        {
            Assert.NotEqual(set.windowClosedPosition, set.windowOpenPosition);
            Assert.NotEqual(set.windowOpenPosition, set.windowOpenAltPosition);
        }

        // The start station's click box is on, the others wait; each bound click reaches an allowed handler on the hub.
        Assert.Equal(new[] { true, false, false, false },
            new[] { hub._pimboCollider!.enabled, hub._vehicleCollider!.enabled, hub._bunzoCollider!.enabled, hub._strollerCollider!.enabled });
        foreach (var (collider, handler) in new[]
                 {
                     (hub._pimboCollider, nameof(DaycareController.ObjectClicked_PimboSelect)),
                     (hub._vehicleCollider, nameof(DaycareController.ObjectClicked_Vehicles)),
                     (hub._bunzoCollider, nameof(DaycareController.ObjectClicked_Youtube)),
                 })
        {
            var call = Click(collider).onClick.GetPersistentCall(0);
            // Compares the target by instance as well as the method name, so a call bound to
            // another DaycareController fails too.
            Assert.Equal((hub, handler), ((DaycareController)call.target!, call.methodName));
            Assert.True(Click(collider).onClick.IsPersistentCallAllowed(0), handler);
        }
        // The stroller's box has no bound call, which is why it is left out of the loop that reads
        // call 0.
        Assert.Equal(0, Click(hub._strollerCollider).onClick.GetPersistentEventCount());

        // The room itself is solid: a ray down the camera's middle ends on the hub's own objects.
        Assert.True(Physics.Raycast(camera.transform.position, camera.transform.forward, out var hit, 100f));
        // Comparing roots accepts a hit on any collider below the hub, however deep, but not one
        // on a separate scene object.
        Assert.Same(hub.transform, hit.collider.transform.root);

        var lulo = Object.FindObjectOfType<DaycareLuloController>()!;
        Assert.NotNull(lulo._luloAttachPoint);
        Assert.True(lulo._chairAnimator!.HasState(0, Animator.StringToHash(DaycareLuloController.SleepState)));
        // Checked last so that errors logged during the load and the steps above count as well;
        // their text becomes the failure message.
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    [Fact]
    public void The_companion_bundle_holds_a_model_that_can_sleep()
    {
        var catalog = new ContentCatalog();
        new HubLevelRecipe().Build(catalog);
        var paths = WriteAll(catalog);
        var bundle = AssetBundle.LoadFromFile(paths["android_lulo"])!;
        // Takes the bundle's first asset without naming it, so the companion's model must stay
        // first in the list.
        var model = Object.Instantiate(bundle.LoadAsset<GameObject>(bundle.GetAllAssetNames()[0])!);
        // The animator needs a frame to enter its default state before that state can be read.
        Host.Step();
        var mesh = model.GetComponent<RunnerMesh>()!;
        var animator = mesh.Animator!;
        Assert.True(animator.HasParameter(DaycareLuloController.IdleTypeParameter));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(DaycareLuloController.SleepState));
    }

    [Fact]
    public void The_navigation_window_binds_its_controls_and_leaves_the_room_free_for_taps()
    {
        var menu = DaycareMenuRecipe.Menu();
        // Keyed by object name, inactive buttons included: two buttons with the same name make
        // ToDictionary throw, so names in this window must be unique.
        var bound = menu.GetComponentsInChildren<QFButton>(true)
            .ToDictionary(b => b.name, b => b.onClick.GetPersistentCall(0).methodName);
        Assert.Equal(nameof(UI_Window_DaycareMenu.BtnClicked_NavLeft), bound[menu._leftArrow!.name]);
        Assert.Equal(nameof(UI_Window_DaycareMenu.BtnClicked_NavRight), bound[menu._rightArrow!.name]);
        Assert.Equal(nameof(UI_Window_DaycareMenu.BtnClicked_WindowTab), bound[menu._windowTab!.name]);
        Assert.Equal(nameof(UI_Window_DaycareMenu.BtnClicked_Back), bound[menu._closeBtn!.name]);
        // As a child of the tab, the indicator moves and hides together with it.
        Assert.Same(menu._windowTab.transform, menu._newPetIndicator!.transform.parent);
        Assert.NotNull(menu._newPetIndicator.GetComponent<UI_NewPimboIndicator>()!._newIcon);
        Assert.Equal(UI_Window.BackButtonBehavior.Custom, menu._backButtonBehavior);
        // Only the controls take taps: the rest of the screen belongs to the 3D room.
        Assert.All(menu.GetComponentsInChildren<Graphic>(true).Where(g => g.raycastTarget), g => Assert.NotNull(g.GetComponentInParent<QFButton>(true)));
    }
}
