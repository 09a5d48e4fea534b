/*
 * Builds the object trees of the run's windows in code and puts each into its own content bundle.
 * Build walks WindowIDs, Make picks the builder for an ID, and Add stores the result under the
 * name of its root object. A builder starts from WindowKit.Window, hangs children on the root or
 * on a popup frame, and writes the parts the window has to drive into its underscore fields.
 * Several parts start hidden, by being inactive, clear or scaled to zero. Positions are fixed
 * numbers that rely on each other, so moving one panel means checking its neighbours.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The plain windows a run opens, each in its own bundle "UI/Windows/&lt;ID&gt;": the heads-up display (score,
/// distance, suns, power-ups, pause button), pause, the continue offer, the pounce hint and the countdown,
/// built from the shared window pieces.
/// </summary>
public sealed class RunWindowsRecipe : IContentRecipe
{
    public string Name => "RunWindows";

    /// <summary>The window IDs this recipe makes, in order.</summary>
    public static readonly string[] WindowIDs =
    {
        nameof(UI_Window_GameplayHUD), nameof(UI_Window_Pause), nameof(UI_Window_SaveMe), nameof(UI_Window_PounceTutorial),
        nameof(UI_Window_Countdown),
    };

    /// <summary>
    /// An ID in WindowIDs with no case in Make ends the build with an ArgumentException; windows
    /// earlier in the list have been added to the catalog by then.
    /// </summary>
    public void Build(ContentCatalog catalog)
    {
        // Each window draws its own art, so its bundle holds every sprite it shows and loads alone.
        foreach (var id in WindowIDs) Add(catalog, Make(id, new UiArt()));
    }

    /// <summary>The template of one of the run's windows, asleep (tests serve it in place of its bundle).</summary>
    public static GameObject Template(string windowID) => Make(windowID, new UiArt()).gameObject;

    /// <summary>
    /// A new window needs both a case here and an entry in WindowIDs: without the entry, Template
    /// can make it but Build passes it over. Countdown takes no art because it shows only a text
    /// label.
    /// </summary>
    private static UI_Window Make(string windowID, UiArt art) => windowID switch
    {
        nameof(UI_Window_GameplayHUD) => Hud(art),
        nameof(UI_Window_Pause) => Pause(art),
        nameof(UI_Window_SaveMe) => SaveMe(art),
        nameof(UI_Window_PounceTutorial) => PounceTutorial(art),
        nameof(UI_Window_Countdown) => Countdown(),
        _ => throw new ArgumentException("no run window " + windowID, nameof(windowID)),
    };

    private void Add(ContentCatalog catalog, UI_Window window)
    {
        // The ID is read back from the root object, so the name a builder gives to
        // WindowKit.Window decides the bundle path and the prefab name. It has to equal the ID
        // that Make was asked for.
        var id = window.gameObject.name;
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(id));
        // Sounds go on here, after the builder has finished and has had its chance to call
        // WindowKit.Silent. Template skips this step, so the object it returns differs from the
        // bundled one in that respect.
        bundle.AddTemplate(bundle.AssetName(id + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
    }

    /// <summary>Power-up bar colours by kind (magnet, armour, multiplier, tractor beam, spring shoes, speed, egg).</summary>
    private static readonly Color[] BarColors =
    {
        UiArt.Hex(0xB0B0B0), UiArt.Hex(0xE8425A), UiArt.Hex(0x4AA8FF), UiArt.Hex(0xFFC933), UiArt.Hex(0x9B6BFF),
        UiArt.Hex(0x6CC24A), UiArt.Hex(0xFF7A45), UiArt.Hex(0xF5E6C8),
    };

    /// <summary>
    /// Parts hang on one of two parents: NormalPanel for the steady counters, bars and pause
    /// button, and the window root for what must show independently of that panel, such as the
    /// shield, lure, pounce name and flash.
    /// </summary>
    internal static UI_Window_GameplayHUD Hud(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_GameplayHUD>(nameof(UI_Window_GameplayHUD), CoreWindowManager.UILayer.Window);
        // The back button pauses the run; it never closes the HUD itself.
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        // The HUD comes and goes with the run, which has sounds of its own.
        WindowKit.Silent(window);
        // The run is played through the HUD: nothing of it but its button takes a tap.
        var dim = window.transform.Find("Dim")!.GetComponent<Image>()!;
        // The backdrop is found by its object name, so WindowKit has to keep calling it "Dim";
        // otherwise the lookup above fails on null. It stays in the tree but is clear and ignores
        // taps.
        dim.color = Color.clear;
        dim.raycastTarget = false;

        // Kept as a GameObject and switched off, already opaque black: activating it is enough to
        // cover the screen, unlike WhiteFlash, which also needs its alpha raised.
        var blackout = FullScreen(window.transform, "Blackout", Color.black);
        blackout.SetActive(false);
        window._blackout = blackout;

        // One CanvasGroup over the panel lets a single alpha fade the score, suns, letters, pause
        // button and power-up displays together. Anything that should outlast that fade belongs on
        // the window root instead.
        var normal = (RectTransform)TemplateObjects.CreateRect("NormalPanel", window.transform).transform;
        WindowKit.Stretch(normal);
        window._normalCanvasGroup = normal.gameObject.AddComponent<CanvasGroup>();

        // Anchored top left, 40 in from both edges. With a height of 150 the panel ends 190 below
        // the top, which leaves 25 before the power-up bars start at 215.
        var scorePanel = Corner(normal, "Score", art, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(420f, 150f));
        window._distanceText = Text(scorePanel, "DistanceValue", "0", 80f, UiArt.Ink, Vector2.Zero);

        // Top centre, ending 160 below the screen's top edge; the letter row starts at 175.
        var sunPanel = Corner(normal, "Suns", art, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(300f, 120f));
        // The sun face of every other screen, not a plain disc.
        var sun = Picture(sunPanel, "SunIcon", new MenuArt().Sun, Color.white, new Vector2(88f, 88f));
        // Icon and number share the 300 wide panel: the icon covers -134 to -46 from the centre,
        // and the 180 wide number, centred at 40, covers -50 to 130. A wider number needs both
        // moved.
        sun.anchoredPosition = new Vector2(-90f, 0f);
        window._coinsText = Text(sunPanel, "SunsValue", "0", 60f, UiArt.Ink, new Vector2(40f, 0f), 180f);

        // The word being spelled, under the suns; letters show as they are collected.
        var letters = (RectTransform)TemplateObjects.CreateRect("Letters", normal).transform;
        letters.anchorMin = letters.anchorMax = letters.pivot = new Vector2(0.5f, 1f);
        letters.anchoredPosition = new Vector2(0f, -175f);
        letters.sizeDelta = new Vector2(700f, 90f);
        // The row only places the letters and leaves their size alone, so each keeps the
        // template's 70 by 90. With 12 between them, n letters take 82n - 12: eight need 644 of
        // the 700, nine would need 726 and spill over.
        var row = letters.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 12f;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        window._letterParent = letters;
        // The pattern for each collected letter. It hangs on the window root, not in the row, so
        // the layout doesn't reserve a place for it, and it is inactive so that the sample "A"
        // stays out of sight.
        var letter = WindowKit.Label(window.transform, "LetterTemplate", "A", 72f, true, UiArt.Key);
        ((RectTransform)letter.transform).sizeDelta = new Vector2(70f, 90f);
        letter.gameObject.SetActive(false);
        window._letterPrefab = letter;

        // This holder carries the position and size, and the button is stretched to fill it. It
        // ends 190 below the top, 20 above the shield counter.
        var pause = (RectTransform)TemplateObjects.CreateRect("PauseButton", normal).transform;
        pause.anchorMin = pause.anchorMax = pause.pivot = new Vector2(1f, 1f);
        pause.anchoredPosition = new Vector2(-40f, -40f);
        pause.sizeDelta = new Vector2(150f, 150f);
        // The click handler is given as the window plus a method name. Using nameof turns a
        // renamed handler into a compile error instead of a button that finds no method.
        var (button, label) = WindowKit.Button(pause, art, "Pause", "II", UiArt.Accent, window, nameof(UI_Window_GameplayHUD.BtnClicked_Pause), width: 150f);
        WindowKit.Stretch((RectTransform)button.transform);
        label.fontSize = 64f;

        // Both power-up displays sit in NormalPanel and take their colours from BarColors, so a
        // kind looks the same in each.
        PowerupBars(normal, art);
        PowerUpTimerLayout.Build(normal, art, BarColors);

        // The vehicle's remaining hits, under the pause button.
        var shield = Corner(window.transform, "VehicleShield", art, new Vector2(1f, 1f), new Vector2(-40f, -210f), new Vector2(150f, 110f));
        // The shield has a CanvasGroup of its own because it hangs on the window root, outside the
        // fade of NormalPanel.
        window._vehicleShieldGroup = shield.gameObject.AddComponent<CanvasGroup>();
        var shieldIcon = Picture(shield, "ShieldIcon", art.IconCheck, UiArt.Cool, new Vector2(56f, 56f));
        // The icon covers -64 to -8 from the panel's centre and the 80 wide number -10 to 70,
        // inside a half width of 75.
        shieldIcon.anchoredPosition = new Vector2(-36f, 0f);
        window._vehicleShieldText = Text(shield, "HitsValue", "0", 56f, UiArt.Ink, new Vector2(30f, 0f), 80f);
        shield.gameObject.SetActive(false);

        // The lure flies from the middle of the screen to its place below the shield counter.
        var lureParent = (RectTransform)TemplateObjects.CreateRect("LureParent", window.transform).transform;
        // Top right, starting 340 down: the shield counter runs from 210 to 320, so 20 stay free
        // between them.
        lureParent.anchorMin = lureParent.anchorMax = lureParent.pivot = new Vector2(1f, 1f);
        lureParent.anchoredPosition = new Vector2(-60f, -340f);
        lureParent.sizeDelta = new Vector2(110f, 110f);
        window._lureParent = lureParent;
        window._lureStarburst = QFPicture(window.transform, "LureStarburst", art.Disc, new Color(1f, 0.93f, 0.55f, 0f), new Vector2(420f, 420f));
        window._lureStarburst.gameObject.SetActive(false);
        // Unlike the inactive starburst, the icon stays active but has no sprite and zero scale.
        // It shows once it has been given a picture and a scale.
        window._lureIcon = QFPicture(window.transform, "LureIcon", null, Color.white, new Vector2(220f, 220f));
        window._lureIcon.transform.localScale = Vector3.Zero;

        // The pet being pounced on: its name and rarity, hidden until a pounce.
        var name = Text(window.transform, "PounceTargetName", "", 72f, Color.white, Vector2.Zero, 900f);
        var nameRt = (RectTransform)name.transform;
        // Text has already placed the label from its default anchors. Moving the anchors to the
        // top edge changes what the position is measured from, so it has to be set again
        // afterwards.
        nameRt.anchorMin = nameRt.anchorMax = new Vector2(0.5f, 1f);
        nameRt.anchoredPosition = new Vector2(0f, -120f);
        name.transform.localScale = Vector3.Zero;
        window._pounceTargetNameText = name;
        window._rareTag = QFPicture(window.transform, "RareTag", null, Color.white, new Vector2(220f, 80f));
        var tagRt = (RectTransform)window._rareTag.transform;
        tagRt.anchorMin = tagRt.anchorMax = new Vector2(0.5f, 1f);
        // The name is 72 * 1.4 = 100.8 high and centred 120 down, so it ends about 170 down. The
        // tag, 80 high and centred at 210, begins there.
        tagRt.anchoredPosition = new Vector2(0f, -210f);
        window._rareTag.transform.localScale = Vector3.Zero;

        // Created last, so it is the final child of the window and lies over its siblings. It is
        // both inactive and at alpha 0, so showing it takes two steps: activate it, then raise the
        // alpha.
        var flash = FullScreen(window.transform, "WhiteFlash", new Color(1f, 1f, 1f, 0f));
        flash.SetActive(false);
        window._whiteFlash = flash.GetComponent<Image>();
        return window;
    }

    // One bar per power-up kind, by the kind's value, hidden until that power-up runs.
    private static void PowerupBars(Transform parent, UiArt art)
    {
        // The left edge lines up with the score panel at 40. Bars are 40 high with 14 between
        // them, so n visible bars take 54n - 14 units from the top down.
        var column = (RectTransform)TemplateObjects.CreateRect("PowerupBars", parent).transform;
        column.anchorMin = column.anchorMax = column.pivot = new Vector2(0f, 1f);
        column.anchoredPosition = new Vector2(40f, -215f);
        column.sizeDelta = new Vector2(320f, 400f);
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 14f;
        layout.childAlignment = TextAnchor.UpperLeft;
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        var progress = column.gameObject.AddComponent<UI_PowerupProgress>();
        // Enum.GetValues yields the kinds in ascending value, and the fills are added in that
        // order. A fill's list index equals its kind's value only while the values run from 0
        // without gaps.
        foreach (var kind in Enum.GetValues<PowerupType>())
        {
            var bar = Picture(column, kind.ToString(), art.Panel, new Color(0.18f, 0.16f, 0.31f, 0.55f), new Vector2(300f, 40f));
            bar.GetComponent<Image>()!.type = Image.Type.Sliced;
            // BarColors is indexed by the kind's number, so a new PowerupType value needs a colour
            // at the same position; one beyond the end of the array throws here.
            var fill = QFPicture(bar, "Fill", art.Panel, BarColors[(int)kind], Vector2.Zero);
            var rt = (RectTransform)fill.transform;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            // With anchors at opposite corners, sizeDelta is the difference from the parent's
            // size: -10 leaves a 5 unit rim on each side, so the fill is 290 by 30 inside the 300
            // by 40 bar.
            rt.sizeDelta = new Vector2(-10f, -10f);
            fill.type = Image.Type.Filled;
            fill.fillMethod = Image.FillMethod.Horizontal;
            progress._powerupProgressImages.Add(fill);
            // The whole bar is switched off, not only its fill. The window's component holds the
            // fill, so it reaches the bar to show through the fill's parent.
            bar.gameObject.SetActive(false);
        }
    }

    private static GameObject FullScreen(Transform parent, string name, Color color)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        WindowKit.Stretch(rt);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        // A cover that took taps would block the buttons beneath it while shown, even when fully
        // clear.
        image.raycastTarget = false;
        return rt.gameObject;
    }

    /// <summary>
    /// Returns the rect for callers that go on to place the picture, while QFPicture returns the
    /// component that window fields hold. The explicit type argument selects the generic overload;
    /// without it this method would call itself.
    /// </summary>
    private static RectTransform Picture(Transform parent, string name, Sprite? sprite, Color color, Vector2 size) =>
        (RectTransform)Picture<Image>(parent, name, sprite, color, size).transform;

    private static QFImage QFPicture(Transform parent, string name, Sprite? sprite, Color color, Vector2 size) =>
        Picture<QFImage>(parent, name, sprite, color, size);

    /// <summary>
    /// Sets a size but no anchors or position, so a caller that wants something other than the
    /// defaults sets them afterwards. A null sprite is accepted for pictures that get theirs later.
    /// </summary>
    private static T Picture<T>(Transform parent, string name, Sprite? sprite, Color color, Vector2 size) where T : Image
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        rt.sizeDelta = size;
        var image = rt.gameObject.AddComponent<T>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Rows are added to the frame in reading order: title, scores, three objectives, buttons. The
    /// back button is left to the window's own handling, as in the HUD and the continue offer.
    /// </summary>
    internal static UI_Window_Pause Pause(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_Pause>(nameof(UI_Window_Pause), CoreWindowManager.UILayer.Popup);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var frame = WindowKit.PopupFrame(window, art, 1000f);
        WindowKit.Title(frame, "Paused");

        var scores = (RectTransform)TemplateObjects.CreateRect("Scores", frame).transform;
        var scoreRow = scores.gameObject.AddComponent<HorizontalLayoutGroup>();
        scoreRow.spacing = 40f;
        scoreRow.childAlignment = TextAnchor.MiddleCenter;
        // Unlike the HUD's letter row, this layout sizes its children: the two boxes share the
        // width equally after the gap of 40, while their heights follow their own preferred
        // values.
        scoreRow.childControlWidth = scoreRow.childControlHeight = true;
        scoreRow.childForceExpandWidth = true;
        scoreRow.childForceExpandHeight = false;
        scores.gameObject.AddComponent<LayoutElement>().preferredHeight = 130f;
        window._highScoreText = ScoreBox(scores, "Best", "Best", UiArt.Cool);
        window._currentScoreText = ScoreBox(scores, "Score", "Score", UiArt.Accent);

        (window._objectiveAText, window._objectiveAProgressText, window._objectiveACheckmark, window._objectiveAProgressFill) = ObjectiveRow(frame, art, "ObjectiveA");
        (window._objectiveBText, window._objectiveBProgressText, window._objectiveBCheckmark, window._objectiveBProgressFill) = ObjectiveRow(frame, art, "ObjectiveB");
        (window._objectiveCText, window._objectiveCProgressText, window._objectiveCCheckmark, window._objectiveCProgressFill) = ObjectiveRow(frame, art, "ObjectiveC");

        var row = WindowKit.ButtonRow(frame);
        var (lures, _) = WindowKit.Button(row, art, "Lures", "Lures", UiArt.Key, window, nameof(UI_Window_Pause.BtnClicked_Lures), width: 240f);
        // Only this button is kept in a field, so the window can reach it later. The three buttons
        // take 240 + 240 + 300 = 780 of the frame's 1000, before gaps and padding.
        window._lureBtn = lures.gameObject;
        WindowKit.Button(row, art, "Quit", "Quit", UiArt.Cool, window, nameof(UI_Window_Pause.BtnClicked_Quit), width: 240f);
        WindowKit.Button(row, art, "Resume", "Resume", UiArt.Accent, window, nameof(UI_Window_Pause.BtnClicked_Resume), width: 300f);
        return window;
    }

    // A caption over a big number.
    private static QFRichTextLabel ScoreBox(Transform parent, string name, string caption, Color color)
    {
        // Caption and value ask for 46 + 80 = 126, which fits the score row's 130. Raising either
        // height means raising the row too.
        var box = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        var column = box.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childAlignment = TextAnchor.MiddleCenter;
        column.childControlWidth = column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.childForceExpandHeight = false;
        WindowKit.Label(box, "Caption", caption, 36f, false, UiArt.Ink).gameObject.AddComponent<LayoutElement>().preferredHeight = 46f;
        var value = WindowKit.Label(box, name + "Value", "0", 64f, true, color);
        value.gameObject.AddComponent<LayoutElement>().preferredHeight = 80f;
        return value;
    }

    // One objective: its text, a progress bar with the percentage on it, and a checkmark once complete.
    private static (QFRichTextLabel, QFRichTextLabel, Transform, QFImage) ObjectiveRow(Transform parent, UiArt art, string name)
    {
        // The returned tuple is text, percentage, checkmark, fill, and Pause unpacks it by
        // position. The first two share a type, so swapping them would still compile and put the
        // wrong text in each label.
        var rowRt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        rowRt.gameObject.AddComponent<LayoutElement>().preferredHeight = 110f;
        var text = WindowKit.Label(rowRt, "Text", "", 34f, false, UiArt.Ink);
        var textRt = (RectTransform)text.transform;
        // Of the row's 110, the text takes the upper 55% (60.5) and the bar the lower 40% (44),
        // with 5.5 between. Both stop at 86% of the width to leave room for the checkmark. The
        // zero sizeDelta makes them fill exactly that area.
        textRt.anchorMin = new Vector2(0f, 0.45f);
        textRt.anchorMax = new Vector2(0.86f, 1f);
        textRt.sizeDelta = Vector2.Zero;
        text.alignment = TextAnchor.MiddleLeft;

        var bar = Picture(rowRt, "Progress", art.Panel, new Color(0.18f, 0.16f, 0.31f, 0.25f), Vector2.Zero);
        bar.GetComponent<Image>()!.type = Image.Type.Sliced;
        bar.anchorMin = new Vector2(0f, 0f);
        bar.anchorMax = new Vector2(0.86f, 0.4f);
        bar.sizeDelta = Vector2.Zero;
        var fill = QFPicture(bar, "Fill", art.Panel, UiArt.Hex(0x6CC24A), Vector2.Zero);
        WindowKit.Stretch((RectTransform)fill.transform);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        // Starts empty to match the "0%" label. The label is added after the fill, so it is drawn
        // over the fill and stays readable as the bar grows.
        fill.fillAmount = 0f;
        var percent = WindowKit.Label(bar, "Percent", "0%", 28f, true, UiArt.Ink);
        WindowKit.Stretch((RectTransform)percent.transform);

        var check = Picture(rowRt, "Checkmark", art.Disc, UiArt.Hex(0x6CC24A), new Vector2(84f, 84f));
        check.anchorMin = check.anchorMax = check.pivot = new Vector2(1f, 0.5f);
        check.anchoredPosition = Vector2.Zero;
        var glyph = Picture(check, "Icon", art.IconCheck, Color.white, Vector2.Zero);
        WindowKit.Stretch(glyph);
        // The icon is a child of the disc, so switching this one object shows or hides both.
        check.gameObject.SetActive(false);
        return (text, percent, check, fill);
    }

    internal static UI_Window_SaveMe SaveMe(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_SaveMe>(nameof(UI_Window_SaveMe), CoreWindowManager.UILayer.Popup);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var frame = WindowKit.PopupFrame(window, art, 1000f, topPadding: 110f);
        WindowKit.Badge(frame, art, art.IconQuestion, UiArt.Accent);
        WindowKit.Title(frame, "Keep going?");
        WindowKit.Message(frame, "Continue the run where you stopped.");

        // The time left: a rounded track whose orange fill shrinks to the left.
        var track = (RectTransform)TemplateObjects.CreateRect("TimerBar", frame).transform;
        var trackSize = track.gameObject.AddComponent<LayoutElement>();
        trackSize.preferredHeight = 48f;
        var trackImage = track.gameObject.AddComponent<Image>();
        trackImage.sprite = art.Panel;
        trackImage.type = Image.Type.Sliced;
        trackImage.color = new Color(UiArt.Ink.r, UiArt.Ink.g, UiArt.Ink.b, 0.15f);
        trackImage.raycastTarget = false;
        var fillArea = (RectTransform)TemplateObjects.CreateRect("FillArea", track).transform;
        WindowKit.Stretch(fillArea);
        var fill = (RectTransform)TemplateObjects.CreateRect("Fill", fillArea).transform;
        WindowKit.Stretch(fill);
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = art.Panel;
        fillImage.type = Image.Type.Sliced;
        fillImage.color = UiArt.Accent;
        fillImage.raycastTarget = false;
        var bar = track.gameObject.AddComponent<Slider>();
        // The slider serves as a display only; a player must not be able to drag the remaining
        // time.
        bar.interactable = false;
        bar.fillRect = fill;
        bar.minValue = 0f;
        bar.maxValue = 1f;
        // Starts full, set after the range and fill are in place, and without raising the change
        // event while the template is being built.
        bar.SetValueWithoutNotify(1f);
        window._progressBar = bar;

        var row = WindowKit.ButtonRow(frame);
        WindowKit.Button(row, art, "Quit", "No thanks", UiArt.Cool, window, nameof(UI_Window_SaveMe.BtnPressed_Quit), width: 260f);
        var (ad, adLabel) = WindowKit.Button(row, art, "SaveAd", "Watch a video", UiArt.Key, window, nameof(UI_Window_SaveMe.BtnPressed_SaveAd), width: 300f);
        adLabel.fontSize = 40f;
        // The button itself is kept, so the window can change its state apart from the other two
        // choices.
        window._saveAdButton = ad;
        var (pay, price) = WindowKit.Button(row, art, "SaveCurrency", "0", UiArt.Accent, window, nameof(UI_Window_SaveMe.BtnClicked_SaveCurrency), width: 260f);
        price.name = "Price";
        // The price is paid in pizza slices: the slice sits left of the number.
        var slice = Picture(pay.transform, "PizzaIcon", new MenuArt().Pizza, Color.white, new Vector2(84f, 84f));
        slice.anchorMin = slice.anchorMax = new Vector2(0f, 0.5f);
        slice.anchoredPosition = new Vector2(64f, 6f);
        // Pushes the label's left edge 90 into the button, so the number centres in the space
        // beside the slice. The slice is 84 wide and centred at 64, covering 22 to 106.
        price.rectTransform.offsetMin = new Vector2(90f, 12f);
        window._priceText = price;
        return window;
    }

    /// <summary>The big digits in the middle of the screen before play resumes; taps go through to nothing.</summary>
    internal static UI_Window_Countdown Countdown()
    {
        var window = WindowKit.Window<UI_Window_Countdown>(nameof(UI_Window_Countdown), CoreWindowManager.UILayer.Overlay, dim: 0.15f);
        // The count has its own beeps.
        WindowKit.Silent(window);
        // The back button does nothing during the count, so it can't be used to leave before play
        // resumes.
        window._backButtonBehavior = UI_Window.BackButtonBehavior.None;
        var label = WindowKit.Label(window.transform, "CountdownText", "", 220f, true, UiArt.Sun);
        var rt = (RectTransform)label.transform;
        rt.sizeDelta = new Vector2(1400f, 320f);
        window._countdownText = label;
        // In play order: the three counts, then "go".
        var sounds = TemplateObjects.CreateRect("Sounds", window.transform).transform;
        // List order is play order: index 0 is "Countdown3" and index 3 is "CountdownGo".
        // Reordering the names changes which sound goes with which step.
        foreach (var clip in new[] { "Countdown3", "Countdown2", "Countdown1", "CountdownGo" })
        {
            var go = new GameObject(clip);
            go.transform.SetParent(sounds, false);
            // Without this the four clips could start together as soon as the window is activated.
            go.AddComponent<Critterfold.Engine.Audio.AudioSource>().playOnAwake = false;
            var source = go.AddComponent<CoreAudioSource>();
            source.audioMixerName = "Master";
            source.outputAudioMixerGroupName = CoreAudioManager.UIGroupName;
            // The source holds a path built from the clip's name, not the clip itself, so the name
            // here has to match the one the audio content is stored under.
            source.bundledAssetsAudioClipPath = AudioContent.UIRoot + clip;
            window._countdownSounds.Add(source);
        }
        return window;
    }

    /// <summary>One hint line in a soft panel low on the screen; the track stays visible behind it.</summary>
    internal static UI_Window_PounceTutorial PounceTutorial(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_PounceTutorial>(nameof(UI_Window_PounceTutorial), CoreWindowManager.UILayer.Popup, dim: 0.2f);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.None;
        // Anchored and pivoted at the bottom centre, so the panel runs from 260 to 430 above the
        // screen's lower edge. The 1120 wide text leaves 40 on either side.
        var panel = Corner(window.transform, "HintPanel", art, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(1200f, 170f));
        var text = Text(panel, "TutorialText", "", 56f, UiArt.Ink, Vector2.Zero, 1120f);
        var color = text.color;
        // Only the alpha drops to 0: the hint keeps its ink colour and stays unseen until the
        // alpha is raised, while the panel behind it shows at once.
        color.a = 0f;
        text.color = color;
        window._tutorialText = text;
        return window;
    }

    // A rounded white panel anchored at a screen corner or edge.
    private static RectTransform Corner(Transform parent, string name, UiArt art, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        // One point serves as both anchors and as pivot, so the offset runs from the parent's
        // corner to the same corner of the panel and must point inwards. For (1, 1) and (-40,
        // -210) the right edge sits 40 in and the top 210 down.
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Panel;
        image.type = Image.Type.Sliced;
        image.color = UiArt.PanelWhite;
        image.raycastTarget = false;
        return rt;
    }

    private static QFRichTextLabel Text(Transform parent, string name, string text, float size, Color color, Vector2 position, float width = 380f)
    {
        var label = WindowKit.Label(parent, name, text, size, true, color);
        var rt = (RectTransform)label.transform;
        // The box is 1.4 times the font size high, so 60 gives 84. The default width of 380 suits
        // the 420 wide score panel; narrower panels pass their own.
        rt.sizeDelta = new Vector2(width, size * 1.4f);
        rt.anchoredPosition = position;
        return label;
    }
}
