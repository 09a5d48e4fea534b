namespace Critterfold.Tests;

public class RenderAllocationTests : HostTest
{
    private sealed class NullDevice : IGraphicsDevice
    {
        public int draws;
        public void BeginCamera(in CameraPass pass) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => draws++;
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

    private sealed class Label : IScreenOverlay
    {
        public int overlayOrder => 0;
        public void OnScreenDraw()
        {
            ScreenGraphics.PushScissor(new Rect(0, 0, 100, 100));
            ScreenGraphics.DrawText("steady", new Vector2(10, 90), 20, Color.white);
            ScreenGraphics.PopScissor();
        }
    }

    [Fact]
    public void A_steady_frame_of_input_culling_sorting_and_overlays_allocates_nothing()
    {
        var device = new NullDevice();
        var label = new Label();
        var input = new ScriptedInput();
        Input.source = input;
        ScreenGraphics.AddOverlay(label);
        try
        {
            new GameObject("cam").AddComponent<Camera>();
            new GameObject("light").AddComponent<Light>();
            var mat = new Material(Shader.toon);
            var glass = new Material(Shader.Find("Unlit Transparent"));
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("r" + i);
                go.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Sphere);
                go.AddComponent<MeshRenderer>().sharedMaterial = i % 4 == 0 ? glass : mat;
                go.transform.position = new Vector3(i % 10 - 5, 0, 5 + i * 0.5f);
            }
            input.Hold(KeyCode.Space);
            for (int i = 0; i < 5; i++) { Input.Update(1f / 60f); RenderPipeline.Render(device); }

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) { Input.Update(1f / 60f); RenderPipeline.Render(device); }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.Equal(105 * 200, device.draws);
        }
        finally
        {
            ScreenGraphics.RemoveOverlay(label);
        }
    }
}
