/*
 * Checks how RectTransform works out its position and size from anchors, pivot and sizeDelta, and
 * that a clone carries over the settings of UI components. Each test builds its objects inside its
 * own WorldScope, which is disposed when the test ends. The layout test changes one child step by
 * step, so its second half depends on the anchors and position set in the first.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Tweening;

public class RectTransformTests
{
    [Fact]
    public void Anchored_position_counts_from_the_anchor_point_in_the_parent_rectangle()
    {
        using var world = new WorldScope();
        var parent = (RectTransform)new GameObject("p", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(200, 100);
        var child = (RectTransform)new GameObject("c", typeof(RectTransform)).transform;
        child.SetParent(parent, false);

        // Anchored at the parent's top-right corner, pivot in the middle.
        child.anchorMin = child.anchorMax = new Vector2(1, 1);
        // The parent's pivot is at its centre, so its top-right corner is at (100, 50) in local
        // space; adding (-10, -5) gives (90, 45).
        child.anchoredPosition = new Vector2(-10, -5);
        Assert.Equal(new Vector3(90, 45, 0), child.localPosition);

        // Stretched across the parent: the size adds to the parent's.
        child.anchorMin = Vector2.Zero;
        // With anchors at opposite corners the anchored area is the whole 200 x 100 parent, so a
        // sizeDelta of -20 leaves 180 x 80. The rect is measured from the centred pivot and so
        // starts at (-90, -40).
        child.sizeDelta = new Vector2(-20, -20);
        Assert.Equal(new Vector2(180, 80), child.rectSize);
        Assert.Equal(new Vector2(-10, -5), child.anchoredPosition);
        Assert.Equal(new Rect(-90, -40, 180, 80), child.rect);
    }

    [Fact]
    public void UI_pieces_keep_their_state_when_cloned()
    {
        using var world = new WorldScope();
        var go = new GameObject("w", typeof(RectTransform), typeof(CanvasGroup), typeof(Text));
        var rt = (RectTransform)go.transform;
        rt.anchorMin = new Vector2(0, 0.25f);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(30, 40);
        var cg = go.GetComponent<CanvasGroup>()!;
        cg.alpha = 0.25f;
        cg.interactable = false;
        var label = go.GetComponent<Text>()!;
        label.text = "Play";
        label.color = Color.red;
        label.raycastTarget = false;

        var clone = Object.Instantiate(go);
        var crt = (RectTransform)clone.transform;
        Assert.Equal((rt.anchorMin, rt.pivot, rt.sizeDelta), (crt.anchorMin, crt.pivot, crt.sizeDelta));
        Assert.Equal(0.25f, clone.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(clone.GetComponent<CanvasGroup>()!.interactable);
        var cl = clone.GetComponent<Text>()!;
        Assert.Equal(("Play", Color.red, false), (cl.text, cl.color, cl.raycastTarget));
    }
}
