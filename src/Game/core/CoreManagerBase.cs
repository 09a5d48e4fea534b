namespace Critterfold;

/// <summary>The base of the framework managers; T is the manager's own class.</summary>
public abstract class CoreManagerBase<T> : ManagerBase where T : ManagerBase
{
    [SetInstance] public static T? coreInstance;
}

/// <summary>The base of the game's managers; T is the manager's own class.</summary>
public abstract class SingletonManagerBase<T> : ManagerBase where T : ManagerBase
{
    [SetInstance] public static T? instance;
}

/// <summary>An empty framework manager; no core has a slot for it.</summary>
public class CoreSteamManager : CoreManagerBase<CoreSteamManager>
{
}
