using System.Numerics;
using Critterfold.Engine;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// A picnic beside the meadow track, now and then: a checked blanket, a basket and an apple, with one of the
/// critters sitting on it to watch the runner go by (on the better device qualities only).
/// </summary>
public static class PicnicTemplate
{
    public const string Name = "Picnic";
    public const float SpawnChance = 0.35f;

    public static GameObject Make(TrackKit k)
    {
        var root = TemplateObjects.Create(Name);
        var chance = root.AddComponent<FrolixTagObject_ChanceToSpawn>();
        chance._materialType = FrolixTagObject.FrolixTagObjectMaterialType.Plants;
        chance._spawnChance = SpawnChance;
        var red = k.Toon(0xFF5C8A);
        var white = k.Toon(0xFFFFFF);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                k.Part(root.transform, "Check", k.Cube, (i + j) % 2 == 0 ? red : white, new Vector3(-0.8f + i * 0.8f, 0.03f, -0.8f + j * 0.8f), new Vector3(0.8f, 0.06f, 0.8f));
        var basket = TemplateObjects.Create("Basket", root.transform);
        basket.transform.localPosition = new Vector3(0.75f, 0f, 0.6f);
        k.Part(basket.transform, "Tub", k.Cylinder, k.Toon(0xC98B4F), new Vector3(0f, 0.25f, 0f), new Vector3(0.6f, 0.4f, 0.45f));
        k.Part(basket.transform, "Handle", k.Capsule, k.Toon(0xB5651D), new Vector3(0f, 0.55f, 0f), new Vector3(0.07f, 0.22f, 0.07f), new Vector3(0, 0, 90));
        k.Part(root.transform, "Apple", k.Sphere, k.Toon(0xE8483B), new Vector3(-0.7f, 0.15f, 0.7f), new Vector3(0.3f));
        // The critter sits facing the oncoming runner.
        var seat = TemplateObjects.Create("Seat", root.transform);
        seat.transform.localPosition = new Vector3(-0.1f, 0.06f, -0.2f);
        seat.transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
        root.AddComponent<FrolixTagObjectPimboSpawner>()._pimboParent = seat.transform;
        return root;
    }
}
