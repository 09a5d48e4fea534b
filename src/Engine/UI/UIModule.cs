namespace Critterfold.Engine.UI;

/// <summary>The UI's place in the frame: after LateUpdate, scale, lay out and rebuild what changed, then build the draw list that the screen overlay submits.</summary>
internal sealed class UIModule : EngineModule
{
    private static readonly UIOverlay Overlay = new();

    protected override void Install() => Hook(EngineOrder.UI, static () =>
    {
        var ui = UISystem.current;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        ui.LayoutPass();
        ui.BuildDrawList();
        ui.passTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        // Joins the overlays only while there is something to draw.
        if (GraphicsDevice.current is not null && ui.drawList.count > 0) ScreenGraphics.AddOverlay(Overlay);
        else ScreenGraphics.RemoveOverlay(Overlay);
    });

    /// <summary>Submits the frame's draw list: one call per command, scissored by its masks.</summary>
    private sealed class UIOverlay : IScreenOverlay
    {
        // Below the game's own immediate-mode overlays (captions, debug labels).
        public int overlayOrder => -10;

        public void OnScreenDraw()
        {
            var ui = UISystem.current;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var list = ui.drawList;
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
                else if (!UIDrawList.Unseen(list.VerticesOf(c))) ScreenGraphics.DrawQuads(c.texture!, list.VerticesOf(c));
            }
            if (scissored) ScreenGraphics.PopScissor();
            ui.submitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
    }
}
