using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using Critterfold.Engine.UI;

namespace Critterfold.Bench;

/// <summary>
/// A scroll list of 200 laid-out rows (vertical group, fitter, masked viewport, scrollbar) on the controls
/// canvas: the layout pass with nothing changed, the layout pass after one row's height changed (the
/// list's whole layout is rebuilt), and a whole frame while a finger drags the list.
/// </summary>
[MemoryDiagnoser]
public class UiScrollBench
{
    private HeadlessHost _host = null!;
    private UISystem _ui = null!;
    private LayoutElement _row = null!;
    private ScriptedInput _input = null!;
    private float _height = 64;
    private System.Numerics.Vector2 _from;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        _input = new ScriptedInput();
        Input.source = _input;
        var c = UiTestCanvas.BuildControls(rows: 200);
        _host.Step(5);
        _ui = UISystem.current;
        _row = c.list.content!.GetChild(100).GetComponent<LayoutElement>()!;
        // The finger goes down on the list and stays down; every measured frame moves it.
        var rt = (RectTransform)c.list.transform;
        var centre = rt.TransformPoint(System.Numerics.Vector3.Zero);
        _from = new System.Numerics.Vector2(centre.X, centre.Y - 200);
        _input.MoveMouse(_from);
        _input.MouseDown();
        _host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "layout pass, nothing changed")]
    public void Unchanged() => _ui.LayoutPass();

    [Benchmark(Description = "layout pass, one row changed")]
    public void OneRowChanged()
    {
        _height = _height == 64 ? 80 : 64;
        _row.preferredHeight = _height;
        _ui.LayoutPass();
    }

    [Benchmark(Description = "whole frame, dragging the list")]
    public void DragFrame()
    {
        // Up and down 400 px in 2 px steps.
        _step = (_step + 1) % 400;
        float y = _step < 200 ? _step * 2 : (400 - _step) * 2;
        _input.MoveMouse(_from + new System.Numerics.Vector2(0, y));
        _host.Step();
    }
}
