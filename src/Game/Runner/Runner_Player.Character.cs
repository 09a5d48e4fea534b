/*
 * Game messages drive most of this code: a selection, power-up, pounce or egg message reaches a
 * handler, which starts a coroutine or a timed waiter that changes the model, the vehicle or the
 * motion. RunnerMesh is the hub: LoadVehicle waits for it, and the effects, cloth and power-up
 * visuals hang on it, so a swap has to move or rebuild what the old model carried. Both catching
 * scenes go through StartCutscene, which saves the motion and stops the runner, and EndCutscene,
 * which gives the motion back after ResumeDelay. The two calls must pair.
 */
using System.Collections;
using Critterfold.Engine.Animation;
using Animation = Critterfold.Engine.Animation.Animation;

namespace Critterfold;

/// <summary>
/// The player's character: the model and vehicle that follow the selection, the intro that starts the run,
/// the power-up visuals, spring shoes, and the two catching cut-scenes (the pounce on a chased runner and the
/// egg that hatches a character).
/// </summary>
public partial class Runner_Player
{
    public const string PounceStartedLog = "Pounce Started called in Player";
    public const string PounceEndedLog = "Pounce Ended called in Player";
    public const string EggSourceID = "2703";
    public const float PounceRange = 10f;
    public const float PounceSwapDelay = 2.25f;
    /// <summary>
    /// Must stay below EggGrantDelay: the grant step at 4 s writes animator flags to whichever
    /// model is present, so the swap at 1.75 s has to come first for the new model to receive them.
    /// </summary>
    public const float EggSwapDelay = 1.75f;
    public const float EggGrantDelay = 4f;
    /// <summary>
    /// Added after a scene's own length. An egg scene, for example, ends at 4 s and the runner
    /// moves again at 4.25 s.
    /// </summary>
    public const float ResumeDelay = 0.25f;

    public Animation? _introAnimation;
    public ParticleSystem? _coinCollectFX;
    /// <summary>
    /// In each of these pairs the first object is the template to copy and the attached one is the
    /// live copy, null while the visual is hidden.
    /// </summary>
    public GameObject? _magnetFX, _attachedMagnetFX;
    public GameObject? _multiplierFX, _attachedMultiplierFX;
    public GameObject? _shieldFX, _attachedShieldFX;
    public GameObject? _springShoesFX, _attachedSpringShoesFX;
    public GameObject? _cloth;
    /// <summary>
    /// Belongs to the current model. AttachEffects overwrites it on every model change, with null
    /// when the new model has no such component.
    /// </summary>
    protected PimboAttachInfo? _petAttachInfo;

    // Spring shoes scale the jump from the values they found, once, and give those values back.
    private bool _springShoesApplied;
    /// <summary>
    /// Meaningful only while _springShoesApplied is true.
    /// </summary>
    private float _baseJumpHeight, _baseJumpDistance;

    /// <summary>
    /// A destroyed object can leave a non-null reference behind, so the getter turns a dead target
    /// into a plain null for its callers.
    /// </summary>
    public Runner_AI? PounceTarget => _pounceTarget.IsAlive() ? _pounceTarget : null;
    public bool CanPounce => _canPounce;
    public PimboAttachInfo? PetAttachInfo => _petAttachInfo.IsAlive() ? _petAttachInfo : null;

    // ---------------------------------------------------------------- creation

    private void AddCharacterListeners()
    {
        CoreMessageManager.AddListener<VehicleSelectedMessage>(FrolixEventID.OnVehicleSelected, OnVehicleSelected);
        CoreMessageManager.AddListener<PimboSelectedMessage>(FrolixEventID.OnPimboSelected, OnPimboSelected);
        CoreMessageManager.AddListener(FrolixEventID.OnIntroStarted, OnIntroStarted);
    }

    private void AddCutsceneListeners()
    {
        CoreMessageManager.AddListener(FrolixEventID.OnSpringShoesEnabled, OnSpringShoesEnabled);
        CoreMessageManager.AddListener(FrolixEventID.OnSpringShoesDisabled, OnSpringShoesDisabled);
        CoreMessageManager.AddListener<PounceStartedMessage>(FrolixEventID.OnPounceStarted, OnPounceStarted);
        CoreMessageManager.AddListener(FrolixEventID.OnPounceEnded, OnPounceEnded);
        CoreMessageManager.AddListener(FrolixEventID.OnSpeedBoostStarted, OnSpeedBoostStarted);
        CoreMessageManager.AddListener(FrolixEventID.OnSpeedBoostEnded, OnSpeedBoostEnded);
        CoreMessageManager.AddListener(FrolixEventID.OnEnergyMultiplierEnabled, OnMultiplierEnabled);
        CoreMessageManager.AddListener(FrolixEventID.OnEnergyMultiplierDisabled, OnMultiplierDisabled);
        CoreMessageManager.AddListener<EggCollectedMessage>(FrolixEventID.OnEggCollected, OnEggCollected);
    }

    /// <summary>
    /// Undoes both add methods in one go and also drops the coin and game-info handlers. A listener
    /// added above needs its counterpart here, with the same event, message type and handler, or
    /// the message centre would go on calling this runner.
    /// </summary>
    private void RemoveCharacterListeners()
    {
        CoreMessageManager.RemoveListener<VehicleSelectedMessage>(FrolixEventID.OnVehicleSelected, OnVehicleSelected);
        CoreMessageManager.RemoveListener<PimboSelectedMessage>(FrolixEventID.OnPimboSelected, OnPimboSelected);
        CoreMessageManager.RemoveListener(FrolixEventID.OnIntroStarted, OnIntroStarted);
        CoreMessageManager.RemoveListener(FrolixEventID.OnSpringShoesEnabled, OnSpringShoesEnabled);
        CoreMessageManager.RemoveListener(FrolixEventID.OnSpringShoesDisabled, OnSpringShoesDisabled);
        CoreMessageManager.RemoveListener<PounceStartedMessage>(FrolixEventID.OnPounceStarted, OnPounceStarted);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPounceEnded, OnPounceEnded);
        CoreMessageManager.RemoveListener(FrolixEventID.OnSpeedBoostStarted, OnSpeedBoostStarted);
        CoreMessageManager.RemoveListener(FrolixEventID.OnSpeedBoostEnded, OnSpeedBoostEnded);
        CoreMessageManager.RemoveListener(FrolixEventID.OnEnergyMultiplierEnabled, OnMultiplierEnabled);
        CoreMessageManager.RemoveListener(FrolixEventID.OnEnergyMultiplierDisabled, OnMultiplierDisabled);
        CoreMessageManager.RemoveListener<EggCollectedMessage>(FrolixEventID.OnEggCollected, OnEggCollected);
        CoreMessageManager.RemoveListener(FrolixEventID.OnCoinsCollected, OnCoinsCollected);
        CoreMessageManager.RemoveListener(FrolixEventID.OnGameInfoUpdated, OnGameInfoUpdated);
    }

    protected override void Start()
    {
        base.Start();
        transform.localPosition = _introStartPosition;
        transform.localRotation = Quaternion.Euler(_introStartRotation);
        if (_game != null) _game.player = this;
        // Indexes are cast straight to PowerupType; types without a visual fall through the switch
        // in ShowPowerUp, so the loop may cover them without harm.
        for (int i = 0; i < powerUps.Length; i++) ShowPowerUp((PowerupType)i, false);
        ToLaneOne();
        var camera = _game?.gameCamera;
        if (camera.IsAlive()) camera!.SetTarget(transform);
        var vehicle = UserInfoManager.instance?.SelectedVehicle;
        // Can start before a model exists, because LoadVehicle idles frame by frame until
        // RunnerMesh is set.
        if (vehicle != null) StartCoroutine(LoadVehicle(vehicle));
    }

    /// <summary>Spawns the model, then hangs the death effects, the coin effect and the cloth on it.</summary>
    public override IEnumerator SetupAvatar(string inPimboDefID)
    {
        yield return base.SetupAvatar(inPimboDefID);
        // Read after the base routine has finished, since that is what spawns the model. Without a
        // model nothing is hung and the routine ends.
        var mesh = RunnerMesh;
        if (mesh == null) yield break;
        AttachEffects(mesh);
        if (_coinCollectFX.IsAlive())
        {
            _coinCollectFX!.transform.SetParent(mesh.AttachPoint, false);
            _coinCollectFX.transform.localPosition = Vector3.Zero;
        }
        var clothAttach = mesh.ClothAttach;
        if (_cloth.IsAlive())
        {
            if (clothAttach.IsAlive())
            {
                _cloth!.transform.SetParent(clothAttach, false);
                _cloth.transform.localPosition = Vector3.Zero;
                _cloth.transform.localRotation = Quaternion.Identity;
                _cloth.SetActive(true);
            }
            else
            {
                // A model with no cloth socket still becomes the parent, but the cloth is switched
                // off so it does not show at the model's root.
                _cloth!.transform.SetParent(mesh.transform, false);
                _cloth.SetActive(false);
            }
        }
        EnsureTotals(mesh);
    }

    /// <summary>Swaps the model, keeping the cloth, the effects and the seat in the vehicle with the new one.</summary>
    public override IEnumerator ChangeAvatar(string inPimboDefID)
    {
        // The cloth is moved to the runner before the swap; left on the old model it would be
        // destroyed along with it.
        if (_cloth.IsAlive()) _cloth!.transform.SetParent(transform, false);
        // Kept so that the check after the base routine can tell a real swap from one that left
        // the same model in place.
        var old = RunnerMesh;
        yield return base.ChangeAvatar(inPimboDefID);
        var mesh = RunnerMesh;
        if (mesh == null || ReferenceEquals(mesh, old))
        {
            // No new model: the cloth goes back where it hung.
            if (mesh != null && _cloth.IsAlive() && mesh.ClothAttach.IsAlive()) _cloth!.transform.SetParent(mesh.ClothAttach, false);
            yield break;
        }
        var clothAttach = mesh.ClothAttach;
        if (_cloth.IsAlive())
        {
            if (clothAttach.IsAlive())
            {
                var t = _cloth!.transform;
                t.SetParent(clothAttach, false);
                t.localPosition = Vector3.Zero;
                t.localRotation = Quaternion.Identity;
                t.localScale = Vector3.One;
                _cloth.SetActive(true);
            }
            else
            {
                _cloth!.SetActive(false);
            }
        }
        AttachEffects(mesh);
        var vehicle = Vehicle;
        // The vehicle outlives the swap and still refers to the old model, so it is handed the new
        // one.
        if (vehicle != null) vehicle.SetRunner(mesh);
        EnsureTotals(mesh);
    }

    private void AttachEffects(RunnerMesh inMesh)
    {
        // Looked up afresh for each model; the effects themselves are shared and move from one
        // model to the next.
        _petAttachInfo = inMesh.GetComponent<PimboAttachInfo>();
        if (_petAttachInfo != null) _petAttachInfo.AttachFX(_cameraSplatFX, _waterFX, _fallingFX, _startledFX);
    }

    private void EnsureTotals(RunnerMesh inMesh)
    {
        var id = inMesh.PimboDef?.defID;
        if (id == null) return;
        // TryAdd leaves an existing count alone. A character with 5 jumps that is swapped out and
        // later comes back still has 5, while one seen for the first time starts at 0.
        _totalJumpedObstacles.TryAdd(id, 0);
        _totalDuckedObstacles.TryAdd(id, 0);
    }

    /// <summary>Waits for a model, replaces the ridden vehicle with the definition's and seats the model in it.</summary>
    public IEnumerator LoadVehicle(VehicleDef? inDef)
    {
        while (RunnerMesh == null) yield return null;
        // Runs before the null check, so a null definition means the player ends up with no
        // vehicle.
        RemoveVehicle();
        if (inDef == null) yield break;
        // The spawn is run by the GCR instance when there is one, so stopping this runner's
        // coroutines does not cut it off halfway. Otherwise it runs nested in this routine.
        var host = GCR.instance;
        var spawn = Vehicle.SpawnVehicle(inDef, v => OnVehicleSpawned(v, inDef));
        yield return host != null ? host.StartCoroutine(spawn) : spawn;
    }

    private void OnVehicleSpawned(Vehicle? inVehicle, VehicleDef inDef)
    {
        // A failed spawn leaves _vehicle null, as RemoveVehicle set it.
        if (!inVehicle.IsAlive()) return;
        _vehicle = inVehicle;
        var t = inVehicle!.transform;
        t.SetParent(transform, false);
        t.localScale = Vector3.One * _avatarScale;
        // RunnerMesh is read now, not when the load was requested, so a model that changed during
        // the spawn is the one that gets seated.
        inVehicle.Setup(inDef, RunnerMesh, inDef.Shield);
    }

    private void RemoveVehicle()
    {
        var current = Vehicle;
        // Cleared before the despawn, so code that runs during it no longer finds the old vehicle
        // through the field.
        _vehicle = null;
        if (current == null) return;
        current.DespawnVehicle();
        // Checked again because DespawnVehicle may already have destroyed the object.
        if (current.IsAlive()) Destroy(current.gameObject);
    }

    private void OnGameInfoUpdated(Message inMessage)
    {
        var mesh = RunnerMesh;
        var selected = UserInfoManager.instance?.SelectedPimbo;
        // Acts only between runs, with a model already present whose definition differs from the
        // selected one. An update that leaves the selection unchanged therefore costs no reload.
        if (_running || mesh == null || selected == null || mesh.PimboDef?.defID == selected.defID) return;
        RemoveVehicle();
        // Effects, coin particles and cloth are moved to the runner before the model is destroyed,
        // because children are destroyed with their parent.
        PetAttachInfo?.DetachFX(transform);
        if (_coinCollectFX.IsAlive()) _coinCollectFX!.transform.SetParent(transform, true);
        if (_cloth.IsAlive()) _cloth!.transform.SetParent(transform, true);
        // Must be cleared before LoadVehicle starts below. That routine waits while RunnerMesh is
        // null, so it seats the model SetupAvatar brings and not the one being destroyed.
        _runnerMesh = null;
        Destroy(mesh.gameObject);
        StartCoroutine(SetupAvatar(selected.defID));
        var vehicle = UserInfoManager.instance?.SelectedVehicle;
        if (vehicle != null) StartCoroutine(LoadVehicle(vehicle));
    }

    private void OnVehicleSelected(VehicleSelectedMessage inMessage) => StartCoroutine(LoadVehicle(inMessage.VehicleDef));

    private void OnPimboSelected(PimboSelectedMessage inMessage)
    {
        // A selection made during a run is ignored here, not queued. Catches change the character
        // by calling ChangeAvatar directly and so bypass this check.
        if (_game != null && _game.PlayerIsRunning) return;
        if (inMessage.PetDef != null) StartCoroutine(ChangeAvatar(inMessage.PetDef.defID));
    }

    // ---------------------------------------------------------------- intro

    private void OnIntroStarted(Message inMessage)
    {
        if (_introAnimation.IsAlive())
        {
            _introAnimation!.enabled = true;
            _introAnimation.Sample();
            _introAnimation.Play();
        }
        var selected = UserInfoManager.instance?.SelectedPimbo;
        // Set before the intro line is played so that the line uses the selected character's
        // voice. With nothing selected, the earlier voice id stays.
        if (selected != null) FrolixAudioManager.SetVoId(selected.defID);
        FrolixAudioManager.PlayIntroVO();
    }

    /// <summary>Plays the intro on this object when it has one.</summary>
    public void PlayIntro()
    {
        if (!_introAnimation.IsAlive()) return;
        _introAnimation!.enabled = true;
        _introAnimation.Play();
    }

    /// <summary>
    /// These handlers are reached through animation events, so a search for callers in code may
    /// find none. With no model present they do nothing.
    /// </summary>
    [AnimationEventHandler] public void PlayIntroSequenceAAnimation() => RunnerMesh?.SetTriggerIntroSequenceA();
    [AnimationEventHandler] public void PlayIntroSequenceBAnimation() => RunnerMesh?.SetTriggerIntroSequenceB();
    [AnimationEventHandler] public void PlayRunAnimation() => RunnerMesh?.SetAnimatorTriggerRun();

    /// <summary>The intro's last moment: the runner takes its place on the track and the run begins.</summary>
    [AnimationEventHandler]
    public void OnRunIntroEnded()
    {
        _running = true;
        if (_rigidbody != null)
        {
            // The origin puts the body at Z 0, the line on which CheckCanPounce requires the
            // player to be. The body is placed before BeginRun so the run starts from there.
            _rigidbody.position = Vector3.Zero;
            _rigidbody.rotation = Quaternion.Identity;
        }
        _game?.BeginRun();
    }

    // ---------------------------------------------------------------- power-up visuals and pickups

    /// <summary>Shows (one instance at most) or removes the visual of a power-up type; types without one do nothing.</summary>
    public virtual void ShowPowerUp(PowerupType inType, bool inShow)
    {
        switch (inType)
        {
            case PowerupType.MAGNET: ShowVisual(_magnetFX, ref _attachedMagnetFX, inShow); break;
            case PowerupType.ARMOR: ShowVisual(_shieldFX, ref _attachedShieldFX, inShow); break;
            case PowerupType.MULTIPLIER: ShowVisual(_multiplierFX, ref _attachedMultiplierFX, inShow); break;
            case PowerupType.SPRING_SHOES: ShowVisual(_springShoesFX, ref _attachedSpringShoesFX, inShow); break;
        }
    }

    private void ShowVisual(GameObject? inTemplate, ref GameObject? ioInstance, bool inShow)
    {
        if (!inShow)
        {
            // Clearing the caller's field through the ref lets the next show create a new copy.
            if (ioInstance.IsAlive()) Destroy(ioInstance!);
            ioInstance = null;
            return;
        }
        // Tests for a live object rather than null: a visual destroyed together with its model
        // counts as absent, and showing it again builds a new one.
        if (ioInstance.IsAlive() || !inTemplate.IsAlive()) return;
        var parent = RunnerMesh?.AttachPoint ?? transform;
        ioInstance = Instantiate(inTemplate!, parent);
        ioInstance.transform.localScale = Vector3.One;
        ioInstance.transform.localRotation = Quaternion.Identity;
    }

    public bool SpringShoesApplied => _springShoesApplied;

    private void OnSpringShoesEnabled(Message inMessage)
    {
        // The guard stops repeated enables from compounding. With a base height of 2 and a
        // multiplier of 1.5, the first enable gives 3 and a second leaves it at 3, not 4.5.
        if (!_springShoesApplied)
        {
            _baseJumpHeight = jumpHeight;
            _baseJumpDistance = jumpDistance;
            jumpHeight = _baseJumpHeight * GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPRINGSHOES_HEIGHTMULTIPLIER, 1f);
            jumpDistance = _baseJumpDistance * GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPRINGSHOES_DISTANCEMULTIPLIER, 1f);
            _springShoesApplied = true;
        }
        ShowPowerUp(PowerupType.SPRING_SHOES, true);
    }

    private void OnSpringShoesDisabled(Message inMessage)
    {
        RestoreJumpValues();
        ShowPowerUp(PowerupType.SPRING_SHOES, false);
    }

    private void RestoreJumpValues()
    {
        // Without this guard, a disable that arrives with no enable before it would write unset
        // base values, 0 at first, into the jump. The saved numbers are written back rather than
        // divided out, so other changes made to the jump values meanwhile are lost.
        if (!_springShoesApplied) return;
        jumpHeight = _baseJumpHeight;
        jumpDistance = _baseJumpDistance;
        _springShoesApplied = false;
    }

    /// <summary>The base jump, plus the spring-shoe sound when it takes off with spring shoes on.</summary>
    public override void Jump()
    {
        // Remembered because the base jump may not take off. The sound needs the change from not
        // jumping to jumping, so calling Jump in mid-air stays silent.
        bool wasJumping = _jumping;
        base.Jump();
        if (!wasJumping && _jumping && _game != null && _game.powerUps.IsAlive() && _game.powerUps!.VerifyPowerup(PowerupType.SPRING_SHOES))
            FrolixAudioManager.PlaySpringShoesJump();
    }

    private void OnSpeedBoostStarted(Message inMessage)
    {
        if (_speedFx.IsAlive()) _speedFx!.SetActive(true);
    }

    private void OnSpeedBoostEnded(Message inMessage)
    {
        if (_speedFx.IsAlive()) _speedFx!.SetActive(false);
    }

    private void OnMultiplierEnabled(Message inMessage) => ShowPowerUp(PowerupType.MULTIPLIER, true);

    private void OnMultiplierDisabled(Message inMessage) => ShowPowerUp(PowerupType.MULTIPLIER, false);

    private void OnCoinsCollected(Message inMessage)
    {
        if (_coinCollectFX.IsAlive()) _coinCollectFX!.Play();
    }

    // ---------------------------------------------------------------- pounce and egg cut-scenes

    /// <summary>A tap: pounces on the chased runner in reach, when there is one. Always answers false.</summary>
    public bool BeginPounce()
    {
        // StartCutscene sets _pouncing for egg scenes too, so a tap during either kind of scene is
        // ignored.
        if (_pouncing) return false;
        var spawner = _game?.AISpawner;
        if (!spawner.IsAlive()) return false;
        if (spawner!.GetPounceTarget(this, PounceRange, out var target))
        {
            // Stored before the start is announced, because OnPounceStarted falls back on this
            // field when its message names no target.
            _pounceTarget = target;
            _game!.DoStartPounce(target);
        }
        else
        {
            _pounceTarget = null;
        }
        return false;
    }

    /// <summary>Refuses pounces for a while of real time.</summary>
    public IEnumerator DisablePounce(float inTimeToDisable)
    {
        _canPounce = false;
        // One wait object is kept and reused. It was built with the first call's duration, so For
        // passes the current one each time.
        yield return (_disablePounceWait ??= new WaitForSecondsRealtime(inTimeToDisable)).For(inTimeToDisable);
        _canPounce = true;
    }

    private WaitForSecondsRealtime? _disablePounceWait;

    /// <summary>True on the track's line with a chased runner in the player's column.</summary>
    public bool CheckCanPounce()
    {
        // Positions are compared with a tolerance of 0.01. For a player at X 2, a runner at 2.005
        // counts as the same column and one at 2.02 does not. Distance along the track is not
        // tested here, unlike in BeginPounce, which passes PounceRange to the spawner.
        if (_rigidbody == null || MathF.Abs(_rigidbody.position.Z) > 0.01f) return false;
        var spawner = _game?.AISpawner;
        if (!spawner.IsAlive()) return false;
        float x = _rigidbody.position.X;
        foreach (var pet in spawner!._aiPets)
            if (pet.IsAlive() && MathF.Abs(pet.transform.position.X - x) <= 0.01f) return true;
        return false;
    }

    // The character the player takes on after a catch, unless the current one stays.
    private bool CurrentPersists => RunnerMesh?.PimboDef?.PersistAfterCapture ?? false;

    private void OnPounceStarted(PounceStartedMessage inMessage)
    {
        Debug.Log(PounceStartedLog);
        StartCutscene();
        RunnerMesh?.SetTriggerPounce();
        var target = inMessage.PounceTarget ?? _pounceTarget;
        if (target != null) _pounceTarget = target;
        // Read while the target is alive. Only the definition's id is kept for the swap 2.25 s
        // later, so the target may be gone by then.
        var caught = target.IsAlive() ? target!.CarriedPimboDef : null;
        // No swap is scheduled when the target carries no character or when the current one is
        // marked to persist.
        if (caught != null && !CurrentPersists)
        {
            _pounceSwapTo = caught.defID;
            this.DoAfterWait(ref _swapWaiter, PounceSwapDelay, _swapAfterPounce ??= SwapAfterPounce);
        }
    }

    // The change of character a catch brings, taken by a delegate and a waiter made once (the waiter with the runner,
    // so the run's first pounce finds it); pounces do not overlap.
    private string? _pounceSwapTo;
    private Action? _swapAfterPounce;
    private QF.Waiters.TimeWaiter? _swapWaiter = new(PounceSwapDelay, null);

    private void SwapAfterPounce()
    {
        // The waiter is not tied to this object's life and may fire after the runner is destroyed,
        // hence the check.
        if (this.IsAlive() && _pounceSwapTo != null) StartCoroutine(ChangeAvatar(_pounceSwapTo));
    }

    private void OnPounceEnded(Message inMessage)
    {
        Debug.Log(PounceEndedLog);
        EndCutscene();
    }

    /// <summary>Holds the runner still for a cut-scene.</summary>
    public void StartCutscene()
    {
        if (_rigidbody != null)
        {
            // Saved for FinishCutscene. A second start before the finish would save the zero set
            // on the next line, and the runner would then resume without its speed.
            _prePounceVelocity = _rigidbody.velocity;
            _rigidbody.velocity = Vector3.Zero;
        }
        if (_constantForce != null)
        {
            _prePounceConstantForce = _constantForce.force;
            // Zeroed as well, or the constant force would set the halted body moving again during
            // the scene.
            _constantForce.force = Vector3.Zero;
        }
        EndSlide();
        _pouncing = true;
        _running = false;
    }

    // The resume waits on a waiter, not a routine of the runner: the game manager's reset of the player after a first
    // catch stops the runner's routines, and must not leave it held in the cut-scene. Cut-scenes run at time scale 1;
    // the wait counts real time so the manager's ramp from 0, which starts at the same moment, cannot delay it.
    public void EndCutscene() =>
        this.DoAfterWait(ref _cutsceneEndWaiter, ResumeDelay, _finishCutsceneIfAlive ??= FinishCutsceneIfAlive)
            .SetUpdateType(QF.Waiters.UpdateType.TimescaleIndependent);

    // Made once, so a cut-scene's end takes no closure and no new waiter.
    private Action? _finishCutsceneIfAlive;
    private QF.Waiters.TimeWaiter? _cutsceneEndWaiter = new(ResumeDelay, null);

    private void FinishCutsceneIfAlive()
    {
        if (this.IsAlive()) FinishCutscene();
    }

    /// <summary>A short moment after a cut-scene the runner runs on with the motion it had.</summary>
    public IEnumerator ResumeFromPounce()
    {
        // Unlike EndCutscene, this version is a coroutine that waits in scaled time, so it stops
        // with the runner's routines and stretches when time is slowed.
        yield return s_resumeWait;
        FinishCutscene();
    }

    private static readonly WaitForSeconds s_resumeWait = new(ResumeDelay);

    private void FinishCutscene()
    {
        _pouncing = false;
        _running = true;
        if (_constantForce != null) _constantForce.force = _prePounceConstantForce;
        // VelocityChange ignores mass and adds to the current velocity, so the old speed returns
        // exactly only from a standstill: 0 plus a saved 12 gives 12. Finishing twice for one
        // start would give 24.
        _rigidbody?.AddForce(_prePounceVelocity, ForceMode.VelocityChange);
    }

    private void OnEggCollected(EggCollectedMessage inMessage)
    {
        var pimbo = inMessage.PimboToGive;
        // Both flags are captured before StartCutscene, which ends the slide, and before _onGround
        // is overwritten below. The grant step uses them to restore the animator.
        bool wasSliding = _sliding;
        bool wasOnGround = _onGround;
        StartCutscene();
        var mesh = RunnerMesh;
        mesh?.SetAnimatorBoolInAir(false);
        mesh?.SetAnimatorBoolSliding(false);
        mesh?.SetAnimatorFloatSpeedX(0f);
        _onGround = false;
        mesh?.SetTriggerPounceEgg();
        // Whether the current character persists is decided now, at pickup, not when the delay
        // runs out.
        if (pimbo != null && !CurrentPersists)
            this.DoAfterWait(EggSwapDelay, () => { if (this.IsAlive()) StartCoroutine(ChangeAvatar(pimbo.defID)); });
        // Counted from the pickup like the swap, so this comes 2.25 s after it.
        this.DoAfterWait(EggGrantDelay, () =>
        {
            if (pimbo != null)
            {
                // Done before the check that the runner is alive, so the player receives the
                // character even if the runner was destroyed during the scene.
                UserInfoManager.instance?.AddPetToInventory(pimbo, AcquisitionType.Soft, TransactionContext.Pickup, EggSourceID);
                FrolixGameManager.instance?.LogCaughtPet(pimbo);
            }
            if (!this.IsAlive()) return;
            EndCutscene();
            // Fetched again because the swap has normally replaced the model since the pickup, and
            // the captured mesh would be the old one.
            var now = RunnerMesh;
            // An egg taken in mid-air has wasOnGround false, so the in-air flag goes back to true
            // and the pose matches the motion that resumes shortly after.
            now?.SetAnimatorBoolInAir(!wasOnGround);
            now?.SetAnimatorBoolSliding(wasSliding);
        });
    }

    // ---------------------------------------------------------------- flying

    public void JumpToFly()
    {
        if (_rigidbody == null) return;
        // An impulse is divided by the body's mass: a jumpToFlySpeed of 10 on a mass of 2 adds 5
        // to the upward speed.
        _rigidbody.AddForce(Vector3.UnitY * jumpToFlySpeed, ForceMode.Impulse);
        var camera = _game?.gameCamera;
        if (camera.IsAlive()) camera!.flying = true;
        var mover = _game?.tileMover;
        if (mover.IsAlive()) mover!.flying = true;
        _flying = true;
        // Jump and slide state are cleared so that neither carries over into the flight.
        _jumpCooldown = 0f;
        _jumping = false;
        EndSlide();
    }

    public void EndFlying()
    {
        // Mirrors JumpToFly, which sets no flying flag without a body, so there is nothing to
        // clear in that case.
        if (_rigidbody == null) return;
        _flying = false;
        var camera = _game?.gameCamera;
        if (camera.IsAlive()) camera!.flying = false;
    }
}
