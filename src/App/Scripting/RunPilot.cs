using System.Globalization;
using Critterfold.Engine;
using Object = Critterfold.Engine.Object;

namespace Critterfold.App;

/// <summary>What the pilot steers for besides staying alive.</summary>
[Flags]
public enum RunGoal
{
    None = 0,
    Letters = 1,
    PowerUps = 2,
    Stumble = 4,
    Pounce = 8,
    Water = 16,
}

/// <summary>One move of the pilot: a swipe (the arrow keys), a tap on the screen, or nothing this time.</summary>
public enum PilotMove
{
    None,
    Left,
    Right,
    Jump,
    Slide,
    Tap,
}

/// <summary>
/// Plays a run as a child would who looks down the track: at each look it reads what lies ahead in every lane
/// (where each thing is, how high, how fast it comes, whether running into it ends the run or only trips the
/// runner), tries the moves it could make over the next second and a half (a lane change now or a little
/// later, a second one after it, with a jump or a slide whenever something comes that one clears) and makes
/// the first move of the best: one that stays clear of every blocking hit, then one that reaches the goals
/// (letters, power-ups, a chased critter, a small obstacle to stumble on, water while riding). A testing aid:
/// the scripted window and the headless sessions both steer with it, each sending its moves through its own
/// input; it reads only what is on the track ahead, never the game's own decisions.
/// </summary>
public sealed class RunPilot
{
    /// <summary>One look and the plans' step, in game seconds (a look every other frame).</summary>
    private const float Step = 1f / 30f;
    private const int Steps = 45;
    private const float RunnerRadius = 0.5f;
    private const float StandHeight = 1.25f;
    private const float SlideHeight = 1.0f;
    // A hit whose top is this little above the runner's feet is stepped over.
    private const float StepOver = 0.5f;
    private const float JumpTakeOff = 0.3f;
    private const float JumpCooldown = 0.1f;
    private const float LaneChangeRun = 5f;
    private const float SeekAhead = 110f;
    private const float RoomWanted = 20f;
    // A key pressed at a look acts in the frame's update, after that frame's physics has moved the track on.
    private const float Latency = 1f / 60f;

    // What a contact would be.
    private const float Blocked = -1000f, Tripped = -600f, Reached = 500f;
    // Below this a plan meets something it should not.
    private const float Unsafe = -100f;

    /// <summary>Lane changes, jumps, slides and pounces the pilot has made.</summary>
    public int LaneChanges { get; private set; }
    public int Jumps { get; private set; }
    public int Slides { get; private set; }
    public int Pounces { get; private set; }

    /// <summary>The most chased critters seen at once.</summary>
    public int PetsSeen { get; private set; }

    private static FrolixGameManager Game => FrolixGameManager.instance ?? throw new InvalidOperationException("no run level is up");

    private static Runner_Player Player => Game.player!;

    private enum Kind { Hard, Soft, Water, Gap, Pickup }

    // One thing on the track ahead, in the runner's frame: its box now and how fast it comes (units a second).
    private struct Thing
    {
        public Kind Kind;
        public float X0, X1, Y0, Y1, Near, Far, Closing;
        public bool Used;
        public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Kind} x {X0:0.0}..{X1:0.0} y {Y0:0.0}..{Y1:0.0} z {Near:0.0}..{Far:0.0} at {Closing:0}");
    }

    private readonly List<Thing> _things = new();
    private Thing[] _work = new Thing[64];
    private int _count;

    // A plan: up to two lane changes (a direction at a step), with the reflexes doing the rest.
    private readonly record struct Plan(int Dir1, int At1, int Dir2, int At2);

    private readonly List<Plan> _plans = new();
    // The last look's best plan, its steps counted from this look: a timing found once is not lost between the
    // grid's points at the next look.
    private Plan _carry;
    private bool _hasCarry;
    private readonly float[] _x = new float[Steps + 1];
    private readonly bool[] _changing = new bool[Steps + 1];
    private readonly bool[] _pressed = new bool[Steps + 1];

    // What the look saw of the runner and the run.
    private float _x0, _targetX0, _y0, _vy0, _ground, _slideLeft0, _adjusted, _lanePerSecond;
    private int _lane0, _targetLane0, _queued0;
    private bool _air0, _sliding0, _damaged, _riding, _waterproof;
    private float _margin, _marginX, _marginY;
    private float[] _lanes = Array.Empty<float>();
    // Per lane, how far ahead the first thing that stops a runner lies when the plans end.
    private readonly float[] _room = new float[8];
    private RunGoal _goals;
    private int _petLane = -1;

    // The last looks, kept as they were seen and written out only when asked for.
    private readonly record struct Seen(int Distance, int Lane, int Target, float X, Plan Plan, float Value, PilotMove Now, Thing A, Thing B, Thing C);

    private readonly Seen[] _looks = new Seen[30];
    private int _lookCount;

    /// <summary>The pilot's last looks down the track, for failure messages.</summary>
    public string Traced
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            for (int i = Math.Max(0, _lookCount - _looks.Length); i < _lookCount; i++)
            {
                var l = _looks[i % _looks.Length];
                sb.Append(l.Distance).Append(": lane ").Append(l.Lane).Append("->").Append(l.Target).Append(" x ").Append(l.X.ToString("0.0", CultureInfo.InvariantCulture))
                    .Append(" plan ").Append(l.Plan).Append(" value ").Append(l.Value.ToString("0", CultureInfo.InvariantCulture)).Append(" now ").Append(l.Now).Append(" next");
                foreach (var t in new[] { l.A, l.B, l.C })
                    if (t.Closing > 0f) sb.Append(' ').Append(t);
                sb.Append('\n');
            }
            return sb.ToString();
        }
    }

    // The look and the nearest three things that stand in the way.
    private void Trace(Plan inPlan, float inValue, PilotMove inNow)
    {
        Thing a = default, b = default, c = default;
        foreach (var t in _things)
        {
            if (t.Kind == Kind.Pickup || t.Far < -1f) continue;
            if (a.Closing == 0f || t.Near < a.Near) (a, b, c) = (t, a, b);
            else if (b.Closing == 0f || t.Near < b.Near) (b, c) = (t, b);
            else if (c.Closing == 0f || t.Near < c.Near) c = t;
        }
        _looks[_lookCount++ % _looks.Length] = new Seen(Game.CurrentDistance, _lane0, _targetLane0, _x0, inPlan, inValue, inNow, a, b, c);
    }

    /// <summary>What lies just ahead and where the character is, for failure messages.</summary>
    public static string Ahead()
    {
        var pilot = new RunPilot();
        pilot.Look(RunGoal.None);
        return string.Join("; ", pilot._things.Where(t => t.Near < 40f && t.Kind != Kind.Pickup)) + " lane " + Player.CurrentLaneIndex + "->" + Player.TargetLaneIndex
               + " y " + Player.transform.position.Y.ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the pilot can act now: a run is on and the character is on its feet.</summary>
    public static bool CanSteer => FrolixGameManager.instance is { PlayerIsRunning: true } game && !game.IsPaused() && game.player is { Died: false, Pouncing: false };

    /// <summary>One look down the track: the move to make now (at most one).</summary>
    public PilotMove Decide(RunGoal inGoals)
    {
        if (!CanSteer) return PilotMove.None;
        var game = Game;
        var player = Player;
        if (game.tileMover is not { Moving: true } || !player.Running) return PilotMove.None;
        PetsSeen = Math.Max(PetsSeen, game.AISpawner?._aiPets.Count ?? 0);

        // After a stumble any hit ends the run for a while: no second one.
        if (game.tileMover.Damaged) inGoals &= ~RunGoal.Stumble;
        if (!Look(inGoals)) return PilotMove.None;

        var best = Choose(out float value, out var vertical);
        // A chased critter close ahead in this lane, looking round in worry: tap, unless something must be dodged
        // first (the run goes on from here after the catch).
        if (inGoals.HasFlag(RunGoal.Pounce) && !game.tileMover.Damaged && Catchable(player) && value > Unsafe && vertical == PilotMove.None && (best.Dir1 == 0 || best.At1 > 6))
        {
            Pounces++;
            _hasCarry = false;
            return PilotMove.Tap;
        }
        Trace(best, value, vertical);
        Carry(best, value);
        if (best.Dir1 != 0 && best.At1 == 0) return Counted(best.Dir1 < 0 ? PilotMove.Left : PilotMove.Right);
        return Counted(vertical);
    }

    // What is left of a clear plan for the next look, a step later.
    private void Carry(Plan inBest, float inValue)
    {
        _hasCarry = inValue > Unsafe && (inBest.Dir1 != 0 || inBest.Dir2 != 0);
        if (!_hasCarry) return;
        if (inBest.Dir1 != 0 && inBest.At1 > 0)
            _carry = new Plan(inBest.Dir1, inBest.At1 - 1, inBest.Dir2, Math.Max(0, inBest.At2 - 1));
        else if (inBest.Dir2 != 0 && inBest.At2 > inBest.At1)
            _carry = new Plan(inBest.Dir2, inBest.At2 - 1, 0, 0);
        else
            _hasCarry = false;
    }

    // The nearest chased critter, in the runner's lane and close enough to have seen the runner coming.
    private static bool Catchable(Runner_Player inPlayer)
    {
        if (Game.AISpawner is not { } spawner) return false;
        Runner_AI? nearest = null;
        foreach (var pet in spawner._aiPets)
            if (pet.IsAlive() && (nearest == null || pet.ZPosition < nearest.ZPosition)) nearest = pet;
        return nearest != null && nearest.InCatchableRange && nearest.CurrentLaneIndex == inPlayer.CurrentLaneIndex;
    }

    // ---------------------------------------------------------------- looking

    private bool Look(RunGoal inGoals)
    {
        var game = Game;
        var player = Player;
        _goals = inGoals;
        _lanes = game.lanePositions;
        var mover = game.tileMover!;
        float fixedStep = Time.fixedDeltaTime > 0f ? Time.fixedDeltaTime : FrolixGameManager.PlayFixedTimeStep;
        float track = -mover.deltaPos / fixedStep;
        if (track <= 0f) track = mover.Speed * mover.SpeedBoostMultiplier;
        if (track <= 0f) return false;

        var p = player.transform.position;
        _x0 = p.X;
        _y0 = p.Y;
        _lane0 = player.CurrentLaneIndex;
        _targetLane0 = player.TargetLaneIndex;
        _targetX0 = player.TargetLanePos;
        _queued0 = player.QueuedLaneChangeDirection;
        _air0 = !player.OnGround;
        _vy0 = player.Rigidbody?.velocity.Y ?? 0f;
        _ground = player.OnGround ? p.Y : player.GroundPosition.Y > -100f ? MathF.Min(player.GroundPosition.Y, p.Y) : 0f;
        _sliding0 = player.Sliding;
        _slideLeft0 = player.SlidingTime - Latency;
        _adjusted = player.AdjustedTileSpeed > 0f ? player.AdjustedTileSpeed : track;
        float laneGap = _lanes.Length > 1 ? MathF.Abs(_lanes[1] - _lanes[0]) : 4f;
        _lanePerSecond = laneGap / (player.laneChangeDistance > 0f ? player.laneChangeDistance : LaneChangeRun) * _adjusted;
        _damaged = mover.Damaged;
        _riding = player.Vehicle != null;
        _waterproof = player.Vehicle?.VehicleDef?.CanSurviveWater == true;
        // Where the runner will be when a move made now starts to act.
        if (MathF.Abs(_targetX0 - _x0) > 0.01f) _x0 += MathF.Sign(_targetX0 - _x0) * MathF.Min(MathF.Abs(_targetX0 - _x0), _lanePerSecond * Latency);
        if (_air0 && player.Gravity < 0f)
        {
            _y0 += _vy0 * Latency + 0.5f * player.Gravity * Latency * Latency;
            _vy0 += player.Gravity * Latency;
            if (_y0 < _ground) _y0 = _ground;
        }

        _things.Clear();
        Array.Fill(_room, RoomWanted);
        float z = p.Z;
        foreach (var o in Object.FindObjectsOfType<FrolixTagObject>())
        {
            switch (o)
            {
                case FrolixTagObject_Obstacle ob when ob._collider is { } c && c.IsAlive() && c.enabled && c.gameObject.activeInHierarchy:
                {
                    // A part that rolls or scuttles toward the runner comes faster than the track.
                    float closing = ob.GetComponent<FrolixTagObjectObstacleMover>() is { } m && m._movingObject.IsAlive() ? track * MathF.Max(1f, m._childDistanceMultiplier) : track;
                    Add(ob._fatalFrontCollision ? Kind.Hard : Kind.Soft, c.bounds, z, closing);
                    break;
                }
                case FrolixTagObject_Water w when w.Collider is { } c && c.IsAlive() && c.enabled:
                    Add(w.myFallDeathType == FallDeathType.Water ? Kind.Water : Kind.Gap, c.bounds, z, track);
                    break;
                case FrolixTagObject_Pickup pu when !pu.IsCollected && Wanted(pu, inGoals):
                {
                    var at = pu.transform.position;
                    if (at.Z - z - track * Steps * Step > 2f) break;
                    _things.Add(new Thing { Kind = Kind.Pickup, X0 = at.X - 0.8f, X1 = at.X + 0.8f, Y0 = at.Y - 0.8f, Y1 = at.Y + 0.8f, Near = at.Z - z - 0.6f - track * Latency, Far = at.Z - z + 0.6f - track * Latency, Closing = track });
                    break;
                }
            }
        }

        _petLane = -1;
        if (inGoals.HasFlag(RunGoal.Pounce) && game.AISpawner is { } spawner)
        {
            Runner_AI? nearest = null;
            foreach (var pet in spawner._aiPets)
                if (pet.IsAlive() && pet.ZPosition > z && (nearest == null || pet.ZPosition < nearest.ZPosition)) nearest = pet;
            if (nearest != null) _petLane = LaneOf(nearest.transform.position.X);
        }
        return true;
    }

    // A new player meets power-ups only after a journey sign and a lure were taken, so those count as on the way.
    private static bool Wanted(FrolixTagObject_Pickup inPickup, RunGoal inGoals) =>
        (inGoals.HasFlag(RunGoal.Letters) && inPickup is FrolixTagObject_Letter)
        || (inGoals.HasFlag(RunGoal.PowerUps) && inPickup is FrolixTagObject_Powerup or FrolixTagObject_StateSign or FrolixTagObject_Attractor);

    private void Add(Kind inKind, Bounds inBounds, float inZ, float inClosing)
    {
        float near = inBounds.min.Z - inZ - inClosing * Latency, far = inBounds.max.Z - inZ - inClosing * Latency;
        if (inKind is Kind.Hard or Kind.Gap || (inKind == Kind.Water && !_goals.HasFlag(RunGoal.Water) && !(_riding && _waterproof)))
        {
            float atEnd = near - inClosing * Steps * Step;
            if (far - inClosing * Steps * Step > -RunnerRadius)
                for (int i = 0; i < _lanes.Length && i < _room.Length; i++)
                    if (_lanes[i] + RunnerRadius > inBounds.min.X && _lanes[i] - RunnerRadius < inBounds.max.X)
                        _room[i] = MathF.Min(_room[i], MathF.Max(0f, atEnd));
        }
        // What cannot come near within the plans' time does not count yet.
        if (far < -1.5f || near > SeekAhead || near - inClosing * Steps * Step > 2f) return;
        _things.Add(new Thing { Kind = inKind, X0 = inBounds.min.X, X1 = inBounds.max.X, Y0 = inBounds.min.Y, Y1 = inBounds.max.Y, Near = near, Far = far, Closing = inClosing });
    }

    private int LaneOf(float inX)
    {
        int best = 0;
        for (int i = 1; i < _lanes.Length; i++)
            if (MathF.Abs(_lanes[i] - inX) < MathF.Abs(_lanes[best] - inX)) best = i;
        return best;
    }

    // ---------------------------------------------------------------- planning

    // The steps at which a first lane change may start, and the pauses after it before a second.
    private static readonly int[] FirstAt = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 14, 16, 18, 20, 22, 25, 28, 31, 35 };
    private static readonly int[] SecondAfter = { 0, 1, 4, 9 };

    private Plan Choose(out float outValue, out PilotMove outVertical)
    {
        if (_plans.Count == 0)
        {
            _plans.Add(new Plan(0, 0, 0, 0));
            foreach (int at in FirstAt)
                foreach (int dir in new[] { -1, 1 })
                {
                    _plans.Add(new Plan(dir, at, 0, 0));
                    foreach (int after in SecondAfter)
                        foreach (int dir2 in new[] { -1, 1 })
                            if (after > 0 || dir2 == dir) _plans.Add(new Plan(dir, at, dir2, after));
                }
        }
        // With room to spare first; only when nothing is clear that way, with less, at last to the exact edge.
        var best = Best(0.45f, 0.15f, 0.2f, out outValue, out outVertical);
        for (int tier = 1; tier <= 2 && outValue < Unsafe; tier++)
        {
            float room = tier == 1 ? 0.5f : 0f;
            var tighter = Best(0.45f * room, 0.15f * room, 0.2f * room, out float value, out var vertical);
            if (value <= outValue) continue;
            best = tighter;
            outValue = value;
            outVertical = vertical;
        }
        return best;
    }

    private Plan Best(float inMarginZ, float inMarginX, float inMarginY, out float outValue, out PilotMove outVertical)
    {
        _margin = inMarginZ;
        _marginX = inMarginX;
        _marginY = inMarginY;
        var best = _plans[0];
        outValue = float.NegativeInfinity;
        outVertical = PilotMove.None;
        float laneSteps = 4f / _lanePerSecond / Step;
        bool seeking = _petLane >= 0 || (_goals & (RunGoal.Water | RunGoal.Stumble)) != 0 || _things.Exists(t => t.Kind == Kind.Pickup);
        int singleEnd = Steps;
        var (jumpSpeed, gravity) = JumpArc();
        int reach = (int)MathF.Ceiling(2f * jumpSpeed / -gravity / Step) + 2;
        foreach (var plan in _plans)
        {
            // The second change's step counts from the end of the first; one queued behind it is pressed at the next look.
            var p = plan.Dir2 == 0 ? plan : plan with { At2 = plan.At2 == 0 ? plan.At1 + 1 : plan.At1 + (int)MathF.Ceiling(laneSteps) + plan.At2 };
            if (p.At2 > Steps) continue;
            // A second change helps only a first that meets something before it comes (or so soon after that a jump
            // taken before it has to land where the second change leads), or when something is sought.
            if (p.Dir2 != 0 && (p.At2 >= singleEnd + reach || (singleEnd >= Steps && !seeking))) continue;
            if (!Lateral(p))
            {
                if (p.Dir2 == 0) singleEnd = -1;
                continue;
            }
            float value = Evaluate(p, out var vertical);
            if (p.Dir2 == 0) singleEnd = _end;
            if (value > outValue)
            {
                outValue = value;
                best = p;
                outVertical = vertical;
            }
        }
        if (_hasCarry && _carry.At2 <= Steps && Lateral(_carry))
        {
            float value = Evaluate(_carry, out var vertical);
            if (value > outValue)
            {
                outValue = value;
                best = _carry;
                outVertical = vertical;
            }
        }
        return best;
    }

    // A plan played with jumps timed late (over the top of what comes), and when that meets something, with each
    // jump taken as early as it clears: at speed, walls close together leave room only for a jump soon after a landing.
    private float Evaluate(Plan inPlan, out PilotMove outNow)
    {
        _early = false;
        float value = Simulate(inPlan, out outNow);
        if (value >= Unsafe) return value;
        int end = _end;
        _early = true;
        float early = Simulate(inPlan, out var now);
        _early = false;
        if (early > value)
        {
            outNow = now;
            return early;
        }
        _end = end;
        return value;
    }

    private bool _early;

    // The runner's x at every step of a plan; false when the plan presses into the track's edge.
    private bool Lateral(Plan inPlan)
    {
        float x = _x0, target = _targetX0;
        int targetLane = _targetLane0, queued = _queued0;
        float speed = _lanePerSecond * Step;
        for (int k = 0; k <= Steps; k++)
        {
            _pressed[k] = false;
            for (int press = 0; press < 2; press++)
            {
                int dir = press == 0 ? inPlan.Dir1 : inPlan.Dir2;
                int at = press == 0 ? inPlan.At1 : inPlan.At2;
                if (dir == 0 || at != k) continue;
                _pressed[k] = true;
                bool changing = MathF.Abs(x - target) > 0.01f;
                if (changing && Math.Sign(dir) == Math.Sign(target - x))
                {
                    if (queued != 0) return false;
                    queued = dir;
                    int beyond = targetLane + dir;
                    if (beyond < 0 || beyond >= _lanes.Length) return false;
                }
                else
                {
                    int next = targetLane + dir;
                    if (!changing && (next < 0 || next >= _lanes.Length)) return false;
                    targetLane = Math.Clamp(next, 0, _lanes.Length - 1);
                    target = _lanes[targetLane];
                    queued = 0;
                }
            }
            _x[k] = x;
            _changing[k] = MathF.Abs(x - target) > 0.01f;
            // Move over this step; a queued change starts on arrival.
            float left = speed;
            while (left > 0f && MathF.Abs(x - target) > 0.0001f)
            {
                float d = MathF.Min(left, MathF.Abs(target - x));
                x += MathF.Sign(target - x) * d;
                left -= d;
                if (MathF.Abs(x - target) <= 0.0001f && queued != 0)
                {
                    targetLane = Math.Clamp(targetLane + queued, 0, _lanes.Length - 1);
                    target = _lanes[targetLane];
                    queued = 0;
                }
            }
        }
        return true;
    }

    // The runner's vertical state in a plan.
    private struct Body
    {
        public float Y, Vy, Cooldown, SlideLeft;
        public bool Air, Sliding;
        public readonly float Height => Sliding ? SlideHeight : StandHeight;
    }

    // A jump rises the runner's jump height and lands after its jump distance at its own speed.
    private (float speed, float gravity) JumpArc()
    {
        var player = Player;
        float half = player.jumpDistance / _adjusted * 0.5f;
        float g = 2f * player.jumpHeight / (half * half);
        return (2f * player.jumpHeight / half, -g);
    }

    private void Fall(ref Body b, float inGravity)
    {
        if (!b.Air) return;
        b.Y += b.Vy * Step + 0.5f * inGravity * Step * Step;
        b.Vy += inGravity * Step;
        if (b.Y <= _ground && b.Vy < 0f)
        {
            b.Y = _ground;
            b.Vy = 0f;
            b.Air = false;
        }
    }

    // The step at which the last plan played met what ends it (the plans' steps when nothing did).
    private int _end;

    /// <summary>Plays a plan forward with the reflexes: the value of how it goes, and the vertical move it makes now.</summary>
    private float Simulate(Plan inPlan, out PilotMove outNow)
    {
        outNow = PilotMove.None;
        EnsureWork();
        var (jumpSpeed, gravity) = JumpArc();
        float airGravity = _air0 && Player.Gravity < 0f ? Player.Gravity : gravity;
        var b = new Body { Y = _y0, Vy = _vy0, Air = _air0, Sliding = _sliding0, SlideLeft = _slideLeft0 };
        bool damaged = _damaged, stumbled = false;
        float bonus = 0f;
        int jumps = 0;
        // Until this step the runner as it goes meets nothing it would dodge.
        int quiet = 0;
        _end = Steps;
        for (int k = 0; k < Steps; k++)
        {
            // A lane change ends a slide.
            if (_pressed[k] && b.Sliding)
            {
                b.Sliding = false;
                quiet = k;
            }
            bool wasAir = b.Air, wasSliding = b.Sliding;
            // One move a look: a look that swipes sideways does not jump or slide as well.
            if (!b.Air && b.Cooldown <= 0f && k >= quiet && !_pressed[k])
            {
                var reflex = Reflex(k, b, damaged, stumbled, jumpSpeed, gravity, out quiet);
                if (reflex == PilotMove.Jump)
                {
                    b.Air = true;
                    b.Y = MathF.Max(b.Y, _ground + JumpTakeOff);
                    b.Vy = jumpSpeed;
                    b.Cooldown = JumpCooldown;
                    b.Sliding = false;
                    jumps++;
                    if (k == 0) outNow = reflex;
                }
                else if (reflex == PilotMove.Slide && !b.Sliding)
                {
                    b.Sliding = true;
                    b.SlideLeft = Player.slideDistance / _adjusted;
                    if (k == 0) outNow = reflex;
                }
            }
            float t = k * Step;
            for (int i = 0; i < _count; i++)
            {
                ref var th = ref _work[i];
                if (th.Used || !Touches(th, k, b.Y, b.Height)) continue;
                th.Used = true;
                switch (th.Kind)
                {
                    case Kind.Pickup:
                        bonus += 40f;
                        continue;
                    case Kind.Water when _goals.HasFlag(RunGoal.Water):
                        return Reached - t * 20f + bonus;
                    case Kind.Water when _riding && _waterproof:
                        continue;
                    case Kind.Water or Kind.Gap:
                        _end = k;
                        return Blocked + t * 100f;
                }
                // An obstacle: with a vehicle any hit costs it; after a stumble, a lane change into it or a hard one ends the run.
                if (th.Kind == Kind.Soft && !_riding && !damaged && !_changing[k])
                {
                    if (_goals.HasFlag(RunGoal.Stumble) && !stumbled)
                    {
                        stumbled = true;
                        damaged = true;
                        bonus += Reached;
                        continue;
                    }
                    _end = k;
                    return Tripped + t * 100f;
                }
                _end = k;
                return Blocked + t * 100f;
            }
            Fall(ref b, b.Vy > 0f || k > 0 ? gravity : airGravity);
            if (b.Cooldown > 0f) b.Cooldown -= Step;
            if (b.Sliding)
            {
                b.SlideLeft -= Step;
                if (b.SlideLeft <= 0f && !Overhead(k)) b.Sliding = false;
            }
            if (b.Air != wasAir || b.Sliding != wasSliding || stumbled) quiet = Math.Min(quiet, k + 1);
        }
        // A jump has to be timed: a lane change that does as well is the surer way.
        float value = bonus - jumps * 1.5f;
        // A change that must come is better made now than left to a later look.
        if (inPlan.Dir1 != 0) value -= 1f + inPlan.At1 * 0.1f;
        if (inPlan.Dir2 != 0) value -= 1f;
        int lane = LaneOf(_x[Steps]);
        if (_petLane >= 0 && lane == _petLane) value += 30f;
        // The middle lane leaves a way out on both sides; a lane with room after the plans end, time for the next look.
        if (lane == _lanes.Length / 2) value += 0.5f;
        if (lane < _room.Length) value += _room[lane] / RoomWanted;
        return value;
    }

    // Copies the look's things for one plan (each is met at most once).
    private void EnsureWork()
    {
        if (_work.Length < _things.Count) _work = new Thing[_things.Count * 2];
        _count = _things.Count;
        for (int i = 0; i < _count; i++) _work[i] = _things[i];
    }

    // Whether the runner at step k, its feet at that height, touches the thing over the step (a touch this close
    // under an obstacle's top is stepped over).
    private bool Touches(in Thing th, int k, float inFeet, float inHeight)
    {
        // At the step's start, middle and end: where the thing and the runner are at once (a step is short enough
        // that nothing passes between two of them unseen).
        bool met = false;
        for (int half = 0; half <= 2 && !met; half++)
        {
            float t = (k + half * 0.5f) * Step;
            float near = th.Near - th.Closing * t - _margin, far = th.Far - th.Closing * t + _margin;
            if (near > RunnerRadius || far < -RunnerRadius) continue;
            float x = _x[k] + (_x[k + 1] - _x[k]) * half * 0.5f;
            met = x + RunnerRadius + _marginX > th.X0 && x - RunnerRadius - _marginX < th.X1;
        }
        if (!met) return false;
        return th.Kind switch
        {
            Kind.Pickup => inFeet < th.Y1 && inFeet + inHeight > th.Y0,
            // There is no ground over a strip: a runner that comes down on it falls in.
            Kind.Water or Kind.Gap => inFeet < MathF.Max(th.Y1, _ground) + StepOver + _marginY,
            _ => inFeet + inHeight > th.Y0 - _marginY && inFeet < th.Y1 - StepOver + _marginY,
        };
    }

    // Whether something low overhead would hold a slide on.
    private bool Overhead(int k)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var th = ref _work[i];
            if (th.Kind is Kind.Hard or Kind.Soft && th.Y0 > SlideHeight && th.Y0 < _ground + StandHeight + 0.5f && Touches(th, k, _ground, th.Y0 - _ground + 0.1f)) return true;
        }
        return false;
    }

    // The first thing the runner would run into from step k on (within the steps given), and when, with its feet
    // at that height all along.
    private int FirstContact(int k, int inSteps, float inFeet, float inHeight, bool damaged, bool stumbled, out int outStep)
    {
        outStep = -1;
        for (int j = k; j < Math.Min(Steps, k + inSteps); j++)
            for (int i = 0; i < _count; i++)
            {
                ref var th = ref _work[i];
                if (th.Used || th.Kind == Kind.Pickup || !Touches(th, j, inFeet, inHeight)) continue;
                if (Welcome(th, damaged, stumbled, j)) continue;
                outStep = j;
                return i;
            }
        return -1;
    }

    // A contact the goals ask for: water to ride or fall into, a small obstacle to stumble on.
    private bool Welcome(in Thing th, bool damaged, bool stumbled, int j) =>
        th.Kind switch
        {
            Kind.Water => _goals.HasFlag(RunGoal.Water) || (_riding && _waterproof),
            Kind.Soft => _goals.HasFlag(RunGoal.Stumble) && !stumbled && !damaged && !_riding && !_changing[j],
            _ => false,
        };

    /// <summary>The runner's reflex at a step on the ground: jump what a jump clears, slide under what a slide clears, as it comes.</summary>
    private PilotMove Reflex(int k, in Body b, bool damaged, bool stumbled, float jumpSpeed, float gravity, out int outQuiet)
    {
        float jumpTime = 2f * jumpSpeed / -gravity;
        int jumpSteps = (int)MathF.Ceiling(jumpTime / Step) + 2;
        int hit = FirstContact(k, Steps - k, b.Y, b.Height, damaged, stumbled, out int at);
        outQuiet = hit < 0 ? Steps : Math.Max(k + 1, at - jumpSteps);
        if (hit < 0 || at - k > jumpSteps) return PilotMove.None;
        ref var th = ref _work[hit];
        // Over it at the top of the jump: its middle passes then.
        float t = k * Step;
        float middle = ((th.Near + th.Far) * 0.5f) / th.Closing - t;
        if (JumpClears(k, b, jumpSpeed, gravity, damaged, stumbled) && (_early || middle <= jumpTime * 0.5f + Step || !JumpClears(k + 1, b, jumpSpeed, gravity, damaged, stumbled)))
            return PilotMove.Jump;
        if (th.Kind is Kind.Hard or Kind.Soft && (at - k) * Step <= 0.15f && SlideClears(k, damaged, stumbled)) return PilotMove.Slide;
        return PilotMove.None;
    }

    private bool JumpClears(int k, in Body inBody, float jumpSpeed, float gravity, bool damaged, bool stumbled)
    {
        var b = inBody;
        b.Air = true;
        b.Y = MathF.Max(b.Y, _ground + JumpTakeOff);
        b.Vy = jumpSpeed;
        b.Sliding = false;
        for (int j = k; j < Steps; j++)
        {
            if (!b.Air) return FirstContact(j, 3, b.Y, StandHeight, damaged, stumbled, out _) < 0;
            if (FirstContact(j, 1, b.Y, StandHeight, damaged, stumbled, out _) >= 0) return false;
            Fall(ref b, gravity);
        }
        return true;
    }

    private bool SlideClears(int k, bool damaged, bool stumbled)
    {
        int slideSteps = (int)(Player.slideDistance / _adjusted / Step);
        for (int j = k; j < Math.Min(Steps, k + slideSteps); j++)
        {
            // A lane change ends the slide.
            if (j > k && _pressed[j]) return FirstContact(j, 3, _ground, StandHeight, damaged, stumbled, out _) < 0;
            if (FirstContact(j, 1, _ground, SlideHeight, damaged, stumbled, out _) >= 0) return false;
        }
        return true;
    }

    private PilotMove Counted(PilotMove inMove)
    {
        switch (inMove)
        {
            case PilotMove.Left or PilotMove.Right: LaneChanges++; break;
            case PilotMove.Jump: Jumps++; break;
            case PilotMove.Slide: Slides++; break;
        }
        return inMove;
    }
}
