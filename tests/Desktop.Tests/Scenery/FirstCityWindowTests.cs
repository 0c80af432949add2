using Burgmark.Game.City.Cameras;

namespace Burgmark.Desktop.Tests.Scenery;

/// <summary>
/// The start city as a new player first sees it, in the launched game scene: the default view before anything is built,
/// then after five houses, a market and a bakery, then at the closest zoom, then after a half turn of the camera.
/// BURGMARK_SCREENSHOTS keeps the pictures for a look beside the reference renders.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstCityWindowTests
{
    private const int Width = TownWindow.Width;
    private const int Height = TownWindow.Height;

    private static readonly (int X, int Y, int Z)[] Market = { (11, 1, 7), (12, 1, 7) };

    private static readonly (int X, int Y, int Z)[] Bakery = { (16, 1, 6) };

    [WindowFact]
    public void The_start_city_before_and_after_the_first_buildings_close_up_and_from_the_far_side()
    {
        using var town = new TownWindow("Burgmark first city");
        var (host, scene) = (town.Host, town.Scene);
        var camera = scene.Camera.MainCamera!;
        var pivot = scene.Camera.Transform.Find("Pivot")!;

        // The view the city opens with: the rig over the city's camera position, untwisted, at the reference zoom.
        var fieldOfView = camera.FieldOfView;
        var before = town.Shot("first-city-before.png");

        var built = Build(town);
        Assert.Equal(5, built.Houses);
        Assert.Equal(1, built.Markets);
        Assert.Equal(1, built.Bakeries);
        for (var i = 0; i < 120; i++)
        {
            host.Frame();
        }

        var after = town.Shot("first-city-after.png");
        var view = camera.GetMath(new Vector2(Width, Height));

        // Every house shows where there was bare ground.
        foreach (var house in TownWindow.Houses)
        {
            var (x, y, z) = house[^1];
            var top = view.WorldToScreen(new Vector3(x, y + 0.6f, z));
            Assert.True(Vector3.Distance(before.MeanAround(top), after.MeanAround(top)) > 40f, $"the house at ({x}, {y}, {z}) does not show");
        }

        // Warm lit panes are scattered over the town, and no wall of it reads black.
        Assert.True(WarmGlass(after) > 12, $"{WarmGlass(after)} warm window pixels in the default view");
        var box = TownBox(view);
        Assert.True(DarkShare(after, box) < 0.03f, $"{DarkShare(after, box):P1} of the town is near black in the default view");

        // The closest zoom: timbering, shutters and glass large enough to read.
        camera.FieldOfView = CameraController.MinZoom;
        var close = town.Shot("first-city-close.png");
        Assert.True(WarmGlass(close) > 60, $"{WarmGlass(close)} warm window pixels at the closest zoom");
        Assert.True(close.DistinctColours() > 600, $"{close.DistinctColours()} colours at the closest zoom");

        // Half way round: the sun turns with the camera, so the faces turned to the viewer keep their light.
        camera.FieldOfView = fieldOfView;
        pivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * pivot.LocalRotation;
        var orbit = town.Shot("first-city-orbit.png");
        var turned = TownBox(camera.GetMath(new Vector2(Width, Height)));
        Assert.True(DarkShare(orbit, turned) < 0.03f, $"{DarkShare(orbit, turned):P1} of the town is near black after the half turn");
        var lit = MeanLuminance(after, box);
        var litTurned = MeanLuminance(orbit, turned);
        Assert.True(MathF.Abs(lit - litTurned) < lit * 0.15f, $"the town's mean light is {lit:F0} in the default view and {litTurned:F0} from the far side");
    }

    /// <summary>The screen box round the built cells.</summary>
    private static (Vector2 Min, Vector2 Max) TownBox(Engine.Rendering.CameraMath view)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (x, y, z) in TownWindow.Houses.SelectMany(h => h).Concat(Market).Concat(Bakery))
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

    /// <summary>Five houses, a market and a bakery, rebuilt as a city opening rebuilds a saved town.</summary>
    private static (int Houses, int Markets, int Bakeries) Build(TownWindow town)
    {
        town.Rebuild(
            [
                .. TownWindow.Houses.Select(h => (StructureTypes.Building, Currency.Soft, h)),
                (StructureTypes.Market, Currency.Soft, Market),
                (StructureTypes.Building, Currency.Bread, Bakery),
            ]);
        var site = town.Scene.Site;
        var buildings = site.houseBuildingList.ToList();
        var market = site.Grid.GetInstance<Block>(new Vector3Int(Market[0].X, Market[0].Y, Market[0].Z))?.Building;
        return (
            buildings.Count(b => b.Currency == Currency.Soft && b.Type == StructureTypes.Building),
            market is { Type: StructureTypes.Market } ? 1 : 0,
            buildings.Count(b => b.Currency == Currency.Bread));
    }

    /// <summary>Pixels of warm lit glass: strong yellow-orange, as no wall, roof or meadow is.</summary>
    private static int WarmGlass(PngImage picture) =>
        picture.Count(0, 0, picture.Width, picture.Height, (r, g, b) => r > 225 && g is > 160 and < 215 && b is > 60 and < 140 && r - b > 110);

    /// <summary>The share of a screen box (its corners included) that is near black.</summary>
    private static float DarkShare(PngImage picture, (Vector2 Min, Vector2 Max) box)
    {
        var (x, y, w, h) = Rect(box);
        return picture.Count(x, y, w, h, (r, g, b) => (0.299f * r) + (0.587f * g) + (0.114f * b) < 45f) / (float)(w * h);
    }

    private static float MeanLuminance(PngImage picture, (Vector2 Min, Vector2 Max) box)
    {
        var (x, y, w, h) = Rect(box);
        return picture.MeanLuminance(x, y, w, h);
    }

    private static (int X, int Y, int W, int H) Rect((Vector2 Min, Vector2 Max) box) =>
        ((int)box.Min.X, (int)box.Min.Y, (int)box.Max.X - (int)box.Min.X + 1, (int)box.Max.Y - (int)box.Min.Y + 1);
}
