/*
 * Fills a pooled layout group from the scene's own children at start, giving two elements per
 * child, and lets Shuffle reorder them to exercise the layout.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The pooled-layout test scene: each child plus a transform-less copy of its size, shuffled on demand.</summary>
public class PooledLayoutTest : Behaviour
{
    public PooledLayoutGroup? _layoutGroup;
    public List<PooledLayoutElement> _layoutElements = new();

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            // Children without a RectTransform have no size to copy and are skipped.
            if (transform.GetChild(i) is not RectTransform child) continue;
            var size = child.rect.size;
            _layoutElements.Add(new PooledLayoutElement
            {
                rectTransform = child, preferredWidth = size.X, minWidth = size.X, preferredHeight = size.Y, minHeight = size.Y,
            });
            // The second element reserves the same space with no object behind it, so three
            // children give six elements.
            _layoutElements.Add(new PooledLayoutElement
            {
                preferredWidth = size.X, minWidth = size.X, preferredHeight = size.Y, minHeight = size.Y,
            });
        }
        if (_layoutGroup == null) return;
        _layoutGroup.childrenElements = _layoutElements;
        _layoutGroup.SetDirty();
    }

    public void Shuffle()
    {
        _layoutElements.Shuffle();
        // Shuffle does not assign the list again, so it relies on the group still using this same
        // list.
        _layoutGroup?.SetDirty();
    }
}
