/*
 * Runs a chosen UI canvas in a real window and prints its average cost per frame. Run reads the
 * options, registers and loads a scene that builds the canvas, then starts the host loop, which
 * calls back into it. When the warm-up ends the callback notes the running counters, and the
 * report divides their growth since then by the measured frames. On the controls canvas Interact
 * also plays a fixed input script, with At giving the pointer positions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;
using Critterfold.Engine.UI;

namespace Critterfold.Bench;

/// <summary>
/// The UI in the real window: the showcase canvas (default) or the stress canvas ("--stress"), with an
/// optional screenshot. Reports the UI pass and the UI's drawing calls per frame, its GL draw calls per
/// frame, the draw list's batches and the bytes allocated per frame.
/// </summary>
public static class UiWindowBench
{
    /// <summary>
    /// Returns 0 after a run and 2 for an unknown option. A --screenshot or --frames without a
    /// value ends there too, because its when test fails. If both canvases are asked for, controls
    /// wins.
    /// </summary>
    public static int Run(string[] args)
    {
        int warmup = 60, frames = 600;
        bool stress = false, controls = false;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--stress": stress = true; break;
                case "--controls": controls = true; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        string data = Directory.CreateTempSubdirectory("critterfold-uibench-").FullName;
        using var host = new DesktopHost(BenchWindow.Options(data));
        UiTestCanvas.Controls? built = null;
        var script = new ScriptedInput();
        SceneManager.RegisterScene("UI bench", () =>
        {
            if (controls) built = UiTestCanvas.BuildControls();
            else if (stress) UiTestCanvas.BuildStress();
            else UiTestCanvas.BuildShowcase();
        });
        SceneManager.LoadScene("UI bench");

        long pass0 = 0, submit0 = 0, alloc0 = 0;
        int calls0 = 0, measured = 0;
        var wall = new Stopwatch();
        host.Run(warmup + frames, screenshot, () =>
        {
            if (built is not null) Interact(built, script, host.framesRun);
            var ui = UISystem.current;
            if (host.framesRun == warmup)
            {
                pass0 = ui.passTicks;
                submit0 = ui.submitTicks;
                calls0 = host.device.uiDrawCalls;
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                wall.Start();
            }
            else if (host.framesRun > warmup) measured++;
        });
        wall.Stop();
        var s = UISystem.current;
        // Covers this thread only; allocations on other threads are not counted.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Max keeps the divisor at 1 or more when no frame was measured. At 10,000,000 ticks a
        // second, 6,000,000 ticks over 600 frames are 600 ms, or 1 ms a frame.
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, measured);
        string F(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(F($"ui window bench: {(controls ? "controls" : stress ? "stress" : "showcase")} canvas, {s.drawList.count} draw commands, {Screen.width}x{Screen.height}, {measured} frames"));
        Console.WriteLine(F($"  frame ms                    {wall.Elapsed.TotalMilliseconds / Math.Max(1, measured):F3}"));
        Console.WriteLine(F($"  UI pass ms                  {ms(s.passTicks - pass0):F3}"));
        Console.WriteLine(F($"  UI drawing calls ms         {ms(s.submitTicks - submit0):F3}"));
        Console.WriteLine(F($"  UI GL draw calls per frame  {(host.device.uiDrawCalls - calls0) / (double)Math.Max(1, measured):F1}"));
        Console.WriteLine(F($"  draw list batches           {s.drawList.batchCount}"));
                // Whole-number division: less than one byte per frame prints as 0.
                Console.WriteLine(F($"  bytes allocated per frame   {alloc / Math.Max(1, measured)}"));
        // The script aims for toggle 2, three quarters along the slider and the text SUN-42, so
        // these values show whether its input arrived.
        if (built is not null)
            Console.WriteLine(F($"  after the script: toggle {Array.FindIndex(built.toggles, t => t.isOn)} on, slider {built.slider.value:F2}, field \"{built.field.text}\", list at {built.list.verticalNormalizedPosition:F3}, field focused {built.field.isFocused}, caret alpha {built.field.caretGraphic?.crossFadeAlpha}, at {built.field.caretGraphic?.rectTransform.position}"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// The fractions u and v count from the rect's lower left corner, and the defaults give its
    /// centre. The world position serves directly as the pointer position.
    /// </summary>
    private static Vector2 At(Component c, float u = 0.5f, float v = 0.5f)
    {
        var rt = (RectTransform)c.transform;
        var r = rt.rect;
        var p = rt.TransformPoint(new Vector3(r.xMin + r.width * u, r.yMin + r.height * v, 0));
        return new Vector2(p.X, p.Y);
    }

    // Scripted input through the window's own loop: a toggle, the slider, a list swipe, typing, then a hover.
    private static void Interact(UiTestCanvas.Controls c, ScriptedInput input, int frame)
    {
        // Each step matches one frame number. The first installs the source that the later steps
        // act through, and the field is clicked 12 frames before the typing so that it has focus.
        // With 60 warm-up frames, the steps from 100 on fall in the measured part.
        switch (frame)
        {
            case 10: Input.source = input; input.Click(At(c.toggles[2])); break;
            case 14: input.Click(At(c.slider, 0.75f)); break;
            case 18: input.Drag(At(c.list, 0.5f, 0.3f), At(c.list, 0.5f, 0.3f) + new Vector2(0, 500), 20); break;
            case 100: input.Click(At(c.field)); break;
            case 112: input.Type("SUN-42"); break;
            case 114: input.MoveMouse(At(c.play)); break;
        }
    }
}
