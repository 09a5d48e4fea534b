using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;
using Object = Critterfold.Engine.Object;

namespace Critterfold.Bench;

/// <summary>
/// Frames per second of the main-menu level (the test track, made through the content source) scaled
/// to 500 mesh renderers and 200 more text labels at
/// 1280x720, uncapped, plus where the frame time goes: engine work outside the drawing calls, the
/// drawing calls themselves (GL submission, text), and the buffer swap.
/// </summary>
public static class WindowBench
{
    public static int Run(string[] args)
    {
        int renderers = 500, labels = 200, warmup = 60, frames = 600;
        string? screenshot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--screenshot") { screenshot = args[i + 1]; continue; }
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--renderers": renderers = v; break;
                case "--labels": labels = v; break;
                case "--frames": frames = v; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        string data = Directory.CreateTempSubdirectory("critterfold-bench-").FullName;
        using var host = new DesktopHost(BenchWindow.Options(data));
        ContentSource.current.RegisterLevel(CoreLevelManager.LevelBundleRoot + BuiltInScenes.MainMenuBundleID);
        SceneManager.sceneLoaded += (_, _) =>
        {
            for (int i = 0; i < labels; i++)
            {
                var l = SceneCaption.Create("Sun " + i, 0.1f + (i / 20) * 0.06f);
                l.size = 18f;
                l.outline = null;
                l.centre = new Vector2((i % 20 + 0.5f) / 20f, l.centre.Y);
            }
            int have = Object.FindObjectsOfType<MeshRenderer>().Length;
            // More of what the track holds, in its proportions: suns, barriers, tree trunks and crowns.
            var spin = new GameObject("Bench props").AddComponent<SpinAll>();
            var kinds = new (Mesh mesh, Material mat, Vector3 scale, float y)[]
            {
                (Primitives.Get(PrimitiveType.Sphere), new Material(Shader.toon) { color = RunSceneBuilder.Sun }, new Vector3(0.6f), 1.2f),
                (Primitives.Get(PrimitiveType.Cube), new Material(Shader.toon) { color = RunSceneBuilder.Obstacle }, new Vector3(1.5f, 1f, 0.8f), 0.5f),
                (Primitives.Get(PrimitiveType.Cylinder), new Material(Shader.toon) { color = RunSceneBuilder.Trunk }, new Vector3(0.5f, 1f, 0.5f), 1f),
                (Primitives.Get(PrimitiveType.Sphere), new Material(Shader.toon) { color = RunSceneBuilder.Leaves }, new Vector3(1.6f), 2.8f),
            };
            for (int i = have; i < renderers; i++)
            {
                int k = i - have;
                var (mesh, mat, scale, y) = kinds[k % kinds.Length];
                var go = new GameObject("Prop " + i);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = mat;
                float x = (k / 4 % 7 - 3) * RunSceneBuilder.LaneWidth * 1.4f;
                go.transform.position = new Vector3(x, y, 6f + (k / 28) * 5f);
                go.transform.localScale = scale;
                spin.items.Add(go.transform);
            }
        };
        SceneManager.LoadScene(BuiltInScenes.MainMenu);

        long engine = 0, present = 0, device0 = 0, alloc0 = 0;
        int measured = 0, uploads0 = 0, gc0 = 0;
        var wall = new Stopwatch();
        host.Run(warmup + frames, screenshot, () =>
        {
            if (host.framesRun == warmup)
            {
                device0 = host.device.deviceTicks;
                uploads0 = host.device.uploads;
                gc0 = GC.CollectionCount(0);
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                wall.Start();
            }
            else if (host.framesRun > warmup)
            {
                engine += host.lastFrameTicks;
                present += host.lastPresentTicks;
                measured++;
            }
        });
        wall.Stop();
        long device = host.device.deviceTicks - device0;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int meshRenderers = Object.FindObjectsOfType<MeshRenderer>().Length;

        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, measured);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window bench: {meshRenderers} mesh renderers, {labels} text labels, {Screen.width}x{Screen.height}, {measured} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  fps                         {measured / wall.Elapsed.TotalSeconds:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame ms                    {wall.Elapsed.TotalMilliseconds / Math.Max(1, measured):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine ms (outside drawing) {ms(engine - device):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  drawing calls ms            {ms(device):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  swap ms                     {ms(present):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  draws per frame             {RenderPipeline.lastDrawCount}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  GPU uploads while measuring {host.device.uploads - uploads0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bytes allocated per frame   {alloc / Math.Max(1, measured)} (gen0 collections {GC.CollectionCount(0) - gc0})"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    private sealed class SpinAll : Behaviour
    {
        public readonly List<Transform> items = new();
        protected override void Update()
        {
            float a = 90f * Time.deltaTime;
            foreach (var t in items) t.Rotate(0f, a, 0f);
        }
    }
}
