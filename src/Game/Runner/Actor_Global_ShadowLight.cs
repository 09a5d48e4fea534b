/*
 * Keeps the most recently enabled shadow light in a static slot, where the global light looks it
 * up each frame to turn its transform.
 */
namespace Critterfold;

/// <summary>Marks the scene's shadow-casting directional light, which the global light turns.</summary>
public class Actor_Global_ShadowLight : Behaviour
{
    private sealed class HostStatics
    {
        public Actor_Global_ShadowLight? instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    public static Actor_Global_ShadowLight? instance => HS.instance.IsAlive() ? HS.instance : null;

    protected override void OnEnable() => HS.instance = this;

    protected override void OnDisable()
    {
        // Leaves the slot alone when another light has since taken it.
        if (ReferenceEquals(HS.instance, this)) HS.instance = null;
    }
}
