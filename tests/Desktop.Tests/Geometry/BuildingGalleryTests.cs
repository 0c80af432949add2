using System.Numerics;
using Burgmark.Desktop.Tests.Rendering;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;
using Burgmark.Game.Kernel;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Desktop.Tests.Geometry;

[Collection("Raylib window")]
public sealed class BuildingGalleryTests
{
    private const int Width = 1280;
    private const int Height = 800;

    /// <summary>Where the pictures go: $BURGMARK_ARTIFACTS, else an artifacts folder beside the test binaries.</summary>
    private static string ArtifactsFolder()
    {
        var root = Environment.GetEnvironmentVariable("BURGMARK_ARTIFACTS") is { Length: > 0 } env
            ? env
            : Path.Combine(AppContext.BaseDirectory, "artifacts");
        var folder = Path.Combine(root, "geometry");
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static IEnumerable<object[]> Galleries() => new[]
    {
        new object[] { StyleTable.MedievaLand, Currency.Soft },
        new object[] { StyleTable.GreekLand, Currency.Soft },
        new object[] { StyleTable.AsianLand, Currency.Soft },
        new object[] { StyleTable.MedievaLand, Currency.Bread },
        new object[] { StyleTable.MedievaLand, Currency.Wood },
        new object[] { StyleTable.MedievaLand, Currency.Stone },
    };

    [WindowTheory]
    [MemberData(nameof(Galleries))]
    public void EveryStyleDrawsALoneBlockAnLAUATowerAndThreeFloors(string country, Currency currency)
    {
        using var site = new GallerySite(country);
        site.Build("#", 6, 6, currency);
        site.Build("###/#../#..", 10, 4, currency);
        site.Build("###/#.#/#.#|###/#.#/#.#", 15, 3, currency);
        site.Build("#|#|#", 6, 12, currency);
        site.Build("###/###|###/###|###/###", 10, 11, currency);
        site.Build("##/##|##/##|##/##|##/##|#.|#.", 16, 11, currency);
        var camera = site.AddCamera(new Vector3(13f, 1.5f, 9f), 11f);
        using var window = RenderHarness.Open(Width, Height);
        var scene = window.Add(new SceneRenderPass(), site.Host.Runtime);
        var shot = Path.Combine(ArtifactsFolder(), $"gallery-{country}-{currency}.png");
        for (var i = 0; i < 3; i++)
        {
            window.Frame(site.Host.Runtime, screenshot: i == 2 ? shot : null);
        }

        Assert.True(File.Exists(shot));
        if (Environment.GetEnvironmentVariable("BURGMARK_GALLERY_CLOSE") is { Length: > 0 } close)
        {
            var parts = close.Split(',').Select(float.Parse).ToArray();
            camera.FieldOfView = parts[3];
            camera.Transform.Position = new Vector3(parts[0], parts[1], parts[2]) - (camera.Transform.Forward * 70f);
            window.Frame(site.Host.Runtime, screenshot: Path.Combine(ArtifactsFolder(), $"close-{country}-{currency}.png"));
        }

        Assert.True(scene.LastFrame.Renderers > 6, $"{scene.LastFrame.Renderers} renderers drawn");
        _ = camera;
        _ = RL.GetFPS();
    }
}
