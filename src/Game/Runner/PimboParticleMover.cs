namespace Critterfold;

/// <summary>Carries a particle object from a start marker through a middle one to an end one, over and over.</summary>
public class PimboParticleMover : Behaviour
{
    public GameObject? startMarker;
    public GameObject? midMarker;
    public GameObject? endMarker;
    public GameObject? particle2Move;
    public float speed = 1f;
    public float _lerpValue;

    protected override void Update()
    {
        if (startMarker.IsAlive() && midMarker.IsAlive() && endMarker.IsAlive() && particle2Move.IsAlive())
        {
            float v = _lerpValue;
            var a = v <= 1f ? startMarker!.transform.position : midMarker!.transform.position;
            var b = v <= 1f ? midMarker!.transform.position : endMarker!.transform.position;
            particle2Move!.transform.position = Vector3.Lerp(a, b, Mathf.Clamp01(v <= 1f ? v : v - 1f));
        }
        _lerpValue += Time.deltaTime * speed;
        if (_lerpValue > 2f) _lerpValue = 0f;
    }
}
