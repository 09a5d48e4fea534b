using Critterfold.Engine.Animation;

namespace Critterfold.Engine.Particles;

public enum ParticleSystemCurveMode { Constant = 0, Curve = 1, TwoConstants = 3 }

/// <summary>A particle setting that is one constant, a value between two constants, or a curve over a 0..1 time (times a multiplier).</summary>
[Serializable]
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin;
    public float constantMax;
    public AnimationCurve? curve;
    public float curveMultiplier;

    public MinMaxCurve(float constant)
    {
        mode = ParticleSystemCurveMode.Constant;
        constantMin = 0f;
        constantMax = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        mode = ParticleSystemCurveMode.Curve;
        constantMin = 0f;
        constantMax = 0f;
        this.curve = curve;
        curveMultiplier = multiplier;
    }

    /// <summary>The value in constant mode; the same slot as <see cref="constantMax"/>.</summary>
    public float constant { readonly get => constantMax; set => constantMax = value; }

    /// <summary>The value at a 0..1 position between the bounds (the constant in constant mode).</summary>
    public readonly float Evaluate(float lerp) => Evaluate(0f, lerp);

    /// <summary>The value at a 0..1 <paramref name="time"/> (curve mode) or a 0..1 position between the bounds.</summary>
    public readonly float Evaluate(float time, float lerp) => mode switch
    {
        ParticleSystemCurveMode.Constant => constantMax,
        ParticleSystemCurveMode.Curve => curve is null ? curveMultiplier : curve.Evaluate(time) * curveMultiplier,
        _ => constantMin + (constantMax - constantMin) * lerp,
    };

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

public enum ParticleSystemGradientMode { Color = 0, Gradient = 1, TwoColors = 2 }

/// <summary>A particle colour that is one colour, one between two colours, or a gradient over a 0..1 time.</summary>
[Serializable]
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin;
    public Color colorMax;
    public Gradient? gradient;

    public MinMaxGradient(Color color)
    {
        mode = ParticleSystemGradientMode.Color;
        colorMin = Color.white;
        colorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        mode = ParticleSystemGradientMode.TwoColors;
        colorMin = min;
        colorMax = max;
    }

    /// <summary>The colour in single-colour mode; the same slot as <see cref="colorMax"/>.</summary>
    public Color color { readonly get => colorMax; set => colorMax = value; }

    public MinMaxGradient(Gradient gradient)
    {
        mode = ParticleSystemGradientMode.Gradient;
        colorMin = Color.white;
        colorMax = Color.white;
        this.gradient = gradient;
    }

    public readonly Color Evaluate(float lerp) => Evaluate(lerp, lerp);

    /// <summary>The colour at a 0..1 <paramref name="time"/> (gradient mode) or a 0..1 position between the two colours.</summary>
    public readonly Color Evaluate(float time, float lerp) => mode switch
    {
        ParticleSystemGradientMode.Color => colorMax,
        ParticleSystemGradientMode.Gradient => gradient?.Evaluate(time) ?? Color.white,
        _ => Color.LerpUnclamped(colorMin, colorMax, lerp),
    };

    public static implicit operator MinMaxGradient(Color color) => new(color);
    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);
}

[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colour keys and alpha keys over 0..1, blended linearly; before the first key and after the last the end keys hold.</summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField] private GradientColorKey[] _colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    [SerializeField] private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = Sorted(value, static k => k.time);
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = Sorted(value, static k => k.time);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        Color c = Color.white;
        int n = _colorKeys.Length;
        if (n > 0)
        {
            int i = 0;
            while (i < n && _colorKeys[i].time < time) i++;
            if (i == 0) c = _colorKeys[0].color;
            else if (i == n) c = _colorKeys[n - 1].color;
            else
            {
                var a = _colorKeys[i - 1]; var b = _colorKeys[i];
                float span = b.time - a.time;
                c = Color.LerpUnclamped(a.color, b.color, span > 0f ? (time - a.time) / span : 1f);
            }
        }
        float alpha = 1f;
        int m = _alphaKeys.Length;
        if (m > 0)
        {
            int i = 0;
            while (i < m && _alphaKeys[i].time < time) i++;
            if (i == 0) alpha = _alphaKeys[0].alpha;
            else if (i == m) alpha = _alphaKeys[m - 1].alpha;
            else
            {
                var a = _alphaKeys[i - 1]; var b = _alphaKeys[i];
                float span = b.time - a.time;
                alpha = a.alpha + (b.alpha - a.alpha) * (span > 0f ? (time - a.time) / span : 1f);
            }
        }
        return new Color(c.r, c.g, c.b, alpha);
    }

    private static T[] Sorted<T>(T[] keys, Func<T, float> time)
    {
        var copy = (T[])(keys ?? Array.Empty<T>()).Clone();
        Array.Sort(copy, (x, y) => time(x).CompareTo(time(y)));
        return copy;
    }
}

/// <summary>
/// A timed emission of a particle system: at <see cref="time"/> seconds it emits between
/// <see cref="minCount"/> and <see cref="maxCount"/> particles, <see cref="cycleCount"/> times,
/// <see cref="repeatInterval"/> seconds apart.
/// </summary>
[Serializable]
public struct Burst
{
    public float time;
    public short minCount;
    public short maxCount;
    public int cycleCount;
    public float repeatInterval;

    public Burst(float time, short count) : this(time, count, count) { }

    public Burst(float time, short minCount, short maxCount) : this(time, minCount, maxCount, 1, 0.01f) { }

    public Burst(float time, short minCount, short maxCount, int cycleCount, float repeatInterval)
    {
        this.time = time;
        this.minCount = minCount;
        this.maxCount = maxCount;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}

/// <summary>
/// One live particle, in its system's simulation space (world, or the system object's local space).
/// A particle whose <see cref="startLifetime"/> is 0 or less never ages: its owner set it and replaces
/// or clears it.
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    /// <summary>Euler angles in degrees; a billboard turns about its view axis by z.</summary>
    public Vector3 rotation3D;
    public float startLifetime;
    public float remainingLifetime;

    /// <summary>The billboard turn in degrees (z of <see cref="rotation3D"/>).</summary>
    public float rotation { readonly get => rotation3D.Z; set => rotation3D.Z = value; }
}
