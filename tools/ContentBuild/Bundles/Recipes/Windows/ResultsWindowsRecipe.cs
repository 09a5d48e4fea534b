using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The windows at the end of a run and about caught characters, each in its own bundle
/// "UI/Windows/&lt;ID&gt;": the run's results, the catches with their stat gains, a character's certificate,
/// and the first-lure hint of the run.
/// </summary>
public sealed class ResultsWindowsRecipe : IContentRecipe
{
    public string Name => "ResultsWindows";

    /// <summary>The window IDs this recipe makes, in order.</summary>
    public static readonly string[] WindowIDs =
    {
        nameof(UI_Window_GameOver), nameof(UI_Window_PimboCaptureResults), nameof(UI_Window_PimboCertificate), nameof(UI_Window_AttractorTutorial),
    };

    public void Build(ContentCatalog catalog)
    {
        foreach (var id in WindowIDs) Add(catalog, Make(id));
    }

    /// <summary>The template of one of these windows, asleep (tests serve it in place of its bundle).</summary>
    public static GameObject Template(string windowID) => Make(windowID).gameObject;

    /// <summary>A stat row on its own, as the windows that list stats hold it.</summary>
    public static GameObject StatRowTemplate()
    {
        var root = TemplateObjects.CreateRect("StatRows");
        return StatRowKit.Row(root.transform, new UiArt(), new ResultsArt()).gameObject;
    }

    private static UI_Window Make(string windowID) => windowID switch
    {
        nameof(UI_Window_GameOver) => GameOver(new UiArt(), new MenuArt(), new ResultsArt()),
        nameof(UI_Window_PimboCaptureResults) => CaptureResults(new UiArt(), new ResultsArt()),
        nameof(UI_Window_PimboCertificate) => Certificate(new UiArt()),
        nameof(UI_Window_AttractorTutorial) => AttractorTutorial(new UiArt(), new ResultsArt()),
        _ => throw new ArgumentException("no results window " + windowID, nameof(windowID)),
    };

    public static readonly Color Meadow = UiArt.Hex(0x6CC24A);
    public static readonly Color RareViolet = UiArt.Hex(0x9B6BFF);
    public static readonly Color SuperRareGold = UiArt.Hex(0xFFB020);

    /// <summary>
    /// The results card: the score under a hidden burst and "new best" rosette, a chip per currency (the suns
    /// with their doubling badge), a strip that receives a chip per lure and journey sign, and the buttons.
    /// The row templates wait in a hidden holder so the strip holds only this run's rows.
    /// </summary>
    internal static UI_Window_GameOver GameOver(UiArt art, MenuArt icons, ResultsArt pictures)
    {
        var window = WindowKit.Window<UI_Window_GameOver>(nameof(UI_Window_GameOver), CoreWindowManager.UILayer.Window);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var frame = WindowKit.PopupFrame(window, art, 1400f, topPadding: 60f);
        WindowKit.Title(frame, "Great run!");

        // The score, with the new-best burst behind it and the rosette at its side.
        var scoreBox = (RectTransform)TemplateObjects.CreateRect("Score", frame).transform;
        scoreBox.gameObject.AddComponent<LayoutElement>().preferredHeight = 200f;
        var burst = (RectTransform)TemplateObjects.CreateRect("HighScoreBurst", scoreBox).transform;
        WindowKit.Stretch(burst);
        Picture(burst, "Starburst", pictures.Starburst, new Color(1f, 1f, 1f, 0.85f), new Vector2(340f, 340f));
        burst.gameObject.SetActive(false);
        window._highScoreBurstGroup = burst.gameObject;
        var score = WindowKit.Label(scoreBox, "ScoreValue", "0", 130f, true, UiArt.Accent);
        WindowKit.Stretch(score.rectTransform);
        window._scoreText = score;
        var stamp = (RectTransform)TemplateObjects.CreateRect("HighScoreStamp", scoreBox).transform;
        stamp.anchorMin = stamp.anchorMax = new Vector2(1f, 0.5f);
        stamp.sizeDelta = new Vector2(200f, 200f);
        stamp.anchoredPosition = new Vector2(-230f, 0f);
        stamp.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f);
        var rosette = Picture(stamp, "Rosette", pictures.Rosette, Color.white, new Vector2(150f, 150f));
        rosette.rectTransform.anchoredPosition = new Vector2(0f, 22f);
        var best = WindowKit.Label(stamp, "NewBest", "New best!", 36f, true, UiArt.Accent);
        best.rectTransform.anchorMin = best.rectTransform.anchorMax = new Vector2(0.5f, 0f);
        best.rectTransform.sizeDelta = new Vector2(260f, 50f);
        best.rectTransform.anchoredPosition = new Vector2(0f, 10f);
        stamp.gameObject.SetActive(false);
        window._highScoreStampGroup = stamp.gameObject;

        // One chip per currency.
        var chips = Row(frame, "Currencies", 120f, 30f);
        var (sunChip, sunText) = Chip(chips, art, "Suns", icons.Sun, 300f);
        window._coinText = sunText;
        var doubler = Picture(sunChip, "Doubler", art.Disc, UiArt.Accent, new Vector2(78f, 78f));
        doubler.rectTransform.anchorMin = doubler.rectTransform.anchorMax = new Vector2(1f, 1f);
        doubler.rectTransform.anchoredPosition = new Vector2(-10f, -8f);
        var x2 = WindowKit.Label(doubler.transform, "Label", "x2", 34f, true, Color.white);
        WindowKit.Stretch(x2.rectTransform);
        window._coinDoublerImage = doubler;
        window._emeraldText = Chip(chips, art, "PizzaSlices", icons.Pizza, 260f).Text;
        window._keyText = Chip(chips, art, "Keys", icons.Key, 260f).Text;
        window._chestText = Chip(chips, art, "Chests", pictures.Chest, 260f).Text;

        // What the run collected: a chip per lure and journey sign, popping in one after another.
        var strip = Row(frame, "Collected", 110f, 24f);
        window._lureItemParent = strip;

        var templates = TemplateObjects.CreateRect("RowTemplates", window.transform);
        templates.AddComponent<LayoutElement>().ignoreLayout = true;
        templates.SetActive(false);
        var (lureChip, lureCount) = Chip(templates.transform, art, "LureRow", pictures.Lure, 220f);
        var lureRow = lureChip.gameObject.AddComponent<UI_AttractorResultsItem>();
        lureRow._countText = lureCount;
        lureRow._iconImage = lureChip.Find("Icon")!.GetComponent<QFImage>();
        window._lureItemPrefab = lureRow;
        var (signChip, signName) = Chip(templates.transform, art, "SignRow", pictures.Sign, 380f);
        signName.fontSize = 34f;
        var signRow = signChip.gameObject.AddComponent<UI_StateSignResultsItem>();
        signRow._nameText = signName;
        signRow._iconImage = signChip.Find("Icon")!.GetComponent<QFImage>();
        window._stateSignItemPrefab = signRow;

        var buttons = WindowKit.ButtonRow(frame);
        buttons.GetComponent<HorizontalLayoutGroup>()!.spacing = 24f;
        var (treasure, _) = WindowKit.Button(buttons, art, "Treasure", "Treasure", UiArt.Sun, window, nameof(UI_Window_GameOver.BtnClicked_Treasure), width: 250f);
        // The hint that a chest waits: a red dot with a "!" on the treasure button.
        var hint = Picture(treasure.transform, "NewTreasure", art.Disc, UiArt.Hex(0xE8425A), new Vector2(64f, 64f));
        hint.rectTransform.anchorMin = hint.rectTransform.anchorMax = new Vector2(1f, 1f);
        hint.rectTransform.anchoredPosition = new Vector2(-6f, -6f);
        var mark = WindowKit.Label(hint.transform, "Mark", "!", 44f, true, Color.white);
        WindowKit.Stretch(mark.rectTransform);
        hint.gameObject.SetActive(false);
        window._newTreasureGroup = hint.gameObject;
        WindowKit.Button(buttons, art, "Lures", "Lures", UiArt.Key, window, nameof(UI_Window_GameOver.BtnClicked_Lures), width: 200f);
        WindowKit.Button(buttons, art, "Daycare", "Pet home", Meadow, window, nameof(UI_Window_GameOver.BtnClicked_Daycare), width: 250f);
        WindowKit.Button(buttons, art, "Quit", "Menu", UiArt.Cool, window, nameof(UI_Window_GameOver.BtnClicked_Quit), width: 200f);
        WindowKit.Button(buttons, art, "Retry", "Play again", UiArt.Accent, window, nameof(UI_Window_GameOver.BtnClicked_Retry), width: 300f);

        var sounds = TemplateObjects.CreateRect("Sounds", window.transform).transform;
        window._highScoreSound = StatRowKit.UiSound(sounds, "HighScore");
        window._rowEntrySound = StatRowKit.UiSound(sounds, "RowEntry");
        return window;
    }

    /// <summary>
    /// The catch on a dimmed screen: starburst, portrait, caption and rarity tag in one block in the middle;
    /// the stat rows wait below the screen and slide up when the catch raised a stat. Skip sits at the
    /// bottom left, share at the bottom right.
    /// </summary>
    internal static UI_Window_PimboCaptureResults CaptureResults(UiArt art, ResultsArt pictures)
    {
        var window = WindowKit.Window<UI_Window_PimboCaptureResults>(nameof(UI_Window_PimboCaptureResults), CoreWindowManager.UILayer.Window, dim: 0.7f);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var stage = (RectTransform)TemplateObjects.CreateRect("Stage", window.transform).transform;
        WindowKit.Stretch(stage);
        WindowKit.PopIn(stage, window._openTweenID);

        var block = (RectTransform)TemplateObjects.CreateRect("PimboGroup", stage).transform;
        block.sizeDelta = new Vector2(1000f, 900f);
        window._pimboGroup = block.gameObject.AddComponent<CanvasGroup>();
        var burst = Picture(block, "Starburst", pictures.Starburst, Color.white, new Vector2(760f, 760f));
        burst.rectTransform.anchoredPosition = new Vector2(0f, -80f);
        window._starburstImage = burst;
        var portrait = Picture(block, "Portrait", null, Color.white, new Vector2(340f, 340f));
        portrait.rectTransform.anchoredPosition = new Vector2(0f, -80f);
        portrait.preserveAspect = true;
        // Shown once a portrait has arrived.
        portrait.enabled = false;
        window._pimboImage = portrait;
        window._rareTag = Tag(block, art, "RareTag", "Rare", RareViolet);
        window._superRareTag = Tag(block, art, "SuperRareTag", "Super rare", SuperRareGold);
        var caption = WindowKit.Label(block, "Caption", "", 60f, true, Color.white);
        caption.enableWordWrapping = false;
        caption.rectTransform.sizeDelta = new Vector2(1600f, 90f);
        caption.rectTransform.anchoredPosition = new Vector2(0f, -295f);
        window._pimboNameText = caption;

        // The rows hang from the group's top edge; the window moves that edge between below the screen and the middle.
        var stats = (RectTransform)TemplateObjects.CreateRect("StatGroup", stage).transform;
        stats.pivot = new Vector2(0.5f, 1f);
        stats.sizeDelta = new Vector2(StatRowKit.RowWidth, 3f * StatRowKit.RowHeight + 40f);
        stats.anchoredPosition = new Vector2(0f, UI_Window_PimboCaptureResults.StatGroupHiddenY);
        window._pimboStatGroup = stats.gameObject.AddComponent<CanvasGroup>();
        var column = stats.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 20f;
        column.childAlignment = TextAnchor.UpperCenter;
        column.childControlWidth = column.childControlHeight = false;
        column.childForceExpandWidth = column.childForceExpandHeight = false;
        window._pimboStatItemParent = column;

        var templates = TemplateObjects.CreateRect("RowTemplates", window.transform);
        templates.SetActive(false);
        window._pimboStatItemPrefab = StatRowKit.Row(templates.transform, art, pictures);

        var skip = Corner(stage, "SkipCorner", new Vector2(0f, 0f), new Vector2(60f, 60f));
        WindowKit.Button(skip, art, "Skip", "Next", UiArt.Accent, window, nameof(UI_Window_PimboCaptureResults.BtnClicked_Skip), width: 300f);
        var share = Corner(stage, "ShareButton", new Vector2(1f, 0f), new Vector2(-60f, UI_Window_PimboCaptureResults.ShareHiddenY));
        WindowKit.Button(share, art, "Share", "Share", UiArt.Key, window, nameof(UI_Window_PimboCaptureResults.BtnClicked_SharePimboSelfie), width: 260f);
        window._shareButton = share;
        return window;
    }

    /// <summary>The certificate card: the name as its title, the portrait and rarity tag on the left, two facts and the biography on the right.</summary>
    internal static UI_Window_PimboCertificate Certificate(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_PimboCertificate>(nameof(UI_Window_PimboCertificate), CoreWindowManager.UILayer.Popup);
        var frame = WindowKit.PopupFrame(window, art, 1200f);
        window._nameText = WindowKit.Title(frame, "");
        window._nameText.name = "Name";

        // The row places its children but leaves their sizes alone: each is given its size as well as its layout size,
        // or the facts column keeps the size of a new rectangle and its text wraps a word to a line over the title.
        var body = Row(frame, "Body", 440f, 40f);
        body.sizeDelta = new Vector2(1080f, 440f);
        body.GetComponent<HorizontalLayoutGroup>()!.childAlignment = TextAnchor.UpperCenter;
        var photo = (RectTransform)TemplateObjects.CreateRect("Photo", body).transform;
        photo.sizeDelta = new Vector2(400f, 400f);
        var photoSize = photo.gameObject.AddComponent<LayoutElement>();
        photoSize.preferredWidth = photoSize.preferredHeight = 400f;
        var mat = Picture(photo, "Mat", art.Panel, new Color(1f, 0.95f, 0.82f, 1f), Vector2.Zero);
        mat.type = Critterfold.Engine.UI.Image.Type.Sliced;
        WindowKit.Stretch(mat.rectTransform);
        var icon = Picture(photo, "PetIcon", null, Color.white, new Vector2(340f, 340f));
        icon.preserveAspect = true;
        icon.enabled = false;
        window._petIcon = icon;
        var rarity = Picture(photo, "RarityIcon", null, Color.white, new Vector2(200f, 80f));
        rarity.rectTransform.anchorMin = rarity.rectTransform.anchorMax = new Vector2(0.5f, 0f);
        rarity.rectTransform.anchoredPosition = new Vector2(0f, 20f);
        rarity.preserveAspect = true;
        rarity.enabled = false;
        window._rarityIcon = rarity;

        var facts = (RectTransform)TemplateObjects.CreateRect("Facts", body).transform;
        facts.sizeDelta = new Vector2(640f, 440f);
        var factsSize = facts.gameObject.AddComponent<LayoutElement>();
        factsSize.preferredWidth = 640f;
        factsSize.preferredHeight = 440f;
        var list = facts.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 8f;
        list.childControlWidth = list.childControlHeight = true;
        list.childForceExpandWidth = true;
        list.childForceExpandHeight = false;
        window._toyText = Fact(facts, "Toy", "Favourite toy");
        window._foodText = Fact(facts, "Food", "Favourite food");
        window._bioText = Fact(facts, "Bio", "About me", 150f);

        var row = WindowKit.ButtonRow(frame);
        var (ok, _) = WindowKit.Button(row, art, "Close", "OK", UiArt.Accent, null, null);
        var closer = ok.gameObject.AddComponent<UI_CloseButton>();
        closer._button = ok;
        closer._window = window;
        return window;
    }

    /// <summary>The first-lure hint: a lure on a sunny disc, one friendly line and OK.</summary>
    internal static UI_Window_AttractorTutorial AttractorTutorial(UiArt art, ResultsArt pictures)
    {
        var window = WindowKit.Window<UI_Window_AttractorTutorial>(nameof(UI_Window_AttractorTutorial), CoreWindowManager.UILayer.Popup, dim: 0.3f);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var frame = WindowKit.PopupFrame(window, art, 900f, topPadding: 150f);
        var disc = (RectTransform)TemplateObjects.CreateRect("Badge", frame).transform;
        disc.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        disc.anchorMin = disc.anchorMax = new Vector2(0.5f, 1f);
        disc.sizeDelta = new Vector2(220f, 220f);
        var back = disc.gameObject.AddComponent<Image>();
        back.sprite = art.Disc;
        back.color = UiArt.Sun;
        var lure = Picture(disc, "Lure", pictures.Lure, Color.white, Vector2.Zero);
        WindowKit.Stretch(lure.rectTransform);
        WindowKit.Title(frame, "You found a lure!");
        WindowKit.Message(frame, "Pets come running to you while the lure lasts.");
        var row = WindowKit.ButtonRow(frame);
        WindowKit.Button(row, art, "Ok", "OK", UiArt.Accent, window, nameof(UI_Window_AttractorTutorial.BtnClicked_Ok));
        return window;
    }

    // A centred horizontal row of fixed-size children.
    private static RectTransform Row(Transform parent, string name, float height, float spacing)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        var layout = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        return rt;
    }

    // A soft pill with an icon on the left and a bold amount or name beside it.
    private static (RectTransform Chip, QFRichTextLabel Text) Chip(Transform parent, UiArt art, string name, Sprite icon, float width)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        rt.sizeDelta = new Vector2(width, 104f);
        var size = rt.gameObject.AddComponent<LayoutElement>();
        size.preferredWidth = width;
        size.preferredHeight = 104f;
        var back = rt.gameObject.AddComponent<Image>();
        back.sprite = art.Panel;
        back.type = Critterfold.Engine.UI.Image.Type.Sliced;
        back.color = new Color(1f, 0.95f, 0.82f, 1f);
        back.raycastTarget = false;
        var picture = Picture(rt, "Icon", icon, Color.white, new Vector2(80f, 80f));
        picture.rectTransform.anchorMin = picture.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        picture.rectTransform.anchoredPosition = new Vector2(56f, 0f);
        picture.preserveAspect = true;
        var text = WindowKit.Label(rt, "Value", "+ 0", 48f, true, UiArt.Ink);
        text.rectTransform.anchorMin = Vector2.Zero;
        text.rectTransform.anchorMax = Vector2.One;
        text.rectTransform.offsetMin = new Vector2(104f, 0f);
        text.rectTransform.offsetMax = new Vector2(-12f, 0f);
        text.alignment = TextAnchor.MiddleLeft;
        return (rt, text);
    }

    // A rarity ribbon beside the portrait, hidden (scale 0) until its character shows.
    private static Transform Tag(RectTransform parent, UiArt art, string name, string text, Color color)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        rt.sizeDelta = new Vector2(300f, 96f);
        rt.anchoredPosition = new Vector2(200f, -190f);
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Button;
        image.type = Critterfold.Engine.UI.Image.Type.Sliced;
        image.color = color;
        image.raycastTarget = false;
        var label = WindowKit.Label(rt, "Label", text, 44f, true, Color.white);
        WindowKit.Stretch(label.rectTransform);
        label.rectTransform.offsetMin = new Vector2(0f, 12f);
        rt.localScale = Vector3.Zero;
        return rt;
    }

    // A holder pinned to a screen corner, for one button.
    private static RectTransform Corner(Transform parent, string name, Vector2 corner, Vector2 offset)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = corner;
        rt.anchoredPosition = offset;
        rt.sizeDelta = new Vector2(300f, WindowKit.ButtonHeight);
        var layout = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = layout.childForceExpandHeight = true;
        return rt;
    }

    // A small caption over a line of text.
    private static QFRichTextLabel Fact(Transform parent, string name, string caption, float height = 90f)
    {
        var head = WindowKit.Label(parent, name + "Caption", caption, 34f, true, UiArt.Cool);
        head.alignment = TextAnchor.MiddleLeft;
        head.gameObject.AddComponent<LayoutElement>().preferredHeight = 44f;
        var text = WindowKit.Label(parent, name, "", 38f, false, UiArt.Ink);
        text.alignment = TextAnchor.UpperLeft;
        text.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        return text;
    }

    private static QFImage Picture(Transform parent, string name, Sprite? sprite, Color color, Vector2 size)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        rt.sizeDelta = size;
        var image = rt.gameObject.AddComponent<QFImage>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private void Add(ContentCatalog catalog, UI_Window window)
    {
        var id = window.gameObject.name;
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(id));
        bundle.AddTemplate(bundle.AssetName(id + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
    }
}
