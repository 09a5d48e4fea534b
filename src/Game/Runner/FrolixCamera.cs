/*
 * Moves the camera rig through three kinds of control: the animator owns it in the menu and the
 * intro swing, FixedUpdate eases it after the target once the intro has ended, and tweens carry it
 * during cut-scenes. Bus handlers, registered in Awake and removed in OnDestroy, switch between
 * these by setting introState, _followPlayer and _isInCutscene, which the follow step reads.
 * Damage and death act mostly through the z of cameraGroundOffset, which the follow step adds to
 * the followed point. The rig's tweens share the rig itself as their id, so one Kill stops them
 * together.
 */
using Critterfold.Engine.Animation;
using System.Collections;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The run's camera rig: the main-menu pose, the intro swing, following the player's runner with per-axis
/// smoothing and an x clamp, the wider view of a speed boost, the damage shake and pull-back, the freeze of a
/// camera-splat death and the pounce and egg cut-scenes on a second camera. It only listens to the bus.
/// </summary>
public class FrolixCamera : Behaviour
{
    /// <summary>
    /// The states run in order: IntroRoutine sets ANIMATE_START after its wait, the next physics
    /// step with a target fires the swing and sets ANIMATE_SWING, and the clip's event calls
    /// IntroAnimationComplete, which sets END. Only END lets FixedUpdate follow the target.
    /// </summary>
    public enum eIntroState
    {
        MENU_POSITION = 0,
        ANIMATE_START = 1,
        ANIMATE_SWING = 2,
        END = 3,
    }

    public const float BaseFieldOfView = 45f;
    /// <summary>
    /// This and the resting value are goals for cameraGroundOffset.Z; the more negative one puts
    /// the camera further back.
    /// </summary>
    public const float DamageOffsetZ = -18f;
    public const float RestingOffsetZ = -11f;
    /// <summary>
    /// Replaces followSpeed on all three axes while the player is not followed, so the rig settles
    /// quickly on the point it holds.
    /// </summary>
    public const float SplatFollowRate = 30f;
    public const string IntroIdleState = "Intro_Camera_Idle";
    public const string SwingTrigger = "Camera_Swing";

    public Transform? target;
    public Runner_Player? targetPlayer;
    /// <summary>
    /// Its z is working state: SetDamageGroundOffset tweens or sets it, so the -9.3 given here
    /// lasts only until the first such call, after which it rests at -11.
    /// </summary>
    public Vector3 cameraGroundOffset = new(0f, 6.6f, -9.3f);
    public Vector3 cameraElevatedOffset = new(0f, 8f, -12f);
    public Vector3 cameraElevatedJumpOffset = new(0f, 13f, -15f);
    public Vector3 cameraMenuPosition = new(0f, 6.6f, -9.3f);
    /// <summary>
    /// Rates per second for each axis: a step covers rate times step length of the remaining gap,
    /// at most all of it.
    /// </summary>
    public Vector3 followSpeed = new(20f, 5f, 5f);
    public bool elevated;
    public bool jumping;
    public bool flying;
    public bool followY = true;
    public bool followZ = true;
    public bool clampX = true;
    public float leftClamp = -1.5f;
    public float rightClamp = 1.5f;
    /// <summary>
    /// Height and depth of the target when it was last set, used in place of its live ones while
    /// followY or followZ is off.
    /// </summary>
    public float _originalTargetY;
    public float _originalTargetZ;
    public Vector3 _targetCamPos;
    public Vector3 _prePouncePosition;
    /// <summary>
    /// Turned off by a camera-splat death and on again by a game reset or a save.
    /// </summary>
    public bool _followPlayer = true;
    public bool _isInCutscene;
    public eIntroState introState = eIntroState.MENU_POSITION;
    public Animator? animator;
    public CameraShaker? _camShaker;
    public Camera? _mainCamera;
    public Camera? _pounceCamera;
    public MeshRenderer? _pounceFader;
    public Animator? _pounceCameraAnimator;
    public GameObject? _speedFx;
    public SpriteRenderer? _screenFlash;
    public SpriteRenderer? _powA;
    public GameObject? _groundPoundFX;
    /// <summary>
    /// The point followed in the last step; it stands in for the target when there is none or when
    /// it is not to be followed.
    /// </summary>
    public Vector3 _prevTargetPosition;

    private Func<float>? _getOffsetZ;
    private Action<float>? _setOffsetZ;

    public Camera? MainCamera => _mainCamera;

    /// <summary>
    /// References already assigned are kept and only the missing ones are looked up.
    /// </summary>
    protected override void Awake()
    {
        if (!animator.IsAlive()) animator = GetComponent<Animator>();
        if (!_mainCamera.IsAlive()) _mainCamera = GetComponentInChildren<Camera>();
        if (!_camShaker.IsAlive())
        {
            // The shaker goes on the camera's own object when there is one, so a shake does not
            // touch the rig position that the follow step eases. With no camera it sits on the
            // rig, a case UpdatePosition allows for.
            var shakeOn = _mainCamera.IsAlive() ? _mainCamera!.gameObject : gameObject;
            _camShaker = shakeOn.GetComponent<CameraShaker>() ?? shakeOn.AddComponent<CameraShaker>();
        }
        _getOffsetZ = () => cameraGroundOffset.Z;
        _setOffsetZ = z => cameraGroundOffset.Z = z;
        // The cut-scene's callbacks are made with the rig, not on the run's first pounce.
        _getFieldOfView = () => _pounceCamera!.fieldOfView;
        _setFieldOfView = v => _pounceCamera!.fieldOfView = v;
        _getFlashAlpha = () => _screenFlash!.color.a;
        _setFlashAlpha = a => SetAlpha(_screenFlash!, a);
        _hideFlash = () => _screenFlash!.gameObject.SetActive(false);
        _getPowAlpha = () => _powA!.color.a;
        _setPowAlpha = a => SetAlpha(_powA!, a);
        _hidePow = () => _powA!.gameObject.SetActive(false);
        _placeGroundPound = PlaceGroundPound;
        _afterFadeIn = AfterFadeIn;
        _afterFadeOut = AfterFadeOut;
        // The pounce camera's controller is bound while the level loads, not in the run's first cut-scene.
        if (_pounceCameraAnimator.IsAlive()) _pounceCameraAnimator!.Rebind();
        // Comes last because the handlers use the delegates and references prepared above.
        Listen(true);
    }

    protected override void OnDestroy()
    {
        // Without this the bus would go on calling a destroyed rig, and the tweens killed next
        // would go on writing to its objects.
        Listen(false);
        TweenManager.Kill(this);
    }

    /// <summary>
    /// One table serves both adding and removing, so an event put here is also taken off again in
    /// OnDestroy.
    /// </summary>
    private void Listen(bool inAdd)
    {
        Listen<ResetGameMessage>(inAdd, FrolixEventID.ResetGame, OnResetGame);
        Listen<Message>(inAdd, FrolixEventID.OnIntroStarted, OnIntroStarted);
        Listen<PlayerDamageMessage>(inAdd, FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
        Listen<Message>(inAdd, FrolixEventID.OnPlayerDamageComplete, OnPlayerDamageComplete);
        Listen<Message>(inAdd, FrolixEventID.OnPounceStarted, OnPounceStarted);
        Listen<Message>(inAdd, FrolixEventID.OnPounceEnded, OnPounceEnded);
        Listen<Message>(inAdd, FrolixEventID.OnSpeedBoostStarted, OnSpeedBoostStarted);
        Listen<Message>(inAdd, FrolixEventID.OnSpeedBoostEnded, OnSpeedBoostEnded);
        Listen<PlayerDeathMessage>(inAdd, FrolixEventID.OnPlayerDied, OnPlayerDied);
        Listen<Message>(inAdd, FrolixEventID.OnPlayerSaved, OnPlayerSaved);
        Listen<Message>(inAdd, FrolixEventID.OnEggCollected, OnEggCollected);
    }

    private static void Listen<T>(bool inAdd, string inEventID, Action<T> inListener) where T : Message
    {
        if (inAdd) CoreMessageManager.AddListener(inEventID, inListener);
        else CoreMessageManager.RemoveListener(inEventID, inListener);
    }

    // ---------------------------------------------------------------- target and poses

    public void SetTarget(Transform? inTarget)
    {
        target = inTarget;
        // The player component is optional: a target without one is followed as if it were on the
        // ground and not pouncing.
        targetPlayer = inTarget.IsAlive() ? inTarget!.GetComponent<Runner_Player>() : null;
        if (!inTarget.IsAlive()) return;
        var p = inTarget!.position;
        _originalTargetY = p.Y;
        _originalTargetZ = p.Z;
    }

    public void SetToMenuPosition()
    {
        // Called for its bookkeeping, the goal and the last followed point; a position it may set
        // is overwritten two lines below.
        UpdatePosition();
        transform.localEulerAngles = new Vector3(16f, -90f, 0f);
        transform.position = cameraMenuPosition;
        introState = eIntroState.MENU_POSITION;
        if (animator.IsAlive())
        {
            // An enabled animator also stops UpdatePosition from moving the rig.
            animator!.enabled = true;
            animator.Play(IntroIdleState);
        }
    }

    /// <summary>The end of the intro swing clip.</summary>
    [AnimationEventHandler]
    public void IntroAnimationComplete()
    {
        // The follow step moves nothing while the animator is enabled, so it has to go off before
        // the run's camera can work.
        if (animator.IsAlive()) animator!.enabled = false;
        introState = eIntroState.END;
        // Setting the same target again reads its height and depth afresh, now that the intro is
        // over.
        SetTarget(target);
        StartCoroutine(PostIntro());
    }

    private static readonly WaitForSeconds s_oneSecond = new(1f), s_introWait = new(2.4f);

    /// <summary>
    /// Starts the run with a short pull-back: half a second out to -18, a hold until one second has
    /// passed, then five seconds in to -11.
    /// </summary>
    private IEnumerator PostIntro()
    {
        SetDamageGroundOffset(true, false);
        yield return s_oneSecond;
        SetDamageGroundOffset(false, false);
    }

    private IEnumerator IntroRoutine()
    {
        yield return s_introWait;
        introState = eIntroState.ANIMATE_START;
        // The swing is fired from FixedUpdate, which needs the component enabled.
        enabled = true;
    }

    // ---------------------------------------------------------------- each physics step

    protected override void FixedUpdate()
    {
        if (!target.IsAlive()) return;
        if (introState == eIntroState.END) UpdatePosition();
        else if (introState == eIntroState.ANIMATE_START)
        {
            if (animator.IsAlive()) animator!.SetTrigger(SwingTrigger);
            introState = eIntroState.ANIMATE_SWING;
        }
        // In a cut-scene CutsceneFieldOfView tweens the pounce camera's view, and writing it here
        // each step would undo that.
        if (IsPlayerPouncing() || _isInCutscene) return;
        // A boost multiplier of 1.2 widens the view from 45 to 54 degrees.
        float fov = BaseFieldOfView * BoostMultiplier();
        if (_mainCamera.IsAlive()) _mainCamera!.fieldOfView = fov;
        if (_pounceCamera.IsAlive()) _pounceCamera!.fieldOfView = fov;
    }

    /// <summary>The follow step: toward the followed point plus the ground offset, clamped in x, not rising with a jump.</summary>
    /// <summary>The track's ground: the camera follows no target below it.</summary>
    public const float LowestFollowedHeight = 0f;

    /// <summary>
    /// Works out a goal and moves each axis part of the way to it. With a step of 0.02 s and the
    /// default rates, x closes 0.4 of its gap and y and z 0.1 each; at the splat rate of 30 it is
    /// 0.6 on all three.
    /// </summary>
    public void UpdatePosition()
    {
        if (IsPlayerPouncing() || _isInCutscene) return;
        bool hasTarget = target.IsAlive();
        var followed = _followPlayer && hasTarget ? target!.position : _prevTargetPosition;
        float x = clampX ? Math.Clamp(followed.X, leftClamp, rightClamp) : followed.X;
        // A runner that fell into water or a gap sinks on under the track; the camera stays at the track's height,
        // looking at where it went in, instead of following it under the ground where nothing of the world shows.
        float y = MathF.Max(followY ? followed.Y : _originalTargetY, LowestFollowedHeight);
        float z = followZ ? followed.Z : _originalTargetZ;
        _targetCamPos = new Vector3(x, y, z) + cameraGroundOffset;
        // While the animator drives the rig, the goal and the followed point are still updated but
        // the transform is left alone.
        if (hasTarget && !(animator.IsAlive() && animator!.enabled))
        {
            // A shake on the rig itself stays out of the follow: it is taken off here and put back after.
            var shake = _camShaker.IsAlive() && ReferenceEquals(_camShaker!.transform, transform) ? _camShaker.CurrentOffset : Vector3.Zero;
            var q = transform.position - shake;
            var r = _followPlayer ? followSpeed : new Vector3(SplatFollowRate);
            float dt = Time.fixedDeltaTime;
            // Half of the boost goes into moving closer, against the wider view. A multiplier of
            // 1.5 gives 1.25, so with the runner at height and depth 0 a goal of 6.6 up and -11
            // back becomes 5.28 and -8.8.
            float boostScale = (1f + BoostMultiplier()) * 0.5f;
            _targetCamPos.Y /= boostScale;
            _targetCamPos.Z /= boostScale;
            float nx = Mathf.Lerp(q.X, _targetCamPos.X, Mathf.Clamp01(r.X * dt));
            float ny = q.Y;
            bool onGround = !targetPlayer.IsAlive() || targetPlayer!.OnGround;
            // Upward moves wait until the runner is on the ground or flying, so a jump does not
            // lift the camera; downward moves are taken at once.
            if (onGround || _targetCamPos.Y < q.Y || flying) ny = Mathf.Lerp(q.Y, _targetCamPos.Y, Mathf.Clamp01(r.Y * dt));
            float nz = Mathf.Lerp(q.Z, _targetCamPos.Z, Mathf.Clamp01(r.Z * dt));
            // The shaker subtracts its last offset from the local position in its next LateUpdate,
            // so the offset must still be in there.
            transform.position = new Vector3(nx, ny, nz) + shake;
        }
        _prevTargetPosition = followed;
    }

    private bool IsPlayerPouncing() => targetPlayer.IsAlive() && targetPlayer!.Pouncing;

    /// <summary>
    /// Without a tile mover the result is 1, which leaves both the view and the follow goal
    /// unchanged.
    /// </summary>
    private static float BoostMultiplier()
    {
        var mover = FrolixGameManager.instance?.tileMover;
        return mover.IsAlive() ? mover!.SpeedBoostMultiplier : 1f;
    }

    // ---------------------------------------------------------------- damage

    /// <summary>Pulls the camera back (on) or brings it in again (off), eased or at once.</summary>
    public void SetDamageGroundOffset(bool inOn, bool inInstant)
    {
        // Ends an earlier offset tween that would write the same z. The cut-scene tweens carry the
        // same id, so they stop too.
        TweenManager.Kill(this);
        if (inOn)
        {
            // Even the instant pull-back is a short tween of 0.15 s; only bringing the camera in
            // sets the value directly.
            TweenManager.To(_getOffsetZ!, _setOffsetZ!, DamageOffsetZ, inInstant ? 0.15f : 0.5f).SetId(this);
        }
        else if (!inInstant)
        {
            TweenManager.To(_getOffsetZ!, _setOffsetZ!, RestingOffsetZ, 5f).SetId(this);
        }
        else
        {
            cameraGroundOffset.Z = RestingOffsetZ;
            // The offset itself, not target + offset: the next follow steps bring the camera back behind the runner.
            transform.position = cameraGroundOffset;
        }
    }

    /// <summary>
    /// Lasts one second, 0.1 in and 0.9 out. The shaker scales magnitude by 0.1, so the offset
    /// stays within 0.17 in x and y and 0.085 in z.
    /// </summary>
    public void Shake() => _camShaker?.ShakeOnce(1.7f, 8f, 0.1f, 0.9f);

    // ---------------------------------------------------------------- bus

    private void OnResetGame(ResetGameMessage inMessage)
    {
        _followPlayer = true;
        if (_speedFx.IsAlive()) _speedFx!.SetActive(false);
        SetDamageGroundOffset(false, true);
        if (animator.IsAlive()) animator!.Play(IntroIdleState);
    }

    private void OnIntroStarted(Message inMessage) => StartCoroutine(IntroRoutine());

    private void OnPlayerDamaged(PlayerDamageMessage inMessage)
    {
        Shake();
        // A fatal hit only shakes here; OnPlayerDied picks the offset by the kind of death.
        if (!inMessage.IsFatal) SetDamageGroundOffset(true, false);
    }

    private void OnPlayerDamageComplete(Message inMessage) => SetDamageGroundOffset(false, false);

    private void OnSpeedBoostStarted(Message inMessage)
    {
        if (_speedFx.IsAlive()) _speedFx!.SetActive(true);
    }

    private void OnSpeedBoostEnded(Message inMessage)
    {
        if (_speedFx.IsAlive()) _speedFx!.SetActive(false);
    }

    private void OnPlayerDied(PlayerDeathMessage inMessage)
    {
        // A fall brings the camera in at once, a camera splat does so and then holds the last
        // followed point, and a splat eases it back. Caught has no case and leaves the camera as
        // it is.
        switch (inMessage.DeathType)
        {
            case DeathType.Fall:
                SetDamageGroundOffset(false, true);
                break;
            case DeathType.CameraSplat:
                SetDamageGroundOffset(false, true);
                _followPlayer = false;
                break;
            case DeathType.Splat:
                SetDamageGroundOffset(true, false);
                break;
        }
    }

    private void OnPlayerSaved(Message inMessage)
    {
        _followPlayer = true;
        SetDamageGroundOffset(false, true);
    }

    private void OnPounceStarted(Message inMessage)
    {
        StartCutscene();
        if (_pounceCameraAnimator.IsAlive()) _pounceCameraAnimator!.SetTrigger("Pounce");
        Flash();
        Pow();
        if (_groundPoundFX.IsAlive())
        {
            // Hidden first, since an earlier pounce may have left it on; it is shown again 4.25 s
            // in, at the place the runner has reached by then.
            _groundPoundFX!.SetActive(false);
            TweenManager.Sequence().AppendInterval(4.25f).AppendCallback(_placeGroundPound!).SetId(this).SetRecyclable();
        }
        CutsceneFieldOfView();
    }

    private void OnPounceEnded(Message inMessage) => EndCutscene(0.25f);

    /// <summary>
    /// Plays the pounce camera's move without flash, pow or ground pound, and ends by its own
    /// four-second timer instead of a bus event.
    /// </summary>
    private void OnEggCollected(Message inMessage)
    {
        StartCutscene();
        if (_groundPoundFX.IsAlive()) _groundPoundFX!.SetActive(false);
        if (_pounceCameraAnimator.IsAlive()) _pounceCameraAnimator!.SetTrigger("Pounce");
        CutsceneFieldOfView();
        TweenManager.Sequence().AppendInterval(4f).AppendCallback(() => EndCutscene(0.5f)).SetId(this);
    }

    // ---------------------------------------------------------------- cut-scenes

    private void StartCutscene()
    {
        // Set before anything moves: it stops the follow step and the view updates in FixedUpdate.
        _isInCutscene = true;
        // Taken before the rig changes parent, because a local position means a different place
        // under another one. EndCutscene eases back to it.
        _prePouncePosition = transform.localPosition;
        var rig = _pounceCameraAnimator.IsAlive() ? _pounceCameraAnimator!.transform : null;
        if (rig != null)
        {
            var rigRoot = rig.parent;
            if (rigRoot != null && target.IsAlive())
            {
                // The cut-scene rig is brought to the runner in x and y and keeps its own z.
                var p = rigRoot.position;
                rigRoot.position = new Vector3(target!.position.X, target.position.Y, p.Z);
            }
            // Keeping the world pose avoids a jump; the tween then slides the rig onto the
            // cut-scene camera's parent over one second.
            transform.SetParent(rig, true);
            transform.TweenLocalMove(Vector3.Zero, 1f).SetId(this).SetRecyclable();
        }
        if (_pounceCamera.IsAlive())
        {
            _pounceCamera!.gameObject.SetActive(true);
            // Clearing depth alone lets the main camera's picture show beneath while the fader
            // comes in.
            _pounceCamera.clearFlags = CameraClearFlags.Depth;
        }
        if (_pounceFader.IsAlive())
        {
            _pounceFader!.gameObject.SetActive(true);
            _pounceFader.material?.TweenFade(1f, "_Color", 0.25f).SetId(this).OnComplete(_afterFadeIn!).SetRecyclable();
        }
    }

    /// <summary>
    /// Runs once the fader is at full alpha. The main camera can go off behind it, and the pounce
    /// camera then needs a solid background, as nothing is drawn beneath it any more.
    /// </summary>
    private void AfterFadeIn()
    {
        if (_mainCamera.IsAlive()) _mainCamera!.gameObject.SetActive(false);
        if (_pounceCamera.IsAlive()) _pounceCamera!.clearFlags = CameraClearFlags.SolidColor;
    }

    private void EndCutscene(float inDuration)
    {
        _isInCutscene = false;
        // Back on before the fader starts to clear, so the run is there to be seen through it; the
        // depth-only clear below serves the same end.
        if (_mainCamera.IsAlive()) _mainCamera!.gameObject.SetActive(true);
        var game = FrolixGameManager.instance;
        transform.SetParent(game.IsAlive() ? game!.transform : null, true);
        transform.TweenLocalMove(_prePouncePosition, inDuration).SetUpdate(true).SetId(this).SetRecyclable();
        transform.TweenLocalRotate(new Vector3(16f, 0f, 0f), inDuration).SetUpdate(true).SetId(this).SetRecyclable();
        if (_pounceCamera.IsAlive()) _pounceCamera!.clearFlags = CameraClearFlags.Depth;
        // With no fader or material there is no fade to wait for, so the closing step runs
        // directly and the pounce camera does not stay on.
        if (_pounceFader.IsAlive() && _pounceFader!.material is { } fader)
            fader.TweenFade(0f, "_Color", 0.5f).SetUpdate(true).SetId(this).OnComplete(_afterFadeOut!).SetRecyclable();
        else AfterFadeOut();
    }

    private void AfterFadeOut()
    {
        if (_pounceFader.IsAlive()) _pounceFader!.gameObject.SetActive(false);
        if (_pounceCamera.IsAlive()) _pounceCamera!.gameObject.SetActive(false);
    }

    private void PlaceGroundPound()
    {
        // Looked up when the callback runs, not when the pounce starts. Without a player the
        // effect appears where it last stood.
        var player = FrolixGameManager.instance?.player;
        if (!_groundPoundFX.IsAlive()) return;
        if (player.IsAlive()) _groundPoundFX!.transform.position = player!.transform.position;
        _groundPoundFX!.SetActive(true);
    }

    private void CutsceneFieldOfView()
    {
        if (!_pounceCamera.IsAlive()) return;
        var get = _getFieldOfView!;
        var set = _setFieldOfView!;
        // Timeline: at 45 degrees by 0.25 s, which also takes off any boost widening, held to
        // 0.65, narrowed to 35 by 1.3, held to 2.3, and back at 45 by 4.5.
        TweenManager.Sequence()
            .Append(TweenManager.To(get, set, 45f, 0.25f).SetRecyclable())
            .AppendInterval(0.4f)
            .Append(TweenManager.To(get, set, 35f, 0.65f).SetRecyclable())
            .AppendInterval(1f)
            .Append(TweenManager.To(get, set, 45f, 2.2f).SetRecyclable())
            .SetId(this).SetRecyclable();
    }

    private void Flash()
    {
        if (!_screenFlash.IsAlive()) return;
        _screenFlash!.gameObject.SetActive(true);
        var get = _getFlashAlpha!;
        var set = _setFlashAlpha!;
        // Timeline: waits 2 s, reaches full alpha at 2.25, holds to 2.3, is clear at 2.55, then
        // the sprite's object is switched off.
        TweenManager.Sequence()
            .AppendInterval(2f)
            .Append(TweenManager.To(get, set, 1f, 0.25f).SetEase(Ease.InQuad).SetRecyclable())
            .AppendInterval(0.05f)
            .Append(TweenManager.To(get, set, 0f, 0.25f).SetEase(Ease.OutQuad).SetRecyclable())
            .AppendCallback(_hideFlash!)
            .SetId(this).SetRecyclable();
    }

    private void Pow()
    {
        if (!_powA.IsAlive()) return;
        var pow = _powA!;
        // The last pow left the scale at 0.5, so it is put back to zero for the growth to show.
        pow.transform.localScale = Vector3.Zero;
        pow.gameObject.SetActive(true);
        var get = _getPowAlpha!;
        var set = _setPowAlpha!;
        // Growth runs from 1.3 to 1.55 s. The alpha is inserted at 1.3 to rise beside it rather
        // than after it. The sprite holds to 1.7, fades by 1.95 and is hidden, just before the
        // flash begins at 2.
        TweenManager.Sequence()
            .AppendInterval(1.3f)
            .Append(pow.transform.TweenScale(new Vector3(0.5f), 0.25f).SetEase(Ease.OutBack).SetRecyclable())
            .Insert(1.3f, TweenManager.To(get, set, 1f, 0.2f).SetRecyclable())
            .AppendInterval(0.15f)
            .Append(TweenManager.To(get, set, 0f, 0.25f).SetRecyclable())
            .AppendCallback(_hidePow!)
            .SetId(this).SetRecyclable();
    }

    /// <summary>
    /// The draw materials of the cut-scene's flash and pow and the fader's own material (its fades change it), made now
    /// rather than on a pounce's first frames.
    /// </summary>
    public void MakeCutsceneSpritesAhead()
    {
        if (_screenFlash.IsAlive()) _screenFlash!.MakeDrawMaterialAhead();
        if (_powA.IsAlive()) _powA!.MakeDrawMaterialAhead();
        // Read only for its effect: the getter makes the material, and the value is not needed.
        if (_pounceFader.IsAlive()) _ = _pounceFader!.material;
    }

    /// <summary>
    /// Starts from the sprite's present colour each time, so a fade changes the alpha and keeps the
    /// tint.
    /// </summary>
    private static void SetAlpha(SpriteRenderer inSprite, float inAlpha)
    {
        var c = inSprite.color;
        c.a = inAlpha;
        inSprite.color = c;
    }

    // Made with the rig: each pounce's tweens take these and go back to the pool when they end, so a pounce makes none.
    private Func<float>? _getFieldOfView, _getFlashAlpha, _getPowAlpha;
    private Action<float>? _setFieldOfView, _setFlashAlpha, _setPowAlpha;
    /// <summary>
    /// Null until Awake has run, so the cut-scene methods that use these must not be called before
    /// it.
    /// </summary>
    private Action? _hideFlash, _hidePow, _placeGroundPound, _afterFadeIn, _afterFadeOut;
}
