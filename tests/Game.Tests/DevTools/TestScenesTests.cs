/*
 * Covers the start-up hook that may load the main scene, and the controllers of two layout test
 * scenes. Each test puts together its scene from registered callbacks or bare RectTransforms,
 * steps the host so that loading, layout and removal take effect, and then compares what was
 * built. Layout roots stay inactive until their fields are assigned, because activation starts the
 * components that need those fields.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Devtools;

/// <summary>The layout test scenes' controllers, and the start-up hook's scene test.</summary>
public sealed class TestScenesTests : HostTest
{
    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        if (parent != null) rt.SetParent(parent, false);
        // A new RectTransform has its anchors at a single point, so sizeDelta is the actual width
        // and height.
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Levels/Meadow counts as a main scene while both GameScene_Meadow paths do not, so among
    /// these rows the GameScene_ name decides and not the folder.
    /// </summary>
    [Theory]
    [InlineData("Permissions", true)]
    [InlineData("Main", true)]
    [InlineData("TarDownloader", true)]
    [InlineData("54", true)]
    [InlineData("Levels/GameScene_Meadow", false)]
    [InlineData("BundledAssets/GameScene_Meadow", false)]
    [InlineData("Levels/Meadow", true)]
    public void The_start_up_hook_loads_the_main_scene_only_under_a_level_opened_on_its_own(string active, bool inMain)
    {
        SceneManager.RegisterScene(active, () => new GameObject("Marker"));
        int mainBuilt = 0;
        SceneManager.RegisterScene(BuiltInScenes.Main, () => mainBuilt++);
        SceneManager.LoadScene(active);
        Host.Step(2);
        // Read after the first load, so that a main scene built by that load is not credited to
        // the hook.
        int before = mainBuilt;
        Assert.Equal(active, SceneManager.GetActiveScene().name);
        Assert.Equal(inMain, Runtime_FakeServer.IsInMainScene);

        Runtime_FakeServer.Runtime_FakeServer_Init();
        Host.Step(3);
        Assert.Equal(!inMain, mainBuilt > before);
    }

    [Fact]
    public void Elements_of_the_smooth_layout_scene_spawn_into_it_move_up_but_not_past_the_top_and_remove_themselves()
    {
        var root = Rect("Layout", null, new Vector2(400, 600));
        root.gameObject.SetActive(false);
        var src = Rect("Src", root, new Vector2(400, 600));
        src.gameObject.AddComponent<VerticalLayoutGroup>();
        var target = Rect("Target", root, new Vector2(400, 600));
        var layout = root.gameObject.AddComponent<QFSmoothLayout>();
        layout._srcParent = src;
        layout._targetParent = target;
        root.gameObject.SetActive(true);
        var controller = new GameObject("Controller").AddComponent<SmoothLayoutTestController>();
        controller._smoothLayout = layout;
        var template = Rect("Element", null, new Vector2(300, 80)).gameObject.AddComponent<SmoothLayoutTestElement>();
        template.gameObject.SetActive(false);
        // Both slots share one inactive template, so the test follows the order of the elements
        // and not their kind.
        controller._testElementA = controller._testElementB = template;
        controller.SpawnElementA();
        controller.SpawnElementB();
        controller.SpawnElementA();
        Host.Step(2);
        var elements = Enumerable.Range(0, 3).Select(i => target.GetChild(i).gameObject.GetComponent<SmoothLayoutTestElement>()!).ToArray();
        Assert.All(elements, e => Assert.Same(layout, e._smoothLayout));

        // Turns the layout's pairs into indices of the three spawned elements. A pair that belongs
        // to none of them gives -1 and is dropped.
        string Order() => string.Join(",", layout.RectPairs.Select(p => Array.IndexOf(elements, p.TargetRect.gameObject.GetComponent<SmoothLayoutTestElement>())).Where(i => i >= 0));
        Assert.Equal("0,1,2", Order());
        // The first element has nothing above it, so the order must not change.
        elements[0].MoveUp();
        Assert.Equal("0,1,2", Order());
        elements[1].MoveUp();
        Assert.Equal("1,0,2", Order());
        elements[1].DestroyElement();
        // Destruction completes during a step, so the checks wait for one. The indices still refer
        // to the first spawn order, so "1,0,2" without element 1 reads "0,2".
        Host.Step(1);
        Assert.False(elements[1].IsAlive());
        Assert.Equal("0,2", Order());
    }

    [Fact]
    public void The_pooled_layout_scene_doubles_each_child_into_one_element_with_its_transform_and_one_without()
    {
        var root = Rect("Pooled", null, new Vector2(500, 500));
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<PooledVerticalLayoutGroup>();
        // Each child gets its own size, from 100 by 50 up to 102 by 52, so a mix-up between
        // children would show.
        for (int i = 0; i < 3; i++) Rect("Child" + i, root, new Vector2(100 + i, 50 + i));
        var test = root.gameObject.AddComponent<PooledLayoutTest>();
        test._layoutGroup = group;
        root.gameObject.SetActive(true);
        Host.Step(1);

        Assert.Equal(6, test._layoutElements.Count);
        Assert.Same(test._layoutElements, group.childrenElements);
        for (int i = 0; i < 3; i++)
        {
            // Each child fills two neighbouring slots, its own element first and the copy second:
            // child 2 has slots 4 and 5.
            var (own, copy) = (test._layoutElements[2 * i], test._layoutElements[2 * i + 1]);
            Assert.Same(root.GetChild(i), own.rectTransform);
            Assert.Null(copy.rectTransform);
            Assert.Equal((100f + i, 50f + i, 100f + i, 50f + i), (own.preferredWidth, own.preferredHeight, copy.minWidth, copy.minHeight));
        }
        test.Shuffle();
        // The new order is random, so only the total and the number of elements without a
        // transform can be checked.
        Assert.Equal(6, group.childrenElements.Count);
        Assert.Equal(3, group.childrenElements.Count(e => e.rectTransform == null));
    }
}
