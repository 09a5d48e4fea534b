namespace Critterfold;

/// <summary>The base of the framework managers; T is the manager's own class.</summary>
public abstract class CoreManagerBase<T> : ManagerBase where T : ManagerBase
{
    private sealed class HostStatics { public T? value; }

    /// <summary>The running host's manager of this class (a new host starts with none).</summary>
    [SetInstance] public static T? coreInstance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }
}
