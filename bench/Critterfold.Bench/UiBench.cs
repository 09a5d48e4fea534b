using Object = Critterfold.Engine.Object;
using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using Critterfold.Engine.UI;

namespace Critterfold.Bench;

/// <summary>
/// The UI pass (scale, layout queue, rebuilds, draw list) on a canvas of 300 images and 100 rich-text
/// labels: a steady frame, a frame where every label's text changed, and a frame where every image's
/// colour changed (no rebuild needed). The goal for a steady frame is under 1 ms and 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private UISystem _ui = null!;
    private RichTextLabel[] _labels = null!;
    private Image[] _images = null!;
    private string[] _texts = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost();
        UiTestCanvas.BuildStress();
        _host.Step(5);
        _ui = UISystem.current;
        _labels = Object.FindObjectsOfType<RichTextLabel>();
        _images = Object.FindObjectsOfType<Image>();
        _texts = new string[_labels.Length * 2];
        for (int i = 0; i < _texts.Length; i++) _texts[i] = "<b>Score</b> <color=#FF7A45>" + i + "</color> Привет";
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "steady UI pass")]
    public int Steady()
    {
        _ui.LayoutPass();
        _ui.BuildDrawList();
        return _ui.drawList.count;
    }

    [Benchmark(Description = "UI pass, 300 colours changed")]
    public int Colours()
    {
        _flip ^= 1;
        var c = _flip == 0 ? Color.white : Color.red;
        foreach (var img in _images) img.color = c;
        _ui.LayoutPass();
        _ui.BuildDrawList();
        return _ui.drawList.count;
    }

    [Benchmark(Description = "UI pass, 100 texts changed")]
    public int Texts()
    {
        _flip ^= 1;
        for (int i = 0; i < _labels.Length; i++) _labels[i].text = _texts[i * 2 + _flip];
        _ui.LayoutPass();
        _ui.BuildDrawList();
        return _ui.drawList.count;
    }
}
