using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using Critterfold.Engine.UI;

namespace Critterfold.Bench;

/// <summary>
/// A recycling grid of 1,000 items (4 columns of 150-unit cells) in a vertical scroll view 560 units
/// high: one frame while the content moves 23 units (elements cross the kept band now and then and are
/// set up again), against the same frame with the content standing still. The allocated bytes per
/// operation are the allocation per frame of scrolling.
/// </summary>
[MemoryDiagnoser]
public class PooledGridBench
{
    private HeadlessHost _host = null!;
    private ScrollRect _scroll = null!;
    private float _end;
    private float _y;
    private float _step = 23f;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scrollRt = (RectTransform)new GameObject("Scroll", typeof(RectTransform)).transform;
        scrollRt.SetParent(canvas.transform, false);
        scrollRt.sizeDelta = new System.Numerics.Vector2(640, 560);
        var viewport = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).transform;
        viewport.SetParent(scrollRt, false);
        viewport.anchorMin = System.Numerics.Vector2.Zero;
        viewport.anchorMax = System.Numerics.Vector2.One;
        viewport.sizeDelta = System.Numerics.Vector2.Zero;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.gameObject.SetActive(false);
        content.SetParent(viewport, false);
        content.anchorMin = new System.Numerics.Vector2(0f, 1f);
        content.anchorMax = new System.Numerics.Vector2(1f, 1f);
        content.pivot = new System.Numerics.Vector2(0.5f, 1f);
        content.sizeDelta = System.Numerics.Vector2.Zero;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var template = new GameObject("Tile", typeof(RectTransform));
        template.SetActive(false);
        template.AddComponent<Image>();
        var grid = content.gameObject.AddComponent<PooledGridLayoutGroup>();
        grid.cellSize = new System.Numerics.Vector2(150, 150);
        grid.spacing = new System.Numerics.Vector2(10, 10);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.m_ItemCount = 1000;
        grid.m_ViewportOverflow = 320f;
        grid.m_ItemPrefab = template.AddComponent<PooledGridLayoutElement>();
        _scroll = scrollRt.gameObject.AddComponent<ScrollRect>();
        _scroll.content = content;
        _scroll.viewport = viewport;
        _scroll.horizontal = false;
        _scroll.inertia = false;
        _scroll.movementType = ScrollRect.MovementType.Clamped;
        grid.AutoAssignScrollRect();
        content.gameObject.SetActive(true);
        _host.Step(5);
        _end = content.rect.height - viewport.rect.height;
        // Warm the whole range once, so every path has run before measuring.
        for (int i = 0; i < 2000; i++) Scroll();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Scroll()
    {
        _y += _step;
        if (_y > _end || _y < 0f) { _step = -_step; _y += 2 * _step; }
        _scroll.content!.anchoredPosition = new System.Numerics.Vector2(0f, _y);
        _host.Step();
    }

    [Benchmark(Baseline = true, Description = "frame, list standing still")]
    public void Still() => _host.Step();

    [Benchmark(Description = "frame, scrolling 23 units")]
    public void Scrolling() => Scroll();
}
