/*
 * Measures that scrolling a long list allocates no managed memory once it is running. It builds
 * 200 rows with layout, buttons and rich text under a fitted content, presses on the list, and
 * then counts the thread's allocated bytes over 600 drag frames, the release and 60 gliding
 * frames.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class UiAllocationTests : UiInputTest
{
    [Fact]
    public void Dragging_and_gliding_a_list_of_200_laid_out_rows_allocates_nothing_per_frame()
    {
        var c = Canvas("c");
        var scroll = Add<ScrollRect>(c, "scroll", new Vector2(400, 300), new Vector2(300, 400));
        var view = Ui.Rect(scroll, "view", Vector2.Zero, Vector2.Zero, Vector2.One);
        view.gameObject.AddComponent<RectMask2D>();
        var content = Ui.Rect(view, "content", Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 200; i++)
        {
            var row = Ui.Rect(content, "row" + i, new Vector2(10, 10));
            row.gameObject.AddComponent<Image>();
            row.gameObject.AddComponent<Button>();
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
            var label = Ui.Add<RichTextLabel>(row, "label", new Vector2(200, 30));
            label.text = "Row <b>" + i + "</b>";
            // Keeps the labels out of pointer hits, so the press lands on the row behind them.
            label.raycastTarget = false;
        }
        scroll.viewport = view;
        scroll.content = content;
        scroll.horizontal = false;
        Host.Step(3);
        // 200 rows of 40 plus 199 gaps of 4 make 8796.
        Assert.Equal(200 * 44 - 4, content.rect.height, 1);

        // Swipe: press on a row, move up and down for 600 frames, release and let it glide.
        In.MoveMouse(new Vector2(400, 200));
        In.MouseDown();
        // Lets the press and any first-use allocations pass before the count starts.
        Host.Step(30);
        float highest = 0f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++)
        {
            int s = f % 200;
            // A triangle wave of 3 px per frame: from y 200 up to 500 at s = 100 and back, three
            // times over the 600 frames.
            In.MoveMouse(new Vector2(400, 200 + (s < 100 ? s * 3 : (200 - s) * 3)));
            Host.Step();
            highest = MathF.Max(highest, content.anchoredPosition.Y);
        }
        In.MouseUp();
        Host.Step(60);
        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The content followed the finger over its full 300 px swing (from the press point, no threshold lag).
        Assert.Equal(300f, highest, 1);
    }
}
