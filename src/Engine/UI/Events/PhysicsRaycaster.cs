using Critterfold.Engine.Physics;

namespace Critterfold.Engine.UI;

/// <summary>
/// Finds the 3D object under the pointer for the camera it sits on: the nearest collider along the
/// pointer's ray, within the camera's view. Its hits lie below every UI graphic, so a control drawn over
/// a model takes the click first; what the hit object does with it is up to its own event handlers.
/// </summary>
public class PhysicsRaycaster : GraphicRaycaster
{
    /// <summary>Below the lowest graphic depth (0).</summary>
    public const int HitDepth = -1;

    [SerializeField] private int _eventMask = Physics.Physics.DefaultRaycastLayers;

    private Camera? _camera;

    /// <summary>The layers whose colliders can be hit.</summary>
    public int eventMask { get => _eventMask; set => _eventMask = value; }

    public Camera? eventCamera => _camera.IsAlive() ? _camera : _camera = GetComponent<Camera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var cam = eventCamera;
        if (cam is null || !cam.isActiveAndEnabled) return;
        var p = eventData.position;
        if (!cam.pixelRect.Contains(p)) return;
        var near = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, cam.nearClipPlane));
        var far = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, cam.farClipPlane));
        var along = far - near;
        float length = along.Length();
        if (length <= 0f) return;
        if (!Physics.Physics.Raycast(new Ray(near, along), out var hit, length, _eventMask)) return;
        results.Add(new RaycastResult { gameObject = hit.collider.gameObject, graphic = null!, module = this, depth = HitDepth, screenPosition = p });
    }
}
