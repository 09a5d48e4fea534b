namespace Critterfold;

/// <summary>Turns the waiting spinner in steps, one dot a step, on unscaled time.</summary>
public class UI_SpinnerTurn : Behaviour
{
    public float stepsPerSecond = 10f;
    private float _time;

    protected override void Update()
    {
        _time += Time.unscaledDeltaTime;
        int step = (int)(_time * stepsPerSecond) % 8;
        transform.localRotation = Quaternion.Euler(0f, 0f, -45f * step);
    }
}
