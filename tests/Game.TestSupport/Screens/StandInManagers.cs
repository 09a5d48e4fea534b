namespace Critterfold.Tests;

/// <summary>
/// The managers that tick content made in a host without a core, registered as a core's are (none ticks
/// while no core is loaded), so the content's managed components find theirs when they are destroyed.
/// </summary>
public static class StandInManagers
{
    public static void Provide(params Type[] managers)
    {
        foreach (var type in managers)
        {
            var go = new GameObject(type.Name);
            Object.DontDestroyOnLoad(go);
            ((ManagerBase)go.AddComponent(type)).InitInternal();
        }
    }
}
