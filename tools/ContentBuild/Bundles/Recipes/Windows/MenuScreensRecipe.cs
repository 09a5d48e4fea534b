using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;
using static Critterfold.ContentBuild.Bundles.Recipes.Windows.WindowKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The front-door screens, each in its own bundle "UI/Windows/&lt;ID&gt;": the main menu over the run's
/// scene, the first-run how-to-play window, the parent gate, the currency strip and the cannot-afford
/// popup. Labels carry their text IDs, so they show in the player's language.
/// </summary>
public sealed class MenuScreensRecipe : IContentRecipe
{
    public const string TutorialID = UI_Window_Main.TutorialWindowID;

    // Text IDs of the labels these screens show.
    public const string TextPlay = "6400", TextShop = "6401", TextLures = "6402", TextTreasure = "6403", TextMissions = "6404",
        TextTrophies = "6405", TextJourney = "6406", TextSettings = "6407", TextBest = "6408", TextFreeKey = "6409";
    public const string TextSettingsTitle = "6410", TextMusic = "6411", TextSound = "6412", TextPowerSave = "6413", TextEnterCode = "6414";
    public const string TextTutorialTitle = "6415", TextTutorialLanes = "6416", TextTutorialJump = "6417", TextTutorialPounce = "6418",
        TextTutorialGo = "6419", TextParentTitle = "6420", TextCantAffordTitle = "6421";

    /// <summary>Every text ID a label of these templates carries.</summary>
    public static readonly string[] LabelTextIDs =
    {
        TextPlay, TextShop, TextLures, TextTreasure, TextMissions, TextTrophies, TextJourney, TextSettings, TextBest, TextFreeKey,
        TextSettingsTitle, TextMusic, TextSound, TextPowerSave, TextEnterCode, TextTutorialTitle, TextTutorialLanes, TextTutorialJump, TextTutorialPounce, TextTutorialGo, TextParentTitle, TextCantAffordTitle,
        UI_Window_ParentChallenge.UI_BUTTON_OK,
    };

    public static readonly Color Pink = UiArt.Hex(0xFF5C8A);
    public static readonly Color Chest = UiArt.Hex(0xB5651D);
    public static readonly Color Grass = UiArt.Hex(0x6CC24A);
    public static readonly Color Violet = UiArt.Hex(0xC58BFF);
    public static readonly Color Water = UiArt.Hex(0x3BB4E8);
    public static readonly Color Alert = UiArt.Hex(0xE8483B);

    public string Name => "MenuScreens";

    public void Build(ContentCatalog catalog)
    {
        Add(catalog, UI_Window_Main.WindowID, MainMenu());
        Add(catalog, TutorialID, Tutorial());
        Add(catalog, UI_Window_ParentChallenge.WindowID, ParentChallenge());
        Add(catalog, UI_Window_CurrencyPanel.WindowID, CurrencyPanel());
        Add(catalog, UI_Window_CantAfford.WindowID, CantAfford());
        Add(catalog, UI_Window_MainMenuSettings.WindowID, Settings());
        AddNotEnoughIcons(catalog);
    }

    private void Add(ContentCatalog catalog, string windowID, UI_Window window)
    {
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(windowID));
        bundle.AddTemplate(bundle.AssetName(windowID + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
    }

    // ---------------------------------------------------------------- main menu

    public static UI_Window_Main MainMenu()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        // The menu lies over the run's scene: no backdrop, so taps beside its buttons reach the scene.
        var window = WindowKit.Window<UI_Window_Main>(UI_Window_Main.WindowID, CoreWindowManager.UILayer.Window, backdrop: false);
        window._canvasGroup = window.GetComponent<CanvasGroup>();
        // The menu is the root screen: back on it is ignored, so it never closes and strands the player.
        window._backButtonBehavior = UI_Window.BackButtonBehavior.None;
        var content = Rect("Content", window.transform);
        WindowKit.Stretch(content);
        Pop(content.gameObject, window._openTweenID, 0.92f);

        // Top left: the currencies, kept current by the panel's own logic; the widest amounts stay clear of the title.
        var strip = Rect("MenuCurrencies", content);
        Place(strip, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -30f), new Vector2(StripWidth, 120f));
        var inner = strip.gameObject.AddComponent<UI_Window_CurrencyPanel>();
        inner._backButtonBehavior = UI_Window.BackButtonBehavior.None;
        inner._focusOnOpen = false;
        inner._clearAssetsOnClose = false;
        CurrencyStrip(strip, inner, art, icons);

        // Top middle: the game's name and the best score.
        var banner = Panel("Banner", content, art, UiArt.PanelWhite);
        Place(banner, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(BannerWidth, 124f));
        var title = WindowKit.Label(banner, "Title", "Critterfold Romp", 68f, true, UiArt.Ink);
        WindowKit.Stretch(title.rectTransform);
        title.rectTransform.offsetMin = new Vector2(16f, 0f);
        title.rectTransform.offsetMax = new Vector2(-16f, 0f);
        AutoSize(title, 52f, 68f);
        var best = Panel("Best", content, art, UiArt.PanelWhite);
        Place(best, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -166f), new Vector2(460f, 96f));
        var star = Disc("Star", best, art, icons.Star, UiArt.Sun, 76f);
        Place(star, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(76f, 76f));
        var bestLabel = Localized(WindowKit.Label(best, "BestLabel", "Best", 44f, true, UiArt.Cool), TextBest);
        Place(bestLabel.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(150f, 80f));
        AutoSize(bestLabel, 28f, 44f);
        window._highScoreText = WindowKit.Label(best, "HighScore", "0", 56f, true, UiArt.Ink);
        Place(window._highScoreText.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(190f, 80f));
        // Six digits at most (larger scores show shortly), shrunk to the box rather than wrapped.
        AutoSize(window._highScoreText, 36f, 56f);

        // Top right: settings.
        var settings = RoundButton(content, art, "Settings", icons.Gear, UiArt.Cool, 132f, window, nameof(UI_Window_Main.BtnClicked_Settings));
        Place(settings, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-36f, -30f), new Vector2(132f, 132f));

        // The side screens, in two columns clear of the runner in the middle.
        NavButton(content, art, icons.Shop, UiArt.Accent, TextShop, "Shop", new Vector2(0f, 0.5f), new Vector2(210f, 250f), window, nameof(UI_Window_Main.BtnClicked_Shop));
        NavButton(content, art, icons.Lure, Pink, TextLures, "Lures", new Vector2(0f, 0.5f), new Vector2(210f, 40f), window, nameof(UI_Window_Main.BtnClicked_Lures));
        NavButton(content, art, icons.Treasure, Chest, TextTreasure, "Treasure", new Vector2(0f, 0.5f), new Vector2(210f, -170f), window, nameof(UI_Window_Main.BtnClicked_Treasure));
        var missions = NavButton(content, art, icons.Missions, Grass, TextMissions, "Missions", new Vector2(1f, 0.5f), new Vector2(-210f, 250f), window,
            nameof(UI_Window_Main.BtnClicked_DailyMissions));
        Badge<UI_RewardAvailable_Mission>(missions, art);
        var trophies = NavButton(content, art, icons.Trophy, Violet, TextTrophies, "Trophies", new Vector2(1f, 0.5f), new Vector2(-210f, 40f), window,
            nameof(UI_Window_Main.BtnClicked_Achievements));
        Badge<UI_RewardAvailable_Achievement>(trophies, art);
        var journey = NavButton(content, art, icons.Journey, Water, TextJourney, "Journey", new Vector2(1f, 0.5f), new Vector2(-210f, -170f), window,
            nameof(UI_Window_Main.BtnClicked_RoadTrip));
        Badge<UI_RewardAvailable_RoadTrip>(journey, art);
        DaycareMenuRecipe.AddEntrance(window, content);

        // Bottom middle: the big play button.
        var play = Rect("Play", content);
        Place(play, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(560f, 190f));
        var playImage = play.gameObject.AddComponent<Image>();
        playImage.sprite = art.Button;
        playImage.type = Image.Type.Sliced;
        playImage.color = UiArt.Accent;
        Bind(play.gameObject.AddComponent<QFButton>(), window, nameof(UI_Window_Main.BtnClicked_Play));
        var playIcon = Icon("Icon", play, icons.Play);
        Place(playIcon, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(56f, 8f), new Vector2(124f, 124f));
        var playLabel = Localized(WindowKit.Label(play, "Label", "Play", 88f, true, Color.white), TextPlay);
        Inset(playLabel.rectTransform, new Vector2(180f, 16f), new Vector2(-40f, -8f));
        AutoSize(playLabel, 48f, 88f);

        // Left edge: the free-key offer, slid in by the menu from behind the edge.
        var keyAd = Panel("KeyAdButton", content, art, UiArt.Key);
        Place(keyAd, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -400f), new Vector2(170f, 150f));
        var keyIcon = Icon("Icon", keyAd, new UiArt().IconKey);
        Place(keyIcon, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(96f, 96f));
        var keyLabel = Localized(WindowKit.Label(keyAd, "Label", "Free key!", 30f, true, Color.white), TextFreeKey);
        Inset(keyLabel.rectTransform, new Vector2(10f, 8f), new Vector2(-10f, -104f));
        AutoSize(keyLabel, 20f, 30f);
        window._keyAdButton = keyAd;
        TreasureRecipe.KeyAdvert(keyAd);
        // Right edge: the pirate-ship promotion, sliding in by itself.
        ShopRecipe.PirateUpsellButton(content, art);

        // Bottom right corner: the build's version, small.
        var version = Rect("Version", content);
        Place(version, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 14f), new Vector2(420f, 40f));
        version.gameObject.AddComponent<UI_VersionNumber>();
        var versionText = WindowKit.Label(version, "Text", "", 28f, false, new Color(UiArt.Ink.r, UiArt.Ink.g, UiArt.Ink.b, 0.75f));
        versionText.alignment = TextAnchor.LowerRight;
        WindowKit.Stretch(versionText.rectTransform);
        return window;
    }

    /// <summary>The main menu as a window that stays when closed, for looking at it after a close.</summary>
    public static UI_Window_Main MainMenuKept()
    {
        var window = MainMenu();
        window._destroyOnClose = false;
        return window;
    }

    /// <summary>The cannot-afford popup as a window that stays when closed, for reopening it.</summary>
    public static UI_Window_CantAfford CantAffordKept()
    {
        var window = CantAfford();
        window._destroyOnClose = false;
        return window;
    }

    /// <summary>The currency panel as a window that stays when closed.</summary>
    public static UI_Window_CurrencyPanel CurrencyPanelKept()
    {
        var window = CurrencyPanel();
        window._destroyOnClose = false;
        return window;
    }

    // A round coloured button with its white label on a pill below.
    private static RectTransform NavButton(RectTransform parent, UiArt art, Sprite icon, Color color, string textID, string text, Vector2 anchor,
        Vector2 position, UI_Window target, string handler)
    {
        var holder = Rect(text, parent);
        Place(holder, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(210f, 200f));
        var disc = RoundButton(holder, art, "Button", icon, color, 148f, target, handler);
        Place(disc, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(148f, 148f));
        var pill = Panel("LabelPill", holder, art, UiArt.PanelWhite);
        Place(pill, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(210f, 58f));
        var label = Localized(WindowKit.Label(pill, "Label", text, 38f, true, UiArt.Ink), textID);
        WindowKit.Stretch(label.rectTransform);
        label.rectTransform.offsetMin = new Vector2(8f, 2f);
        label.rectTransform.offsetMax = new Vector2(-8f, -2f);
        AutoSize(label, 22f, 38f);
        return disc;
    }

    private static RectTransform RoundButton(Transform parent, UiArt art, string name, Sprite icon, Color color, float size,
        UI_Window target, string handler)
    {
        var disc = Disc(name, parent, art, icon, color, size);
        Bind(disc.gameObject.AddComponent<QFButton>(), target, handler);
        return disc;
    }

    // An alert dot on a button, shown while a reward behind it waits.
    private static void Badge<T>(RectTransform button, UiArt art) where T : UI_RewardAvailableBadge
    {
        var badge = button.gameObject.AddComponent<T>();
        var dot = Rect("Alert", button);
        Place(dot, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-18f, -18f), new Vector2(58f, 58f));
        var image = dot.gameObject.AddComponent<Image>();
        image.sprite = art.Disc;
        image.color = Alert;
        image.raycastTarget = false;
        var mark = WindowKit.Label(dot, "Mark", "!", 44f, true, Color.white);
        WindowKit.Stretch(mark.rectTransform);
        dot.gameObject.SetActive(false);
        badge._alertGroup = dot.gameObject;
    }

    // ---------------------------------------------------------------- currencies

    // The strip's pieces. Amounts take at most four characters ("9999", "25K", "2.1B"), so the widest strip is
    // three icons, twelve characters and eight spacings wide, plus a spacing of pill at the end.
    public const float StripIcon = 64f, StripCharacter = 27f, StripSpacing = 10f;
    public const float StripWidth = 3f * StripIcon + 3f * UI_Window_CurrencyPanel.ShownDigits * StripCharacter + 9f * StripSpacing;

    // The title's banner, centred: on a 16:9 screen (1920 reference units wide) its left edge stays clear of the widest strip.
    public const float BannerWidth = 600f;

    /// <summary>The three currencies in a white pill, left to right, laid out by the panel from the left edge.</summary>
    private static void CurrencyStrip(RectTransform strip, UI_Window_CurrencyPanel panel, UiArt art, MenuArt icons)
    {
        var pill = Panel("Pill", strip, art, UiArt.PanelWhite);
        WindowKit.Stretch(pill);
        panel._widthPerCharacter = StripCharacter;
        panel._elementSpacing = StripSpacing;
        panel._sunIcon = Element("SunIcon", strip, icons.Sun, StripIcon);
        panel._sunText = Amount("Suns", strip);
        panel._pizzaSliceIcon = Element("PizzaIcon", strip, icons.Pizza, StripIcon);
        panel._pizzaSliceText = Amount("PizzaSlices", strip);
        panel._keyIcon = Element("KeyIcon", strip, icons.Key, StripIcon);
        panel._keyText = Amount("Keys", strip);
    }

    private static RectTransform Element(string name, Transform parent, Sprite sprite, float size)
    {
        var rt = Icon(name, parent, sprite);
        Place(rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return rt;
    }

    // Digits fill their character width at the largest size; wider letters (the K, M and B of short amounts) shrink to it.
    private static QFRichTextLabel Amount(string name, Transform parent)
    {
        var label = WindowKit.Label(parent, name, "0", 46f, true, UiArt.Ink);
        label.alignment = TextAnchor.MiddleLeft;
        Place(label.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(StripCharacter, 80f));
        AutoSize(label, 30f, 46f);
        return label;
    }

    /// <summary>The strip on its own, on the overlay layer at the top left, for the screens that sell things.</summary>
    public static UI_Window_CurrencyPanel CurrencyPanel()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var root = TemplateObjects.CreateRect(UI_Window_CurrencyPanel.WindowID);
        WindowKit.Stretch((RectTransform)root.transform);
        var canvas = root.AddComponent<Canvas>();
        var raycaster = root.AddComponent<GraphicRaycaster>();
        root.AddComponent<CanvasGroup>();
        var strip = Rect("Strip", root.transform);
        Place(strip, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -30f), new Vector2(StripWidth, 120f));
        // The panel's component sits on the root; its pieces live in the strip.
        var window = root.AddComponent<UI_Window_CurrencyPanel>();
        CurrencyStrip(strip, window, art, icons);
        window._canvas = canvas;
        window._raycaster = raycaster;
        window._uiLayer = CoreWindowManager.UILayer.Overlay;
        window._backButtonBehavior = UI_Window.BackButtonBehavior.None;
        window._focusOnOpen = false;
        window._openTweenID = WindowKit.OpenGroup(UI_Window_CurrencyPanel.WindowID);
        window._closeTweenID = WindowKit.CloseGroup(UI_Window_CurrencyPanel.WindowID);
        var slide = strip.gameObject.AddComponent<TweenAnimator>();
        slide.ID = window._openTweenID;
        slide.animationType = TweenAnimator.AnimationType.Alpha_Auto;
        slide.fadeTarget = TweenAnimator.ColorTarget.CanvasGroup;
        slide.giveStartValue = true;
        slide.floatValueStart = 0f;
        slide.floatValue = 1f;
        slide.duration = 0.2f;
        slide.ignoreTimeScale = true;
        strip.gameObject.AddComponent<CanvasGroup>();
        return window;
    }

    // ---------------------------------------------------------------- first-run tutorial

    /// <summary>A how-to-play card: change lanes, jump and slide, pounce; its one button closes it.</summary>
    public static UI_Window Tutorial()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var window = WindowKit.Window<UI_Window>(TutorialID, CoreWindowManager.UILayer.Popup);
        var frame = WindowKit.PopupFrame(window, art, 1180f, topPadding: 110f);
        WindowKit.Badge(frame, art, icons.Play, UiArt.Accent);
        Localized(WindowKit.Title(frame, "How to play"), TextTutorialTitle);
        Step(frame, art, icons.Swipe, UiArt.Cool, TextTutorialLanes, "Swipe left or right to change lanes.");
        Step(frame, art, icons.Play, Grass, TextTutorialJump, "Swipe up to jump and down to slide.");
        Step(frame, art, icons.Tap, Pink, TextTutorialPounce, "Tap to pounce on a critter and catch it!");
        var row = WindowKit.ButtonRow(frame);
        CloseButton(row, art, window, "Go", "Let's go!", TextTutorialGo, 420f);
        return window;
    }

    private static void Step(RectTransform frame, UiArt art, Sprite icon, Color color, string textID, string text)
    {
        var line = IconLine("Step", frame, art, icon, color, 110f);
        var label = Localized(WindowKit.Label(line, "Text", text, 44f, false, UiArt.Ink), textID);
        label.alignment = TextAnchor.MiddleLeft;
        var labelSize = label.gameObject.AddComponent<LayoutElement>();
        labelSize.preferredWidth = 900f;
        labelSize.flexibleWidth = 1f;
    }

    // ---------------------------------------------------------------- parent gate

    public static UI_Window_ParentChallenge ParentChallenge()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var window = WindowKit.Window<UI_Window_ParentChallenge>(UI_Window_ParentChallenge.WindowID, CoreWindowManager.UILayer.Popup, dim: 0.6f);
        var frame = WindowKit.PopupFrame(window, art, 1200f, topPadding: 110f);
        WindowKit.Badge(frame, art, icons.Lock, UiArt.Cool);
        Localized(WindowKit.Title(frame, "Ask a grown-up"), TextParentTitle);
        window._equationText = WindowKit.Label(frame, "Equation", "3 X 4 = ", 84f, true, UiArt.Ink);
        window._answerText = WindowKit.Label(frame, "Answer", "", 44f, false, UiArt.Ink);
        window._answerText.gameObject.SetActive(false);
        var row = WindowKit.ButtonRow(frame);
        row.GetComponent<HorizontalLayoutGroup>()!.spacing = 24f;
        window._choiceParent = row;

        // The answer button copied once per choice; the template itself stays hidden.
        var (choice, chooser) = RowButton(frame, art, "Choice", UiArt.Cool, 180f);
        var item = choice.gameObject.AddComponent<UIItem_ParentChallengeChoice>();
        Bind(chooser, item, nameof(UIItem_ParentChallengeChoice.BtnClicked_Choose));
        item._challengeWindow = window;
        item._choiceText = WindowKit.Label(choice, "Number", "12", 60f, true, Color.white);
        WindowKit.Stretch(item._choiceText.rectTransform);
        item._choiceText.rectTransform.offsetMin = new Vector2(0f, 12f);
        choice.gameObject.SetActive(false);
        window._choicePrefab = item;
        return window;
    }

    // ---------------------------------------------------------------- cannot afford

    public static UI_Window_CantAfford CantAfford()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var window = WindowKit.Window<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID, CoreWindowManager.UILayer.Popup);
        var frame = WindowKit.PopupFrame(window, art, 900f, topPadding: 60f);
        Localized(WindowKit.Title(frame, "Not enough!"), TextCantAffordTitle);
        var iconRect = Rect("Icon", frame);
        var iconSize = iconRect.gameObject.AddComponent<LayoutElement>();
        iconSize.preferredHeight = 200f;
        iconSize.preferredWidth = 200f;
        var icon = iconRect.gameObject.AddComponent<QFImage>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        window._icon = icon;
        window._messageText = WindowKit.Message(frame, "You need a little more.");
        var row = WindowKit.ButtonRow(frame);
        CloseButton(row, art, window, "Ok", "OK", UI_Window_ParentChallenge.UI_BUTTON_OK, 340f);
        window._OkGroup = row.gameObject;
        return window;
    }

    /// <summary>The image chart's bundle paths of the not-enough pictures and how each is drawn.</summary>
    public static readonly (string BundleID, string Name, Action<SkiaSharp.SKCanvas> Draw)[] NotEnoughIcons =
    {
        ("ui/icons/notenough_suns", "NotEnoughSuns", MenuArt.DrawSun),
        ("ui/icons/notenough_pizza", "NotEnoughPizza", MenuArt.DrawPizza),
        ("ui/icons/notenough_keys", "NotEnoughKeys", MenuArt.DrawKey),
    };

    // The pictures are the same in every language; the image chart marks them localized, so each language has its bundle.
    private void AddNotEnoughIcons(ContentCatalog catalog)
    {
        foreach (var (bundleID, name, draw) in NotEnoughIcons)
        {
            var sprite = MenuArt.NotEnough(name, draw);
            foreach (var language in LocalizationChartData.systemLanguageToAbbreviationMap.Values)
            {
                var bundle = catalog.Bundle(bundleID + "/" + language);
                bundle.AddAsset(bundle.AssetName(name + ".png"), sprite, Name);
            }
        }
    }

    // ---------------------------------------------------------------- settings

    /// <summary>Three switches with their icons (music, sounds, power saving), the gift-code button and a corner close button.</summary>
    public static UI_Window_MainMenuSettings Settings()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var window = WindowKit.Window<UI_Window_MainMenuSettings>(UI_Window_MainMenuSettings.WindowID, CoreWindowManager.UILayer.Window);
        var frame = WindowKit.PopupFrame(window, art, 1000f, topPadding: 110f);
        WindowKit.Badge(frame, art, icons.Gear, UiArt.Cool);
        Localized(WindowKit.Title(frame, "Settings"), TextSettingsTitle);
        window._musicToggleSlider = SwitchRow(frame, art, icons.Music, Pink, TextMusic, "Music", window, nameof(UI_Window_MainMenuSettings.ValueChanged_MusicToggleSlider));
        window._soundFXToggleSlider = SwitchRow(frame, art, icons.Sound, Water, TextSound, "Sounds", window, nameof(UI_Window_MainMenuSettings.ValueChanged_SoundFXToggleSlider));
        window._powerSaveToggleSlider = SwitchRow(frame, art, icons.Leaf, Grass, TextPowerSave, "Power saving", window,
            nameof(UI_Window_MainMenuSettings.ValueChanged_PowerSavingToggleSlider));

        var row = WindowKit.ButtonRow(frame);
        var (code, button) = RowButton(row, art, "EnterCode", Violet, 520f);
        Bind(button, window, nameof(UI_Window_MainMenuSettings.BtnClicked_EnterCode));
        var gift = Icon("Icon", code, icons.Gift);
        Place(gift, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(28f, 6f), new Vector2(84f, 84f));
        var label = Localized(WindowKit.Label(code, "Label", "Enter a code", 46f, true, Color.white), TextEnterCode);
        Inset(label.rectTransform, new Vector2(120f, 12f), new Vector2(-24f, 0f));
        AutoSize(label, 28f, 46f);

        // A round close button on the frame's corner.
        var close = Rect("Close", frame);
        close.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        Place(close, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20f, -20f), new Vector2(110f, 110f));
        var disc = close.gameObject.AddComponent<Image>();
        disc.sprite = art.Disc;
        disc.color = UiArt.Accent;
        var closeButton = close.gameObject.AddComponent<QFButton>();
        WindowKit.Stretch(Icon("Icon", close, art.IconClose));
        var closer = close.gameObject.AddComponent<UI_CloseButton>();
        closer._button = closeButton;
        closer._window = window;
        return window;
    }

    // An icon, a label and a switch on one line; the switch's changes reach the handler.
    private static QFToggleSlider SwitchRow(RectTransform frame, UiArt art, Sprite icon, Color color, string textID, string text,
        UI_Window target, string handler)
    {
        var line = IconLine(text, frame, art, icon, color, 104f);
        var label = Localized(WindowKit.Label(line, "Label", text, 48f, true, UiArt.Ink), textID);
        label.alignment = TextAnchor.MiddleLeft;
        AutoSize(label, 28f, 48f);
        var labelSize = label.gameObject.AddComponent<LayoutElement>();
        labelSize.preferredWidth = 400f;
        labelSize.preferredHeight = 100f;
        labelSize.flexibleWidth = 1f;

        var slider = WindowKit.Switch(line, art, "Switch", target, handler);
        return slider;
    }

    // ---------------------------------------------------------------- helpers

    // A left-aligned line 120 high that starts with an icon disc; the caller adds what follows it.
    private static RectTransform IconLine(string name, RectTransform frame, UiArt art, Sprite icon, Color color, float discSide)
    {
        var line = Rect(name, frame);
        var layout = line.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 30f;
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        line.gameObject.AddComponent<LayoutElement>().preferredHeight = 120f;
        var disc = Disc("Icon", line, art, icon, color, discSide);
        var discSize = disc.gameObject.AddComponent<LayoutElement>();
        discSize.preferredWidth = discSize.preferredHeight = discSide;
        return line;
    }

    // A chunky button sized for a row of buttons.
    private static (RectTransform Rect, QFButton Button) RowButton(Transform row, UiArt art, string name, Color color, float width)
    {
        var rt = Rect(name, row);
        var element = rt.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = width;
        element.preferredHeight = WindowKit.ButtonHeight;
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Button;
        image.type = Image.Type.Sliced;
        image.color = color;
        return (rt, rt.gameObject.AddComponent<QFButton>());
    }

    // A row button with a localized label that closes its window.
    private static void CloseButton(Transform row, UiArt art, UI_Window window, string name, string text, string textID, float width)
    {
        var (rt, button) = RowButton(row, art, name, UiArt.Accent, width);
        var label = Localized(WindowKit.Label(rt, "Label", text, 50f, true, Color.white), textID);
        WindowKit.Stretch(label.rectTransform);
        label.rectTransform.offsetMin = new Vector2(0f, 12f);
        var closer = rt.gameObject.AddComponent<UI_CloseButton>();
        closer._button = button;
        closer._window = window;
    }

    private static void Pop(GameObject target, string group, float from)
    {
        var pop = target.AddComponent<TweenAnimator>();
        pop.ID = group;
        pop.animationType = TweenAnimator.AnimationType.Scale;
        pop.giveStartValue = true;
        pop.vec3ValueStart = new Vector3(from, from, 1f);
        pop.vec3Value = Vector3.One;
        pop.duration = 0.25f;
        pop.easeType = Ease.OutBack;
        pop.ignoreTimeScale = true;
    }
}
