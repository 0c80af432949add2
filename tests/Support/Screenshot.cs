using Burgmark.Engine.UI;

namespace Burgmark.Tests.Support;

/// <summary>A saved screenshot: its pixels (rows from the top, RGBA), where it was saved, and the measures the checks read.</summary>
public sealed class Screenshot
{
    public Screenshot(int width, int height, byte[] rgba, string path)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Path = path;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public string Path { get; }

    public UiColor At(float x, float y)
    {
        var xi = Math.Clamp((int)x, 0, Width - 1);
        var yi = Math.Clamp((int)y, 0, Height - 1);
        var i = ((yi * Width) + xi) * 4;
        return UiColor.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>How many pixels of a rectangle are within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public int Count(float x, float y, float w, float h, UiColor colour, float tolerance = 0.07f)
    {
        var n = 0;
        for (var py = (int)y; py < (int)(y + h); py++)
        {
            for (var px = (int)x; px < (int)(x + w); px++)
            {
                var c = At(px, py);
                if (MathF.Abs(c.R - colour.R) <= tolerance && MathF.Abs(c.G - colour.G) <= tolerance && MathF.Abs(c.B - colour.B) <= tolerance)
                {
                    n++;
                }
            }
        }

        return n;
    }

    public int CountWhere(float x, float y, float w, float h, Func<UiColor, bool> match)
    {
        var n = 0;
        for (var py = (int)y; py < (int)(y + h); py++)
        {
            for (var px = (int)x; px < (int)(x + w); px++)
            {
                if (match(At(px, py)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The mean difference between horizontally neighbouring pixels: high for sharp detail, low for a blur.</summary>
    public float Sharpness(float x, float y, float w, float h)
    {
        double sum = 0;
        var n = 0;
        for (var py = (int)y; py < (int)(y + h); py++)
        {
            for (var px = (int)x; px < (int)(x + w) - 1; px++)
            {
                var a = At(px, py);
                var b = At(px + 1, py);
                sum += MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                n++;
            }
        }

        return n == 0 ? 0f : (float)(sum / n);
    }
}
