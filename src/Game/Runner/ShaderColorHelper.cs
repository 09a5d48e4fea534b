namespace Critterfold;

/// <summary>Tints its renderer's material "_Color" and, on request, fades that colour's alpha from a start to an end value.</summary>
public class ShaderColorHelper : Behaviour
{
    public const string ColorProperty = "_Color";

    public Color shaderColor = Color.white;
    public bool doFade;
    public float fadeTime = 1f;
    public float startAlpha = 1f;
    public float endAlpha;
    public Renderer? myRenderer;
    [NonSerialized] public float _fadeTimer = -1f;

    private Material? _material;

    protected override void Start()
    {
        myRenderer = GetComponent<Renderer>();
        _material = myRenderer.IsAlive() ? myRenderer!.material : null;
        _material?.SetColor(ColorProperty, shaderColor);
    }

    protected override void Update()
    {
        if (doFade)
        {
            doFade = false;
            shaderColor.a = startAlpha;
            _fadeTimer = fadeTime;
        }
        else if (_fadeTimer >= 0f)
        {
            _fadeTimer -= Time.deltaTime;
            // A fade of no length is over at once.
            float done = fadeTime > 0f ? 1f - Mathf.Clamp01(_fadeTimer / fadeTime) : 1f;
            shaderColor.a = Mathf.Lerp(startAlpha, endAlpha, done);
        }
        _material?.SetColor(ColorProperty, shaderColor);
    }

    /// <summary>Fades from the start alpha to the end alpha over the fade time, from the next frame.</summary>
    public void Fade() => doFade = true;

    public void Fade(float inFadeTime, float inStartAlpha, float inEndAlpha)
    {
        fadeTime = inFadeTime;
        startAlpha = inStartAlpha;
        endAlpha = inEndAlpha;
        doFade = true;
    }
}
