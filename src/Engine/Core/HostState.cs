namespace Critterfold.Engine;

/// <summary>
/// Static state that belongs to the running host, for code above the engine: each host run has its
/// own instance of a state class, made from the class's initialisers on first use and gone with the
/// host, so a new host starts clean without resetting anything, and hosts on other threads have their
/// own. A state class that implements <see cref="IDisposable"/> (a writer thread, an open file) is disposed when
/// its host stops. Every owner keeps its per-host values in one private nested class named HostStatics (partial across
/// the owner's partial files), and reads it once into a local in hot code.
/// </summary>
public static class HostState
{
    /// <summary>The running host's instance of <typeparamref name="T"/>.</summary>
    public static T Get<T>() where T : class, new() => World.Current.Get<T>();

    /// <summary>Starts the running host's instance of <typeparamref name="T"/> afresh (back to its initialisers).</summary>
    public static T Reset<T>() where T : class, new() => World.Current.Renew<T>();
}
