namespace Critterfold.Engine;

/// <summary>Points in the frame where engine modules outside the core (input, physics, tweens, animation, UI, rendering) run.</summary>
public enum FramePhase
{
    /// <summary>First in the frame, before Start and the fixed steps: read input devices.</summary>
    Input,
    /// <summary>Inside each fixed step, after every FixedUpdate, before WaitForFixedUpdate routines: physics.</summary>
    FixedStep,
    /// <summary>After every Update, before routine resumption: tweens.</summary>
    Update,
    /// <summary>After routine resumption, before LateUpdate: animation.</summary>
    PreLateUpdate,
    /// <summary>After every LateUpdate.</summary>
    LateUpdate,
    /// <summary>After LateUpdate: UI layout and rebuilds.</summary>
    UILayout,
    /// <summary>After UI layout: drawing.</summary>
    Render,
}

/// <summary>
/// The registry of frame hooks. Modules add theirs once, at their slots in <see cref="EngineOrder"/>
/// (see <see cref="EngineModule"/>); the registry outlives hosts. Handlers of one phase run by
/// ascending order, then registration order; an exception is logged and the next handler runs.
/// Running a phase never allocates.
/// </summary>
public static class EngineLoop
{
    // A module hook runs in every host; any other hook only in the host (world) that added it.
    private readonly record struct Hook(Action Handler, int Order, long Seq, Type? Module, World? Owner, string Name);

    private static readonly Hook[][] Phases = CreatePhases();
    private static long s_seq;
    private static readonly object Lock = new();

    private static Hook[][] CreatePhases()
    {
        var a = new Hook[Enum.GetValues<FramePhase>().Length][];
        for (int i = 0; i < a.Length; i++) a[i] = Array.Empty<Hook>();
        return a;
    }

    /// <summary>
    /// Adds a handler at a slot for the running host only (it goes when the host does); dispose the
    /// result to remove it sooner. Subsystems use <see cref="EngineModule"/> instead.
    /// </summary>
    public static IDisposable Register(HookSlot slot, Action handler) => Add(slot, handler, null, World.Current);

    internal static void RegisterModuleHook(HookSlot slot, Action handler, Type module) => Add(slot, handler, module, null);

    private static IDisposable Add(HookSlot slot, Action handler, Type? module, World? owner)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var phase = slot.Phase;
        Hook hook;
        lock (Lock)
        {
            if (module != null)
            {
                if (!EngineOrder.Declares(slot))
                    throw new InvalidOperationException($"{module.Name} hooks the frame slot {slot}, which EngineOrder does not declare; add it there");
                foreach (var h in Phases[(int)phase])
                    if (h.Module != null && h.Order == slot.Order && h.Module != module)
                        throw new InvalidOperationException($"{module.Name} and {h.Module.Name} both claim the frame slot {slot}; give each its own in EngineOrder");
            }
            hook = new Hook(handler, slot.Order, s_seq++, module, owner, module?.Name ?? handler.Method.DeclaringType?.Name + "." + handler.Method.Name);
            var list = new List<Hook>(Phases[(int)phase]) { hook };
            list.Sort((x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Seq.CompareTo(y.Seq));
            Phases[(int)phase] = list.ToArray();
        }
        return new Registration(phase, hook);
    }

    /// <summary>The module hooks of a phase in running order, as (module, order).</summary>
    internal static (Type Module, int Order)[] ModuleHooks(FramePhase phase) =>
        Phases[(int)phase].Where(h => h.Module != null).Select(h => (h.Module!, h.Order)).ToArray();

    private static void Unregister(FramePhase phase, Hook hook)
    {
        lock (Lock) Phases[(int)phase] = Phases[(int)phase].Where(h => h != hook).ToArray();
    }

    /// <summary>Drops the hooks a host added (it is going away).</summary>
    internal static void DropHooksOf(World world)
    {
        lock (Lock)
        {
            for (int p = 0; p < Phases.Length; p++)
                if (Array.Exists(Phases[p], h => h.Owner == world))
                    Phases[p] = Array.FindAll(Phases[p], h => h.Owner != world);
        }
    }

    /// <summary>When set, the bytes each hook allocates are added up here by phase and the hook's module (the bench's allocation census).</summary>
    internal static Dictionary<(FramePhase Phase, string Hook), long>? allocationsByHook;

    internal static void Run(FramePhase phase, World world)
    {
        var hooks = Phases[(int)phase];
        for (int i = 0; i < hooks.Length; i++)
        {
            var owner = hooks[i].Owner;
            if (owner != null && owner != world) continue;
            var probe = allocationsByHook;
            long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { hooks[i].Handler(); }
            catch (Exception e) { Debug.LogException(e); }
            if (probe is not null && GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
                probe[(phase, hooks[i].Name)] = probe.GetValueOrDefault((phase, hooks[i].Name)) + bytes;
        }
    }

    private sealed class Registration : IDisposable
    {
        private readonly FramePhase _phase;
        private readonly Hook _hook;
        private bool _disposed;

        public Registration(FramePhase phase, Hook hook)
        {
            _phase = phase;
            _hook = hook;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Unregister(_phase, _hook);
        }
    }
}
