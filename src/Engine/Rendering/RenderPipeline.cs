using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// The render phase: every enabled camera in depth order draws the renderers on its layers that fall
/// in its view (opaque in runs of one material and mesh, each front to back; then blended back to front), then the screen overlays draw.
/// Without a graphics device (headless) it does nothing.
/// </summary>
internal static class RenderPipeline
{
    internal struct DrawItem
    {
        public Renderer renderer;
        public Mesh mesh;
        public Material material;
        public Matrix4x4 matrix;
        public float distance;
        public int queue;
        public int materialId, meshId;
    }

    // Sorting through a Comparison over a span allocates nothing; List.Sort with an IComparer makes a delegate per call.
    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        if (a.renderer.sortingOrder != b.renderer.sortingOrder) return a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
        if (a.queue >= 2500) return b.distance.CompareTo(a.distance);
        // Opaque: runs of one material and mesh (drawn as one instanced batch), each front to back.
        if (a.materialId != b.materialId) return a.materialId.CompareTo(b.materialId);
        if (a.meshId != b.meshId) return a.meshId.CompareTo(b.meshId);
        return a.distance.CompareTo(b.distance);
    }

    private static readonly Comparison<DrawItem> s_itemOrder = CompareItems;
    // Equal depths draw in the order the cameras were made.
    private static readonly Comparison<Camera> s_cameraOrder = (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.GetInstanceID().CompareTo(b.GetInstanceID());
    private static readonly int CurvatureId = Shader.PropertyToID("_Curvature");
    private static readonly int BendOriginId = Shader.PropertyToID("_BendOrigin");

    /// <summary>The frame stamp of the last render, for <see cref="Renderer.isVisible"/>.</summary>
    internal static int lastRenderedFrame => RenderState.Current.lastRenderedFrame;

    /// <summary>Renderers drawn in the last render (all cameras), for tests and the bench.</summary>
    internal static int lastDrawCount => RenderState.Current.lastDrawCount;

    public static void Render() { if (GraphicsDevice.current is { } d) Render(d); }

    public static void Render(IGraphicsDevice device)
    {
        var state = RenderState.Current;
        var cameras = state.drawCameras;
        var items = state.drawItems;
        int frame = ++state.frame;
        state.lastDrawCount = 0;
        var registry = RenderRegistry.Current;
        cameras.Clear();
        foreach (var c in registry.cameras) if (c.isActiveAndEnabled) cameras.Add(c);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cameras).Sort(s_cameraOrder);

        var light = Light.Main();
        if (cameras.Count == 0)
        {
            // Nothing looks at the world: the screen is black under the overlays.
            device.BeginCamera(new CameraPass { pixelRect = new Rect(0, 0, Screen.width, Screen.height), clearFlags = CameraClearFlags.SolidColor, backgroundColor = Color.black, view = Matrix4x4.Identity, projection = Matrix4x4.Identity });
            device.EndCamera();
        }
        foreach (var cam in cameras)
        {
            var pass = new CameraPass
            {
                pixelRect = cam.pixelRect,
                clearFlags = cam.clearFlags,
                backgroundColor = cam.backgroundColor,
                view = cam.worldToCameraMatrix,
                projection = cam.projectionMatrix,
                position = cam.transform.position,
                hasLight = light is not null,
                lightDirection = light?.transform.forward ?? -Vector3.UnitY,
                lightColor = light is null ? Color.white : light.color * light.intensity,
            };
            Collect(cam, registry.renderers, pass.view, frame, items);
            device.BeginCamera(pass);
            foreach (var item in items) device.DrawMesh(item.mesh, item.material, item.matrix);
            device.EndCamera();
            state.lastDrawCount += items.Count;
            items.Clear();
        }
        state.lastRenderedFrame = frame;
        ScreenGraphics.DrawOverlays(device);
    }

    private static void Collect(Camera cam, List<Renderer> renderers, in Matrix4x4 view, int frame, List<DrawItem> items)
    {
        var curvature = Shader.GetGlobalVector(CurvatureId);
        float bendOrigin = Shader.GetGlobalFloat(BendOriginId);
        float near = cam.nearClipPlane, far = cam.farClipPlane, aspect = cam.aspect;
        float tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), tanX = tanY * aspect;
        float growX = MathF.Sqrt(1 + tanX * tanX), growY = MathF.Sqrt(1 + tanY * tanY);
        int mask = cam.cullingMask;

        foreach (var r in renderers)
        {
            if (!r.enabled || r._destroyed || !r.gameObject.activeInHierarchy) continue;
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var mat = r.sharedMaterial;
            var mesh = r.GetMesh();
            if (mat is null || mesh is null || mat._destroyed || mesh._destroyed || mesh.vertexCount == 0) continue;

            var world = r.transform.localToWorldMatrix;
            var b = mesh.bounds.Transformed(world);
            var c = Vector3.Transform(b.center, view);
            float radius = b.extents.Length();
            // The curved world moves things in view space; cull where they are drawn, with room for the bend across the box.
            float d = MathF.Max(b.center.Z - bendOrigin, 0f);
            c.X += curvature.X * d * d * 0.001f;
            c.Y += curvature.Y * d * d * 0.001f;
            radius += (MathF.Abs(curvature.X) + MathF.Abs(curvature.Y)) * 0.002f * (d + b.extents.Z) * b.extents.Z;

            float depth = -c.Z;
            if (depth + radius < near || depth - radius > far) continue;
            if (cam.orthographic)
            {
                float sy = cam.orthographicSize, sx = sy * aspect;
                if (MathF.Abs(c.X) > sx + radius || MathF.Abs(c.Y) > sy + radius) continue;
            }
            else
            {
                if (MathF.Abs(c.X) > depth * tanX + radius * growX) continue;
                if (MathF.Abs(c.Y) > depth * tanY + radius * growY) continue;
            }

            r._visibleFrame = frame;
            items.Add(new DrawItem { renderer = r, mesh = mesh, material = mat, matrix = world, distance = depth, queue = mat.renderQueue, materialId = mat.GetInstanceID(), meshId = mesh.GetInstanceID() });
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items).Sort(s_itemOrder);
    }
}
