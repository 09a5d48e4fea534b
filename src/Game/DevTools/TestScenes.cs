using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Spawns elements into the smooth-layout test scene.</summary>
public class SmoothLayoutTestController : Behaviour
{
    public QFSmoothLayout? _smoothLayout;
    public SmoothLayoutTestElement? _testElementA, _testElementB;

    public void SpawnElementA() => Spawn(_testElementA);

    public void SpawnElementB() => Spawn(_testElementB);

    private void Spawn(SmoothLayoutTestElement? inTemplate)
    {
        if (inTemplate == null || _smoothLayout == null) return;
        var element = Instantiate(inTemplate);
        element.gameObject.SetActive(true);
        element.Setup(_smoothLayout);
        _smoothLayout.AddChild((RectTransform)element.transform);
    }
}

/// <summary>One element of the smooth-layout test scene, with buttons that move, hide and remove it.</summary>
public class SmoothLayoutTestElement : Behaviour
{
    public QFSmoothLayout? _smoothLayout;

    private RectTransform Rect => (RectTransform)transform;

    public void Setup(QFSmoothLayout inSmoothLayout) => _smoothLayout = inSmoothLayout;

    public void DestroyElement() => _smoothLayout?.RemoveChild(Rect, true);

    public void MoveUp()
    {
        int index = transform.GetSiblingIndex();
        if (index > 0) _smoothLayout?.SetSiblingIndex(Rect, index - 1);
    }

    public void MoveDown() => _smoothLayout?.SetSiblingIndex(Rect, transform.GetSiblingIndex() + 1);

    public void SetActiveFalse() => _smoothLayout?.SetChildActive(Rect, false, true);

    public void SetActiveTrue() => _smoothLayout?.SetChildActive(Rect, true, true);
}

/// <summary>The pooled-layout test scene: each child plus a transform-less copy of its size, shuffled on demand.</summary>
public class PooledLayoutTest : Behaviour
{
    public PooledLayoutGroup? _layoutGroup;
    public List<PooledLayoutElement> _layoutElements = new();

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child) continue;
            var size = child.rect.size;
            _layoutElements.Add(new PooledLayoutElement
            {
                rectTransform = child, preferredWidth = size.X, minWidth = size.X, preferredHeight = size.Y, minHeight = size.Y,
            });
            _layoutElements.Add(new PooledLayoutElement
            {
                preferredWidth = size.X, minWidth = size.X, preferredHeight = size.Y, minHeight = size.Y,
            });
        }
        if (_layoutGroup == null) return;
        _layoutGroup.childrenElements = _layoutElements;
        _layoutGroup.SetDirty();
    }

    public void Shuffle()
    {
        _layoutElements.Shuffle();
        _layoutGroup?.SetDirty();
    }
}

public static class TOOLS
{
    public const string PROPERTY_EDITOR = "2769";
}

/// <summary>Lets a level scene opened on its own run with the main scene loaded under it.</summary>
public static class Runtime_FakeServer
{
    private static readonly string[] StartScenes = { BuiltInScenes.Main, BuiltInScenes.Splash, BuiltInScenes.Permissions, BuiltInScenes.TarDownloader };

    /// <summary>Called once, when the application's first scene is up.</summary>
    public static void Runtime_FakeServer_Init() => LoadMainSceneAdditive();

    public static void LoadMainSceneAdditive()
    {
        if (IsInMainScene) return;
        SceneManager.LoadSceneAsync(BuiltInScenes.Main, LoadSceneMode.Additive);
        GCR.instance?.StartCoroutine(CoreLevelManager.FakeLoadCurrentLevel());
    }

    /// <summary>
    /// Whether the open scene belongs to the game's own start (or to a shipped level): our scenes have
    /// no file path, so the scene's name stands for it.
    /// </summary>
    public static bool IsInMainScene
    {
        get
        {
            var name = SceneManager.GetActiveScene().name;
            if (Array.IndexOf(StartScenes, name) >= 0) return true;
            if (CoreSharedUtils.CaseInsensitiveContains(name, "bundledassets")) return false;
            return !CoreSharedUtils.CaseInsensitiveContains(name, "gamescene");
        }
    }
}

/// <summary>The hook through which the chart manager asks editor code to set managers up; the game ships no editor.</summary>
public static class Runtime_SetInstance
{
    /// <summary>Does nothing: there is no editor module to call on the desktop.</summary>
    public static void ForceSetEditorInstances(bool inForceEvenIfGlobalHasInstance) { }
}
