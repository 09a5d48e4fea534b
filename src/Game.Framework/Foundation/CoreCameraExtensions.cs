namespace Critterfold;

/// <summary>A camera's layer culling mask, bit n for layer n. The name forms act on that layer's bit; a name the engine does not know acts on layer 31.</summary>
public static class CoreCameraExtensions
{
    private static int MaskOf(string layer) => 1 << (LayerMask.NameToLayer(layer) & 31);

    public static void LayerCullingShow(this Camera cam, int layerMask) => cam.cullingMask |= layerMask;
    public static void LayerCullingShow(this Camera cam, string layer) => LayerCullingShow(cam, MaskOf(layer));

    public static void LayerCullingHide(this Camera cam, int layerMask) => cam.cullingMask &= ~layerMask;
    public static void LayerCullingHide(this Camera cam, string layer) => LayerCullingHide(cam, MaskOf(layer));

    public static void LayerCullingToggle(this Camera cam, int layerMask) => cam.cullingMask ^= layerMask;
    public static void LayerCullingToggle(this Camera cam, string layer) => LayerCullingToggle(cam, MaskOf(layer));

    /// <summary>True when the overlap, read as a signed number, is above 0: an overlap in bit 31 alone does not count.</summary>
    public static bool LayerCullingIncludes(this Camera cam, int layerMask) => (cam.cullingMask & layerMask) > 0;
    public static bool LayerCullingIncludes(this Camera cam, string layer) => LayerCullingIncludes(cam, MaskOf(layer));

    /// <summary>Shows the layers when <paramref name="isOn"/> and they are not shown, hides them when not and they are; otherwise nothing.</summary>
    public static void LayerCullingToggle(this Camera cam, int layerMask, bool isOn)
    {
        bool included = LayerCullingIncludes(cam, layerMask);
        if (isOn && !included) LayerCullingShow(cam, layerMask);
        else if (!isOn && included) LayerCullingHide(cam, layerMask);
    }

    public static void LayerCullingToggle(this Camera cam, string layer, bool isOn) => LayerCullingToggle(cam, MaskOf(layer), isOn);
}
