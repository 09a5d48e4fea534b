using System.Collections;

namespace Critterfold;

/// <summary>
/// A coloured sphere of light for the fake lighting: full colour within its radius (the object's x scale),
/// fading to nothing over <see cref="falloff"/> beyond it. Registers only above Low device quality; an
/// animated one flickers between its two colours on the global routine host.
/// </summary>
public class Actor_FakeLight : Behaviour
{
    private sealed class HostStatics
    {
        public readonly List<Actor_FakeLight> activeInScene = new();
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    /// <summary>The registered fake lights.</summary>
    public static List<Actor_FakeLight> activeInScene => HS.activeInScene;

    public float falloff = 0.5f;
    public Color color = Color.white;
    public bool animated;
    public float animationSpeed = 5f;
    public float randomSpeed = 1f;
    public Color color2 = Color.white;
    public float lowerRandomRange;
    public float upperRandomRange;
    public float animatedIncrement = 1f;
    public float animatedLowerCap;
    public float animatedUpperCap = 1f;
    public float animatedLerp;

    private Coroutine? _animation;

    /// <summary>The colour it gives now: toward <see cref="color2"/> by the animation while the game plays.</summary>
    public Color FinalColor => animated && Application.isPlaying ? Color.Lerp(color, color2, animatedLerp) : color;

    protected override void OnEnable()
    {
        if (CorePlatformManager.DeviceQuality <= DeviceQualityLevel.Low) return;
        if (!activeInScene.Contains(this)) activeInScene.Add(this);
        if (animated && GCR.instance is { } host) _animation = host.StartCoroutine(Animate());
    }

    protected override void OnDisable()
    {
        activeInScene.Remove(this);
        if (_animation != null)
        {
            GCR.current?.StopCoroutine(_animation);
            _animation = null;
        }
    }

    private IEnumerator Animate()
    {
        randomSpeed = Math.Clamp(randomSpeed, 0f, 0.9f);
        yield return null;
        while (true)
        {
            animatedLerp += animatedIncrement * animationSpeed * Time.deltaTime;
            if (animatedLerp >= animatedUpperCap)
            {
                animatedIncrement = -Random.Range(1f - randomSpeed, 1f + randomSpeed);
                animatedLowerCap = Random.Range(0f, lowerRandomRange);
            }
            else if (animatedLerp <= animatedLowerCap)
            {
                animatedIncrement = Random.Range(1f - randomSpeed, 1f + randomSpeed);
                animatedUpperCap = Random.Range(1f - upperRandomRange, 1f);
            }
            yield return null;
        }
    }

    /// <summary>The combined tint of every registered light at a point, and whether an animated one reaches it.</summary>
    public static void GetColorsForPosition(Vector3 inPosition, out Color outMultiplier, out bool outAnimated)
    {
        outMultiplier = Color.white;
        outAnimated = false;
        var lights = activeInScene;
        for (int i = lights.Count - 1; i >= 0; i--)
        {
            var light = lights[i];
            if (!light.IsAlive())
            {
                lights.RemoveAt(i);
                continue;
            }
            float radius = light.transform.localScale.X;
            float distance = Vector3.Distance(inPosition, light.transform.position);
            if (distance > radius + light.falloff) continue;
            float t = light.falloff > 0f
                ? 1f - (Math.Clamp(distance, radius, radius + light.falloff) - radius) / light.falloff
                : 1f;
            outMultiplier *= Color.Lerp(Color.white, light.FinalColor, t);
            if (light.animated) outAnimated = true;
        }
    }
}
