using Burgmark.Engine.UI;

namespace Burgmark.Desktop.Tests.UI;

/// <summary>The interface's sprites drawn smaller than their pixels, as every icon is at the usual canvas scales.</summary>
[Collection(WindowCollection.Name)]
public class SpriteMipmapWindowTests
{
    private const int Side = 256;

    private static byte[] Pixels(Func<int, int, (byte R, byte G, byte B)> at)
    {
        var rgba = new byte[Side * Side * 4];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var (r, g, b) = at(x, y);
                var i = ((y * Side) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        }

        return rgba;
    }

    [WindowFact]
    public void A_shrunk_sprite_shows_the_mean_of_its_pixels_in_their_own_colours()
    {
        const int w = 1280;
        const int h = 720;
        var shot = UiWindowHarness.Capture(w, h, "ui-sprite-mipmaps", (host, canvas) =>
        {
            var atlas = UiSprites.For(canvas.Runtime);

            // A checker of single pixels: only the smaller levels turn it grey; the full one alone shimmers black and white.
            atlas.Add("MipCheck.Checker", Side, Side, Pixels((x, y) => ((x + y) & 1) == 0 ? ((byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255)));
            atlas.Add("MipCheck.Brick", Side, Side, Pixels((_, _) => (200, 60, 30)));

            // 45 canvas units at 1280 wide: 30 pixels, not a whole fraction of the sprite's side, so a sprite drawn from its
            // full-size pixels alone would hit black and white texels unevenly.
            UiKit.CreateImage(canvas.Transform, "Checker", "MipCheck.Checker", new Vector2(0.5f), new Vector2(45, 45), new Vector2(-300, 0));
            UiKit.CreateImage(canvas.Transform, "Brick", "MipCheck.Brick", new Vector2(0.5f), new Vector2(45, 45), new Vector2(300, 0));
        });

        var s = w / 1920f;
        var checker = (X: (w / 2f) - (300 * s), Y: h / 2f);
        var brick = (X: (w / 2f) + (300 * s), Y: h / 2f);
        for (var dy = -10; dy <= 10; dy += 4)
        {
            for (var dx = -10; dx <= 10; dx += 4)
            {
                var grey = shot.At(checker.X + dx, checker.Y + dy);
                Assert.True(
                    MathF.Abs(grey.R - 0.5f) < 0.12f && MathF.Abs(grey.G - 0.5f) < 0.12f && MathF.Abs(grey.B - 0.5f) < 0.12f,
                    $"the shrunk checker at ({dx}, {dy}) from its middle is {grey}, not an even grey");
                var red = shot.At(brick.X + dx, brick.Y + dy);
                Assert.True(
                    MathF.Abs(red.R - (200 / 255f)) < 0.06f && MathF.Abs(red.G - (60 / 255f)) < 0.06f && MathF.Abs(red.B - (30 / 255f)) < 0.06f,
                    $"the shrunk brick colour at ({dx}, {dy}) from its middle is {red}");
            }
        }
    }
}
