using Critterfold.Engine.UI;

namespace Critterfold.Tests.Tweening;

[Collection("Engine statics")]
public class RectTransformTests
{
    [Fact]
    public void Anchored_position_counts_from_the_anchor_point_in_the_parent_rectangle()
    {
        World.Reset();
        var parent = (RectTransform)new GameObject("p", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(200, 100);
        var child = (RectTransform)new GameObject("c", typeof(RectTransform)).transform;
        child.SetParent(parent, false);

        // Anchored at the parent's top-right corner, pivot in the middle.
        child.anchorMin = child.anchorMax = new Vector2(1, 1);
        child.anchoredPosition = new Vector2(-10, -5);
        Assert.Equal(new Vector3(90, 45, 0), child.localPosition);

        // Stretched across the parent: the size adds to the parent's.
        child.anchorMin = Vector2.Zero;
        child.sizeDelta = new Vector2(-20, -20);
        Assert.Equal(new Vector2(180, 80), child.rectSize);
        Assert.Equal(new Vector2(-10, -5), child.anchoredPosition);
        Assert.Equal(new Rect(-90, -40, 180, 80), child.rect);
    }
}
