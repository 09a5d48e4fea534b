using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The suns of ordinary rows and jump arches: plain records in one list, drawn by a coin particle system
/// and, on better devices, a glow system. The level generator adds coins and arches; each frame the
/// controller collects the coins near the player, pulls them in while the magnet runs, splits them in two
/// while the multiplier runs, grants each collected sun and plays the coin sounds. It moves with the track
/// root, unrotated and unscaled, so coins kept in its local space scroll with the track.
/// </summary>
public class CoinParticleController : Behaviour
{
    /// <summary>Entries of each particle array, and so the most coins alive at once.</summary>
    public const int MaxCoins = 500;
    public const float CoinStartSize = 1.5f;
    public const float GlowStartSize = 1.25f;
    /// <summary>Coins are collected within 1.5 units of a point this far above the player.</summary>
    public const float TargetHeight = 0.625f;
    public const float CollectDistanceSqr = 2.25f;
    public const float ArchJumpHeight = 3.3f;
    public const float ArchJumpDistanceFactor = 0.6f;
    public const float ArchMinRunSpeed = 25f;
    public const float ChainArchLengthFactor = 0.6f;
    public const float DefaultCoinSpacing = 5f;
    public const float CloneSplitSeconds = 0.5f;
    public const float CloneShrinkSeconds = 0.25f;
    public const float ClonedSize = 1f;
    public static readonly Vector3 CloneSplit = new(0.5f, 0.2f, 0f);

    /// <summary>One coin: where it is in the controller's space, its size, and what happened to it.</summary>
    public sealed class ParticleCoin
    {
        public Vector3 position;
        public float size = CoinStartSize;
        public bool isMagnetized;
        public bool isClone;
        public bool hasBeenCloned;

        // The split tweens write through these; made once per record, which the controller reuses.
        internal readonly Func<float> getSize;
        internal readonly Action<float> setSize;
        internal readonly Func<Vector3> getPosition;
        internal readonly Action<Vector3> setPosition;

        public ParticleCoin()
        {
            getSize = () => size;
            setSize = v => size = v;
            getPosition = () => position;
            setPosition = v => position = v;
        }

        internal void Reset(Vector3 inPosition)
        {
            position = inPosition;
            size = CoinStartSize;
            isMagnetized = isClone = hasBeenCloned = false;
        }
    }

    public ParticleSystem? _coinParticleSystem;
    public ParticleSystem? _glowParticleSystem;
    public float _rotationSpeed = 100f;
    public float _rotationOffsetFactor = 1f;
    public float _glowOffset = 1f;
    public float _glowScale = 0.5f;
    [NonSerialized] public List<ParticleCoin> _activeCoins = new(MaxCoins);
    [NonSerialized] public Particle[]? _coinParticles;
    [NonSerialized] public Particle[]? _glowParticles;
    [NonSerialized] public float _currentRotation;
    [NonSerialized] public float _magnetPullRange = 25f;
    [NonSerialized] public float _magnetPullSpeed = 5f;
    [NonSerialized] public float _multiplierRange = 60f;
    [NonSerialized] public CurrencyCollectedMessage _singleCoinMessage = new(1);
    [NonSerialized] public float _nextCoinZPos;
    [NonSerialized] public int _chainCount;
    [NonSerialized] public int _coinsCollectedThisFrame;

    // Records of coins that left the list, handed out again by the next add.
    [NonSerialized] private readonly Stack<ParticleCoin> _spare = new(MaxCoins);
    [NonSerialized] private bool _glowShown;
    [NonSerialized] private bool _overflowLogged;

    public IReadOnlyList<ParticleCoin> ActiveCoins => _activeCoins;
    public int ChainCount => _chainCount;
    public float NextCoinZPos => _nextCoinZPos;
    public int CoinsCollectedThisFrame => _coinsCollectedThisFrame;
    public float MagnetPullRange => _magnetPullRange;
    public float MagnetPullSpeed => _magnetPullSpeed;
    public float MultiplierRange => _multiplierRange;

    protected override void Start()
    {
        _coinParticles = new Particle[MaxCoins];
        _glowParticles = new Particle[MaxCoins];
        for (int i = 0; i < MaxCoins; i++)
        {
            _coinParticles[i] = new Particle { startSize = CoinStartSize, startColor = Color.white, rotation3D = new Vector3(270f, 0f, 0f) };
            _glowParticles[i] = new Particle { startSize = GlowStartSize, startColor = Color.white };
        }
        // The coin records are made with the particles: a coin is added for every sun the track places.
        while (_spare.Count + _activeCoins.Count < MaxCoins) _spare.Push(new ParticleCoin());
        if (PowerupChartData.instance != null)
        {
            if (PowerupChartData.GetDefWithDefID(PowerupDefDefines.MAGNET, false) is { } magnet)
            {
                _magnetPullRange = magnet.Var1;
                _magnetPullSpeed = magnet.Var2;
            }
            if (PowerupChartData.GetDefWithDefID(PowerupDefDefines.MULTIPLIER, false) is { } multiplier) _multiplierRange = multiplier.Var1;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _currentRotation += _rotationSpeed * dt;
        CollisionPass(dt);
        ParticlePass();
    }

    // ---------------------------------------------------------------- adding and clearing

    /// <summary>Appends one coin at a world position.</summary>
    public void AddCoin(Vector3 inPosition) => Append(transform.InverseTransformPoint(inPosition));

    /// <summary>
    /// Appends the coins of one jump arch over the base position: anchored at the take-off point or centred
    /// on the base; a chain arch is as long as a jump at the top speed.
    /// </summary>
    public void AddCoinArch(Vector3 inBase, bool inChainArch, bool inAnchorAtStart, float inArcEndHeight, float inCoinSpacing)
    {
        float spacing = inCoinSpacing > 0f ? inCoinSpacing : DefaultCoinSpacing;
        float v = ArchRunSpeed();
        float h = ArchJumpHeight;
        float d = ArchJumpDistanceFactor * v;
        float half = d * 0.5f;
        float l0 = inChainArch ? ChainArchLengthFactor * GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPEED_END, ArchMinRunSpeed) : d;

        if (inAnchorAtStart)
        {
            float landing = inBase.Y - inArcEndHeight;
            // A landing above the base has no offset on the jump's way down: it lands at the apex.
            float g = landing > 0f ? half * MathF.Sqrt(h * landing) / MathF.Sqrt(h) : 0f;
            float length = g - half + l0;
            int n = CoinsOver(length, spacing);
            int count = n % 2 != 0 ? n : n + 1;
            if (count <= 1 || !(length > 0f))
            {
                AddCoin(new Vector3(inBase.X, inBase.Y + h, inBase.Z + half));
                return;
            }
            float step = length / (count - 1);
            for (int k = 0; k < count; k++)
            {
                float c = step * k - half;
                float floor = c <= 0f ? 0f : inArcEndHeight - inBase.Y;
                float height = MathF.Max(ArcHeight(c, h, half), floor);
                AddCoin(new Vector3(inBase.X, inBase.Y + height, inBase.Z + c + half));
            }
            return;
        }

        int m = CoinsOver(l0, spacing);
        if (m % 2 == 0) m = inChainArch ? m - 1 : m + 1;
        if (m <= 1)
        {
            AddCoin(new Vector3(inBase.X, inBase.Y + h, inBase.Z));
            return;
        }
        for (int k = 0; k < m; k++)
        {
            float b = l0 / (m - 1) * k - l0 * 0.5f;
            AddCoin(new Vector3(inBase.X, inBase.Y + MathF.Max(0f, ArcHeight(b, h, half)), inBase.Z + b));
        }
    }

    /// <summary>Removes every coin at once, granting nothing.</summary>
    public void ClearCoins()
    {
        for (int i = _activeCoins.Count - 1; i >= 0; i--) Release(_activeCoins[i]);
        _activeCoins.Clear();
        _overflowLogged = false;
    }

    // Spacings needed to cover the length, rounded up; float noise (0.6 x 25 is a hair over 15) must not add one.
    private static int CoinsOver(float inLength, float inSpacing) => (int)MathF.Ceiling(inLength / inSpacing - 1e-4f);

    private static float ArcHeight(float inX, float inHeight, float inHalfDistance) => inHeight * (1f - inX * inX / (inHalfDistance * inHalfDistance));

    // The track's target speed, but never below the start speed with the player's vehicle.
    private static float ArchRunSpeed()
    {
        var game = FrolixGameManager.instance;
        float extra = game?.player?.Vehicle?.VehicleDef is { } vehicle ? vehicle.ExtraStartSpeed : 0f;
        float target = game != null && game.tileMover.IsAlive() ? game.tileMover!.TargetSpeed : 0f;
        return MathF.Max(target, ArchMinRunSpeed + extra);
    }

    private ParticleCoin? Append(Vector3 inLocalPosition)
    {
        if (_activeCoins.Count >= MaxCoins)
        {
            // The particle arrays hold no more: the coin is left out.
            if (!_overflowLogged)
            {
                _overflowLogged = true;
                Dbg.LogWarning("Coin particles: more than " + MaxCoins + " coins at once; the extra coins are dropped");
            }
            return null;
        }
        var coin = _spare.Count > 0 ? _spare.Pop() : new ParticleCoin();
        coin.Reset(inLocalPosition);
        _activeCoins.Add(coin);
        return coin;
    }

    private void RemoveAt(int inIndex)
    {
        var coin = _activeCoins[inIndex];
        _activeCoins.RemoveAt(inIndex);
        Release(coin);
    }

    private void Release(ParticleCoin inCoin)
    {
        // A split still running must not write into the record once it serves another coin.
        if (inCoin.isClone || inCoin.hasBeenCloned) TweenManager.Kill(inCoin);
        _spare.Push(inCoin);
    }

    // ---------------------------------------------------------------- the frame

    private void CollisionPass(float inDeltaTime)
    {
        _coinsCollectedThisFrame = 0;
        var game = FrolixGameManager.instance;
        var player = game?.player;
        if (game == null || !player.IsAlive()) return;

        var c = transform.position;
        var p = player!.transform.position;
        var target = new Vector3(p.X - c.X, p.Y - c.Y + TargetHeight, p.Z - c.Z);
        var powerUps = game.powerUps.IsAlive() ? game.powerUps : null;
        bool magnet = powerUps != null && powerUps.VerifyPowerup(PowerupType.MAGNET);
        bool multiplier = powerUps != null && powerUps.VerifyPowerup(PowerupType.MULTIPLIER);
        float trackSpeed = game.tileMover.IsAlive() ? game.tileMover!.Speed : 0f;
        float pullSpeed = trackSpeed + _magnetPullSpeed;
        // Once the controller has passed the player the coins must also outrun the track.
        if (c.Z < 0f) pullSpeed += trackSpeed;
        float pullStep = pullSpeed * inDeltaTime;
        float destroyZ = game.levelGenerator.IsAlive() ? -game.levelGenerator!.DestroyTileDistance : float.NegativeInfinity;
        float pull = _magnetPullRange, range = _multiplierRange;

        var coins = _activeCoins;
        int i = 0;
        while (i < coins.Count)
        {
            var coin = coins[i];
            float dz = coin.position.Z - target.Z;
            if (multiplier && !coin.isClone && !coin.hasBeenCloned && -range < dz && dz < range) Clone(coin);
            if (!(-pull < dz && dz < pull))
            {
                if (coin.position.Z + c.Z < destroyZ) RemoveAt(i);
                else i++;
                continue;
            }
            if (Vector3.DistanceSquared(coin.position, target) < CollectDistanceSqr)
            {
                Collect(i);
                _coinsCollectedThisFrame++;
                continue;
            }
            if (!magnet && !coin.isMagnetized)
            {
                i++;
                continue;
            }
            if (!coin.isMagnetized)
            {
                coin.isMagnetized = true;
                FrolixAudioManager.PlayMagnetize();
            }
            coin.position = MoveTowards(coin.position, target, pullStep);
            i++;
        }

        int n = _coinsCollectedThisFrame;
        if (n == 0) return;
        if (n > 5 && magnet) FrolixAudioManager.PlayCoinHorde();
        else FrolixAudioManager.Coin(transform, true, multiplier, _chainCount);
    }

    private void Collect(int inIndex)
    {
        var coin = _activeCoins[inIndex];
        UserInfoManager.instance?.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Pickup, "", false);
        CoreMessageManager.SendMessage(FrolixEventID.OnCoinsCollected, _singleCoinMessage);
        float z = coin.position.Z;
        _chainCount = z == _nextCoinZPos ? _chainCount + 1 : 0;
        for (int j = inIndex + 1; j < _activeCoins.Count; j++)
        {
            var next = _activeCoins[j];
            if (next.position.Z > z && !next.isClone)
            {
                _nextCoinZPos = next.position.Z;
                break;
            }
        }
        RemoveAt(inIndex);
    }

    // The coin and a new twin split sideways and a little up while both shrink to their normal size.
    private void Clone(ParticleCoin inCoin)
    {
        inCoin.hasBeenCloned = true;
        var twin = Append(inCoin.position);
        if (twin == null) return;
        twin.isClone = true;
        Split(inCoin, CloneSplit);
        Split(twin, new Vector3(-CloneSplit.X, CloneSplit.Y, CloneSplit.Z));
    }

    private static void Split(ParticleCoin inCoin, Vector3 inBy)
    {
        TweenManager.To(inCoin.getSize, inCoin.setSize, ClonedSize, CloneShrinkSeconds).SetTarget(inCoin).SetRecyclable();
        TweenManager.To(inCoin.getPosition, inCoin.setPosition, inBy, CloneSplitSeconds).SetRelative().SetTarget(inCoin).SetRecyclable();
    }

    private static Vector3 MoveTowards(Vector3 inFrom, Vector3 inTo, float inMaxStep)
    {
        var delta = inTo - inFrom;
        float distance = delta.Length();
        if (distance <= inMaxStep || distance == 0f) return inTo;
        return inFrom + delta / distance * inMaxStep;
    }

    private void ParticlePass()
    {
        var coinParticles = _coinParticles;
        var glowParticles = _glowParticles;
        if (coinParticles == null || glowParticles == null) return;
        int n = _activeCoins.Count;
        bool glow = CorePlatformManager.DeviceQuality >= DeviceQualityLevel.High;
        float spin = _currentRotation, offset = _rotationOffsetFactor, glowOffset = _glowOffset, glowScale = _glowScale;
        for (int i = 0; i < n; i++)
        {
            var coin = _activeCoins[i];
            var at = coin.position;
            ref var particle = ref coinParticles[i];
            particle.position = at;
            particle.startSize = coin.size;
            particle.rotation3D = new Vector3(90f, spin + at.Z * offset, 0f);
            if (!glow) continue;
            ref var halo = ref glowParticles[i];
            halo.position = new Vector3(at.X, at.Y, at.Z + glowOffset);
            halo.startSize = glowScale * coin.size;
        }
        if (_coinParticleSystem.IsAlive()) _coinParticleSystem!.SetParticles(coinParticles, n);
        if (!_glowParticleSystem.IsAlive()) return;
        if (glow)
        {
            _glowParticleSystem!.SetParticles(glowParticles, n);
            _glowShown = true;
        }
        else if (_glowShown)
        {
            // Below High the glow pass stops; its last halos must not stay behind on the track.
            _glowParticleSystem!.SetParticles(glowParticles, 0);
            _glowShown = false;
        }
    }
}
