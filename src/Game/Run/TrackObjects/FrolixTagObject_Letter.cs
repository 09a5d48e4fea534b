namespace Critterfold;

/// <summary>A letter of the word game, named by its character; the HUD flies it to its panel and despawns it.</summary>
public class FrolixTagObject_Letter : FrolixTagObject_Pickup
{
    public override void Collect()
    {
        base.Collect();
        if (FrolixGameManager.instance?.pickupWord is { } word && word.IsAlive()) word.CollectLetter(this);
    }
}
