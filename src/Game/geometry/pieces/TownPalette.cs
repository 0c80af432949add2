/*
 * Gives the look table and the mesh builders their colours by name. The fields are plain values
 * except Glass, Paper and Glow, whose alpha carries a flag for the shader, and Seeded puts such a
 * flag on the colour passed to it. Static fields are set in the order written, so a colour derived
 * from another has to stand below it. StyleLooks chooses among them for each style, while
 * WallBuilder also reads some directly, and those do not follow the look.
 */
using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// Every colour the town is painted with (sRGB albedo, multiplied by the lit shader): the building pieces, the ground,
/// the roads and the nature around them. Shades come from the light, except the roofs' eaves and soffits
/// (<see cref="RoofKit"/>).
/// </summary>
public static class TownPalette
{
    // Walls
    public static readonly Color32 Whitewash = new(241, 233, 216);
    /// <summary>
    /// Both Wooden and Greek2 use this as their wall, so a change shows in the two styles.
    /// </summary>
    public static readonly Color32 Plaster = new(235, 211, 166);
    public static readonly Color32 PlasterRose = new(232, 191, 166);
    /// <summary>
    /// StyleLooks.For tests walls and gables against this colour to decide what turns to whitewash
    /// in a Greek town. A style given another daub shade would not be swapped.
    /// </summary>
    public static readonly Color32 Daub = new(234, 207, 158);
    public static readonly Color32 Timber = new(107, 74, 51);
    public static readonly Color32 TimberLight = new(142, 106, 72);
    public static readonly Color32 Stone = new(176, 168, 154);
    public static readonly Color32 StoneLight = new(201, 193, 178);
    /// <summary>
    /// WallBuilder uses this directly for the underside of lone blocks, the lowest course of Stone,
    /// the sloping base of Asian3 and the smithy's quoins.
    /// </summary>
    public static readonly Color32 StoneDark = new(139, 131, 118);
    public static readonly Color32 CastleStone = new(167, 165, 157);
    public static readonly Color32 CastleStoneDark = new(138, 136, 127);
    public static readonly Color32 SmithyStone = new(142, 135, 124);
    /// <summary>
    /// Brick courses scale this by 1.03 and 0.97 in turn, so it is the middle tone between the two
    /// shades on the wall.
    /// </summary>
    public static readonly Color32 Brick = new(181, 101, 74);
    public static readonly Color32 BrickDark = new(143, 76, 55);
    public static readonly Color32 Log = new(140, 94, 60);
    /// <summary>
    /// Columns and their entablature take this directly, so changing Wall or Trim in a Greek look
    /// leaves them as they are.
    /// </summary>
    public static readonly Color32 Marble = new(243, 240, 232);
    public static readonly Color32 LacquerRed = new(168, 56, 47);

    // Roofs: slope and edge
    public static readonly Color32 RedTile = new(188, 87, 60);
    /// <summary>
    /// An edge colour is darker than its slope, here 142 against 188 in red. StyleLook.Soffit is
    /// scaled from the edge, so a change here also reaches the underside of the roof.
    /// </summary>
    public static readonly Color32 RedTileEdge = new(142, 61, 43);
    public static readonly Color32 Terracotta = new(207, 122, 75);
    public static readonly Color32 TerracottaEdge = new(163, 88, 53);
    public static readonly Color32 BlueSlate = new(86, 112, 140);
    public static readonly Color32 BlueSlateEdge = new(63, 84, 107);
    public static readonly Color32 GreySlate = new(114, 122, 128);
    public static readonly Color32 GreySlateEdge = new(86, 92, 98);
    public static readonly Color32 DarkSlate = new(102, 109, 115);
    public static readonly Color32 DarkSlateEdge = new(76, 82, 87);
    public static readonly Color32 Thatch = new(207, 167, 94);
    public static readonly Color32 ThatchEdge = new(168, 131, 63);
    public static readonly Color32 Shingle = new(143, 107, 74);
    public static readonly Color32 ShingleEdge = new(106, 77, 52);
    public static readonly Color32 AsianTile = new(75, 91, 99);
    public static readonly Color32 AsianTileEdge = new(52, 66, 74);
    public static readonly Color32 AwningRed = new(196, 80, 63);
    public static readonly Color32 AwningRedEdge = new(156, 63, 49);
    public static readonly Color32 AwningCream = new(242, 230, 204);
    public static readonly Color32 Gold = new(226, 176, 74);

    // Basements, doors, windows
    public static readonly Color32 Plinth = new(148, 140, 128);
    public static readonly Color32 PlinthDark = new(118, 111, 101);
    public static readonly Color32 DoorOak = new(123, 78, 46);
    public static readonly Color32 DoorDark = new(88, 56, 34);
    public static readonly Color32 Iron = new(62, 61, 64);
    public static readonly Color32 GreekBlue = new(62, 120, 144);
    public static readonly Color32 FrameWhite = new(244, 238, 226);
    public static readonly Color32 ShutterGreen = new(95, 129, 80);
    public static readonly Color32 ShutterBlue = new(79, 111, 142);
    public static readonly Color32 ShutterRed = new(156, 75, 59);
    /// <summary>
    /// AwningRed, FlowerRed and Apple hold the same numbers but are separate fields; changing one
    /// leaves the other two.
    /// </summary>
    public static readonly Color32 FlowerRed = new(196, 80, 63);
    public static readonly Color32 FlowerPink = new(233, 160, 176);
    /// <summary>
    /// Equal to TerracottaEdge in value but not tied to it.
    /// </summary>
    public static readonly Color32 Clay = new(163, 88, 53);
    public static readonly Color32 Soot = new(46, 39, 36);
    /// <summary>
    /// Market paving shows this at full strength and at 0.94 in its checker, with 0.85 on the outer
    /// edges.
    /// </summary>
    public static readonly Color32 Kerb = new(210, 201, 182);
    public static readonly Color32 Leaf = new(94, 155, 71);
    public static readonly Color32 LeafDark = new(75, 128, 57);
    public static readonly Color32 LeafLight = new(122, 178, 85);
    public static readonly Color32 Crust = new(224, 164, 88);
    public static readonly Color32 Sand = new(228, 212, 162);
    public static readonly Color32 Soil = new(110, 90, 69);
    public static readonly Color32 Apple = new(196, 80, 63);
    /// <summary>
    /// The same numbers as LeafLight, kept apart so that goods and foliage can be tuned separately.
    /// </summary>
    public static readonly Color32 Cabbage = new(122, 178, 85);
    public static readonly Color32 Sack = new(217, 196, 150);
    public static readonly Color32 Fish = new(142, 166, 180);
    public static readonly Color32 Hay = new(217, 190, 106);

    // Windows and lights
    public static readonly Color32 GlassDark = new(59, 75, 94);
    public static readonly Color32 GlassLit = new(255, 199, 102);
    /// <summary>
    /// Glow copies this when the class is initialised, so this field has to stay above it;
    /// otherwise Glow would read it before it was set.
    /// </summary>
    public static readonly Color32 LanternGlow = new(255, 210, 122);

    // Ground, water and nature
    public static readonly Color32 Grass = new(155, 192, 97);
    public static readonly Color32 GrassDark = new(134, 174, 80);
    public static readonly Color32 GrassLight = new(171, 203, 110);
    public static readonly Color32 Earth = new(154, 118, 82);
    public static readonly Color32 Cobble = new(189, 178, 158);
    public static readonly Color32 CobbleDark = new(162, 152, 134);
    /// <summary>
    /// The walls of the Bark style do not use this; they are painted with Log.
    /// </summary>
    public static readonly Color32 Bark = new(111, 78, 54);
    public static readonly Color32 Pine = new(63, 122, 74);
    public static readonly Color32 WaterShallow = new(107, 179, 201);
    public static readonly Color32 WaterDeep = new(74, 143, 176);
    public static readonly Color32 Sky = new(191, 221, 232);
    public static readonly Color32 Cloud = new(255, 253, 248);


    /// <summary>Window glass: the shader lights some panes warm by a hash of cell and face (vertex alpha flag).</summary>
    public static readonly Color32 Glass = GlassDark.WithAlpha(Palette.Flags.Glass);

    /// <summary>Paper panes, lit or not by the same hash.</summary>
    public static readonly Color32 Paper = new Color32(239, 227, 196).WithAlpha(Palette.Flags.Paper);

    /// <summary>Lanterns and forge mouths: drawn without light.</summary>
    public static readonly Color32 Glow = LanternGlow.WithAlpha(Palette.Flags.Emissive);

    /// <summary>A small extra the shader keeps on about a third of the cells (flower boxes).</summary>
    public static Color32 Seeded(Color32 c) => c.WithAlpha(Palette.Flags.SeededDetail);
}
