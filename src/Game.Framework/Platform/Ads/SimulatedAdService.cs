/*
 * Imitates three advert libraries on top of one shared queue of delayed reports and one
 * pretend-advert window. The nested adapters put their initialisation and load answers in the
 * queue through Later, and Pump must be called regularly to deliver them. To show an advert, an
 * adapter passes Play a Report that translates what the window says into that library's own
 * callbacks or events. The window's reports go straight through the Report, while a failure to
 * open goes through the queue.
 */
namespace Critterfold;

/// <summary>
/// The desktop's stand-in for the advert networks' libraries: loads fill after a short delay, an advert
/// plays as the pretend-advert window, and every report arrives on the main thread in a later frame.
/// No real advert is ever fetched or shown.
/// </summary>
public sealed class SimulatedAdService
{
    /// <summary>
    /// Delay in seconds between a load call and its answer, whether it fills or not.
    /// </summary>
    public float fillDelaySeconds = 1f;
    /// <summary>0 to 1: the share of loads that fill.</summary>
    public float fillRate = 1f;
    public float advertSeconds = 10f;
    public float skipAfterSeconds = 3f;
    /// <summary>
    /// The fixed seed makes the fill results repeat from run to run as long as the draws come in
    /// the same order.
    /// </summary>
    public readonly System.Random random = new(7);

    private readonly List<(float due, Action deliver)> _pending = new();
    /// <summary>
    /// Working list for Pump, kept as a field so that it is reused between calls.
    /// </summary>
    private readonly List<Action> _due = new();

    /// <summary>
    /// Unscaled time keeps the delays running at normal speed when the game's time scale is changed
    /// or set to zero.
    /// </summary>
    private float Now => Time.unscaledTime;

    /// <summary>
    /// Even with a delay of 0 the report waits for a Pump, so a caller is never answered inside its
    /// own call.
    /// </summary>
    public void Later(Action deliver, float delay = 0f) => _pending.Add((Now + delay, deliver));

    /// <summary>
    /// NextDouble returns 0 up to but not including 1, so a rate of 0 never fills and 0.25 fills on
    /// draws below 0.25. At 1 or more no number is drawn.
    /// </summary>
    private bool Fills() => fillRate >= 1f || random.NextDouble() < fillRate;

    /// <summary>Delivers the reports that are due.</summary>
    public void Pump()
    {
        if (_pending.Count == 0) return;
        float now = Now;
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].due <= now)
            {
                _due.Add(_pending[i].deliver);
                _pending.RemoveAt(i);
            }
        // The collecting loop reversed the order, and running backwards restores it: A, B, C are
        // collected as C, B, A and delivered as A, B, C. Reports therefore run in the order they
        // were queued, not by due time. Reports queued by a delivery land in _pending and wait for
        // the next Pump, since _due is not touched.
        for (int i = _due.Count - 1; i >= 0; i--) _due[i]();
        _due.Clear();
    }

    public int pendingCount => _pending.Count;

    /// <summary>Opens the pretend advert; a window that cannot open is reported through <paramref name="onFailed"/>.</summary>
    public void Play(ISimulatedAdvertReport report, Action onFailed) =>
        CoreWindowManager.OpenWindow<UI_Window_SimulatedAdvert>(UI_Window_SimulatedAdvert.WindowID,
            w => w.Play(advertSeconds, skipAfterSeconds, report), true, () => Later(onFailed));

    /// <summary>
    /// Adapts the window's report interface to delegates. An action left unset is skipped, so each
    /// adapter fills in only what its library can express.
    /// </summary>
    private sealed class Report : ISimulatedAdvertReport
    {
        public Action? shown, clicked, finished;
        public Action<bool>? closed;
        void ISimulatedAdvertReport.Shown() => shown?.Invoke();
        void ISimulatedAdvertReport.Clicked() => clicked?.Invoke();
        void ISimulatedAdvertReport.Finished() => finished?.Invoke();
        void ISimulatedAdvertReport.Closed(bool watched) => closed?.Invoke(watched);
    }

    public sealed class SuperAwesome : ISuperAwesomeSdk
    {
        private readonly SimulatedAdService _s;
        private Action<int, SAEvent>? _callback;

        public SuperAwesome(SimulatedAdService service) => _s = service;

        public void Init(bool logging) { }
        public void DisableParentalGate() { }
        public void SetConfigurationStaging() { }
        public void SetConfigurationProduction() { }
        public void EnableTestMode() { }
        public void DisableSmallClickButton() { }
        public void SetOrientationPortrait() { }
        public void EnableBackButton() { }
        public void EnableCloseButton() { }
        public void DisableCloseAtEnd() { }
        public void SetCallback(Action<int, SAEvent> callback) => _callback = callback;

        public void Load(int placementId)
        {
            // The outcome is drawn when the load is requested, so changing fillRate during the
            // delay does not affect a load already under way.
            bool fills = _s.Fills();
            _s.Later(() => _callback?.Invoke(placementId, fills ? SAEvent.adLoaded : SAEvent.adFailedToLoad), _s.fillDelaySeconds);
        }

        /// <summary>
        /// The close event carries no watched flag here; the adapter learns of a full watch from
        /// adEnded, which comes from the countdown's end.
        /// </summary>
        public void Play(int placementId) => _s.Play(new Report
        {
            shown = () => _callback?.Invoke(placementId, SAEvent.adShown),
            clicked = () => _callback?.Invoke(placementId, SAEvent.adClicked),
            finished = () => _callback?.Invoke(placementId, SAEvent.adEnded),
            closed = _ => _callback?.Invoke(placementId, SAEvent.adClosed),
        }, () => _callback?.Invoke(placementId, SAEvent.adFailedToShow));
    }

    public sealed class Video : IVideoAdSdk
    {
        private readonly SimulatedAdService _s;

        public Video(SimulatedAdService service) => _s = service;

        public void SetMetaData(string category, string key, string value) { }

        /// <summary>
        /// Start-up reports success whatever the game id or test mode.
        /// </summary>
        public void Initialize(string gameId, bool testMode, IVideoAdListener listener) => _s.Later(listener.OnInitializationComplete);

        public void Load(string placementId, IVideoAdListener listener)
        {
            bool fills = _s.Fills();
            _s.Later(() =>
            {
                if (fills) listener.OnAdLoaded(placementId);
                else listener.OnAdFailedToLoad(placementId, "no fill");
            }, _s.fillDelaySeconds);
        }

        /// <summary>
        /// This library has no event for the countdown's end. The watched flag given at closing
        /// becomes Completed or Skipped instead.
        /// </summary>
        public void Show(string placementId, IVideoAdListener listener) => _s.Play(new Report
        {
            shown = () => listener.OnShowStart(placementId),
            clicked = () => listener.OnShowClick(placementId),
            closed = watched => listener.OnShowComplete(placementId, watched ? VideoAdCompletionState.Completed : VideoAdCompletionState.Skipped),
        }, () => listener.OnShowFailure(placementId, "the advert window did not open"));
    }

    public sealed class Kidoz : IKidozSdk
    {
        private readonly SimulatedAdService _s;

        public Kidoz(SimulatedAdService service) => _s = service;

        public event Action<string>? initSuccess;
#pragma warning disable CS0067 // the simulation never fails to start or to load
        public event Action<string>? initError;
        public event Action<string>? rewardedReady;
        public event Action<string>? rewardedOnNoOffers;
        public event Action<string>? rewardedOnLoadFail;
#pragma warning restore CS0067
        public event Action<string>? rewardedOpen;
        public event Action<string>? onRewardedDone;
        public event Action<string>? rewardedClose;

        public bool pause { get; set; }

        public void Init(string publisherId, string securityToken) => _s.Later(() => initSuccess?.Invoke(""));

        public void LoadRewardedAd(bool autoShow)
        {
            bool fills = _s.Fills();
            // The event is read when the report is delivered, so a network that unsubscribed
            // during the delay is not called. A load without an advert is raised as
            // rewardedOnNoOffers, not as rewardedOnLoadFail.
            _s.Later(() => (fills ? rewardedReady : rewardedOnNoOffers)?.Invoke(""), _s.fillDelaySeconds);
        }

        /// <summary>
        /// A window that does not open is raised as a close with no finish before it, so
        /// KidozAdNetwork still answers its manager, with "not watched".
        /// </summary>
        public void ShowRewarded() => _s.Play(new Report
        {
            shown = () => rewardedOpen?.Invoke(""),
            finished = () => onRewardedDone?.Invoke(""),
            closed = _ => rewardedClose?.Invoke(""),
        }, () => rewardedClose?.Invoke(""));
    }
}
