using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Desktop.Tests;

/// <summary>The screenshot checks are only as good as the PNG reader, so it is checked against Raylib's own writer.</summary>
public class PngImageTests
{
    [Fact]
    public void Reads_back_every_pixel_that_Raylib_writes()
    {
        using var temp = new TempFolder();
        var path = temp.Combine("noise.png");

        // Noise with a gradient and flat patches makes the encoder use several row filters.
        var image = RL.GenImagePerlinNoise(97, 61, 3, 5, 4f);
        RL.ImageDrawRectangle(ref image, 10, 10, 30, 20, new Color(200, 40, 90, 255));
        RL.ImageDrawRectangle(ref image, 50, 30, 20, 20, new Color(10, 250, 30, 128));
        try
        {
            Assert.True(RL.ExportImage(image, path));
            var png = PngImage.Load(path);

            Assert.Equal((97, 61), (png.Width, png.Height));
            for (var y = 0; y < png.Height; y++)
            {
                for (var x = 0; x < png.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    var expected = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                    Assert.True(expected == png[x, y], $"pixel ({x}, {y}): expected {expected:X8}, read {png[x, y]:X8}");
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    [Fact]
    public void Refuses_a_file_that_is_not_a_png()
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a not a png at all"u8.ToArray()));
    }
}
