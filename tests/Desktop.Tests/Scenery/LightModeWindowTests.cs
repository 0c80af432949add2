using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Cameras;

namespace Burgmark.Desktop.Tests.Scenery;

/// <summary>
/// The light graphics mode draws with cheaper shader programs and in another order, but the picture must stay the
/// town's: the same built city, the same frame, drawn in full and then in light, differs only in rounding.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LightModeWindowTests
{
    [WindowTheory]
    [InlineData("reference", false)]
    [InlineData("closest", true)]
    public void The_light_mode_draws_the_built_town_as_the_full_mode_does(string name, bool closest)
    {
        using var town = new TownWindow("Burgmark light mode");
        town.Rebuild([.. TownWindow.Houses.Select(h => (StructureTypes.Building, Currency.Soft, h))]);
        var host = town.Host;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
        }

        if (closest)
        {
            town.Scene.Camera.MainCamera!.FieldOfView = CameraController.MinZoom;
        }

        // Held still, so walkers and clouds stand where they stood between the two pictures.
        host.Runtime.Time.TimeScale = 0f;
        var settings = GraphicsSettings.Of(host.Runtime);
        settings.Mode = GraphicsMode.Full;
        var full = town.Shot($"light-mode-{name}-full.png");
        settings.Mode = GraphicsMode.Light;
        var light = town.Shot($"light-mode-{name}-light.png");

        var differing = 0;
        for (var y = 0; y < full.Height; y++)
        {
            for (var x = 0; x < full.Width; x++)
            {
                var (r0, g0, b0) = full.Rgb(x, y);
                var (r1, g1, b1) = light.Rgb(x, y);
                if (Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1))) > 10)
                {
                    differing++;
                }
            }
        }

        var share = differing / (double)(full.Width * full.Height);
        Assert.True(share < 0.01, $"{share:P2} of the picture differs between the full and the light mode");

        // The lit panes, picked per cell and face, stay the same panes.
        var warmFull = WarmGlass(full);
        var warmLight = WarmGlass(light);
        Assert.True(warmFull > 12, $"{warmFull} warm window pixels in the full mode");
        Assert.True(Math.Abs(warmFull - warmLight) <= Math.Max(4, warmFull / 10), $"{warmFull} warm window pixels in the full mode, {warmLight} in the light one");
    }

    private static int WarmGlass(PngImage picture) =>
        picture.Count(0, 0, picture.Width, picture.Height, (r, g, b) => r > 225 && g is > 160 and < 215 && b is > 60 and < 140 && r - b > 110);
}
