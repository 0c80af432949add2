using Raylib_cs;

namespace Burgmark.Engine.Raylib;

/// <summary>The window host's own colours, as Raylib colours (sRGB, used as they are).</summary>
public static class Palette
{
    public static readonly Color Fog = Hex(0xD4E5EA);

    public static Color Hex(int rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);
}

/// <summary>The colours of the paused view: the dimming over the whole view, the chip in its middle and the label on it.</summary>
public sealed record PausedLook(Color Dim, Color Chip, Color Label)
{
    /// <summary>A grey dimming, a dark grey chip and a light grey label.</summary>
    public static PausedLook Neutral { get; } = new(Palette.Hex(0x000000, 89), Palette.Hex(0x202020, 217), Palette.Hex(0xF0F0F0));
}
