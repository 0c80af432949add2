/*
 * Compares three ways of drawing the same grid of boxes. For each size and mode, Run builds the
 * boxes under one root, draws warm-up frames, times the rest, and destroys the root before the
 * next mode, so the modes do not share the screen. One scene pass serves the whole run, and its
 * instancing threshold is what tells Separate from Instanced, as Build makes the same objects for
 * both. The mean times are kept by size and mode until the end, when they are printed as ratios to
 * Separate.
 */
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Benchmarks.Rendering;

/// <summary>
/// Frame times for drawing many boxes three ways: one draw per box, the boxes combined into few meshes, and one
/// instanced draw. A GL window does not fit BenchmarkDotNet, so this is a console mode:
/// <c>dotnet run -c Release --project bench/Benchmarks -- render [--sizes 2000,8000] [--frames 120] [--size 1280x720]</c>,
/// under a virtual X screen with a fixed llvmpipe thread count (LP_NUM_THREADS) so runs compare.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// Run goes through these in declared order and prints the names in its table.
    /// </summary>
    private enum Mode
    {
        Separate,
        Combined,
        Instanced,
    }

    /// <summary>
    /// Returns 1 when no display is available, otherwise 0. frames must be at least 1, because the
    /// mean and the percentiles need a sample.
    /// </summary>
    public static int Run(int[] sizes, int frames, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var warmup = 20;
        if (RenderHarness.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return 1;
        }

        using var host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(width, height) });
        using var window = RenderHarness.Open(width, height, "Burgmark render benchmark");
        var scene = window.Add(new SceneRenderPass(), host.Runtime);
        AddCamera();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"render benchmark: {width}x{height}, {frames} frames after {warmup} warm-up, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}"));
        Console.WriteLine("boxes  mode       mean ms  median ms  p95 ms  draws  instanced");
        var results = new Dictionary<(int, Mode), double>();
        foreach (var n in sizes)
        {
            foreach (var mode in Enum.GetValues<Mode>())
            {
                var root = Build(n, mode);
                // With int.MaxValue no realistic group of equal boxes reaches the threshold, so
                // they stay separate draws; 2 lets any pair be instanced.
                scene.InstancingThreshold = mode == Mode.Instanced ? 2 : int.MaxValue;
                host.Frame();
                for (var f = 0; f < warmup; f++)
                {
                    window.DrawOnly(host.Runtime);
                }

                var times = new double[frames];
                var sw = new Stopwatch();
                for (var f = 0; f < frames; f++)
                {
                    sw.Restart();
                    window.DrawOnly(host.Runtime);
                    times[f] = sw.Elapsed.TotalMilliseconds;
                }

                // Sorted so that the median and p95 can be read by index: 120 frames give 60 and
                // 114. With an even count the median is the upper of the two middle samples.
                Array.Sort(times);
                var mean = times.Average();
                results[(n, mode)] = mean;
                // Read before the root is destroyed and another frame runs, so the counts belong
                // to the last timed draw of this mode.
                var stats = scene.LastFrame;
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{n,5}  {mode,-9}  {mean,7:F2}  {times[frames / 2],9:F2}  {times[(int)(frames * 0.95)],6:F2}  {stats.DrawCalls,5}  {stats.InstancedCalls,9}"));
                SceneObject.Destroy(root);
                host.Frame();
            }
        }

        Console.WriteLine("ratios of mean frame time against separate draws (lower is faster):");
        foreach (var n in sizes)
        {
            // The loop above stored a mean for each mode of each size, so these lookups succeed. A
            // ratio of 0.250 means a quarter of the time of separate draws.
            var baseline = results[(n, Mode.Separate)];
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{n,5}  combined {results[(n, Mode.Combined)] / baseline:F3}  instanced {results[(n, Mode.Instanced)] / baseline:F3}"));
        }

        return 0;
    }

    private static void AddCamera()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().FieldOfView = 23.4f;
        camObj.Transform.Rotation = EulerMath.FromEuler(new Vector3(33.18f, -45f, 0f));
        // Looks at a point just above the origin from 70 units away; Build lays its grid around
        // the origin.
        camObj.Transform.Position = new Vector3(0, 1.1f, 0) - (camObj.Transform.Forward * 70f);
        new SceneObject("Sun").AddComponent<Light>().SetDirectionToLight(Light.DefaultDirectionToLight);
    }

    /// <summary>N boxes in a square that fits the view, under one root.</summary>
    private static SceneObject Build(int n, Mode mode)
    {
        var root = new SceneObject("Boxes " + mode);
        // The grid keeps a width of 24 whatever n is, so more boxes means smaller ones, not a
        // wider view. For n = 2000 the side is 45 and the spacing about 0.533.
        var side = (int)Math.Ceiling(Math.Sqrt(n));
        var spacing = 24f / side;
        var b = new MeshBuilder();
        // A box is 0.6 of the spacing wide, which leaves a gap of 0.4 between neighbours.
        MeshKit.Box(b, new Vector3(-0.3f, 0, -0.3f) * spacing, new Vector3(0.3f, 0.6f, 0.3f) * spacing, TownPalette.Plaster);
        var box = b.ToMesh("box");
        // The remainder picks the column and the integer quotient the row. With side 45, box 0
        // lands at x = z = -12, and box 46 is one step further along both axes.
        var places = Enumerable.Range(0, n)
            .Select(i => new Vector3(((i % side) - (side / 2f)) * spacing, 0.4f, ((i / side) - (side / 2f)) * spacing))
            .ToList();
        if (mode == Mode.Combined)
        {
            // Each position is baked into the vertices, so the chunk objects stay at the root's
            // origin.
            foreach (var chunk in MeshCombiner.CombineChunked(places.Select(p => new MeshInstance(box, Matrix4x4.CreateTranslation(p)))))
            {
                var o = new SceneObject("CombinedChunk", root.Transform);
                o.AddComponent<MeshFilter>().SetOwnedMesh(chunk);
                o.AddComponent<MeshRenderer>();
            }

            return root;
        }

        foreach (var p in places)
        {
            var o = new SceneObject("Box", root.Transform);
            o.Transform.LocalPosition = p;
            // All the boxes refer to one mesh, which is what lets the scene pass group them when
            // instancing is on.
            o.AddComponent<MeshFilter>().SharedMesh = box;
            o.AddComponent<MeshRenderer>();
        }

        return root;
    }
}
