using System.Runtime.CompilerServices;

namespace Critterfold.Engine;

/// <summary>
/// One subsystem's entry into the frame (input, physics, tweens, animation, particles, UI, audio,
/// render). A module adds its hooks in <see cref="Install"/>, each at its slot in
/// <see cref="EngineOrder"/>; the engine's modules are listed once in <see cref="EngineModules"/>.
/// </summary>
public abstract class EngineModule
{
    /// <summary>Adds this module's frame hooks (called once, when the module list is installed).</summary>
    protected abstract void Install();

    /// <summary>Runs <paramref name="handler"/> at <paramref name="slot"/> in every frame; the slot is this module's alone.</summary>
    protected void Hook(HookSlot slot, Action handler) => EngineLoop.RegisterModuleHook(slot, handler, GetType());

    internal void InstallOnce()
    {
        lock (EngineModules.Installed)
        {
            if (!EngineModules.Installed.Add(GetType())) return;
        }
        try { Install(); }
        catch
        {
            lock (EngineModules.Installed) EngineModules.Installed.Remove(GetType());
            throw;
        }
    }
}

/// <summary>
/// The engine's modules, installed when the engine assembly loads (before any engine code runs, so
/// no host ever runs a frame without them). To add a subsystem: one line here, one slot in
/// <see cref="EngineOrder"/>. An assembly above the engine installs its own with <see cref="Install"/>.
/// </summary>
public static class EngineModules
{
    internal static readonly HashSet<Type> Installed = new();

    private static EngineModule[] EngineList() =>
    [
        new InputModule(),
        new Physics.PhysicsModule(),
        new Tweening.TweenModule(),
        new Animation.AnimationModule(),
        new Particles.ParticlesModule(),
        new Audio.AudioModule(),
        new UI.UIModule(),
        new RenderModule(),
    ];

#pragma warning disable CA2255 // the engine's own modules join the loop when the engine loads
    [ModuleInitializer]
    internal static void InstallEngine()
#pragma warning restore CA2255
    {
        Install(EngineList());
    }

    /// <summary>Installs each module once; a module installed before is skipped.</summary>
    public static void Install(params EngineModule[] modules)
    {
        foreach (var m in modules) m.InstallOnce();
    }
}
