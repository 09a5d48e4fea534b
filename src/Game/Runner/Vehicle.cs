using System.Collections;

namespace Critterfold;

/// <summary>
/// A rideable model at the root of each vehicle template: seats the character's model so the vehicle's
/// animator plays its animations, holds the character's head on the seat joint, absorbs hits until it is
/// lost and plays its own sounds, with water variants for vehicles that float.
/// </summary>
public class Vehicle : Behaviour
{
    public const string ControllerPath = "Vehicles/Aaa_Animations/AC_Vehicles";
    public const string HeadJointName = "Head_jnt";
    public const string HeadNodeName = "Game_Node";
    public const string AttachPointName = "Vehicle_FX_Attach";
    public const float DespawnedModelScale = 1.5f;
    private const float CrashSoundMinLife = 0.25f;

    // The controller vehicles without one of their own receive.
    private sealed class HostStatics
    {
        public RuntimeAnimatorController? _vehicleAnimatorOverrideController;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>The controller handed to vehicles without their own (the last one seen on a vehicle, or the shared one).</summary>
    public static RuntimeAnimatorController? SharedController => S._vehicleAnimatorOverrideController.IsAlive() ? S._vehicleAnimatorOverrideController : null;

    public Animator? _animator;
    public Animator?[] _controlledAnimator = Array.Empty<Animator?>();
    public string _controlledParamNameStart = "";
    public string _controlledParamNameStop = "";
    public Transform? _headJoint;
    public Vector3 _headJointOffset;
    public float _headScale = 1f;
    public Transform? _attachPoint;
    public CoreAudioSource? _vehicleIdleLoop;
    public CoreAudioSource? _vehicleStart;
    public CoreAudioSource? _vehicleRunningLoop;
    public float _vehicleRunningLoopStartDelay = 2.5f;
    public CoreAudioSource? _vehicleLaneChange;
    public CoreAudioSource? _vehicleJump;
    public CoreAudioSource? _vehicleCrash;
    public CoreAudioSource? _vehicleSlide;
    public CoreAudioSource? _vehicleSwimmingLoop;
    public CoreAudioSource? _enterWater;
    public CoreAudioSource? _exitWater;
    public CoreAudioSource? _waterLaneChange;
    public CoreAudioSource? _waterCrash;
    public GameObject? burnoutFX;
    private Transform? _pimboHead;
    private RunnerMesh? _containedPimbo;
    private int _remainingHits;
    public VehicleDef? _vehicleDef;
    private bool _sfxLoaded;
    private bool _isSwimming;
    private bool _listening;
    private Vector3 _headRestPosition;
    private Quaternion _headRestRotation = Quaternion.Identity;

    public Transform AttachPoint => _attachPoint.IsAlive() ? _attachPoint! : transform;
    public int RemainingHits => _remainingHits;
    public VehicleDef? VehicleDef => _vehicleDef;
    public RunnerMesh? ContainedPimbo => _containedPimbo.IsAlive() ? _containedPimbo : null;
    public bool IsSwimming => _isSwimming;
    public bool SfxLoaded => _sfxLoaded;

    /// <summary>
    /// Fills the references from the template's tree: the first child's animator, the first node named like
    /// "Head_jnt" and the first named like "Vehicle_FX_Attach" (the root included, case ignored).
    /// </summary>
    public void Reset()
    {
        if (transform.childCount > 0) _animator = transform.GetChild(0).GetComponent<Animator>();
        _headJoint = transform.FindChildByName(HeadJointName);
        _attachPoint = transform.FindChildByName(AttachPointName);
    }

    // ---------------------------------------------------------------- spawning

    /// <summary>Spawns the definition's vehicle; the callback gets it, or none when the template did not load.</summary>
    public static IEnumerator SpawnVehicle(VehicleDef inDef, Action<Vehicle?>? inCallback)
    {
        yield return HandleBundledDependencies();
        Vehicle? vehicle = null;
        yield return CoreBundleManager.LoadBundledAsset<GameObject>(inDef.PrefabPath,
            go => vehicle = go.IsAlive() ? go.GetComponent<Vehicle>() : null,
            BundleLoadType.InstantiateAsset, BundleQueue.Default, AssetQualityLevel.None, false, false);
        if (vehicle.IsAlive())
        {
            var shared = S;
            var animator = vehicle!._animator;
            if (animator.IsAlive() && animator!.runtimeAnimatorController != null)
                shared._vehicleAnimatorOverrideController = animator.runtimeAnimatorController;
            if (shared._vehicleAnimatorOverrideController.IsAlive() && animator.IsAlive())
                animator!.runtimeAnimatorController = shared._vehicleAnimatorOverrideController;
        }
        else
        {
            vehicle = null;
            Dbg.LogError("There was a problem Spawning Pet Vehicle " + inDef.defName + "!!!");
        }
        inCallback?.Invoke(vehicle);
    }

    private static IEnumerator HandleBundledDependencies()
    {
        var shared = S;
        if (shared._vehicleAnimatorOverrideController.IsAlive()) yield break;
        var host = GCR.instance;
        var load = CoreBundleManager.LoadBundledAsset<RuntimeAnimatorController>(ControllerPath,
            c => { if (c.IsAlive()) shared._vehicleAnimatorOverrideController = c; },
            BundleLoadType.LoadAsset, BundleQueue.HighPriority, AssetQualityLevel.None, false, true);
        yield return host != null ? host.StartCoroutine(load) : load;
    }

    // ---------------------------------------------------------------- set-up and seating

    protected override void Awake() =>
        CoreMessageManager.AddListener<InputMessage>(FrolixEventID.OnInputAction, OnInputAction);

    /// <summary>Makes a spawned vehicle ready for a run with the character seated and the given hit points.</summary>
    public void Setup(VehicleDef? inDef, RunnerMesh? inMesh, int inHitPoints)
    {
        _vehicleDef = inDef;
        _remainingHits = inHitPoints;
        SetRunner(inMesh);
        LoadSfx();
        if (!_listening)
        {
            _listening = true;
            CoreMessageManager.AddListener<AnimationEventMessage>(AnimationEventID.OnAnim_Startled, OnStartled);
            CoreMessageManager.AddListener<AnimationEventMessage>(AnimationEventID.OnAnim_Burnout, OnBurnout);
            CoreMessageManager.AddListener<PlayerSwimmingMessage>(OnSwimming);
        }
        Play(_vehicleIdleLoop);
    }

    /// <summary>Seats a character model; also used alone when the character changes while riding.</summary>
    public void SetRunner(RunnerMesh? inMesh)
    {
        _containedPimbo = inMesh;
        if (!inMesh.IsAlive()) return;
        if (_animator.IsAlive()) inMesh!.EnterVehicle(_animator!);
        var t = inMesh!.transform;
        t.SetParent(transform, true);
        t.localScale = Vector3.One * _headScale;
        _pimboHead = t.FindChildByName(HeadNodeName);
        if (_pimboHead != null)
        {
            _headRestPosition = _pimboHead.localPosition;
            _headRestRotation = _pimboHead.localRotation;
        }
    }

    // The head sits at the joint's pose plus the offset; the joint itself is not moved, so the head cannot drift.
    protected override void Update()
    {
        var joint = _headJoint;
        var head = _pimboHead;
        if (joint == null || head == null || !joint.IsAlive() || !head.IsAlive()) return;
        head.rotation = joint.rotation;
        var parent = joint.parent;
        var local = joint.localPosition + _headJointOffset;
        head.position = parent != null ? parent.TransformPoint(local) : local;
    }

    // ---------------------------------------------------------------- sounds

    // Every sound the template has becomes this vehicle's own copy under the audio director.
    private void LoadSfx()
    {
        if (_sfxLoaded) return;
        var director = FrolixAudioManager.instance;
        var parent = director != null ? director.transform : GCR.instance?.transform;
        if (parent == null) return;
        _vehicleIdleLoop = Copy(_vehicleIdleLoop, parent);
        _vehicleStart = Copy(_vehicleStart, parent);
        _vehicleRunningLoop = Copy(_vehicleRunningLoop, parent);
        _vehicleLaneChange = Copy(_vehicleLaneChange, parent);
        _vehicleJump = Copy(_vehicleJump, parent);
        _vehicleCrash = Copy(_vehicleCrash, parent);
        _vehicleSlide = Copy(_vehicleSlide, parent);
        _vehicleSwimmingLoop = Copy(_vehicleSwimmingLoop, parent);
        _enterWater = Copy(_enterWater, parent);
        _exitWater = Copy(_exitWater, parent);
        _waterLaneChange = Copy(_waterLaneChange, parent);
        _waterCrash = Copy(_waterCrash, parent);
        _sfxLoaded = true;
    }

    private static CoreAudioSource? Copy(CoreAudioSource? inTemplate, Transform inParent) =>
        inTemplate.IsAlive() ? FrolixAudioManager.CopyUnder(inTemplate, inParent) : null;

    private static void Play(CoreAudioSource? inSource)
    {
        if (inSource.IsAlive()) CoreAudioManager.PlaySound(inSource);
    }

    private static void Stop(CoreAudioSource? inSource)
    {
        if (inSource.IsAlive()) CoreAudioManager.StopSound(inSource);
    }

    private static bool RunIsLive()
    {
        var game = FrolixGameManager.instance;
        return game != null && game.PlayerIsRunning && !game.IsPaused();
    }

    private void OnInputAction(InputMessage inMessage)
    {
        if (!RunIsLive()) return;
        switch (inMessage.Action)
        {
            case InputAction.SwipeLeft:
            case InputAction.SwipeRight:
                Play(_isSwimming ? _waterLaneChange : _vehicleLaneChange);
                break;
            case InputAction.SwipeUp:
                if (!_isSwimming) Play(_vehicleJump);
                break;
            case InputAction.SwipeDown:
                Play(_vehicleSlide);
                break;
        }
    }

    private void OnStartled(AnimationEventMessage inMessage)
    {
        if (!this.IsAlive())
        {
            CoreMessageManager.RemoveListener<AnimationEventMessage>(AnimationEventID.OnAnim_Startled, OnStartled);
            return;
        }
        Stop(_vehicleIdleLoop);
        Play(_vehicleStart);
        StartCoroutine(StartRunningLoop());
    }

    // Kept waiters: their seconds are read when a routine yields them.
    private WaitForSeconds? _runningLoopWait;
    private static readonly WaitForSeconds s_crashSoundWait = new(CrashSoundMinLife);

    private IEnumerator StartRunningLoop()
    {
        if (!_vehicleRunningLoop.IsAlive()) yield break;
        if (_vehicleRunningLoopStartDelay > 0f) yield return (_runningLoopWait ??= new WaitForSeconds(0f)).For(_vehicleRunningLoopStartDelay);
        Play(_vehicleRunningLoop);
        SetControlled(_controlledParamNameStart);
    }

    private void OnBurnout(AnimationEventMessage inMessage)
    {
        if (!burnoutFX.IsAlive()) return;
        bool on = !burnoutFX!.activeSelf;
        burnoutFX.SetActive(on);
        SetControlled(on ? _controlledParamNameStart : _controlledParamNameStop);
    }

    private void SetControlled(string inTrigger)
    {
        var list = _controlledAnimator;
        for (int i = 0; i < list.Length; i++)
            if (list[i].IsAlive()) list[i]!.SetTrigger(inTrigger);
    }

    private void OnSwimming(PlayerSwimmingMessage inMessage)
    {
        _isSwimming = inMessage.isSwimming;
        if (_isSwimming)
        {
            Play(_enterWater);
            Stop(_vehicleRunningLoop);
            Play(_vehicleSwimmingLoop);
        }
        else
        {
            if (!(_exitWater.IsAlive() && _exitWater!.IsPlaying)) Play(_exitWater);
            Play(_vehicleRunningLoop);
            Stop(_vehicleSwimmingLoop);
        }
    }

    // ---------------------------------------------------------------- hits and losing the vehicle

    /// <summary>Absorbs one hit; with none left the vehicle is lost and the music returns to the run's track.</summary>
    public void TakeDamage()
    {
        Play(_isSwimming ? _waterCrash : _vehicleCrash);
        _remainingHits--;
        if (_remainingHits > 0) return;
        DespawnVehicle();
        FrolixAudioManager.GoToGameplayTrack();
    }

    /// <summary>Gets the character out (back at the rider scale, running unless the vehicle idled) and destroys the vehicle.</summary>
    public void DespawnVehicle()
    {
        var mesh = ContainedPimbo;
        if (mesh == null) return;
        CoreMessageManager.RemoveListener<AnimationEventMessage>(AnimationEventID.OnAnim_Startled, OnStartled);
        var t = mesh.transform;
        t.SetParent(transform.parent, true);
        t.localScale = Vector3.One * DespawnedModelScale;
        bool running = !_animator.IsAlive() || !_animator!.GetCurrentAnimatorStateInfo(0).IsName("Idle");
        mesh.ExitVechicle(running);
        // Our models' head nodes sit above the body, so the head goes back to the model's own pose.
        if (_pimboHead.IsAlive())
        {
            _pimboHead!.localRotation = _headRestRotation;
            _pimboHead.localPosition = _headRestPosition;
        }
        _pimboHead = null;
        _containedPimbo = null;
        SetControlled(_controlledParamNameStop);
        if (_isSwimming)
        {
            var generator = FrolixGameManager.instance?.levelGenerator;
            if (generator.IsAlive()) generator!.ResetToStartOfSpawnList(null);
        }
        Destroy(gameObject);
    }

    public void DestroyVehicle() => DespawnVehicle();

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener<InputMessage>(FrolixEventID.OnInputAction, OnInputAction);
        CoreMessageManager.RemoveListener<AnimationEventMessage>(AnimationEventID.OnAnim_Startled, OnStartled);
        CoreMessageManager.RemoveListener<AnimationEventMessage>(AnimationEventID.OnAnim_Burnout, OnBurnout);
        CoreMessageManager.RemoveListener<PlayerSwimmingMessage>(OnSwimming);
        var host = GCR.instance;
        if (host != null && _sfxLoaded) host.StartCoroutine(UnloadSfx());
    }

    // The crash copy outlives the vehicle until its sound has played out.
    private IEnumerator UnloadSfx()
    {
        if (!_sfxLoaded) yield break;
        foreach (var s in new[] { _vehicleIdleLoop, _vehicleStart, _vehicleRunningLoop, _vehicleLaneChange, _vehicleJump, _vehicleSlide,
                     _vehicleSwimmingLoop, _enterWater, _exitWater, _waterLaneChange, _waterCrash })
            if (s.IsAlive()) Destroy(s!.gameObject);
        var crash = _vehicleCrash;
        if (crash.IsAlive())
        {
            yield return s_crashSoundWait;
            while (crash.IsAlive() && crash!.IsPlaying) yield return null;
            if (crash.IsAlive()) Destroy(crash!.gameObject);
        }
        _sfxLoaded = false;
    }
}
