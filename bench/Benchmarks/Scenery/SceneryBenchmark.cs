using Burgmark.Benchmarks.Construction;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Citizens;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Benchmarks.Scenery;

/// <summary>
/// Frame time of a city of 200 buildings with their road rings, street trees and 200 walkers, drawn with the road tiles,
/// trees and walkers instanced and then each drawn on its own, in one run; the result is the ratio of the two. Each
/// frame runs the game (the walkers move) and draws it. A GL window does not fit BenchmarkDotNet, so this is a console
/// mode, run under a virtual X screen with a fixed llvmpipe thread count so runs compare:
/// <c>LP_NUM_THREADS=4 xvfb-run -a -s "-screen 0 1600x1000x24 -noreset" dotnet run -c Release --project bench/Benchmarks -- scenery [--frames 300] [--size 1280x720]</c>.
/// </summary>
public static class SceneryBenchmark
{
    public const int Buildings = 200;
    public const int Walkers = 200;

    public static int Run(int frames, int width, int height)
    {
        var warmup = 30;
        if (RenderHarness.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return 1;
        }

        using var bench = new ConstructionBench();
        var runtime = bench.Host.Runtime;
        runtime.MakeCurrent();
        SceneryInstaller.RegisterTemplates(runtime, null);
        var roads = new SceneObject("Roads").AddComponent<RoadController>();
        roads.RoadsUpdateEnabled = () => true;
        var network = roads.Attach(bench.Site);
        var traffic = new SceneObject("Traffic").AddComponent<TrafficController>();
        traffic.settings = new SettingsData { ArePeopleAllowed = true };
        traffic.Network = network;
        var town = BuildTown(bench.Site, runtime);
        traffic.spawnPeople();
        for (var i = traffic.People.Count; i < Walkers; i++)
        {
            traffic.SpawnMan();
        }

        AddCamera(town);
        using var window = RenderHarness.Open(width, height, "Burgmark scenery benchmark");
        var pass = window.Add(new SceneRenderPass(), runtime);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"scenery benchmark: {width}x{height}, {frames} frames after {warmup} warm-up, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"city: {bench.Site.houseBuildingList.Count} buildings, {network.PresentRoads().Count()} road tiles, {network.PresentRoads().Count(r => r.treeGO is not null)} street trees, {traffic.People.Count} walkers"));
        Console.WriteLine("mode        mean ms  median ms  p95 ms  game ms  draw ms  draws  instanced  instances");
        var means = new Dictionary<string, double>();
        foreach (var (mode, threshold) in new[] { ("instanced", 8), ("separate", int.MaxValue) })
        {
            pass.InstancingThreshold = threshold;
            for (var f = 0; f < warmup; f++)
            {
                window.Frame(runtime);
            }

            var times = new double[frames];
            double game = 0, draw = 0;
            var sw = new Stopwatch();
            for (var f = 0; f < frames; f++)
            {
                sw.Restart();
                runtime.Frame(1f / 60f);
                var ran = sw.Elapsed.TotalMilliseconds;
                window.DrawOnly(runtime);
                times[f] = sw.Elapsed.TotalMilliseconds;
                game += ran;
                draw += times[f] - ran;
            }

            Array.Sort(times);
            var mean = times.Average();
            means[mode] = mean;
            var stats = pass.LastFrame;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{mode,-10}  {mean,7:F2}  {times[frames / 2],9:F2}  {times[(int)(frames * 0.95)],6:F2}  {game / frames,7:F2}  {draw / frames,7:F2}  {stats.DrawCalls,5}  {stats.InstancedCalls,9}  {stats.Instances,9}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio of mean frame time, separate / instanced: {means["separate"] / means["instanced"]:F2}"));
        return 0;
    }

    /// <summary>
    /// 200 buildings of one to three blocks, some two floors high, on a lattice five cells apart, so their rings meet as
    /// streets two cells wide with a tree in every square; each building drawn as one combined mesh, as the game shows a
    /// placed building. A grass sheet lies under it all.
    /// </summary>
    private static Vector3 BuildTown(ConstructionSite site, Engine.Core.GameRuntime runtime)
    {
        var material = SceneryKit.SharedMaterial(runtime);
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(-0.5f, -0.6f, -0.5f), new Vector3(0.5f, 0.4f, 0.5f), TownPalette.Plaster, BoxFaces.AllButBottom);
        RoofKit.PyramidRoof(b, new RoofSpec(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), 0.4f, 0.45f, 0.08f, 0.04f, TownPalette.RedTile, TownPalette.RedTileEdge));
        var block = b.ToMesh("house block");
        const int Spacing = 5;
        const int Across = 15;
        var origin = new Vector3Int(10, 1, 10);
        for (var i = 0; i < Buildings; i++)
        {
            var x = origin.x + ((i % Across) * Spacing);
            var z = origin.z + ((i / Across) * Spacing);
            var cells = new List<Vector3Int> { new(x, 1, z) };
            if (i % 3 != 0)
            {
                cells.Add(new Vector3Int(x + 1, 1, z));
            }

            if (i % 4 == 0)
            {
                cells.Add(new Vector3Int(x, 2, z));
            }

            var parts = new List<MeshInstance>();
            foreach (var cell in cells)
            {
                ((Block)site.CreateCell(StructureTypes.Building, cell)!).OnBuildSuccess();
                parts.Add(new MeshInstance(block, Matrix4x4.CreateTranslation(cell.x, cell.y, cell.z)));
            }

            var building = new SceneObject("Building");
            building.AddComponent<MeshFilter>().SetOwnedMesh(MeshCombiner.Combine(parts));
            building.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        var size = new Vector2((Across * Spacing) + 10, ((Buildings / Across) + 1) * Spacing + 10);
        var ground = new MeshBuilder();
        MeshKit.Quad(ground, new Vector3(origin.x - 6, 0.4f, origin.z - 6), new Vector3(origin.x - 6 + size.X, 0.4f, origin.z - 6), new Vector3(origin.x - 6 + size.X, 0.4f, origin.z - 6 + size.Y), new Vector3(origin.x - 6, 0.4f, origin.z - 6 + size.Y), TownPalette.Grass, Vector3.UnitY);
        var sheet = new SceneObject("Ground");
        sheet.AddComponent<MeshFilter>().SetOwnedMesh(ground.ToMesh("ground"));
        sheet.AddComponent<MeshRenderer>().SharedMaterial = material;
        return new Vector3(origin.x - 6 + (size.X / 2f), 1.1f, origin.z - 6 + (size.Y / 2f));
    }

    /// <summary>The game's view of the city at its widest, far enough back to take in the whole town.</summary>
    private static void AddCamera(Vector3 centre)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 23.4f;
        camera.FogStart = 146f;
        camObj.Transform.Rotation = EulerMath.FromEuler(new Vector3(33.18f, -45f, 0f));
        camObj.Transform.Position = centre - (camObj.Transform.Forward * 150f);
        camera.Near = 150f / 7f;
        camera.Far = 150f * 8f;
        new SceneObject("Sun").AddComponent<Light>().SetDirectionToLight(Light.DefaultDirectionToLight);
    }
}
