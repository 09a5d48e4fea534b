namespace Critterfold.Engine.Particles;

/// <summary>
/// Emits particles from its object's position: the main settings give each new particle its colour,
/// size, speed and life; the emission settings say how many come over time and in bursts. This holds
/// the settings, the play state and the live particles; moving and ageing them belongs to the
/// particle step, and drawing them to the <see cref="ParticleSystemRenderer"/> on the same object.
/// </summary>
public sealed class ParticleSystem : Component
{
    [SerializeField] private MainModule _main = new();
    [SerializeField] private EmissionModule _emission = new();
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;

    public MainModule main => _main;
    public EmissionModule emission => _emission;

    /// <summary>Live particles.</summary>
    public int particleCount => _count;

    public bool isPlaying => _playing;

    /// <summary>Not playing and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;

    /// <summary>Starts (or resumes) playing, with the particle systems below it when asked.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static ps => ps._playing = true);

    /// <summary>Stops emitting; particles already out stay until they die.</summary>
    public void Stop(bool withChildren = true) => ForEach(withChildren, static ps => ps._playing = false);

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps._count = 0);

    /// <summary>Emits <paramref name="count"/> particles at once at the object's position, playing or not, up to the main module's maximum.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        int room = Math.Max(0, _main.maxParticles - _count);
        count = Math.Min(count, room);
        if (count == 0) return;
        if (_particles.Length < _count + count) Array.Resize(ref _particles, Math.Max(_count + count, _particles.Length * 2));
        var t = transform;
        Vector3 position = t.position, direction = t.forward;
        for (int i = 0; i < count; i++)
        {
            float life = _main.startLifetime.Evaluate(Draw(_main.startLifetime.mode));
            _particles[_count++] = new Particle
            {
                position = position,
                velocity = direction * _main.startSpeed.Evaluate(Draw(_main.startSpeed.mode)),
                startColor = _main.startColor.Evaluate(_main.startColor.mode == ParticleSystemGradientMode.Color ? 0f : Random.value),
                startSize = _main.startSize.Evaluate(Draw(_main.startSize.mode)),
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

    // Constant settings draw nothing from the shared random stream.
    private static float Draw(ParticleSystemCurveMode mode) => mode == ParticleSystemCurveMode.Constant ? 0f : Random.value;

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (var ps in gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) action(ps);
    }

    /// <summary>The settings every new particle starts from, and the system's cycle.</summary>
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Length of one cycle in seconds.</summary>
        public float duration = 5f;
        public bool loop = true;
        public bool playOnAwake = true;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        public MinMaxGradient startColor = Color.white;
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
}
