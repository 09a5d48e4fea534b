using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>The console collapsed to a small button with the counts of new messages; a click opens it.</summary>
public class DebugLogPopup : Behaviour
{
    public DebugConsoleWindow? debugManager;
    public Text? newInfoCountText, newWarningCountText, newErrorCountText;
    public Image? backgroundImage;
    public int newInfoCount, newWarningCount, newErrorCount;

    public void NewInfoLogArrived() => SetCount(newInfoCountText, ++newInfoCount);
    public void NewWarningLogArrived() => SetCount(newWarningCountText, ++newWarningCount);
    public void NewErrorLogArrived() => SetCount(newErrorCountText, ++newErrorCount);

    private static void SetCount(Text? inText, int inCount)
    {
        if (inText != null) inText.text = inCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Show()
    {
        newInfoCount = newWarningCount = newErrorCount = 0;
        SetCount(newInfoCountText, 0);
        SetCount(newWarningCountText, 0);
        SetCount(newErrorCountText, 0);
        gameObject.SetActive(true);
    }

    /// <summary>Opens the console window.</summary>
    public void Click()
    {
        gameObject.SetActive(false);
        debugManager?.Show();
    }

    /// <summary>Keeps the popup inside the screen after a resize.</summary>
    public void OnViewportDimensionsChanged()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var area = parent.rect.size;
        var size = rt.rect.size;
        // Before the canvas has its screen size (the first frame) there is nothing to fit into.
        if (area.X < size.X || area.Y < size.Y) return;
        var p = rt.anchoredPosition;
        // The position is measured from the popup's anchor; its pivot sits inside its own rectangle.
        float Clamp(float v, float anchor, float pivot, float span, float own) =>
            Math.Clamp(v, -anchor * span + own * pivot, Math.Max(-anchor * span + own * pivot, (1f - anchor) * span - own * (1f - pivot)));
        rt.anchoredPosition = new Vector2(Clamp(p.X, rt.anchorMin.X, rt.pivot.X, area.X, size.X), Clamp(p.Y, rt.anchorMin.Y, rt.pivot.Y, area.Y, size.Y));
    }
}
