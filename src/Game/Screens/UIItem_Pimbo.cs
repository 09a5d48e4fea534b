/*
 * Draws one character in a pooled grid cell that is reused for other places. Setup asks the window
 * for the character at the new index, finishes an empty place at once, and otherwise starts Fill,
 * which sets the owned or silhouette look and then loads the portrait and the rarity icon in turn.
 * _finishedSpawning and the coroutine fields let Setup stop an unfinished fill before the cell
 * changes character. Separately, a stat message refreshes the top-level badge while the cell is in
 * use.
 */
using System.Collections;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// One cell of the collection's grid: the character at its place in the sorted list, with name, icon,
/// rarity, the all-stats-at-top badge and the new mark; a character still to catch shows as a silhouette
/// named "???" that cannot be picked, and a place past the list's end as an empty faded cell.
/// </summary>
public class UIItem_Pimbo : PooledGridLayoutElement
{
    public const string NameNotFound = "Not Found";
    public const string UnknownName = "???";
    public const float FadedAlpha = 0.4f;

    [SerializeField] protected internal UI_Window_PimboSelection? _window;
    [SerializeField] protected internal Image? _containerImage;
    [SerializeField] protected internal QFRichTextLabel? _nameText;
    [SerializeField] protected internal QFImage? _image;
    [SerializeField] protected internal QFImage? _rarityImage;
    [SerializeField] protected internal GameObject? _maxStatsImage;
    [SerializeField] protected internal GameObject? _newImage;
    [SerializeField] protected internal UIImageSilhouette? _pimboIconEffect;
    [SerializeField] protected internal QFButton? _selectBtn;
    [SerializeField] protected internal Color _silhouetteColor = new(0.35f, 0.38f, 0.55f, 1f);

    /// <summary>
    /// Null for a place past the list's end or when the window is gone; the press and message
    /// handlers check for that.
    /// </summary>
    protected PimboDef? _pimboDef;
    /// <summary>
    /// Starts true because a new cell has no fill to stop; it is false from the start of Fill until
    /// its icon loads have ended.
    /// </summary>
    protected bool _finishedSpawning = true;
    protected Coroutine? _spawnRoutine, _rarityIconRoutine, _pimboIconRoutine;
    private Action<PimboStatLeveledMessage>? _onStatLeveled;

    public PimboDef? PimboDef => _pimboDef;
    public bool FinishedSpawning => _finishedSpawning;

    /// <summary>
    /// Registered once for the cell's life, not for each character, so the handler has to compare
    /// ids.
    /// </summary>
    protected override void Start()
    {
        _onStatLeveled ??= OnPimboStatLeveled;
        CoreMessageManager.AddListener(FrolixEventID.OnPimboStatLeveled, _onStatLeveled);
    }

    protected override void OnDestroy()
    {
        if (_onStatLeveled != null) CoreMessageManager.RemoveListener(FrolixEventID.OnPimboStatLeveled, _onStatLeveled);
        base.OnDestroy();
    }

    public override void Setup(int inElementIndex)
    {
        // Compared before the base call receives the new index. A repeated index returns here, so
        // calling Setup again for the same place does not redraw the cell.
        if (inElementIndex == elementIndex) return;
        base.Setup(inElementIndex);
        // Must come before the new character is drawn, since the old loads write to the same
        // images.
        if (!_finishedSpawning) StopFill();
        _pimboDef = _window.IsAlive() ? _window!.GetPimboDef(inElementIndex) : null;
        if (_pimboDef == null)
        {
            // StopFill leaves the flag false and no Fill runs for an empty place, so it is raised
            // here.
            _finishedSpawning = true;
            SetContainerAlpha(FadedAlpha);
            if (_image.IsAlive()) _image!.enabled = false;
            if (_nameText.IsAlive()) _nameText!.gameObject.SetActive(false);
            if (_rarityImage.IsAlive()) _rarityImage!.enabled = false;
            if (_newImage.IsAlive()) _newImage!.SetActive(false);
            if (_maxStatsImage.IsAlive()) _maxStatsImage!.SetActive(false);
            if (_selectBtn.IsAlive()) _selectBtn!.interactable = false;
            return;
        }
        if (_nameText.IsAlive())
        {
            // Fill replaces this with "???" when the character is not owned. The label is switched
            // on again because an empty place hides it.
            _nameText!.text = UI_PimboSorter.NameOf(_pimboDef);
            _nameText.gameObject.SetActive(true);
        }
        // Lowered before the start, because Fill raises it at its end and must have the last word.
        _finishedSpawning = false;
        _spawnRoutine = StartCoroutine(Fill(_pimboDef));
    }

    // A reused cell drops the fill and the icon loads of the character it showed before.
    private void StopFill()
    {
        // The icon loads are coroutines of their own, so stopping Fill alone would leave them
        // running; each is stopped through its own field.
        StopCoroutine(_spawnRoutine);
        StopCoroutine(_pimboIconRoutine);
        StopCoroutine(_rarityIconRoutine);
        _spawnRoutine = _pimboIconRoutine = _rarityIconRoutine = null;
    }

    private IEnumerator Fill(PimboDef inDef)
    {
        if (_rarityImage.IsAlive())
        {
            // Clears the previous character's icon; it stays hidden for a rarity that has none.
            _rarityImage!.sprite = null;
            _rarityImage.enabled = false;
        }
        var profile = UserInfoManager.instance;
        if (_newImage.IsAlive()) _newImage!.SetActive(profile != null && profile.PimboIsNew(inDef));
        RefreshMaxStatsIcon(true);

        // A missing profile counts as not owned, so the cell falls back to the silhouette.
        bool owned = profile != null && profile.OwnsPimbo(inDef.defID);
        if (_pimboIconEffect.IsAlive()) _pimboIconEffect!.enabled = !owned;
        if (_image.IsAlive()) _image!.color = owned ? Color.white : _silhouetteColor;
        if (_nameText.IsAlive())
        {
            if (!owned) _nameText!.text = UnknownName;
            // Takes the silhouette's red, green and blue at full opacity, for owned and unowned
            // characters alike.
            _nameText!.color = new Color(_silhouetteColor.r, _silhouetteColor.g, _silhouetteColor.b, 1f);
        }
        if (_selectBtn.IsAlive()) _selectBtn!.interactable = owned;
        SetContainerAlpha(owned ? 1f : FadedAlpha);

        // The old picture stays hidden until this character's arrives.
        if (_image.IsAlive()) _image!.enabled = false;
        // The handle is kept so that StopFill can reach the load; the rarity icon is not requested
        // until this one has ended.
        _pimboIconRoutine = StartCoroutine(SharedUtils.DownloadIconUsingPath(inDef.IconPath, _image, OnIconArrived, true));
        yield return _pimboIconRoutine;

        // Any other rarity gives null, and the fill then ends after the portrait.
        var rarityIcon = inDef.Rarity switch
        {
            Rarity.SuperRare => ImageDefDefines.ICON_RARITY_SUPERRARE,
            Rarity.Rare => ImageDefDefines.ICON_RARITY_RARE,
            _ => null,
        };
        if (rarityIcon != null && _rarityImage.IsAlive())
        {
            _rarityIconRoutine = StartCoroutine(CoreSharedUtils.DownloadIconUsingImageDef(ImageChartData.GetDefWithDefID(rarityIcon, true), _rarityImage,
                CoreSharedUtils.EImageQuality.HQ, OnRarityArrived, true));
            yield return _rarityIconRoutine;
        }
        _finishedSpawning = true;
        _spawnRoutine = _pimboIconRoutine = _rarityIconRoutine = null;
    }

    /// <summary>
    /// A load that brings no sprite leaves the image hidden instead of showing an earlier picture.
    /// </summary>
    private void OnIconArrived(Sprite? inSprite)
    {
        if (inSprite.IsAlive() && _image.IsAlive()) _image!.enabled = true;
    }

    private void OnRarityArrived(Sprite? inSprite)
    {
        if (inSprite.IsAlive() && _rarityImage.IsAlive()) _rarityImage!.enabled = true;
    }

    private void SetContainerAlpha(float inAlpha)
    {
        if (_containerImage.IsAlive()) _containerImage!.color = new Color(1f, 1f, 1f, inAlpha);
    }

    /// <summary>Shows the badge when every stat of the character is at the top level; reaching it (not filling the cell) plays the window's sound.</summary>
    public void RefreshMaxStatsIcon(bool inInitialization)
    {
        bool all = false;
        if (_pimboDef != null && UserInfoManager.instance is { } profile)
        {
            var stats = profile.GetStatsForPimbo(_pimboDef);
            // The count is checked because TrueForAll is true for an empty list, which would give
            // the badge to a character without stats.
            all = stats.Count > 0 && stats.TrueForAll(static s => s.IsMaxLevel);
        }
        if (_maxStatsImage.IsAlive()) _maxStatsImage!.SetActive(all);
        if (all && !inInitialization && _window.IsAlive()) _window!.ReportPimboFullyUpgraded();
    }

    [UiHandler]
    public void BtnClicked_SelectPimbo()
    {
        if (_pimboDef != null && _window.IsAlive()) _window!.SelectPimbo(_pimboDef);
        // Hides the mark on this cell at once, without waiting for another fill.
        if (_newImage.IsAlive()) _newImage!.SetActive(false);
    }

    public void OnPimboStatLeveled(PimboStatLeveledMessage inMessage)
    {
        // Each living cell gets the message, so those showing another character, or none, ignore
        // it.
        if (_pimboDef != null && inMessage.LeveledStat?.PimboDefID == _pimboDef.defID) RefreshMaxStatsIcon(false);
    }
}
