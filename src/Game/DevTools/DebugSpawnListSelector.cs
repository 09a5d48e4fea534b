namespace Critterfold;

/// <summary>A spawn-list picker of the debug screens; it has no behaviour.</summary>
public class DebugSpawnListSelector : Behaviour
{
}
