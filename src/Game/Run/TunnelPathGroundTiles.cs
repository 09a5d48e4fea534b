namespace Critterfold;

/// <summary>The ground tiles shown with a tunnel.</summary>
public class TunnelPathGroundTiles : Behaviour
{
    public GameObject?[] groundTiles = Array.Empty<GameObject?>();

    public void ShowGroundTiles(bool show)
    {
        foreach (var tile in groundTiles)
            if (tile.IsAlive()) tile!.SetActive(show);
    }
}
