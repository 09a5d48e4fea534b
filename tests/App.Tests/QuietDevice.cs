namespace Critterfold.Tests;

/// <summary>
/// A graphics device that draws nothing and keeps nothing: a mesh or texture counts as uploaded once it was drawn
/// or prepared, so the render pass runs as in the window. Subclasses note the uploads.
/// </summary>
internal class QuietDevice : IGraphicsDevice
{
    private sealed class Held : IDisposable { public void Dispose() { } }
    private static readonly Held Uploaded = new();

    /// <summary>Marks the asset uploaded; true when it was not yet.</summary>
    protected static bool Upload(Engine.Object asset)
    {
        switch (asset)
        {
            case Mesh { gpuResource: null } mesh: mesh.gpuResource = Uploaded; return true;
            case Texture2D { gpuResource: null } texture: texture.gpuResource = Uploaded; return true;
            default: return false;
        }
    }

    public virtual void Prepare(Mesh mesh) => Upload(mesh);
    public virtual void Prepare(Texture2D texture) => Upload(texture);

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        Prepare(mesh);
        if (material.mainTexture is Texture2D t) Prepare(t);
    }

    public void BeginCamera(in CameraPass pass) { }
    public void EndCamera() { }
    public void BeginScreen() { }
    public void FillRect(Rect rect, Color color) { }
    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) { }
    public void DrawSliced(Texture texture, Rect rect, Vector4 border, float borderScale, Color tint) { }
    public void SetScissor(Rect rect) { }
    public void ClearScissor() { }
    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color) { }
    public Vector2 MeasureText(Font font, string text, float size) => new(text.Length * size * 0.5f, size);
    public void EndScreen() { }
}
