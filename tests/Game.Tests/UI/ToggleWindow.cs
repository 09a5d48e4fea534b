namespace Critterfold;

/// <summary>A window class in the game's own namespace, whose ID is its plain class name (a bundle path can hold no dots).</summary>
public sealed class ToggleWindow : Critterfold.Tests.UI.TestWindow
{
}
