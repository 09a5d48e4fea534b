/*
 * Sets up what the pointer and keyboard tests share: a screen of known size, a scripted input
 * source, an event system, and helpers that place elements by screen position. A test builds its
 * elements under a canvas from here, queues input through the script, and lets the helpers step
 * the host until that input is handled. The recorder components write the events they receive to
 * the journal, so a test can compare the order and the receiver of events as text.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>A host with an 800×600 screen, scripted input and an event system; rectangles are placed by their centre in screen pixels.</summary>
public abstract class UiInputTest : HostTest
{
    protected readonly ScriptedInput In = new();
    protected readonly EventSystem Events;

    protected UiInputTest()
    {
        // The placing helpers rely on this size: they take (400, 300) as the centre.
        Screen.SetSize(800, 600);
        // The source is static, so from here on the engine reads its input from this test's
        // script.
        Input.source = In;
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    protected static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var c = Ui.RootCanvas(name, sortingOrder);
        // Gives the pointer a way to find the canvas's graphics; without it clicks would hit
        // nothing.
        c.gameObject.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A rectangle of <paramref name="size"/> centred at screen point <paramref name="centre"/> (directly under a root canvas of scale 1).</summary>
    protected static RectTransform Box(Component parent, string name, Vector2 centre, Vector2 size)
    {
        var rt = Ui.Rect(parent, name, size);
        // Turns a screen point into an offset from the screen's centre: (700, 300) becomes (300,
        // 0). Under a parent that is not centred on the screen the result is shifted by that
        // parent's offset.
        rt.anchoredPosition = centre - new Vector2(400, 300);
        return rt;
    }

    protected static T Add<T>(Component parent, string name, Vector2 centre, Vector2 size) where T : Component
    {
        var rt = Box(parent, name, centre, size);
        // Puts an image behind the element so that the pointer has something to hit. For T = Image
        // the next line adds it, and adding it here too is not needed.
        if (typeof(T) != typeof(Image) && rt.GetComponent<Image>() is null) rt.gameObject.AddComponent<Image>();
        return rt.GetComponent<T>() ?? rt.gameObject.AddComponent<T>();
    }

    /// <summary>Clicks and steps until the click's frames are over.</summary>
    protected void ClickAt(Vector2 p)
    {
        In.Click(p);
        Host.Step(3);
    }

    protected void DragFromTo(Vector2 from, Vector2 to, int frames)
    {
        In.Drag(from, to, frames);
        // Three frames more than the drag takes, so the release and what follows it are handled on
        // return.
        Host.Step(frames + 3);
    }

    protected void Key(KeyCode key)
    {
        In.Press(key);
        // Steps past the press, so that calls in a row count as separate presses.
        Host.Step(2);
    }
}

/// <summary>Writes each event it gets to the journal as "name.Event".</summary>
public class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, IMoveHandler
{
    private void Note(string what) => Journal.Add(gameObject.name + "." + what);
    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
    public void OnInitializePotentialDrag(PointerEventData e) => Note("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) => Note("Drag");
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
    /// <summary>
    /// Appends the vertical delta, so a wheel step of 2 on "a" reads "a.Scroll2".
    /// </summary>
    public void OnScroll(PointerEventData e) => Note("Scroll" + e.scrollDelta.Y);
    public void OnSelect(BaseEventData e) => Note("Select");
    public void OnDeselect(BaseEventData e) => Note("Deselect");
    public void OnSubmit(BaseEventData e) => Note("Submit");
    public void OnMove(AxisEventData e) => Note("Move" + e.moveDir);
}

/// <summary>Only click and down: for bubbling tests.</summary>
public class ClickOnly : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => Journal.Add(gameObject.name + ".Click");
}

/// <summary>
/// Handles the press and not the click, so a test can see the two events of one tap end up at
/// different objects.
/// </summary>
public class DownOnly : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e) => Journal.Add(gameObject.name + ".Down");
}
