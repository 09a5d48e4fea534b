/*
 * Describes a viewpoint and converts points between world, viewport and screen space. World points
 * pass through the view and projection matrices to reach the viewport, and pixelRect then maps the
 * viewport to pixels. The way back rebuilds the eye-space point from the lens settings and a
 * depth, then applies the inverse view matrix. Each camera enters a registry on construction and
 * leaves it on destruction, and the static lookups scan the current registry for enabled cameras.
 */
using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// A view of the world. Screen points are pixels from the bottom left of the screen, with z the distance
/// in front of the camera; viewport points run 0..1 over the camera's <see cref="rect"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>
    /// Kept from construction so that destruction removes the camera from the registry it joined,
    /// even if another one is current by then.
    /// </summary>
    private readonly RenderRegistry _registry;
    /// <summary>
    /// Null means the aspect is computed from pixelRect on each read; a set value stays until
    /// ResetAspect.
    /// </summary>
    private float? _aspect;

    private Camera()
    {
        _registry = RenderRegistry.Current;
        RenderRegistry.Add(_registry.cameras, this);
    }

    /// <summary>
    /// Vertical angle in degrees; the horizontal one follows from the aspect.
    /// </summary>
    [field: SerializeField] public float fieldOfView { get; set; } = 60f;
    [field: SerializeField] public float nearClipPlane { get; set; } = 0.3f;
    [field: SerializeField] public float farClipPlane { get; set; } = 1000f;
    [field: SerializeField] public bool orthographic { get; set; }
    /// <summary>
    /// Half the visible height in world units: 5 shows 10 units vertically and 10 times the aspect
    /// across.
    /// </summary>
    [field: SerializeField] public float orthographicSize { get; set; } = 5f;
    [field: SerializeField] public float depth { get; set; }
    /// <summary>Layers drawn: bit n stands for layer n.</summary>
    [field: SerializeField] public int cullingMask { get; set; } = -1;
    [field: SerializeField] public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    [field: SerializeField] public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    /// <summary>Normalised viewport on the screen.</summary>
    [field: SerializeField] public Rect rect { get; set; } = new(0, 0, 1, 1);

    public Rect pixelRect
    {
        get
        {
            var r = rect;
            // The edges are clamped rather than the size, so a viewport partly off screen is cut:
            // x from -0.25 to 0.75 becomes 0 to 0.75, which is 750 pixels on a screen 1000 wide.
            float x0 = Mathf.Clamp01(r.xMin), y0 = Mathf.Clamp01(r.yMin), x1 = Mathf.Clamp01(r.xMax), y1 = Mathf.Clamp01(r.yMax);
            return Rect.MinMaxRect(x0 * Screen.width, y0 * Screen.height, x1 * Screen.width, y1 * Screen.height);
        }
    }

    /// <summary>
    /// The cast drops the fraction, so a width of 533.7 reads as 533.
    /// </summary>
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float aspect
    {
        get
        {
            if (_aspect is float a) return a;
            var p = pixelRect;
            return p.height > 0 ? p.width / p.height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World to eye space (GL style: the camera looks down -z).</summary>
    public Matrix4x4 worldToCameraMatrix => CameraMath.View(transform.position, transform.rotation);

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.Invert(worldToCameraMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Eye to clip space, depth -1..1.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? CameraMath.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : CameraMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            // With several matching cameras, the registry's order decides which one wins.
            foreach (var c in RenderRegistry.Current.cameras)
                if (c.isActiveAndEnabled && c.CompareTag(MainCameraTag)) { best = c; break; }
            return best;
        }
    }

    public static int allCamerasCount
    {
        get { int n = 0; foreach (var c in RenderRegistry.Current.cameras) if (c.isActiveAndEnabled) n++; return n; }
    }

    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in RenderRegistry.Current.cameras) if (c.isActiveAndEnabled) list.Add(c);
            return list.ToArray();
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var eye = Vector3.Transform(position, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(eye, 1f), projectionMatrix);
        // In perspective, clip W equals the distance in front of the camera (-eye.Z). With a 90
        // degree field and aspect 1, eye point (1, 0, -2) has clip X 1 and W 2, giving viewport x
        // 0.75.
        float w = orthographic ? 1f : clip.W;
        // Avoids dividing by zero for a point in the camera's own plane. Points behind the camera
        // keep a negative W, so their x and y come out mirrored; a negative z in the result tells
        // them apart.
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3((clip.X / w) * 0.5f + 0.5f, (clip.Y / w) * 0.5f + 0.5f, -eye.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        // The distance is measured along the view axis, not along the ray through the point. In
        // perspective, a distance of 0 yields the camera's position whatever x and y are.
        float nx = position.X * 2f - 1f, ny = position.Y * 2f - 1f, dist = position.Z;
        Vector3 eye;
        if (orthographic)
            eye = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, -dist);
        else
        {
            // Half the visible height at distance 1. For 90 degrees it is 1, so viewport x 0.75 at
            // distance 2 with aspect 1 returns to eye x 0.5 * 1 * 2 = 1.
            float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            eye = new Vector3(nx * t * aspect * dist, ny * t * dist, -dist);
        }
        return Vector3.Transform(eye, cameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(p.x + position.X * p.width, p.y + position.Y * p.height, position.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var p = pixelRect;
        // An empty viewport yields 0 on that axis instead of a division by zero.
        return new Vector3(p.width > 0 ? (position.X - p.x) / p.width : 0f, p.height > 0 ? (position.Y - p.y) / p.height : 0f, position.Z);
    }

    protected override void OnObjectDestroyed() => RenderRegistry.Remove(_registry.cameras, this);
}
