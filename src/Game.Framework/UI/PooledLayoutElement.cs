using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// One item of a recycling list: its layout sizes, and where the list put it. Only an item that has a
/// rectangle at the moment is moved on screen; the others are laid out as numbers.
/// </summary>
[Serializable]
public class PooledLayoutElement
{
    public const float Unset = -1f;

    public RectTransform? rectTransform;
    public bool ignoreLayout;
    public float minWidth, minHeight, preferredWidth, preferredHeight;
    public float flexibleWidth = Unset, flexibleHeight = Unset;
    public int layoutPriority = 1;
    public Vector2 actualSize, actualPos;
}
