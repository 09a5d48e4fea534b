using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The track object that fades into the next art set's fog: touching it blends the fog from white to the
/// art set's colour, shows the art set's background and fades its own surface out. Every 50000
/// score-distance units of a run it also lets the engine drop assets nothing uses any more.
/// </summary>
public class FadeScrim : Behaviour, ICollideableObject
{
    public const float FadeSeconds = 0.5f;
    public const int UnloadEveryScoreDistance = 50000;

    private sealed class HostStatics { public int scoreDistanceAtLastUnload; }

    /// <summary>The score distance of the last clean-up, or of the start of a later run.</summary>
    public static int scoreDistanceAtLastUnload { get => HostState.Get<HostStatics>().scoreDistanceAtLastUnload; set => HostState.Get<HostStatics>().scoreDistanceAtLastUnload = value; }

    /// <summary>The renderer of the fading surface.</summary>
    public MeshRenderer? _pathFadeRenderer;
    /// <summary>The fog colour being blended to.</summary>
    public Color currentColor;

    private static readonly Func<Color> s_getFog = () => RenderSettings.fogColor;
    private static readonly Action<Color> s_setFog = c => RenderSettings.fogColor = c;

    private Material? SurfaceMaterial => _pathFadeRenderer.IsAlive() ? _pathFadeRenderer!.sharedMaterial : null;

    // A pooled scrim is reused: its surface starts opaque again each time.
    protected override void OnEnable()
    {
        if (SurfaceMaterial is not { } material) return;
        var c = material.color;
        material.color = new Color(c.r, c.g, c.b, 1f);
    }

    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        var game = FrolixGameManager.instance;
        var generator = game?.levelGenerator;
        var artSets = TrackDataManager.instance?.GlobalSettings?.artSets;
        // The art set the progression is on: the one whose first segment holds the scrim, and whose background the generator shows.
        var progression = generator.IsAlive() ? generator!.progressionManager : null;
        int index = progression.IsAlive() ? progression!.artSetData.index : -1;
        if (artSets != null && index >= 0 && index < artSets.Count) currentColor = artSets[index].fogSettings.fogColor;
        else Dbg.LogError("Fog fade: no art set at index " + index + "; the fog keeps blending to " + currentColor);
        if (generator.IsAlive()) generator!.FogTransitionComplete();

        RenderSettings.fogColor = Color.white;
        // Nothing keeps either tween: both go back to the pool for the next scrim.
        TweenManager.To(s_getFog, s_setFog, currentColor, FadeSeconds).SetEase(Ease.Linear).SetUpdate(true).SetRecyclable();
        SurfaceMaterial?.TweenFade(0f, FadeSeconds).SetRecyclable();

        int s = game?.CurrentScoreDistance ?? 0;
        if (s >= scoreDistanceAtLastUnload + UnloadEveryScoreDistance)
        {
            Resources.UnloadUnusedAssets();
            scoreDistanceAtLastUnload = s;
        }
        else if (s < scoreDistanceAtLastUnload)
        {
            scoreDistanceAtLastUnload = s;
        }
    }
}
