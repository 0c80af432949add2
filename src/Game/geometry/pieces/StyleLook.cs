using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>How the exposed faces of a block piece are dressed.</summary>
public enum WallKind
{
    /// <summary>One plastered face, corner posts at outer corners (Hovel, Greek1).</summary>
    Plain,

    /// <summary>Plaster panels in a timber frame (Wooden, Market2 upper floors).</summary>
    HalfTimber,

    /// <summary>Stone in four courses with quoins (Stone, Castle).</summary>
    Coursed,

    /// <summary>Brick with stone quoins and a timber lintel band (Bakery).</summary>
    Brick,

    /// <summary>Horizontal logs crossing at the corners (Bark).</summary>
    Logs,

    /// <summary>Dark rubble stone (Smithy).</summary>
    Rubble,

    /// <summary>White walls under a marble cornice (Greek upper floors).</summary>
    Classical,

    /// <summary>Panels between posts (Asian1 to Asian3).</summary>
    AsianPanels,

    /// <summary>A hexagonal pavilion with bridges toward the neighbours (Asian4).</summary>
    AsianPavilion,

    /// <summary>Paved floor with counters on the open sides (Market1).</summary>
    MarketStall,
}

/// <summary>How the roof pieces are shaped.</summary>
public enum RoofKind
{
    /// <summary>The height-field roof with gables at the ends.</summary>
    Gabled,

    /// <summary>The height-field roof with pediments at the ends (Greek).</summary>
    Pediment,

    /// <summary>The height-field roof hipped everywhere, with curved eaves (Asian).</summary>
    Hipped,

    /// <summary>Battlements on every floor and a cone on towers (Castle).</summary>
    Battlement,

    /// <summary>Striped awnings with valances (Market1).</summary>
    Awning,

    /// <summary>The pagoda's hexagonal roof (Asian4).</summary>
    Pavilion,
}

public enum PlinthKind
{
    None,
    Fieldstone,
    Battered,
    PavingEdge,
    Stylobate,
    Platform,
    HexPlatform,
}

public enum WindowKind
{
    Framed,
    Slit,
    Lattice,
    Moon,
    Barred,
}

public enum ChimneyKind
{
    Stone,
    Brick,
    Forge,
    Fieldstone,
}

/// <summary>
/// The look of one style tag in one country: colours, roof pitch and overhang, trims, plinth, openings. Every piece of the
/// tag's folder is generated from it.
/// </summary>
public sealed record StyleLook
{
    public required string Country { get; init; }

    public required string Tag { get; init; }

    public required WallKind Walls { get; init; }

    public required Color32 Wall { get; init; }

    public required Color32 Trim { get; init; }

    /// <summary>The recessed face of narrow pieces.</summary>
    public Color32? Recess { get; init; }

    public bool CornerPosts { get; init; }

    public bool Quoins { get; init; }

    public required RoofKind Roof { get; init; }

    public required Color32 RoofSlope { get; init; }

    public required Color32 RoofEdge { get; init; }

    /// <summary>Rise per unit of run.</summary>
    public required float Pitch { get; init; }

    public required float Overhang { get; init; }

    public required float Thickness { get; init; }

    /// <summary>How dark the roof is at its eaves against its ridge (thatch darkens most, being thick and weathered).</summary>
    public float EaveShade { get; init; } = RoofKit.EaveShade;

    /// <summary>
    /// The slope of the eave strip past the wall, as a share of the roof's pitch: below 1 the eave kicks out flatter (a
    /// bellcast), which keeps a thick eave board high enough that the top windows show under it.
    /// </summary>
    public float EaveFlare { get; init; } = 1f;

    /// <summary>The height of the windows' centre in the block frame; every floor the same.</summary>
    public float WindowCentre { get; init; } = OpeningBuilder.WindowCentre;

    /// <summary>The eave bends to a flatter slope over its outer half, and outer corners flick up.</summary>
    public bool CurvedEaves { get; init; }

    /// <summary>Colour of gable triangles (the wall colour unless the style says otherwise).</summary>
    public Color32? GableWall { get; init; }

    public PlinthKind Plinth { get; init; } = PlinthKind.Fieldstone;

    public float PlinthHeight { get; init; } = 0.12f;

    public float PlinthDepth { get; init; } = 0.03f;

    public Color32 PlinthColor { get; init; } = TownPalette.Plinth;

    public WindowKind Window { get; init; } = WindowKind.Framed;

    public float WindowWidth { get; init; } = 0.20f;

    public float WindowHeight { get; init; } = 0.24f;

    public Color32 WindowFrame { get; init; } = TownPalette.FrameWhite;

    public Color32? Shutters { get; init; }

    public float DoorWidth { get; init; } = 0.30f;

    public float DoorHeight { get; init; } = 0.48f;

    public Color32 Door { get; init; } = TownPalette.DoorOak;

    public Color32 DoorFrame { get; init; } = TownPalette.Timber;

    public bool ArchedDoor { get; init; }

    public ChimneyKind Chimney { get; init; } = ChimneyKind.Stone;

    /// <summary>The style's inset of decorations on narrow straight pieces.</summary>
    public float StraightWallOffset { get; init; } = 0.15f;

    /// <summary>Spire height of the tower roof above the wall top.</summary>
    public float SpireHeight { get; init; } = 1.0f;

    /// <summary>Greek: a coloured frieze under the cornice.</summary>
    public Color32? Frieze { get; init; }

    /// <summary>Greek4: gold points on roof corners and a gilded ridge.</summary>
    public bool Acroteria { get; init; }

    public Color32 GableColor => GableWall ?? Wall;

    public Color32 RecessColor => Recess ?? Wall.Scaled(0.93f);

    public Color32 Soffit => RoofEdge.Scaled(RoofKit.SoffitShade);

    /// <summary>Ground-floor plinth top in the block frame (where doors stand).</summary>
    public float PlinthTop => Plinth == PlinthKind.None ? -0.6f : -0.6f + PlinthHeight;

    /// <summary>How far the plinth stands out of the wall (doors stand in front of it).</summary>
    public float PlinthOut => Plinth == PlinthKind.None ? 0f : PlinthDepth;
}
