/*
 * Presents the catches of a run one at a time and then hands over to the results window. OnOpen
 * copies the run's catches and stat gains, and OnOpenComplete starts the chain: DisplayNextPimbo
 * takes one entry, the DisplayPimbo coroutine loads its portrait and builds a tween sequence, and
 * the end of that sequence asks for the next entry. An empty list closes the window, and OnClose
 * opens the results. The field _currentDisplaySequence ties this together: a sequence may continue
 * the chain only while it is still the one stored there, so code that stops a display clears the
 * field before killing the tween.
 */
using System.Collections;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The characters caught in the run, one after another: portrait, caption and rarity tag, then for a
/// character already owned the stat levels the catch added. When the last one is done the window closes
/// and the run's results follow. Skip moves on; Space pauses or resumes the presentation.
/// </summary>
public class UI_Window_PimboCaptureResults : UI_Window
{
    public const string WindowID = nameof(UI_Window_PimboCaptureResults);
    public const string CaughtTextID = "2783";
    public const float InTime = 0.25f, HoldTime = 1f, TagDelay = 0.5f, NextDelay = 0.25f, StatPause = 0.5f;
    public const float GroupRaisedY = 400f, StatGroupShownY = 35f, ShareShownY = 100f;
    /// <summary>
    /// ResetElements returns the elements to these positions; GenerateStatSequence moves them to
    /// the ones above.
    /// </summary>
    public const float GroupRestY = 0f, StatGroupHiddenY = -750f, ShareHiddenY = 205f;

    [SerializeField] protected internal CanvasGroup? _pimboGroup;
    [SerializeField] protected internal Transform? _shareButton;
    [SerializeField] protected internal QFRichTextLabel? _pimboNameText;
    [SerializeField] protected internal QFImage? _pimboImage;
    [SerializeField] protected internal QFImage? _starburstImage;
    [SerializeField] protected internal Transform? _rareTag;
    [SerializeField] protected internal Transform? _superRareTag;
    [SerializeField] protected internal UI_PimboStatItem? _pimboStatItemPrefab;
    [SerializeField] protected internal LayoutGroup? _pimboStatItemParent;
    [SerializeField] protected internal CanvasGroup? _pimboStatGroup;

    private UI_PimboStatItem? _statItemA, _statItemB, _statItemC;
    /// <summary>
    /// Works as a queue: an entry leaves when its display starts, so PimbosLeft does not count the
    /// character on screen.
    /// </summary>
    private readonly List<Tuple<PimboDef, int>> _caughtPimbos = new();
    /// <summary>
    /// Only read during the presentation, since several characters look up their own gains in it.
    /// </summary>
    private readonly List<Tuple<PimboStat, int>> _leveledStats = new();
    private Sequence? _currentDisplaySequence;
    private Coroutine? _currentDisplayRoutine;
    private PimboDef? _currentDisplayedPimbo;
    // The reset's own tweens, so a later reset can stop an unfinished one.
    private readonly object _resetTweens = new();

    public PimboDef? CurrentDisplayedPimbo => _currentDisplayedPimbo;
    public int PimbosLeft => _caughtPimbos.Count;
    public Sequence? CurrentSequence => _currentDisplaySequence;
    /// <summary>
    /// Builds a new array on each call, so loops take it once into a local. The entries are null
    /// until the rows have been made.
    /// </summary>
    public UI_PimboStatItem?[] StatItems => new[] { _statItemA, _statItemB, _statItemC };

    public override void OnOpen()
    {
        // A window kept between runs starts each opening with only this run's catches.
        _caughtPimbos.Clear();
        _leveledStats.Clear();
        // Without a game manager the list stays empty, and the first DisplayNextPimbo closes the
        // window.
        if (FrolixGameManager.instance is { } game)
        {
            foreach (var (pimbo, count) in game.PimbosCaughtDuringRun) _caughtPimbos.Add(new Tuple<PimboDef, int>(pimbo, count));
            foreach (var (stat, levels) in game.StatsIncreasedDuringRun) _leveledStats.Add(new Tuple<PimboStat, int>(stat, levels));
        }
        base.OnOpen();
        // Hides the template's contents while the window animates in. When the base call has
        // already left the window open, the first display may be under way, and a reset would wipe
        // it.
        if (!IsOpen) ResetElements(true);
    }

    public override void OnOpenComplete()
    {
        base.OnOpenComplete();
        DisplayNextPimbo(true);
    }

    public override void MUpdate()
    {
        base.MUpdate();
        // The field is null while the coroutine waits for its delay or the portrait, so Space does
        // nothing then.
        if (_currentDisplaySequence != null && Input.GetKeyDown(KeyCode.Space))
            SetStatSequencePaused(_currentDisplaySequence.IsPlaying());
    }

    /// <summary>The next character still to show, or, when none is left, the end.</summary>
    public void DisplayNextPimbo(bool inIsFirst)
    {
        if (_caughtPimbos.Count == 0)
        {
            OnAllPimbosCompleted();
            return;
        }
        var next = _caughtPimbos[0];
        // Removed before it is shown, so a skip goes on to the following character instead of
        // repeating this one.
        _caughtPimbos.RemoveAt(0);
        _currentDisplayRoutine = StartCoroutine(DisplayPimbo(next.first, next.second, inIsFirst));
    }

    public IEnumerator DisplayPimbo(PimboDef inPimboDef, int inQuantity, bool inIsFirst)
    {
        ResetElements(inIsFirst);
        // The animated reset takes InTime, 0.25 seconds, and this wait is as long, so the old
        // portrait has shrunk away before its image is replaced.
        if (!inIsFirst) yield return new WaitForSeconds(NextDelay);

        // Set after the reset, which clears this field.
        _currentDisplayedPimbo = inPimboDef;
        if (_pimboNameText.IsAlive()) _pimboNameText!.text = LocalizationChartData.Format(CaughtTextID, inPimboDef.PimboName);
        if (_pimboImage.IsAlive())
        {
            var portrait = _pimboImage!;
            // The sequence is built only after the download, so the portrait does not scale up
            // before its picture is there. The window can be destroyed during the wait, hence the
            // check in the callback.
            yield return StartCoroutine(SharedUtils.DownloadIconUsingPath(inPimboDef.IconPath, portrait, s => { if (s != null && portrait.IsAlive()) portrait.enabled = true; }, true));
        }

        var sequence = TweenManager.Sequence();
        if (_pimboImage.IsAlive()) sequence.Append(_pimboImage!.transform.TweenScale(Vector3.One, InTime));
        if (_pimboGroup.IsAlive()) sequence.Join(_pimboGroup!.TweenFade(1f, InTime));
        if (_shareButton.IsAlive()) sequence.Join(_shareButton!.TweenScale(Vector3.One, InTime));
        sequence.AppendInterval(HoldTime);
        // The tag pops in during the hold.
        var tag = TagFor(inPimboDef);
        // With a delay of 0.5 and 0.25 seconds of scaling, the tag is in place at 0.75, inside the
        // one-second hold.
        if (tag.IsAlive()) sequence.Join(tag!.TweenScale(Vector3.One, InTime).SetDelay(TagDelay).SetEase(Ease.OutBack));

        bool isNew;
        // No stat sequence means no gains to show, and the character is announced as new. A second
        // hold fills the gap, so it stays for 0.25 + 1 + 1 = 2.25 seconds.
        if (GenerateStatSequence(inPimboDef) is { } stats)
        {
            sequence.Append(stats);
            isNew = false;
        }
        else
        {
            sequence.AppendInterval(HoldTime);
            isNew = true;
        }
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboDisplayStarted, new PimboDisplayMessage(isNew));
        // Stored before Play, because the completion handler compares itself with this field.
        _currentDisplaySequence = sequence;
        sequence.OnComplete(() =>
        {
            // A sequence stopped by a reset or a skip hands nothing on.
            if (ReferenceEquals(_currentDisplaySequence, sequence)) OnPimboDisplayComplete();
        });
        sequence.Play();
    }

    /// <summary>
    /// Other rarities give null, and the caller then adds no tag tween.
    /// </summary>
    private Transform? TagFor(PimboDef inPimboDef) => inPimboDef.Rarity switch
    {
        Rarity.SuperRare => _superRareTag,
        Rarity.Rare => _rareTag,
        _ => null,
    };

    /// <summary>The stat rows at their levels before the run and, when the catch raised any, the sequence that shows the gains.</summary>
    public Sequence? GenerateStatSequence(PimboDef inPimboDef)
    {
        var profile = UserInfoManager.instance;
        // Without a loaded profile the rows are not refreshed either, and the caller treats the
        // character as new.
        if (profile == null || !profile.IsLoaded) return null;
        var stats = profile.GetStatsForPimbo(inPimboDef);
        var pairs = new List<Tuple<PimboStat, int>>(3);
        bool any = false;
        foreach (var stat in stats)
        {
            int gained = 0;
            foreach (var leveled in _leveledStats)
            {
                // Both the character and the slot must match, as different characters can have a
                // stat in the same slot.
                if (leveled.first.PimboDefID != inPimboDef.defID || leveled.first.StatSlot != stat.StatSlot) continue;
                gained = leveled.second;
                break;
            }
            any |= gained > 0;
            // Stats without a gain are kept with 0, so that an index in this list is also the
            // index of the row.
            pairs.Add(new Tuple<PimboStat, int>(stat, gained));
        }
        // Done before the early return, so the rows belong to this character even when nothing was
        // gained.
        RefreshPimboStatItems(pairs);
        if (!any) return null;

        var sequence = TweenManager.Sequence();
        // Either the move or an interval of the same length goes in first, giving the joined
        // tweens below something to run beside.
        if (_pimboGroup.IsAlive())
        {
            var group = _pimboGroup!.transform;
            var p = group.localPosition;
            sequence.Append(group.TweenLocalMove(new Vector3(p.X, GroupRaisedY, p.Z), InTime));
        }
        else sequence.AppendInterval(InTime);
        if (_pimboStatGroup.IsAlive() && _pimboStatGroup!.transform is RectTransform statGroup)
            sequence.Join(statGroup.TweenAnchorPos(new Vector2(statGroup.anchoredPosition.X, StatGroupShownY), InTime));
        if (_shareButton is RectTransform share && share.IsAlive())
            sequence.Join(share.TweenAnchorPos(new Vector2(share.anchoredPosition.X, ShareShownY), InTime));
        if (_pimboStatGroup.IsAlive()) sequence.Join(_pimboStatGroup!.TweenFade(1f, InTime));
        if (_starburstImage.IsAlive()) sequence.Join(_starburstImage!.TweenFade(0f, InTime));
        sequence.AppendInterval(StatPause);

        var rows = StatItems;
        for (int i = 0; i < pairs.Count && i < rows.Length; i++)
        {
            int gained = pairs[i].second;
            // Gains of 0, 2 and 1 animate the second row and then the third; the first only steps
            // back while they do.
            if (gained <= 0 || rows[i] is not { } row) continue;
            sequence.Append(row.ShowAddLevel(gained));
            for (int j = 0; j < rows.Length; j++)
                if (j != i && rows[j] is { } other && other.gameObject.activeSelf) sequence.Join(other.DoDeEmphasizeAnimation());
            sequence.AppendInterval(StatPause);
        }
        // Handed back paused, so it does not start by itself before DisplayPimbo puts it into the
        // main sequence.
        sequence.Pause();
        return sequence;
    }

    /// <summary>Shows each stat at its level before the run; the three rows are made once and keep their places while they animate.</summary>
    public void RefreshPimboStatItems(List<Tuple<PimboStat, int>> inStats)
    {
        // The three rows are made together, so checking the first is enough.
        if (_statItemA == null && _pimboStatItemPrefab.IsAlive() && _pimboStatItemParent.IsAlive())
            (_statItemA, _statItemB, _statItemC) = UI_PimboStatItem.MakeRows(_pimboStatItemPrefab!, _pimboStatItemParent!, new Vector2(0.5f, 0.5f));
        // Taken after the rows are made; an array from before would still hold nulls.
        var rows = StatItems;
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row) continue;
            // A character with fewer stats shows fewer rows.
            row.gameObject.SetActive(i < inStats.Count);
            if (i >= inStats.Count) continue;
            var stat = inStats[i].first;
            // The profile's level already includes the run's gains: level 5 with 2 gained starts
            // at 3, and ShowAddLevel then shows the rise.
            row.Setup(stat, false, stat.StatLevel - inStats[i].second);
        }
    }

    /// <summary>Everything hidden and at its rest place: at once, or over a quarter second.</summary>
    public void ResetElements(bool inInstant)
    {
        // A duration of zero makes the helpers set the value directly instead of starting a tween.
        float d = inInstant ? 0f : InTime;
        var running = _currentDisplaySequence;
        // Cleared before the kill on purpose: Kill(true) completes the sequence and can run its
        // completion handler, which would start the next character if the field still held this
        // sequence.
        _currentDisplaySequence = null;
        if (running != null && running.IsActive()) running.Kill(true);
        // An unfinished earlier reset would otherwise keep pulling at the same properties.
        TweenManager.Kill(_resetTweens);
        if (_pimboImage.IsAlive()) Scale(_pimboImage!.transform, Vector3.Zero, d);
        if (_shareButton.IsAlive())
        {
            Scale(_shareButton!, Vector3.Zero, d);
            if (_shareButton is RectTransform share) AnchorY(share, ShareHiddenY, d);
        }
        if (_pimboGroup.IsAlive())
        {
            Fade(_pimboGroup!, 0f, d);
            var group = _pimboGroup!.transform;
            var p = group.localPosition;
            // Only the height is reset; X and Z stay as the layout has them.
            var rest = new Vector3(p.X, GroupRestY, p.Z);
            if (d <= 0f) group.localPosition = rest;
            else group.TweenLocalMove(rest, d).SetId(_resetTweens);
        }
        if (_pimboStatGroup.IsAlive())
        {
            Fade(_pimboStatGroup!, 0f, d);
            if (_pimboStatGroup!.transform is RectTransform statGroup) AnchorY(statGroup, StatGroupHiddenY, d);
        }
        // The starburst always comes back over a quarter second.
        if (_starburstImage.IsAlive()) _starburstImage!.TweenFade(1f, InTime).SetId(_resetTweens);
        if (_rareTag.IsAlive()) Scale(_rareTag!, Vector3.Zero, d);
        if (_superRareTag.IsAlive()) Scale(_superRareTag!, Vector3.Zero, d);
        foreach (var row in StatItems) row?.ResetAnimation(inInstant);
        _currentDisplayedPimbo = null;
    }

    /// <summary>Pauses or resumes the running presentation and says so.</summary>
    public void SetStatSequencePaused(bool inPaused)
    {
        var sequence = _currentDisplaySequence;
        // With nothing running there is nothing to pause, and listeners get no message.
        if (sequence == null) return;
        if (inPaused) sequence.Pause();
        else if (!sequence.IsPlaying()) sequence.Play();
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboDisplayPaused, new PimboDisplayPausedMessage(inPaused));
    }

    public void OnPimboDisplayComplete() => DisplayNextPimbo(false);

    public void OnAllPimbosCompleted()
    {
        // The elements fade out alongside the window's own closing.
        ResetElements(false);
        Close(false, true);
    }

    [UiHandler]
    public void BtnClicked_Skip()
    {
        // During the opening a skip would start a display before OnOpenComplete starts its own;
        // once closing has begun there is nothing left to skip.
        if (!IsOpen) return;
        // Stopping first keeps the old coroutine from building its sequence over the next
        // character's.
        StopDisplay();
        DisplayNextPimbo(false);
    }

    [UiHandler]
    public void BtnClicked_SharePimboSelfie() { }

    public override void OnBackButton() => BtnClicked_Skip();

    public override void OnClose(bool inAnimate)
    {
        // Closed from outside mid-presentation, nothing of it goes on behind the results.
        StopDisplay();
        base.OnClose(inAnimate);
        // Each way of closing passes here, so the results follow even when characters were left
        // unshown.
        CoreWindowManager.OpenWindow<UI_Window>(UI_Window_GameOver.WindowID, null, true);
    }

    public override void MOnDestroy()
    {
        StopDisplay();
        TweenManager.Kill(_resetTweens);
        base.MOnDestroy();
    }

    private void StopDisplay()
    {
        var running = _currentDisplaySequence;
        // Cleared before the kill, as in ResetElements, so the stopped sequence cannot continue
        // the chain.
        _currentDisplaySequence = null;
        // Leaves the elements where they are, unlike the reset's kill; after a skip, the next
        // reset moves them from there.
        if (running != null && running.IsActive()) running.Kill(false);
        // The coroutine may still be waiting for its delay or portrait, with no sequence to kill
        // yet; left running, it would build one later.
        if (_currentDisplayRoutine != null) StopCoroutine(_currentDisplayRoutine);
        _currentDisplayRoutine = null;
    }

    private void Scale(Transform inTarget, Vector3 inEnd, float inDuration)
    {
        // The tweens started by these helpers carry the _resetTweens id, so the next reset or the
        // window's destruction can stop them.
        if (inDuration <= 0f) inTarget.localScale = inEnd;
        else inTarget.TweenScale(inEnd, inDuration).SetId(_resetTweens);
    }

    private void Fade(CanvasGroup inGroup, float inEnd, float inDuration)
    {
        if (inDuration <= 0f) inGroup.alpha = inEnd;
        else inGroup.TweenFade(inEnd, inDuration).SetId(_resetTweens);
    }

    private void AnchorY(RectTransform inTarget, float inY, float inDuration)
    {
        // Keeps the current X, so the element moves only vertically.
        var end = new Vector2(inTarget.anchoredPosition.X, inY);
        if (inDuration <= 0f) inTarget.anchoredPosition = end;
        else inTarget.TweenAnchorPos(end, inDuration).SetId(_resetTweens);
    }
}
