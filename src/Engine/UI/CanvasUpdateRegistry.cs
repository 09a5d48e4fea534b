namespace Critterfold.Engine.UI;

/// <summary>The stages of the UI pass after LateUpdate: three layout stages, then graphic rebuilds.</summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3 }

/// <summary>Queues elements for the current host's UI pass (see <see cref="UISystem"/>).</summary>
public static class CanvasUpdateRegistry
{
    /// <summary>Queues a layout rebuild (stages Prelayout, Layout and PostLayout, parents before children); false when already queued.</summary>
    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => UISystem.current.QueueLayout(element);

    /// <summary>Queues a graphic rebuild (stage PreRender, after every layout); false when already queued.</summary>
    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => UISystem.current.QueueGraphic(element);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element) => UISystem.current.Unqueue(element);

    public static bool IsRebuildingLayout() => UISystem.current.isRebuildingLayout;

    public static bool IsRebuildingGraphics() => UISystem.current.isRebuildingGraphics;
}
