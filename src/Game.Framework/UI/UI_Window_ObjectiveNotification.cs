using System.Collections;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// A short notice that an objective is complete; closes by itself its display time (game time) after its
/// open completes. The wait runs on the global routine host, so hiding the banner does not stop it.
/// </summary>
public class UI_Window_ObjectiveNotification : UI_Window
{
    [SerializeField] protected internal QFRichTextLabel? _headerText;
    [SerializeField] protected internal QFRichTextLabel? _descriptionText;
    [SerializeField] protected internal float _displaySeconds = 2f;

    private Coroutine? _autoClose;

    // The wait, kept for the next open while the display time stays the same: a notice in a run makes no new one.
    private WaitForSeconds? _displayWait;

    public string Header => _headerText?.text ?? "";
    public string Description => _descriptionText?.text ?? "";

    public void Setup(string inHeader, string inDescription)
    {
        if (_headerText != null) _headerText.text = inHeader ?? "";
        if (_descriptionText != null) _descriptionText.text = inDescription ?? "";
    }

    /// <summary>
    /// Builds the notice's pictures once and lays its labels out with the longest texts it will show, then puts the
    /// shown texts back, so its first open in a run finds its vertex and glyph room made.
    /// </summary>
    public void LayOutAhead(string inHeader, string inDescription)
    {
        // Every picture of the notice too: a sliced frame's vertices outgrow a new mesh's room at its first build.
        foreach (var graphic in GetComponentsInChildren<Graphic>(true)) graphic.UpdateGeometry();
        LayOutAhead(_headerText, inHeader);
        LayOutAhead(_descriptionText, inDescription);
    }

    private static void LayOutAhead(QFRichTextLabel? inLabel, string inText)
    {
        if (inLabel != null) inLabel.LayOutAhead(inText);
    }

    public override void OnOpenComplete()
    {
        base.OnOpenComplete();
        var host = GCR.instance;
        if (host == null || _displaySeconds <= 0f) return;
        if (_autoClose != null) host.StopCoroutine(_autoClose);
        _autoClose = host.StartCoroutine(CloseAfterDisplayTime());
    }

    // Closed by anything else (the run ending, a close of all windows): its wait ends with it, or it would close the
    // notice a second time, or the next notice shown on this window before its own time.
    public override void OnClose(bool inAnimate)
    {
        if (_autoClose != null) GCR.instance?.StopCoroutine(_autoClose);
        _autoClose = null;
        base.OnClose(inAnimate);
    }

    private IEnumerator CloseAfterDisplayTime()
    {
        if (_displayWait == null || _displayWait.seconds != _displaySeconds) _displayWait = new WaitForSeconds(_displaySeconds);
        yield return _displayWait;
        _autoClose = null;
        if (this.IsAlive()) Close(true, true);
    }
}
