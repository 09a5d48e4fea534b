/*
 * Copies one of two template elements on request and hands the copy to the smooth layout, doing
 * nothing when either is missing.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Spawns elements into the smooth-layout test scene.</summary>
public class SmoothLayoutTestController : Behaviour
{
    public QFSmoothLayout? _smoothLayout;
    public SmoothLayoutTestElement? _testElementA, _testElementB;

    public void SpawnElementA() => Spawn(_testElementA);

    public void SpawnElementB() => Spawn(_testElementB);

    private void Spawn(SmoothLayoutTestElement? inTemplate)
    {
        if (inTemplate == null || _smoothLayout == null) return;
        var element = Instantiate(inTemplate);
        element.gameObject.SetActive(true);
        // The element gets its layout before it is added, so its buttons have a target from then
        // on.
        element.Setup(_smoothLayout);
        _smoothLayout.AddChild((RectTransform)element.transform);
    }
}
