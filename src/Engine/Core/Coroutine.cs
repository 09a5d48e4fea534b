using System.Collections;

namespace Critterfold.Engine;

internal enum RoutineWait : byte { NextFrame, ScaledSeconds, RealSeconds, EndOfFrame, FixedUpdate, Routine }

/// <summary>
/// The handle of a running routine. Yield it from another routine to wait until it ends;
/// pass it to <see cref="Behaviour.StopCoroutine(Coroutine)"/> to stop it.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour Owner;
    internal IEnumerator[] Stack = new IEnumerator[2];
    internal IEnumerator[]? SpareStack;
    internal int Depth;
    internal RoutineWait Wait;
    internal int ResumeFrame;
    internal double Until;
    internal long FixedStep;
    internal Coroutine? Awaited;
    internal List<Coroutine>? Waiters;
    internal bool Done;
    // Counts restarts: a step that stopped and restarted its own handle must not go on with the routine it left.
    internal int Runs;
    internal int Slot = -1;

    internal Coroutine(Behaviour owner, IEnumerator? root)
    {
        Owner = owner;
        if (root != null) Stack[Depth++] = root;
    }

    internal static Coroutine Finished(Behaviour owner) => new(owner, null) { Done = true };

    /// <summary>True once the routine has ended (finished, failed or stopped).</summary>
    public bool isDone => Done;

    internal void Push(IEnumerator e)
    {
        if (Depth == Stack.Length) Array.Resize(ref Stack, Depth * 2);
        Stack[Depth++] = e;
    }
}
