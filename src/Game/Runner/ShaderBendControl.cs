/*
 * Feeds global shader values, so whatever reads those property names bends alike and entries that
 * share a name overwrite each other in array order. Start publishes the menu look once; after that
 * nothing is sent until stepping is on, and then Update publishes and eases each entry every
 * frame. The setters only change the shared targets, speed and the stepping flag, so their effect
 * shows from the next Update on.
 */
namespace Critterfold;

/// <summary>
/// The hub scene's bend: publishes each settings entry's direction, radius and camera distance under the
/// shader property names the entry carries, and eases direction and radius toward a target while on.
/// </summary>
public class ShaderBendControl : Behaviour
{
    [Serializable]
    public class SettingPairVector
    {
        public string shaderPropertyName = "";
        public Vector4 setting;
    }

    [Serializable]
    public class SettingPairFloat
    {
        public string shaderPropertyName = "";
        public float setting;
    }

    [Serializable]
    public class BendSettings
    {
        public string BendName = "";
        public SettingPairVector bendDirection = new();
        public SettingPairFloat bendRadius = new();
        public SettingPairFloat bendCameraDistance = new();
    }

    public const float MenuBendRadius = 45f;

    public BendSettings[] bendSettings = Array.Empty<BendSettings>();
    public bool updateBendVariables;
    public Vector4 targetDirection;
    public float targetRadius = 30f;
    public float targetSpeed = 0.1f;

    private bool _stepping;

    /// <summary>Whether the per-frame step runs.</summary>
    public bool Stepping => _stepping;

    protected override void Start()
    {
        SetToMenuBend();
        // Read only here; changing updateBendVariables later has no effect on stepping.
        _stepping = updateBendVariables;
    }

    /// <summary>The menu's look: the first entry straight, at the menu radius, with no camera distance.</summary>
    public void SetToMenuBend()
    {
        if (bendSettings.Length == 0 || bendSettings[0] is not { } first) return;
        // Only the direction is stored in the entry. Radius and camera distance are published
        // alone, so the first step afterwards sends the entry's own values again.
        first.bendDirection.setting = Vector4.Zero;
        Publish(first.bendDirection.shaderPropertyName, Vector4.Zero);
        Publish(first.bendRadius.shaderPropertyName, MenuBendRadius);
        Publish(first.bendCameraDistance.shaderPropertyName, 0f);
    }

    public void SetTargetBend(float x, float y, float inSpeed, bool inEnable)
    {
        targetDirection = new Vector4(x, y, 0f, 0f);
        targetSpeed = inSpeed;
        // Passing false freezes the bend: the shaders keep the values published last.
        _stepping = inEnable;
    }

    public void SetBendRadius(float inRadius) => targetRadius = inRadius;

    public void SetTargetBendSpeed(float inSpeed) => targetSpeed = inSpeed;

    public void SetToChaseBend() => _stepping = true;

    protected override void Update()
    {
        if (!_stepping) return;
        // One step size serves both direction and radius. At a speed of 0.1, going from radius 45
        // to 30 takes 150 seconds.
        float step = targetSpeed * Time.deltaTime;
        foreach (var entry in bendSettings)
        {
            if (entry == null) continue;
            // Published first, then stepped: the shaders see last frame's values.
            Publish(entry.bendDirection.shaderPropertyName, entry.bendDirection.setting);
            Publish(entry.bendRadius.shaderPropertyName, entry.bendRadius.setting);
            Publish(entry.bendCameraDistance.shaderPropertyName, entry.bendCameraDistance.setting);
            entry.bendDirection.setting = MoveTowards(entry.bendDirection.setting, targetDirection, step);
            entry.bendRadius.setting = Mathf.MoveTowards(entry.bendRadius.setting, targetRadius, step);
        }
    }

    private static Vector4 MoveTowards(Vector4 inFrom, Vector4 inTo, float inMaxStep)
    {
        var d = inTo - inFrom;
        float length = d.Length();
        // Moves along the straight line and lands exactly on the target. From zero toward (3, 4),
        // length 5, a step of 1 gives (0.6, 0.8). The zero test prevents a division by zero if the
        // step is negative.
        return length <= inMaxStep || length == 0f ? inTo : inFrom + d / length * inMaxStep;
    }

    private static void Publish(string inName, Vector4 inValue)
    {
        // An entry may leave a name empty to keep that value from being published.
        if (!string.IsNullOrEmpty(inName)) Shader.SetGlobalVector(inName, inValue);
    }

    private static void Publish(string inName, float inValue)
    {
        if (!string.IsNullOrEmpty(inName)) Shader.SetGlobalFloat(inName, inValue);
    }
}
