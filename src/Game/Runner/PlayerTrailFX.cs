/*
 * Switches between three particle trails, with _currentTrailFX naming the one in use or null.
 * DoTrailFX can be called repeatedly with the same type, as it acts only on a change, while
 * StopTrailFX ends the trail and detaches it from the player.
 */
namespace Critterfold;

/// <summary>The kinds of ground trail.</summary>
public enum TrailFXType
{
    None = 0,
    Dirt = 1,
    Water = 2,
    Sludge = 3,
}

/// <summary>A ground trail under the player: at most one plays; a stopped one is left behind so its particles stay.</summary>
public class PlayerTrailFX : Behaviour
{
    public ParticleSystem? dirtTrailFX;
    public ParticleSystem? waterTrailFX;
    public ParticleSystem? sludgeTrailFX;
    private ParticleSystem? _currentTrailFX;

    public ParticleSystem? CurrentTrailFX => _currentTrailFX.IsAlive() ? _currentTrailFX : null;

    protected override void Start()
    {
        foreach (var trail in new[] { dirtTrailFX, waterTrailFX, sludgeTrailFX })
            if (trail.IsAlive()) trail!.Stop();
    }

    public void DoTrailFX(TrailFXType inType)
    {
        var next = inType switch
        {
            TrailFXType.Sludge => sludgeTrailFX,
            TrailFXType.Water => waterTrailFX,
            TrailFXType.Dirt => dirtTrailFX,
            _ => null,
        };
        // Asking for the trail already in use must not restart it.
        if (next != null && ReferenceEquals(next, _currentTrailFX)) return;
        if (next == null && _currentTrailFX == null) return;
        if (_currentTrailFX.IsAlive()) _currentTrailFX!.Stop();
        // Cleared before the check below, so a missing or destroyed new trail leaves none current.
        _currentTrailFX = null;
        if (!next.IsAlive()) return;
        var t = next!.transform;
        // StopTrailFX may have detached this trail, so it is brought back under the player and
        // centred before it plays.
        t.SetParent(transform, false);
        t.localPosition = Vector3.Zero;
        next.gameObject.SetActive(false);
        next.gameObject.SetActive(true);
        next.Play();
        _currentTrailFX = next;
    }

    public void StopTrailFX()
    {
        var trail = CurrentTrailFX;
        _currentTrailFX = null;
        if (trail == null) return;
        // Detached with its world position kept, so the particles already out do not move on with
        // the player.
        trail.transform.SetParent(null, true);
        trail.Stop();
    }
}
