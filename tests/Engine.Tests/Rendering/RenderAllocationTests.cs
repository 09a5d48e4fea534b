/*
 * Measures the managed memory that rendering takes once warm, and expects none. Both tests build a
 * scene, render five frames so that buffers and caches can settle, and then measure against a
 * CountingDevice, whose draw count proves that the work was really done. The first measures
 * repeated identical frames, the second a single frame with far more visible objects than before.
 * The named collection keeps these tests from running in parallel with others in it.
 */
namespace Critterfold.Tests;

[Collection("Allocation measurements")]
public class RenderAllocationTests : HostTest
{
    private sealed class Label : IScreenOverlay
    {
        public int overlayOrder => 0;
        public void OnScreenDraw()
        {
            ScreenGraphics.PushScissor(new Rect(0, 0, 100, 100));
            ScreenGraphics.DrawText("steady", new Vector2(10, 90), 20, Color.white);
            ScreenGraphics.PopScissor();
        }
    }

    [Fact]
    public void A_steady_frame_of_input_culling_sorting_and_overlays_allocates_nothing()
    {
        var device = new CountingDevice();
        var label = new Label();
        var input = new ScriptedInput();
        Input.source = input;
        ScreenGraphics.AddOverlay(label);
        try
        {
            new GameObject("cam").AddComponent<Camera>();
            new GameObject("light").AddComponent<Light>();
            var mat = new Material(Shader.toon);
            var glass = new Material(Shader.Find("Unlit Transparent"));
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("r" + i);
                go.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Sphere);
                // One sphere in four is transparent, 50 against 150, so opaque and blended draws
                // both have to be sorted.
                go.AddComponent<MeshRenderer>().sharedMaterial = i % 4 == 0 ? glass : mat;
                go.transform.position = new Vector3(i % 10 - 5, 0, 5 + i * 0.5f);
            }
            input.Hold(KeyCode.Space);
            for (int i = 0; i < 5; i++) { Input.Update(1f / 60f); RenderPipeline.Render(device); }

            int windows = 0;
            // The delegate may run more than once, so windows counts the runs; after one run the
            // device must have seen (5 + 100) * 200 = 21,000 draws.
            long allocated = SteadyState.FewestBytes(() =>
            {
                windows++;
                for (int i = 0; i < 100; i++) { Input.Update(1f / 60f); RenderPipeline.Render(device); }
            });

            Assert.Equal(0, allocated);
            Assert.Equal((5 + 100 * windows) * 200, device.draws);
        }
        finally
        {
            // Overlays are registered statically, so this one is removed even when an assertion
            // fails.
            ScreenGraphics.RemoveOverlay(label);
        }
    }

    // The draw list is made with room for the busiest stretch a run shows: a frame that first sees many more things
    // than the frames before it must not grow it.
    [Fact]
    public void A_frame_that_first_meets_ten_times_the_draws_of_the_ones_before_allocates_nothing()
    {
        var device = new CountingDevice();
        new GameObject("cam").AddComponent<Camera>();
        var mat = new Material(Shader.toon);
        var all = new List<GameObject>();
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("r" + i);
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Cube);
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            // Integer division lays out a block of 20 by 10 by 10 cubes: z runs from 5 to 14, and
            // the 200 active at first fill the nearest layer.
            go.transform.position = new Vector3(i % 20 - 10, i / 20 % 10 - 5, 5 + i / 200);
            go.SetActive(i < 200);
            all.Add(go);
        }
        for (int i = 0; i < 5; i++) RenderPipeline.Render(device);
        foreach (var go in all) go.SetActive(true);
        int before = device.draws;

        // Growth would show in the first large frame, so exactly one frame is measured; the
        // minimum over several would hide it.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        RenderPipeline.Render(device);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(device.draws - before > 1100, device.draws - before + " drawn");
        Assert.Equal(0, bytes);
    }
}
