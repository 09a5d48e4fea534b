/*
 * Puts a yes-or-no question to the player and passes the answer on as a bool. The static methods
 * go through CoreWindowManager under one popup ID: OpenWindow gives it a callback that runs Setup
 * on the window, while QueueWindow hands over the texts and the callback to wait in line. Setup
 * has to run before a button is pressed, because BtnClicked_Response reports to the callback that
 * Setup stored last.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A popup with a title, a message and two buttons; the answer reaches the callback before the popup closes.</summary>
public class UI_Window_YesNoPopup : UI_Window
{
    [SerializeField] protected internal GameObject? _headerGroup;
    [SerializeField] protected internal QFRichTextLabel? _titleText;
    [SerializeField] protected internal QFRichTextLabel? _messageText;
    [SerializeField] protected internal QFRichTextLabel? _yesBtnText;
    [SerializeField] protected internal QFRichTextLabel? _noBtnText;
    protected Action<bool>? _responseCallback;

    public static void OpenWindow(string inTitle, string inMessage, string inYesBtnText, string inNoBtnText, Action<bool>? inResponseCallback) =>
        CoreWindowManager.OpenWindow<UI_Window_YesNoPopup>(CoreWindowManager.YesNoPopupID,
            w => w.Setup(inTitle, inMessage, inYesBtnText, inNoBtnText, inResponseCallback));

    public static void QueueWindow(string inTitle, string inMessage, string inYesBtnText, string inNoBtnText, Action<bool>? inResponseCallback) =>
        CoreWindowManager.QueueYesNoWindow(inTitle, inMessage, inYesBtnText, inNoBtnText, CoreWindowManager.QueuePriority.Lowest, inResponseCallback, true);

    public static void CloseWindow() => CoreWindowManager.CloseWindow(CoreWindowManager.YesNoPopupID, true);

    /// <summary>Fills the popup: an empty title hides the header (for good); an empty button text keeps the template's.</summary>
    public void Setup(string inTitle, string inMessage, string inYesBtnText, string inNoBtnText, Action<bool>? inResponseCallback)
    {
        // Hiding acts on the whole group, while the title label below is still written, with ""
        // standing in for null.
        if (string.IsNullOrEmpty(inTitle) && _headerGroup != null) _headerGroup.SetActive(false);
        if (_titleText != null) _titleText.text = inTitle ?? "";
        if (_messageText != null) _messageText.text = inMessage ?? "";
        if (_yesBtnText != null && !string.IsNullOrEmpty(inYesBtnText)) _yesBtnText.text = inYesBtnText;
        if (_noBtnText != null && !string.IsNullOrEmpty(inNoBtnText)) _noBtnText.text = inNoBtnText;
        // Replaced on each Setup, even by null, so an answer never reaches the callback of an
        // earlier question.
        _responseCallback = inResponseCallback;
    }

    [UiHandler]
    public void BtnClicked_Response(bool inResponse)
    {
        // With no callback the popup just closes. An exception thrown by the callback would skip
        // the Close below.
        _responseCallback?.Invoke(inResponse);
        Close(true, true);
    }
}
