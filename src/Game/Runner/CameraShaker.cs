namespace Critterfold;

/// <summary>
/// Fire-and-forget shakes of the object it sits on: each shake fades in, then out, and moves the object's
/// local position by smooth noise around where it would be. The offset it added last frame is taken off
/// before the next one is put on, so whatever else moves the object is not disturbed.
/// </summary>
public sealed class CameraShaker : Behaviour
{
    private struct Shake
    {
        public float magnitude, roughness, fadeIn, fadeOut, age, seed;
    }

    private readonly Shake[] _shakes = new Shake[8];
    private int _count;
    private Vector3 _applied;
    private float _noiseTime;

    /// <summary>Shakes running now.</summary>
    public int ActiveShakes => _count;

    /// <summary>The offset added to the local position this frame.</summary>
    public Vector3 CurrentOffset => _applied;

    /// <summary>Starts one shake; the oldest is dropped when eight are running.</summary>
    public void ShakeOnce(float inMagnitude, float inRoughness, float inFadeInTime, float inFadeOutTime)
    {
        if (_count == _shakes.Length)
        {
            Array.Copy(_shakes, 1, _shakes, 0, _count - 1);
            _count--;
        }
        _shakes[_count++] = new Shake
        {
            magnitude = inMagnitude, roughness = inRoughness, fadeIn = Math.Max(inFadeInTime, 0f), fadeOut = Math.Max(inFadeOutTime, 0f),
            seed = Random.Range(0f, 100f),
        };
    }

    protected override void LateUpdate()
    {
        var t = transform;
        var local = t.localPosition - _applied;
        _applied = Vector3.Zero;
        float dt = Time.deltaTime;
        _noiseTime += dt;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var s = ref _shakes[i];
            s.age += dt;
            float fade = Strength(s);
            if (fade <= 0f && s.age >= s.fadeIn)
            {
                Array.Copy(_shakes, i + 1, _shakes, i, _count - i - 1);
                _count--;
                continue;
            }
            float p = _noiseTime * s.roughness + s.seed;
            _applied += new Vector3(Noise(p), Noise(p + 31.7f), Noise(p + 67.3f) * 0.5f) * (s.magnitude * fade * 0.1f);
        }
        t.localPosition = local + _applied;
    }

    private static float Strength(in Shake s)
    {
        if (s.age < s.fadeIn) return s.age / s.fadeIn;
        if (s.fadeOut <= 0f) return 0f;
        return Math.Max(0f, 1f - (s.age - s.fadeIn) / s.fadeOut);
    }

    // Smooth noise in [-1, 1]: a few incommensurate sines.
    private static float Noise(float x) => (MathF.Sin(x * 1.7f) + MathF.Sin(x * 2.9f + 1.3f) * 0.6f + MathF.Sin(x * 4.3f + 2.1f) * 0.3f) / 1.9f;
}
