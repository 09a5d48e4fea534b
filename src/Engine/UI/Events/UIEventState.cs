namespace Critterfold.Engine.UI;

/// <summary>The UI input of one host run: event systems, raycasters and selectable controls.</summary>
internal sealed class UIEventState
{
    public readonly List<EventSystem> systems = new();
    public readonly List<GraphicRaycaster> raycasters = new();
    public readonly List<Selectable> selectables = new();

    public static UIEventState current => World.Current.Get<UIEventState>();
}
