using System.Buffers.Binary;
using System.IO.Compression;

namespace Burgmark.Desktop.Tests.Support;

/// <summary>
/// Just enough PNG reading to check a screenshot: 8-bit RGB or RGBA, not interlaced, every row filter.
/// Anything else is refused with a message, so a test never passes on an image it could not read.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel as 0xRRGGBBAA.</summary>
    public uint this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (uint)(_rgba[i] << 24 | _rgba[i + 1] << 16 | _rgba[i + 2] << 8 | _rgba[i + 3]);
        }
    }

    public IEnumerable<uint> Pixels()
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                yield return this[x, y];
            }
        }
    }

    /// <summary>The red, green and blue of a pixel, the nearest edge pixel for a place off the picture.</summary>
    public (int R, int G, int B) Rgb(int x, int y)
    {
        var i = ((Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <inheritdoc cref="Rgb(int, int)"/>
    public (int R, int G, int B) Rgb(System.Numerics.Vector2 at) => Rgb((int)at.X, (int)at.Y);

    /// <summary>How many pixels from (x0, y0) to before (x1, y1) are dark: text and outlines.</summary>
    public int DarkPixels(int x0, int y0, int x1, int y1) => Count(x0, y0, x1 - x0, y1 - y0, (r, g, b) => r + g + b < 250);

    /// <summary>How many pixels of a rectangle (cut to the picture) pass <paramref name="test"/> on their red, green and blue.</summary>
    public int Count(int x0, int y0, int w, int h, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var (r, g, b) = Rgb(x, y);
                if (test(r, g, b))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The share of the whole picture that passes <paramref name="match"/>, read at every second pixel each way.</summary>
    public double Share(Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = 0; y < Height; y += 2)
        {
            for (var x = 0; x < Width; x += 2)
            {
                var (r, g, b) = Rgb(x, y);
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }

        return n / (double)((Width / 2) * (Height / 2));
    }

    /// <summary>The share of the pixels from (x0, y0) to before (x1, y1) within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public double Share(int x0, int y0, int x1, int y1, (int R, int G, int B) colour, int tolerance = 14) =>
        Count(x0, y0, x1 - x0, y1 - y0, (r, g, b) => Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
        / (double)((x1 - x0) * (y1 - y0));

    /// <summary>The mean colour of the square of pixels within <paramref name="radius"/> of a screen point.</summary>
    public System.Numerics.Vector3 MeanAround(System.Numerics.Vector3 screen, int radius = 3)
    {
        var sum = System.Numerics.Vector3.Zero;
        var n = 0;
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                var (r, g, b) = Rgb((int)screen.X + dx, (int)screen.Y + dy);
                sum += new System.Numerics.Vector3(r, g, b);
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>How many different colours the picture holds.</summary>
    public int DistinctColours() => Pixels().Select(p => p >> 8).Distinct().Count();

    /// <summary>The mean luminance of a rectangle's pixels (0 to 255).</summary>
    public float MeanLuminance(int x0, int y0, int w, int h)
    {
        var sum = 0f;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = Rgb(x, y);
                sum += (0.299f * r) + (0.587f * g) + (0.114f * b);
            }
        }

        return sum / (w * h);
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file (bad signature)");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = Signature.Length;
        var ended = false;
        while (offset + 8 <= file.Length && !ended)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(file, offset + 4, 4);
            if (length < 0 || offset + 12 + length > file.Length)
            {
                throw new InvalidDataException($"PNG chunk {type} runs past the end of the file");
            }

            var data = file.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var bitDepth = data[8];
                    var colorType = data[9];
                    var interlace = data[12];
                    if (bitDepth != 8 || (colorType != 2 && colorType != 6) || interlace != 0)
                    {
                        throw new InvalidDataException($"Unsupported PNG: bit depth {bitDepth}, colour type {colorType}, interlace {interlace}");
                    }

                    channels = colorType == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            offset += 12 + length;
        }

        if (channels == 0 || width <= 0 || height <= 0)
        {
            throw new InvalidDataException("PNG has no usable IHDR chunk");
        }

        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            inflater.ReadExactly(raw);
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var prior = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? prior[i] : 0;
                int c = i >= channels && y > 0 ? prior[i - channels] : 0;
                row[i] = filter switch
                {
                    0 => src[i],
                    1 => (byte)(src[i] + a),
                    2 => (byte)(src[i] + b),
                    3 => (byte)(src[i] + ((a + b) >> 1)),
                    4 => (byte)(src[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG row {y} has unknown filter {filter}"),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0, s = 0; p < rgba.Length; p += 4, s += channels)
        {
            rgba[p] = pixels[s];
            rgba[p + 1] = pixels[s + 1];
            rgba[p + 2] = pixels[s + 2];
            rgba[p + 3] = channels == 4 ? pixels[s + 3] : (byte)255;
        }

        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
