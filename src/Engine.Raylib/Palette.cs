using Raylib_cs;

namespace Burgmark.Engine.Raylib;

/// <summary>The few art-direction colours the window host needs, as Raylib colours (sRGB, used as they are).</summary>
public static class Palette
{
    public static readonly Color Fog = Hex(0xD4E5EA);
    public static readonly Color Cream = Hex(0xFFF8E8);
    public static readonly Color HudPill = Hex(0x2C221C, 217);
    public static readonly Color Dim = Hex(0x1E1610, 89);

    public static Color Hex(int rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);
}
