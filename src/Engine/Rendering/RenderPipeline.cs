using System.Numerics;
using System.Runtime.InteropServices;
using Critterfold.Engine.Particles;

namespace Critterfold.Engine;

/// <summary>
/// The render phase: every enabled camera in depth order draws the renderers on its layers that fall
/// in its view: opaque meshes in runs of one material and mesh (each front to back), then the projectors
/// onto the opaque surfaces in their boxes, then blended things (meshes, particle systems, sprites) back to
/// front, the particles of a blended system also far to near; a camera with an enabled post-processing layer has its picture multiplied by the
/// colour filter of the first enabled volume. The screen overlays draw last. Without a graphics device (headless) it does nothing.
/// </summary>
internal static class RenderPipeline
{
    private enum Kind : byte { Mesh, Particles, Sprite }

    private struct DrawItem
    {
        public Renderer renderer;
        public Mesh mesh;
        public Material material;
        public Matrix4x4 matrix;
        public float distance;
        /// <summary>Opaque: the distance of the nearest item of its run (one material and mesh), so runs draw nearest first.</summary>
        public float runDistance;
        public int queue;
        public int materialId, meshId;
        public Kind kind;
    }

    /// <summary>A camera's view volume, widened for the curved-world bend, for sphere tests in view space.</summary>
    private struct View
    {
        public Matrix4x4 view;
        public Vector4 curvature;
        public float bendOrigin, near, far, tanX, tanY, growX, growY, orthoX, orthoY;
        /// <summary>Pixels one world unit covers at depth 1 (perspective) or anywhere (orthographic).</summary>
        public float pixelsPerUnit;
        public bool orthographic;

        /// <summary>How many pixels a length of <paramref name="size"/> at <paramref name="depth"/> spans on screen.</summary>
        public readonly float Pixels(float size, float depth) => orthographic ? size * pixelsPerUnit : size * pixelsPerUnit / MathF.Max(depth, near);

        // The fog as the shaders apply it: mode 0 none, 1 linear, 2 exponential, 3 squared exponential.
        public int fogMode;
        public float fogStart, fogEnd, fogDensity;

        /// <summary>
        /// The size a level of detail is chosen for: in the fog a thing shows less of its own shape (its outline
        /// stands out from the sky by what the fog leaves of it), so it counts as smaller, down to a third of its
        /// size where the fog hides it all. <paramref name="nearest"/> is the depth of its nearest part.
        /// </summary>
        public readonly float DetailPixels(float pixels, float nearest)
        {
            float seen = fogMode switch
            {
                1 => Math.Clamp((fogEnd - nearest) / MathF.Max(fogEnd - fogStart, 1e-4f), 0f, 1f),
                2 => MathF.Exp(-fogDensity * MathF.Max(nearest, 0f)),
                3 => MathF.Exp(-(fogDensity * MathF.Max(nearest, 0f)) * (fogDensity * MathF.Max(nearest, 0f))),
                _ => 1f,
            };
            return pixels * MathF.Max(seen, MinFogDetail);
        }

        public readonly bool Sees(Vector3 worldCenter, float radius, float depthExtent, out float depth)
        {
            var c = Vector3.Transform(worldCenter, view);
            // The curved world moves things in view space; test where they are drawn, with room for the bend across the box.
            float d = MathF.Max(worldCenter.Z - bendOrigin, 0f);
            c.X += curvature.X * d * d * 0.001f;
            c.Y += curvature.Y * d * d * 0.001f;
            radius += (MathF.Abs(curvature.X) + MathF.Abs(curvature.Y)) * 0.002f * (d + depthExtent) * depthExtent;
            depth = -c.Z;
            if (depth + radius < near || depth - radius > far) return false;
            if (orthographic) return MathF.Abs(c.X) <= orthoX + radius && MathF.Abs(c.Y) <= orthoY + radius;
            return MathF.Abs(c.X) <= depth * tanX + radius * growX && MathF.Abs(c.Y) <= depth * tanY + radius * growY;
        }
    }

    // Sorting through a Comparison over a span allocates nothing; List.Sort with an IComparer makes a delegate per call.
    /// <summary>What a thing wholly in the fog still counts for when its level of detail is chosen.</summary>
    internal const float MinFogDetail = 1f / 3f;

    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        if (a.renderer.sortingOrder != b.renderer.sortingOrder) return a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
        if (a.queue >= 2500) return b.distance.CompareTo(a.distance);
        // Opaque: runs of one material and mesh (drawn as one instanced batch), the run with the nearest item first and
        // each run front to back, so near surfaces hide what is behind them before it is shaded.
        if (a.runDistance != b.runDistance) return a.runDistance.CompareTo(b.runDistance);
        if (a.materialId != b.materialId) return a.materialId.CompareTo(b.materialId);
        if (a.meshId != b.meshId) return a.meshId.CompareTo(b.meshId);
        return a.distance.CompareTo(b.distance);
    }

    // One host run's scratch lists and frame stamps.
    private sealed class Scratch
    {
        // Room for the busiest stretch a run shows (about 600 draws a frame on the shipped track): growing it mid-run
        // would allocate the whole list again.
        public readonly List<DrawItem> items = new(2048);
        public readonly List<Camera> cameras = new();
        public int frame;
        public int lastRenderedFrame = -2;
        public int lastDrawCount;
        // Visible particles of the system being drawn, with their sort keys (blended systems draw far to near).
        public int[] particleOrder = Array.Empty<int>();
        public float[] particleKeys = Array.Empty<float>();
        public int[] particleLevels = Array.Empty<int>();
    }

    private static Scratch S => World.Current.Get<Scratch>();
    private static List<DrawItem> s_items => S.items;
    private static List<Camera> s_cameras => S.cameras;
    private static readonly Comparison<DrawItem> s_itemOrder = CompareItems;
    // Equal depths draw in the order the cameras were made.
    private static readonly Comparison<Camera> s_cameraOrder = (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.GetInstanceID().CompareTo(b.GetInstanceID());
    private static readonly int CurvatureId = Shader.PropertyToID("_Curvature");
    private static readonly int BendOriginId = Shader.PropertyToID("_BendOrigin");

    /// <summary>The frame stamp of the last render, for <see cref="Renderer.isVisible"/>.</summary>
    internal static int lastRenderedFrame { get => S.lastRenderedFrame; private set => S.lastRenderedFrame = value; }

    /// <summary>Draw requests of the last render (meshes, particles, sprites, projections; all cameras), for tests and the bench.</summary>
    internal static int lastDrawCount { get => S.lastDrawCount; private set => S.lastDrawCount = value; }

    public static void Render() { if (GraphicsDevice.current is { } d) Render(d); }

    public static void Render(IGraphicsDevice device)
    {
        int frame = ++S.frame;
        lastDrawCount = 0;
        var registry = RenderRegistry.Current;
        s_cameras.Clear();
        foreach (var c in registry.cameras) if (c.isActiveAndEnabled) s_cameras.Add(c);
        CollectionsMarshal.AsSpan(s_cameras).Sort(s_cameraOrder);

        var light = Light.Main();
        if (s_cameras.Count == 0)
        {
            // Nothing looks at the world: the screen is black under the overlays.
            device.BeginCamera(new CameraPass { pixelRect = new Rect(0, 0, Screen.width, Screen.height), clearFlags = CameraClearFlags.SolidColor, backgroundColor = Color.black, view = Matrix4x4.Identity, projection = Matrix4x4.Identity, colorFilter = Color.white });
            device.EndCamera();
        }
        var particles = ParticleRegistry.Current.systems;
        for (int ci = 0; ci < s_cameras.Count; ci++)
        {
            var cam = s_cameras[ci];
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
                colorFilter = PostProcessFilter(registry, cam, out var filter) ? filter : Color.white,
            };
            var v = MakeView(cam, pass.view);
            Collect(cam, registry.renderers, v, frame);
            if (CoveredByLater(ci))
            {
                // Its whole picture is painted over by a camera drawn after it: what it sees still counts as seen, but nothing is sent.
                s_items.Clear();
                continue;
            }
            device.BeginCamera(pass);
            var items = CollectionsMarshal.AsSpan(s_items);
            bool projected = false;
            for (int i = 0; i < items.Length; i++)
            {
                ref var item = ref items[i];
                if (!projected && item.queue >= 2500) { projected = true; DrawProjectors(device, registry.projectors, items, cam, v, pass.projection); }
                switch (item.kind)
                {
                    case Kind.Mesh:
                        device.DrawMesh(item.mesh, item.material, item.matrix);
                        lastDrawCount++;
                        break;
                    case Kind.Sprite:
                        device.DrawMesh(item.mesh, item.material, item.matrix, ((SpriteRenderer)item.renderer).color);
                        lastDrawCount++;
                        break;
                    default:
                        DrawParticles(device, (ParticleSystemRenderer)item.renderer, item.mesh, item.material, cam, v, frame);
                        break;
                }
            }
            if (!projected) DrawProjectors(device, registry.projectors, items, cam, v, pass.projection);
            device.EndCamera();
            s_items.Clear();
        }
        lastRenderedFrame = frame;
        ScreenGraphics.DrawOverlays(device);
    }

    /// <summary>Whether a camera drawn after the one at <paramref name="index"/> clears the colour over all of its pixels.</summary>
    private static bool CoveredByLater(int index)
    {
        // In whole pixels, as the device sets the viewport.
        var a = s_cameras[index].pixelRect;
        int ax = (int)a.x, ay = (int)a.y, aw = Math.Max(1, (int)a.width), ah = Math.Max(1, (int)a.height);
        for (int i = index + 1; i < s_cameras.Count; i++)
        {
            var later = s_cameras[i];
            if (later.clearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) continue;
            var b = later.pixelRect;
            int bx = (int)b.x, by = (int)b.y, bw = Math.Max(1, (int)b.width), bh = Math.Max(1, (int)b.height);
            if (bx <= ax && by <= ay && bx + bw >= ax + aw && by + bh >= ay + ah) return true;
        }
        return false;
    }

    private static View MakeView(Camera cam, in Matrix4x4 view)
    {
        float aspect = cam.aspect;
        float tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), tanX = tanY * aspect;
        return new View
        {
            view = view,
            curvature = Shader.GetGlobalVector(CurvatureId),
            bendOrigin = Shader.GetGlobalFloat(BendOriginId),
            near = cam.nearClipPlane,
            far = cam.farClipPlane,
            tanX = tanX,
            tanY = tanY,
            growX = MathF.Sqrt(1 + tanX * tanX),
            growY = MathF.Sqrt(1 + tanY * tanY),
            orthographic = cam.orthographic,
            pixelsPerUnit = cam.orthographic ? cam.pixelRect.height / (2f * MathF.Max(cam.orthographicSize, 1e-6f)) : cam.pixelRect.height / (2f * tanY),
            orthoY = cam.orthographicSize,
            orthoX = cam.orthographicSize * aspect,
            fogMode = RenderSettings.fog ? Math.Clamp((int)RenderSettings.fogMode, 0, 3) : 0,
            fogStart = RenderSettings.fogStartDistance,
            fogEnd = RenderSettings.fogEndDistance,
            fogDensity = RenderSettings.fogDensity,
        };
    }

    private static void Collect(Camera cam, List<Renderer> renderers, in View v, int frame)
    {
        int mask = cam.cullingMask;
        foreach (var r in renderers)
        {
            if (!r.enabled || r._destroyed || !r.gameObject.activeInHierarchy) continue;
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            switch (r)
            {
                case ParticleSystemRenderer pr:
                    CollectParticles(pr, v);
                    continue;
                case SpriteRenderer sr:
                    CollectSprite(sr, v, frame);
                    continue;
            }
            var mat = r.sharedMaterial;
            var mesh = r.GetMesh();
            if (mat is null || mesh is null || mat._destroyed || mesh._destroyed || mesh.vertexCount == 0) continue;

            var world = r.transform.localToWorldMatrix;
            var b = mesh.bounds.Transformed(world);
            float radius = b.extents.Length();
            if (!v.Sees(b.center, radius, b.extents.Z, out float depth)) continue;
            // Small on screen (or dimmed by the fog): a coarser level of the mesh, when it has them.
            if (mesh.lods.Count > 0) mesh = mesh.ForPixels(v.DetailPixels(v.Pixels(2f * radius, depth), depth - radius));

            r._visibleFrame = frame;
            s_items.Add(new DrawItem { renderer = r, mesh = mesh, material = mat, matrix = world, distance = depth, queue = mat.renderQueue, materialId = mat.drawOrderId, meshId = mesh.GetInstanceID(), kind = Kind.Mesh });
        }
        var items = CollectionsMarshal.AsSpan(s_items);
        // First into runs (equal run distances), then each run takes its nearest item's distance and the runs are ordered by it.
        items.Sort(s_itemOrder);
        for (int i = 0; i < items.Length;)
        {
            int j = i + 1;
            if (items[i].queue < 2500)
                while (j < items.Length && items[j].queue == items[i].queue && items[j].renderer.sortingOrder == items[i].renderer.sortingOrder &&
                       items[j].materialId == items[i].materialId && items[j].meshId == items[i].meshId) j++;
            for (int k = i; k < j; k++) items[k].runDistance = items[i].distance;
            i = j;
        }
        items.Sort(s_itemOrder);
    }

    private static void CollectSprite(SpriteRenderer sr, in View v, int frame)
    {
        var mat = sr.DrawMaterial();
        if (mat is null) return;
        var quad = Primitives.Get(PrimitiveType.Quad);
        var world = sr.QuadMatrix();
        var b = quad.bounds.Transformed(world);
        if (!v.Sees(b.center, b.extents.Length(), b.extents.Z, out float depth)) return;
        sr._visibleFrame = frame;
        s_items.Add(new DrawItem { renderer = sr, mesh = quad, material = mat, matrix = world, distance = depth, queue = mat.renderQueue, materialId = mat.drawOrderId, meshId = quad.GetInstanceID(), kind = Kind.Sprite });
    }

    // A particle system is one entry; its particles are tested one by one when drawn.
    private static void CollectParticles(ParticleSystemRenderer pr, in View v)
    {
        var ps = pr.system;
        var mat = pr.sharedMaterial;
        if (ps is null || ps.particleCount == 0 || mat is null || mat._destroyed) return;
        var mesh = pr.renderMode == ParticleSystemRenderMode.Mesh || pr.mesh.IsAlive() ? pr.mesh : Primitives.Get(PrimitiveType.Quad);
        if (mesh is null || mesh._destroyed || mesh.vertexCount == 0) return;
        var origin = ps.transform.position;
        float depth = -Vector3.Transform(origin, v.view).Z;
        s_items.Add(new DrawItem { renderer = pr, mesh = mesh, material = mat, matrix = Matrix4x4.Identity, distance = depth, queue = mat.renderQueue, materialId = mat.drawOrderId, meshId = mesh.GetInstanceID(), kind = Kind.Particles });
    }

    private static void DrawParticles(IGraphicsDevice device, ParticleSystemRenderer pr, Mesh mesh, Material material, Camera cam, in View v, int frame)
    {
        var ps = pr.system!;
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        float scale = local ? MathF.Max(MathF.Abs(ps.transform.lossyScale.X), MathF.Max(MathF.Abs(ps.transform.lossyScale.Y), MathF.Abs(ps.transform.lossyScale.Z))) : 1f;
        bool billboard = pr.renderMode != ParticleSystemRenderMode.Mesh;
        var facing = cam.transform.rotation;
        var meshBounds = mesh.bounds;
        float meshRadius = meshBounds.center.Length() + meshBounds.extents.Length();
        var live = ps.liveParticles;
        var scratch = S;
        if (scratch.particleOrder.Length < live.Length)
        {
            scratch.particleOrder = new int[Math.Max(live.Length, scratch.particleOrder.Length * 2)];
            scratch.particleKeys = new float[scratch.particleOrder.Length];
            scratch.particleLevels = new int[scratch.particleOrder.Length];
        }
        var order = scratch.particleOrder;
        var keys = scratch.particleKeys;
        var levels = scratch.particleLevels;
        // Opaque mesh particles draw level by level, so each level stays one run; blended ones keep their far-to-near order.
        bool blended = material.renderQueue >= 2500;
        var lods = mesh.lods;
        int levelCount = billboard || blended ? 0 : lods.Count;
        float meshBox = meshBounds.extents.Length() * 2f;
        int drawn = 0;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float size = ps.CurrentSize(p);
            if (size <= 0f) continue;
            var at = local ? Vector3.Transform(p.position, toWorld) : p.position;
            if (!v.Sees(at, size * scale * meshRadius, 0f, out float depth)) continue;
            keys[drawn] = -depth;
            levels[drawn] = levelCount == 0 ? -1 : Level(lods, v.DetailPixels(v.Pixels(size * scale * meshBox, depth), depth - size * scale * meshRadius));
            order[drawn++] = i;
        }
        if (drawn > 1 && blended) Array.Sort(keys, order, 0, drawn);
        for (int level = -1; level < levelCount; level++)
        {
            var levelMesh = level < 0 ? mesh : lods[level].mesh;
            if (!levelMesh.IsAlive()) levelMesh = mesh;
            for (int k = 0; k < drawn; k++)
            {
                if (levels[k] != level) continue;
                ref readonly var p = ref live[order[k]];
                float size = ps.CurrentSize(p);
                var at = local ? Vector3.Transform(p.position, toWorld) : p.position;
                Matrix4x4 m;
                if (billboard)
                    m = Matrix4x4.CreateScale(size * scale) * Matrix4x4.CreateRotationZ(-p.rotation3D.Z * Mathf.Deg2Rad) * Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(at);
                else
                {
                    m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Quaternion.Euler(p.rotation3D)) * Matrix4x4.CreateTranslation(p.position);
                    if (local) m *= toWorld;
                }
                device.DrawMesh(levelMesh, material, m, ps.CurrentColor(p));
            }
        }
        if (drawn == 0) return;
        pr._visibleFrame = frame;
        lastDrawCount += drawn;
    }

    // The coarsest level that serves at that size, or -1 for the mesh itself (levels run finest first).
    private static int Level(IReadOnlyList<MeshLod> lods, float pixels)
    {
        for (int i = lods.Count - 1; i >= 0; i--)
            if (pixels <= lods[i].maxPixels) return i;
        return -1;
    }

    // Each projector in view casts onto the opaque meshes already in this camera's list whose boxes meet its own,
    // limited to where its box falls on screen: a receiver as wide as the track is not drawn again whole for each shadow.
    private static void DrawProjectors(IGraphicsDevice device, List<Projector> projectors, ReadOnlySpan<DrawItem> items, Camera cam, in View v, in Matrix4x4 projection)
    {
        foreach (var pj in projectors)
        {
            var mat = pj.material;
            if (mat is null || mat._destroyed || !pj.isActiveAndEnabled) continue;
            var box = pj.WorldBounds();
            if (!v.Sees(box.center, box.extents.Length(), box.extents.Z, out _)) continue;
            var screen = ScreenRect(box, v, projection, cam.pixelRect);
            if (screen.width <= 0f || screen.height <= 0f) continue;
            var toProjector = pj.WorldToProjector();
            var forward = pj.transform.forward;
            foreach (ref readonly var item in items)
            {
                if (item.queue >= 2500) break;
                if (item.kind != Kind.Mesh || (pj.ignoreLayers & (1 << (item.renderer.gameObject.layer & 31))) != 0) continue;
                if (!item.mesh.bounds.Transformed(item.matrix).Intersects(box)) continue;
                device.DrawProjected(item.mesh, item.matrix, mat, toProjector, forward, screen);
                lastDrawCount++;
            }
        }
    }

    /// <summary>The pixels a world box covers as drawn (bend included), within the camera's rectangle; all of it when a corner is behind the camera.</summary>
    private static Rect ScreenRect(in Bounds box, in View v, in Matrix4x4 projection, Rect pixels)
    {
        var lo = box.min;
        var hi = box.max;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector3.Transform(corner, v.view);
            float d = MathF.Max(corner.Z - v.bendOrigin, 0f);
            c.X += v.curvature.X * d * d * 0.001f;
            c.Y += v.curvature.Y * d * d * 0.001f;
            if (!v.orthographic && -c.Z <= v.near) return pixels;
            var clip = Vector4.Transform(new Vector4(c, 1f), projection);
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        // Whole pixels, one more each side for rounding.
        float left = MathF.Floor(pixels.x + (x0 * 0.5f + 0.5f) * pixels.width) - 1f, right = MathF.Ceiling(pixels.x + (x1 * 0.5f + 0.5f) * pixels.width) + 1f;
        float bottom = MathF.Floor(pixels.y + (y0 * 0.5f + 0.5f) * pixels.height) - 1f, top = MathF.Ceiling(pixels.y + (y1 * 0.5f + 0.5f) * pixels.height) + 1f;
        left = MathF.Max(left, pixels.xMin); right = MathF.Min(right, pixels.xMax);
        bottom = MathF.Max(bottom, pixels.yMin); top = MathF.Min(top, pixels.yMax);
        return new Rect(left, bottom, MathF.Max(0f, right - left), MathF.Max(0f, top - bottom));
    }

    private static bool PostProcessFilter(RenderRegistry registry, Camera cam, out Color filter)
    {
        filter = Color.white;
        bool layer = false;
        foreach (var l in registry.postLayers)
            if (l.isActiveAndEnabled && ReferenceEquals(l.gameObject, cam.gameObject)) { layer = true; break; }
        if (!layer) return false;
        foreach (var vol in registry.postVolumes)
            if (vol.isActiveAndEnabled) { filter = vol.colorFilter; return true; }
        return false;
    }
}
