/*
 * Forwards each button to the smooth layout given by Setup, which carries out the change instead
 * of the element touching its own transform; before Setup the calls do nothing.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>One element of the smooth-layout test scene, with buttons that move, hide and remove it.</summary>
public class SmoothLayoutTestElement : Behaviour
{
    public QFSmoothLayout? _smoothLayout;

    private RectTransform Rect => (RectTransform)transform;

    public void Setup(QFSmoothLayout inSmoothLayout) => _smoothLayout = inSmoothLayout;

    public void DestroyElement() => _smoothLayout?.RemoveChild(Rect, true);

    public void MoveUp()
    {
        int index = transform.GetSiblingIndex();
        // The first element has no place above it, so index 0 is left alone.
        if (index > 0) _smoothLayout?.SetSiblingIndex(Rect, index - 1);
    }

    public void MoveDown() => _smoothLayout?.SetSiblingIndex(Rect, transform.GetSiblingIndex() + 1);

    public void SetActiveFalse() => _smoothLayout?.SetChildActive(Rect, false, true);

    public void SetActiveTrue() => _smoothLayout?.SetChildActive(Rect, true, true);
}
