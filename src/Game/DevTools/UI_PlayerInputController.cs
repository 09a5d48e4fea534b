/*
 * Copies the raw pointer position into the marker's local position each frame, in place of the
 * base's slider readout.
 */
namespace Critterfold;

/// <summary>Moves its marker to the pointer.</summary>
public class UI_PlayerInputController : UI_BaseController
{
    public GameObject? mousePos;
    public bool startPos, endPos, difference, keyCode;

    protected override void Update()
    {
        if (mousePos.IsAlive()) mousePos!.transform.localPosition = Input.mousePosition;
    }
}
