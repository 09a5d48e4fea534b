/*
 * Copies one log entry into the UI parts of a list row and remembers which entry that is; parts
 * left unset are skipped.
 */
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>A row of the log list: icon, message and (collapsed) count.</summary>
public class DebugLogItem : Behaviour
{
    public Image? logTypeImage;
    public Text? logText;
    public GameObject? logCountParent;
    public Text? logCountText;
    public int entryIndex = -1;

    public RectTransform rectTransform => (RectTransform)transform;

    public void SetContent(DebugLogEntry inEntry, int inIndex, bool inShowCount)
    {
        // DebugLogRecycledListView compares this index to find the rows whose count changed, since
        // a row is reused for different entries.
        entryIndex = inIndex;
        if (logText != null) logText.text = inEntry.logString;
        if (logTypeImage != null) logTypeImage.sprite = inEntry.logTypeSpriteRepresentation;
        if (logCountParent.IsAlive()) logCountParent!.SetActive(inShowCount);
        if (inShowCount && logCountText != null) logCountText.text = inEntry.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
