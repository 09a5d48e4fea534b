namespace Critterfold.Engine;

/// <summary>Where a frame hook runs: its phase, and its place inside the phase (lower runs first).</summary>
public readonly record struct HookSlot(FramePhase Phase, int Order)
{
    public override string ToString() => Phase + "/" + Order;
}

/// <summary>
/// The one table of where each module's frame hooks run. Inside a phase, hooks run by ascending order;
/// no two modules share a slot, so the order never depends on which type happened to load first.
/// A new module adds its slots here (leave gaps of 100 so a module can go between two others).
/// </summary>
public static class EngineOrder
{
    // ---- Input: before Start and the fixed steps ----
    public static readonly HookSlot Input = new(FramePhase.Input, 100);

    // ---- FixedStep: after every FixedUpdate ----
    public static readonly HookSlot Physics = new(FramePhase.FixedStep, 100);
    /// <summary>The game's callback waiters that count fixed steps, after physics has moved things.</summary>
    public static readonly HookSlot WaitersFixed = new(FramePhase.FixedStep, 200);

    // ---- Update: after every Update, before routine resumption ----
    public static readonly HookSlot Tweens = new(FramePhase.Update, 100);
    /// <summary>Waiters run after the tweens, so a waiter sees this frame's tweened values.</summary>
    public static readonly HookSlot Waiters = new(FramePhase.Update, 200);

    // ---- PreLateUpdate: after routine resumption, before LateUpdate ----
    public static readonly HookSlot Animation = new(FramePhase.PreLateUpdate, 100);

    // ---- LateUpdate: after every LateUpdate ----
    public static readonly HookSlot Particles = new(FramePhase.LateUpdate, 100);
    /// <summary>Sound follows the listener and sources after everything has moved this frame.</summary>
    public static readonly HookSlot Audio = new(FramePhase.LateUpdate, 200);
    public static readonly HookSlot WaitersLate = new(FramePhase.LateUpdate, 300);

    // ---- UILayout: after LateUpdate ----
    public static readonly HookSlot UI = new(FramePhase.UILayout, 100);

    // ---- Render: last ----
    public static readonly HookSlot Render = new(FramePhase.Render, 100);

    private static HashSet<HookSlot>? s_declared;

    /// <summary>Whether the slot is one of this table's.</summary>
    internal static bool Declares(HookSlot slot) =>
        (s_declared ??= typeof(EngineOrder).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.FieldType == typeof(HookSlot)).Select(f => (HookSlot)f.GetValue(null)!).ToHashSet()).Contains(slot);
}
