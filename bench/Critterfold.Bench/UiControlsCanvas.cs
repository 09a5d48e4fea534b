/*
 * Builds the canvas of working controls that UiScrollBench measures and UiWindowBench drives with
 * scripted input. BuildControls makes the canvas and event system first, then the backdrop and
 * panel, then hangs the controls on the panel and records them in a Controls object, so callers
 * reach them without searching the scene. The scroll view comes from ScrollList, which can build
 * one under any parent. Placing, sprites and text go through Rect, Add, Label and Rounded, shared
 * with the rest of this partial class.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.Bench;

/// <summary>The controls canvas: buttons, a toggle group, a slider, a text field and a scroll list of laid-out rows.</summary>
public static partial class UiTestCanvas
{
    private static readonly Color Leaf = Hex(0x6CC24A), Water = Hex(0x3BB4E8);

    /// <summary>What a script clicks and drags on the controls canvas.</summary>
    public sealed class Controls
    {
        /// <summary>
        /// The fields hold null until BuildControls assigns them, and it assigns all of them before
        /// it returns.
        /// </summary>
        public Canvas canvas = null!;
        public Button play = null!, shop = null!;
        public Toggle[] toggles = null!;
        public Slider slider = null!;
        public InputField field = null!;
        public ScrollRect list = null!;
        public Scrollbar bar = null!;
    }

    /// <summary>An event system for the current scene (one per host run).</summary>
    public static EventSystem Events() => EventSystem.current ?? new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A scroll view with <paramref name="rows"/> rows stacked by a vertical group, its content sized by a fitter, and a scrollbar.</summary>
    public static ScrollRect ScrollList(Transform parent, int rows, Vector2 size, Vector2 position, out Scrollbar bar)
    {
        var panelSprite = Rounded(64, 24);
        var frame = Add<Image>(parent, "List", size, new Vector2(0.5f, 0.5f), position);
        frame.sprite = panelSprite;
        frame.type = Image.Type.Sliced;
        frame.color = Hex(0xDDF3FF);
        var scroll = frame.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // With anchorMax at One the view stretches over the frame, so its size is a difference:
        // 712 by 724 in a 760 by 740 frame. Moved 16 left about a centred pivot, it leaves 8 units
        // free on the left and 40 on the right for the scrollbar.
        var view = Rect(frame.transform, "Viewport", new Vector2(-48, -16), Vector2.Zero, Vector2.Zero);
        view.anchorMax = Vector2.One;
        view.anchoredPosition = new Vector2(-16, 0);
        view.gameObject.AddComponent<RectMask2D>();
        // Anchored to the view's top edge, with the pivot on its own top, the content takes the
        // view's width and grows downwards, so the first row starts at the top.
        var content = Rect(view, "Content", Vector2.Zero, new Vector2(0, 1), Vector2.Zero);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(8, 8, 8, 8);
        group.spacing = 8;
        group.childForceExpandHeight = false;
        // The fitter takes the content's height from the group's preferred height, which gives the
        // view something to scroll. For 200 rows that is 200 * 64 + 199 * 8 + 16 = 14408 units.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            var row = Add<Image>(content, "Row " + i, new Vector2(100, 64), new Vector2(0.5f, 0.5f), Vector2.Zero);
            row.sprite = panelSprite;
            row.type = Image.Type.Sliced;
            row.pixelsPerUnitMultiplier = 2f;
            row.color = i % 2 == 0 ? Leaf : Water;
            // UiScrollBench takes child 100 of the content and switches this value between 64 and
            // 80 to force a new layout, so each row must be a direct child with its own
            // LayoutElement.
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 64;
            // The box is given as a difference because the next two lines stretch the label over
            // its row: -24 leaves 12 units free at each end.
            var label = Label(row.transform, "Row label", "Row <b>" + (i + 1) + "</b>", 30, new Vector2(-24, 0), Vector2.Zero);
            label.rectTransform.anchorMin = Vector2.Zero;
            label.rectTransform.anchorMax = Vector2.One;
            label.color = Color.white;
            label.raycastTarget = false;
        }
        // Once anchored along the frame's right edge, the track is 24 wide and centred 20 units
        // inside it. It covers 8 to 32 units from the edge, which leaves a gap of 8 to the view.
        var track = Add<Image>(frame.transform, "Scrollbar", new Vector2(24, -16), new Vector2(1, 0.5f), new Vector2(-20, 0));
        track.rectTransform.anchorMin = new Vector2(1, 0);
        track.rectTransform.anchorMax = new Vector2(1, 1);
        track.sprite = panelSprite;
        track.type = Image.Type.Sliced;
        track.pixelsPerUnitMultiplier = 3f;
        track.color = Hex(0x2E2A4F, 0.25f);
        bar = track.gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var handle = Add<Image>(track.transform, "Handle", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        handle.sprite = panelSprite;
        handle.type = Image.Type.Sliced;
        handle.pixelsPerUnitMultiplier = 3f;
        handle.color = Accent;
        bar.handleRect = handle.rectTransform;
        scroll.viewport = view;
        scroll.content = content;
        scroll.verticalScrollbar = bar;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.scrollSensitivity = 40;
        return scroll;
    }

    /// <summary>
    /// The image is the click area, so the label above it gives up pointer hits. The text is put
    /// between bold tags unchanged, so any markup in it is read as markup.
    /// </summary>
    private static Button Button(Transform parent, string name, string text, Vector2 position, Sprite sprite, Color color)
    {
        var image = Add<Image>(parent, name, new Vector2(300, 96), new Vector2(0.5f, 0.5f), position);
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        var button = image.gameObject.AddComponent<Button>();
        var label = Label(image.transform, "Label", "<b>" + text + "</b>", 44, new Vector2(280, 90), Vector2.Zero, TextAnchor.MiddleCenter);
        label.color = Color.white;
        label.raycastTarget = false;
        return button;
    }

    /// <summary>
    /// Returns a filled Controls for a new canvas in the current scene. UiScrollBench picks the row
    /// with index 100, so it needs at least 101 rows.
    /// </summary>
    public static Controls BuildControls(int rows = 200)
    {
        var canvas = NewCanvas("UI controls canvas");
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        Events();
        var root = canvas.transform;
        var panelSprite = Rounded(64, 24);
        var ringSprite = Rounded(64, 24, ring: 8);
        SkyBackdrop(root).raycastTarget = false;
        var panel = Add<Image>(root, "Panel", new Vector2(1700, 940), new Vector2(0.5f, 0.5f), Vector2.Zero);
        panel.sprite = panelSprite;
        panel.type = Image.Type.Sliced;
        panel.color = Hex(0xFFFFFF, 0.92f);
        var p = panel.transform;
        var c = new Controls { canvas = canvas };
        Label(p, "Title", "<b>Controls</b> — click, drag, type, scroll", 56, new Vector2(1000, 90), new Vector2(-330, 390)).enableAutoSizing = true;

        c.play = Button(p, "Play", "Play", new Vector2(-650, 250), panelSprite, Accent);
        c.shop = Button(p, "Shop", "Shop", new Vector2(-320, 250), panelSprite, Key);
        var colors = ColorBlock.defaultColorBlock;
        colors.highlightedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        colors.pressedColor = new Color(0.6f, 0.6f, 0.6f, 1f);
        colors.selectedColor = Color.white;
        c.play.colors = c.shop.colors = colors;

        // A toggle group: three rings, the one on shows a filled dot.
        var group = panel.gameObject.AddComponent<ToggleGroup>();
        c.toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var box = Add<Image>(p, "Toggle " + i, new Vector2(90, 90), new Vector2(0.5f, 0.5f), new Vector2(-700 + i * 130, 90));
            box.sprite = ringSprite;
            box.type = Image.Type.Sliced;
            box.color = Ink;
            var check = Add<Image>(box.transform, "Check", new Vector2(50, 50), new Vector2(0.5f, 0.5f), Vector2.Zero);
            check.sprite = Rounded(64, 32);
            check.color = Sun;
            var t = box.gameObject.AddComponent<Toggle>();
            // The graphic and the group are set before isOn, so the change of state finds both in
            // place. Only the first toggle starts on.
            t.graphic = check;
            t.group = group;
            t.isOn = i == 0;
            c.toggles[i] = t;
        }
        Label(p, "Toggle label", "Pick a critter", 40, new Vector2(360, 90), new Vector2(-120, 90));

        // A slider: dark track, sun fill, round handle.
        var sliderTrack = Add<Image>(p, "Slider", new Vector2(620, 36), new Vector2(0.5f, 0.5f), new Vector2(-485, -60));
        sliderTrack.sprite = panelSprite;
        sliderTrack.type = Image.Type.Sliced;
        sliderTrack.pixelsPerUnitMultiplier = 3f;
        sliderTrack.color = Hex(0x2E2A4F, 0.8f);
        // The fill area and the handle area both cover the track exactly: anchors from corner to
        // corner and no size difference.
        var fillArea = Rect(sliderTrack.transform, "Fill area", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fillArea.anchorMax = Vector2.One;
        var sliderFill = Add<Image>(fillArea, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        sliderFill.sprite = panelSprite;
        sliderFill.type = Image.Type.Sliced;
        sliderFill.pixelsPerUnitMultiplier = 3f;
        sliderFill.color = Sun;
        sliderFill.raycastTarget = false;
        var handleArea = Rect(sliderTrack.transform, "Handle area", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        handleArea.anchorMax = Vector2.One;
        // The handle area drives the knob to the track's height; 28 more makes it round.
        var knob = Add<Image>(handleArea, "Handle", new Vector2(64, 28), Vector2.Zero, Vector2.Zero);
        knob.sprite = Rounded(64, 32);
        knob.color = Accent;
        c.slider = sliderTrack.gameObject.AddComponent<Slider>();
        c.slider.fillRect = sliderFill.rectTransform;
        c.slider.handleRect = knob.rectTransform;
        // Set before the listener is added, so the listener does not run for this value. The
        // label's first text, Music 30%, is written by hand and has to change together with this
        // number.
        c.slider.value = 0.3f;
        var valueLabel = Label(p, "Slider value", "Music 30%", 40, new Vector2(300, 60), new Vector2(-485, -120), TextAnchor.MiddleCenter);
        c.slider.onValueChanged.AddListener(v => valueLabel.text = "Music " + MathF.Round(v * 100) + "%");

        // A text field with a placeholder.
        var fieldBack = Add<Image>(p, "Field", new Vector2(620, 90), new Vector2(0.5f, 0.5f), new Vector2(-485, -260));
        fieldBack.sprite = ringSprite;
        fieldBack.type = Image.Type.Sliced;
        fieldBack.color = Ink;
        // Text and placeholder share one place, 20 units in from either side. Neither takes
        // pointer hits, so a click lands on the image that carries the InputField.
        var fieldText = Label(fieldBack.transform, "Text", "", 44, new Vector2(580, 80), Vector2.Zero);
        var hint = Label(fieldBack.transform, "Placeholder", "<i>Enter a code</i>", 44, new Vector2(580, 80), Vector2.Zero);
        hint.color = Hex(0x2E2A4F, 0.45f);
        fieldText.raycastTarget = hint.raycastTarget = false;
        c.field = fieldBack.gameObject.AddComponent<InputField>();
        c.field.textComponent = fieldText;
        c.field.placeholder = hint;
        c.field.characterLimit = 12;

        c.list = ScrollList(p, rows, new Vector2(760, 740), new Vector2(420, -70), out c.bar);
        return c;
    }
}
