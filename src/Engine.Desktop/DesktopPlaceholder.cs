namespace Critterfold.Engine.Desktop;

// Temporary: the Raylib host lands with the desktop window work.
internal static class DesktopPlaceholder { }
