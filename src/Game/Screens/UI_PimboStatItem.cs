using System.Globalization;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// One stat row of a character: name, value at the shown level, a level bar and, below the top level, an
/// upgrade button with its price. Shared by the character collection and the capture results, which drive
/// its animations: a level gained, a de-emphasis while a sibling row gains one, and a reset.
/// </summary>
public class UI_PimboStatItem : Behaviour
{
    public const float LevelScaleTime = 0.15f;
    public const float LevelPause = 0.5f;
    public const float FillTime = 0.5f;
    public const float SettleTime = 0.25f;
    public const float LeveledScale = 1.2f;
    public const float DeEmphasizedAlpha = 0.5f;
    public const float DeEmphasizedScale = 0.8f;
    public const float DeEmphasizeHold = 1.65f;
    public const float ResetTime = 0.25f;

    [SerializeField] protected internal QFRichTextLabel? _headerText;
    [SerializeField] protected internal QFRichTextLabel? _valueText;
    [SerializeField] protected internal QFImage? _progressImage;
    [SerializeField] protected internal QFImage? _currencyImage;
    [SerializeField] protected internal QFRichTextLabel? _priceText;
    [SerializeField] protected internal QFButton? _upgradeButton;
    [SerializeField] protected internal CanvasGroup? _canvasGroup;
    [SerializeField] protected internal QFImage? _starburstImage;
    [SerializeField] protected internal CoreAudioSource? _upgradeSound;

    private PimboStat? _pimboStat;
    private bool _wasSetup;
    private bool _allowUpgradeBtn;
    private bool _isAnimating;
    private int _statLevel = 1;
    private Action<PimboStatLeveledMessage>? _onLeveled;

    public PimboStat? Stat => _pimboStat;
    public int ShownLevel => _statLevel;
    public bool IsAnimating => _isAnimating;

    /// <summary>
    /// The three rows a window lists a character's stats in, made from the template under the layout group:
    /// placed by the group once, after which the group is switched off so the rows keep their places while they scale.
    /// </summary>
    public static (UI_PimboStatItem A, UI_PimboStatItem B, UI_PimboStatItem C) MakeRows(UI_PimboStatItem inTemplate, LayoutGroup inParent, Vector2 inPivot)
    {
        var parent = (RectTransform)inParent.transform;
        var rows = (MakeRow(inTemplate, parent, inPivot), MakeRow(inTemplate, parent, inPivot), MakeRow(inTemplate, parent, inPivot));
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        inParent.enabled = false;
        return rows;
    }

    private static UI_PimboStatItem MakeRow(UI_PimboStatItem inTemplate, RectTransform inParent, Vector2 inPivot)
    {
        var row = Instantiate(inTemplate, inParent);
        row.gameObject.SetActive(true);
        ((RectTransform)row.transform).pivot = inPivot;
        return row;
    }

    /// <summary>Shows the stat at its own level, or at <paramref name="inForcedLevel"/> when that is above 0.</summary>
    public void Setup(PimboStat inPimboStat, bool inAllowUpgradeBtn, int inForcedLevel)
    {
        _pimboStat = inPimboStat;
        _statLevel = inForcedLevel > 0 ? inForcedLevel : inPimboStat.StatLevel;
        if (_headerText.IsAlive()) _headerText!.text = inPimboStat.LocalizedText;
        if (_valueText.IsAlive()) _valueText!.text = inPimboStat.GetValueTextAtLevel(_statLevel);
        if (_progressImage.IsAlive()) _progressImage!.fillAmount = PimboStat.NormalizeStatLevel(_statLevel);
        _allowUpgradeBtn = inAllowUpgradeBtn;
        RefreshLevelBtn();
        if (_wasSetup) return;
        _wasSetup = true;
        _onLeveled = OnPimboStatLeveled;
        CoreMessageManager.AddListener(FrolixEventID.OnPimboStatLeveled, _onLeveled);
    }

    protected override void OnDestroy()
    {
        if (_onLeveled != null) CoreMessageManager.RemoveListener(FrolixEventID.OnPimboStatLeveled, _onLeveled);
        _onLeveled = null;
        base.OnDestroy();
    }

    /// <summary>The upgrade button with the next level's price, below the top level and where upgrades are allowed.</summary>
    public void RefreshLevelBtn()
    {
        bool show = _pimboStat != null && _statLevel <= PimboStat.MaxLevel - 1 && _allowUpgradeBtn;
        if (_upgradeButton.IsAlive()) _upgradeButton!.gameObject.SetActive(show);
        if (!show) return;
        if (_priceText.IsAlive()) _priceText!.text = _pimboStat!.GetUpgradeCostAtLevel(_statLevel).ToString(CultureInfo.InvariantCulture);
        if (!_currencyImage.IsAlive()) return;
        _currencyImage!.sprite = null;
        string icon = _pimboStat!.GetUpgradeCurrencyTypeAtLevel(_statLevel) == CurrencyType.Suns
            ? ImageDefDefines.ICON_CURRENCY_COIN
            : ImageDefDefines.ICON_CURRENCY_EMERALD;
        CoreSharedUtils.SetIconUsingImageDef(ImageChartData.GetDefWithDefID(icon, true), _currencyImage, CoreSharedUtils.EImageQuality.HQ, null, true);
    }

    [UiHandler]
    public void BtnClicked_Upgrade()
    {
        if (_isAnimating || _pimboStat is not { } stat || UserInfoManager.instance is not { IsLoaded: true } profile) return;
        // At the top level the price reads -1: paying it would hand out currency.
        if (stat.IsMaxLevel) return;
        var currency = stat.UpgradeCurrencyType;
        if (currency is not (CurrencyType.Suns or CurrencyType.PizzaSlices)) return;
        int cost = stat.UpgradeCost;
        int balance = currency == CurrencyType.Suns ? profile.Suns : profile.PizzaSlices;
        if (balance < cost)
        {
            CoreWindowManager.OpenWindow<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID, w => w.Setup(currency, cost));
            return;
        }
        stat.AddLevel(TransactionContext.Purchase);
        if (currency == CurrencyType.Suns) profile.RemoveCoins(cost, true, TransactionContext.Purchase);
        else profile.RemovePizzaSlices(cost, true, TransactionContext.Purchase);
        if (_upgradeSound.IsAlive()) CoreAudioManager.PlayUISound(_upgradeSound!);
    }

    private void OnPimboStatLeveled(PimboStatLeveledMessage inMessage)
    {
        var own = _pimboStat;
        var leveled = inMessage.LeveledStat;
        if (own == null || leveled == null) return;
        if (ReferenceEquals(leveled, own) || (leveled.PimboDefID == own.PimboDefID && leveled.StatSlot == own.StatSlot))
        {
            _statLevel = leveled.StatLevel;
            DoLeveledAnimation().Play();
        }
        else if (leveled.PimboDefID.Length > 0 && leveled.PimboDefID == own.PimboDefID) DoDeEmphasizeAnimation().Play();
    }

    /// <summary>Raises the shown level and returns the levelled animation, not yet playing.</summary>
    public Sequence ShowAddLevel(int inLevelIncrease)
    {
        _statLevel += inLevelIncrease;
        return DoLeveledAnimation();
    }

    /// <summary>The row swells with a starburst, its value pops to the new one and its bar fills; not yet playing.</summary>
    public Sequence DoLeveledAnimation()
    {
        _isAnimating = true;
        RefreshLevelBtn();
        if (_upgradeButton.IsAlive()) _upgradeButton!.interactable = false;
        // Drawn over its siblings while it swells.
        transform.SetAsLastSibling();

        var sequence = TweenManager.Sequence().SetId(this);
        var value = _valueText.IsAlive() ? _valueText!.transform : null;
        if (value != null) sequence.Append(value.TweenScale(Vector3.Zero, LevelScaleTime).OnComplete(ShowValueText));
        else sequence.AppendCallback(ShowValueText);
        sequence.Join(transform.TweenScale(new Vector3(LeveledScale, LeveledScale, 1f), LevelScaleTime));
        if (_starburstImage.IsAlive())
        {
            var burst = _starburstImage!;
            sequence.Join(burst.TweenFade(1f, LevelScaleTime).OnStart(() => { if (burst.IsAlive()) burst.gameObject.SetActive(true); }));
        }
        sequence.AppendInterval(LevelPause);
        if (_progressImage.IsAlive())
        {
            var fill = _progressImage!;
            sequence.Append(TweenManager.To(() => fill.fillAmount, v => { if (fill.IsAlive()) fill.fillAmount = v; }, Target(), FillTime).SetId(this));
        }
        if (value != null) sequence.Append(value.TweenScale(Vector3.One, SettleTime).SetEase(Ease.OutBack));
        sequence.AppendInterval(LevelPause);
        sequence.Append(transform.TweenScale(Vector3.One, SettleTime));
        if (_starburstImage.IsAlive())
        {
            var burst = _starburstImage!;
            sequence.Join(burst.TweenFade(0f, SettleTime).OnComplete(() => { if (burst.IsAlive()) burst.gameObject.SetActive(false); }));
        }
        sequence.OnComplete(EndAnimation);
        sequence.Pause();
        return sequence;
    }

    /// <summary>The row fades and shrinks a little while a sibling row gains a level, then comes back; not yet playing.</summary>
    public Sequence DoDeEmphasizeAnimation()
    {
        _isAnimating = true;
        var sequence = TweenManager.Sequence().SetId(this);
        var small = new Vector3(DeEmphasizedScale, DeEmphasizedScale, 1f);
        if (_canvasGroup.IsAlive()) sequence.Append(_canvasGroup!.TweenFade(DeEmphasizedAlpha, SettleTime));
        sequence.Insert(0f, transform.TweenScale(small, SettleTime));
        sequence.AppendInterval(DeEmphasizeHold);
        float back = sequence.Duration(false);
        if (_canvasGroup.IsAlive()) sequence.Insert(back, _canvasGroup!.TweenFade(1f, SettleTime));
        sequence.Insert(back, transform.TweenScale(Vector3.One, SettleTime));
        sequence.OnComplete(EndAnimation);
        sequence.Pause();
        return sequence;
    }

    /// <summary>Back to rest: full alpha and size, the bar at the stat's level, no starburst, the stat's own value.</summary>
    public void ResetAnimation(bool inInstant)
    {
        TweenManager.Kill(this);
        float d = inInstant ? 0f : ResetTime;
        if (_canvasGroup.IsAlive()) To(_canvasGroup!, () => _canvasGroup!.alpha, v => _canvasGroup!.alpha = v, 1f, d);
        ScaleTo(transform, Vector3.One, d, Ease.OutQuad);
        if (_progressImage.IsAlive()) To(_progressImage!, () => _progressImage!.fillAmount, v => _progressImage!.fillAmount = v, Target(), d);
        if (_starburstImage.IsAlive())
        {
            var burst = _starburstImage!;
            if (d <= 0f)
            {
                SetAlpha(burst, 0f);
                burst.gameObject.SetActive(false);
            }
            else burst.TweenFade(0f, d).SetId(this).OnComplete(() => { if (burst.IsAlive()) burst.gameObject.SetActive(false); });
        }
        if (_valueText.IsAlive())
        {
            ScaleTo(_valueText!.transform, Vector3.One, d, Ease.OutBack);
            if (_pimboStat != null) _valueText.text = _pimboStat.ValueText;
        }
        _isAnimating = false;
        if (_upgradeButton.IsAlive()) _upgradeButton!.interactable = true;
    }

    private float Target() => _pimboStat?.NormalizedStatLevel ?? PimboStat.NormalizeStatLevel(_statLevel);

    private void ShowValueText()
    {
        if (_valueText.IsAlive() && _pimboStat != null) _valueText!.text = _pimboStat.ValueText;
    }

    private void EndAnimation()
    {
        _isAnimating = false;
        if (_upgradeButton.IsAlive()) _upgradeButton!.interactable = true;
    }

    // A zero duration sets the value at once; otherwise a tween owned by this row, so the next reset or animation stops it.
    private void To(Critterfold.Engine.Object inOwner, Func<float> inGet, Action<float> inSet, float inEnd, float inDuration)
    {
        if (inDuration <= 0f) { inSet(inEnd); return; }
        TweenManager.To(inGet, v => { if (inOwner.IsAlive()) inSet(v); }, inEnd, inDuration).SetId(this);
    }

    private void ScaleTo(Transform inTarget, Vector3 inEnd, float inDuration, Ease inEase)
    {
        if (inDuration <= 0f) { inTarget.localScale = inEnd; return; }
        inTarget.TweenScale(inEnd, inDuration).SetEase(inEase).SetId(this);
    }

    private static void SetAlpha(Graphic inGraphic, float inAlpha)
    {
        var c = inGraphic.color;
        c.a = inAlpha;
        inGraphic.color = c;
    }
}
