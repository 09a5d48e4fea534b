using System.Runtime.CompilerServices;

namespace Critterfold.Engine;

/// <summary>Plugs input and drawing into the frame loop, and gives each new host a clean slate.</summary>
internal static class RenderModule
{
#pragma warning disable CA2255 // the engine's own modules join the loop when the engine loads
    [ModuleInitializer]
    internal static void Init()
#pragma warning restore CA2255
    {
        EngineLoop.Register(FramePhase.Input, () => Input.Update(Time.unscaledDeltaTime), order: -1000);
        EngineLoop.Register(FramePhase.Render, RenderPipeline.Render);
        EngineLoop.hostStarted += () =>
        {
            Input.source = null;
            GraphicsDevice.current = null;
            Screen.SetSize(1280, 720);
            RenderSettings.Reset();
            Shader.ClearGlobals();
            ScreenGraphics.ClearOverlays();
        };
    }
}
