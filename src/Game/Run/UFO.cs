using System.Collections;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The tractor-beam craft: flies in above the player, homes in on the next chased character, switches
/// its rays on when close, and leaves when the power-up ends or its target is gone.
/// </summary>
public class UFO : Behaviour
{
    public static readonly Vector3 EntryOffset = new(0f, 10f, -5f);
    public static readonly Vector3 ExitOffset = new(0f, 100f, 0f);
    public const float ExitSeconds = 1f;
    public const string ActivateRaysTrigger = "ActivateRays";
    public const string DeactivateRaysTrigger = "DeactivateRays";
    /// <summary>The bundle holding the craft's model and animator.</summary>
    public const string CraftBundlePath = "Run/UFO";

    /// <summary>The craft's animator; its object is the craft.</summary>
    public Animator? ufoAnimator;
    /// <summary>Where the craft hovers relative to its target.</summary>
    public Vector3 playerOffset = new(0f, 4f, 1.5f);
    public float acceleration = 30f;
    public float maxSpeed = 40f;
    public float startSpeed = 5f;
    public float activateBeamDistance = 2f;

    private FrolixGameManager? _game;
    private Runner? _targetRunner;
    private bool _hasTarget;
    private bool _ufoActive;
    private bool _beamActive;
    public float speed;
    private bool _listening;
    private readonly Action _deactivateCraft;

    public UFO() => _deactivateCraft = () => { if (Craft is { } craft) craft.SetActive(false); };

    public bool UfoActive => _ufoActive;
    public bool BeamActive => _beamActive;
    public Runner? TargetRunner => OnTrack(_targetRunner) ? _targetRunner : null;

    // A chased runner that went is kept, switched off, for the next chase: it is gone as a destroyed one is.
    private static bool OnTrack(Runner? inRunner) => inRunner.IsAlive() && inRunner is not Runner_AI { Gone: true };

    private GameObject? Craft => ufoAnimator.IsAlive() ? ufoAnimator!.gameObject : null;

    private FrolixGameManager? Game => _game.IsAlive() ? _game : _game = FrolixGameManager.instance;

    protected override void Start()
    {
        _game = FrolixGameManager.instance;
        Craft?.SetActive(false);
        _targetRunner = null;
        _hasTarget = false;
        CoreMessageManager.AddListener(FrolixEventID.OnTractorBeamEnabled, OnTractorBeamEnabled);
        CoreMessageManager.AddListener(FrolixEventID.OnTractorBeamDisabled, OnTractorBeamDisabled);
        CoreMessageManager.AddListener(FrolixEventID.OnBunzoFriendSpawned, OnBunzoFriendSpawned);
        CoreMessageManager.AddListener(FrolixEventID.OnPlayerDied, OnPlayerDied);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener(FrolixEventID.OnTractorBeamEnabled, OnTractorBeamEnabled);
        CoreMessageManager.RemoveListener(FrolixEventID.OnTractorBeamDisabled, OnTractorBeamDisabled);
        CoreMessageManager.RemoveListener(FrolixEventID.OnBunzoFriendSpawned, OnBunzoFriendSpawned);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerDied, OnPlayerDied);
    }

    /// <summary>
    /// Puts a copy of the craft template from its bundle under this object and takes its animator; the
    /// craft stays hidden until a tractor beam starts. A missing template is logged and leaves no craft;
    /// content without the craft's bundle (a bare test set) only warns.
    /// </summary>
    public IEnumerator LoadCraft(string inPath = CraftBundlePath)
    {
        if (!CoreBundleManager.coreInstance.IsAlive() || ManifestChartData.GetDefWithPathAndQualityLevel(inPath, AssetQualityLevel.None, false) == null)
        {
            Dbg.LogWarning("No bundle " + inPath + " in the content; the tractor beam shows no craft");
            yield break;
        }
        GameObject? loaded = null;
        yield return CoreBundleManager.LoadBundledAsset<GameObject>(inPath, go => loaded = go, BundleLoadType.InstantiateAsset,
            BundleQueue.Default, AssetQualityLevel.None, false, true);
        var animator = loaded.IsAlive() ? loaded!.GetComponent<Animator>() : null;
        if (animator == null)
        {
            Dbg.LogError("The tractor-beam craft at " + inPath + " did not load");
            if (loaded.IsAlive()) Destroy(loaded!);
            yield break;
        }
        loaded!.transform.SetParent(transform, false);
        if (!_ufoActive) loaded.SetActive(false);
        ufoAnimator = animator;
    }

    private void OnTractorBeamEnabled(Message inMessage)
    {
        var craft = Craft;
        if (craft == null) return;
        craft.SetActive(true);
        TweenManager.Kill(craft.transform);
        var player = Game?.player;
        craft.transform.position = (player.IsAlive() ? player!.transform.position : transform.position) + EntryOffset;
        speed = startSpeed;
        ChooseTarget();
        _ufoActive = true;
        _beamActive = false;
        FrolixAudioManager.PlayTractorBeam(true);
    }

    private void OnTractorBeamDisabled(Message inMessage) => Leave(false);

    private void OnBunzoFriendSpawned(Message inMessage)
    {
        if (_ufoActive) ChooseTarget();
    }

    private void OnPlayerDied(Message inMessage)
    {
        if (_ufoActive) Leave(true);
    }

    /// <summary>The next chased runner, or the player when there is none.</summary>
    private void ChooseTarget()
    {
        var game = Game;
        Runner? target = game?.AISpawner?.NextPet;
        if (!target.IsAlive()) target = game?.player;
        _targetRunner = target.IsAlive() ? target : null;
        _hasTarget = _targetRunner != null;
    }

    protected override void Update()
    {
        if (!_hasTarget) return;
        var target = _targetRunner;
        if (!OnTrack(target))
        {
            // Caught or left behind: the beam has nothing left to do.
            _hasTarget = false;
            if (_ufoActive) Leave(true);
            return;
        }
        var craft = Craft;
        if (craft == null) return;

        float dt = Time.deltaTime;
        speed = MathF.Min(speed + acceleration * dt, maxSpeed);
        var goal = target!.transform.position + playerOffset;
        var position = craft.transform.position;
        var toGoal = goal - position;
        float distance = toGoal.Length();
        float step = speed * dt;
        craft.transform.position = distance <= step || distance == 0f ? goal : position + toGoal / distance * step;

        if (_beamActive || target is not Runner_AI) return;
        var here = craft.transform.position;
        var targetPosition = target.transform.position;
        if (Vector3.Distance(new Vector3(here.X, targetPosition.Y, here.Z), targetPosition) < activateBeamDistance)
        {
            ufoAnimator!.SetTrigger(ActivateRaysTrigger);
            _beamActive = true;
        }
    }

    private void Leave(bool inRemovePowerUp)
    {
        _targetRunner = null;
        _hasTarget = false;
        _ufoActive = false;
        if (_beamActive && ufoAnimator.IsAlive()) ufoAnimator!.SetTrigger(DeactivateRaysTrigger);
        _beamActive = false;
        FrolixAudioManager.PlayTractorBeam(false);
        if (inRemovePowerUp) Game?.powerUps?.RemovePowerUp(PowerupType.TRACTOR_BEAM);
        var craft = Craft;
        if (craft == null || !craft.activeSelf) return;
        craft.transform.TweenMove(transform.position + ExitOffset, ExitSeconds).SetEase(Ease.InQuad).OnComplete(_deactivateCraft);
    }
}
