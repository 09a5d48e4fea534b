namespace Critterfold.Engine;

/// <summary>Something drawn in screen space after the cameras (canvases, labels); lower order first.</summary>
public interface IScreenOverlay
{
    int overlayOrder { get; }
    void OnScreenDraw();
}
