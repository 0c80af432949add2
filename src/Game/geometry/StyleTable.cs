using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry;

/// <summary>The building styles, one per materializer class.</summary>
public enum StyleKind
{
    Hovel,
    Castle,
    Bakery,
    Bark,
    Smithy,
    Stone,
    Wooden,
    InnerMarket,
    Basic,
    Asian3LevelCastle,
    Asian4Level,
}

/// <summary>The values the configurable styles are built with; a negative count switches the item off.</summary>
public readonly record struct BasicValues(bool AllowToDrawRevement, int WindowVariations, int DoorVariations, int AroundDecoreCount, int PlanksCount)
{
    public static readonly BasicValues None = new(false, -1, -1, -1, -1);
}

/// <summary>How one block is drawn: the style, its art folder (tag), the suffix of its block piece and the style's values.</summary>
public readonly record struct StyleChoice(StyleKind Kind, string Tag, string Addition, BasicValues Values, string? InterLayerPiece = null);

/// <summary>
/// Which style draws a block: by market, specialization currency, country and the building's level and the block's floor.
/// </summary>
public static class StyleTable
{
    public const string MedievaLand = "MedievaLand";
    public const string GreekLand = "GreekLand";
    public const string AsianLand = "AsianLand";

    /// <summary>The countries that have styles of their own.</summary>
    public static readonly IReadOnlyList<string> Countries = new[] { MedievaLand, GreekLand, AsianLand };

    public static bool IsKnownCountry(string? country) =>
        country is MedievaLand or GreekLand or AsianLand;

    /// <summary>A tag made of a land name and the level capped at a maximum ("Market1", "Greek4").</summary>
    public static string GetModelsRoot(string landName, int level, int maxLevel) =>
        landName + Math.Min(level, maxLevel).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The style for a block. <paramref name="currency"/> is the building's currency (none for a block without a building),
    /// <paramref name="level"/> the building's height in floors (1 without a building), <paramref name="floor"/> the block's Y.
    /// Null for a country with no styles of its own.
    /// </summary>
    public static StyleChoice? Choose(bool isMarket, Currency? currency, string? country, int level, int floor, RelationType relation)
    {
        level = Math.Max(1, level);
        var ground = floor == 1;
        if (isMarket)
        {
            if (level == 1)
            {
                return BlockRelation.IsInner(relation) ? InnerMarket : OuterMarket;
            }

            return new StyleChoice(StyleKind.Basic, GetModelsRoot("Market", level, 2), ground ? "_floor1" : string.Empty, new BasicValues(true, 2, 0, -1, -1));
        }

        if (currency is { } c && c != Currency.Soft)
        {
            return Specializations.TryGetValue(c, out var style) ? style : Plain(StyleKind.Hovel);
        }

        if (country is null || !Levels.TryGetValue(country, out var levels))
        {
            return null;
        }

        var (groundStyle, upperStyle) = levels[Math.Min(level, levels.Length) - 1];
        return ground ? groundStyle : upperStyle;
    }

    private static readonly StyleChoice InnerMarket = new(StyleKind.InnerMarket, "Market1", string.Empty, BasicValues.None);
    private static readonly StyleChoice OuterMarket = new(StyleKind.Basic, "Market1", string.Empty, new BasicValues(true, -1, 0, 3, -1));

    /// <summary>The specialization styles, the same in every country; any other currency is a hovel.</summary>
    private static readonly Dictionary<Currency, StyleChoice> Specializations = new()
    {
        [Currency.Bread] = Plain(StyleKind.Bakery),
        [Currency.Meat] = Plain(StyleKind.Bark),
        [Currency.Wood] = Plain(StyleKind.Bark),
        [Currency.Steel] = Plain(StyleKind.Smithy),
        [Currency.Stone] = Plain(StyleKind.Smithy),
    };

    /// <summary>
    /// Each country's houses by the building's level (the last row for every level above): the ground floor's style,
    /// then the style of the floors above it.
    /// </summary>
    private static readonly Dictionary<string, (StyleChoice Ground, StyleChoice Upper)[]> Levels = new(StringComparer.Ordinal)
    {
        [MedievaLand] =
        [
            Same(Plain(StyleKind.Hovel)),
            Same(Plain(StyleKind.Wooden)),
            (Plain(StyleKind.Stone), Plain(StyleKind.Wooden)),
            Same(Plain(StyleKind.Castle)),
        ],
        [GreekLand] =
        [
            Same(new StyleChoice(StyleKind.Basic, "Greek1", string.Empty, new BasicValues(true, 1, 0, 7, -1))),
            Greek(2),
            Greek(3),
            Greek(4),
        ],
        [AsianLand] =
        [
            Same(new StyleChoice(StyleKind.Basic, "Asian1", string.Empty, new BasicValues(true, -1, 0, 7, -1))),
            (new StyleChoice(StyleKind.Basic, "Asian2", string.Empty, new BasicValues(true, 0, 1, 7, 1)),
                new StyleChoice(StyleKind.Basic, "Asian2", string.Empty, new BasicValues(true, 0, -1, 7, 1))),
            (new StyleChoice(StyleKind.Asian3LevelCastle, "Asian3", string.Empty, new BasicValues(false, -1, 0, 7, -1)),
                new StyleChoice(StyleKind.Basic, "Asian2", string.Empty, new BasicValues(true, 0, 0, 7, 1))),
            Same(new StyleChoice(StyleKind.Asian4Level, "Asian4", string.Empty, new BasicValues(true, 0, 0, 7, -1), PieceNames.BasemantTowerBase)),
        ],
    };

    /// <summary>A style with no values of its own, its tag its name ("Hovel", "Bakery").</summary>
    private static StyleChoice Plain(StyleKind kind) => new(kind, kind.ToString(), string.Empty, BasicValues.None);

    private static (StyleChoice, StyleChoice) Same(StyleChoice style) => (style, style);

    /// <summary>A Greek house of the level: columns on the ground floor, windows and doors above.</summary>
    private static (StyleChoice, StyleChoice) Greek(int level) =>
        (new StyleChoice(StyleKind.Basic, "Greek" + level.ToString(CultureInfo.InvariantCulture), "_column", new BasicValues(true, -1, -1, 7, -1)),
            new StyleChoice(StyleKind.Basic, "Greek" + level.ToString(CultureInfo.InvariantCulture), string.Empty, new BasicValues(true, 0, 0, 7, -1)));

    /// <summary>Every tag a country's folder holds: its own and the market and specialization tags every country shares.</summary>
    public static IReadOnlyList<string> TagsOf(string country) => country switch
    {
        MedievaLand => new[] { "Hovel", "Wooden", "Stone", "Castle", "Bakery", "Bark", "Smithy", "Market1", "Market2" },
        GreekLand => new[] { "Greek1", "Greek2", "Greek3", "Greek4", "Hovel", "Bakery", "Bark", "Smithy", "Market1", "Market2" },
        AsianLand => new[] { "Asian1", "Asian2", "Asian3", "Asian4", "Hovel", "Bakery", "Bark", "Smithy", "Market1", "Market2" },
        _ => Array.Empty<string>(),
    };
}

/// <summary>Resource paths of the pieces.</summary>
public static class PiecePaths
{
    /// <summary>The placeholder block object of a block whose faces all touch neighbours.</summary>
    public const string EmptyPath = "Prefabs/Objects/UiObjects/HelperObjects/EmptyTiles/Empty";

    /// <summary>The placeholder decoration of an "Empty" revetment.</summary>
    public const string emptyDecorePath = "Prefabs/Objects/UiObjects/HelperObjects/EmptyTiles/EmptyDecore";

    public static string GetRootPath(string country) => "Prefabs/Objects/" + country + "/";

    public static string GetBasePath(string country, string tag) => GetRootPath(country) + "Block/" + tag + "_Material/";

    public static string GetBlockGOPath(string country, string tag, string pieceName) => GetBasePath(country, tag) + pieceName;

    // Every block drawn asks for the paths of its pieces: each path is put together once, not at every drawing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Country, string Tag, string Name), string> DecorePaths = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Country, string Tag, string Name, string Addition), string[]> BlockPaths = new();

    public static string GetDecoreGOPath(string country, string tag, string decoreName) =>
        DecorePaths.GetOrAdd((country, tag, decoreName), static k => GetBasePath(k.Country, k.Tag) + "Decore/" + k.Name);

    /// <summary>
    /// The paths a block piece is looked for at, in order: the piece with the addition and without, the lone wall with
    /// and without it, then the placeholder. The same array for the same arguments: it is not to be changed.
    /// </summary>
    public static string[] BlockPieceCandidates(string country, string tag, string pieceName, string addition) =>
        BlockPaths.GetOrAdd((country, tag, pieceName, addition), static k =>
        {
            var basePath = GetBasePath(k.Country, k.Tag);
            return
            [
                basePath + k.Name + k.Addition,
                basePath + k.Name,
                basePath + PieceNames.WallSingleton + k.Addition,
                basePath + PieceNames.WallSingleton,
                EmptyPath,
            ];
        });
}
