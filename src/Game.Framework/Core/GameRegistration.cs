namespace Critterfold;

/// <summary>A bus handler the game adds to a framework manager; the manager binds it to itself while it listens.</summary>
public readonly record struct ManagerListener<TManager>(string EventID, Action<TManager, Message> Handler)
{
    /// <summary>The handlers bound to one manager, ready to add to the bus and to remove again.</summary>
    public static List<(string id, Action<Message> handler)> Bind(IReadOnlyList<ManagerListener<TManager>> listeners, TManager manager)
    {
        var bound = new List<(string, Action<Message>)>(listeners.Count);
        foreach (var listener in listeners)
        {
            var handler = listener.Handler;
            bound.Add((listener.EventID, m => handler(manager, m)));
        }
        return bound;
    }
}

/// <summary>
/// What the game on top gives the framework at start: the cores' manager slots in order, the class of the
/// chart store, the builders and templates of its own, and the few places where framework managers hand a
/// decision or a game message to the game. The framework names no game type; it reaches the game only here.
/// </summary>
public sealed class GameRegistration
{
    private static volatile GameRegistration? s_current;

    /// <summary>The game's code module: its types are looked up, reset and deserialised with the framework's.</summary>
    public required System.Reflection.Assembly GameAssembly { get; init; }

    /// <summary>The chart store the cores hold: a <see cref="CoreChartDataManager"/> whose public chart fields are the game's slots.</summary>
    public required Type ChartStore { get; init; }

    /// <summary>The manager slots of each core class, in initialisation order.</summary>
    public required IReadOnlyDictionary<Type, IReadOnlyList<ManagerSlot>> CoreSlots { get; init; }

    /// <summary>Puts the game's manager templates into a new, still switched-off core.</summary>
    public required Action<CoreBase> PrepareCore { get; init; }

    /// <summary>Adds the windows the game builds in code.</summary>
    public required Action<CodeBuilders> AddBuilders { get; init; }

    /// <summary>Makes the game's own objects of the main scene, before its core starts.</summary>
    public required Action BuildMainScene { get; init; }

    /// <summary>Runs once the main core's managers first finished initialising.</summary>
    public required Action<Core> MainManagersInitialized { get; init; }

    /// <summary>Whether the main menu's run track is still being set up.</summary>
    public required Func<bool> MainMenuTrackPending { get; init; }

    /// <summary>The bundle paths the road to the main menu loads: their files are read ahead once the bundle manager knows where they are.</summary>
    public Func<IEnumerable<string>> StartupBundlePaths { get; init; } = Array.Empty<string>;

    /// <summary>Runs as a routine from when those files are being read ahead: reads ahead the files that only their contents name.</summary>
    public Func<System.Collections.IEnumerator>? FollowStartupBundles { get; init; }

    /// <summary>Whether the player already owns what a reward gives.</summary>
    public required Func<RewardDef, bool> OwnsReward { get; init; }

    public required IReadOnlyList<ManagerListener<AnalyticsManager>> AnalyticsListeners { get; init; }

    public required IReadOnlyList<ManagerListener<AdsManager>> AdsListeners { get; init; }

    /// <summary>The registration the game made; using the framework before the game registered is a fault.</summary>
    public static GameRegistration Current =>
        s_current ?? throw new InvalidOperationException("The game has not registered its managers and scenes with the framework.");

    public static bool IsRegistered => s_current != null;

    /// <summary>The game's own code: the framework's module and the registered game's.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> CodeAssemblies =>
        new[] { typeof(GameRegistration).Assembly, Current.GameAssembly }.Distinct().ToArray();

    /// <summary>Makes the registration the one the framework uses.</summary>
    public static void Register(GameRegistration registration)
    {
        if (!typeof(CoreChartDataManager).IsAssignableFrom(registration.ChartStore))
            throw new ArgumentException("The chart store must be a chart data manager.", nameof(registration));
        s_current = registration;
    }

    /// <summary>The slots registered for a core class.</summary>
    public IReadOnlyList<ManagerSlot> SlotsOf(Type core) =>
        CoreSlots.TryGetValue(core, out var slots) ? slots : throw new InvalidOperationException("No manager slots are registered for the core " + core.Name + ".");
}
