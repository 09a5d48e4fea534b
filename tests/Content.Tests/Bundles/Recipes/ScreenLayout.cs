using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>Windows laid out on a layer canvas as the canvas root makes them, for tests that measure where things land.</summary>
public static class ScreenLayout
{
    /// <summary>A screen-sized layer canvas: scaled from the reference size, height matched.</summary>
    public static RectTransform Layer()
    {
        var layer = new GameObject("Layer", typeof(RectTransform));
        layer.AddComponent<Canvas>();
        var scaler = layer.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = UI_CanvasRoot.ReferenceResolution;
        scaler.matchWidthOrHeight = 1f;
        return (RectTransform)layer.transform;
    }

    /// <summary>A copy of the template stretched over the layer, as the canvas root attaches a window.</summary>
    public static Transform Attach(GameObject inTemplate, RectTransform inScreen)
    {
        var rt = (RectTransform)Object.Instantiate(inTemplate, inScreen).transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    public static Rect WorldRect(RectTransform inRect)
    {
        var c = new Vector3[4];
        inRect.GetWorldCorners(c);
        return Rect.MinMaxRect(Math.Min(c[0].X, c[2].X), Math.Min(c[0].Y, c[2].Y), Math.Max(c[0].X, c[2].X), Math.Max(c[0].Y, c[2].Y));
    }

    /// <summary>Shown in the window as it opens: every object from the window's root down is active.</summary>
    public static bool Shown(Transform inObject, Transform inRoot)
    {
        for (var t = inObject; t != null && t != inRoot; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }
}
