using System.Numerics;

namespace Critterfold.Engine.Desktop;

/// <summary>
/// The world shaders' values that are made of uniforms alone, combined once on the CPU instead of for every pixel,
/// and the choice of program for a material in a pass.
/// </summary>
internal static class WorldShaderValues
{
    public const int Lit = 1, Instanced = 2, Plain = 4, Eye = 8, Water = 16, Projector = 32, Ramp = 64, VertexLit = 128, FogShift = 8;

    /// <summary>
    /// The program a material draws with: its kind, whether it is instanced, the pass's fog mode (0 none) and published ramps;
    /// <paramref name="vertexLit"/> (faceted mesh, distant light) lights a lit material per vertex, with the same result.
    /// </summary>
    public static int Features(bool lit, ShaderVariant variant, bool plain, bool instanced, int fog, bool ramp, bool eyeRamp, bool vertexLit = false)
    {
        int features = (instanced ? Instanced : 0) | fog << FogShift;
        if (!lit) return features | (plain ? Plain : 0);
        return features | Lit | variant switch
        {
            ShaderVariant.Eye => Eye | (eyeRamp ? Ramp : 0),
            ShaderVariant.Water => Water | (ramp ? Ramp : 0) | (vertexLit ? VertexLit : 0),
            _ => (plain ? Plain : 0) | (ramp ? Ramp : 0) | (vertexLit ? VertexLit : 0),
        };
    }

    /// <summary>How far the fake light must be for its direction to count as one across a face: it turns by a few hundredths of a radian across the widest ground face.</summary>
    public const float DistantLight = 500f;

    /// <summary>Whether the light's direction is the same everywhere near the camera: a directional light, or a position far away.</summary>
    public static bool LightIsDistant(Vector4 lightVector, Vector3 camera) =>
        lightVector.W == 0f || Vector3.Distance(new Vector3(lightVector.X, lightVector.Y, lightVector.Z), camera) > DistantLight;

    /// <summary>Whether every triangle's three vertex normals are the same (flat faces: boxes, ground strips), so per-vertex light is per-pixel light.</summary>
    public static bool Faceted(ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> triangles)
    {
        if (normals.Length == 0 || triangles.Length == 0) return false;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = normals[triangles[i]];
            if (Vector3.DistanceSquared(a, normals[triangles[i + 1]]) > 1e-8f || Vector3.DistanceSquared(a, normals[triangles[i + 2]]) > 1e-8f) return false;
        }
        return true;
    }

    /// <summary>
    /// The fog factor's parameters: linear fog is depth * x + y (clamped by the shader), between start and end;
    /// the exponential ones take z as their density in base 2, so the shader's exp2 gives e^(-density x depth) (squared inside for the second).
    /// </summary>
    public static Vector3 Fog(int mode, float start, float end, float density)
    {
        float range = MathF.Max(end - start, 0.0001f);
        return new Vector3(-1f / range, end / range, mode switch
        {
            2 => density * MathF.Log2(MathF.E),
            3 => density * MathF.Sqrt(MathF.Log2(MathF.E)),
            _ => 0f,
        });
    }

    /// <summary>The built-in steps' shadowed side: the material's shadow colour moved towards the fake one by its alpha, 60% of the way from white, lifted by the ambient.</summary>
    public static Vector3 ShadowLight(Vector4 materialShadow, Vector4 fakeShadow, Color ambient)
    {
        var shadow = Vector3.Lerp(new Vector3(materialShadow.X, materialShadow.Y, materialShadow.Z), new Vector3(fakeShadow.X, fakeShadow.Y, fakeShadow.Z), fakeShadow.W);
        return Vector3.Lerp(Vector3.One, shadow, 0.6f) + new Vector3(ambient.r, ambient.g, ambient.b) * 0.15f;
    }

    /// <summary>Towards the light: a published fake light position (w 1), else against the directional light (w 0).</summary>
    public static Vector4 LightVector(Vector4 fakeLightPosition, bool hasLight, Vector3 lightDirection)
    {
        if (fakeLightPosition != Vector4.Zero) return new Vector4(fakeLightPosition.X, fakeLightPosition.Y, fakeLightPosition.Z, 1f);
        return new Vector4(-(hasLight ? Vector3.Normalize(lightDirection) : new Vector3(0, -1, 0)), 0f);
    }
}
