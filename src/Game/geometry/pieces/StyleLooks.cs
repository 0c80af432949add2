/*
 * Turns a country and a style tag into the StyleLook record that the piece builders read. For
 * takes the tag's look from Base, returns it unchanged for tags outside SharedTags, and otherwise
 * lays the Greek or Asian changes over it with record copies. Base is one switch over the tag, and
 * its sizes are in units of the block cell, which is one unit wide and high. Each call builds a
 * new record, and the only state held here is the tag list. WallBuilder also tests the Tag string,
 * so a tag renamed here has to be renamed there.
 */
using P = Burgmark.Game.Geometry.Pieces.TownPalette;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>The look of every style tag, with the country accent on the tags every country shares.</summary>
public static class StyleLooks
{
    /// <summary>The tags every country's folder holds with the same shapes.</summary>
    public static readonly IReadOnlyList<string> SharedTags = new[] { "Hovel", "Bakery", "Bark", "Smithy", "Market1", "Market2" };

    /// <summary>The look of a tag in a country; an unknown tag is logged and drawn like a hovel.</summary>
    public static StyleLook For(string country, string tag)
    {
        // Base stores the country but picks no colour or size by it, so the accent comes wholly
        // from the copies below. A Hovel in the Greek land starts with daub, thatch and pitch 1.4
        // and leaves with whitewash, terracotta and pitch 0.6; its null GableWall stays null, so
        // the gables follow the new wall colour. In the Asian land it keeps its daub, and gets a
        // hipped tile roof at pitch 0.8.
        var look = Base(country, tag);
        if (!SharedTags.Contains(tag))
        {
            // The country's own tags, and Wooden, Stone and Castle, carry their final colours
            // already and look the same whichever country is passed in.
            return look;
        }

        // A Greek or Asian town never shows a thatched roof: the shared styles take the country's roof.
        return country switch
        {
            StyleTable.GreekLand when tag == "Market1" => look,
            StyleTable.GreekLand => look with
            {
                RoofSlope = P.Terracotta,
                RoofEdge = P.TerracottaEdge,
                Pitch = Math.Min(look.Pitch, 0.6f),
                Wall = look.Wall == P.Daub ? P.Whitewash : look.Wall,
                GableWall = look.GableWall == P.Daub ? P.Whitewash : look.GableWall,
            },
            StyleTable.AsianLand when tag == "Market1" => look with { RoofSlope = P.LacquerRed, RoofEdge = P.LacquerRed.Scaled(0.8f) },
            StyleTable.AsianLand => look with
            {
                RoofSlope = P.AsianTile,
                RoofEdge = P.AsianTileEdge,
                Pitch = Math.Min(look.Pitch, 0.8f),
                CurvedEaves = true,
                Roof = look.Roof == RoofKind.Gabled ? RoofKind.Hipped : look.Roof,
                Overhang = Math.Max(look.Overhang, 0.2f),
            },
            _ => look,
        };
    }

    /// <summary>
    /// Tags match by exact, case-sensitive text. A property that an arm leaves out takes the
    /// initial value written in StyleLook, so changing a default there also changes the arms that
    /// do not mention it.
    /// </summary>
    private static StyleLook Base(string country, string tag)
    {
        switch (tag)
        {
            // Unknown tags end here too, by way of the default arm. The offset of 0.17 puts the
            // back wall of narrow pieces 0.5 - 0.17 = 0.33 from the block's centre.
            case "Hovel":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.Plain, Wall = P.Daub, Trim = P.Timber, CornerPosts = true,
                    Roof = RoofKind.Gabled, RoofSlope = P.Thatch, RoofEdge = P.ThatchEdge, Pitch = 1.4f, Overhang = 0.20f, Thickness = 0.15f,
                    EaveShade = 0.74f,
                    PlinthHeight = 0.12f, WindowWidth = 0.18f, WindowHeight = 0.18f, WindowFrame = P.Timber, Shutters = P.ShutterGreen,
                    DoorWidth = 0.28f, DoorHeight = 0.44f, StraightWallOffset = 0.17f, Chimney = ChimneyKind.Stone, SpireHeight = 1.0f,
                };
            // With pitch 0.9 and flare 0.25 the eave strip falls 0.225 per unit, so over the 0.10
            // overhang it drops 0.0225 instead of 0.09. The windows, 0.22 high around a centre of
            // 0, end at 0.11, well under the beam that WallBuilder lays from 0.28.
            case "Wooden":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.HalfTimber, Wall = P.Plaster, Trim = P.Timber, CornerPosts = true,
                    Recess = P.PlasterRose, Roof = RoofKind.Gabled, RoofSlope = P.RedTile, RoofEdge = P.RedTileEdge, Pitch = 0.9f,

                    // A thick board on a short, flattened eave, over windows set a little lower: from the game's camera
                    // the board then stands clear above the top floor's windows.
                    Overhang = 0.10f, Thickness = 0.12f, EaveFlare = 0.25f, PlinthHeight = 0.15f, WindowWidth = 0.20f, WindowHeight = 0.22f,
                    WindowCentre = 0f,
                    Shutters = P.ShutterGreen, DoorWidth = 0.30f, DoorHeight = 0.48f, StraightWallOffset = 0.2f, Chimney = ChimneyKind.Brick,
                    SpireHeight = 1.1f,
                };
            // The plinth kind is None, and WallBuilder paints the lowest course dark for this tag
            // instead. PlinthTop is therefore -0.6, so doors stand right on the cell's floor.
            case "Stone":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.Coursed, Wall = P.Stone, Trim = P.StoneLight, Quoins = true,
                    Roof = RoofKind.Gabled, RoofSlope = P.GreySlate, RoofEdge = P.GreySlateEdge, Pitch = 0.9f, Overhang = 0.13f,
                    Thickness = 0.09f, Plinth = PlinthKind.None, WindowWidth = 0.20f, WindowHeight = 0.28f, WindowFrame = P.StoneLight,
                    Shutters = P.ShutterRed, DoorWidth = 0.32f, DoorHeight = 0.52f, Door = P.DoorDark, DoorFrame = P.StoneLight,
                    ArchedDoor = true, StraightWallOffset = 0.1f,
                };
            // An offset of 0 means that narrow pieces get no porch: their wall stays on the cell
            // edge. The plinth's top lies at -0.6 + 0.22 = -0.38.
            case "Castle":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.Coursed, Wall = P.CastleStone, Trim = P.CastleStoneDark, Quoins = false,
                    Roof = RoofKind.Battlement, RoofSlope = P.BlueSlate, RoofEdge = P.BlueSlateEdge, Pitch = 1.0f, Overhang = 0.1f,
                    Thickness = 0.05f, Plinth = PlinthKind.Battered, PlinthHeight = 0.22f, PlinthDepth = 0.07f, PlinthColor = P.CastleStoneDark,
                    Window = WindowKind.Slit, WindowWidth = 0.08f, WindowHeight = 0.26f, WindowFrame = P.CastleStoneDark,
                    DoorWidth = 0.36f, DoorHeight = 0.54f, Door = P.DoorDark, DoorFrame = P.StoneLight, ArchedDoor = true,
                    StraightWallOffset = 0f,
                };
            // Trim colours the quoins here and, scaled, the porch floor of narrow pieces; the
            // lintel band is timber whatever Trim says. Recess is left out, so the recessed wall
            // is the brick colour scaled by 0.93.
            case "Bakery":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.Brick, Wall = P.Brick, Trim = P.StoneLight, Quoins = true,
                    Roof = RoofKind.Gabled, RoofSlope = P.GreySlate, RoofEdge = P.GreySlateEdge, Pitch = 0.9f, Overhang = 0.13f,
                    Thickness = 0.09f, PlinthHeight = 0.14f, PlinthColor = P.BrickDark, WindowWidth = 0.20f, WindowHeight = 0.22f,
                    Shutters = P.ShutterGreen, DoorWidth = 0.30f, DoorHeight = 0.48f, StraightWallOffset = 0.15f, Chimney = ChimneyKind.Brick,
                };
            // The gables stay TimberLight in a Greek town, because the accent there swaps only
            // daub. The offset of 0 keeps the log walls of narrow pieces on the cell edge.
            case "Bark":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.Logs, Wall = P.Log, Trim = P.Timber, GableWall = P.TimberLight,
                    Roof = RoofKind.Gabled, RoofSlope = P.Shingle, RoofEdge = P.ShingleEdge, Pitch = 0.8f, Overhang = 0.16f,
                    Thickness = 0.09f, PlinthHeight = 0.12f, WindowWidth = 0.18f, WindowHeight = 0.18f, WindowFrame = P.Timber,
                    DoorWidth = 0.30f, DoorHeight = 0.48f, StraightWallOffset = 0f, Chimney = ChimneyKind.Fieldstone, SpireHeight = 0.8f,
                };
            // Trim is timber, so WallBuilder takes StoneDark for the quoins of this wall kind, and
            // changing Trim does not recolour them.
            case "Smithy":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.Rubble, Wall = P.SmithyStone, Trim = P.Timber, Quoins = true,
                    Roof = RoofKind.Gabled, RoofSlope = P.DarkSlate, RoofEdge = P.DarkSlateEdge, Pitch = 0.8f, Overhang = 0.13f,
                    Thickness = 0.09f, PlinthHeight = 0.12f, PlinthColor = P.PlinthDark, Window = WindowKind.Barred, WindowWidth = 0.18f,
                    WindowHeight = 0.20f, WindowFrame = P.Timber, DoorWidth = 0.34f, DoorHeight = 0.50f, Door = P.DoorDark,
                    StraightWallOffset = 0.15f, Chimney = ChimneyKind.Forge,
                };
            // The plinth height of 0.03 equals the thickness of WallBuilder's paving, which puts
            // PlinthTop at -0.57, level with the paved floor. The two numbers have to change
            // together.
            case "Market1":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.MarketStall, Wall = P.Kerb, Trim = P.Timber, Roof = RoofKind.Awning,
                    RoofSlope = P.AwningRed, RoofEdge = P.AwningRedEdge, Pitch = 0.35f, Overhang = 0.22f, Thickness = 0.02f,
                    Plinth = PlinthKind.PavingEdge, PlinthHeight = 0.03f, PlinthColor = P.Kerb, DoorWidth = 0.40f, DoorHeight = 0.56f,
                    StraightWallOffset = 0.15f, SpireHeight = 0.6f,
                };
            // These wall colours serve the half-timbered floors. A floor built with the "_floor1"
            // addition gets its wall from ArcadeFace, which does not read the look.
            case "Market2":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.HalfTimber, Wall = P.PlasterRose, Trim = P.Timber, CornerPosts = true,
                    Recess = P.Whitewash, Roof = RoofKind.Gabled, RoofSlope = P.BlueSlate, RoofEdge = P.BlueSlateEdge, Pitch = 0.9f,
                    Overhang = 0.16f, Thickness = 0.10f, PlinthHeight = 0.14f, PlinthColor = P.StoneLight, WindowWidth = 0.20f,
                    WindowHeight = 0.26f, Shutters = P.ShutterBlue, DoorWidth = 0.36f, DoorHeight = 0.50f, ArchedDoor = true,
                    DoorFrame = P.StoneLight, StraightWallOffset = 0.15f, SpireHeight = 1.2f,
                };
            case "Greek1" or "Greek2" or "Greek3" or "Greek4":
                // The digit's character code less that of '0' gives the level, so "Greek3" yields
                // 3; the case labels ensure that the tag ends in one digit. Level 1 is
                // whitewashed, 2 plastered, 3 and 4 are marble with a blue frieze, and 4 alone has
                // acroteria.
                var level = tag[^1] - '0';
                // The stylobate of levels 2 to 4 ends at -0.6 + 0.075 = -0.525, the height where
                // WallBuilder's column shafts begin, so a change to one calls for the same change
                // to the other.
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = level == 1 ? WallKind.Plain : WallKind.Classical,
                    Wall = level switch { 1 => P.Whitewash, 2 => P.Plaster, _ => P.Marble }, Trim = P.Marble,
                    Frieze = level >= 3 ? P.GreekBlue : null, Acroteria = level == 4, GableWall = P.Marble,
                    Roof = RoofKind.Pediment, RoofSlope = P.Terracotta, RoofEdge = P.TerracottaEdge, Pitch = 0.5f, Overhang = 0.11f,
                    Thickness = 0.08f, Plinth = level == 1 ? PlinthKind.Fieldstone : PlinthKind.Stylobate, PlinthHeight = level == 1 ? 0.10f : 0.075f,
                    PlinthColor = P.StoneLight, WindowWidth = 0.18f, WindowHeight = 0.24f, WindowFrame = P.Marble, Shutters = P.GreekBlue,
                    DoorWidth = 0.28f, DoorHeight = 0.48f, Door = P.GreekBlue, DoorFrame = P.Marble, StraightWallOffset = 0.15f,
                    SpireHeight = 0.35f,
                };
            case "Asian1" or "Asian2" or "Asian3":
                // Asian3 has no plinth, so PlinthTop ignores the height of 0.16 and gives -0.6;
                // WallBuilder draws a sloping stone base for that tag. Asian1 and Asian2 stand on
                // platforms that end at -0.44.
                var asian = tag[^1] - '0';
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.AsianPanels, Wall = P.Whitewash,
                    Trim = asian == 1 ? P.Timber : P.LacquerRed, Roof = RoofKind.Hipped, RoofSlope = P.AsianTile, RoofEdge = P.AsianTileEdge,
                    Pitch = 0.75f, Overhang = 0.26f, Thickness = 0.08f, CurvedEaves = true,
                    Plinth = asian == 3 ? PlinthKind.None : PlinthKind.Platform, PlinthHeight = 0.16f, PlinthDepth = 0.05f,
                    PlinthColor = P.StoneDark, Window = WindowKind.Lattice, WindowWidth = 0.24f, WindowHeight = 0.20f, WindowFrame = P.LacquerRed,
                    DoorWidth = 0.32f, DoorHeight = 0.48f, Door = P.LacquerRed, DoorFrame = P.LacquerRed, StraightWallOffset = 0.15f,
                    SpireHeight = 0.6f,
                };
            // WallBuilder builds this wall kind as a hexagon without passing the narrow inset on,
            // so StraightWallOffset does not move the pavilion's walls.
            case "Asian4":
                return new StyleLook
                {
                    Country = country, Tag = tag, Walls = WallKind.AsianPavilion, Wall = P.Whitewash, Trim = P.LacquerRed,
                    Roof = RoofKind.Pavilion, RoofSlope = P.AsianTile, RoofEdge = P.AsianTileEdge, Pitch = 0.75f, Overhang = 0.30f,
                    Thickness = 0.08f, CurvedEaves = true, Plinth = PlinthKind.HexPlatform, PlinthHeight = 0.14f, PlinthDepth = 0.08f,
                    PlinthColor = P.StoneDark, Window = WindowKind.Moon, WindowWidth = 0.22f, WindowHeight = 0.22f, WindowFrame = P.LacquerRed,
                    DoorWidth = 0.30f, DoorHeight = 0.48f, Door = P.LacquerRed, DoorFrame = P.LacquerRed, StraightWallOffset = 0.15f,
                    SpireHeight = 0.75f,
                };
            default:
                Log.Warning($"StyleLooks: no look for the tag {tag}; it is drawn like a hovel");
                // The call goes one level deep, since "Hovel" has its own case. The copy keeps the
                // requested tag, so later tests on Tag see what the caller asked for.
                return Base(country, "Hovel") with { Tag = tag };
        }
    }
}
