using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;
using static Critterfold.Engine.Desktop.WorldShaderValues;

namespace Critterfold.Tests;

public class WorldShaderValuesTests
{
    [Theory]
    [InlineData(88f, 150f, 0f)]
    [InlineData(88f, 150f, 88f)]
    [InlineData(88f, 150f, 119f)]
    [InlineData(88f, 150f, 150f)]
    [InlineData(88f, 150f, 400f)]
    [InlineData(10f, 10f, 9.99f)]
    [InlineData(10f, 10f, 10.01f)]
    public void Linear_fog_as_one_multiply_add_matches_the_fraction_between_start_and_end(float start, float end, float depth)
    {
        var fog = Fog(1, start, end, 0.5f);
        float expected = Math.Clamp((end - depth) / MathF.Max(end - start, 0.0001f), 0f, 1f);
        Assert.Equal(expected, Math.Clamp(depth * fog.X + fog.Y, 0f, 1f), 3);
    }

    [Theory]
    [InlineData(0.01f, 0f)]
    [InlineData(0.01f, 60f)]
    [InlineData(0.03f, 150f)]
    public void Exponential_fogs_in_base_two_match_their_natural_forms(float density, float depth)
    {
        float exp = MathF.Pow(2f, -Fog(2, 0f, 1f, density).Z * depth);
        Assert.Equal(MathF.Exp(-density * depth), exp, 4);
        float e = Fog(3, 0f, 1f, density).Z * depth;
        Assert.Equal(MathF.Exp(-(density * depth) * (density * depth)), MathF.Pow(2f, -e * e), 4);
    }

    [Theory]
    // No fake shadow: 60% of the way from white to the material's shadow colour.
    [InlineData(0f, 0f, 0f, 0f, 0f, 0.52f, 0.64f, 0.76f)]
    // A fake shadow at full alpha replaces the material's.
    [InlineData(1f, 0f, 0f, 1f, 0f, 1f, 0.4f, 0.4f)]
    // Half way to a black fake shadow, lifted by a white ambient's 0.15.
    [InlineData(0f, 0f, 0f, 0.5f, 1f, 0.61f, 0.67f, 0.73f)]
    public void The_shadow_side_is_the_material_shadow_moved_towards_the_fake_one_and_lifted_by_the_ambient(
        float fakeR, float fakeG, float fakeB, float fakeA, float ambient, float r, float g, float b)
    {
        var own = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        var lift = ShadowLight(own, new Vector4(fakeR, fakeG, fakeB, fakeA), new Color(ambient, ambient, ambient, 1f));
        Assert.Equal(r, lift.X, 4);
        Assert.Equal(g, lift.Y, 4);
        Assert.Equal(b, lift.Z, 4);
    }

    [Fact]
    public void The_light_comes_from_a_published_position_else_against_the_light_direction()
    {
        Assert.Equal(new Vector4(-5572.5f, 2.25f, 4147.9f, 1f), LightVector(new Vector4(-5572.5f, 2.25f, 4147.9f, 0f), true, Vector3.UnitX));
        Assert.Equal(new Vector4(0f, 0f, -1f, 0f), LightVector(Vector4.Zero, true, new Vector3(0f, 0f, 3f)));
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), LightVector(Vector4.Zero, false, Vector3.UnitX));
    }

    [Theory]
    // Unlit: neither the light nor a ramp, whatever is published.
    [InlineData(false, ShaderVariant.None, true, false, 0, true, true, Plain)]
    // Lit plain colour with a published ramp and linear fog, instanced.
    [InlineData(true, ShaderVariant.None, true, true, 1, true, false, Lit | Plain | Ramp | Instanced | 1 << FogShift)]
    // The eyes read only their own ramp: the general one does not make them a ramp program, and theirs does.
    [InlineData(true, ShaderVariant.Eye, false, false, 0, true, false, Lit | Eye)]
    [InlineData(true, ShaderVariant.Eye, false, false, 3, false, true, Lit | Eye | Ramp | 3 << FogShift)]
    // Water is always textured.
    [InlineData(true, ShaderVariant.Water, true, false, 2, true, false, Lit | Water | Ramp | 2 << FogShift)]
    public void A_material_draws_with_the_program_of_its_kind_and_the_pass(bool lit, ShaderVariant variant, bool plain, bool instanced, int fog,
        bool ramp, bool eyeRamp, int expected) =>
        Assert.Equal(expected, Features(lit, variant, plain, instanced, fog, ramp, eyeRamp));

    [Theory]
    // Lit props and water take the light per vertex when asked; unlit ones have none, and eyes keep theirs per pixel.
    [InlineData(true, ShaderVariant.None, false, Lit | Ramp | VertexLit | 1 << FogShift)]
    [InlineData(true, ShaderVariant.Water, false, Lit | Water | Ramp | VertexLit | 1 << FogShift)]
    [InlineData(true, ShaderVariant.Eye, false, Lit | Eye | 1 << FogShift)]
    [InlineData(false, ShaderVariant.None, true, Plain | 1 << FogShift)]
    public void Faceted_meshes_under_a_distant_light_are_lit_per_vertex_where_the_kind_has_the_light(bool lit, ShaderVariant variant, bool plain, int expected) =>
        Assert.Equal(expected, Features(lit, variant, plain, false, 1, true, false, vertexLit: true));

    [Theory]
    [InlineData(0f, -1f, 0f, 0f, true)]          // a direction: the same everywhere
    [InlineData(368.7f, 766f, -526.5f, 1f, true)] // the run's fake light, about 985 m off
    [InlineData(40f, 30f, 0f, 1f, false)]        // a light among the props
    public void The_light_counts_as_distant_when_directional_or_far_from_the_camera(float x, float y, float z, float w, bool distant) =>
        Assert.Equal(distant, LightIsDistant(new Vector4(x, y, z, w), new Vector3(-3f, 6.6f, -17.9f)));
}

/// <summary>Which meshes the light may be worked out for per vertex: their meshes are made in a world.</summary>
public class FacetedMeshTests : ScopedTest
{
    public static TheoryData<string, Func<Mesh>, bool> FacetedShapes => new()
    {
        { "box: each face its own normal", () => Primitives.Box(Vector3.One), true },
        { "plane", () => Primitives.Plane(10f, 10f, 4), true },
        { "sphere: normals turn across each triangle", () => Primitives.Sphere(0.5f), false },
        { "cylinder: flat caps, round side", () => Primitives.Cylinder(0.5f, 1f), false },
    };

    [Theory]
    [MemberData(nameof(FacetedShapes))]
    public void A_mesh_is_faceted_when_every_triangle_has_one_normal_at_its_corners(string shape, Func<Mesh> make, bool faceted)
    {
        var mesh = make();
        Assert.True(faceted == Faceted(mesh.normals, mesh.triangles), shape);
    }
}
