/*
 * Each frame this resolves one lighting state from two sources, the defaults on the enabled global
 * light and the overrides of the local light at the end of a shared list, and sends it to the
 * shaders. Local lights enter and leave that list through the static register methods, which need
 * no global light to exist. Update calls UpdateGlobals, which compares the resolved values with
 * the _last fields, and those remember what was last sent or applied. The list and the current
 * instance live in HostState.
 */
namespace Critterfold;

/// <summary>
/// The scene's fake light for characters and props: publishes the lighting ramps, the light's position and
/// colour and the shadow colour as global shader values, and turns the shadow-casting light. Each value is
/// the last registered local light's when that light overrides it, else this light's default; values are
/// sent again only when they change.
/// </summary>
public class Actor_Global_Light : Behaviour
{
    public static readonly int BrdfId = Shader.PropertyToID("_CF_Global_BRDF");
    public static readonly int EyeBrdfId = Shader.PropertyToID("_CF_Global_Eye_BRDF");
    public static readonly int LightPosId = Shader.PropertyToID("_CF_Global_Light_Pos");
    public static readonly int LightColorId = Shader.PropertyToID("_CF_Global_Light_Color");
    public static readonly int ShadowColorId = Shader.PropertyToID("_CF_Global_Shadow_Color");

    private sealed class HostStatics
    {
        /// <summary>
        /// May still point at a destroyed light, so readers go through the instance property, which
        /// turns a dead one into null.
        /// </summary>
        public Actor_Global_Light? instance;
        public readonly List<Actor_Local_Light> localLights = new();
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    /// <summary>The enabled global light.</summary>
    public static Actor_Global_Light? instance => HS.instance.IsAlive() ? HS.instance : null;

    /// <summary>The registered local lights, in registration order.</summary>
    public static IReadOnlyList<Actor_Local_Light> _localLightList => HS.localLights;

    public Texture? brdfTexture;
    /// <summary>
    /// Starts null like brdfTexture, so a light without a ramp sends nothing and leaves the global
    /// texture as it was.
    /// </summary>
    public Texture? _lastBrdfTexture;
    public Texture? eyeBrdfTexture;
    public Texture? _lastEyeBrdfTexture;
    public Vector3 defaultLightPosition = DefaultLightPosition;
    public Vector3 _lastPosition;
    public Color defaultLightColor = Color.white;
    public Color _lastLightColor;
    public Vector3 defaultShadowLightRotation = DefaultShadowLightRotation;
    public Vector3 _lastShadowLightRotation;
    public Color defaultShadowLightColor = new(0.25f, 0f, 0.25f, 0.5f);
    public Color _lastShadowLightColor;

    public static readonly Vector3 DefaultLightPosition = new(-5572.5f, 2.2537f, 4147.9f);
    public static readonly Vector3 DefaultShadowLightRotation = new(49f, 36f, -36f);

    /// <summary>
    /// Only the end of the list is asked. If A overrides the colour and B, registered after it,
    /// overrides just the position, the colour comes from the default and not from A.
    /// </summary>
    private static Actor_Local_Light? LastLocal
    {
        get
        {
            var list = HS.localLights;
            return list.Count > 0 ? list[^1] : null;
        }
    }

    public Vector3 position => LastLocal is { overrideDefaultLightPosition: true } l ? l.lightPosition : defaultLightPosition;
    public Color lightColor => LastLocal is { overrideDefaultLightColor: true } l ? l.lightColor : defaultLightColor;
    public Vector3 shadowLightRotation => LastLocal is { overrideDefaultShadowLightRotation: true } l ? l.shadowLightRotation : defaultShadowLightRotation;
    public Color shadowLightColor => LastLocal is { overrideDefaultShadowLightColor: true } l ? l.shadowLightColor : defaultShadowLightColor;

    public static void RegisterLocalLight(Actor_Local_Light inLight)
    {
        // Registering twice keeps the first place in the list; a light moves to the end only by
        // being removed and added again.
        if (!HS.localLights.Contains(inLight)) HS.localLights.Add(inLight);
    }

    public static void UnregisterLocalLight(Actor_Local_Light inLight) => HS.localLights.Remove(inLight);

    protected override void OnEnable() => HS.instance = this;

    protected override void OnDisable()
    {
        // If another global light was enabled after this one, the slot is already its own and must
        // not be emptied here.
        if (ReferenceEquals(HS.instance, this)) HS.instance = null;
    }

    protected override void Update() => UpdateGlobals();

    /// <summary>The frame step: publishes what changed since the last one.</summary>
    public void UpdateGlobals()
    {
        // Compared by reference: assigning another texture sends it, while changing the contents
        // of the same one does not.
        if (!ReferenceEquals(brdfTexture, _lastBrdfTexture))
        {
            Shader.SetGlobalTexture(BrdfId, brdfTexture);
            _lastBrdfTexture = brdfTexture;
        }
        if (!ReferenceEquals(eyeBrdfTexture, _lastEyeBrdfTexture))
        {
            Shader.SetGlobalTexture(EyeBrdfId, eyeBrdfTexture);
            _lastEyeBrdfTexture = eyeBrdfTexture;
        }
        var rotation = shadowLightRotation;
        var shadowLight = Actor_Global_ShadowLight.instance;
        // The rotation is remembered only when there is a light to turn, so a value that changes
        // before the shadow light exists is still applied once it appears.
        if (rotation != _lastShadowLightRotation && shadowLight != null)
        {
            _lastShadowLightRotation = rotation;
            shadowLight.transform.eulerAngles = rotation;
        }
        var pos = position;
        var color = lightColor;
        var shadow = shadowLightColor;
        // These three travel together: a change in one sends all of them again.
        if (pos != _lastPosition || color != _lastLightColor || shadow != _lastShadowLightColor)
        {
            Shader.SetGlobalVector(LightPosId, new Vector4(pos, 0f));
            Shader.SetGlobalColor(LightColorId, color);
            Shader.SetGlobalColor(ShadowColorId, shadow);
            _lastPosition = pos;
            _lastLightColor = color;
            _lastShadowLightColor = shadow;
        }
    }
}
