namespace Critterfold;

/// <summary>Marks a scene tile that belongs to a level generator template.</summary>
public class TileTemplate : Behaviour
{
    public GameObject? levelGeneratorPrefab;

    public void UpdateLevelGenerator() { }
}
