namespace Critterfold.Engine.UI;

/// <summary>Something rebuilt in the UI pass once it was queued (layout controllers, graphics).</summary>
public interface ICanvasElement
{
    Transform transform { get; }
    void Rebuild(CanvasUpdate executing);
    /// <summary>True once the element's object is gone; it is then dropped from the queues.</summary>
    bool IsDestroyed();
}
