namespace Critterfold.Engine;

/// <summary>Draws the frame last, and gives each new host a clean drawing state.</summary>
internal sealed class RenderModule : EngineModule
{
    protected override void Install()
    {
        Hook(EngineOrder.Render, RenderPipeline.Render);
        EngineLoop.hostStarted += static () =>
        {
            GraphicsDevice.current = null;
            Screen.SetSize(1280, 720);
            RenderSettings.Reset();
            Shader.ClearGlobals();
            ScreenGraphics.ClearOverlays();
        };
    }
}
