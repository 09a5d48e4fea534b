namespace Critterfold;

/// <summary>Tints the outfit cloth with the colour of the friend the pet spawner just brought out.</summary>
public class OutfitCloth : Behaviour
{
    public Renderer? _clothRenderer;

    protected override void OnEnable() => CoreMessageManager.AddListener<PimboMessage>(FrolixEventID.OnBunzoFriendSpawned, OnFriendSpawned);

    protected override void OnDisable() => CoreMessageManager.RemoveListener<PimboMessage>(FrolixEventID.OnBunzoFriendSpawned, OnFriendSpawned);

    private void OnFriendSpawned(PimboMessage inMessage)
    {
        if (!_clothRenderer.IsAlive() || inMessage.PimboDef == null) return;
        var material = _clothRenderer!.sharedMaterial;
        if (material.IsAlive()) material!.color = inMessage.PimboDef.OutfitClothColor;
    }
}
