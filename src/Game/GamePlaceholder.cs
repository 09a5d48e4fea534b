namespace Critterfold;

// Temporary: the game's subsystems land in their own folders.
internal static class GamePlaceholder { }
