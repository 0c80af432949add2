/*
 * Draws the gallery scene that the SCRATCH environment variable describes and saves it to
 * /tmp/scratch.png for looking at; nothing is asserted, so only an exception fails it.
 */
using System.Numerics;
using Burgmark.Desktop.Tests.Rendering;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Game.Geometry;
using Burgmark.Game.Kernel;

namespace Burgmark.Desktop.Tests.Geometry;

[Collection("Raylib window")]
public sealed class ScratchTests
{
    [WindowFact]
    public void Scratch()
    {
        var spec = Environment.GetEnvironmentVariable("SCRATCH") ?? "AsianLand;#|#|#|#|#;Soft;4,3,4,5";
        var parts = spec.Split(';');
        using var site = new GallerySite(parts[0]);
        foreach (var m in parts[1].Split(' '))
        {
            var bits = m.Split('@');
            var at = bits.Length > 1 ? bits[1].Split(',').Select(int.Parse).ToArray() : new[] { 4, 4 };
            site.Build(bits[0], at[0], at[1], Enum.Parse<Currency>(parts[2]));
        }

        var c = parts[3].Split(',').Select(float.Parse).ToArray();
        site.AddCamera(new Vector3(c[0], c[1], c[2]), c[3]);
        using var window = RenderHarness.Open(1280, 800);
        window.Add(new SceneRenderPass(), site.Host.Runtime);
        window.Frame(site.Host.Runtime);
        window.Frame(site.Host.Runtime, screenshot: "/tmp/scratch.png");
    }
}
