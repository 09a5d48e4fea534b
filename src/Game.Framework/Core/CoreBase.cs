using System.Collections;
using System.Diagnostics;

namespace Critterfold;

/// <summary>The common base of every core.</summary>
public abstract class CoreBase : Behaviour
{
    // The managers of slots the core has no field for, by slot.
    private readonly Dictionary<ManagerSlot, ManagerBase?> _held = new();

    internal ManagerBase? GetHeld(ManagerSlot slot) => _held.GetValueOrDefault(slot);

    internal void SetHeld(ManagerSlot slot, ManagerBase? manager) => _held[slot] = manager;
}

/// <summary>
/// A core: the first game object of a starting scene. On creation it makes the manager of each slot
/// and initialises them strictly one after another in slot order, waiting for each initialisation
/// routine, then runs the finish routines, marks itself loaded and announces it once. Every static
/// member exists once per core class.
/// </summary>
public abstract class CoreBase<T> : CoreBase where T : CoreBase<T>
{
    public string debugDateString = "";
    public double debugAddedSeconds;
    public string debugTimeString = "";
    public UI_ProgressScreen? progressScreenPrefab;
    public string currentSplashProgressName = "";
    public int currentSplashProgressNumber;
    private bool slotsMade;

    // A host run is one application run: each host starts with none of the previous run's cores.
    private sealed class HostStatics
    {
        public bool isResetting;
        public bool quitting;
        public T? instance;
        public bool loaded;
        public readonly List<Object> doNotDestroyOnLoadList = new();
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>Makes an inactive core the running host's core without starting it (tests of one manager).</summary>
    internal static void AdoptWithoutStart(T core) => S.instance = core;

    /// <summary>The core's manager slots in declaration order.</summary>
    protected abstract IReadOnlyList<ManagerSlot> Slots { get; }

    public virtual bool DestroyOnLoad => false;

    protected virtual void MAwake() { }

    protected virtual void OnManagersInitialized() { }

    // ---------------------------------------------------------------- statics

    /// <summary>The running core; none while quitting, and none when there is none or it was destroyed.</summary>
    public static T? instance
    {
        get
        {
            if (Application.isPlaying && S.quitting) return null;
            return S.instance.IsAlive() ? S.instance : null;
        }
    }

    public static bool Loaded => instance != null && S.loaded;

    public static bool Quitting => S.quitting;

    public static bool IsResetting
    {
        get => S.isResetting;
        set => S.isResetting = value;
    }

    /// <summary>The slots of the running core's class, in declaration order (none without a running core).</summary>
    public static IReadOnlyList<ManagerSlot> ManagerFields =>
        S.instance.IsAlive() ? S.instance.Slots : Array.Empty<ManagerSlot>();

    public static ManagerBase? GetManagerInstance(ManagerBase? manager)
    {
        if (!manager.IsAlive())
        {
            Dbg.LogError("ManagedBehaviour has null Manager");
            return null;
        }
        return GetManagerInstance(manager.GetTypeCached());
    }

    /// <summary>The first live manager in the running core's slots whose class is exactly the given one.</summary>
    public static ManagerBase? GetManagerInstance(Type managerType)
    {
        if (!S.instance.IsAlive()) return null;
        var slots = S.instance.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var m = slots[i].GetValue(S.instance);
            if (m.IsAlive() && m.GetType() == managerType) return m;
        }
        return null;
    }

    public static void RegisterDoNotDestroyOnLoadObject(Object obj)
    {
        if (!S.doNotDestroyOnLoadList.Contains(obj)) S.doNotDestroyOnLoadList.Add(obj);
    }

    public static void UnregisterDoNotDestroyOnLoadObject(Object obj) => S.doNotDestroyOnLoadList.Remove(obj);

    public static void DestroyDoNotDestroyOnLoadList()
    {
        // Destroying an entry unregisters it; walk a copy.
        var copy = S.doNotDestroyOnLoadList.ToArray();
        foreach (var obj in copy)
        {
            if (obj.IsAlive()) Destroy(obj);
        }
        S.doNotDestroyOnLoadList.Clear();
    }

    public static bool DebugVerbose
    {
        get => true;
        set { }
    }

    /// <summary>"#", the running core's object name ("Core" without one), "# ".</summary>
    public static string DebugVerboseName => "#" + (S.instance.IsAlive() ? S.instance.name : "Core") + "# ";

    [Conditional("DEBUG")]
    public static void Log(string inLog) => Dbg.Log(DebugVerboseName + inLog);

    public static void LogError(string inLog) => Dbg.CoreLogError(S.instance.IsAlive() ? S.instance : null, inLog);

    // ---------------------------------------------------------------- per object

    /// <summary>The slot whose declared class is exactly the manager's class, or none (logged).</summary>
    public ManagerSlot? GetManagerField(ManagerBase manager)
    {
        var type = manager.GetTypeCached();
        var slots = Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].FieldType == type) return slots[i];
        }
        Dbg.LogError("Couldn't find field with type " + type.FullName + " in Core " + name);
        return null;
    }

    /// <summary>The managers held in the slots, in order, skipping empty slots; walked afresh each time.</summary>
    public IEnumerable<ManagerBase> GetManagerList()
    {
        var slots = Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var m = slots[i].GetValue(this);
            if (m.IsAlive()) yield return m;
        }
    }

    // The creation step.
    protected sealed override void Awake()
    {
        S.quitting = false;
        S.instance = (T)this;
        if (!progressScreenPrefab.IsAlive())
            LogError("No progress screen prefab set on " + name);
        else if (UI_ProgressScreen.instance == null)
            SwitchOn(Instantiate(progressScreenPrefab.gameObject));
        if (!DestroyOnLoad) DontDestroyOnLoad(gameObject);
        Log("Initing Core " + name + "...");
        MAwake();
        Log("Initing Managers...");
        StartCoroutine(InitializeManagers());
    }

    /// <summary>The initialisation pass: takes, registers and initialises each new manager in slot order.</summary>
    public IEnumerator InitializeManagers()
    {
        bool wasLoaded = S.loaded;
        // Factories stand in for the slots' templates, so only the creation pass makes managers from them;
        // a slot emptied later (a scene manager left) stays empty.
        bool makeFromFactories = !slotsMade;
        slotsMade = true;
        S.loaded = false;
        currentSplashProgressNumber = 0;
        currentSplashProgressName = "";
        var taken = new List<ManagerBase>();
        var slots = Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var held = slot.GetValue(this);
            if (held is null && !(makeFromFactories && slot.HasFactory)) continue;
            var shownName = held is not null ? held.name : slot.FieldType.Name;
            currentSplashProgressName = shownName;
            currentSplashProgressNumber++;
            if (held is not null && held.initedByCore) continue;
            Log("\tIniting " + shownName);
            if (held is not null && !held.IsAlive())
            {
                LogError("Manager is null or not a GameObject");
                continue;
            }

            ManagerBase manager;
            if (held is not null && held.sceneManager)
            {
                manager = held;
                Log("Already found existing manager " + held.GetTypeCached().Name + ", not creating!");
            }
            else
            {
                manager = held is not null ? Instantiate(held, transform) : slot.Create();
                manager.gameObject.name = manager.GetTypeCached().Name;
                if (manager.transform.parent != transform) manager.transform.SetParent(transform, false);
                var field = GetManagerField(manager);
                if (field == null)
                {
                    // No slot of the clone's exact class to hold it: it would be cloned again by every pass.
                    DestroyImmediate(manager.gameObject);
                    continue;
                }
                field.SetValue(this, manager);
                SwitchOn(manager.gameObject);
            }

            manager.initedByCore = true;
            taken.Add(manager);
            manager.InitInternal();
            manager.Init();
            if (manager.HasInitCoroutine()) yield return StartCoroutine(manager.InitCoroutine());
            manager.loaded = true;
        }

        for (int i = 0; i < taken.Count; i++)
        {
            var manager = taken[i];
            if (!manager.HasFinishCoroutine()) continue;
            CoreMessageManager.SendMessage("OnCoreFinishManager", new CoreFinishManagerMessage(manager.name));
            yield return StartCoroutine(manager.FinishCoroutine());
        }

        S.loaded = true;
        if (!wasLoaded)
        {
            CoreMessageManager.SendMessage("CoreLoaded");
            OnManagersInitialized();
        }
    }

    // Templates are kept switched off so that they never run themselves; a clone is switched on once placed.
    private static void SwitchOn(GameObject go)
    {
        if (!go.activeSelf) go.SetActive(true);
    }

    /// <summary>Puts a manager found in a scene into its slot and runs the initialisation pass again.</summary>
    public void AddSceneManagerAndInit(ManagerBase manager)
    {
        Log("Adding Scene Manager " + manager.name);
        var field = GetManagerField(manager);
        if (field == null) return;
        field.SetValue(this, manager);
        manager.sceneManager = true;
        StartCoroutine(InitializeManagers());
    }

    /// <summary>Takes a scene manager out of its slot, deinitialises and destroys it.</summary>
    public void RemoveSceneManagerAndDeinit(ManagerBase? manager)
    {
        if (manager is null || instance == null) return;
        Log("Removing Scene Manager " + manager.name);
        var field = GetManagerField(manager);
        var held = field?.GetValue(this);
        // A scene manager that never joined (its class already had one) must not take the core's own with it.
        if (field == null || held is null || !ReferenceEquals(held, manager)) return;
        Log("\tDeiniting Scene Manager " + held.name);
        held.initedByCore = false;
        held.DeinitInternal();
        field.SetValue(this, null);
        Destroy(held.gameObject);
    }

    /// <summary>Deinitialises every slot's manager in slot order; the slots keep them.</summary>
    public void DeinitManagers()
    {
        Log("Deiniting Managers...");
        foreach (var manager in GetManagerList())
        {
            Log("\tDeiniting " + manager.name);
            manager.DeinitInternal();
        }
    }

    protected override void OnApplicationQuit() => S.quitting = true;

    protected override void OnDestroy()
    {
        // An older core of the class destroyed after a newer one took over leaves the newer one running.
        if (!ReferenceEquals(S.instance, this)) return;
        S.loaded = false;
        S.instance = null;
    }
}
