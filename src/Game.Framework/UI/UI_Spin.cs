namespace Critterfold;

/// <summary>Turns its object clockwise about its own z axis at a steady speed (degrees per second).</summary>
public class UI_Spin : Behaviour
{
    [SerializeField] public float spinSpeed = 180f;

    protected override void Update() => transform.Rotate(0f, 0f, -spinSpeed * Time.deltaTime, Space.Self);
}
