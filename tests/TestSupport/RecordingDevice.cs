/*
 * Two graphics devices that render nothing, so tests can inspect the requests made of them.
 * RecordingDevice keeps the order of most operations as text in Calls and puts selected arguments
 * in separate lists. Drawing a mesh also prepares it and its main texture, which stores an Upload
 * in their gpuResource; disposing that Upload writes back to the same device's Calls.
 * CountingDevice keeps just two totals. Neither device resets what it gathered, so a test sees
 * everything since the device was made unless it clears the lists or totals itself.
 */
namespace Critterfold.Tests;

/// <summary>A graphics device that only writes down what it was asked to draw.</summary>
internal sealed class RecordingDevice : IGraphicsDevice
{
    /// <summary>
    /// Scissor changes, uploads and the end of a camera leave no line here; the first two have
    /// their own lists.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<CameraPass> Passes = new();
    /// <summary>
    /// Null marks a clear, so a set followed by a clear reads as the rectangle, then null.
    /// </summary>
    public readonly List<Rect?> Scissors = new();
    public readonly List<float> DrawnAtZ = new();

    public void BeginCamera(in CameraPass pass) { Passes.Add(pass); Calls.Add("camera"); }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        Calls.Add("draw " + mesh.name);
        DrawnAtZ.Add(localToWorld.M43);
        Prepare(mesh);
        // A main texture that is null or of another type is skipped and never appears in Uploads.
        if (material.mainTexture is Texture2D t) Prepare(t);
    }
    /// <summary>
    /// Entries pair by index with TintedAt but not with DrawnAtZ, which untinted draws fill too:
    /// one plain and one tinted draw leave two depths and one tint.
    /// </summary>
    public readonly List<Color> Tints = new();
    public readonly List<Matrix4x4> TintedAt = new();
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, Color tint)
    {
        DrawMesh(mesh, material, localToWorld);
        Tints.Add(tint);
        TintedAt.Add(localToWorld);
    }
    public readonly List<Rect> ProjectedRects = new();
    public void DrawProjected(Mesh receiver, in Matrix4x4 receiverToWorld, Material material, in Matrix4x4 worldToProjector, Vector3 projectorForward, Rect screen)
    {
        // Starts with "project", so Draws leaves it out. Nothing is prepared here, so a projection
        // alone adds no upload.
        Calls.Add("project " + material.name + " on " + receiver.name);
        ProjectedRects.Add(screen);
    }
    public void EndCamera() { }
    /// <summary>Meshes and textures named in the order they were uploaded, on first draw or when prepared.</summary>
    public readonly List<string> Uploads = new();
    public void Prepare(Mesh mesh)
    {
        // The resource on the mesh itself is the guard, so a mesh is listed again only after its
        // gpuResource has been set back to null.
        if (mesh.gpuResource is not null) return;
        mesh.gpuResource = new Upload(this, mesh.name);
        Uploads.Add("mesh " + mesh.name);
    }
    public void Prepare(Texture2D texture)
    {
        if (texture.gpuResource is not null) return;
        texture.gpuResource = new Upload(this, texture.name);
        Uploads.Add("texture " + texture.name);
    }
    public void BeginScreen() => Calls.Add("screen");
    public void FillRect(Rect rect, Color color) => Calls.Add("fill " + rect);
    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) => Calls.Add("texture " + texture.name);
    public void DrawSliced(Texture texture, Rect rect, Vector4 border, float borderScale, Color tint) => Calls.Add("sliced " + texture.name);
    public void SetScissor(Rect rect) => Scissors.Add(rect);
    public void ClearScissor() => Scissors.Add(null);
    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color) => Calls.Add("text " + text);
    /// <summary>
    /// Width ignores the font and size: "abc" at size 20 measures 30 by 20.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float size) => new(text.Length * 10, size);
    /// <summary>
    /// Four vertices make a quad, so 8 vertices are written as "x2".
    /// </summary>
    public void DrawUIQuads(Texture texture, ReadOnlySpan<Engine.UI.UIVertex> vertices) => Calls.Add("ui quads " + texture.name + " x" + vertices.Length / 4);
    public void DrawUIGlyphs(Font font, ReadOnlySpan<Engine.UI.UIGlyph> glyphs) => Calls.Add("ui glyphs x" + glyphs.Length);
    public void EndScreen() => Calls.Add("end screen");

    /// <summary>
    /// Evaluated afresh on each enumeration, so it follows later calls. The cut at 5 drops the
    /// "draw " prefix: "draw Cube" gives "Cube".
    /// </summary>
    public IEnumerable<string> Draws => Calls.Where(c => c.StartsWith("draw ")).Select(c => c[5..]);

    /// <summary>Stands for GPU buffers; records its release.</summary>
    public sealed class Upload : IDisposable
    {
        private readonly RecordingDevice _device;
        private readonly string _name;
        public Upload(RecordingDevice device, string name) { _device = device; _name = name; }
        /// <summary>
        /// Adds a line on every call, so a double release shows up as two lines.
        /// </summary>
        public void Dispose() => _device.Calls.Add("release " + _name);
    }
}

/// <summary>A graphics device that only counts draws and projections (allocation and load tests).</summary>
internal sealed class CountingDevice : IGraphicsDevice
{
    public int draws, projections;
    public void BeginCamera(in CameraPass pass) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => draws++;
    public void DrawProjected(Mesh receiver, in Matrix4x4 receiverToWorld, Material material, in Matrix4x4 worldToProjector, Vector3 projectorForward, Rect screen) => projections++;
    public void EndCamera() { }
    public void BeginScreen() { }
    public void FillRect(Rect rect, Color color) { }
    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) { }
    public void DrawSliced(Texture texture, Rect rect, Vector4 border, float borderScale, Color tint) { }
    public void SetScissor(Rect rect) { }
    public void ClearScissor() { }
    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color) { }
    /// <summary>
    /// Width grows with size here, unlike in RecordingDevice: "abcd" at size 10 measures 20 by 10.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float size) => new(text.Length * size * 0.5f, size);
    public void EndScreen() { }
}
