using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// Every colour the building pieces are painted with (sRGB albedo, multiplied by the lit shader). The engine's palette
/// holds the shared ones; the rest of the town's look lives here.
/// </summary>
public static class TownPalette
{
    // Walls
    public static readonly Color32 Whitewash = Palette.Whitewash;
    public static readonly Color32 Plaster = Palette.Plaster;
    public static readonly Color32 PlasterRose = Palette.PlasterRose;
    public static readonly Color32 Daub = Palette.Daub;
    public static readonly Color32 Timber = Palette.Timber;
    public static readonly Color32 TimberLight = Palette.TimberLight;
    public static readonly Color32 Stone = Palette.Stone;
    public static readonly Color32 StoneLight = Palette.StoneLight;
    public static readonly Color32 StoneDark = Palette.StoneDark;
    public static readonly Color32 CastleStone = Palette.CastleStone;
    public static readonly Color32 CastleStoneDark = new(138, 136, 127);
    public static readonly Color32 SmithyStone = new(142, 135, 124);
    public static readonly Color32 Brick = Palette.Brick;
    public static readonly Color32 BrickDark = new(143, 76, 55);
    public static readonly Color32 Log = Palette.Log;
    public static readonly Color32 Marble = Palette.Marble;
    public static readonly Color32 LacquerRed = new(168, 56, 47);

    // Roofs: slope and edge
    public static readonly Color32 RedTile = Palette.RedTile;
    public static readonly Color32 RedTileEdge = Palette.RedTileEdge;
    public static readonly Color32 Terracotta = Palette.Terracotta;
    public static readonly Color32 TerracottaEdge = Palette.TerracottaEdge;
    public static readonly Color32 BlueSlate = Palette.BlueSlate;
    public static readonly Color32 BlueSlateEdge = Palette.BlueSlateEdge;
    public static readonly Color32 GreySlate = Palette.GreySlate;
    public static readonly Color32 GreySlateEdge = Palette.GreySlateEdge;
    public static readonly Color32 DarkSlate = new(102, 109, 115);
    public static readonly Color32 DarkSlateEdge = new(76, 82, 87);
    public static readonly Color32 Thatch = Palette.Thatch;
    public static readonly Color32 ThatchEdge = Palette.ThatchEdge;
    public static readonly Color32 Shingle = Palette.Shingle;
    public static readonly Color32 ShingleEdge = Palette.ShingleEdge;
    public static readonly Color32 AsianTile = new(75, 91, 99);
    public static readonly Color32 AsianTileEdge = new(52, 66, 74);
    public static readonly Color32 AwningRed = new(196, 80, 63);
    public static readonly Color32 AwningRedEdge = new(156, 63, 49);
    public static readonly Color32 AwningCream = new(242, 230, 204);
    public static readonly Color32 Gold = Palette.Gold;

    // Basements, doors, windows
    public static readonly Color32 Plinth = Palette.Plinth;
    public static readonly Color32 PlinthDark = new(118, 111, 101);
    public static readonly Color32 DoorOak = Palette.DoorOak;
    public static readonly Color32 DoorDark = new(88, 56, 34);
    public static readonly Color32 Iron = Palette.Iron;
    public static readonly Color32 GreekBlue = new(62, 120, 144);
    public static readonly Color32 FrameWhite = Palette.FrameWhite;
    public static readonly Color32 ShutterGreen = new(95, 129, 80);
    public static readonly Color32 ShutterBlue = new(79, 111, 142);
    public static readonly Color32 ShutterRed = new(156, 75, 59);
    public static readonly Color32 FlowerRed = new(196, 80, 63);
    public static readonly Color32 FlowerPink = new(233, 160, 176);
    public static readonly Color32 Clay = new(163, 88, 53);
    public static readonly Color32 Soot = new(46, 39, 36);
    public static readonly Color32 Kerb = Palette.Kerb;
    public static readonly Color32 Leaf = Palette.Leaf;
    public static readonly Color32 LeafDark = Palette.LeafDark;
    public static readonly Color32 LeafLight = Palette.LeafLight;
    public static readonly Color32 Crust = new(224, 164, 88);
    public static readonly Color32 Sand = Palette.Sand;
    public static readonly Color32 Soil = new(110, 90, 69);
    public static readonly Color32 Apple = new(196, 80, 63);
    public static readonly Color32 Cabbage = new(122, 178, 85);
    public static readonly Color32 Sack = new(217, 196, 150);
    public static readonly Color32 Fish = new(142, 166, 180);
    public static readonly Color32 Hay = new(217, 190, 106);

    /// <summary>Window glass: the shader lights some panes warm by a hash of cell and face (vertex alpha flag).</summary>
    public static readonly Color32 Glass = Palette.GlassDark.WithAlpha(Palette.Flags.Glass);

    /// <summary>Paper panes, lit or not by the same hash.</summary>
    public static readonly Color32 Paper = new Color32(239, 227, 196).WithAlpha(Palette.Flags.Paper);

    /// <summary>Lanterns and forge mouths: drawn without light.</summary>
    public static readonly Color32 Glow = Palette.LanternGlow.WithAlpha(Palette.Flags.Emissive);

    /// <summary>A small extra the shader keeps on about a third of the cells (flower boxes).</summary>
    public static Color32 Seeded(Color32 c) => c.WithAlpha(Palette.Flags.SeededDetail);
}
