// Temporary: the curved world's controller until the curved-world issue builds it; a transition jumps
// to the next curvature at once.
namespace Critterfold;

public class CurveShaderController : Behaviour
{
    public Vector2 _curvature;
    public Vector2 _nextCurvature;

    public virtual void TransitionToNextCurve()
    {
        _curvature = _nextCurvature;
        Shader.SetGlobalVector("_Curvature", new Vector4(_curvature.X, _curvature.Y, 0f, 0f));
    }
}
