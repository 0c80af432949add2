using Raylib_cs;

namespace Burgmark.Engine.Raylib;

/// <summary>The few art-direction colours the window host and its demo scene need, as Raylib colours (sRGB, used as they are).</summary>
public static class Palette
{
    public static readonly Color Fog = Hex(0xD4E5EA);
    public static readonly Color Sky = Hex(0xBFDDE8);
    public static readonly Color Grass = Hex(0x9BC061);
    public static readonly Color GrassDark = Hex(0x86AE50);
    public static readonly Color GrassLight = Hex(0xABCB6E);
    public static readonly Color Earth = Hex(0x9A7652);
    public static readonly Color EarthDark = Hex(0x7A5C40);
    public static readonly Color Cobble = Hex(0xBDB29E);
    public static readonly Color CobbleDark = Hex(0xA29886);
    public static readonly Color Kerb = Hex(0xD2C9B6);
    public static readonly Color Plaster = Hex(0xEBD3A6);
    public static readonly Color Daub = Hex(0xEACF9E);
    public static readonly Color Stone = Hex(0xB0A89A);
    public static readonly Color StoneLight = Hex(0xC9C1B2);
    public static readonly Color Timber = Hex(0x6B4A33);
    public static readonly Color Plinth = Hex(0x948C80);
    public static readonly Color Brick = Hex(0xB5654A);
    public static readonly Color BrickDark = Hex(0x8F4C37);
    public static readonly Color RedTile = Hex(0xBC573C);
    public static readonly Color RedTileEdge = Hex(0x8E3D2B);
    public static readonly Color GreySlate = Hex(0x727A80);
    public static readonly Color GreySlateEdge = Hex(0x565C62);
    public static readonly Color Thatch = Hex(0xCFA75E);
    public static readonly Color ThatchEdge = Hex(0xA8833F);
    public static readonly Color DoorOak = Hex(0x7B4E2E);
    public static readonly Color DoorDark = Hex(0x583822);
    public static readonly Color FrameWhite = Hex(0xF4EEE2);
    public static readonly Color ShutterGreen = Hex(0x5F8150);
    public static readonly Color ShutterRed = Hex(0x9C4B3B);
    public static readonly Color LanternGlow = Hex(0xFFD27A);
    public static readonly Color Bark = Hex(0x6F4E36);
    public static readonly Color Leaf = Hex(0x5E9B47);
    public static readonly Color LeafDark = Hex(0x4B8039);
    public static readonly Color LeafLight = Hex(0x7AB255);
    public static readonly Color Pine = Hex(0x3F7A4A);
    public static readonly Color Cream = Hex(0xFFF8E8);
    public static readonly Color Outline = Hex(0x2E1F15);
    public static readonly Color HudPill = Hex(0x2C221C, 217);
    public static readonly Color Dim = Hex(0x1E1610, 89);

    public static Color Hex(int rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>The colour with its RGB scaled (roof eaves, soffits); alpha kept.</summary>
    public static Color Scale(Color c, float factor) => new(
        (byte)Math.Clamp(MathF.Round(c.R * factor), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * factor), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * factor), 0, 255),
        c.A);

    public static Color WithAlpha(Color c, byte alpha) => new(c.R, c.G, c.B, alpha);
}
