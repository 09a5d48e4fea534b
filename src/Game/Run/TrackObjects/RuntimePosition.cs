/*
 * On start, Application.isPlaying selects the play or editor values, which are written to two
 * independent lists; empty or destroyed entries are skipped.
 */
namespace Critterfold;

/// <summary>Scales and places parts one way in the playing game and another in the content tools.</summary>
public class RuntimePosition : Behaviour
{
    public string eachObject = "";
    public GameObject?[] scaledObject = Array.Empty<GameObject?>();
    public GameObject?[] positionObject = Array.Empty<GameObject?>();
    public Vector3 editorScale = new(0.1f, 0.1f, 0.1f);
    public Vector3 playScale = Vector3.One;
    public Vector3 editorPosition = new(0.1f, 0.1f, 0.1f);
    public Vector3 playPosition = Vector3.One;
    public Vector3 playRotation = Vector3.Zero;

    protected override void Start()
    {
        bool playing = Application.isPlaying;
        foreach (var o in scaledObject)
            if (o.IsAlive()) o!.transform.localScale = playing ? playScale : editorScale;
        foreach (var o in positionObject)
        {
            if (!o.IsAlive()) continue;
            o!.transform.localPosition = playing ? playPosition : editorPosition;
            // World rotation, unlike the local position above, so a turned parent does not add to
            // it; outside play the rotation is left as it was.
            if (playing) o.transform.rotation = Quaternion.Euler(playRotation);
        }
    }
}
