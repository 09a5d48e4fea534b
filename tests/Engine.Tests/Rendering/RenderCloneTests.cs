/*
 * Checks what Object.Instantiate copies and what it shares, and what keeps a mesh alive. Component
 * settings are carried over by value, while shared meshes and materials are referenced by both
 * objects. A mesh set through MeshFilter.mesh belongs to the filters that use it and dies with the
 * last of them; one set through sharedMesh is left alone. Assets instantiated directly become
 * separate objects, which the last test shows by changing one side and reading the other.
 */
namespace Critterfold.Tests;

public class RenderCloneTests : HostTest
{
    [Fact]
    public void Instantiate_copies_camera_light_and_renderer_settings()
    {
        var template = new GameObject("prop");
        var cam = template.AddComponent<Camera>();
        cam.fieldOfView = 35f;
        cam.orthographic = true;
        cam.cullingMask = 1 << 3;
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        cam.backgroundColor = Color.red;
        var light = template.AddComponent<Light>();
        light.intensity = 0.4f;
        var mat = new Material(Shader.toon);
        template.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Sphere);
        var r = template.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.sortingOrder = 7;
        r.enabled = false;

        var copy = Object.Instantiate(template);
        var c2 = copy.GetComponent<Camera>()!;
        Assert.Equal((35f, true, 1 << 3, new Rect(0.5f, 0, 0.5f, 1), Color.red), (c2.fieldOfView, c2.orthographic, c2.cullingMask, c2.rect, c2.backgroundColor));
        Assert.Equal(0.4f, copy.GetComponent<Light>()!.intensity);
        var r2 = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(mat, r2.sharedMaterial);
        Assert.Equal((7, false), (r2.sortingOrder, r2.enabled));
        Assert.Same(Primitives.Get(PrimitiveType.Sphere), copy.GetComponent<MeshFilter>()!.sharedMesh);
        r2.sharedMaterial = null;
        Assert.Same(mat, r.sharedMaterial); // the copy has its own material slots
        Assert.Equal(2, Camera.allCamerasCount);
    }

    [Fact]
    public void An_own_mesh_outlives_its_filter_while_a_copy_still_draws_it()
    {
        var template = new GameObject("strip");
        var own = Primitives.Plane(1, 1);
        template.AddComponent<MeshFilter>().mesh = own;
        var copy = Object.Instantiate(template);
        // The clone refers to the same mesh, so destroying the first owner must not take it along;
        // only the second destruction does.
        Object.DestroyImmediate(template);
        Assert.True(own.IsAlive());
        Object.DestroyImmediate(copy);
        Assert.False(own.IsAlive());
    }

    [Fact]
    public void Replacing_an_own_mesh_destroys_it_but_never_a_shared_one()
    {
        var filter = new GameObject("f").AddComponent<MeshFilter>();
        var shared = Primitives.Get(PrimitiveType.Cube);
        filter.sharedMesh = shared;
        // Reading mesh while a shared one is set makes a private copy, so the shared cube is not
        // handed out for editing.
        var copy = filter.mesh!;                  // the filter's own copy
        filter.mesh = Primitives.Plane(1, 1);     // replaced: the copy goes
        Assert.False(copy.IsAlive());
        var second = filter.mesh!;
        filter.sharedMesh = shared;               // replaced by a shared mesh: the own one goes, the shared stays
        Assert.False(second.IsAlive());
        Object.DestroyImmediate(filter.gameObject);
        Assert.True(shared.IsAlive());
    }

    [Fact]
    public void Instantiated_assets_are_independent_copies()
    {
        var mat = new Material(Shader.toon) { color = Color.blue, name = "Blue" };
        var matCopy = Object.Instantiate(mat);
        matCopy.color = Color.green;
        Assert.Equal(Color.blue, mat.color);
        Assert.Equal("Blue(Clone)", matCopy.name);

        var mesh = Primitives.Box(Vector3.One);
        var meshCopy = Object.Instantiate(mesh);
        // The box has 24 vertices, so 24 zeros keep the count and shrink the copy to a point; the
        // source keeps its half size of 0.5.
        meshCopy.vertices = new Vector3[24];
        Assert.Equal(new Vector3(0.5f), mesh.bounds.extents);

        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixel(1, 1, Color.red);
        var texCopy = Object.Instantiate(tex);
        // Changed after the copy was made: red in the copy shows that it has its own pixels.
        tex.SetPixel(1, 1, Color.green);
        Assert.Equal(Color.red, texCopy.GetPixel(1, 1));
        Assert.Equal(FilterMode.Point, texCopy.filterMode);

        // Cloning leaves the built-in shader's name without a suffix, and the clone still knows
        // the declared properties.
        var shaderCopy = Object.Instantiate(Shader.toon);
        Assert.Equal("Toon", Shader.toon.name);
        Assert.True(shaderCopy.HasProperty("_ShadowColor"));
    }
}
