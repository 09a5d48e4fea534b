/*
 * Checks that a UI tree survives being written to a bundle and loaded again. The tests build a
 * tree in code with Node, add it to a ContentCatalog as a template, write the files and
 * instantiate what LoadAsset returns. Two of them compare pictures: the tree from code is drawn
 * first, Drawn turns the draw list into text, that copy is destroyed, and the loaded copy must
 * give the same text. The others check a button's binding and the layout under parents of
 * different sizes.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Content;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

public class UiTemplateTests : BundleTest
{
    /// <summary>
    /// Makes a template object with a RectTransform and returns the transform, so that the next
    /// node can take it as its parent. A null parent makes a root.
    /// </summary>
    private static RectTransform Node(string name, Transform? parent)
    {
        var go = Template(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A small window: scaled canvas, faded panel, masked area with a radial fill, a raw image and a styled label.</summary>
    private static GameObject BuildWindow()
    {
        var root = Node("Window", null);
        root.gameObject.AddComponent<Canvas>().sortingOrder = 4;
        var scaler = root.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        var panel = Node("Panel", root);
        // The anchors span 0.8 of the parent's width and 0.6 of its height, and sizeDelta is added
        // to that span: in a parent of 1920 by 1080 the panel is 1516 by 608.
        panel.anchorMin = new Vector2(0.1f, 0.2f);
        panel.anchorMax = new Vector2(0.9f, 0.8f);
        panel.sizeDelta = new Vector2(-20, -40);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        panel.gameObject.AddComponent<RectMask2D>();
        var dial = Node("Dial", panel).gameObject.AddComponent<Image>();
        // The fill settings shape the vertices, so a method, origin or amount lost on the way
        // through the file changes the drawn text.
        dial.type = Image.Type.Filled;
        dial.fillMethod = Image.FillMethod.Radial180;
        dial.fillOrigin = (int)Image.Origin180.Left;
        dial.fillAmount = 0.3f;
        dial.color = new Color(1, 0.5f, 0, 1);
        var raw = Node("Raw", panel).gameObject.AddComponent<RawImage>();
        raw.texture = Texture2D.whiteTexture;
        raw.uvRect = new Rect(0.25f, 0, 0.5f, 1);
        var label = Node("Label", panel);
        label.sizeDelta = new Vector2(400, 60);
        label.anchoredPosition = new Vector2(0, -100);
        // The markup, gradient and italic style end up in the glyphs' colours and styles, which
        // Drawn prints.
        var text = label.gameObject.AddComponent<RichTextLabel>();
        text.text = "<b>Hi</b> <color=#FF0000>there</color>";
        text.fontSize = 30;
        text.alignment = TextAnchor.MiddleCenter;
        text.enableVertexGradient = true;
        text.colorGradient = new VertexGradient(Color.white, Color.red, Color.green, Color.blue);
        text.fontStyle = FontStyles.Italic;
        return root.gameObject;
    }

    // What the UI draws, as text: graphic, texture or font, vertices or glyphs with colours, alpha and clip.
    private static string Drawn()
    {
        // The list describes the last drawn frame, so a test must call Host.Step after it
        // instantiates or destroys something and before it calls this.
        var list = UISystem.current.drawList;
        return string.Join("\n", list.commands.Select(c =>
            c.graphic.name + " " + (c.isText ? "glyphs " + string.Join(",", list.GlyphsOf(c).ToArray().Select(g => g.codepoint + "@" + g.topLeft + g.topRightColor + g.style))
                : "quads " + string.Join(",", list.VerticesOf(c).ToArray().Select(v => v.position.ToString() + v.uv + v.color)))
            + " a" + c.alpha + " clip" + c.clip));
    }

    [Fact]
    public void A_window_template_read_back_draws_like_the_tree_built_in_code()
    {
        var built = BuildWindow();
        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("UI/Windows/Test");
        var name = bundle.AssetName("window.prefab");
        bundle.AddTemplate(name, built, "test");
        var files = WriteAll(catalog);
        // The template is taken from the written file, not from the catalog's objects, so the
        // whole way out and back is covered.
        var template = AssetBundle.LoadFromFile(files[bundle.Id])!.LoadAsset<GameObject>(name)!;

        var fromCode = Object.Instantiate(built);
        Host.Step();
        // The text must be taken before the copy is destroyed and the next frame drawn, since the
        // same draw list is read again for the second copy.
        string expected = Drawn();
        // Without this the next frame would hold both windows and could not match.
        Object.DestroyImmediate(fromCode);
        var fromFile = Object.Instantiate(template);
        Host.Step();

        // Dial, raw image and label make three commands; the canvas, group and mask draw nothing
        // of their own. The count keeps two empty pictures from passing as equal.
        Assert.Equal(3, UISystem.current.drawList.count);
        Assert.Equal(expected, Drawn());
        // The sorting order does not appear in the drawn text, so it is compared on its own.
        Assert.Equal(4, fromFile.GetComponent<Canvas>()!.sortingOrder);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Counts the calls it receives, so a test can tell which copy was reached and how often.
    /// </summary>
    public sealed class OkHandler : Behaviour
    {
        public int oks;
        [UiHandler] public void BtnClicked_Ok() => oks++;
    }

    [Fact]
    public void A_button_binding_written_into_a_template_calls_the_handler_of_the_loaded_copy()
    {
        var root = Node("Popup", null);
        root.gameObject.AddComponent<Canvas>();
        var handler = root.gameObject.AddComponent<OkHandler>();
        var ok = Node("Ok", root);
        ok.gameObject.AddComponent<Image>();
        var button = ok.gameObject.AddComponent<Button>();
        // The binding holds a target component and a method name. The target sits in the same
        // tree, so loading and copying must point it at the new tree's own handler.
        button.onClick.AddPersistentListener(new PersistentCall(handler, nameof(OkHandler.BtnClicked_Ok)));
        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("UI/Windows/Popup");
        var name = bundle.AssetName("popup.prefab");
        bundle.AddTemplate(name, root.gameObject, "test");
        var files = WriteAll(catalog);
        var template = AssetBundle.LoadFromFile(files[bundle.Id])!.LoadAsset<GameObject>(name)!;

        var popup = Object.Instantiate(template);
        // Submitting presses the button without a pointer or a drawn frame; no event data is
        // passed.
        popup.GetComponentInChildren<Button>()!.OnSubmit(null!);

        var call = popup.GetComponentInChildren<Button>()!.onClick.GetPersistentCall(0);
        // The target must be this copy's handler. A binding that still led to the template's would
        // leave this copy's count at 0.
        Assert.Same(popup.GetComponent<OkHandler>(), call.target);
        Assert.Equal(1, popup.GetComponent<OkHandler>()!.oks);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_sliced_image_keeps_its_sprite_through_a_bundle_and_draws_the_same_nine_slices()
    {
        var texture = new Texture2D(8, 8) { name = "frame", filterMode = FilterMode.Bilinear };
        var pixels = new Color32[64];
        // Each pixel has its own colour, so swapped, flipped or lost pixels show up in the
        // comparison. The values stay within a byte: 63 * 4 is 252 and 255 - 63 is 192.
        for (int i = 0; i < 64; i++) pixels[i] = new Color32((byte)(i * 4), 200, (byte)(255 - i), 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        var root = Node("Framed", null);
        root.gameObject.AddComponent<Canvas>();
        var panel = Node("Panel", root);
        panel.sizeDelta = new Vector2(300, 120);
        var image = panel.gameObject.AddComponent<Image>();
        // The pivot goes in as a fraction of the rectangle but reads back in pixels: 0.5 * 8 and
        // 0.25 * 8 give the (4, 2) asserted below. The borders leave a middle of 2 by 4 pixels.
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.25f), 50f, new Vector4(3, 2, 3, 2));
        image.type = Image.Type.Sliced;
        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("UI/Windows/Framed");
        var name = bundle.AssetName("framed.prefab");
        bundle.AddTemplate(name, root.gameObject, "test");
        var files = WriteAll(catalog);
        var template = AssetBundle.LoadFromFile(files[bundle.Id])!.LoadAsset<GameObject>(name)!;

        var fromCode = Object.Instantiate(root.gameObject);
        Host.Step();
        string expected = Drawn();
        Object.DestroyImmediate(fromCode);
        var copy = Object.Instantiate(template);
        Host.Step();

        var sprite = copy.GetComponentInChildren<Image>()!.sprite!;
        Assert.Equal((new Rect(0, 0, 8, 8), new Vector2(4, 2), 50f, new Vector4(3, 2, 3, 2)), (sprite.rect, sprite.pivot, sprite.pixelsPerUnit, sprite.border));
        Assert.Equal(pixels, sprite.texture!.GetPixels32());
        // Nine patches of four vertices make 36. The panel of 300 by 120 is far larger than its
        // borders, so no patch collapses.
        Assert.Equal(9 * 4, UISystem.current.drawList.VerticesOf(UISystem.current.drawList.commands[0]).Length);
        Assert.Equal(expected, Drawn());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_template_anchored_at_an_edge_keeps_its_offset_under_parents_of_any_size()
    {
        var root = Node("Banner", null);
        // Anchors and pivot all lie at the middle of the top edge, so the offset of -40 is
        // measured down from the parent's top at any size.
        root.anchorMin = root.anchorMax = root.pivot = new Vector2(0.5f, 1);
        root.sizeDelta = new Vector2(600, 100);
        root.anchoredPosition = new Vector2(0, -40);
        var corner = Node("Corner", root);
        // The corner hangs on the banner's lower right, and (-5, 5) moves it inwards.
        corner.anchorMin = corner.anchorMax = corner.pivot = new Vector2(1, 0);
        corner.sizeDelta = new Vector2(30, 30);
        corner.anchoredPosition = new Vector2(-5, 5);
        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("UI/Windows/Banner");
        var name = bundle.AssetName("banner.prefab");
        bundle.AddTemplate(name, root.gameObject, "test");
        var files = WriteAll(catalog);
        var template = AssetBundle.LoadFromFile(files[bundle.Id])!.LoadAsset<GameObject>(name)!;

        foreach (var size in new[] { new Vector2(1920, 1080), new Vector2(800, 600) })
        {
            var screen = Node("Screen", null);
            screen.sizeDelta = size;
            var banner = (RectTransform)Object.Instantiate(template, screen).transform;
            var badge = (RectTransform)banner.Find("Corner")!;

            Assert.Equal(new Vector2(0, -40), banner.anchoredPosition);
            // The banner's top edge is 40 below the screen's top edge.
            var corners = new Vector3[4];
            banner.GetWorldCorners(corners);
            // The corners run from the lower left clockwise, so index 1 is the upper left. The
            // screen is centred on the origin: at 1080 high its top is 540 and the banner's 500,
            // at 600 high they are 300 and 260.
            Assert.Equal(size.Y / 2 - 40, corners[1].Y, 3);
            Assert.Equal(new Vector2(-5, 5), badge.anchoredPosition);
            // Takes the banner with it, so each size starts from a fresh copy.
            Object.DestroyImmediate(screen.gameObject);
        }
        Assert.Empty(Errors);
    }
}
