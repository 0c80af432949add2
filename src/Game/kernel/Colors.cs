namespace Burgmark.Game.Kernel;

/// <summary>An RGBA colour with 8 bits a channel, as the settings asset stores it.</summary>
public record struct Rgba32(byte r, byte g, byte b, byte a)
{
    public byte r = r;
    public byte g = g;
    public byte b = b;
    public byte a = a;

    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public record struct RgbaF(float r, float g, float b, float a)
{
    public float r = r;
    public float g = g;
    public float b = b;
    public float a = a;

    public override readonly string ToString() => FormattableString.Invariant($"({r}, {g}, {b}, {a})");
}
