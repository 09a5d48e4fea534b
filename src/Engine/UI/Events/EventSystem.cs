namespace Critterfold.Engine.UI;

/// <summary>
/// Turns input into UI events each frame: its input module reads the pointer and keys, raycasts the
/// canvases and sends enter/exit, press, click, drag, scroll, selection and navigation events. It keeps
/// the selected object; the last enabled event system is <see cref="current"/>.
/// </summary>
public class EventSystem : Behaviour
{
    [SerializeField] private GameObject? _firstSelected;
    [SerializeField] private int _pixelDragThreshold = 10;
    [SerializeField] private bool _sendNavigationEvents = true;

    private GameObject? _currentSelected;
    private BaseEventData? _dummyData;
    private readonly List<RaycastResult> _sorted = new();

    /// <summary>The event system of the current host (the most recently enabled one).</summary>
    public static EventSystem? current
    {
        get
        {
            var list = UIEventState.current.systems;
            return list.Count > 0 ? list[^1] : null;
        }
    }

    /// <summary>Distance in pixels the pointer must move before a press turns into a drag.</summary>
    public int pixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = Math.Max(0, value); }

    /// <summary>Whether arrows, Tab, Enter and Escape reach the selected object.</summary>
    public bool sendNavigationEvents { get => _sendNavigationEvents; set => _sendNavigationEvents = value; }

    /// <summary>Selected when the event system starts.</summary>
    public GameObject? firstSelectedGameObject { get => _firstSelected; set => _firstSelected = value; }

    public GameObject? currentSelectedGameObject => _currentSelected.IsAlive() ? _currentSelected : null;

    /// <summary>True while a selection change is sending its deselect and select events.</summary>
    public bool alreadySelecting { get; private set; }

    /// <summary>The input module on this object (added on enable when missing).</summary>
    public StandaloneInputModule? currentInputModule { get; private set; }

    internal BaseEventData baseEventDataCache => _dummyData ??= new BaseEventData(this);

    /// <summary>Selects <paramref name="selected"/> (null clears): the old object hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (alreadySelecting)
        {
            Debug.LogError("Attempting to select " + (selected?.name ?? "nothing") + " while already selecting an object.", this);
            return;
        }
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        alreadySelecting = true;
        try
        {
            var data = pointer ?? baseEventDataCache;
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _currentSelected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { alreadySelecting = false; }
    }

    /// <summary>Every hit under the pointer across the enabled raycasters, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var casters = UIEventState.current.raycasters;
        for (int i = 0; i < casters.Count; i++)
            if (casters[i].isActiveAndEnabled) casters[i].Raycast(eventData, raycastResults);
        // Insertion sort by drawing order, later (on top) first: stable and allocation-free.
        for (int i = 1; i < raycastResults.Count; i++)
        {
            var r = raycastResults[i];
            int j = i - 1;
            while (j >= 0 && raycastResults[j].depth < r.depth) { raycastResults[j + 1] = raycastResults[j]; j--; }
            raycastResults[j + 1] = r;
        }
    }

    /// <summary>Whether the pointer is over a UI object this frame.</summary>
    public bool IsPointerOverGameObject() => currentInputModule is { } m && m.IsPointerOverGameObject();

    protected override void OnEnable()
    {
        var list = UIEventState.current.systems;
        list.Remove(this);
        list.Add(this);
        currentInputModule = GetComponent<StandaloneInputModule>() ?? gameObject.AddComponent<StandaloneInputModule>();
    }

    protected override void OnDisable()
    {
        UIEventState.current.systems.Remove(this);
        currentInputModule?.DeactivateModule();
    }

    protected override void Start()
    {
        if (_firstSelected.IsAlive() && currentSelectedGameObject is null) SetSelectedGameObject(_firstSelected);
    }

    protected override void Update()
    {
        // Only the current event system reads input.
        if (current != this) return;
        if (currentInputModule is { } m && m.isActiveAndEnabled) m.Process();
    }
}
