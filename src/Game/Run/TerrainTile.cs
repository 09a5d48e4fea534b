namespace Critterfold;

/// <summary>A ground strip on the track: its length, tracked by the level generator until it has passed.</summary>
public class TerrainTile : Behaviour
{
    public float length;
    /// <summary>Used for the strip's end when set; generated strips leave it empty.</summary>
    public Transform? stitchPoint;
    public float bendDirectionX;
    public float bendDirectionY;
    public bool showPathPoints;
}
