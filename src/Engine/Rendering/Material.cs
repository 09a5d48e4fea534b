using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// A shader plus named values: colours, vectors, floats and textures (each texture with its offset
/// and scale). A property reads as set on the material, else as the shader's default, else as the
/// global shader value of that name.
/// </summary>
public class Material : Object
{
    internal static readonly int ColorId = Shader.PropertyToID("_Color");
    internal static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private Shader _shader;
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly Dictionary<int, Vector4> _textureST = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public Material(Shader? shader)
    {
        _shader = shader ?? Shader.toon;
        name = "";
        drawOrderId = GetInstanceID();
    }

    /// <summary>
    /// What draws sort and batch by: the instance id, except for a material made ahead, which takes the id a material
    /// made at its first draw would have had (0 until then), so making it ahead leaves the order of the draws as it was.
    /// </summary>
    internal int drawOrderId;

    /// <summary>A copy of another material: same shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
        drawOrderId = GetInstanceID();
    }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? Shader.toon;
    }

    /// <summary>Draw order bucket: below 2500 opaque, from 2500 on blended and sorted back to front.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value;
    }

    public Color color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture? mainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset(MainTexId); set => SetTextureOffset(MainTexId, value); }
    public Vector2 mainTextureScale { get => GetTextureScale(MainTexId); set => SetTextureScale(MainTexId, value); }

    public bool HasProperty(string propertyName) => HasProperty(Shader.PropertyToID(propertyName));
    public bool HasProperty(int id) =>
        _shader.HasProperty(id) || _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetFloat(string propertyName, float value) => SetFloat(Shader.PropertyToID(propertyName), value);
    public void SetFloat(int id, float value) => _floats[id] = value;
    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public float GetFloat(string propertyName) => GetFloat(Shader.PropertyToID(propertyName));
    public float GetFloat(int id)
    {
        if (_floats.TryGetValue(id, out float f)) return f;
        return _shader.TryGetDefault(id, out _, out var d) ? d.X : Shader.GetGlobalFloat(id);
    }
    public int GetInt(string propertyName) => (int)GetFloat(propertyName);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetVector(string propertyName, Vector4 value) => SetVector(Shader.PropertyToID(propertyName), value);
    public void SetVector(int id, Vector4 value) => _vectors[id] = value;
    public Vector4 GetVector(string propertyName) => GetVector(Shader.PropertyToID(propertyName));
    public Vector4 GetVector(int id)
    {
        if (_vectors.TryGetValue(id, out var v)) return v;
        return _shader.TryGetDefault(id, out _, out var d) ? d : Shader.GetGlobalVector(id);
    }

    public void SetColor(string propertyName, Color value) => SetVector(Shader.PropertyToID(propertyName), value);
    public void SetColor(int id, Color value) => SetVector(id, value);
    public Color GetColor(string propertyName) => GetVector(Shader.PropertyToID(propertyName));
    public Color GetColor(int id) => GetVector(id);

    public void SetTexture(string propertyName, Texture? value) => SetTexture(Shader.PropertyToID(propertyName), value);
    public void SetTexture(int id, Texture? value) => _textures[id] = value;
    public Texture? GetTexture(string propertyName) => GetTexture(Shader.PropertyToID(propertyName));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : _shader.HasProperty(id) ? null : Shader.GetGlobalTexture(id);

    public void SetTextureOffset(string propertyName, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(propertyName), offset);
    public void SetTextureOffset(int id, Vector2 offset) { var st = TextureST(id); _textureST[id] = new Vector4(st.X, st.Y, offset.X, offset.Y); }
    public Vector2 GetTextureOffset(string propertyName) => GetTextureOffset(Shader.PropertyToID(propertyName));
    public Vector2 GetTextureOffset(int id) { var st = TextureST(id); return new Vector2(st.Z, st.W); }
    public void SetTextureScale(string propertyName, Vector2 scale) => SetTextureScale(Shader.PropertyToID(propertyName), scale);
    public void SetTextureScale(int id, Vector2 scale) { var st = TextureST(id); _textureST[id] = new Vector4(scale.X, scale.Y, st.Z, st.W); }
    public Vector2 GetTextureScale(string propertyName) => GetTextureScale(Shader.PropertyToID(propertyName));
    public Vector2 GetTextureScale(int id) { var st = TextureST(id); return new Vector2(st.X, st.Y); }

    /// <summary>Scale (xy) and offset (zw) of a texture property; identity when never set.</summary>
    internal Vector4 TextureST(int id) => _textureST.TryGetValue(id, out var st) ? st : new Vector4(1, 1, 0, 0);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set { _keywords.Clear(); if (value is not null) foreach (var k in value) _keywords.Add(k); }
    }

    public void CopyPropertiesFromMaterial(Material source)
    {
        _floats.Clear(); _vectors.Clear(); _textures.Clear(); _textureST.Clear();
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureST) _textureST[kv.Key] = kv.Value;
    }

    protected override Object CreateClone() => new Material(this);

    // The values set on this material itself (not the shader's defaults), for the content writer.
    internal IReadOnlyDictionary<int, float> SetFloats => _floats;
    internal IReadOnlyDictionary<int, Vector4> SetVectors => _vectors;
    internal IReadOnlyDictionary<int, Texture?> SetTextures => _textures;
    internal IReadOnlyDictionary<int, Vector4> SetTextureST => _textureST;
    internal int SetRenderQueue => _renderQueue;
}
