/*
 * Keeps a registry of scene builders and a queue of load and unload requests that ApplyPending
 * works through from the front. Public calls only append to the queue; Activate and Unload later
 * change the loaded list, run the builder, raise the events and complete the request's operation.
 * Registrations and listeners sit in a State object fetched from the current World, which also
 * holds the queue, the loaded scenes and the active scene.
 */
namespace Critterfold.Engine;

/// <summary>
/// Named scenes built by code (or registered by bundle loading). Loads and unloads are queued and
/// applied in order at the end of the frame; a single load destroys every object of the loaded
/// scenes except those kept with DontDestroyOnLoad. A new host starts with no registered scenes
/// and one empty active scene, "Untitled".
/// </summary>
public static class SceneManager
{
    private sealed record Entry(Action Builder, int BuildIndex);

    // One host run's registered scenes and listeners.
    private sealed class State
    {
        public readonly Dictionary<string, Entry> builders = new(StringComparer.Ordinal);
        public int nextBuildIndex;
        public Action<Scene, LoadSceneMode>? sceneLoaded;
        public Action<Scene>? sceneUnloaded;
        public Action<Scene, Scene>? activeSceneChanged;
    }

    /// <summary>
    /// Looked up on each access rather than cached, so registrations and listeners follow whichever
    /// World is current.
    /// </summary>
    private static State S => World.Current.Get<State>();
    private static Dictionary<string, Entry> Builders => S.builders;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }
    public static event Action<Scene>? sceneUnloaded { add => S.sceneUnloaded += value; remove => S.sceneUnloaded -= value; }
    public static event Action<Scene, Scene>? activeSceneChanged { add => S.activeSceneChanged += value; remove => S.activeSceneChanged -= value; }

    internal sealed class Pending
    {
        public readonly string Name;
        public readonly LoadSceneMode Mode;
        public readonly bool IsAsync;
        public readonly bool IsUnload;
        /// <summary>
        /// Made for plain loads as well, whose callers never receive it; that lets Activate
        /// complete every request alike.
        /// </summary>
        public readonly AsyncOperation Operation = new();
        /// <summary>
        /// Set on an async load's first pass through ApplyPending; other requests leave it false.
        /// </summary>
        public bool Loaded;

        public Pending(string name, LoadSceneMode mode, bool isAsync, bool isUnload)
        {
            Name = name;
            Mode = mode;
            IsAsync = isAsync;
            IsUnload = isUnload;
        }
    }

    /// <summary>Registers (or replaces) the builder of a named scene; it creates the scene's objects when loaded.</summary>
    public static void RegisterScene(string name, Action builder, int buildIndex = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        // A negative index means automatic: a known name keeps its index, a new one takes the next
        // counter value. Registering "A" then "B" gives 0 and 1, and replacing "A" keeps 0. An
        // explicit index is stored as given and does not move the counter.
        if (buildIndex < 0) buildIndex = Builders.TryGetValue(name, out var old) ? old.BuildIndex : S.nextBuildIndex++;
        Builders[name] = new Entry(builder, buildIndex);
    }

    /// <summary>
    /// Scenes already loaded from this builder stay loaded; a load still queued for it ends with an
    /// error in Activate.
    /// </summary>
    public static bool UnregisterScene(string name) => Builders.Remove(name);

    public static bool HasScene(string name) => Builders.ContainsKey(name);

    public static int sceneCountInBuildSettings => Builders.Count;

    /// <summary>Loaded scenes, not counting the one that holds kept objects.</summary>
    public static int sceneCount => World.Current.LoadedScenes.Count;

    public static Scene GetActiveScene() => new(World.Current.ActiveScene);

    public static bool SetActiveScene(Scene scene)
    {
        var w = World.Current;
        if (scene.Data == null || !w.LoadedScenes.Contains(scene.Data)) return false;
        var old = w.ActiveScene;
        // Choosing the scene that is already active succeeds without raising the event.
        if (old == scene.Data) return true;
        w.ActiveScene = scene.Data;
        Raise(S.activeSceneChanged, new Scene(old), scene);
        return true;
    }

    public static Scene GetSceneAt(int index) => new(World.Current.LoadedScenes[index]);

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in World.Current.LoadedScenes)
            if (s.Name == name) return new Scene(s);
        // The default handle, for which IsValid is false.
        return default;
    }

    public static Scene GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in World.Current.LoadedScenes)
            if (s.BuildIndex == buildIndex) return new Scene(s);
        return default;
    }

    /// <summary>Loads at the end of this frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(name, mode, false);

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = NameOf(buildIndex);
        if (name == null) Debug.LogError("Scene with build index " + buildIndex + " couldn't be loaded because it has not been registered");
        else Enqueue(name, mode, false);
    }

    /// <summary>Loads over frames: loaded (progress 0.9) at the end of this frame, activated at a later frame's end once allowed. Null for an unknown scene.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(name, mode, true);

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        // Nothing is checked yet: the name is looked up when the queue reaches the entry, so an
        // unload may follow a load of the same scene queued earlier in the frame. An operation is
        // therefore returned even for a scene that is not loaded.
        var p = new Pending(name, LoadSceneMode.Additive, true, true);
        World.Current.PendingScenes.Add(p);
        return p.Operation;
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene) => scene.IsValid() ? UnloadSceneAsync(scene.name) : null;

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (!go.IsAlive() || scene.Data == null || !scene.isLoaded) return;
        if (go.transform.parent != null)
        {
            Debug.LogError("Only root objects can be moved to another scene: " + go.name, go);
            return;
        }
        World.Current.MoveToScene(go, scene.Data);
    }

    private static string? NameOf(int buildIndex)
    {
        foreach (var (name, e) in Builders)
            if (e.BuildIndex == buildIndex) return name;
        return null;
    }

    private static AsyncOperation? Enqueue(string name, LoadSceneMode mode, bool isAsync)
    {
        // Checked here so that the caller gets null at once; Activate checks again because the
        // builder may be unregistered while the request waits.
        if (string.IsNullOrEmpty(name) || !Builders.ContainsKey(name))
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return null;
        }
        var p = new Pending(name, mode, isAsync, false);
        World.Current.PendingScenes.Add(p);
        return p.Operation;
    }

    /// <summary>The frame-boundary pass: applies queued loads and unloads in order.</summary>
    internal static void ApplyPending()
    {
        var queue = World.Current.PendingScenes;
        // The count is read afresh each round, so requests queued by builders or event handlers
        // are applied in this same pass. An async load at the front ends the pass while it waits,
        // holding back everything behind it. With async A then async B queued, pass one puts A at
        // 0.9, pass two activates A and puts B at 0.9, and pass three activates B.
        while (queue.Count > 0)
        {
            var p = queue[0];
            if (!p.IsUnload && p.IsAsync)
            {
                if (!p.Loaded)
                {
                    p.Loaded = true;
                    p.Operation.progress = 0.9f;
                    return;
                }
                if (!p.Operation.allowSceneActivation) return;
            }
            // Taken off before it runs, so an exception that escapes cannot make the next pass
            // apply it again.
            queue.RemoveAt(0);
            if (p.IsUnload) Unload(p);
            else Activate(p);
        }
    }

    private static void Activate(Pending p)
    {
        var w = World.Current;
        if (!Builders.TryGetValue(p.Name, out var entry))
        {
            Debug.LogError("Scene '" + p.Name + "' couldn't be loaded because it is no longer registered");
            // Completed on failure too, or a routine yielding on it would wait forever; isDone
            // therefore does not prove that the scene loaded.
            p.Operation.Complete();
            return;
        }
        var scene = new SceneData(p.Name, entry.BuildIndex);
        var oldActive = w.ActiveScene;
        if (p.Mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because UnloadNow removes from the list. The old scenes go
            // before the builder runs, and their sceneUnloaded handlers run before the new scene
            // is listed or active.
            foreach (var old in w.LoadedScenes.ToArray()) UnloadNow(old);
            w.LoadedScenes.Add(scene);
            scene.IsLoaded = true;
            w.ActiveScene = scene;
        }
        else
        {
            w.LoadedScenes.Add(scene);
            scene.IsLoaded = true;
        }
        var previousTarget = w.BuildTarget;
        w.BuildTarget = scene;
        // A builder that throws is logged, and the scene stays loaded with whatever was made so
        // far; the events below are still raised. The previous target is restored in either case,
        // so later work is not left pointing at this scene.
        try { entry.Builder(); }
        catch (Exception e) { Debug.LogException(e); }
        finally { w.BuildTarget = previousTarget; }
        // Raised only after the builder, so handlers find the new scene's objects in place;
        // sceneLoaded and then the operation's completion follow.
        if (p.Mode == LoadSceneMode.Single) Raise(S.activeSceneChanged, new Scene(oldActive), new Scene(scene));
        Raise(S.sceneLoaded, new Scene(scene), p.Mode);
        p.Operation.Complete();
    }

    private static void Unload(Pending p)
    {
        var w = World.Current;
        var data = w.LoadedScenes.FirstOrDefault(s => s.Name == p.Name);
        // One scene must remain, since the code below takes the first one left as the new active
        // scene.
        if (data == null || w.LoadedScenes.Count == 1)
        {
            Debug.LogError(data == null
                ? "Scene '" + p.Name + "' couldn't be unloaded because it is not loaded"
                : "Scene '" + p.Name + "' couldn't be unloaded because it is the only loaded scene");
            p.Operation.Complete();
            return;
        }
        UnloadNow(data);
        // With Menu and Level loaded and Menu active, unloading Menu makes Level active; unloading
        // Level changes nothing here and raises no active-scene event.
        if (w.ActiveScene == data)
        {
            w.ActiveScene = w.LoadedScenes[0];
            Raise(S.activeSceneChanged, new Scene(data), new Scene(w.ActiveScene));
        }
        p.Operation.Complete();
    }

    private static void UnloadNow(SceneData data)
    {
        var w = World.Current;
        w.DestroySceneObjects(data);
        data.IsLoaded = false;
        w.LoadedScenes.Remove(data);
        // Raised last, so handlers get a handle that still has its name but reports isLoaded false
        // and is no longer in the loaded list.
        Raise(S.sceneUnloaded, new Scene(data));
    }

    private static void Raise<T1>(Action<T1>? handlers, T1 a)
    {
        if (handlers == null) return;
        // Handlers are called one by one, so one that throws is logged and the rest still run. The
        // list is fixed at the start: subscribing or unsubscribing from a handler takes effect at
        // the next raise.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1>)d)(a); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
