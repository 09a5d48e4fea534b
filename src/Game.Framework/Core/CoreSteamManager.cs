namespace Critterfold;

/// <summary>An empty framework manager; no core has a slot for it.</summary>
public class CoreSteamManager : CoreManagerBase<CoreSteamManager>
{
}
