namespace Burgmark.Engine.Rendering;

/// <summary>
/// The town's colours, sRGB albedo as the lit shader multiplies them. Shades come from the light, not from here,
/// except the eave darkening of roofs (<see cref="EaveShade"/>) and soffits (<see cref="SoffitShade"/>).
/// </summary>
public static class Palette
{
    /// <summary>Roof slopes run from this fraction of their colour at the eaves to full colour at the ridge.</summary>
    public const float EaveShade = 0.90f;

    /// <summary>A roof's underside is its edge colour times this.</summary>
    public const float SoffitShade = 0.75f;

    // Walls
    public static readonly Color32 Whitewash = new(241, 233, 216);
    public static readonly Color32 Plaster = new(235, 211, 166);
    public static readonly Color32 PlasterRose = new(232, 191, 166);
    public static readonly Color32 Daub = new(234, 207, 158);
    public static readonly Color32 Timber = new(107, 74, 51);
    public static readonly Color32 TimberLight = new(142, 106, 72);
    public static readonly Color32 Stone = new(176, 168, 154);
    public static readonly Color32 StoneLight = new(201, 193, 178);
    public static readonly Color32 StoneDark = new(139, 131, 118);
    public static readonly Color32 CastleStone = new(167, 165, 157);
    public static readonly Color32 Brick = new(181, 101, 74);
    public static readonly Color32 Log = new(140, 94, 60);
    public static readonly Color32 Marble = new(243, 240, 232);

    // Roofs: slope and edge
    public static readonly Color32 RedTile = new(188, 87, 60);
    public static readonly Color32 RedTileEdge = new(142, 61, 43);
    public static readonly Color32 Terracotta = new(207, 122, 75);
    public static readonly Color32 TerracottaEdge = new(163, 88, 53);
    public static readonly Color32 BlueSlate = new(86, 112, 140);
    public static readonly Color32 BlueSlateEdge = new(63, 84, 107);
    public static readonly Color32 GreySlate = new(114, 122, 128);
    public static readonly Color32 GreySlateEdge = new(86, 92, 98);
    public static readonly Color32 Thatch = new(207, 167, 94);
    public static readonly Color32 ThatchEdge = new(168, 131, 63);
    public static readonly Color32 Shingle = new(143, 107, 74);
    public static readonly Color32 ShingleEdge = new(106, 77, 52);
    public static readonly Color32 Gold = new(226, 176, 74);

    // Details
    public static readonly Color32 Plinth = new(148, 140, 128);
    public static readonly Color32 DoorOak = new(123, 78, 46);
    public static readonly Color32 Iron = new(62, 61, 64);
    public static readonly Color32 GlassDark = new(59, 75, 94);
    public static readonly Color32 GlassLit = new(255, 199, 102);
    public static readonly Color32 FrameWhite = new(244, 238, 226);
    public static readonly Color32 LanternGlow = new(255, 210, 122);

    // Ground, roads, trees, water, sky
    public static readonly Color32 Grass = new(155, 192, 97);
    public static readonly Color32 GrassDark = new(134, 174, 80);
    public static readonly Color32 GrassLight = new(171, 203, 110);
    public static readonly Color32 Earth = new(154, 118, 82);
    public static readonly Color32 Sand = new(228, 212, 162);
    public static readonly Color32 Cobble = new(189, 178, 158);
    public static readonly Color32 CobbleDark = new(162, 152, 134);
    public static readonly Color32 Kerb = new(210, 201, 182);
    public static readonly Color32 Bark = new(111, 78, 54);
    public static readonly Color32 Leaf = new(94, 155, 71);
    public static readonly Color32 LeafDark = new(75, 128, 57);
    public static readonly Color32 LeafLight = new(122, 178, 85);
    public static readonly Color32 Pine = new(63, 122, 74);
    public static readonly Color32 WaterShallow = new(107, 179, 201);
    public static readonly Color32 WaterDeep = new(74, 143, 176);
    public static readonly Color32 Sky = new(191, 221, 232);
    public static readonly Color32 Fog = new(212, 229, 234);
    public static readonly Color32 Cloud = new(255, 253, 248);

    /// <summary>The darkening over windows behind a popup: #1E1610 at 35%.</summary>
    public static readonly Color32 Dim = new(30, 22, 16, 89);

    /// <summary>Vertex alpha flags read by the lit shader; every building piece shares one material.</summary>
    public static class Flags
    {
        public const byte Normal = 255;
        public const byte Glass = 240;
        public const byte Paper = 230;
        public const byte SeededDetail = 220;
        public const byte Emissive = 200;
    }
}
