using Burgmark.Game.City.Areas;

namespace Burgmark.Desktop.Tests.Scenery;

/// <summary>
/// The first city drawn in a real window with its scenery: a few houses with their streets and street trees, walkers on
/// the roads, the clouds over the edge of the world and the locked areas dark. BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneryWindowTests
{
    private const int Width = TownWindow.Width;
    private const int Height = TownWindow.Height;

    [WindowFact]
    public void The_first_city_shows_streets_walkers_clouds_and_dark_locked_areas()
    {
        using var window = new TownWindow("Burgmark scenery");
        var (host, scene, pass) = (window.Host, window.Scene, window.Pass);
        BuildTown(window);

        var camera = scene.Camera.MainCamera!;
        var rig = scene.Camera.Transform;

        // Let the walkers spread out along the streets.
        for (var i = 0; i < 240; i++)
        {
            host.Frame();
        }

        rig.Position = new Vector3(12.5f, 1.1f, 6.5f);
        camera.FieldOfView = 14f;
        var town = window.Shot("scenery-town.png");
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
        var close = window.Shot("scenery-street.png");
        Assert.True(close.DistinctColours() > 400);

        rig.Position = new Vector3(17f, 1.1f, 4.5f);
        window.Shot("scenery-sign.png");

        // The meadow bought and opened: as bright as the town's own.
        var meadow = World.CurrentCity!.Areas[0];
        meadow.Model.duration = 0f;
        meadow.Controller!.OnAreaBuy();
        camera.FieldOfView = 14f;
        rig.Position = new Vector3(14.5f, 1.1f, 6.5f);
        var opened = window.Shot("scenery-opened.png");
        view = camera.GetMath(new Vector2(Width, Height));
        var now = opened.MeanAround(view.WorldToScreen(new Vector3(21f, 0.4f, 9.6f)));
        var town2 = opened.MeanAround(view.WorldToScreen(new Vector3(16f, 0.4f, 9.8f)));
        Assert.True(now.Length() > town2.Length() * 0.8f, $"opened meadow {now} against the town's {town2}");

        camera.FieldOfView = 23.4f;
        rig.Position = new Vector3(13f, 1.1f, 13f);
        var wide = window.Shot("scenery-city.png");
        view = camera.GetMath(new Vector2(Width, Height));

        // Clouds gather past the grid's edge and keep clear of the town.
        var centre = view.WorldToScreen(new Vector3(13f, 0.4f, 13f));
        var outer = CloudShare(wide, p => Vector2.Distance(p, new Vector2(centre.X, centre.Y)) > 420f);
        var inner = CloudShare(wide, p => Vector2.Distance(p, new Vector2(centre.X, centre.Y)) < 150f);
        Assert.True(outer > 0.05f && inner < 0.01f, $"cloud cover {outer:P1} out at the edge, {inner:P1} over the town");
    }

    /// <summary>A small town in the first city's open meadow, rebuilt as a city opening rebuilds it, walkers out.</summary>
    private static void BuildTown(TownWindow window)
    {
        var houses = new[]
        {
            new[] { (9, 1, 5), (10, 1, 5), (9, 2, 5) },
            new[] { (14, 1, 5), (14, 1, 6) },
            new[] { (9, 1, 9) },
            new[] { (14, 1, 9), (15, 1, 9), (14, 2, 9) },
        };
        window.Rebuild([.. houses.Select(h => (StructureTypes.Building, Currency.Soft, h))]);

        // The first sign, as the tutorial shows it when the meadow is for sale.
        AreaController.FirstElement?.SetActive(true);
    }

    /// <summary>The share of the pixels passing <paramref name="where"/> that are cloud white, read at every second pixel each way.</summary>
    private static float CloudShare(PngImage picture, Func<Vector2, bool> where)
    {
        int all = 0, white = 0;
        for (var y = 0; y < picture.Height; y += 2)
        {
            for (var x = 0; x < picture.Width; x += 2)
            {
                if (!where(new Vector2(x, y)))
                {
                    continue;
                }

                all++;
                var (r, g, b) = picture.Rgb(x, y);
                var lo = Math.Min(r, Math.Min(g, b));
                var hi = Math.Max(r, Math.Max(g, b));
                if (lo > 205 && hi - lo < 28)
                {
                    white++;
                }
            }
        }

        return all == 0 ? 0f : white / (float)all;
    }
}
