using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>The bottom edge of the console's log window: dragging it resizes the window.</summary>
public class DebugConsoleResizeEdge : Behaviour, IDragHandler
{
    public DebugConsoleWindow? window;

    public void OnDrag(PointerEventData eventData) => window?.Resize(eventData);
}
