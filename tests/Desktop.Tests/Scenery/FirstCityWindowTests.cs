using System.Numerics;
using Burgmark.Desktop.Tests.Rendering;
using Burgmark.Engine.Hosting;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.Scenes;
using Burgmark.Game.City.Cameras;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Desktop.Tests.Scenery;

/// <summary>
/// The start city as a new player first sees it, in the launched game scene: the default view before anything is built,
/// then after five houses, a market and a bakery, then at the closest zoom, then after a half turn of the camera.
/// BURGMARK_SCREENSHOTS keeps the pictures for a look beside the reference renders.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstCityWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Five houses of one and two floors round the first streets (cells x, floor, z).</summary>
    private static readonly (int X, int Y, int Z)[][] Houses =
    {
        new[] { (9, 1, 5), (10, 1, 5), (9, 2, 5) },
        new[] { (14, 1, 5), (14, 1, 6) },
        new[] { (9, 1, 9) },
        new[] { (14, 1, 9), (15, 1, 9), (14, 2, 9) },
        new[] { (12, 1, 3) },
    };

    private static readonly (int X, int Y, int Z)[] Market = { (11, 1, 7), (12, 1, 7) };

    private static readonly (int X, int Y, int Z)[] Bakery = { (16, 1, 6) };

    [WindowFact]
    public void The_start_city_before_and_after_the_first_buildings_close_up_and_from_the_far_side()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(Width, Height) });
        host.Runtime.MakeCurrent();
        SceneryParts? parts = null;
        IngameScene.Register(host.Runtime, new IngameOptions { Configure = s => parts = s.Scenery, RunTutorial = false });
        host.Runtime.Scenes.Load(IngameScene.Name);
        host.Frame();
        var scene = IngameScene.Current(host.Runtime)!;
        using var window = RenderHarness.Open(Width, Height, "Burgmark first city");
        window.Add(new SceneRenderPass(), host.Runtime);
        var camera = scene.Camera.MainCamera!;
        var pivot = scene.Camera.Transform.Find("Pivot")!;

        // The view the city opens with: the rig over the city's camera position, untwisted, at the reference zoom.
        var fieldOfView = camera.FieldOfView;
        var before = Shot(window, host, "first-city-before.png");

        var built = Build(scene, parts!);
        Assert.Equal(5, built.Houses);
        Assert.Equal(1, built.Markets);
        Assert.Equal(1, built.Bakeries);
        for (var i = 0; i < 120; i++)
        {
            host.Frame();
        }

        var after = Shot(window, host, "first-city-after.png");
        var view = camera.GetMath(new Vector2(Width, Height));

        // Every house shows where there was bare ground.
        foreach (var house in Houses)
        {
            var (x, y, z) = house[^1];
            var top = view.WorldToScreen(new Vector3(x, y + 0.6f, z));
            Assert.True(Vector3.Distance(before.MeanAround(top), after.MeanAround(top)) > 40f, $"the house at ({x}, {y}, {z}) does not show");
        }

        // Warm lit panes are scattered over the town, and no wall of it reads black.
        Assert.True(after.WarmGlass() > 12, $"{after.WarmGlass()} warm window pixels in the default view");
        var town = TownBox(view);
        Assert.True(after.DarkShare(town) < 0.03f, $"{after.DarkShare(town):P1} of the town is near black in the default view");

        // The closest zoom: timbering, shutters and glass large enough to read.
        camera.FieldOfView = CameraController.MinZoom;
        var close = Shot(window, host, "first-city-close.png");
        Assert.True(close.WarmGlass() > 60, $"{close.WarmGlass()} warm window pixels at the closest zoom");
        Assert.True(close.DistinctColours() > 600, $"{close.DistinctColours()} colours at the closest zoom");

        // Half way round: the sun turns with the camera, so the faces turned to the viewer keep their light.
        camera.FieldOfView = fieldOfView;
        pivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * pivot.LocalRotation;
        var orbit = Shot(window, host, "first-city-orbit.png");
        var turned = TownBox(camera.GetMath(new Vector2(Width, Height)));
        Assert.True(orbit.DarkShare(turned) < 0.03f, $"{orbit.DarkShare(turned):P1} of the town is near black after the half turn");
        var lit = after.MeanLuminance(town);
        var litTurned = orbit.MeanLuminance(turned);
        Assert.True(MathF.Abs(lit - litTurned) < lit * 0.15f, $"the town's mean light is {lit:F0} in the default view and {litTurned:F0} from the far side");
    }

    /// <summary>The screen box round the built cells.</summary>
    private static (Vector2 Min, Vector2 Max) TownBox(Engine.Rendering.CameraMath view)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (x, y, z) in Houses.SelectMany(h => h).Concat(Market).Concat(Bakery))
        {
            foreach (var dy in new[] { -0.6f, 1.2f })
            {
                var p = view.WorldToScreen(new Vector3(x, y + dy, z));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }

        return (Vector2.Max(min, Vector2.Zero), Vector2.Min(max, new Vector2(Width - 1, Height - 1)));
    }

    /// <summary>
    /// Five houses, a market and a bakery placed on the city's grid as a city opening rebuilds a saved town: each block
    /// made by the construction site with the player's selection, told it was built, then every building batched.
    /// </summary>
    private static (int Houses, int Markets, int Bakeries) Build(IngameScene scene, SceneryParts parts)
    {
        var site = scene.Site;
        StateController.CurrentState = State.init;
        void Place((int X, int Y, int Z)[] cells, StructureTypes type, Currency currency)
        {
            site.selectedItemType = type;
            site.SelectedSpecialization = currency;
            foreach (var (x, y, z) in cells)
            {
                var block = site.CreateCell(type, new Vector3Int(x, y, z)) as Block;
                Assert.True(block is not null, $"no {type} block could be made at ({x}, {y}, {z})");
                block!.OnBuildSuccess();
                parts.Register.StoreEnvironmentAssets(block);
            }
        }

        foreach (var house in Houses)
        {
            Place(house, StructureTypes.Building, Currency.Soft);
        }

        Place(Market, StructureTypes.Market, Currency.Soft);
        Place(Bakery, StructureTypes.Building, Currency.Bread);

        var buildings = site.houseBuildingList.ToList();
        foreach (var building in buildings)
        {
            building.BatchBlocks(BatchLog.Placemant.Init);
        }

        var market = site.Grid.GetInstance<Block>(new Vector3Int(Market[0].X, Market[0].Y, Market[0].Z))?.Building;
        market?.BatchBlocks(BatchLog.Placemant.Init);
        StateController.CurrentState = State.idle;
        Events.BlockBuilded.Publish();
        return (
            buildings.Count(b => b.Currency == Currency.Soft && b.Type == StructureTypes.Building),
            market is { Type: StructureTypes.Market } ? 1 : 0,
            buildings.Count(b => b.Currency == Currency.Bread));
    }

    private Picture Shot(RenderHarness window, HeadlessHost host, string name)
    {
        var file = System.IO.Path.Combine(ScreenshotFolder.Path, name);
        window.Frame(host.Runtime);
        window.Frame(host.Runtime, screenshot: file);
        return new Picture(file);
    }

    /// <summary>A decoded screenshot with the few measures these checks need.</summary>
    private sealed class Picture
    {
        private readonly (byte R, byte G, byte B)[] pixels;

        public Picture(string path)
        {
            var image = RL.LoadImage(path);
            Assert.True(image.Width > 0, $"{path} did not decode");
            W = image.Width;
            H = image.Height;
            pixels = new (byte, byte, byte)[W * H];
            for (var y = 0; y < H; y++)
            {
                for (var x = 0; x < W; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[(y * W) + x] = (c.R, c.G, c.B);
                }
            }

            RL.UnloadImage(image);
        }

        private int W { get; }

        private int H { get; }

        public int DistinctColours() => pixels.Select(p => (p.R << 16) | (p.G << 8) | p.B).Distinct().Count();

        /// <summary>Pixels of warm lit glass: strong yellow-orange, as no wall, roof or meadow is.</summary>
        public int WarmGlass() => pixels.Count(p => p.R > 225 && p.G is > 160 and < 215 && p.B is > 60 and < 140 && p.R - p.B > 110);

        public Vector3 MeanAround(Vector3 screen, int radius = 3)
        {
            var sum = Vector3.Zero;
            var n = 0;
            for (var dy = -radius; dy <= radius; dy++)
            {
                for (var dx = -radius; dx <= radius; dx++)
                {
                    var (r, g, b) = At((int)screen.X + dx, (int)screen.Y + dy);
                    sum += new Vector3(r, g, b);
                    n++;
                }
            }

            return sum / n;
        }

        public float DarkShare((Vector2 Min, Vector2 Max) box) => Share(box, l => l < 45f);

        public float MeanLuminance((Vector2 Min, Vector2 Max) box)
        {
            var sum = 0f;
            var n = 0;
            Each(box, l =>
            {
                sum += l;
                n++;
            });
            return n == 0 ? 0f : sum / n;
        }

        private float Share((Vector2 Min, Vector2 Max) box, Func<float, bool> test)
        {
            int all = 0, hit = 0;
            Each(box, l =>
            {
                all++;
                if (test(l))
                {
                    hit++;
                }
            });
            return all == 0 ? 0f : hit / (float)all;
        }

        private void Each((Vector2 Min, Vector2 Max) box, Action<float> visit)
        {
            for (var y = (int)box.Min.Y; y <= (int)box.Max.Y; y++)
            {
                for (var x = (int)box.Min.X; x <= (int)box.Max.X; x++)
                {
                    var (r, g, b) = At(x, y);
                    visit((0.299f * r) + (0.587f * g) + (0.114f * b));
                }
            }
        }

        private (byte R, byte G, byte B) At(int x, int y) => pixels[(Math.Clamp(y, 0, H - 1) * W) + Math.Clamp(x, 0, W - 1)];
    }
}
