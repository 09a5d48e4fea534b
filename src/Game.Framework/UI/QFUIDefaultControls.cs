/*
 * Builds ready-made GameObjects for the game's button, text, rich text label, image and toggle
 * slider. Each public method starts from Element, which makes a sized RectTransform object, then
 * adds the control's component and gives it default values plus whatever sprites and font the
 * caller passed in Resources. Compound controls add child elements, and Stretch makes a child fill
 * its parent. The methods share only the constant sizes and text colour, so they can be called in
 * any order, and each call returns a new root that the caller has to place.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Builds plain default objects of the game's own controls, with the toolkit's default sizes and colours.</summary>
public static class QFUIDefaultControls
{
    /// <summary>The sprites and font the default controls use (any may be missing).</summary>
    public struct Resources
    {
        public Sprite? standard;
        public Sprite? background;
        public Sprite? checkmark;
        public Sprite? knob;
        public Font? font;
    }

    /// <summary>
    /// Sizes are in the units of sizeDelta: a button or text is 160 by 30, a toggle slider 160 by
    /// 20 and an image 100 by 100.
    /// </summary>
    private static readonly Vector2 ThickSize = new(160f, 30f);
    private static readonly Vector2 ThinSize = new(160f, 20f);
    private static readonly Vector2 ImageSize = new(100f, 100f);
    private static readonly Color TextColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    /// <summary>
    /// Makes the object with a RectTransform from the start, which is what lets the cast on its
    /// transform succeed. Without a parent the object stays a root.
    /// </summary>
    private static GameObject Element(string name, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Passing false keeps the local position, rotation and scale, so the child takes its place
        // relative to the parent instead of holding its world pose.
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// With the anchors on opposite corners, sizeDelta is added to the parent's size, so zero means
    /// exactly as large as the parent, and the child follows when the parent is resized.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
    }

    public static GameObject CreateButton(Resources resources)
    {
        var root = Element("Button", ThickSize);
        var image = root.AddComponent<QFImage>();
        image.sprite = resources.standard;
        image.type = Image.Type.Sliced;
        // The button tints the image on its own root, so that image must exist before this line.
        root.AddComponent<QFButton>().targetGraphic = image;
        var label = Element("Text", Vector2.Zero, root.transform);
        Stretch((RectTransform)label.transform);
        var text = label.AddComponent<QFRichTextLabel>();
        text.text = "Button";
        text.alignment = TextAnchor.MiddleCenter;
        text.color = TextColor;
        text.fontSize = 14f;
        // A missing font leaves the label with the one it already has, instead of overwriting it
        // with null.
        if (resources.font != null) text.font = resources.font;
        return root;
    }

    public static GameObject CreateText(Resources resources)
    {
        var root = Element("Text", ThickSize);
        var text = root.AddComponent<QFText>();
        text.text = "New Text";
        text.color = TextColor;
        if (resources.font != null) text.font = resources.font;
        return root;
    }

    public static GameObject CreateRichTextLabel(Resources resources)
    {
        var root = Element("Text", ThickSize);
        var label = root.AddComponent<QFRichTextLabel>();
        label.text = "New Text";
        label.color = TextColor;
        if (resources.font != null) label.font = resources.font;
        return root;
    }

    public static GameObject CreateImage(Resources resources)
    {
        var root = Element("Image", ImageSize);
        root.AddComponent<QFImage>();
        return root;
    }

    /// <summary>A switch: a sliced background that tints on and off, a knob that slides, and a check mark on the knob.</summary>
    public static GameObject CreateToggleSlider(Resources resources)
    {
        var root = Element("Toggle Slider", ThinSize);
        var background = Element("Background", Vector2.Zero, root.transform);
        Stretch((RectTransform)background.transform);
        var backgroundImage = background.AddComponent<QFImage>();
        backgroundImage.sprite = resources.background;
        backgroundImage.type = Image.Type.Sliced;

        // The handle is a child of the background. Its anchors sit on the left edge and span the
        // full height, so the size of 20 by 0 gives a knob 20 wide and as tall as the background:
        // 20 by 20 at the default size.
        var handle = Element("Handle", new Vector2(20f, 0f), background.transform);
        var handleRect = (RectTransform)handle.transform;
        handleRect.anchorMin = new Vector2(0f, 0f);
        handleRect.anchorMax = new Vector2(0f, 1f);
        handle.AddComponent<QFImage>().sprite = resources.knob;
        var check = Element("Checkmark", Vector2.Zero, handle.transform);
        Stretch((RectTransform)check.transform);
        var checkImage = check.AddComponent<QFImage>();
        checkImage.sprite = resources.checkmark;

        // The toggle is added last because it refers to the images and rect built above. The
        // background serves both as the target graphic and as the content graphic that takes the
        // off and on colours, while the check mark is the toggle's graphic.
        var toggle = root.AddComponent<QFToggleSlider>();
        toggle.targetGraphic = backgroundImage;
        toggle.graphic = checkImage;
        toggle.m_HandleRect = handleRect;
        toggle.m_ContentGraphic = backgroundImage;
        toggle.m_ContentColorOff = Color.white;
        toggle.m_ContentColorOn = new Color(0.6f, 0.9f, 0.6f, 1f);
        return root;
    }
}
