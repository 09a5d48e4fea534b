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
/// Plays a run as a child would who looks down the track: one move at a time, chosen from what lies ahead in
/// each lane (jump what is low, slide under what is high, change lanes around the rest, steer towards letters,
/// power-ups, a chased critter, water, or into a small obstacle for a stumble). A testing aid: the scripted
/// window and the headless sessions both steer with it, each sending its moves through its own input.
/// </summary>
public sealed class RunPilot
{
    private const float LookAhead = 22f;
    private const float SeekAhead = 70f;
    private const float LaneHalfWidth = 1.6f;
    private const float LaneChangeRun = 9f;

    /// <summary>Lane changes, jumps, slides and pounces the pilot has made.</summary>
    public int LaneChanges { get; private set; }
    public int Jumps { get; private set; }
    public int Slides { get; private set; }
    public int Pounces { get; private set; }

    /// <summary>The most chased critters seen at once.</summary>
    public int PetsSeen { get; private set; }

    private static FrolixGameManager Game => FrolixGameManager.instance ?? throw new InvalidOperationException("no run level is up");

    private static Runner_Player Player => Game.player!;

    private static float[] Lanes => Game.lanePositions;

    private static int LaneOf(float inX)
    {
        int best = 0;
        for (int i = 1; i < Lanes.Length; i++)
            if (MathF.Abs(Lanes[i] - inX) < MathF.Abs(Lanes[best] - inX)) best = i;
        return best;
    }

    private readonly record struct Block(int Lane, float Near, float Far, float Bottom, float Top, bool Fatal);

    /// <summary>What lies just ahead and where the character is, for failure messages.</summary>
    public static string Ahead() => string.Join("; ", Blocks().Where(b => b.Near < 30f).Select(b => b.ToString())) + " lane " + Player.CurrentLaneIndex + "->" + Player.TargetLaneIndex + " y " + Player.transform.position.Y;

    private static List<Block> Blocks()
    {
        var list = new List<Block>();
        float z = Player.transform.position.Z;
        foreach (var o in Object.FindObjectsOfType<FrolixTagObject_Obstacle>())
        {
            if (!o.isActiveAndEnabled || o._collider is not { } c || !c.IsAlive() || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            var b = c.bounds;
            if (b.max.Z < z - 1f || b.min.Z > z + SeekAhead) continue;
            for (int lane = 0; lane < Lanes.Length; lane++)
                if (b.max.X > Lanes[lane] - LaneHalfWidth && b.min.X < Lanes[lane] + LaneHalfWidth)
                    list.Add(new Block(lane, b.min.Z - z, b.max.Z - z, b.min.Y, b.max.Y, o._fatalFrontCollision));
        }
        return list;
    }

    private static IEnumerable<(int lane, float ahead)> Pickups(RunGoal inGoals)
    {
        float z = Player.transform.position.Z;
        foreach (var p in Object.FindObjectsOfType<FrolixTagObject_Pickup>())
        {
            if (!p.isActiveAndEnabled || p.IsCollected) continue;
            bool wanted = (inGoals.HasFlag(RunGoal.Letters) && p is FrolixTagObject_Letter) || (inGoals.HasFlag(RunGoal.PowerUps) && p is FrolixTagObject_Powerup);
            if (!wanted) continue;
            var at = p.transform.position;
            float ahead = at.Z - z;
            if (ahead is > 2f and < SeekAhead) yield return (LaneOf(at.X), ahead);
        }
    }

    private static IEnumerable<(int lane, float ahead)> Water()
    {
        float z = Player.transform.position.Z;
        foreach (var w in Object.FindObjectsOfType<FrolixTagObject_Water>())
        {
            if (!w.isActiveAndEnabled || w.Collider is not { } c || !c.IsAlive() || !c.enabled) continue;
            var b = c.bounds;
            float ahead = b.min.Z - z;
            if (ahead is < 2f or > SeekAhead) continue;
            for (int lane = 0; lane < Lanes.Length; lane++)
                if (b.max.X > Lanes[lane] - LaneHalfWidth && b.min.X < Lanes[lane] + LaneHalfWidth) yield return (lane, ahead);
        }
    }

    /// <summary>How far ahead the lane is free of what would stop the runner.</summary>
    private static float FreeFor(List<Block> inBlocks, int inLane, bool inCareful)
    {
        float free = SeekAhead;
        foreach (var b in inBlocks)
            if (b.Lane == inLane && (b.Fatal || inCareful) && b.Far > -1.5f && (!Jumpable(b) && !Slidable(b) || b.Near < 2.5f))
                free = MathF.Min(free, MathF.Max(0f, b.Near));
        return free;
    }

    private readonly Queue<string> _trace = new();
    private void Trace(string inLine) { _trace.Enqueue(Game.CurrentDistance + ": " + inLine); if (_trace.Count > 30) _trace.Dequeue(); }

    /// <summary>The pilot's last looks down the track, for failure messages.</summary>
    public string Traced => string.Join("\n", _trace);

    private static bool Jumpable(Block b) => b.Top < 1.6f;
    private static bool Slidable(Block b) => b.Bottom > 1.2f;

    /// <summary>Whether the pilot can act now: a run is on and the character is on its feet.</summary>
    public static bool CanSteer => FrolixGameManager.instance is { PlayerIsRunning: true } game && !game.IsPaused() && game.player is { Died: false, Pouncing: false };

    /// <summary>One look down the track: the move to make now (at most one).</summary>
    public PilotMove Decide(RunGoal inGoals)
    {
        if (!CanSteer) return PilotMove.None;
        var game = Game;
        var player = Player;

        // A chased critter in reach in this lane: tap.
        if (inGoals.HasFlag(RunGoal.Pounce) && game.AISpawner is { } spawner && spawner.GetPounceTarget(player, Runner_Player.PounceRange, out _))
        {
            Pounces++;
            return PilotMove.Tap;
        }

        PetsSeen = Math.Max(PetsSeen, game.AISpawner?._aiPets.Count ?? 0);
        var blocks = Blocks();
        // After a stumble any hit ends the run; before the wanted one, only the fatal ones count.
        bool damaged = game.tileMover!.Damaged;
        if (damaged) inGoals &= ~RunGoal.Stumble;
        bool careful = !inGoals.HasFlag(RunGoal.Stumble);
        int lane = player.TargetLaneIndex;
        int target = lane;
        if (inGoals.HasFlag(RunGoal.Pounce) && game.AISpawner is { } s2 && s2._aiPets.FirstOrDefault(p => p.IsAlive()) is { } pet)
            target = pet.CurrentLaneIndex;
        else if (Pickups(inGoals).OrderBy(p => p.ahead).FirstOrDefault() is { ahead: > 0 } pickup)
            target = pickup.lane;
        else if (inGoals.HasFlag(RunGoal.Water) && Water().OrderBy(w => w.ahead).FirstOrDefault() is { ahead: > 0 } water)
            target = water.lane;
        else if (inGoals.HasFlag(RunGoal.Stumble) && blocks.Where(b => !b.Fatal && b.Near > 3f).OrderBy(b => b.Near).FirstOrDefault() is { Near: > 0 } small)
            target = small.Lane;

        // What is right ahead in this lane comes first.
        var next = blocks.Where(b => b.Lane == lane && b.Far > -0.5f && b.Near < LookAhead && (b.Fatal || careful))
            .OrderBy(b => b.Near).FirstOrDefault();
        if (next.Far > 0 && !player.IsChangingLanes)
        {
            if (Slidable(next) && next.Near < 9f) return player.Sliding ? PilotMove.None : Counted(PilotMove.Slide);
            if (Jumpable(next) && next.Near < 7f) return player.OnGround && !player.Jumping ? Counted(PilotMove.Jump) : PilotMove.None;
        }
        if (!player.IsChangingLanes)
        {
            // The lane with the longest free stretch that can be reached (the lanes on the way free for a while),
            // the target's lane favoured and staying put slightly preferred.
            var free = new float[Lanes.Length];
            for (int l = 0; l < free.Length; l++) free[l] = FreeFor(blocks, l, careful);
            int best = lane;
            float bestScore = float.MinValue;
            for (int l = 0; l < free.Length; l++)
            {
                bool reachable = true;
                // A lane change covers several units of track: each lane on the way must stay free past it.
                for (int m = Math.Min(l, lane); m <= Math.Max(l, lane); m++)
                    if (m != lane && free[m] < LaneChangeRun * Math.Abs(m - lane)) reachable = false;
                if (!reachable) continue;
                float score = MathF.Min(free[l], LookAhead + 10f) + (l == target && free[l] > 2f * LaneChangeRun ? 4f : 0f) - Math.Abs(l - lane) * 0.5f;
                if (score > bestScore) { bestScore = score; best = l; }
            }
            Trace("lane " + lane + " free " + string.Join("/", free.Select(f => f.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))) + " best " + best + " target " + target);
            if (best != lane) return Counted(best < lane ? PilotMove.Left : PilotMove.Right);
            if (next.Far > 0 && next.Near < 6f && !Jumpable(next) && !Slidable(next) && player.OnGround) return Counted(PilotMove.Jump);
        }
        return PilotMove.None;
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
