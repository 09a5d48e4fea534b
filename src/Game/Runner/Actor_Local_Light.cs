/*
 * Holds a flag and a value for each of four lighting settings and stays in the global light's list
 * from OnEnable to OnDisable; the global light uses a value only while its flag is set.
 */
namespace Critterfold;

/// <summary>Overrides some of the global light's values while enabled; the last one enabled wins.</summary>
public class Actor_Local_Light : Behaviour
{
    public bool overrideDefaultLightPosition;
    public Vector3 lightPosition = Actor_Global_Light.DefaultLightPosition;
    public bool overrideDefaultLightColor;
    public Color lightColor = Color.white;
    public bool overrideDefaultShadowLightRotation;
    public Vector3 shadowLightRotation = Actor_Global_Light.DefaultShadowLightRotation;
    public bool overrideDefaultShadowLightColor;
    public Color shadowLightColor = Color.black;

    protected override void OnEnable() => Actor_Global_Light.RegisterLocalLight(this);

    protected override void OnDisable() => Actor_Global_Light.UnregisterLocalLight(this);
}
