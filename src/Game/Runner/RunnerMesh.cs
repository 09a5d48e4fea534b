using System.Collections;
using System.Numerics;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The root of every animated character model: spawns models from their bundles, shares the controllers and
/// face materials of each kind, keeps a playable character's bundle loaded while one of its models lives,
/// and is the one place that names animator parameters and states.
/// </summary>
public class RunnerMesh : Behaviour
{
    public const string EyeMatPath = "Pimbos/Aaa_EyeMat";
    public const string MouthMatPath = "Pimbos/Aaa_MouthMat";
    public const string PimboControllerPath = "Pimbos/Aaa_Animations/AC_Pimbo";
    public const string BunzoControllerPath = "Bunzo/Aaa_Animations/AC_Bunzo";
    public const string BunzoFriendControllerPath = "BunzoFriends/Aaa_Animations/AC_BunzoFriend";

    // Shared for the whole run; an entry whose asset was destroyed counts as missing.
    private sealed class HostStatics
    {
        public readonly Dictionary<string, int> currentSpawnedPimbos = new(StringComparer.Ordinal);
        public Material? pimboEyeMat;
        public Material? pimboMouthMat;
        public RuntimeAnimatorController? pimboController;
        public RuntimeAnimatorController? bunzoController;
        public RuntimeAnimatorController? bunzoFriendController;
        /// <summary>Characters whose bundles the run keeps open, one count each, so their meshes stay on the graphics device.</summary>
        public readonly HashSet<string> heldForRun = new(StringComparer.Ordinal);
        /// <summary>Models made ahead or given back, by character ID or friend template, waiting switched off under <see cref="spareHolder"/>.</summary>
        public readonly Dictionary<string, Stack<RunnerMesh>> spareModels = new(StringComparer.Ordinal);
        public Transform? spareHolder;
    }

    private static HostStatics Shared => HostState.Get<HostStatics>();

    [SerializeField] private Renderer? _eyeRenderer;
    [SerializeField] private Renderer? _mouthRenderer;
    [SerializeField] private float _minShadowOrthogrpahicSize = 0.25f;
    [SerializeField] private float _maxShadowOrthographicSize = 0.55f;
    [SerializeField] private Animator? _animator;
    [SerializeField] private Transform? _attachPoint;
    [SerializeField] private Transform? _clothAttach;
    [SerializeField] private UVBoneMapping _eyeMapping = new();
    [SerializeField] private UVBoneMapping _mouthMapping = new();
    [SerializeField] private List<UVBoneMapping> _extraMappings = new();
    private bool _pimboInVehicle;
    internal PimboDef? _pimboDef;
    // What a model made ahead waits under: its character's ID, or its friend's template.
    private string? _spareKey;
    private bool _applicationIsQuitting;
    private Animator? _ownAnimator;
    private bool _prepared;

    public float MinShadowOrthographicSize => _minShadowOrthogrpahicSize;
    public float MaxShadowOrthographicSize => _maxShadowOrthographicSize;
    public Animator? Animator => _animator;
    public Transform AttachPoint => _attachPoint.IsAlive() ? _attachPoint : transform;
    public Transform? ClothAttach => _clothAttach;
    public bool PimboInVehicle => _pimboInVehicle;
    public UVBoneMapping EyeMapping => _eyeMapping;
    public UVBoneMapping MouthMapping => _mouthMapping;
    public PimboDef? PimboDef => _pimboDef;
    public Renderer? EyeRenderer => _eyeRenderer;
    public Renderer? MouthRenderer => _mouthRenderer;

    /// <summary>Live models per playable character ID; an entry stays at 0.</summary>
    public static IReadOnlyDictionary<string, int> CurrentSpawnedPimbos => Shared.currentSpawnedPimbos;

    // ---------------------------------------------------------------- spawning

    public static IEnumerator SpawnSelectedRunnerMesh(Vector3 inPosition, Quaternion inRotation, Action<RunnerMesh?>? inCallback)
    {
        var selected = UserInfoManager.instance?.SelectedPimbo;
        if (selected == null) yield break;
        yield return StartOnGcr(SpawnRunnerMesh(selected, inPosition, inRotation, inCallback));
    }

    public static IEnumerator SpawnRunnerMesh(string inPimboDefID, Vector3 inPosition, Quaternion inRotation, Action<RunnerMesh?>? inCallback)
    {
        var def = PimboChartData.GetDefWithDefID(inPimboDefID, true);
        if (def == null) yield break;
        yield return StartOnGcr(SpawnRunnerMesh(def, inPosition, inRotation, inCallback));
    }

    public static IEnumerator SpawnRunnerMesh(PimboDef inDef, Vector3 inPosition, Quaternion inRotation, Action<RunnerMesh?>? inCallback)
    {
        yield return HandleBundledDependencies(inDef);
        var shared = Shared;
        shared.currentSpawnedPimbos.TryGetValue(inDef.defID, out var count);
        // Counted before the template exists, so a model destroyed meanwhile cannot unload the bundle under it.
        shared.currentSpawnedPimbos[inDef.defID] = count + 1;
        RunnerMesh? mesh = null;
        yield return LoadTemplate(inDef.PrefabPath, m => mesh = m);
        if (mesh.IsAlive())
        {
            mesh.transform.position = inPosition;
            mesh.transform.rotation = inRotation;
            mesh._pimboDef = inDef;
            mesh._spareKey = inDef.defID;
            inCallback?.Invoke(mesh);
            yield break;
        }
        Dbg.LogError("There was a problem Spawning Runner Mesh " + inDef.PimboName + "!!!");
        inCallback?.Invoke(null);
        if (Release(inDef) == 0) UnloadBundle(inDef);
    }

    public static IEnumerator SpawnRunnerMesh(BunzoFriendDef? inDef, Vector3 inPosition, Quaternion inRotation, Action<RunnerMesh?>? inCallback)
    {
        if (inDef == null)
        {
            Dbg.LogError("Bunzo Friend Def is null!!!");
            yield break;
        }
        yield return HandleBundledDependencies(inDef);
        yield return SpawnUncounted(inDef.PrefabPath, inDef.PetName, Shared.bunzoFriendController, inPosition, inRotation, inCallback, inDef.PrefabPath);
    }

    public static IEnumerator SpawnRunnerMesh(BunzoDef inDef, Vector3 inPosition, Quaternion inRotation, Action<RunnerMesh?>? inCallback)
    {
        yield return HandleBundledDependencies(inDef);
        yield return SpawnUncounted(inDef.PrefabPath, inDef.defName, Shared.bunzoController, inPosition, inRotation, inCallback, null);
    }

    private static IEnumerator SpawnUncounted(string inPath, string inName, RuntimeAnimatorController? inController,
        Vector3 inPosition, Quaternion inRotation, Action<RunnerMesh?>? inCallback, string? inSpareKey)
    {
        RunnerMesh? mesh = null;
        yield return LoadTemplate(inPath, m => mesh = m);
        if (mesh.IsAlive())
        {
            mesh._spareKey = inSpareKey;
            if (mesh._animator.IsAlive()) mesh._animator.runtimeAnimatorController = inController;
            mesh.transform.position = inPosition;
            mesh.transform.rotation = inRotation;
        }
        else
        {
            mesh = null;
            Dbg.LogError("There was a problem Spawning Runner Mesh " + inName + "!!!");
        }
        inCallback?.Invoke(mesh);
    }

    private static IEnumerator LoadTemplate(string inPath, Action<RunnerMesh?> inResult) =>
        CoreBundleManager.LoadBundledAsset<GameObject>(inPath, go => inResult(go.IsAlive() ? go.GetComponent<RunnerMesh>() : null),
            BundleLoadType.InstantiateAsset, BundleQueue.Default, AssetQualityLevel.None, false, true);

    public static IEnumerator HandleBundledDependencies(PimboDef inDef)
    {
        var shared = Shared;
        if (!shared.pimboEyeMat.IsAlive())
            yield return LoadShared<Material>(EyeMatPath, false, m => shared.pimboEyeMat = m);
        if (!shared.pimboMouthMat.IsAlive())
            yield return LoadShared<Material>(MouthMatPath, false, m => shared.pimboMouthMat = m);
        if (!shared.pimboController.IsAlive())
            yield return LoadShared<RuntimeAnimatorController>(PimboControllerPath, true, c => shared.pimboController = c);
    }

    public static IEnumerator HandleBundledDependencies(BunzoFriendDef inDef)
    {
        var shared = Shared;
        if (!shared.bunzoFriendController.IsAlive())
            yield return LoadShared<RuntimeAnimatorController>(BunzoFriendControllerPath, true, c => shared.bunzoFriendController = c);
    }

    public static IEnumerator HandleBundledDependencies(BunzoDef inDef)
    {
        var shared = Shared;
        if (!shared.bunzoController.IsAlive())
            yield return LoadShared<RuntimeAnimatorController>(BunzoControllerPath, true, c => shared.bunzoController = c);
    }

    private static IEnumerator LoadShared<T>(string inPath, bool inManualUnload, Action<T> inStore) where T : Object
    {
        yield return StartOnGcr(CoreBundleManager.LoadBundledAsset<T>(inPath, a => { if (a.IsAlive()) inStore(a); },
            BundleLoadType.LoadAsset, BundleQueue.HighPriority, AssetQualityLevel.None, false, inManualUnload));
    }

    /// <summary>
    /// Loads every character the run can show before it starts: the characters of the available friends (the track's
    /// character spots and the chased runners draw from them) and the friends a chased runner can wear, with the shared
    /// face materials and controllers. Each character's bundle is held open for the run, so a model spawned later uses
    /// meshes and textures the graphics device already has instead of loading and uploading them mid-run.
    /// </summary>
    public static IEnumerator PreloadRunCharacters(IEnumerable<BunzoFriendDef> inFriends)
    {
        var shared = Shared;
        var loads = new List<IEnumerator>();
        bool friendShared = false, pimboShared = false;
        foreach (var friend in inFriends)
        {
            if (!friendShared) { friendShared = true; yield return HandleBundledDependencies(friend); }
            // Friend bundles stay open once loaded, as a spawn leaves them.
            loads.Add(LoadKept(friend.PrefabPath));
            foreach (var pimbo in friend.PimboDefs.Defs)
            {
                if (pimbo == null || shared.heldForRun.Contains(pimbo.defID)) continue;
                if (!pimboShared) { pimboShared = true; yield return HandleBundledDependencies(pimbo); }
                // Counted first, as a spawn does, so a model destroyed meanwhile cannot unload the bundle.
                shared.currentSpawnedPimbos.TryGetValue(pimbo.defID, out var count);
                shared.currentSpawnedPimbos[pimbo.defID] = count + 1;
                shared.heldForRun.Add(pimbo.defID);
                loads.Add(LoadKept(pimbo.PrefabPath));
            }
        }
        yield return GCR.AllAtOnce(loads);
    }

    /// <summary>
    /// Makes <paramref name="inPerCharacter"/> models of each character ahead and parks them switched off under
    /// <paramref name="inHolder"/>, for <see cref="TakeSpareModel"/>. Each is switched off the moment it exists and is
    /// prepared and bound there, so it never takes an animator step (nor draws from the world's random stream) until shown.
    /// </summary>
    public static IEnumerator MakeSpareModels(IReadOnlyList<PimboDef> inPimbos, int inPerCharacter, Transform inHolder) =>
        MakeSpares(inPimbos, inPerCharacter, inHolder, p => p.defID, p => SpawnRunnerMesh(p, Vector3.Zero, Quaternion.Identity, ParkMade));

    /// <summary>As <see cref="MakeSpareModels(IReadOnlyList{PimboDef}, int, Transform)"/>, for the friends chased runners wear.</summary>
    public static IEnumerator MakeSpareModels(IReadOnlyList<BunzoFriendDef> inFriends, int inPerFriend, Transform inHolder) =>
        MakeSpares(inFriends, inPerFriend, inHolder, f => f.PrefabPath, f => SpawnRunnerMesh(f, Vector3.Zero, Quaternion.Identity, ParkMade));

    private static IEnumerator MakeSpares<T>(IReadOnlyList<T> inDefs, int inPerDef, Transform inHolder, Func<T, string> inKey, Func<T, IEnumerator> inSpawn)
        where T : class
    {
        Shared.spareHolder = inHolder;
        var spawns = new List<IEnumerator>();
        foreach (var def in inDefs)
        {
            if (def == null) continue;
            for (int i = SpareCount(inKey(def)); i < inPerDef; i++) spawns.Add(inSpawn(def));
        }
        yield return GCR.AllAtOnce(spawns);
    }

    // The models still waiting: those destroyed with their holder (the level's objects going) are let go of.
    private static int SpareCount(string inKey)
    {
        if (!Shared.spareModels.TryGetValue(inKey, out var spares)) return 0;
        int alive = 0;
        foreach (var mesh in spares)
            if (mesh.IsAlive()) alive++;
        if (alive < spares.Count)
        {
            var kept = spares.Where(m => m.IsAlive()).Reverse().ToArray();
            spares.Clear();
            foreach (var mesh in kept) spares.Push(mesh);
        }
        return alive;
    }

    private static readonly Action<RunnerMesh?> ParkMade = inMesh =>
    {
        if (!inMesh.IsAlive()) return;
        if (!GiveBackSpare(inMesh!)) { Destroy(inMesh!.gameObject); return; }
        // Its start's work and its animator's first bind now, switched off, instead of when it is first shown.
        inMesh!.Prepare();
        var animator = inMesh._ownAnimator;
        if (animator.IsAlive()) animator!.Rebind();
    };

    /// <summary>Frames from asking for a character's model by its ID (its bundle open) to the routine that asked having it.</summary>
    public const int SpawnByIDFrames = 3;

    /// <summary>Frames from asking for a friend's model (its bundle open) to the routine that asked having it.</summary>
    public const int FriendSpawnFrames = 2;

    /// <summary>A waiting model of the character, still parked switched off (the caller places it); none when none waits.</summary>
    public static RunnerMesh? TakeSpareModel(PimboDef inPimbo) => TakeSpare(inPimbo.defID);

    /// <summary>A waiting model of the friend, still parked switched off (the caller places it); none when none waits.</summary>
    public static RunnerMesh? TakeSpareModel(BunzoFriendDef inFriend) => TakeSpare(inFriend.PrefabPath);

    private static RunnerMesh? TakeSpare(string inKey)
    {
        if (!Shared.spareModels.TryGetValue(inKey, out var spares)) return null;
        while (spares.Count > 0)
        {
            var mesh = spares.Pop();
            if (mesh.IsAlive()) return mesh;
        }
        return null;
    }

    /// <summary>Parks a character's model switched off for the next <see cref="TakeSpareModel"/>; false when there is no holder to park it in.</summary>
    public static bool GiveBackSpare(RunnerMesh inMesh)
    {
        var shared = Shared;
        var holder = shared.spareHolder;
        var key = inMesh._spareKey;
        if (key == null || !holder.IsAlive() || !inMesh.IsAlive()) return false;
        if (!shared.spareModels.TryGetValue(key, out var spares)) shared.spareModels[key] = spares = new Stack<RunnerMesh>();
        inMesh.transform.SetParent(holder, false);
        // A move begun on its last use (a caught runner's) would go on moving it where it is shown next.
        TweenManager.Kill(inMesh.transform);
        var animator = inMesh._ownAnimator.IsAlive() ? inMesh._ownAnimator : inMesh._animator;
        ResetParameters(animator);
        if (animator.IsAlive()) animator!.speed = 1f;
        spares.Push(inMesh);
        return true;
    }

    // A model given back shows next as a new one would: its animator's parameters at their defaults, so its first blend
    // (and the idle animations' draws from the world's random stream after it) are a new model's.
    private static void ResetParameters(Animator? inAnimator)
    {
        if (!inAnimator.IsAlive()) return;
        for (int i = 0; i < inAnimator!.parameterCount; i++)
        {
            var p = inAnimator.GetParameter(i);
            int id = p.nameHash;
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: inAnimator.SetFloat(id, p.defaultFloat); break;
                case AnimatorControllerParameterType.Int: inAnimator.SetInteger(id, p.defaultInt); break;
                case AnimatorControllerParameterType.Bool: inAnimator.SetBool(id, p.defaultBool); break;
                default: inAnimator.ResetTrigger(id); break;
            }
        }
    }

    private static IEnumerator LoadKept(string inPath) =>
        CoreBundleManager.LoadBundledAsset<GameObject>(inPath, _ => { }, BundleLoadType.LoadAsset, BundleQueue.Default, AssetQualityLevel.None, false, true);

    /// <summary>Lets go of the run's hold on the characters' bundles; a bundle whose last model is gone closes.</summary>
    public static void ReleaseRunCharacters()
    {
        var shared = Shared;
        foreach (var id in shared.heldForRun)
        {
            var def = PimboChartData.GetDefWithDefID(id, true);
            if (def != null && Release(def) == 0) UnloadBundle(def);
        }
        shared.heldForRun.Clear();
    }

    private static object? StartOnGcr(IEnumerator inRoutine)
    {
        var host = GCR.instance;
        return host != null ? host.StartCoroutine(inRoutine) : inRoutine;
    }

    private static int Release(PimboDef inDef)
    {
        var map = Shared.currentSpawnedPimbos;
        if (!map.TryGetValue(inDef.defID, out var count)) return -1;
        map[inDef.defID] = --count;
        return count;
    }

    private static void UnloadBundle(PimboDef inDef) =>
        CoreBundleManager.coreInstance?.UnloadAssetBundle(inDef.PrefabPath, AssetQualityLevel.None, BundleLoadType.InstantiateAsset, true);

    /// <summary>Wires a model built in code (the content tool's recipes, tests).</summary>
    public void SetParts(Animator? inAnimator, Renderer? inEye, Renderer? inMouth, Transform? inEyeBone, Transform? inMouthBone,
        Transform? inAttachPoint, Transform? inClothAttach)
    {
        _animator = inAnimator;
        _eyeRenderer = inEye;
        _mouthRenderer = inMouth;
        _eyeMapping = new UVBoneMapping(inEye, "_MainTex", inEyeBone);
        _mouthMapping = new UVBoneMapping(inMouth, "_MainTex", inMouthBone);
        _attachPoint = inAttachPoint;
        _clothAttach = inClothAttach;
    }

    // ---------------------------------------------------------------- lifetime

    protected override void Awake()
    {
        _ownAnimator = _animator.IsAlive() ? _animator : GetComponentInChildren<Animator>();
        _animator ??= _ownAnimator;
    }

    protected override void Start() => Prepare();

    // Once per model: a model made ahead does it while it waits.
    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        SplitEyeAndMouthMaterial();
        var controller = Shared.pimboController;
        if (controller.IsAlive() && _animator.IsAlive() && _animator.runtimeAnimatorController == null)
            _animator.runtimeAnimatorController = controller;
        if (_eyeMapping.targetRenderer == null && _eyeRenderer.IsAlive()) _eyeMapping.targetRenderer = _eyeRenderer;
        _eyeMapping.Initialize(false);
        if (_mouthMapping.targetRenderer == null && _mouthRenderer.IsAlive()) _mouthMapping.targetRenderer = _mouthRenderer;
        _mouthMapping.Initialize(false);
        foreach (var mapping in _extraMappings) mapping.Initialize(false);
        CoreMessageManager.AddListener(CoreEventID.OnDeviceQualityChanged, OnDeviceQualityChanged);
    }

    // Each model owns its face materials, so one face's cell never moves another's.
    private void SplitEyeAndMouthMaterial()
    {
        SplitFace(_eyeRenderer, Shared.pimboEyeMat);
        SplitFace(_mouthRenderer, Shared.pimboMouthMat);
    }

    private static void SplitFace(Renderer? inRenderer, Material? inShared)
    {
        if (!inRenderer.IsAlive()) return;
        var current = inRenderer.sharedMaterial;
        var source = current.IsAlive() && current.mainTexture != null ? current : inShared;
        if (source.IsAlive()) inRenderer.sharedMaterial = new Material(source);
    }

    protected override void Update()
    {
        _eyeMapping.Update();
        _mouthMapping.Update();
        var extras = _extraMappings;
        for (var i = 0; i < extras.Count; i++) extras[i].Update();
    }

    private void OnDeviceQualityChanged(Message inMessage) { }

    protected override void OnApplicationQuit() => _applicationIsQuitting = true;

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(CoreEventID.OnDeviceQualityChanged, OnDeviceQualityChanged);
        if (_pimboDef == null) return;
        if (Release(_pimboDef) == 0 && !_applicationIsQuitting) UnloadBundle(_pimboDef);
    }

    // ---------------------------------------------------------------- vehicles

    public void EnterVehicle(Animator inVehicleAnimator)
    {
        _pimboInVehicle = true;
        if (_ownAnimator.IsAlive()) _ownAnimator.Play("Vehicle_Idle");
        StartCoroutine(SeatAfterFrame(inVehicleAnimator));
    }

    private IEnumerator SeatAfterFrame(Animator inVehicleAnimator)
    {
        yield return null;
        if (!_pimboInVehicle) yield break;
        if (_ownAnimator.IsAlive()) _ownAnimator.enabled = false;
        _animator = inVehicleAnimator;
    }

    public void ExitVechicle(bool isRunning)
    {
        _pimboInVehicle = false;
        _animator = _ownAnimator;
        if (!_animator.IsAlive()) return;
        _animator.enabled = true;
        _animator.Play(isRunning ? "Run" : "Idle");
    }

    // ---------------------------------------------------------------- animator vocabulary

    public void SetAnimatorFloatSpeedX(float inValue) => _animator?.SetFloat("SpeedX", inValue);
    public void SetAnimatorFloatSpeedY(float inValue) => _animator?.SetFloat("SpeedY", inValue);
    public void SetAnimatorBoolSliding(bool inValue) => _animator?.SetBool("Sliding", inValue);
    public void SetAnimatorBoolInAir(bool inValue) => _animator?.SetBool("InAir", inValue);
    public void SetAnimatorBoolFlying(bool inValue) => _animator?.SetBool("Flying", inValue);

    /// <summary>The death trigger of the type; a value outside the four types sets nothing.</summary>
    public void SetAnimatorTriggerDie(DeathType inType)
    {
        var trigger = DieTrigger(inType);
        if (trigger != null) _animator?.SetTrigger(trigger);
    }

    public static string? DieTrigger(DeathType inType) => inType switch
    {
        DeathType.Splat => "Die",
        DeathType.Fall => "Die_Fall",
        DeathType.CameraSplat => "Die_CameraSplat",
        DeathType.Caught => "Die_Caught",
        _ => null,
    };

    public void SetAnimatorTriggerSideHitLeft() => _animator?.SetTrigger("SideHitLeft");
    public void SetAnimatorTriggerSideHitRight() => _animator?.SetTrigger("SideHitRight");

    public void SetAnimatorTriggerSideHitRandom()
    {
        if (Random.value > 0.5f) SetAnimatorTriggerSideHitRight();
        else SetAnimatorTriggerSideHitLeft();
    }

    public void SetAnimatorTriggerSaved() => _animator?.SetTrigger("Saved");
    public void ResetAnimatorTriggerSaved() => _animator?.ResetTrigger("Saved");
    public void SetAnimatorTriggerRun() => _animator?.SetTrigger("Run");
    public void SetTriggerPounce() => SpeedOneThen("Pounce");
    public void SetTriggerPounceCaught() => SpeedOneThen("PounceCaught");
    public void SetTriggerPounceEgg() => SpeedOneThen("PounceEgg");
    public void SetTriggerIdle() => _animator?.SetTrigger("Idle");
    public void SetTriggerIntroSequenceA() => _animator?.SetTrigger("IntroSequenceA");
    public void SetTriggerIntroSequenceB() => _animator?.SetTrigger("IntroSequenceB");

    public void SetAnimatorSpeed(float inSpeed)
    {
        if (_animator != null) _animator.speed = inSpeed;
    }

    private void SpeedOneThen(string inTrigger)
    {
        if (_animator == null) return;
        _animator.speed = 1f;
        _animator.SetTrigger(inTrigger);
    }
}
