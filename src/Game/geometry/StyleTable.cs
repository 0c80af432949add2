using System.Globalization;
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
                return BlockRelation.IsInner(relation)
                    ? new StyleChoice(StyleKind.InnerMarket, "Market1", string.Empty, BasicValues.None)
                    : new StyleChoice(StyleKind.Basic, "Market1", string.Empty, new BasicValues(true, -1, 0, 3, -1));
            }

            return new StyleChoice(StyleKind.Basic, GetModelsRoot("Market", level, 2), ground ? "_floor1" : string.Empty, new BasicValues(true, 2, 0, -1, -1));
        }

        if (currency is { } c && c != Currency.Soft)
        {
            return c switch
            {
                Currency.Bread => new StyleChoice(StyleKind.Bakery, "Bakery", string.Empty, BasicValues.None),
                Currency.Meat or Currency.Wood => new StyleChoice(StyleKind.Bark, "Bark", string.Empty, BasicValues.None),
                Currency.Steel or Currency.Stone => new StyleChoice(StyleKind.Smithy, "Smithy", string.Empty, BasicValues.None),
                _ => new StyleChoice(StyleKind.Hovel, "Hovel", string.Empty, BasicValues.None),
            };
        }

        switch (country)
        {
            case MedievaLand:
                return level switch
                {
                    1 => new StyleChoice(StyleKind.Hovel, "Hovel", string.Empty, BasicValues.None),
                    2 => new StyleChoice(StyleKind.Wooden, "Wooden", string.Empty, BasicValues.None),
                    3 when ground => new StyleChoice(StyleKind.Stone, "Stone", string.Empty, BasicValues.None),
                    3 => new StyleChoice(StyleKind.Wooden, "Wooden", string.Empty, BasicValues.None),
                    _ => new StyleChoice(StyleKind.Castle, "Castle", string.Empty, BasicValues.None),
                };
            case GreekLand:
                if (level == 1)
                {
                    return new StyleChoice(StyleKind.Basic, "Greek1", string.Empty, new BasicValues(true, 1, 0, 7, -1));
                }

                return ground
                    ? new StyleChoice(StyleKind.Basic, GetModelsRoot("Greek", level, 4), "_column", new BasicValues(true, -1, -1, 7, -1))
                    : new StyleChoice(StyleKind.Basic, GetModelsRoot("Greek", level, 4), string.Empty, new BasicValues(true, 0, 0, 7, -1));
            case AsianLand:
                return level switch
                {
                    1 => new StyleChoice(StyleKind.Basic, "Asian1", string.Empty, new BasicValues(true, -1, 0, 7, -1)),
                    2 when ground => new StyleChoice(StyleKind.Basic, "Asian2", string.Empty, new BasicValues(true, 0, 1, 7, 1)),
                    2 => new StyleChoice(StyleKind.Basic, "Asian2", string.Empty, new BasicValues(true, 0, -1, 7, 1)),
                    3 when ground => new StyleChoice(StyleKind.Asian3LevelCastle, "Asian3", string.Empty, new BasicValues(false, -1, 0, 7, -1)),
                    3 => new StyleChoice(StyleKind.Basic, "Asian2", string.Empty, new BasicValues(true, 0, 0, 7, 1)),
                    _ => new StyleChoice(StyleKind.Asian4Level, "Asian4", string.Empty, new BasicValues(true, 0, 0, 7, -1), PieceNames.BasemantTowerBase),
                };
            default:
                return null;
        }
    }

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

    public static string GetDecoreGOPath(string country, string tag, string decoreName) => GetBasePath(country, tag) + "Decore/" + decoreName;
}
