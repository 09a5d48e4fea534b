namespace Critterfold.Engine.Particles;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 1, Cone = 4 }

/// <summary>
/// Emits particles from its object: the main settings give each new particle its colour, size, speed
/// and life; the emission settings say how many come over time and in bursts; the shape spreads where
/// they start and where they fly; colour and size over lifetime change them as they age. The particle
/// step moves and ages them once a frame (headless too); the <see cref="ParticleSystemRenderer"/> on the
/// same object draws them. <see cref="SetParticles"/> hands the system a set of particles its owner
/// manages (positions in the simulation space).
/// </summary>
public sealed class ParticleSystem : Component
{
    [SerializeField] private MainModule _main = new();
    [SerializeField] private EmissionModule _emission = new();
    [SerializeField] private ShapeModule _shape = new();
    [SerializeField] private ColorOverLifetimeModule _colorOverLifetime = new();
    [SerializeField] private SizeOverLifetimeModule _sizeOverLifetime = new();
    private readonly ParticleRegistry _registry;
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing, _emitting, _wasActive, _sized;
    private float _time, _rateCarry;
    private int[] _burstsFired = Array.Empty<int>();

    private ParticleSystem()
    {
        _registry = ParticleRegistry.Current;
        _registry.systems.Add(this);
    }

    public MainModule main => _main;
    public EmissionModule emission => _emission;
    public ShapeModule shape => _shape;
    public ColorOverLifetimeModule colorOverLifetime => _colorOverLifetime;
    public SizeOverLifetimeModule sizeOverLifetime => _sizeOverLifetime;

    /// <summary>Live particles.</summary>
    public int particleCount => _count;

    /// <summary>Playing: emitting, or a finished cycle whose particles are still alive.</summary>
    public bool isPlaying => _playing;

    public bool isEmitting => _playing && _emitting;

    /// <summary>Not playing and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float time { get => _time; set => _time = Math.Max(0f, value); }

    /// <summary>Starts playing from the start of a cycle (a system already emitting goes on), with the particle systems below it when asked; live particles stay.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static ps =>
    {
        if (!ps._playing || !ps._emitting) ps.Restart(keepParticles: true);
    });

    /// <summary>Stops emitting; particles already out stay until they die.</summary>
    public void Stop(bool withChildren = true) => ForEach(withChildren, static ps => ps._playing = false);

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps._count = 0);

    private void Restart(bool keepParticles)
    {
        if (!keepParticles) _count = 0;
        if (!_playing || !_emitting) { _time = 0f; _rateCarry = 0f; Array.Clear(_burstsFired); }
        _playing = true;
        _emitting = true;
        // Room for the steady state up front, so a playing system does not grow its buffer mid-run.
        ReserveSteadyState();
    }

    // Rate times the longest life, plus every burst at its largest, plus some slack.
    private int SteadyCount()
    {
        float rate = Math.Max(_emission.rateOverTime.constantMax, _emission.rateOverTime.mode == ParticleSystemCurveMode.Curve ? _emission.rateOverTime.curveMultiplier : 0f);
        float life = Math.Max(_main.startLifetime.constantMax, _main.startLifetime.mode == ParticleSystemCurveMode.Curve ? _main.startLifetime.curveMultiplier : 0f);
        double n = Math.Max(0f, rate) * Math.Max(0f, life) * 1.25 + 8;
        foreach (var b in _emission.bursts) n += Math.Max(b.minCount, b.maxCount) * Math.Max(1, Math.Min(b.cycleCount <= 0 ? 4 : b.cycleCount, 4));
        return (int)Math.Min(n, int.MaxValue / 2);
    }

    /// <summary>Emits <paramref name="count"/> particles at once from the shape, playing or not, up to the main module's maximum.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        int room = Math.Max(0, _main.maxParticles - _count);
        count = Math.Min(count, room);
        if (count == 0) return;
        EnsureCapacity(_count + count);
        var t = transform;
        bool world = _main.simulationSpace == ParticleSystemSimulationSpace.World;
        var rotation = t.rotation;
        var origin = t.position;
        float progress = _main.duration > 0f ? Math.Clamp(_time / _main.duration, 0f, 1f) : 0f;
        for (int i = 0; i < count; i++)
        {
            _shape.Sample(out var offset, out var direction);
            if (world)
            {
                offset = origin + Vector3.Transform(offset * t.lossyScale, rotation);
                direction = Vector3.Transform(direction, rotation);
            }
            float life = _main.startLifetime.Evaluate(progress, Draw(_main.startLifetime.mode));
            _particles[_count++] = new Particle
            {
                position = offset,
                velocity = direction * _main.startSpeed.Evaluate(progress, Draw(_main.startSpeed.mode)),
                startColor = _main.startColor.Evaluate(progress, _main.startColor.mode == ParticleSystemGradientMode.TwoColors ? Random.value : progress),
                startSize = _main.startSize.Evaluate(progress, Draw(_main.startSize.mode)),
                startLifetime = life,
                remainingLifetime = life,
            };
        }
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        int n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="particles"/> (all of them when negative), up to the maximum.</summary>
    public void SetParticles(Particle[] particles, int size = -1)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = size < 0 ? particles.Length : Math.Min(size, particles.Length);
        n = Math.Min(n, Math.Max(0, _main.maxParticles));
        EnsureCapacity(n);
        Array.Copy(particles, _particles, n);
        _count = n;
    }

    internal ReadOnlySpan<Particle> liveParticles => _particles.AsSpan(0, _count);

    private void Size()
    {
        _sized = true;
        ReserveSteadyState();
        if (_burstsFired.Length != _emission.bursts.Length) Array.Resize(ref _burstsFired, _emission.bursts.Length);
    }

    private void ReserveSteadyState() => EnsureCapacity(Math.Min(_main.maxParticles, SteadyCount()));

    private void EnsureCapacity(int n)
    {
        if (_particles.Length < n) Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    /// <summary>
    /// One frame of the particle step: a system whose object was switched on starts again when it plays
    /// on awake; a playing one emits by rate and bursts; every particle moves, falls and ages, and dies at
    /// the end of its life.
    /// </summary>
    internal void Simulate(float dt)
    {
        // Room for the steady state from the first step, switched on or not: an effect that waits switched off in the
        // level (a catch's dust) makes nothing when it first plays in the run.
        if (!_sized) Size();
        if (!gameObject.activeInHierarchy) { _wasActive = false; return; }
        if (!_wasActive)
        {
            _wasActive = true;
            if (_main.playOnAwake) { _playing = false; Restart(keepParticles: false); }
        }
        if (dt <= 0f) return;

        if (_playing && _emitting) Advance(dt);
        Age(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Advance(float dt)
    {
        float duration = Math.Max(_main.duration, 0.0001f);
        float start = _time, end = _time + dt;
        if (_emission.enabled)
        {
            _rateCarry += Math.Max(0f, _emission.rateOverTime.Evaluate(Math.Clamp(start / duration, 0f, 1f), Random.value)) * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
        }
        FireBursts(Math.Min(end, duration));
        if (end < duration) { _time = end; return; }
        if (!_main.loop) { _time = duration; _emitting = false; return; }
        // A new cycle: bursts come again; a long frame may cross into it.
        _time = end - duration * MathF.Floor(end / duration);
        Array.Clear(_burstsFired);
        FireBursts(_time);
    }

    // Fires every burst repeat of this cycle due by the cycle time "to" that has not fired yet (a burst at 0 fires on the first frame).
    private void FireBursts(float to)
    {
        if (!_emission.enabled) return;
        var bursts = _emission.bursts;
        if (_burstsFired.Length != bursts.Length) Array.Resize(ref _burstsFired, bursts.Length);
        for (int i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            int cycles = b.cycleCount <= 0 ? int.MaxValue : b.cycleCount;
            float interval = Math.Max(b.repeatInterval, 0.0001f);
            while (_burstsFired[i] < cycles)
            {
                float at = b.time + _burstsFired[i] * interval;
                if (at > to) break;
                _burstsFired[i]++;
                int lo = Math.Min(b.minCount, b.maxCount), hi = Math.Max(b.minCount, b.maxCount);
                Emit(lo == hi ? lo : Random.Range(lo, hi + 1));
            }
        }
    }

    private void Age(float dt)
    {
        var gravity = Physics.Physics.gravity * _main.gravityModifier.Evaluate(0f, 0.5f) * dt;
        if (_main.simulationSpace == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(transform.rotation));
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            ref var p = ref _particles[r];
            if (p.startLifetime > 0f)
            {
                p.remainingLifetime -= dt;
                if (p.remainingLifetime <= 0f) continue;
                p.velocity += gravity;
                p.position += p.velocity * dt;
            }
            if (w != r) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    /// <summary>The colour a particle is drawn with: its start colour times the colour over its lifetime.</summary>
    internal Color CurrentColor(in Particle p)
    {
        if (!_colorOverLifetime.enabled || p.startLifetime <= 0f) return p.startColor;
        var c = _colorOverLifetime.color.Evaluate(Age01(p), Age01(p));
        return new Color(p.startColor.r * c.r, p.startColor.g * c.g, p.startColor.b * c.b, p.startColor.a * c.a);
    }

    /// <summary>The size a particle is drawn at: its start size times the size over its lifetime.</summary>
    internal float CurrentSize(in Particle p)
    {
        if (!_sizeOverLifetime.enabled || p.startLifetime <= 0f) return p.startSize;
        return p.startSize * _sizeOverLifetime.size.Evaluate(Age01(p), 0.5f);
    }

    private static float Age01(in Particle p) => Math.Clamp(1f - p.remainingLifetime / p.startLifetime, 0f, 1f);

    // Constant settings draw nothing from the shared random stream.
    private static float Draw(ParticleSystemCurveMode mode) => mode == ParticleSystemCurveMode.TwoConstants ? Random.value : 0f;

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        // The walk's list is reused (a coin's sparkle plays many times a second); a nested walk takes its own.
        var list = _walkList ?? new List<ParticleSystem>();
        _walkList = null;
        try
        {
            gameObject.GetComponentsInChildren(true, list);
            foreach (var ps in list) action(ps);
        }
        finally
        {
            list.Clear();
            _walkList = list;
        }
    }

    [ThreadStatic] private static List<ParticleSystem>? _walkList;

    protected override void OnObjectDestroyed() => _registry.systems.Remove(this);

    /// <summary>The settings every new particle starts from, and the system's cycle.</summary>
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Length of one cycle in seconds.</summary>
        public float duration = 5f;
        public bool loop = true;
        /// <summary>Starts playing when its object is switched on (content sets it; systems made in code start stopped).</summary>
        public bool playOnAwake;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        public MinMaxGradient startColor = Color.white;
        /// <summary>Multiplies the physics gravity; 0 lets particles fly straight.</summary>
        public MinMaxCurve gravityModifier = 0f;
        /// <summary>World: particles stay where they were emitted; Local: they move with the object.</summary>
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
        public int maxParticles = 1000;
    }

    /// <summary>How many particles come out: a rate over time plus timed bursts.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second.</summary>
        public MinMaxCurve rateOverTime = 10f;

        [SerializeField] private Burst[] _bursts = Array.Empty<Burst>();

        internal Burst[] bursts => _bursts;

        /// <summary>The number of bursts; setting it keeps the first ones and adds empty ones.</summary>
        public int burstCount
        {
            get => _bursts.Length;
            set => Array.Resize(ref _bursts, Math.Max(0, value));
        }

        /// <summary>Copies the bursts, in order, into <paramref name="bursts"/>; returns how many were copied.</summary>
        public int GetBursts(Burst[] bursts)
        {
            int n = Math.Min(bursts.Length, _bursts.Length);
            Array.Copy(_bursts, bursts, n);
            return n;
        }

        public void SetBursts(Burst[] bursts) => _bursts = (Burst[])bursts.Clone();

        public void SetBursts(Burst[] bursts, int size)
        {
            _bursts = new Burst[Math.Clamp(size, 0, bursts.Length)];
            Array.Copy(bursts, _bursts, _bursts.Length);
        }

        public Burst GetBurst(int index) => _bursts[index];

        public void SetBurst(int index, Burst burst) => _bursts[index] = burst;
    }

    /// <summary>Where new particles start and which way they fly. Off: from the object's origin along its forward axis.</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Cone half-angle in degrees.</summary>
        public float angle = 25f;
        public float radius = 1f;

        internal void Sample(out Vector3 position, out Vector3 direction)
        {
            if (!enabled) { position = Vector3.Zero; direction = Vector3.UnitZ; return; }
            switch (shapeType)
            {
                case ParticleSystemShapeType.Sphere:
                case ParticleSystemShapeType.Hemisphere:
                {
                    float z = Random.Range(-1f, 1f), a = Random.Range(0f, MathF.PI * 2f), ring = MathF.Sqrt(Math.Max(0f, 1f - z * z));
                    var d = new Vector3(ring * MathF.Cos(a), ring * MathF.Sin(a), z);
                    if (shapeType == ParticleSystemShapeType.Hemisphere && d.Z < 0f) d.Z = -d.Z;
                    direction = d;
                    position = d * (radius * Random.value);
                    return;
                }
                default:
                {
                    // A point on the base disc flies out along its own slant of the cone.
                    var disc = Random.insideUnitCircle;
                    float slant = MathF.Tan(Math.Clamp(angle, 0f, 89.9f) * Mathf.Deg2Rad);
                    position = new Vector3(disc.X * radius, disc.Y * radius, 0f);
                    direction = Vector3.Normalize(new Vector3(disc.X * slant, disc.Y * slant, 1f));
                    return;
                }
            }
        }
    }

    /// <summary>Tints each particle by a colour taken at its age (0 at birth, 1 at death).</summary>
    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public MinMaxGradient color = Color.white;
    }

    /// <summary>Scales each particle by a value taken at its age (0 at birth, 1 at death).</summary>
    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public MinMaxCurve size = 1f;
    }
}
