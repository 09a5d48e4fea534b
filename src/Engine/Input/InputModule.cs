namespace Critterfold.Engine;

/// <summary>Reads the input source first in every frame.</summary>
internal sealed class InputModule : EngineModule
{
    protected override void Install() => Hook(EngineOrder.Input, static () => Input.Update(Time.unscaledDeltaTime));
}
