namespace Critterfold;

/// <summary>A wall that bursts when pressed: its collider goes, its break effect shows and it plays its explosion.</summary>
public class FrolixWall : Behaviour
{
    /// <summary>The name of the wall's explosion clip in its animation.</summary>
    public const string ExplosionClip = "WallExplode";

    public GameObject? wallBreakFX;
    public Animation? anim;
    public float wallHeight = 1f;
    public bool wallBroken;

    protected override void OnEnable()
    {
        wallBroken = false;
        if (GetComponent<Collider>() is { } own) own.enabled = true;
        if (wallBreakFX.IsAlive()) wallBreakFX!.SetActive(false);
        if (anim.IsAlive()) anim!.Play();
    }

    public void OnWallPressed()
    {
        if (GetComponent<Collider>() is { } own) own.enabled = false;
        if (wallBreakFX.IsAlive()) wallBreakFX!.SetActive(true);
        if (anim.IsAlive()) anim!.Play(ExplosionClip);
        wallBroken = true;
    }

    public void HitByPlayer() => OnWallPressed();
}
