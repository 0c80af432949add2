using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;

namespace Burgmark.Desktop.Tests.Geometry;

/// <summary>
/// The buildings of every style as the open city shows them: drawn by the styles, combined into chunks (scene objects
/// with a mesh filter and a mesh renderer) and drawn by the scene pass in a real window. The pictures go to
/// the run's screenshot folder (kept under $BURGMARK_SCREENSHOTS) for a look by eye.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BuildingGalleryTests
{
    private const int Width = 1280;
    private const int Height = 800;

    /// <summary>(map, x, z): a lone block, an L, a U of two floors, a tower, three floors, a keep of six.</summary>
    private static readonly (string Map, int X, int Z)[] Shapes =
    {
        ("#", 6, 6),
        ("###/#../#..", 10, 4),
        ("###/#.#/#.#|###/#.#/#.#", 15, 3),
        ("#|#|#", 6, 12),
        ("###/###|###/###|###/###", 10, 11),
        ("##/##|##/##|##/##|##/##|#.|#.", 16, 11),
    };

    private static readonly (string Map, int X, int Z)[] MarketShapes =
    {
        ("#", 6, 6),
        ("###/#.#/###", 10, 4),
        ("####/####/####/####", 15, 3),
        ("###/###/###|#..", 10, 11),
        ("###/#.#|###/#.#", 16, 11),
    };

    public static IEnumerable<object[]> Galleries() => new[]
    {
        new object[] { StyleTable.MedievaLand, "Soft" },
        new object[] { StyleTable.GreekLand, "Soft" },
        new object[] { StyleTable.AsianLand, "Soft" },
        new object[] { StyleTable.MedievaLand, "Bread" },
        new object[] { StyleTable.MedievaLand, "Wood" },
        new object[] { StyleTable.MedievaLand, "Stone" },
        new object[] { StyleTable.GreekLand, "Bread" },
        new object[] { StyleTable.AsianLand, "Wood" },
        new object[] { StyleTable.MedievaLand, "Market" },
        new object[] { StyleTable.AsianLand, "Market" },
    };

    [WindowTheory]
    [MemberData(nameof(Galleries))]
    public void EveryStyleDrawsALoneBlockAnLAUATowerAndThreeFloorsAsCombinedChunks(string country, string kind)
    {
        using var site = new HeadlessSite(country, size: 48, cityName: "Gallery");
        site.AddGround();
        var market = kind == "Market";
        var currency = market ? Currency.Soft : Enum.Parse<Currency>(kind);
        foreach (var (map, x, z) in market ? MarketShapes : Shapes)
        {
            if (market)
            {
                site.BuildMarket(map, x, z);
            }
            else
            {
                site.Build(map, x, z, currency);
            }
        }

        // Every building is shown as its chunks: renderable scene objects under its batch container.
        var buildings = site.Site.houseBuildingList.Concat(site.Markets).ToList();
        Assert.Equal((market ? MarketShapes : Shapes).Length, buildings.Count);
        var chunks = new List<SceneObject>();
        foreach (var building in buildings)
        {
            Assert.True(building.IsBatched, $"a building of {building.Cells.Count} blocks is not combined");
            Assert.All(building.Cells.OfType<Block>(), b => Assert.False(b.GO!.ActiveInHierarchy));
            var own = site.Batcher.ChunksOf(building);
            Assert.NotEmpty(own);
            Assert.All(own, c => Assert.True(c.ActiveInHierarchy && c.GetComponent<MeshFilter>()?.SharedMesh is { VertexCount: > 0 } && c.GetComponent<MeshRenderer>() is not null));
            chunks.AddRange(own);
        }

        var camera = HeadlessSite.AddCamera(new Vector3(13f, 1.5f, 9f), 11f);
        using var window = RenderHarness.Open(Width, Height);
        var scene = window.Add(new SceneRenderPass(), site.Host.Runtime);
        var shot = ScreenshotFolder.For($"gallery-{country}-{kind}");
        for (var i = 0; i < 3; i++)
        {
            window.Frame(site.Host.Runtime, screenshot: i == 2 ? shot : null);
        }

        // The chunks and the ground are all that is drawn.
        Assert.Equal(chunks.Count + 1, scene.LastFrame.Renderers);

        // Where each building stands the picture shows it, not the grass.
        var image = PngImage.Load(shot);
        var view = camera.GetMath(new Vector2(Width, Height));
        var grass = Rgb(image, view.WorldToScreen(new Vector3(2, 0.4f, 2)));
        foreach (var building in buildings)
        {
            var top = building.GetAveragePos() + new Vector3(0, 0.3f, 0);
            var p = view.WorldToScreen(top);
            var seen = Rgb(image, p);
            Assert.True(Vector3.Distance(seen, grass) > 25f, $"the building at {top} shows the grass colour {seen} on the screen at {p}");
        }

        // A closer look at the biggest building.
        var biggest = buildings.MaxBy(b => b.Cells.Count)!;
        camera.FieldOfView = 6.5f;
        camera.Transform.Position = biggest.GetAveragePos() + new Vector3(0, 0.5f, 0) - (camera.Transform.Forward * 70f);
        window.Frame(site.Host.Runtime);
        window.Frame(site.Host.Runtime, screenshot: ScreenshotFolder.For($"close-{country}-{kind}"));
    }

    private static Vector3 Rgb(PngImage image, Vector3 screen)
    {
        var x = Math.Clamp((int)screen.X, 0, image.Width - 1);
        var y = Math.Clamp((int)screen.Y, 0, image.Height - 1);
        var c = image[x, y];
        return new Vector3((c >> 24) & 0xFF, (c >> 16) & 0xFF, (c >> 8) & 0xFF);
    }
}
