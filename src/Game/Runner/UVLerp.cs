/*
 * Runs a timer down and up between time and zero, and in each update turns it into an eased blend
 * of two offsets, written to the chosen material while the renderer is enabled.
 */
namespace Critterfold;

/// <summary>Moves one texture of one of the object's materials back and forth between two offsets with a smooth step.</summary>
public class UVLerp : Behaviour
{
    public int materialIndex;
    public Vector2 uvAnimationRateMin = Vector2.Zero;
    public Vector2 uvAnimationRateMax = new(0f, 0.7f);
    public string textureName = "_MainTex";
    public float time = 1f;
    public Vector2 uvOffset;
    private float _timer;
    private bool _lerpOut;
    private Renderer? _renderer;
    private Material?[]? _materials;

    protected override void Start()
    {
        _timer = time;
        _renderer = GetComponent<Renderer>();
        if (_renderer.IsAlive()) _materials = _renderer!.materials;
    }

    protected override void Update()
    {
        if (!_renderer.IsAlive() || !_renderer!.enabled || _materials == null) return;
        float dt = Time.deltaTime;
        if (_lerpOut)
        {
            _timer += dt;
            if (_timer >= time) _lerpOut = false;
        }
        else
        {
            _timer -= dt;
            if (_timer <= 0f) _lerpOut = true;
        }
        // The timer starts full and falls first, so the motion begins at the minimum offset. With
        // time 1 and the timer at 0.25, t is 0.75, w about 0.84 and the default Y offset about
        // 0.59; overshoot at either end is clamped.
        float t = time > 0f ? Mathf.Clamp01((time - _timer) / time) : 1f;
        float w = t * t * (3f - 2f * t);
        uvOffset = uvAnimationRateMin + (uvAnimationRateMax - uvAnimationRateMin) * w;
        if (materialIndex >= 0 && materialIndex < _materials.Length && _materials[materialIndex].IsAlive())
            _materials[materialIndex]!.SetTextureOffset(textureName, uvOffset);
    }
}
