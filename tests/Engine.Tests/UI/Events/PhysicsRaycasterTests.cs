/*
 * Clicks through a camera at solid boxes in the scene and at a button over them, and records which
 * box gets each tap. Solid gives each box a Tapped handler that writes its name to _taps, so the
 * list shows both the receivers and their order.
 */
using Critterfold.Engine.Physics;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>Taps on 3D objects through a camera's physics raycaster, under the UI.</summary>
public sealed class PhysicsRaycasterTests : UiInputTest
{
    private sealed class Tapped : Behaviour, IPointerClickHandler
    {
        public List<string>? log;
        public void OnPointerClick(PointerEventData eventData) => log?.Add(name);
    }

    private readonly List<string> _taps = new();

    private BoxCollider Solid(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        go.AddComponent<Tapped>().log = _taps;
        return box;
    }

    [Fact]
    public void The_nearest_enabled_collider_under_the_pointer_takes_the_tap_and_a_control_drawn_over_it_comes_first()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.gameObject.AddComponent<PhysicsRaycaster>();
        var near = Solid("near", new Vector3(0f, 0f, 5f), new Vector3(1f, 1f, 1f));
        Solid("wall", new Vector3(0f, 0f, 12f), new Vector3(40f, 40f, 1f));
        Host.Step();
        var centre = new Vector2(400f, 300f);
        // Projects a point 2 units to the right at the depth of near, whose half width is 0.5, so
        // the click misses near and hits the wall behind it.
        var beside = new Vector2(cam.WorldToScreenPoint(new Vector3(2f, 0f, 5f)).X, 300f);

        ClickAt(centre);
        ClickAt(beside);
        near.enabled = false;
        ClickAt(centre);
        // Back on before the button is added, so the button is up against both boxes; the absence
        // of a fourth tap shows that it took the click.
        near.enabled = true;
        var button = Add<Button>(Canvas("ui"), "button", centre, new Vector2(100f, 100f));
        int pressed = 0;
        button.onClick.AddListener(() => pressed++);
        Host.Step();
        ClickAt(centre);

        Assert.Equal(new[] { "near", "wall", "wall" }, _taps);
        Assert.Equal(1, pressed);
    }
}
