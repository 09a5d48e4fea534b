using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The shared pieces of window templates, laid out at 1080p: the window root (own canvas, raycaster,
/// fade-out close group), a centred popup frame that sizes itself to its content (panel, soft shadow,
/// pop-in open group), an icon badge, a title, a message, and a row of chunky buttons bound to handlers.
/// </summary>
internal static class WindowKit
{
    public const float FramePadding = 56f;
    public const float ButtonHeight = 124f;

    /// <summary>The open and close tween groups of a window: unique per template, so windows never animate each other.</summary>
    public static string OpenGroup(string windowID) => windowID + "_Open";

    public static string CloseGroup(string windowID) => windowID + "_Close";

    /// <summary>
    /// A window's root: stretched over its layer canvas, with its own canvas and raycaster, and a dimmed
    /// backdrop that swallows taps behind it (left out for a window that lets taps reach the scene).
    /// </summary>
    public static T Window<T>(string windowID, CoreWindowManager.UILayer layer, float dim = 0.45f, bool backdrop = true) where T : UI_Window
    {
        var root = TemplateObjects.CreateRect(windowID);
        Stretch((RectTransform)root.transform);
        var canvas = root.AddComponent<Canvas>();
        var raycaster = root.AddComponent<GraphicRaycaster>();
        root.AddComponent<CanvasGroup>();
        var window = root.AddComponent<T>();
        window._canvas = canvas;
        window._raycaster = raycaster;
        window._uiLayer = layer;
        window._openTweenID = OpenGroup(windowID);
        window._closeTweenID = CloseGroup(windowID);

        // Windows fade out quickly.
        var fade = root.AddComponent<TweenAnimator>();
        fade.ID = CloseGroup(windowID);
        fade.animationType = TweenAnimator.AnimationType.Alpha_Auto;
        fade.fadeTarget = TweenAnimator.ColorTarget.CanvasGroup;
        fade.floatValue = 0f;
        fade.duration = 0.15f;
        fade.easeType = Ease.OutQuad;
        fade.ignoreTimeScale = true;

        // Opening puts the alpha back: a window reopened during its fade-out would otherwise stay see-through.
        var unfade = root.AddComponent<TweenAnimator>();
        unfade.ID = OpenGroup(windowID);
        unfade.animationType = TweenAnimator.AnimationType.Alpha_Auto;
        unfade.fadeTarget = TweenAnimator.ColorTarget.CanvasGroup;
        unfade.giveStartValue = true;
        unfade.floatValueStart = 1f;
        unfade.floatValue = 1f;
        unfade.duration = fade.duration;
        unfade.easeType = Ease.Linear;
        unfade.ignoreTimeScale = true;

        // The interface sounds of the window and its controls: templates the window plays, never sounding on their own.
        var sounds = TemplateObjects.CreateRect(SoundsHolder, root.transform);
        sounds.SetActive(false);
        foreach (var clip in KitSounds) StatRowKit.UiSound(sounds.transform, clip);
        window._openSoundSource = Sound(window, WindowOpenSound);
        window._closeSoundSource = Sound(window, WindowCloseSound);

        if (!backdrop) return window;
        var dimmed = TemplateObjects.CreateRect("Dim", root.transform);
        Stretch((RectTransform)dimmed.transform);
        dimmed.AddComponent<Image>().color = new Color(UiArt.Ink.r, UiArt.Ink.g, UiArt.Ink.b, dim);
        return window;
    }

    public const string SoundsHolder = "UISounds";
    public const string ClickSound = "Click", ToggleSound = "Toggle", WindowOpenSound = "WindowOpen", WindowCloseSound = "WindowClose",
        PopupOpenSound = "PopupOpen";

    private static readonly string[] KitSounds = { ClickSound, ToggleSound, WindowOpenSound, WindowCloseSound, PopupOpenSound };

    /// <summary>One of the kit's interface sounds of a window made by <see cref="Window{T}"/>.</summary>
    public static CoreAudioSource Sound(UI_Window window, string clip) =>
        window.transform.Find(SoundsHolder)!.Find(clip + "Sound")!.GetComponent<CoreAudioSource>()!;

    /// <summary>A window that opens and closes without a sound (its controls still have theirs).</summary>
    public static void Silent(UI_Window window) => window._openSoundSource = window._closeSoundSource = null;

    /// <summary>
    /// Gives every button of the window that has no click sound the kit's click, and every switch the kit's
    /// toggle; run once the window is complete, before its template is written. A window the kit did not make
    /// keeps what it has.
    /// </summary>
    public static T WithSounds<T>(T window) where T : UI_Window
    {
        if (window.transform.Find(SoundsHolder) == null) return window;
        var click = Sound(window, ClickSound);
        var toggle = Sound(window, ToggleSound);
        foreach (var button in window.GetComponentsInChildren<QFButton>(true))
            button._clickSound ??= click;
        foreach (var slider in window.GetComponentsInChildren<QFToggleSlider>(true))
            slider.m_ToggleSound ??= toggle;
        return window;
    }

    /// <summary>
    /// A centred frame whose height follows its content and whose width the popup chooses: a soft shadow
    /// and the rounded panel behind a vertical column. Pops in from 80 % (ease OutBack, 0.25 s).
    /// </summary>
    public static RectTransform PopupFrame(UI_Window window, UiArt art, float width, float topPadding = FramePadding)
    {
        var frame = (RectTransform)TemplateObjects.CreateRect("Frame", window.transform).transform;
        frame.sizeDelta = new Vector2(width, 400f);
        var column = frame.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset((int)FramePadding, (int)FramePadding, (int)topPadding, (int)FramePadding);
        column.spacing = 32f;
        column.childAlignment = TextAnchor.UpperCenter;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.childForceExpandHeight = false;
        frame.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        PopIn(frame, window._openTweenID);
        // A popup chimes in on its own note.
        window._openSoundSource = Sound(window, PopupOpenSound);

        var shadow = Behind(frame, "Shadow", art.Shadow, new Color(UiArt.Ink.r, UiArt.Ink.g, UiArt.Ink.b, 0.55f));
        shadow.offsetMin = new Vector2(-56f, -74f);
        shadow.offsetMax = new Vector2(56f, 40f);
        Behind(frame, "Panel", art.Panel, UiArt.PanelWhite);
        return frame;
    }

    /// <summary>The open group's pop-in of a window's frame: from 80 %, ease OutBack, 0.25 s.</summary>
    public static void PopIn(RectTransform frame, string openGroup)
    {
        var pop = frame.gameObject.AddComponent<TweenAnimator>();
        pop.ID = openGroup;
        pop.animationType = TweenAnimator.AnimationType.Scale;
        pop.giveStartValue = true;
        pop.vec3ValueStart = new Vector3(0.8f, 0.8f, 1f);
        pop.vec3Value = Vector3.One;
        pop.duration = 0.25f;
        pop.easeType = Ease.OutBack;
        pop.ignoreTimeScale = true;
    }

    // A stretched image under the frame that the column leaves out.
    private static RectTransform Behind(RectTransform frame, string name, Sprite sprite, Color color)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, frame).transform;
        Stretch(rt);
        rt.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        image.raycastTarget = true;
        return rt;
    }

    /// <summary>A coloured disc with a white icon, sitting on the frame's top edge.</summary>
    public static void Badge(RectTransform frame, UiArt art, Sprite icon, Color color, float size = 150f)
    {
        var disc = (RectTransform)TemplateObjects.CreateRect("Badge", frame).transform;
        disc.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        disc.anchorMin = disc.anchorMax = new Vector2(0.5f, 1f);
        disc.sizeDelta = new Vector2(size, size);
        var image = disc.gameObject.AddComponent<Image>();
        image.sprite = art.Disc;
        image.color = color;
        var glyph = (RectTransform)TemplateObjects.CreateRect("Icon", disc).transform;
        Stretch(glyph);
        glyph.gameObject.AddComponent<Image>().sprite = icon;
    }

    /// <summary>A line of text in the column: bold and larger for a title, wrapped for a message.</summary>
    public static QFRichTextLabel Label(Transform parent, string name, string text, float size, bool bold, Color color)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        var label = rt.gameObject.AddComponent<QFRichTextLabel>();
        label.text = text;
        label.fontSize = size;
        label.fontStyle = bold ? FontStyles.Bold : FontStyles.Normal;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        label.enableWordWrapping = true;
        label.raycastTarget = false;
        return label;
    }

    public static QFRichTextLabel Title(Transform parent, string text) => Label(parent, "Title", text, 60f, true, UiArt.Ink);

    public static QFRichTextLabel Message(Transform parent, string text) => Label(parent, "Message", text, 42f, false, UiArt.Ink);

    /// <summary>A centred row for buttons.</summary>
    public static RectTransform ButtonRow(Transform parent)
    {
        var row = (RectTransform)TemplateObjects.CreateRect("Buttons", parent).transform;
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 40f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = ButtonHeight;
        return row;
    }

    /// <summary>A big button with a white bold label; its click calls the handler (when one is named), with the fixed answer when one is given.</summary>
    public static (QFButton Button, QFRichTextLabel Label) Button(Transform row, UiArt art, string name, string text, Color color,
        Critterfold.Engine.Object? handlerTarget, string? handler, bool? answer = null, float width = 340f)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, row).transform;
        var element = rt.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = width;
        element.preferredHeight = ButtonHeight;
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Button;
        image.type = Image.Type.Sliced;
        image.color = color;
        var button = rt.gameObject.AddComponent<QFButton>();
        if (handlerTarget != null && handler != null)
        {
            var call = new PersistentCall(handlerTarget, handler, answer.HasValue ? PersistentListenerMode.Bool : PersistentListenerMode.Void);
            if (answer.HasValue) call.boolArgument = answer.Value;
            button.onClick.AddPersistentListener(call);
        }
        var label = Label(rt, "Label", text, 46f, true, Color.white);
        var lrt = (RectTransform)label.transform;
        Stretch(lrt);
        // The face sits above the lip.
        lrt.offsetMin = new Vector2(0f, 12f);
        return (button, label);
    }

    public static readonly Color SwitchOn = UiArt.Hex(0x6CC24A);
    public static readonly Color SwitchOff = UiArt.Hex(0xC9C6D6);

    /// <summary>
    /// An on/off switch: a rounded track that turns meadow green when on, and a white knob with a tick that
    /// slides across it. Its value changes call the handler with the new value.
    /// </summary>
    public static QFToggleSlider Switch(Transform parent, UiArt art, string name, Critterfold.Engine.Object handlerTarget, string handler,
        float width = 200f, float height = 104f)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        rt.sizeDelta = new Vector2(width, height);
        var element = rt.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = width;
        element.preferredHeight = height;

        var track = (RectTransform)TemplateObjects.CreateRect("Track", rt).transform;
        Stretch(track);
        var trackImage = track.gameObject.AddComponent<Image>();
        trackImage.sprite = art.Button;
        trackImage.type = Image.Type.Sliced;
        trackImage.color = SwitchOff;

        // The knob travels between the two rounded ends.
        float knob = height - 20f;
        var lane = (RectTransform)TemplateObjects.CreateRect("Lane", rt).transform;
        Stretch(lane);
        lane.offsetMin = new Vector2(10f + knob / 2f, 14f);
        lane.offsetMax = new Vector2(-10f - knob / 2f, -6f);
        var handle = (RectTransform)TemplateObjects.CreateRect("Handle", lane).transform;
        handle.anchorMin = new Vector2(0f, 0f);
        handle.anchorMax = new Vector2(0f, 1f);
        handle.sizeDelta = new Vector2(knob, 0f);
        var knobImage = handle.gameObject.AddComponent<Image>();
        knobImage.sprite = art.Disc;
        knobImage.raycastTarget = false;
        var tick = (RectTransform)TemplateObjects.CreateRect("Check", handle).transform;
        Stretch(tick);
        var tickImage = tick.gameObject.AddComponent<Image>();
        tickImage.sprite = art.IconCheck;
        tickImage.color = SwitchOn;
        tickImage.raycastTarget = false;

        var toggle = rt.gameObject.AddComponent<QFToggleSlider>();
        toggle.targetGraphic = trackImage;
        toggle.graphic = tickImage;
        toggle.m_HandleRect = handle;
        toggle.m_ContentGraphic = trackImage;
        toggle.m_ContentColorOn = SwitchOn;
        toggle.m_ContentColorOff = SwitchOff;
        toggle.onValueChanged.AddPersistentListener(new PersistentCall(handlerTarget, handler, PersistentListenerMode.EventDefined));
        return toggle;
    }

    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    // ---------------------------------------------------------------- placing pieces by hand

    public static RectTransform Rect(string name, Transform parent) => (RectTransform)TemplateObjects.CreateRect(name, parent).transform;

    public static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    // Stretched over the parent, less the insets from its lower-left and upper-right corners.
    public static void Inset(RectTransform rt, Vector2 lowerLeft, Vector2 upperRight)
    {
        WindowKit.Stretch(rt);
        rt.offsetMin = lowerLeft;
        rt.offsetMax = upperRight;
    }

    public static RectTransform Panel(string name, Transform parent, UiArt art, Color color)
    {
        var rt = Rect(name, parent);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Panel;
        image.type = Image.Type.Sliced;
        image.color = color;
        return rt;
    }

    public static RectTransform Disc(string name, Transform parent, UiArt art, Sprite icon, Color color, float size)
    {
        var disc = Rect(name, parent);
        disc.sizeDelta = new Vector2(size, size);
        var image = disc.gameObject.AddComponent<Image>();
        image.sprite = art.Disc;
        image.color = color;
        var glyph = Icon("Icon", disc, icon);
        WindowKit.Stretch(glyph);
        glyph.offsetMin = new Vector2(size * 0.18f, size * 0.18f);
        glyph.offsetMax = new Vector2(-size * 0.18f, -size * 0.18f);
        return disc;
    }

    public static RectTransform Icon(string name, Transform parent, Sprite sprite)
    {
        var rt = Rect(name, parent);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        return rt;
    }

    public static void Bind(QFButton button, Critterfold.Engine.Object target, string handler) =>
        button.onClick.AddPersistentListener(new PersistentCall(target, handler, PersistentListenerMode.Void));

    public static QFRichTextLabel Localized(QFRichTextLabel label, string textID)
    {
        label.localizationDefID = textID;
        return label;
    }

    public static void AutoSize(QFRichTextLabel label, float min, float max)
    {
        label.enableAutoSizing = true;
        label.fontSizeMin = min;
        label.fontSizeMax = max;
        label.enableWordWrapping = false;
    }
}
