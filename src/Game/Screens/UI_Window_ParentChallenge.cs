/*
 * Asks one multiplication question and reports through a callback whether the player picked the
 * right number. Setup stores the callback, draws the question and spawns one button per answer.
 * The player's pick arrives through SubmitAnswer, which accepts one per question. A right pick
 * reports and closes at once, while a wrong one first queues a message and reports when that is
 * confirmed.
 */
using System.Globalization;

namespace Critterfold;

/// <summary>
/// A gate for grown-ups: a times-table question with a few numbered answers; the caller learns whether
/// the right one was picked. There is one try per question.
/// </summary>
public class UI_Window_ParentChallenge : UI_Window
{
    public const string WindowID = nameof(UI_Window_ParentChallenge);
    public const string EquationFormat = "{0} X {1} = ";
    /// <summary>
    /// Both ends can be drawn, so answers run from 3 x 3 = 9 to 8 x 8 = 64.
    /// </summary>
    public const int FactorMin = 3, FactorMax = 8;
    public const int WrongMin = 10, WrongMax = 98;

    public const string UI_LABEL_INVALIDENTRY = "2763";
    public const string UI_LABEL_PARENTCHALLENGEFAILURE = "2764";
    public const string UI_BUTTON_OK = "806";

    [SerializeField] protected internal QFRichTextLabel? _equationText;
    [SerializeField] protected internal QFRichTextLabel? _answerText;
    [SerializeField] protected internal int _choiceCount = 5;
    [SerializeField] protected internal UIItem_ParentChallengeChoice? _choicePrefab;
    [SerializeField] protected internal Transform? _choiceParent;

    protected Action<bool>? _completionCallback;
    protected int _answer;
    protected List<int> _choices = new();

    private readonly List<UIItem_ParentChallengeChoice> _spawned = new();
    /// <summary>
    /// Set by the first answer and cleared only by Setup, so further taps do nothing while the
    /// failure message is waiting.
    /// </summary>
    private bool _answered;

    public int Answer => _answer;
    public IReadOnlyList<int> Choices => _choices;
    public string EquationText => _equationText?.text ?? "";
    public IReadOnlyList<UIItem_ParentChallengeChoice> ChoiceButtons => _spawned;

    public static void OpenWindow(Action<bool>? inCompletionCallback) =>
        CoreWindowManager.OpenWindow<UI_Window_ParentChallenge>(WindowID, w => w.Setup(inCompletionCallback));

    public static void QueueWindow(Action<bool>? inCompletionCallback) =>
        CoreWindowManager.QueueWindow<UI_Window_ParentChallenge>(WindowID, CoreWindowManager.QueuePriority.Lowest,
            w => w.Setup(inCompletionCallback), true);

    public static void CloseWindow() => CoreWindowManager.CloseWindow(WindowID, true);

    public override void MOnDestroy() => base.MOnDestroy();

    public override void OnOpen() => base.OnOpen();

    public override void OnClose(bool inAnimate) => base.OnClose(inAnimate);

    /// <summary>Stores the action and asks a new question.</summary>
    public void Setup(Action<bool>? inCompletionCallback)
    {
        _completionCallback = inCompletionCallback;
        _answered = false;
        // The choices are built from the answer, so the equation has to be drawn before the
        // buttons are spawned.
        SetupEquation();
        SpawnChoices();
    }

    protected void SetupEquation()
    {
        // The upper bound of an integer range is exclusive; the + 1 keeps FactorMax in play.
        int a = Random.Range(FactorMin, FactorMax + 1);
        int b = Random.Range(FactorMin, FactorMax + 1);
        if (_equationText != null) _equationText.text = string.Format(CultureInfo.InvariantCulture, EquationFormat, a, b);
        _answer = a * b;

        // The drawing loop below ends only because this count never exceeds the number of distinct
        // values available.
        int count = ClampChoiceCount(_choiceCount, _answer);
        _choices = new List<int>(count) { _answer };
        while (_choices.Count < count)
        {
            int wrong;
            // Draws again on the right answer or a repeat, so exactly one button is correct and no
            // two show the same number.
            do wrong = Random.Range(WrongMin, WrongMax + 1);
            while (wrong == _answer || _choices.Contains(wrong));
            _choices.Add(wrong);
        }
        // The right answer went in first; without the shuffle it would sit on the first button
        // each time.
        _choices.Shuffle();
    }

    /// <summary>
    /// The number of answers that can all differ: the right one and at most every other number of the
    /// wrong-answer range. A larger template value would never finish drawing.
    /// </summary>
    public static int ClampChoiceCount(int inChoiceCount, int inAnswer)
    {
        // The range 10 to 98 holds 89 numbers. An answer of 42 uses up one of them, leaving 88
        // wrong ones and at most 89 choices; an answer of 9 lies outside, leaving 89 and at most
        // 90.
        int wrongAvailable = WrongMax - WrongMin + 1 - (inAnswer is >= WrongMin and <= WrongMax ? 1 : 0);
        // The lower limit of 1 keeps the right answer on offer even when the template asks for
        // zero or fewer.
        int clamped = Math.Clamp(inChoiceCount, 1, wrongAvailable + 1);
        if (clamped != inChoiceCount)
            Dbg.LogWarning("Parent challenge choice count " + inChoiceCount.ToString(CultureInfo.InvariantCulture) + " clamped to "
                + clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    protected void SpawnChoices()
    {
        // A second Setup on the same window would otherwise leave the previous question's buttons
        // beside the new ones.
        foreach (var old in _spawned)
            if (old.IsAlive()) Destroy(old.gameObject);
        _spawned.Clear();
        if (_choicePrefab == null) return;
        foreach (int choice in _choices)
        {
            var item = Instantiate(_choicePrefab, _choiceParent, false);
            item.Setup(this, choice);
            item.gameObject.SetActive(true);
            _spawned.Add(item);
        }
    }

    /// <summary>The first answer decides; a wrong one is reported once the player has read why.</summary>
    public void SubmitAnswer(int inAnswer)
    {
        if (_answered) return;
        _answered = true;
        if (inAnswer == _answer)
        {
            // The callback runs first and may close this window itself, hence the state check
            // before closing.
            _completionCallback?.Invoke(true);
            if (IsOpenOrOpening) Close(false, true);
            return;
        }
        CoreWindowManager.QueueOkWindow(
            LocalizationChartData.GetString(UI_LABEL_INVALIDENTRY),
            LocalizationChartData.GetString(UI_LABEL_PARENTCHALLENGEFAILURE),
            LocalizationChartData.GetString(UI_BUTTON_OK),
            CoreWindowManager.QueuePriority.Low,
            () =>
            {
                // Runs when the message is confirmed, by which time this window may be gone: the
                // caller is still told, but only a living, open window is closed.
                _completionCallback?.Invoke(false);
                if (this.IsAlive() && IsOpenOrOpening) Close(false, true);
            });
    }
}
