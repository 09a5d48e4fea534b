using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>"OnCurveTransition": the world starts bending toward <see cref="Curve"/>.</summary>
public class CurveTransitionMessage : Message
{
    public Vector2 Curve { get; set; }

    private bool _pooled;

    public CurveTransitionMessage(Vector2 inCurve) : base(FrolixEventID.OnCurveTransition) => Curve = inCurve;

    /// <summary>A message from the bus's pool, handed back after its delivery: a bend every few hundred metres makes none.</summary>
    public static CurveTransitionMessage Pooled(Vector2 inCurve)
    {
        var message = CoreMessageManager.MessagePool.RemoveMessageFromPool<CurveTransitionMessage>() ?? new CurveTransitionMessage(inCurve) { _pooled = true };
        message.Curve = inCurve;
        return message;
    }

    public override void ReturnToPool()
    {
        if (_pooled) CoreMessageManager.MessagePool.AddMessageToPool(this);
    }
}

/// <summary>
/// The run's bend: every world shader bends its vertices by "_Curvature" past "_BendOrigin", published
/// here each frame. A bend marker arms the next curvature; passing a transition trigger eases to it over
/// half a second, one transition at a time.
/// </summary>
public class CurveShaderController : Behaviour
{
    public const string TransitionBusyLog = "Attempting to transtion to next curve while a curve is still animating!";
    public const float TransitionSeconds = 0.5f;

    public static readonly int CurvatureId = Shader.PropertyToID("_Curvature");
    public static readonly int BendOriginId = Shader.PropertyToID("_BendOrigin");

    public Transform? _origin;
    public Vector2 _curvature;
    public Vector2 _nextCurvature;
    public float _bendOrigin;
    public bool _curveIsAnimating;

    private readonly Func<Vector2> _getCurvature;
    private readonly Action<Vector2> _setCurvature;
    private readonly Action _transitionDone;
    private bool _listening;

    public CurveShaderController()
    {
        _getCurvature = () => _curvature;
        _setCurvature = v =>
        {
            _curvature = v;
            PublishCurvature();
        };
        _transitionDone = () => _curveIsAnimating = false;
    }

    public Vector2 Curvature => _curvature;
    public bool CurveIsAnimating => _curveIsAnimating;

    protected override void Start()
    {
        CoreMessageManager.AddListener(FrolixEventID.ResetGame, OnStraighten);
        CoreMessageManager.AddListener(FrolixEventID.OnRunResults, OnStraighten);
        _listening = true;
        PublishCurvature();
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            CoreMessageManager.RemoveListener(FrolixEventID.ResetGame, OnStraighten);
            CoreMessageManager.RemoveListener(FrolixEventID.OnRunResults, OnStraighten);
        }
        TweenManager.Kill(this);
    }

    protected override void Update()
    {
        PublishCurvature();
        if (_origin.IsAlive()) _bendOrigin = _origin!.position.Z;
        Shader.SetGlobalFloat(BendOriginId, _bendOrigin);
    }

    public void SetNextCurve(Vector2 inCurve) => _nextCurvature = inCurve;

    /// <summary>Eases the bend to the armed next curvature; refused while one is under way.</summary>
    public virtual void TransitionToNextCurve()
    {
        if (_curveIsAnimating)
        {
            Debug.LogError(TransitionBusyLog);
            return;
        }
        if (Vector2.DistanceSquared(_nextCurvature, _curvature) < 1e-10f) return;
        CoreMessageManager.SendMessage(FrolixEventID.OnCurveTransition, CurveTransitionMessage.Pooled(_nextCurvature));
        _curveIsAnimating = true;
        // Nothing keeps the tween (it is killed by its id), so it goes back to the pool for the next bend.
        TweenManager.To(_getCurvature, _setCurvature, _nextCurvature, TransitionSeconds).SetId(this).OnComplete(_transitionDone).SetRecyclable();
    }

    /// <summary>Flattens the world at once and stops any transition.</summary>
    public void StraightenBendNow()
    {
        TweenManager.Kill(this);
        _curvature = Vector2.Zero;
        _nextCurvature = Vector2.Zero;
        PublishCurvature();
        _curveIsAnimating = false;
    }

    private void OnStraighten(Message inMessage) => StraightenBendNow();

    private void PublishCurvature() => Shader.SetGlobalVector(CurvatureId, new Vector4(_curvature.X, _curvature.Y, 0f, 0f));
}
