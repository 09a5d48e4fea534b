using Critterfold.Engine.UI;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The strip of suns, pizza slices and keys that screens which sell or cost something keep open. It
/// follows the profile for its whole life, so a hidden panel is current when it shows again; big
/// changes count up or down, and each number gets as much room as its digits need.
/// </summary>
public class UI_Window_CurrencyPanel : UI_Window
{
    public const string WindowID = nameof(UI_Window_CurrencyPanel);
    public const int InstantChangeLimit = 10;
    public const float CountDuration = 0.25f;

    [SerializeField] protected internal float _widthPerCharacter = 22.2f;
    [SerializeField] protected internal float _elementSpacing = 10f;
    [SerializeField] protected internal QFRichTextLabel? _sunText;
    [SerializeField] protected internal QFRichTextLabel? _pizzaSliceText;
    [SerializeField] protected internal QFRichTextLabel? _keyText;
    [SerializeField] protected internal RectTransform? _sunIcon;
    [SerializeField] protected internal RectTransform? _pizzaSliceIcon;
    [SerializeField] protected internal RectTransform? _keyIcon;

    private Action<CurrencyUpdatedMessage>? _onSuns, _onPizza, _onKeys;

    public string SunText => _sunText?.text ?? "";
    public string PizzaSliceText => _pizzaSliceText?.text ?? "";
    public string KeyText => _keyText?.text ?? "";

    public override void MAwake()
    {
        base.MAwake();
        _onSuns ??= OnSunsUpdated;
        _onPizza ??= OnPizzaUpdated;
        _onKeys ??= OnKeysUpdated;
        CoreMessageManager.AddListener(FrolixEventID.OnSunsUpdated, _onSuns);
        CoreMessageManager.AddListener(FrolixEventID.OnPizzaSlicesUpdated, _onPizza);
        CoreMessageManager.AddListener(FrolixEventID.OnKeysUpdated, _onKeys);
        var profile = UserInfoManager.instance;
        if (profile.IsAlive())
        {
            Show(_pizzaSliceText, profile!.PizzaSlices);
            Show(_sunText, profile.Suns);
            Show(_keyText, profile.Keys);
        }
        UpdateLayout();
    }

    public override void MOnDestroy()
    {
        base.MOnDestroy();
        CoreMessageManager.RemoveListener(FrolixEventID.OnSunsUpdated, _onSuns);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPizzaSlicesUpdated, _onPizza);
        CoreMessageManager.RemoveListener(FrolixEventID.OnKeysUpdated, _onKeys);
        // Counts still running would write labels that are gone.
        if (_sunText != null) TweenManager.Kill(_sunText);
        if (_pizzaSliceText != null) TweenManager.Kill(_pizzaSliceText);
        if (_keyText != null) TweenManager.Kill(_keyText);
    }

    public void OnSunsUpdated(CurrencyUpdatedMessage inMessage) => OnCurrencyUpdated(_sunText, inMessage);

    public void OnPizzaUpdated(CurrencyUpdatedMessage inMessage) => OnCurrencyUpdated(_pizzaSliceText, inMessage);

    public void OnKeysUpdated(CurrencyUpdatedMessage inMessage) => OnCurrencyUpdated(_keyText, inMessage);

    private void OnCurrencyUpdated(QFRichTextLabel? inLabel, CurrencyUpdatedMessage inMessage)
    {
        if (Math.Abs((long)inMessage.Change) <= InstantChangeLimit)
        {
            Show(inLabel, inMessage.CurrentAmount);
            UpdateLayout();
            return;
        }
        // A count already running on the label goes on; both write it until they end, the later one last.
        new Count(this, inLabel, inMessage.CurrentAmount - inMessage.Change, inMessage.CurrentAmount).Start();
    }

    /// <summary>One count animation with its own current value.</summary>
    private sealed class Count
    {
        private readonly UI_Window_CurrencyPanel _panel;
        private readonly QFRichTextLabel? _label;
        private readonly int _to;
        private float _value;
        private int _shown = int.MinValue;

        public Count(UI_Window_CurrencyPanel inPanel, QFRichTextLabel? inLabel, int inFrom, int inTo)
        {
            _panel = inPanel;
            _label = inLabel;
            _value = inFrom;
            _to = inTo;
        }

        public void Start()
        {
            Step();
            TweenManager.To(() => _value, v => _value = v, _to, CountDuration).SetEase(Ease.Linear).SetUpdate(true)
                .SetTarget(_label).OnUpdate(Step).OnComplete(Step);
        }

        private void Step()
        {
            int current = (int)MathF.Round(_value);
            if (current == _shown) return;
            _shown = current;
            if (!_panel.IsAlive()) return;
            Show(_label, current);
            _panel.UpdateLayout();
        }
    }

    /// <summary>Amounts up to this many digits show whole; larger ones shortly ("25K", "2.1B"), so the strip keeps its size.</summary>
    public const int ShownDigits = 4;

    private static void Show(QFRichTextLabel? inLabel, int inAmount)
    {
        if (inLabel != null) inLabel.text = NumberText.Short(inAmount, ShownDigits);
    }

    /// <summary>Icons and numbers left to right, each number as wide as its characters.</summary>
    public void UpdateLayout()
    {
        float s = _elementSpacing;
        float x = Place(_sunIcon, s);
        float end = PlaceLabel(_sunText, x + s);
        x = Place(_pizzaSliceIcon, end + 2f * s);
        end = PlaceLabel(_pizzaSliceText, x + s);
        x = Place(_keyIcon, end + 2f * s);
        PlaceLabel(_keyText, x + s);
    }

    // Places an icon and gives the x of its right edge.
    private static float Place(RectTransform? inIcon, float inX)
    {
        if (inIcon == null) return inX;
        inIcon.anchoredPosition = new Vector2(inX, 0f);
        return inX + inIcon.rect.width;
    }

    // Sizes and places a label and gives the x of its end.
    private float PlaceLabel(QFRichTextLabel? inLabel, float inX)
    {
        if (inLabel == null) return inX;
        float width = _widthPerCharacter * inLabel.text.Length;
        var rt = inLabel.rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        rt.anchoredPosition = new Vector2(inX, 0f);
        return inX + width;
    }
}
