namespace Critterfold;

/// <summary>The game's screen: its size in pixels and a way to ask for another.</summary>
public interface IScreenService
{
    int width { get; }
    int height { get; }
    void SetResolution(int width, int height, bool fullscreen);
}
