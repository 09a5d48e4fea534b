using System.Runtime.CompilerServices;

namespace Critterfold.Engine.UI;

/// <summary>Plugs the UI into the frame: the layout and rebuild pass after LateUpdate, the draw list before the cameras render, and its drawing as a screen overlay.</summary>
internal static class UIModule
{
    /// <summary>Before the cameras (order 0), so the overlay has this frame's list.</summary>
    private const int BuildOrder = -100;

    private static readonly UIOverlay Overlay = new();

#pragma warning disable CA2255 // the engine's own modules join the loop when the engine loads
    [ModuleInitializer]
    internal static void Init()
#pragma warning restore CA2255
    {
        EngineLoop.Register(FramePhase.UILayout, static () => UISystem.current.LayoutPass());
        EngineLoop.Register(FramePhase.Render, static () =>
        {
            var ui = UISystem.current;
            ui.BuildDrawList();
            // Joins the overlays only while there is something to draw.
            if (GraphicsDevice.current is not null && ui.drawList.count > 0) ScreenGraphics.AddOverlay(Overlay);
            else ScreenGraphics.RemoveOverlay(Overlay);
        }, order: BuildOrder);
        EngineLoop.hostStarted += UISystem.StartFresh;
    }

    /// <summary>Submits the frame's draw list: one call per command, scissored by its masks.</summary>
    private sealed class UIOverlay : IScreenOverlay
    {
        // Below the game's own immediate-mode overlays (captions, debug labels).
        public int overlayOrder => -10;

        public void OnScreenDraw()
        {
            var list = UISystem.current.drawList;
            bool scissored = false;
            Rect scissor = default;
            for (int i = 0; i < list.count; i++)
            {
                var c = list[i];
                if (c.clipped != scissored || (c.clipped && c.clip != scissor))
                {
                    if (scissored) ScreenGraphics.PopScissor();
                    if (c.clipped) ScreenGraphics.PushScissor(c.clip);
                    scissored = c.clipped;
                    scissor = c.clip;
                }
                if (c.isText) ScreenGraphics.DrawGlyphs(c.font, list.GlyphsOf(c));
                else ScreenGraphics.DrawQuads(c.texture!, list.VerticesOf(c));
            }
            if (scissored) ScreenGraphics.PopScissor();
        }
    }
}
