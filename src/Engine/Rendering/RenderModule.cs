namespace Critterfold.Engine;

/// <summary>Draws the frame last (see <see cref="RenderState"/> for what a host run draws with).</summary>
internal sealed class RenderModule : EngineModule
{
    protected override void Install() => Hook(EngineOrder.Render, RenderPipeline.Render);
}
