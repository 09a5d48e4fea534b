/*
 * Swaps the sleeping companion model at a chair for one loaded from the asset bundle, and keeps
 * the chair's animator in step with it. Start requests the model and OnLoaded receives it later,
 * so until then Update works with whatever model _luloRunnerMesh already holds. OnLoaded reads the
 * old model's pose, destroys it, stores the new one in _luloRunnerMesh and starts model and chair
 * from the same pose. From then on Update copies the idle value from the companion to the chair.
 */
using Critterfold.Engine.Animation;

namespace Critterfold;

/// <summary>
/// The companion asleep on its chair at the hub's right station: its model is loaded when the component
/// starts and takes over the sleeping pose of any model already standing there; the chair rocks in step
/// with the companion's idle choice.
/// </summary>
public class DaycareLuloController : Behaviour
{
    public const string LuloAssetPath = "Lulo";
    public const string IdleTypeParameter = PimboIdle_SMB.BLEND_PARAM;
    public const string SleepState = "Idle_Sleep";
    public const string SpawnFailedLog = "There was a problem Spawning Lulo Runner Mesh !!!";

    [SerializeField] protected internal Animator? _chairAnimator;
    [SerializeField] protected internal Transform? _luloAttachPoint;
    [SerializeField] protected internal Transform? _strollerAttachPoint;
    [SerializeField] protected internal GameObject? _stroller;
    [SerializeField] protected internal RunnerMesh? _luloRunnerMesh;

    public RunnerMesh? LuloRunnerMesh => _luloRunnerMesh.IsAlive() ? _luloRunnerMesh : null;
    public Animator? ChairAnimator => _chairAnimator;

    protected override void Start()
    {
        // A coroutine on GCR is not tied to this component, so the load can finish after this
        // component is gone; OnLoaded has to allow for that.
        var host = GCR.instance;
        var load = CoreBundleManager.LoadBundledAsset<GameObject>(LuloAssetPath, OnLoaded, BundleLoadType.InstantiateAsset,
            BundleQueue.Default, AssetQualityLevel.None, false, true);
        if (host != null) host.StartCoroutine(load);
        else StartCoroutine(load);
    }

    private void OnLoaded(GameObject? inModel)
    {
        var mesh = inModel.IsAlive() ? inModel!.GetComponent<RunnerMesh>() : null;
        // The model is already instantiated at this point, so with no owner left it must be
        // destroyed here or it would stay in the scene.
        if (!this.IsAlive())
        {
            if (inModel.IsAlive()) Destroy(inModel!);
            return;
        }
        if (!mesh.IsAlive())
        {
            if (inModel.IsAlive()) Destroy(inModel!);
            Dbg.LogError(SpawnFailedLog);
            return;
        }
        var t = mesh!.transform;
        t.SetParent(_luloAttachPoint.IsAlive() ? _luloAttachPoint : transform, false);
        t.localScale = Vector3.One;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        var box = mesh.GetComponent<BoxCollider>();
        if (box.IsAlive()) box!.enabled = false;

        float idleType = 0f, time = 0f;
        // The idle value and time have to be read before the old model is destroyed. With no old
        // model or animator, both stay 0 and the pose starts from its beginning.
        if (_luloRunnerMesh.IsAlive())
        {
            if (_luloRunnerMesh!.Animator is { } old && old.IsAlive())
            {
                idleType = old.GetFloat(IdleTypeParameter);
                time = old.GetCurrentAnimatorStateInfo(0).normalizedTime;
            }
            Destroy(_luloRunnerMesh.gameObject);
        }
        _luloRunnerMesh = mesh;
        Sleep(mesh.Animator, idleType, time);
        Sleep(_chairAnimator, idleType, time);
    }

    private static void Sleep(Animator? inAnimator, float inIdleType, float inTime)
    {
        if (!inAnimator.IsAlive()) return;
        inAnimator!.SetFloat(IdleTypeParameter, inIdleType);
        inAnimator.Play(SleepState, 0, inTime);
    }

    protected override void Update()
    {
        var mesh = _luloRunnerMesh;
        if (!mesh.IsAlive() || !_chairAnimator.IsAlive() || mesh!.Animator is not { } animator || !animator.IsAlive()) return;
        // The copy goes one way, companion to chair, so a value set directly on the chair is
        // overwritten at the next update.
        _chairAnimator!.SetFloat(IdleTypeParameter, animator.GetFloat(IdleTypeParameter));
    }
}
