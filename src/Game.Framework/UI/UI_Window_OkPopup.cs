using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A popup with a title, a message and one button whose callback runs before the popup closes.</summary>
public class UI_Window_OkPopup : UI_Window
{
    /// <summary>A body width for contents up to a preferred height.</summary>
    [Serializable]
    public struct SizeBucket
    {
        public float heightThreshold;
        public float width;

        public SizeBucket(float inHeightThreshold, float inWidth)
        {
            heightThreshold = inHeightThreshold;
            width = inWidth;
        }
    }

    [SerializeField] protected internal RectTransform? _rootLayout;
    [SerializeField] protected internal RectTransform? _body;
    [SerializeField] protected internal QFRichTextLabel? _titleText;
    [SerializeField] protected internal QFRichTextLabel? _messageText;
    [SerializeField] protected internal QFRichTextLabel? _okBtnText;
    [SerializeField] protected internal List<SizeBucket> _sizeBuckets = new();
    protected Action? _okCallback;

    public static void OpenWindow(string inTitle, string inMessage, string inOkBtnText, Action? inOkCallback) =>
        CoreWindowManager.OpenWindow<UI_Window_OkPopup>(CoreWindowManager.OkPopupID, w => w.Setup(inTitle, inMessage, inOkBtnText, inOkCallback));

    public static void QueueWindow(string inTitle, string inMessage, string inOkBtnText, Action? inOkCallback) =>
        CoreWindowManager.QueueOkWindow(inTitle, inMessage, inOkBtnText, CoreWindowManager.QueuePriority.Lowest, inOkCallback, true);

    public static void CloseWindow() => CoreWindowManager.CloseWindow(CoreWindowManager.OkPopupID, true);

    public override void OnOpen() => base.OnOpen();

    public override void OnClose(bool inAnimate) => base.OnClose(inAnimate);

    /// <summary>Fills the popup: an empty title or button text keeps the template's.</summary>
    public void Setup(string inTitle, string inMessage, string inOkBtnText, Action? inOkCallback)
    {
        if (_titleText != null && !string.IsNullOrEmpty(inTitle)) _titleText.text = inTitle;
        if (_messageText != null) _messageText.text = inMessage ?? "";
        if (_okBtnText != null && !string.IsNullOrEmpty(inOkBtnText)) _okBtnText.text = inOkBtnText;
        _okCallback = inOkCallback;
        // A queued popup is filled before it is shown; its body can be measured only once it is.
        this.DoAfter(() => !this.IsAlive() || gameObject.activeInHierarchy, () => { if (this.IsAlive()) RefreshBodySize(); });
        if (_rootLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_rootLayout);
    }

    [UiHandler]
    public void BtnClicked_Ok()
    {
        _okCallback?.Invoke();
        OnClose(true);
    }

    /// <summary>Sets the body's width from the first bucket whose height threshold holds the body's preferred height.</summary>
    public void RefreshBodySize()
    {
        if (_sizeBuckets.Count == 0 || _body == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_body);
        float height = LayoutUtility.GetPreferredHeight(_body);
        foreach (var bucket in _sizeBuckets)
        {
            if (bucket.heightThreshold < height) continue;
            _body.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, bucket.width);
            LayoutRebuilder.ForceRebuildLayoutImmediate(_body);
            break;
        }
    }
}
