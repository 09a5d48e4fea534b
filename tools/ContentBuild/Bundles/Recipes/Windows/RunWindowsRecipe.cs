using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The plain windows a run opens, each in its own bundle "UI/Windows/&lt;ID&gt;": the heads-up display (score,
/// distance, suns, power-ups, pause button), pause, the continue offer, the catches, the results and the two
/// tutorials, built from the shared window pieces.
/// </summary>
public sealed class RunWindowsRecipe : IContentRecipe
{
    public string Name => "RunWindows";

    /// <summary>The window IDs this recipe makes, in order.</summary>
    public static readonly string[] WindowIDs =
    {
        nameof(UI_Window_GameplayHUD), nameof(UI_Window_Pause), nameof(UI_Window_SaveMe), nameof(UI_Window_PimboCaptureResults),
        nameof(UI_Window_GameOver), nameof(UI_Window_PounceTutorial), nameof(UI_Window_AttractorTutorial), nameof(UI_Window_Countdown),
    };

    public void Build(ContentCatalog catalog)
    {
        // Each window draws its own art, so its bundle holds every sprite it shows and loads alone.
        foreach (var id in WindowIDs) Add(catalog, Make(id, new UiArt()));
    }

    /// <summary>The template of one of the run's windows, asleep (tests serve it in place of its bundle).</summary>
    public static GameObject Template(string windowID) => Make(windowID, new UiArt()).gameObject;

    private static UI_Window Make(string windowID, UiArt art) => windowID switch
    {
        nameof(UI_Window_GameplayHUD) => Hud(art),
        nameof(UI_Window_Pause) => Pause(art),
        nameof(UI_Window_SaveMe) => SaveMe(art),
        nameof(UI_Window_PimboCaptureResults) => CaptureResults(art),
        nameof(UI_Window_GameOver) => GameOver(art),
        nameof(UI_Window_PounceTutorial) => PounceTutorial(art),
        nameof(UI_Window_AttractorTutorial) => AttractorTutorial(art),
        nameof(UI_Window_Countdown) => Countdown(),
        _ => throw new ArgumentException("no run window " + windowID, nameof(windowID)),
    };

    private void Add(ContentCatalog catalog, UI_Window window)
    {
        var id = window.gameObject.name;
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(id));
        bundle.AddTemplate(bundle.AssetName(id + ".prefab"), window.gameObject, Name);
    }

    internal static UI_Window_GameplayHUD Hud(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_GameplayHUD>(nameof(UI_Window_GameplayHUD), CoreWindowManager.UILayer.Window);
        // The back button pauses the run; it never closes the HUD itself.
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        // The run is played through the HUD: nothing of it but its button takes a tap.
        var dim = window.transform.Find("Dim")!.GetComponent<Image>()!;
        dim.color = Color.clear;
        dim.raycastTarget = false;

        var scorePanel = Corner(window.transform, "Score", art, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(420f, 190f));
        window._scoreText = Text(scorePanel, "ScoreValue", "0", 72f, UiArt.Ink, new Vector2(0f, 34f));
        window._distanceText = Text(scorePanel, "DistanceValue", "0 m", 40f, UiArt.Cool, new Vector2(0f, -52f));

        var sunPanel = Corner(window.transform, "Suns", art, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(300f, 120f));
        var disc = (RectTransform)TemplateObjects.CreateRect("SunIcon", sunPanel).transform;
        disc.sizeDelta = new Vector2(80f, 80f);
        disc.anchoredPosition = new Vector2(-90f, 0f);
        var sunImage = disc.gameObject.AddComponent<Image>();
        sunImage.sprite = art.Disc;
        sunImage.color = UiArt.Sun;
        sunImage.raycastTarget = false;
        window._sunsText = Text(sunPanel, "SunsValue", "0", 60f, UiArt.Ink, new Vector2(40f, 0f), 180f);

        window._powerupText = Text(window.transform, "Powerups", "", 40f, Color.white, Vector2.Zero, 500f);
        var pups = (RectTransform)window._powerupText.transform;
        pups.anchorMin = pups.anchorMax = new Vector2(0f, 1f);
        pups.pivot = new Vector2(0f, 1f);
        pups.anchoredPosition = new Vector2(50f, -260f);
        pups.sizeDelta = new Vector2(500f, 300f);
        window._powerupText.alignment = TextAnchor.UpperLeft;

        var pause = (RectTransform)TemplateObjects.CreateRect("PauseButton", window.transform).transform;
        pause.anchorMin = pause.anchorMax = pause.pivot = new Vector2(1f, 1f);
        pause.anchoredPosition = new Vector2(-40f, -40f);
        pause.sizeDelta = new Vector2(150f, 150f);
        var (button, label) = WindowKit.Button(pause, art, "Pause", "II", UiArt.Accent, window, nameof(UI_Window_GameplayHUD.BtnClicked_PauseClicked), width: 150f);
        WindowKit.Stretch((RectTransform)button.transform);
        label.fontSize = 64f;
        return window;
    }

    internal static UI_Window_Pause Pause(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_Pause>(nameof(UI_Window_Pause), CoreWindowManager.UILayer.Popup);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var frame = WindowKit.PopupFrame(window, art, 900f);
        WindowKit.Title(frame, "Paused");
        var row = WindowKit.ButtonRow(frame);
        WindowKit.Button(row, art, "Quit", "Quit", UiArt.Cool, window, nameof(UI_Window_Pause.BtnClicked_Quit));
        WindowKit.Button(row, art, "Resume", "Resume", UiArt.Accent, window, nameof(UI_Window_Pause.BtnClicked_Resume));
        return window;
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
        bar.interactable = false;
        bar.fillRect = fill;
        bar.minValue = 0f;
        bar.maxValue = 1f;
        bar.SetValueWithoutNotify(1f);
        window._progressBar = bar;

        var row = WindowKit.ButtonRow(frame);
        WindowKit.Button(row, art, "Quit", "No thanks", UiArt.Cool, window, nameof(UI_Window_SaveMe.BtnPressed_Quit), width: 260f);
        var (ad, adLabel) = WindowKit.Button(row, art, "SaveAd", "Watch a video", UiArt.Key, window, nameof(UI_Window_SaveMe.BtnPressed_SaveAd), width: 300f);
        adLabel.fontSize = 40f;
        window._saveAdButton = ad;
        var (_, price) = WindowKit.Button(row, art, "SaveCurrency", "0", UiArt.Accent, window, nameof(UI_Window_SaveMe.BtnClicked_SaveCurrency), width: 260f);
        price.name = "Price";
        window._priceText = price;
        return window;
    }

    internal static UI_Window_PimboCaptureResults CaptureResults(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_PimboCaptureResults>(nameof(UI_Window_PimboCaptureResults), CoreWindowManager.UILayer.Window);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var frame = WindowKit.PopupFrame(window, art, 1000f);
        WindowKit.Title(frame, "Great catch!");
        window._caughtText = WindowKit.Message(frame, "");
        var row = WindowKit.ButtonRow(frame);
        WindowKit.Button(row, art, "Continue", "Continue", UiArt.Accent, window, nameof(UI_Window_PimboCaptureResults.BtnClicked_Continue));
        return window;
    }

    internal static UI_Window_GameOver GameOver(UiArt art)
    {
        var window = WindowKit.Window<UI_Window_GameOver>(nameof(UI_Window_GameOver), CoreWindowManager.UILayer.Window);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var frame = WindowKit.PopupFrame(window, art, 1100f);
        WindowKit.Title(frame, "Run over");
        window._scoreText = WindowKit.Label(frame, "ScoreValue", "0", 110f, true, UiArt.Accent);
        window._detailText = WindowKit.Message(frame, "");
        var row = WindowKit.ButtonRow(frame);
        WindowKit.Button(row, art, "Quit", "Menu", UiArt.Cool, window, nameof(UI_Window_GameOver.BtnClicked_Quit));
        WindowKit.Button(row, art, "Retry", "Retry", UiArt.Accent, window, nameof(UI_Window_GameOver.BtnClicked_Retry));
        return window;
    }

    /// <summary>The big digits in the middle of the screen before play resumes; taps go through to nothing.</summary>
    internal static UI_Window_Countdown Countdown()
    {
        var window = WindowKit.Window<UI_Window_Countdown>(nameof(UI_Window_Countdown), CoreWindowManager.UILayer.Overlay, dim: 0.15f);
        window._backButtonBehavior = UI_Window.BackButtonBehavior.None;
        var label = WindowKit.Label(window.transform, "CountdownText", "", 220f, true, UiArt.Sun);
        var rt = (RectTransform)label.transform;
        rt.sizeDelta = new Vector2(1400f, 320f);
        window._countdownText = label;
        return window;
    }

    internal static UI_Window_PounceTutorial PounceTutorial(UiArt art) =>
        Tutorial<UI_Window_PounceTutorial>(art, "Pounce!", "Swipe up when a pet is close to pounce on it.", nameof(UI_Window_PounceTutorial.BtnClicked_Dismiss));

    internal static UI_Window_AttractorTutorial AttractorTutorial(UiArt art) =>
        Tutorial<UI_Window_AttractorTutorial>(art, "A lure!", "Pets come running while the lure lasts.", nameof(UI_Window_AttractorTutorial.BtnClicked_Dismiss));

    private static T Tutorial<T>(UiArt art, string title, string message, string handler) where T : UI_Window
    {
        var window = WindowKit.Window<T>(typeof(T).Name, CoreWindowManager.UILayer.Popup, dim: 0.25f);
        var frame = WindowKit.PopupFrame(window, art, 900f, topPadding: 110f);
        WindowKit.Badge(frame, art, art.IconInfo, UiArt.Accent);
        WindowKit.Title(frame, title);
        WindowKit.Message(frame, message);
        var row = WindowKit.ButtonRow(frame);
        WindowKit.Button(row, art, "Ok", "OK", UiArt.Accent, window, handler);
        return window;
    }

    // A rounded white panel anchored at a screen corner or edge.
    private static RectTransform Corner(Transform parent, string name, UiArt art, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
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
        rt.sizeDelta = new Vector2(width, size * 1.4f);
        rt.anchoredPosition = position;
        return label;
    }
}
