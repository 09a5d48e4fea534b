namespace Critterfold;

/// <summary>The sizes of a list item per axis, read the way the layout reads a layout element.</summary>
public static class PooledLayoutUtility
{
    public static float GetMinSize(PooledLayoutElement e, int axis) => Math.Max(0f, axis == 0 ? e.minWidth : e.minHeight);

    public static float GetPreferredSize(PooledLayoutElement e, int axis) =>
        Math.Max(GetMinSize(e, axis), axis == 0 ? e.preferredWidth : e.preferredHeight);

    public static float GetFlexibleSize(PooledLayoutElement e, int axis) => Math.Max(0f, axis == 0 ? e.flexibleWidth : e.flexibleHeight);
}
