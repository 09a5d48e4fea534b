namespace Critterfold;

/// <summary>A popup with a title and a message only; its template's controls and the back button close it.</summary>
public class UI_Window_Info : UI_Window
{
    [SerializeField] protected internal QFRichTextLabel? _titleText;
    [SerializeField] protected internal QFRichTextLabel? _messageText;

    public void Setup(string inTitle, string inMessage)
    {
        if (_titleText != null) _titleText.text = inTitle ?? "";
        Setup(inMessage, true);
    }

    /// <summary>Sets the message and shows the title group exactly when asked.</summary>
    public void Setup(string inMessage, bool showTitle)
    {
        if (_messageText != null) _messageText.text = inMessage ?? "";
        if (_titleText != null && _titleText.transform.parent is { } group) group.gameObject.SetActive(showTitle);
    }
}
