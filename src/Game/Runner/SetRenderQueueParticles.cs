namespace Critterfold;

/// <summary>
/// Puts the particle renderers under this object into a chosen render queue (or, per material slot, into
/// several), on their shared materials or on copies of their own. Applied again whenever the queue changes.
/// </summary>
public class SetRenderQueueParticles : Behaviour
{
    public int queue = 1;
    public int queueCache;
    public int[] queues = Array.Empty<int>();
    public bool useSharedMaterial = true;
    [NonSerialized] public ParticleSystemRenderer[] _particleRenderers = Array.Empty<ParticleSystemRenderer>();
    // Set once copies of the renderers' materials have been made; before that their materials are the shared ones.
    private bool _madeOwnCopies;

    protected override void OnEnable() => _particleRenderers = GetComponentsInChildren<ParticleSystemRenderer>(true);

    protected override void Update()
    {
        if (queue == queueCache) return;
        queueCache = queue;
        if (!useSharedMaterial) _madeOwnCopies = true;
        foreach (var r in _particleRenderers)
        {
            if (!r.IsAlive()) continue;
            if (queues.Length == 0)
            {
                var material = useSharedMaterial ? r.sharedMaterial : r.material;
                if (material != null) material.renderQueue = queue;
                continue;
            }
            var materials = useSharedMaterial ? r.sharedMaterials : r.materials;
            int n = Math.Min(queues.Length, materials.Length);
            for (int i = 0; i < n; i++)
                if (materials[i] is { } m) m.renderQueue = queues[i];
            if (useSharedMaterial) r.sharedMaterials = materials;
            else r.materials = materials;
        }
    }

    protected override void OnDestroy()
    {
        if (useSharedMaterial || !_madeOwnCopies) return;
        // The copies made for these renderers go with them.
        foreach (var r in _particleRenderers)
        {
            if (!r.IsAlive()) continue;
            if (queues.Length == 0)
            {
                if (r.sharedMaterial is { } own) Object.Destroy(own);
                continue;
            }
            var materials = r.sharedMaterials;
            int n = Math.Min(queues.Length, materials.Length);
            for (int i = 0; i < n; i++)
                if (materials[i] is { } m) Object.Destroy(m);
        }
    }
}
