namespace Burgmark.Game.Kernel;

/// <summary>An RGBA colour with 8 bits a channel, as the settings asset stores it.</summary>
public struct Rgba32 : IEquatable<Rgba32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Rgba32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static bool operator ==(Rgba32 left, Rgba32 right) => left.Equals(right);

    public static bool operator !=(Rgba32 left, Rgba32 right) => !left.Equals(right);

    public readonly bool Equals(Rgba32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Rgba32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public struct RgbaF : IEquatable<RgbaF>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public RgbaF(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static bool operator ==(RgbaF left, RgbaF right) => left.Equals(right);

    public static bool operator !=(RgbaF left, RgbaF right) => !left.Equals(right);

    public readonly bool Equals(RgbaF other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is RgbaF other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => FormattableString.Invariant($"({r}, {g}, {b}, {a})");
}
