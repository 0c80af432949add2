using System.Numerics;
using Burgmark.Desktop.Tests.Rendering;
using Burgmark.Engine.Hosting;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.Scenes;
using Burgmark.Game.City.Areas;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Desktop.Tests.Scenery;

/// <summary>
/// The first city drawn in a real window with its scenery: a few houses with their streets and street trees, walkers on
/// the roads, the clouds over the edge of the world and the locked areas dark. BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneryWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void The_first_city_shows_streets_walkers_clouds_and_dark_locked_areas()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(Width, Height) });
        host.Runtime.MakeCurrent();
        SceneryParts? parts = null;
        IngameScene.Register(host.Runtime, new IngameOptions { Configure = s => parts = s.Scenery, RunTutorial = false });
        host.Runtime.Scenes.Load(IngameScene.Name);
        host.Frame();
        var scene = IngameScene.Current(host.Runtime)!;
        Town.Build(scene, parts!);

        using var window = RenderHarness.Open(Width, Height, "Burgmark scenery");
        var pass = window.Add(new SceneRenderPass(), host.Runtime);
        var camera = scene.Camera.MainCamera!;
        var rig = scene.Camera.Transform;

        // Let the walkers spread out along the streets.
        for (var i = 0; i < 240; i++)
        {
            host.Frame();
        }

        rig.Position = new Vector3(12.5f, 1.1f, 6.5f);
        camera.FieldOfView = 14f;
        var town = Shot(window, host, "scenery-town.png");
        var view = camera.GetMath(new Vector2(Width, Height));
        Assert.True(town.DistinctColours() > 400, $"{town.DistinctColours()} colours");
        Assert.True(pass.LastFrame.InstancedCalls >= 2, "road tiles and trees should be drawn instanced");

        // Open meadow against the locked meadow next to it: the locked one is clearly darker, yet still green land.
        var open = town.MeanAround(view.WorldToScreen(new Vector3(16f, 0.4f, 9.8f)));
        var locked = town.MeanAround(view.WorldToScreen(new Vector3(21f, 0.4f, 9.6f)));
        Assert.True(locked.Length() < open.Length() * 0.8f, $"locked {locked} against open {open}");
        Assert.True(locked.Length() > open.Length() * 0.45f && locked.Y > locked.Z, $"locked {locked} reads as a dark hole, not as land");
        Assert.True(open.Y > open.X && open.Y > open.Z, $"open meadow {open} is not green");

        // A street of the town: grey paving, not grass.
        var paving = town.MeanAround(view.WorldToScreen(new Vector3(12f, 0.42f, 7f)), 1);
        Assert.True(Math.Abs(paving.Y - paving.X) < 30 && Math.Abs(paving.Y - paving.Z) < 40, $"paving {paving} at {view.WorldToScreen(new Vector3(12f, 0.42f, 7f))}");

        camera.FieldOfView = 6f;
        rig.Position = new Vector3(9.5f, 1.1f, 7f);
        var close = Shot(window, host, "scenery-street.png");
        Assert.True(close.DistinctColours() > 400);

        rig.Position = new Vector3(17f, 1.1f, 4.5f);
        Shot(window, host, "scenery-sign.png");

        // The meadow bought and opened: as bright as the town's own.
        var meadow = World.CurrentCity!.Areas[0];
        meadow.Model.duration = 0f;
        meadow.Controller!.OnAreaBuy();
        camera.FieldOfView = 14f;
        rig.Position = new Vector3(14.5f, 1.1f, 6.5f);
        var opened = Shot(window, host, "scenery-opened.png");
        view = camera.GetMath(new Vector2(Width, Height));
        var now = opened.MeanAround(view.WorldToScreen(new Vector3(21f, 0.4f, 9.6f)));
        var town2 = opened.MeanAround(view.WorldToScreen(new Vector3(16f, 0.4f, 9.8f)));
        Assert.True(now.Length() > town2.Length() * 0.8f, $"opened meadow {now} against the town's {town2}");

        camera.FieldOfView = 23.4f;
        rig.Position = new Vector3(13f, 1.1f, 13f);
        var wide = Shot(window, host, "scenery-city.png");
        view = camera.GetMath(new Vector2(Width, Height));

        // Clouds gather past the grid's edge and keep clear of the town.
        var centre = view.WorldToScreen(new Vector3(13f, 0.4f, 13f));
        var outer = wide.CloudShare(p => Vector2.Distance(p, new Vector2(centre.X, centre.Y)) > 420f);
        var inner = wide.CloudShare(p => Vector2.Distance(p, new Vector2(centre.X, centre.Y)) < 150f);
        Assert.True(outer > 0.05f && inner < 0.01f, $"cloud cover {outer:P1} out at the edge, {inner:P1} over the town");
    }

    private Picture Shot(RenderHarness window, HeadlessHost host, string name)
    {
        var file = System.IO.Path.Combine(ScreenshotFolder.Path, name);
        window.Frame(host.Runtime);
        window.Frame(host.Runtime, screenshot: file);
        return new Picture(file);
    }

    /// <summary>A small town in the first city's open meadow, placed as a city opening rebuilds it, walkers out.</summary>
    private static class Town
    {
        public static void Build(IngameScene scene, SceneryParts parts)
        {
            var site = scene.Site;
            var houses = new[]
            {
                new[] { (9, 1, 5), (10, 1, 5), (9, 2, 5) },
                new[] { (14, 1, 5), (14, 1, 6) },
                new[] { (9, 1, 9) },
                new[] { (14, 1, 9), (15, 1, 9), (14, 2, 9) },
            };
            StateController.CurrentState = State.init;
            foreach (var building in houses)
            {
                foreach (var (x, y, z) in building)
                {
                    if (site.CreateCell(StructureTypes.Building, new Vector3Int(x, y, z)) is Block block)
                    {
                        block.OnBuildSuccess();
                        parts.Register.StoreEnvironmentAssets(block);
                    }
                }
            }

            foreach (var building in site.houseBuildingList.ToArray())
            {
                building.BatchBlocks(BatchLog.Placemant.Init);
            }

            StateController.CurrentState = State.idle;
            Events.BlockBuilded.Publish();

            // The first sign, as the tutorial shows it when the meadow is for sale.
            AreaController.FirstElement?.SetActive(true);
        }
    }

    /// <summary>A decoded PNG.</summary>
    private sealed class Picture
    {
        private readonly Color[] pixels;

        public Picture(string path)
        {
            var image = RL.LoadImage(path);
            Assert.True(image.Width > 0, $"{path} did not decode");
            Width = image.Width;
            Height = image.Height;
            pixels = new Color[Width * Height];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    pixels[(y * Width) + x] = RL.GetImageColor(image, x, y);
                }
            }

            RL.UnloadImage(image);
        }

        public int Width { get; }

        public int Height { get; }

        public Color At(int x, int y) => pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

        public int DistinctColours() => pixels.Select(p => (p.R << 16) | (p.G << 8) | p.B).Distinct().Count();

        /// <summary>The share of the pixels passing <paramref name="where"/> that are cloud white.</summary>
        public float CloudShare(Func<Vector2, bool> where)
        {
            int all = 0, white = 0;
            for (var y = 0; y < Height; y += 2)
            {
                for (var x = 0; x < Width; x += 2)
                {
                    if (!where(new Vector2(x, y)))
                    {
                        continue;
                    }

                    all++;
                    var c = At(x, y);
                    var lo = Math.Min(c.R, Math.Min(c.G, c.B));
                    var hi = Math.Max(c.R, Math.Max(c.G, c.B));
                    if (lo > 205 && hi - lo < 28)
                    {
                        white++;
                    }
                }
            }

            return all == 0 ? 0f : white / (float)all;
        }

        /// <summary>The mean colour of the pixels within <paramref name="radius"/> of a screen point.</summary>
        public Vector3 MeanAround(Vector3 screen, int radius = 3)
        {
            var sum = Vector3.Zero;
            var n = 0;
            for (var dy = -radius; dy <= radius; dy++)
            {
                for (var dx = -radius; dx <= radius; dx++)
                {
                    var c = At((int)screen.X + dx, (int)screen.Y + dy);
                    sum += new Vector3(c.R, c.G, c.B);
                    n++;
                }
            }

            return sum / n;
        }
    }
}
