/*
 * Turns the character, friend, brand and vehicle charts into model templates and adds the
 * animation controllers and face materials that go with them. Build writes the shared materials
 * and controllers first, then makes one pass per chart, building each tree with CritterRig or
 * VehicleRig and filing it through AddTemplate. Single assets go through AddMain instead. Rows
 * feeds each pass with dictionaries keyed by column header, and PimboLook, which the icon recipe
 * also calls, holds the rules that turn a character row into colours, ears and extras.
 */
using System.Globalization;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Characters;

/// <summary>
/// Every character model, the friends, the brand characters, the vehicles, the four shared controllers and
/// the two face materials. Models follow the rows of the character, friend, brand and vehicle charts.
/// </summary>
public sealed class CharacterRecipe : IContentRecipe
{
    public const string EyeMatPath = "Pimbos/Aaa_EyeMat";
    public const string MouthMatPath = "Pimbos/Aaa_MouthMat";
    public const string PimboControllerPath = "Pimbos/Aaa_Animations/AC_Pimbo";
    public const string FriendControllerPath = "BunzoFriends/Aaa_Animations/AC_BunzoFriend";
    public const string BrandControllerPath = "Bunzo/Aaa_Animations/AC_Bunzo";
    public const string VehicleControllerPath = "Vehicles/Aaa_Animations/AC_Vehicles";

    private readonly string _chartsFolder;

    public CharacterRecipe(string chartsFolder) => _chartsFolder = chartsFolder;

    public string Name => "Characters";

    /// <summary>The template paths the recipe writes, by kind, for the charts folder.</summary>
    public sealed record Models(IReadOnlyList<string> Pimbos, IReadOnlyList<string> Friends, IReadOnlyList<string> Brands, IReadOnlyList<string> Vehicles);

    /// <summary>
    /// These path patterns are spelled out again in Build, so a change to one has to be made in
    /// both places.
    /// </summary>
    public Models Paths() => new(
        Rows("PimboChart").Select(r => "Pimbos/" + r["BundleID"] + "/Prefab").ToList(),
        Rows("BunzoFriendChart").Select(r => "BunzoFriends/" + r["BundleID"] + "/Prefab").ToList(),
        Rows("BunzoChart").Select(r => "Bunzo/" + r["BundleID"]).ToList(),
        Rows("VehicleChart").Select(r => "Vehicles/" + r["BundleID"]).ToList());

    public void Build(ContentCatalog catalog)
    {
        var eyes = FaceAtlas.Eyes();
        var mouths = FaceAtlas.Mouths();
        AddMain(catalog, EyeMatPath, "Aaa_EyeMat.mat", CritterRig.EyeMaterial("Aaa_EyeMat", eyes));
        AddMain(catalog, MouthMatPath, "Aaa_MouthMat.mat", CritterRig.FaceMaterial("Aaa_MouthMat", mouths));

        // The bounce value is handed to the clip builder per family, from 0.3 for vehicles to 1.6
        // for friends. Vehicles pass face: false, as they have no critter face to animate.
        AddController(catalog, PimboControllerPath, "AC_Pimbo", face: true, bounce: 1f);
        AddController(catalog, FriendControllerPath, "AC_BunzoFriend", face: true, bounce: 1.6f);
        AddController(catalog, BrandControllerPath, "AC_Bunzo", face: true, bounce: 0.7f);
        AddController(catalog, VehicleControllerPath, "AC_Vehicles", face: false, bounce: 0.3f);

        foreach (var row in Rows("PimboChart"))
        {
            var look = PimboLook(row);
            // The face quads start blank: each model takes a copy of the shared face materials at start.
            var root = CritterRig.Build(look, Blank(look.Name + "_EyeBlank"), Blank(look.Name + "_MouthBlank"));
            AddTemplate(catalog, "Pimbos/" + row["BundleID"] + "/Prefab", "Prefab.prefab", root);
        }
        var friendColours = new[] { 0x7CB342, 0x26A69A, 0xFFB300, 0x8E24AA };
        int f = 0;
        foreach (var row in Rows("BunzoFriendChart"))
        {
            // Colours go round by row position: the fifth friend gets the first colour again, and
            // a row inserted in the chart shifts the colour of those after it.
            var body = Hex(friendColours[f++ % friendColours.Length]);
            // Friends and brand characters get the hat when the bundle ID contains lower-case
            // "pirate", while PimboLook tests the start of DefName for upper-case "PIRATE". Both
            // tests are case-sensitive.
            var look = new CritterLook(row["DefName"], body, Accent(body), EarStyle.Long, CritterBuild.Friend, PirateHat: row["BundleID"].Contains("pirate", StringComparison.Ordinal));
            AddTemplate(catalog, "BunzoFriends/" + row["BundleID"] + "/Prefab", "Prefab.prefab", CritterRig.Build(look, CritterRig.EyeMaterial(look.Name + "_Eye", FaceAtlas.Eyes()), OwnFace(look.Name + "_Mouth", FaceAtlas.Mouths())));
        }
        foreach (var row in Rows("BunzoChart"))
        {
            var body = Hex(0xA1887F);
            var look = new CritterLook(row["DefName"], body, Hex(0xFFE0B2), EarStyle.Floppy, CritterBuild.Brand, PirateHat: row["BundleID"].Contains("pirate", StringComparison.Ordinal));
            AddTemplate(catalog, "Bunzo/" + row["BundleID"], row["BundleID"] + ".prefab", CritterRig.Build(look, CritterRig.EyeMaterial(look.Name + "_Eye", FaceAtlas.Eyes()), OwnFace(look.Name + "_Mouth", FaceAtlas.Mouths())));
        }
        var paints = new[] { 0xE53935, 0x1E88E5, 0x7CB342, 0xFB8C00 };
        int p = 0;
        foreach (var row in Rows("VehicleChart"))
        {
            // Exactly "1" makes a boat; any other text, "true" included, makes a land vehicle.
            bool boat = row["CanSurviveWater"] == "1";
            AddTemplate(catalog, "Vehicles/" + row["BundleID"], row["BundleID"] + ".prefab", VehicleRig.Build(row["DefName"], Hex(paints[p++ % paints.Length]), boat));
        }
    }

    private void AddTemplate(ContentCatalog catalog, string bundlePath, string file, GameObject root)
    {
        var bundle = catalog.Bundle(bundlePath);
        bundle.AddTemplate(bundle.AssetName(file), root, Name);
    }

    private void AddMain(ContentCatalog catalog, string bundlePath, string file, Critterfold.Engine.Object asset)
    {
        var bundle = catalog.Bundle(bundlePath);
        bundle.AddAsset(bundle.AssetName(file), asset, Name);
    }

    // Each controller's bundle holds its own state machine and clips, so it loads on its own.
    private void AddController(ContentCatalog catalog, string bundlePath, string name, bool face, float bounce)
    {
        // The same clips go into the base controller and the override built on it, and the name
        // prefix keeps each family's clips distinct.
        var clips = CharacterAnimations.Clips(name + "_", face, bounce);
        var baseController = CharacterAnimations.Controller(name + "_Base", clips);
        AddMain(catalog, bundlePath, name + ".overrideController", CharacterAnimations.Override(name, baseController, clips));
    }

    /// <summary>
    /// Reads colour and reference numbers from a character row; a missing column or a value that
    /// doesn't parse throws and stops the build.
    /// </summary>
    internal static CritterLook PimboLook(IReadOnlyDictionary<string, string> row)
    {
        // The cell must hold bare hex digits such as FF8800, since this parse rejects a leading #
        // or 0x.
        var cloth = Hex(int.Parse(row["OutfitClothColor"], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        int type = int.Parse(row["PimboTypeRef"], CultureInfo.InvariantCulture) - 4200;
        // References start at 4220, so 4222 and above count as rare and sparkle.
        int rarity = int.Parse(row["RarityRef"], CultureInfo.InvariantCulture) - 4220;
        // Keep very dark and very light outfits readable as a critter's fur.
        float light = 0.3f * cloth.r + 0.59f * cloth.g + 0.11f * cloth.b;
        // Black has a light of 0 and becomes 25% grey; white has a light of 1 and is drawn 35%
        // towards a pale violet. Anything from 0.2 to 0.9 keeps its outfit colour.
        var body = light < 0.2f ? CritterRig.Mix(cloth, Color.white, 0.25f) : light > 0.9f ? CritterRig.Mix(cloth, Hex(0xB39DDB), 0.35f) : cloth;
        // Ear styles repeat every four types: 4200 is Round, 4203 Antennae and 4204 Round again.
        // Adding 4 before the second remainder keeps a reference below 4200 in range, so 4199
        // gives 3 and not -1.
        return new CritterLook(row["DefName"], body, Accent(body), (EarStyle)(((type % 4) + 4) % 4), CritterBuild.Pimbo, Sparkle: rarity >= 2,
            PirateHat: row["DefName"].StartsWith("PIRATE", StringComparison.Ordinal));
    }

    private static Material Blank(string name) =>
        new(Shader.Find(Shader.UnlitName + " Transparent")) { name = name, color = new Color(1f, 1f, 1f, 0f) };

    // Friends and brand characters load without the shared face bundles, so each carries its own atlases
    // (an atlas shared with another bundle would be stored there and be missing when this one loads alone).
    private static Material OwnFace(string name, Texture2D atlas) => CritterRig.FaceMaterial(name, atlas);

    /// <summary>
    /// Inverts the colour and then lightens it by 35%, so for inputs from 0 to 1 no channel falls
    /// below 0.35. A body of (0.2, 0.5, 0.8) gives about (0.87, 0.68, 0.48).
    /// </summary>
    private static Color Accent(Color c) => CritterRig.Mix(new Color(1f - c.r, 1f - c.g, 1f - c.b, 1f), Color.white, 0.35f);

    private static Color Hex(int rgb) => TestPropRecipe.Hex(rgb);

    /// <summary>
    /// Each call opens the chart again when it is enumerated. Keys are case-sensitive headers, and
    /// a short row simply lacks its last columns, which shows up as a failed lookup in the caller.
    /// </summary>
    private IEnumerable<Dictionary<string, string>> Rows(string chart)
    {
        var table = ChartSource.Read(Path.Combine(_chartsFolder, chart + ".csv"), chart);
        foreach (var row in table.Rows)
        {
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < table.Header.Count && i < row.Values.Count; i++) d[table.Header[i]] = row.Values[i];
            yield return d;
        }
    }
}
