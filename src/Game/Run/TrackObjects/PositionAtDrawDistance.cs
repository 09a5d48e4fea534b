namespace Critterfold;

/// <summary>Keeps its object at the run's draw distance (the far edge of the track).</summary>
public class PositionAtDrawDistance : ManagedBehaviour
{
    public override void MUpdate()
    {
        if (FrolixGameManager.instance is not { } game) return;
        float z = game.DrawDistance;
        var p = transform.position;
        if (p.Z != z) transform.position = p with { Z = z };
    }
}
