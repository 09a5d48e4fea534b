using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The recycling list: a thousand item descriptors laid out as a vertical column, moving only the items that have a rectangle.</summary>
public sealed class PooledListTests : HostTest
{
    [Fact]
    public void A_thousand_descriptors_are_laid_out_as_a_column_and_only_items_with_a_rectangle_move()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(canvas.transform, false);
        content.sizeDelta = new Vector2(300, 100);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = content.gameObject.AddComponent<PooledVerticalLayoutGroup>();
        list.padding = new RectOffset(10, 10, 20, 20);
        list.spacing = 5f;
        list.childForceExpandHeight = false;
        var items = new List<PooledLayoutElement>();
        for (int i = 0; i < 1000; i++) items.Add(new PooledLayoutElement { minHeight = 10f, preferredHeight = i % 2 == 0 ? 40f : 60f });
        items[3].ignoreLayout = true;
        var shown = (RectTransform)new GameObject("Shown", typeof(RectTransform)).transform;
        shown.SetParent(content, false);
        items[500].rectTransform = shown;
        list.childrenElements = items;
        Host.Step(2);

        // 999 laid-out items: 500 of 40 and 499 of 60 (item 3 is left out), 998 gaps of 5, padding 40.
        float expected = 500 * 40f + 499 * 60f + 998 * 5f + 40f;
        Assert.Equal(expected, list.preferredHeight, 1);
        Assert.Equal(expected, content.rect.height, 1);
        Assert.Equal((20f, 40f), (items[0].actualPos.Y, items[0].actualSize.Y));
        Assert.Equal(20f + 40f + 5f + 60f + 5f + 40f + 5f, items[4].actualPos.Y, 2);   // past the left-out item 3
        Assert.Equal((10f, 280f), (items[7].actualPos.X, items[7].actualSize.X));       // across: the inner width
        Assert.Equal(Vector2.Zero, items[3].actualPos);

        var at = items[500].actualPos;
        Assert.Equal((at.X + 140f, -at.Y - 20f), (shown.anchoredPosition.X, shown.anchoredPosition.Y));
        Assert.Equal(new Vector2(280f, 40f), shown.sizeDelta);

        // A change of an item's size lays the list out again once told.
        items[0].preferredHeight = 100f;
        list.SetDirty();
        Host.Step(2);
        Assert.Equal(at.Y + 60f, items[500].actualPos.Y, 2);
        Assert.Equal((10f, 40f, -1f), (PooledLayoutUtility.GetMinSize(items[1], 1), PooledLayoutUtility.GetPreferredSize(new PooledLayoutElement { minHeight = 40f, preferredHeight = 5f }, 1), items[1].flexibleHeight));
    }
}
