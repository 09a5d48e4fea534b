/*
 * Answers size questions about a RectTransform by scanning the components on its game object. The
 * axis and size getters choose a selector, then end in the GetLayoutProperty overload that does
 * the scan and reports which element supplied the value. Nothing is cached between calls, so a
 * result reflects the components as they are now.
 */
namespace Critterfold.Engine.UI;

/// <summary>Reads an object's layout sizes: of its enabled layout elements, the highest priority with an opinion (zero or more) wins, and the largest value among equals.</summary>
public static class LayoutUtility
{
    private static readonly Func<ILayoutElement, float> MinW = static e => e.minWidth;
    private static readonly Func<ILayoutElement, float> MinH = static e => e.minHeight;
    private static readonly Func<ILayoutElement, float> PrefW = static e => e.preferredWidth;
    private static readonly Func<ILayoutElement, float> PrefH = static e => e.preferredHeight;
    private static readonly Func<ILayoutElement, float> FlexW = static e => e.flexibleWidth;
    private static readonly Func<ILayoutElement, float> FlexH = static e => e.flexibleHeight;

    /// <summary>
    /// Axis 0 is width; other values read the height.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, MinW, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, MinH, 0f);
    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetLayoutProperty(rect, MinW, 0f), GetLayoutProperty(rect, PrefW, 0f));
    /// <summary>
    /// Minimum and preferred are resolved in separate scans and may come from different elements: a
    /// minimum of 40 and a preferred of 25 give 40.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetLayoutProperty(rect, MinH, 0f), GetLayoutProperty(rect, PrefH, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, FlexW, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, FlexH, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        // A null rect gives 0, whatever defaultValue is.
        if (rect is null) return 0f;
        float value = defaultValue;
        // Starting this low lets an element of ordinary priority replace defaultValue, even with a
        // smaller number.
        int best = int.MinValue;
        var components = rect._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i]._destroyed) continue;
            if (components[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < best) continue;
            float v = property(e);
            // Skipped before best is raised, so an element without an opinion cannot hide lower
            // ones: 30 and 50 at priority 1 with -1 at priority 2 give 50.
            if (v < 0f || float.IsNaN(v)) continue;
            if (priority > best) { value = v; best = priority; source = e; }
            else if (v > value) { value = v; source = e; }
        }
        return value;
    }
}
