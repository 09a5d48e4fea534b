namespace Critterfold.Engine.Particles;

public enum ParticleSystemCurveMode { Constant = 0, TwoConstants = 3 }

/// <summary>A particle setting that is one constant, or a value between two constants.</summary>
[Serializable]
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin;
    public float constantMax;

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

    /// <summary>The value in constant mode; the same slot as <see cref="constantMax"/>.</summary>
    public float constant { readonly get => constantMax; set => constantMax = value; }

    /// <summary>The value at a 0..1 position between the bounds (the constant in constant mode).</summary>
    public readonly float Evaluate(float lerp) =>
        mode == ParticleSystemCurveMode.Constant ? constantMax : constantMin + (constantMax - constantMin) * lerp;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

public enum ParticleSystemGradientMode { Color = 0, TwoColors = 2 }

/// <summary>A particle colour that is one colour, or one between two colours.</summary>
[Serializable]
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin;
    public Color colorMax;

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

    public readonly Color Evaluate(float lerp) =>
        mode == ParticleSystemGradientMode.Color ? colorMax : Color.LerpUnclamped(colorMin, colorMax, lerp);

    public static implicit operator MinMaxGradient(Color color) => new(color);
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

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float startLifetime;
    public float remainingLifetime;
}
