using System.Runtime.CompilerServices;

namespace Critterfold;

/// <summary>The game's own frame modules, installed when the game assembly loads (slots in EngineOrder).</summary>
internal static class GameModules
{
#pragma warning disable CA2255 // the game's modules join the loop before any game code runs
    [ModuleInitializer]
    internal static void Install()
#pragma warning restore CA2255
    {
        EngineModules.Install(
            new QF.Waiters.WaitersModule());
    }
}
