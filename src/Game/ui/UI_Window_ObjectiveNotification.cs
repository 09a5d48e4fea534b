/*
 * Setup fills the two texts, and OnOpenComplete starts the closing timer, so time spent opening
 * doesn't shorten the display.
 */
using QF.Waiters;

namespace Critterfold;

/// <summary>A short notice that an objective is complete; closes by itself after its display time.</summary>
public class UI_Window_ObjectiveNotification : UI_Window
{
    [SerializeField] protected internal QFRichTextLabel? _headerText;
    [SerializeField] protected internal QFRichTextLabel? _descriptionText;
    [SerializeField] protected internal float _displaySeconds = 3f;

    private Waiter? _autoClose;

    public string Header => _headerText?.text ?? "";
    public string Description => _descriptionText?.text ?? "";

    public void Setup(string inHeader, string inDescription)
    {
        if (_headerText != null) _headerText.text = inHeader ?? "";
        if (_descriptionText != null) _descriptionText.text = inDescription ?? "";
    }

    public override void OnOpenComplete()
    {
        base.OnOpenComplete();
        // Without this, a timer left from an earlier opening could close the window too soon.
        _autoClose?.Cancel();
        // With zero or less no timer starts, and the window stays until something else closes it.
        if (_displaySeconds > 0f) _autoClose = this.DoAfterWait(_displaySeconds, () => Close());
    }
}
