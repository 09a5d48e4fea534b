/*
 * Runs whole frames and checks what the UI does in them: when geometry is rebuilt, in what order
 * layout runs, what the draw list holds, and what reaches the graphics device. The first class
 * reads UISystem.current.drawList after stepping the host. The second installs a recording device
 * as the static current device, steps once, and compares the recorded calls. Canvas centres fall
 * at (640, 360), the middle of a 1280 x 720 screen, which the expected positions rely on.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>
/// xUnit doesn't run the tests of one collection in parallel with each other, so the two classes
/// here can't disturb each other's static device, time scale or measurements.
/// </summary>
[Collection("Allocation measurements")]
public class UiFrameTests : HostTest
{
    /// <summary>
    /// Counts mesh builds and still calls the base, so the image draws as usual.
    /// </summary>
    private sealed class CountingImage : Image
    {
        public int builds;
        protected override void OnPopulateMesh(UIMesh mesh)
        {
            builds++;
            base.OnPopulateMesh(mesh);
        }
    }

    [Fact]
    public void Geometry_is_rebuilt_only_after_a_change_and_colour_needs_none()
    {
        var canvas = Ui.RootCanvas("c");
        var a = Ui.Add<CountingImage>(canvas, "a", new Vector2(10, 10));
        var b = Ui.Add<CountingImage>(canvas, "b", new Vector2(10, 10));
        Host.Step(3);
        Assert.Equal((1, 1), (a.builds, b.builds));

        a.color = Color.red;
        b.rectTransform.sizeDelta = new Vector2(20, 20);
        b.fillAmount = 0.5f;
        Host.Step(2);
        // Colour alone costs no build, and the two changes to b before the step share a single
        // one.
        Assert.Equal((1, 2), (a.builds, b.builds));
        Assert.Equal(new Color32(255, 0, 0, 255), UISystem.current.drawList.VerticesOf(Ui.Command(a))[0].color);
        // Sprite borders follow the canvas's reference pixels per unit.
        canvas.referencePixelsPerUnit = 50f;
        Host.Step();
        Assert.Equal((2, 3), (a.builds, b.builds));
        // Moving a parent moves the drawn quad without a rebuild.
        canvas.transform.GetChild(1).localPosition = new Vector3(100, 0, 0);
        Host.Step();
        Assert.Equal(3, b.builds);
        // Screen centre 640, plus the move of 100, less half of the width 20: the first vertex is
        // on the left edge.
        Assert.Equal(640 + 100 - 10, UISystem.current.drawList.VerticesOf(Ui.Command(b))[0].position.X);
    }

    [Fact]
    public void Layout_elements_rebuild_parents_first_in_three_stages_before_graphics()
    {
        var log = new List<string>();
        var canvas = Ui.RootCanvas("c");
        var outer = Ui.Rect(canvas, "outer", new Vector2(10, 10));
        var inner = Ui.Rect(outer, "inner", new Vector2(10, 10));
        var image = Ui.Add<CountingImage>(inner, "img", new Vector2(10, 10));
        Host.Step();
        // The inner element is registered first on purpose, so parents coming first can't be an
        // effect of registration order.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(new Element(inner, log));
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(new Element(outer, log));
        image.SetVerticesDirty();
        UISystem.current.willRenderCanvases += () => log.Add("will render");
        Host.Step();

        // Each stage finishes for all elements before the next one starts, and the event fires
        // ahead of them all.
        Assert.Equal("will render, outer Prelayout, inner Prelayout, outer Layout, inner Layout, outer PostLayout, inner PostLayout", string.Join(", ", log));
        // One build from the first frame and one from marking the vertices dirty.
        Assert.Equal(2, image.builds);
    }

    private sealed class Element : ICanvasElement
    {
        private readonly List<string> _log;
        public Element(Transform t, List<string> log) { transform = t; _log = log; }
        public Transform transform { get; }
        public void Rebuild(CanvasUpdate executing)
        {
            // Fails if a rebuild is ever called outside the layout phase.
            Assert.True(CanvasUpdateRegistry.IsRebuildingLayout());
            _log.Add(transform.name + " " + executing);
        }
        public bool IsDestroyed() => !transform.IsAlive();
    }

    [Fact]
    public void Cross_fade_alpha_fades_over_time_and_multiplies_into_the_draw()
    {
        var canvas = Ui.RootCanvas("c");
        var image = Ui.Add<Image>(canvas, "img", new Vector2(10, 10));
        Host.Step();
        image.CrossFadeAlpha(0f, 1f, ignoreTimeScale: true);
        // Game time stands still, so the fade can advance only by ignoring the time scale.
        Time.timeScale = 0f;
        Host.StepSeconds(0.5f);
        Assert.InRange(Ui.Command(image).alpha, 0.45f, 0.55f);
        Host.StepSeconds(0.6f);
        Assert.Equal(0f, image.crossFadeAlpha);
        // A fully faded graphic leaves the draw list altogether, so Ui.Command would throw here.
        Assert.Equal(0, UISystem.current.drawList.count);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Colour_tags_replace_the_label_colour_and_keep_its_alpha()
    {
        var canvas = Ui.RootCanvas("c");
        var label = Ui.Add<RichTextLabel>(canvas, "l", new Vector2(300, 50));
        label.text = "a<color=#FF0000>b</color>c";
        label.color = new Color(0, 0, 1, 0.5f);
        Host.Step();

        var glyphs = UISystem.current.drawList.GlyphsOf(Ui.Command(label)).ToArray();
        // The tag supplies red, green and blue, while the label's alpha of 0.5 applies to tagged
        // and untagged letters alike: 0.5 x 255 rounds to 128.
        Assert.Equal(new[] { new Color32(0, 0, 255, 128), new Color32(255, 0, 0, 128), new Color32(0, 0, 255, 128) },
            glyphs.Select(g => g.topLeftColor));
    }

    [Fact]
    public void A_graphic_turns_its_plain_transform_into_a_rect()
    {
        var go = new GameObject("plain");
        go.transform.localPosition = new Vector3(3, 4, 0);
        var image = go.AddComponent<Image>();
        // The transform object itself is replaced, so it is read again from the game object; a
        // reference taken earlier would be the old one.
        Assert.IsType<RectTransform>(go.transform);
        Assert.Same(go.transform, image.rectTransform);
        Assert.Equal(new Vector3(3, 4, 0), go.transform.localPosition);
        // Without its own material a graphic uses the canvases' one default.
        Assert.Same(Canvas.GetDefaultCanvasMaterial(), image.material);
        var own = new Material(Shader.unlit);
        image.material = own;
        Assert.Same(own, image.material);
    }

    [Fact]
    public void Raycast_hits_inside_the_drawn_rectangle_only()
    {
        var canvas = Ui.RootCanvas("c");
        var image = Ui.Add<Image>(canvas, "img", new Vector2(100, 50));
        Host.Step();
        // The half size is 50 x 25, so (49, -24) from the centre lies just inside and 51 to the
        // right just outside.
        Assert.True(image.Raycast(new Vector2(640 + 49, 360 - 24)));
        Assert.False(image.Raycast(new Vector2(640 + 51, 360)));
        image.enabled = false;
        // Disabling takes effect at once, without another frame.
        Assert.False(image.Raycast(new Vector2(640, 360)));
    }

    [Fact]
    public void A_steady_frame_of_300_images_and_100_labels_allocates_nothing()
    {
        var canvas = Ui.RootCanvas("c");
        canvas.gameObject.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        var sprite = Ui.Sprite(32, 32, new Vector4(8, 8, 8, 8));
        var panel = Ui.Rect(canvas, "panel", new Vector2(1200, 700));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.9f;
        panel.gameObject.AddComponent<RectMask2D>();
        for (int i = 0; i < 300; i++)
        {
            var img = Ui.Add<Image>(panel, "i" + i, new Vector2(30, 30));
            img.sprite = sprite;
            // Cycles through four image types, so each way of building the mesh is part of the
            // measurement.
            img.type = (Image.Type)(i % 4);
            img.fillAmount = 0.7f;
            // Lays out 30 columns by 10 rows, 35 apart, from (-500, -300) to (515, 15). All stay
            // inside the 1200 x 700 panel, so the mask removes none and the count of 400 holds.
            img.rectTransform.anchoredPosition = new Vector2(i % 30 * 35 - 500, i / 30 * 35 - 300);
        }
        for (int i = 0; i < 100; i++)
        {
            var label = Ui.Add<RichTextLabel>(panel, "l" + i, new Vector2(200, 40));
            label.text = "<b>Score</b> <color=#ffcc00>" + i + "</color> Привет";
            label.fontSize = 18;
        }
        // Lets the first builds and buffer growth happen before allocations are measured.
        Host.Step(30);

        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(60)));
        Assert.Equal(400, UISystem.current.drawList.count);
    }
}

[Collection("Allocation measurements")]
public class UiDeviceTests : HostTest
{
    [Fact]
    public void The_device_gets_one_call_per_command_with_mask_scissors_and_batches_are_counted()
    {
        var device = new RecordingDevice();
        // Static, so it is cleared again at the end of the test.
        GraphicsDevice.current = device;
        var canvas = Ui.RootCanvas("c");
        var sprite = Ui.Sprite(16, 16, Vector4.Zero);
        sprite.texture!.name = "atlas";
        var view = Ui.Rect(canvas, "view", new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        Ui.Add<Image>(view, "a", new Vector2(10, 10)).sprite = sprite;
        Ui.Add<Image>(view, "b", new Vector2(10, 10)).sprite = sprite;
        Ui.Add<RichTextLabel>(canvas, "t", new Vector2(200, 50)).text = "Hi";
        Ui.Add<Image>(canvas, "plain", new Vector2(10, 10));

        Host.Step();

        var ui = device.Calls.SkipWhile(c => c != "screen").TakeWhile(c => c != "end screen").Where(c => c.StartsWith("ui ")).ToList();
        // Calls follow hierarchy order. The two letters give two glyphs, and the image without a
        // sprite is drawn with the white texture.
        Assert.Equal(new[] { "ui quads atlas x1", "ui quads atlas x1", "ui glyphs x2", "ui quads white x1" }, ui);
        // The 100 x 100 view centred at (640, 360) starts at (590, 310). Both images in it share
        // one scissor entry; null then lifts it for the text and the plain image.
        Assert.Equal(new Rect?[] { new Rect(590, 310, 100, 100), null }, device.Scissors);
        // The two images share texture and scissor: one batch; then the text, then the plain image.
        Assert.Equal(3, UISystem.current.drawList.batchCount);
        GraphicsDevice.current = null;
    }

    /// <summary>
    /// Alpha 1 is hit but not drawn, alpha 2 is both, and alpha 0 is neither.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void A_nearly_clear_full_screen_target_is_still_hit_but_is_drawn_only_when_it_can_be_seen(int alpha, bool drawn)
    {
        var device = new RecordingDevice();
        GraphicsDevice.current = device;
        var canvas = Ui.RootCanvas("c");
        // Covers the whole screen, so a point far from the centre such as (100, 100) must hit it.
        var blocker = Ui.Add<Image>(canvas, "blocker", new Vector2(1280, 720));
        blocker.color = new Color32(0, 0, 0, (byte)alpha);
        Host.Step();
        Assert.Equal(drawn, device.Calls.Contains("ui quads white x1"));
        // Hit where a player taps, whether drawn or not; a fully clear one is no target at all.
        Assert.Equal(alpha > 0, UISystem.current.drawList.count == 1 && blocker.Raycast(new Vector2(100, 100)));
        GraphicsDevice.current = null;
    }
}
