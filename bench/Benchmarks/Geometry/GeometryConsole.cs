/*
 * Measures the generated towns outside BenchmarkDotNet. Stats builds one seeded town per country
 * and prints vertex counts grouped by materializer, without a window. Frame opens one window and,
 * for each requested size, builds a town, times it through the scene pass, then merges the same
 * chunks into world-space meshes and times those through RawPass, so the ratio shows what the
 * scene adds to the cost of the triangles. RawPass looks its camera up in the town's runtime, so
 * AddCamera has to run before drawing starts.
 */
using Burgmark.Engine.Core;
using Burgmark.Engine.Raylib;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Burgmark.Engine.Rendering.Mesh;

namespace Burgmark.Benchmarks.Geometry;

/// <summary>
/// The geometry's console modes (a GL window does not fit BenchmarkDotNet's child processes):
/// <list type="bullet">
/// <item><c>dotnet run -c Release --project bench/Benchmarks -- geometry-stats</c>: vertices per block by style, headless.</item>
/// <item><c>LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=4 xvfb-run -a -s "-screen 0 1600x1000x24 -noreset" dotnet run -c Release --project bench/Benchmarks -- geometry-frame [--blocks 500,2000] [--frames 120]</c>:
/// frame time of a combined town drawn through the scene against the same triangles pre-merged and drawn directly.</item>
/// </list>
/// </summary>
public static class GeometryConsole
{
    public static int Stats()
    {
        Console.WriteLine("vertices per block by style (seeded towns of 1,500 blocks; a block counts its piece and decorations)");
        Console.WriteLine("country      style          blocks   mean    p95    max   blocks per 65,535-vertex chunk");
        foreach (var country in StyleTable.Countries)
        {
            using var city = new HeadlessSite(country);
            city.Town(1500, 11);
            var byStyle = new Dictionary<string, List<int>>();
            foreach (var block in city.Blocks)
            {
                // The key joins the materializer's type name, less its suffix, with its tag: a
                // FooMaterializer tagged A counts under "Foo A". Blocks without a materializer
                // share one row.
                var m = city.Drawer.MaterializerOf(block);
                var key = m is null ? "(none)" : m.GetType().Name.Replace("Materializer", string.Empty, StringComparison.Ordinal) + " " + m.Tag;
                // Inactive filters count too, and a filter without a mesh adds 0, so a block with
                // no vertices still enters its list and lowers the mean.
                var vertices = block.GO!.GetComponentsInChildren<MeshFilter>(includeInactive: true).Sum(f => f.SharedMesh?.VertexCount ?? 0);
                (byStyle.TryGetValue(key, out var list) ? list : byStyle[key] = new List<int>()).Add(vertices);
            }

            foreach (var (style, list) in byStyle.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // Sorting lets p95 and the maximum be read by index: with 200 entries they sit at
                // 190 and 199. A list is created only when a count goes into it, so it is not
                // empty here. A mean of 650 gives 65535 / 650, printed as 101; Math.Max keeps a
                // mean of 0 from dividing by zero.
                list.Sort();
                var mean = list.Average();
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{country,-12} {style,-14} {list.Count,6} {mean,6:F0} {list[(int)(list.Count * 0.95)],6} {list[^1],6}   {65535 / Math.Max(1, mean),6:F0}"));
            }
        }

        return 0;
    }

    /// <summary>
    /// Returns 1 when no display is available and 0 after a full run. An empty sizes array prints
    /// just the headings; frames must be at least 1, because averaging no samples throws.
    /// </summary>
    public static int Frame(int[] sizes, int frames)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        if (RenderHarness.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return 1;
        }

        const int width = 1280;
        const int height = 720;
        using var window = RenderHarness.Open(width, height, "Burgmark geometry benchmark");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"geometry frame benchmark: {width}x{height}, {frames} frames after 20 warm-up, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}"));
        Console.WriteLine("blocks  chunks  vertices   scene ms  scene p95   raw ms  raw p95   scene/raw");
        SceneRenderPass? scene = null;
        foreach (var n in sizes)
        {
            using var city = new HeadlessSite(StyleTable.MedievaLand, size: n <= 600 ? 64 : 96);
            var placed = city.Town(n, 5);
            AddCamera(city.Size);
            city.Host.Frame();
            // One scene pass serves all sizes. It is added with the first town's runtime, and
            // later rounds hand their own runtime to DrawOnly; adding it each round would pile up
            // passes in the window.
            scene ??= window.Add(new SceneRenderPass(), city.Host.Runtime);
            var chunks = city.Site.houseBuildingList.SelectMany(b => city.Batcher.ChunksOf(b)).ToList();
            var vertices = chunks.Sum(c => c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
            var sceneTimes = Time(window, city.Host.Runtime, frames);

            // The same triangles in world space, merged into the fewest meshes, drawn without the scene.
            var merged = MeshCombiner.CombineChunked(chunks.Select(c => new MeshInstance(c.GetComponent<MeshFilter>()!.SharedMesh!, c.Transform.LocalToWorld)));
            // Declared after the town, so it is disposed first at the end of the round, while the
            // window is still open.
            using var raw = new RawPass(merged);
            raw.Initialize(city.Host.Runtime);
            var rawTimes = TimeRaw(window, city.Host.Runtime, raw, frames);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{placed,6}  {chunks.Count,6}  {vertices,8}   {sceneTimes.Mean,8:F2}  {sceneTimes.P95,9:F2}  {rawTimes.Mean,7:F2}  {rawTimes.P95,7:F2}   {sceneTimes.Mean / rawTimes.Mean,9:F3}"));
        }

        return 0;
    }

    /// <summary>
    /// Draws 20 untimed frames so that first-use costs stay out of the samples, then times each
    /// draw by itself.
    /// </summary>
    private static (double Mean, double P95) Time(RenderHarness window, GameRuntime runtime, int frames)
    {
        for (var i = 0; i < 20; i++)
        {
            window.DrawOnly(runtime);
        }

        var times = new double[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            window.DrawOnly(runtime);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }

        // The order of the samples no longer matters, and p95 needs them ascending: 120 frames
        // give index 114, with five slower samples above it.
        Array.Sort(times);
        return (times.Average(), times[(int)(frames * 0.95)]);
    }

    private static (double Mean, double P95) TimeRaw(RenderHarness window, GameRuntime runtime, RawPass raw, int frames)
    {
        // RawPass is not added to the window, so the frame is opened and closed here. EndDrawing
        // falls inside the timed span, so presenting the frame is part of the raw figure.
        void One()
        {
            RL.BeginDrawing();
            raw.Draw(runtime, new RenderContext(RL.GetRenderWidth(), RL.GetRenderHeight()));
            RL.EndDrawing();
        }

        for (var i = 0; i < 20; i++)
        {
            One();
        }

        var times = new double[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            One();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }

        _ = window;
        Array.Sort(times);
        return (times.Average(), times[(int)(frames * 0.95)]);
    }

    private static void AddCamera(int size)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().FieldOfView = 23.4f;
        camObj.Transform.Rotation = EulerMath.FromEuler(new Vector3(33.18f, -45f, 0f));
        // Steps back from the middle of the site along the view direction, so the camera looks
        // straight at it. The distance is 70 up to size 40 and grows in proportion above that:
        // size 64 gives 112, size 96 gives 168.
        camObj.Transform.Position = new Vector3(size * 0.5f, 1.1f, size * 0.5f) - (camObj.Transform.Forward * 70f * Math.Max(1f, size / 40f));
        camObj.GetComponent<Camera>()!.Far = 1200f;
        new SceneObject("Sun").AddComponent<Light>().SetDirectionToLight(Light.DefaultDirectionToLight);
    }

    /// <summary>Draws a fixed list of world-space meshes with the town's shader: no scene, no grouping, no culling.</summary>
    private sealed class RawPass : IRenderPass, IDisposable
    {
        private readonly List<EngineMesh> _meshes;
        private readonly GpuMeshCache _gpu = new();
        private LitShader? _shader;
        private Raylib_cs.Material _material;

        public RawPass(List<EngineMesh> meshes)
        {
            _meshes = meshes;
        }

        public int Order => 0;

        /// <summary>
        /// Must run once before Draw, with the window open, since loading a shader needs a GL
        /// context.
        /// </summary>
        public void Initialize(GameRuntime runtime)
        {
            _shader = LitShader.Load();
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader.Single;
        }

        public void Draw(GameRuntime runtime, RenderContext context)
        {
            var camera = Camera.MainOf(runtime)!;
            var view = camera.GetMath(context.ScreenSize);
            RL.ClearBackground(new Color(camera.ClearColor.R, camera.ClearColor.G, camera.ClearColor.B, (byte)255));
            // Uses the same sun direction that AddCamera gives the scene's light, with a new
            // Light's default colours, so both timings shade alike. Fog colour channels are
            // divided by 255 to bring them into 0 to 1.
            var sun = Light.DefaultDirectionToLight;
            var light = new Light();
            _shader!.SetFrame(sun, light.Color, light.SkyAmbient, light.GroundAmbient, view.Position, new Vector3(camera.FogColor.R, camera.FogColor.G, camera.FogColor.B) / 255f, new Vector3(camera.FogStart, camera.FogRange, camera.FogMaximum));
            _shader.SetDraw(false, Vector4.One, Vector2.Zero, Vector2.One, LitShader.ModeLit);
            // Flushes what is already batched before the clip planes change. The planes must be
            // set before BeginMode3D, which builds its projection from them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetClipPlanes(view.Near, view.Far);
            RL.BeginMode3D(new Camera3D(view.Position, view.Position + view.Forward, view.Up, view.FieldOfView, CameraProjection.Perspective));
            foreach (var mesh in _meshes)
            {
                if (_gpu.Get(mesh) is { } gpu)
                {
                    // The vertices are already in world space, so the transform is the identity; a
                    // town matrix here would move them twice.
                    RL.DrawMesh(gpu, _material, Matrix4x4.Identity);
                }
            }

            RL.EndMode3D();
            // Clip planes are global state in rlgl, so raylib's default values go back once the
            // pass is done.
            Rlgl.SetClipPlanes(0.01, 1000.0);
        }

        public void Dispose()
        {
            _gpu.Dispose();
            // The shader is still null if Initialize did not run.
            _shader?.Dispose();
        }
    }
}
