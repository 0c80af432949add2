namespace Burgmark.Engine.UI;

/// <summary>
/// A texture's mipmap levels worked out on the CPU: every level halves the one above (a side of one stays one), each
/// pixel the rounded mean of the two-by-two block above it, down to one pixel. A renderer uploads all the levels at
/// once instead of asking the driver to make them: on a software renderer the driver's first mipmap generation compiles
/// its own drawing code, a wait longer than the game's first frames.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a <paramref name="width"/> × <paramref name="height"/> texture has, itself included.</summary>
    public static int LevelCount(int width, int height)
    {
        CheckSize(width, height);
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side /= 2)
        {
            levels++;
        }

        return levels;
    }

    /// <summary>Bytes of RGBA of every level together, laid out one after another from the full size down.</summary>
    public static int ByteCount(int width, int height)
    {
        var bytes = 0L;
        var levels = LevelCount(width, height);
        for (var level = 0; level < levels; level++)
        {
            bytes += 4L * Side(width, level) * Side(height, level);
        }

        return bytes <= int.MaxValue ? (int)bytes : throw new ArgumentOutOfRangeException(nameof(width), "MipChain: the texture is too large");
    }

    /// <summary>The side of a level: halved per level, never below one pixel.</summary>
    public static int Side(int full, int level) => Math.Max(1, full >> level);

    /// <summary>
    /// Writes <paramref name="rgba"/> (straight-alpha, rows from the top) and every smaller level into
    /// <paramref name="chain"/>, which holds at least <see cref="ByteCount"/> bytes. Where a side is odd the last
    /// column or row of the level above is left out, as halving the size leaves it out; a side of one is averaged
    /// along the other side only.
    /// </summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"MipChain.Build: {rgba.Length} bytes for {width}x{height}", nameof(rgba));
        }

        if (chain.Length < ByteCount(width, height))
        {
            throw new ArgumentException("MipChain.Build: the chain's buffer is too small", nameof(chain));
        }

        rgba.CopyTo(chain);
        var levels = LevelCount(width, height);
        var above = 0;
        var (w, h) = (width, height);
        for (var level = 1; level < levels; level++)
        {
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            var here = above + (w * h * 4);
            var src = chain.Slice(above, w * h * 4);
            var dst = chain.Slice(here, nw * nh * 4);
            var dx = w > 1 ? 1 : 0;
            var dy = h > 1 ? 1 : 0;
            for (var y = 0; y < nh; y++)
            {
                var row0 = (y << dy) * w * 4;
                var row1 = row0 + (dy * w * 4);
                var outRow = y * nw * 4;
                for (var x = 0; x < nw; x++)
                {
                    var c0 = (x << dx) * 4;
                    var c1 = c0 + (dx * 4);
                    for (var k = 0; k < 4; k++)
                    {
                        var sum = src[row0 + c0 + k] + src[row0 + c1 + k] + src[row1 + c0 + k] + src[row1 + c1 + k];

                        // With a side of one the same pixel is read twice along it: the mean is unchanged.
                        dst[outRow + (x * 4) + k] = (byte)((sum + 2) / 4);
                    }
                }
            }

            above = here;
            (w, h) = (nw, nh);
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"MipChain: {width}x{height} is not a texture size");
        }
    }
}
