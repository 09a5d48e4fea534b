using System.Numerics;

namespace Critterfold.Engine;

public enum ShaderPropertyType { Color, Vector, Float, Range, Texture }

/// <summary>What a lit shader does beyond the plain toon light: eyes read the eye ramp, water scrolls its texture.</summary>
public enum ShaderVariant { None, Eye, Water }

/// <summary>
/// A shader by name: the engine knows its declared properties and render queue; the desktop backend
/// holds the GLSL program for each name. Global values set here reach every shader that reads them.
/// </summary>
public sealed class Shader : Object
{
    public const string ToonName = "Toon";
    public const string UnlitName = "Unlit";
    public const string ToonEyeName = "Toon Eye";
    public const string ToonWaterName = "Toon Water";

    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_idNames = new();
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    private readonly Dictionary<int, (ShaderPropertyType type, Vector4 value, Texture? texture)> _properties = new();

    /// <summary>Default render queue of materials on this shader (2000 opaque, 3000 and above blended).</summary>
    public int renderQueue { get; }
    /// <summary>Whether the backend applies the directional light and ramp (false for unlit effects).</summary>
    public bool lit { get; }
    public ShaderVariant variant { get; }
    public int maximumLOD { get; set; } = -1;
    public static int globalMaximumLOD { get => RenderState.Current.globalMaximumLOD; set => RenderState.Current.globalMaximumLOD = value; }
    public bool isSupported => true;

    static Shader()
    {
        Register(new Shader(ToonName, 2000, lit: true));
        Register(new Shader(ToonName + " Transparent", 3000, lit: true));
        Register(new Shader(UnlitName, 2000, lit: false));
        Register(new Shader(UnlitName + " Transparent", 3000, lit: false));
        Register(new Shader(ToonEyeName, 2000, lit: true, ShaderVariant.Eye));
        Register(new Shader(ToonWaterName, 2000, lit: true, ShaderVariant.Water));
    }

    private Shader(string shaderName, int queue, bool lit, ShaderVariant variant = ShaderVariant.None)
    {
        name = shaderName;
        renderQueue = queue;
        this.lit = lit;
        this.variant = variant;
        // Texture scroll in uv per second.
        if (variant == ShaderVariant.Water) Declare("_UVScroll", ShaderPropertyType.Vector, new Vector4(0f, 0.5f, 0f, 0f));
        Declare("_Color", ShaderPropertyType.Color, Vector4.One);
        Declare("_MainTex", ShaderPropertyType.Texture, Vector4.Zero);
        if (lit)
        {
            // Shadows lean cool rather than grey; a thin rim keeps silhouettes readable.
            Declare("_ShadowColor", ShaderPropertyType.Color, new Vector4(0x5A / 255f, 0x6F / 255f, 0xB0 / 255f, 1f));
            Declare("_RimColor", ShaderPropertyType.Color, new Vector4(1f, 1f, 1f, 0.35f));
        }
    }

    // A copy keeps the declarations but is not found by name.
    protected override Object CreateClone() => new Shader(name, renderQueue, lit, variant);

    private void Declare(string property, ShaderPropertyType type, Vector4 value) =>
        _properties[PropertyToID(property)] = (type, value, null);

    private static void Register(Shader s) => s_shaders[s.name] = s;

    /// <summary>The shader of that name, or null when there is none (logged).</summary>
    public static Shader? Find(string shaderName)
    {
        if (shaderName is not null && s_shaders.TryGetValue(shaderName, out var s)) return s;
        Debug.LogWarning("Shader not found: " + shaderName);
        return null;
    }

    /// <summary>The shader of that name, or null without a log line.</summary>
    internal static Shader? FindQuiet(string shaderName) =>
        shaderName is not null && s_shaders.TryGetValue(shaderName, out var s) ? s : null;

    public static Shader toon => s_shaders[ToonName];
    public static Shader unlit => s_shaders[UnlitName];

    public static int PropertyToID(string propertyName)
    {
        lock (s_ids)
        {
            if (!s_ids.TryGetValue(propertyName, out int id))
            {
                id = s_idNames.Count;
                s_idNames.Add(propertyName);
                s_ids[propertyName] = id;
            }
            return id;
        }
    }

    internal static string IDToName(int id) { lock (s_ids) return id >= 0 && id < s_idNames.Count ? s_idNames[id] : ""; }

    public bool HasProperty(string propertyName) => HasProperty(PropertyToID(propertyName));
    public bool HasProperty(int id) => _properties.ContainsKey(id);

    internal bool TryGetDefault(int id, out ShaderPropertyType type, out Vector4 value)
    {
        if (_properties.TryGetValue(id, out var p)) { type = p.type; value = p.value; return true; }
        type = default; value = default; return false;
    }

    public static void SetGlobalFloat(string propertyName, float value) => SetGlobalFloat(PropertyToID(propertyName), value);
    public static void SetGlobalFloat(int id, float value) => RenderState.Current.globalFloats[id] = value;
    public static void SetGlobalInt(string propertyName, int value) => SetGlobalFloat(propertyName, value);
    public static void SetGlobalVector(string propertyName, Vector4 value) => SetGlobalVector(PropertyToID(propertyName), value);
    public static void SetGlobalVector(int id, Vector4 value) => RenderState.Current.globalVectors[id] = value;
    public static void SetGlobalColor(string propertyName, Color value) => SetGlobalVector(PropertyToID(propertyName), value);
    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value);
    public static void SetGlobalTexture(string propertyName, Texture? value) => SetGlobalTexture(PropertyToID(propertyName), value);
    public static void SetGlobalTexture(int id, Texture? value) => RenderState.Current.globalTextures[id] = value;

    public static float GetGlobalFloat(string propertyName) => GetGlobalFloat(PropertyToID(propertyName));
    public static float GetGlobalFloat(int id) => RenderState.Current.globalFloats.TryGetValue(id, out float f) ? f : 0f;
    public static int GetGlobalInt(string propertyName) => (int)GetGlobalFloat(propertyName);
    public static Vector4 GetGlobalVector(string propertyName) => GetGlobalVector(PropertyToID(propertyName));
    public static Vector4 GetGlobalVector(int id) => RenderState.Current.globalVectors.TryGetValue(id, out var v) ? v : Vector4.Zero;
    public static Color GetGlobalColor(string propertyName) => GetGlobalVector(propertyName);
    public static Texture? GetGlobalTexture(string propertyName) => GetGlobalTexture(PropertyToID(propertyName));
    public static Texture? GetGlobalTexture(int id) => RenderState.Current.globalTextures.TryGetValue(id, out var t) ? t : null;
    public static Color GetGlobalColor(int id) => GetGlobalVector(id);
}
