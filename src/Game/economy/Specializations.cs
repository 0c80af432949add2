/*
 * Turns the specialization text in content into an array of records and holds it on a scene
 * component. When the component is created with an empty array, OnCreate calls LoadRecords, which
 * fetches the text, passes it to Parse and logs the problems collected there. Parse reads the JSON
 * into private entry classes, checks each entry and converts it to a Specialization. The checks
 * only report, so callers must be ready for records with bad values.
 */
using Burgmark.Game.City;

namespace Burgmark.Game.Economy;

/// <summary>The scene's specialization records (content "World/Specializations").</summary>
public sealed class Specializations : Component
{
    /// <summary>Resource path of the records.</summary>
    public const string ResourcePath = "World/Specializations";

    /// <summary>
    /// Starts empty rather than null: OnCreate reads its Length, and a length of 0 is the signal to
    /// load from content.
    /// </summary>
    public Specialization[] PlayerSpecializations = Array.Empty<Specialization>();

    /// <summary>Reads the records from content; a missing or damaged file is logged and gives no records.</summary>
    public static Specialization[] LoadRecords(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var asset = resources.LoadText(ResourcePath);
        if (asset is null)
        {
            return Array.Empty<Specialization>();
        }

        var records = Parse(asset.Text, out var problems, asset.Path);
        // Logged before the null check below, so the reason for a failed parse is reported as well
        // as faults in single records.
        ContentJson.LogAll(problems);

        return records ?? Array.Empty<Specialization>();
    }

    /// <summary>
    /// Parses the records. Unknown keys and values no game rule can use are reported in <paramref name="problems"/>;
    /// null when the text is not a record list at all.
    /// </summary>
    public static Specialization[]? Parse(string json, out List<string> problems, string source = ResourcePath)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Assigned before the first return, so the caller gets a usable list even when the result
        // is null.
        problems = new List<string>();
        if (!ContentJson.TryRead(json, source, problems, out SpecializationsFile? file))
        {
            return null;
        }

        // A missing list gives null and a problem, while a list that is present but empty passes
        // and yields an empty array.
        if (file?.PlayerSpecializations is null)
        {
            problems.Add($"{source}: no PlayerSpecializations");
            return null;
        }

        ContentJson.ReportUnknown(file.Extra, source, problems);
        var seen = new HashSet<Kernel.Currency>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var records = new List<Specialization>();
        foreach (var (entry, where) in ContentJson.Entries(file.PlayerSpecializations, $"{source}: PlayerSpecializations", problems))
        {
            var spec = entry.ToRecord();
            if (!Enum.IsDefined(spec.Currency))
            {
                problems.Add($"{where}: unknown currency {(int)spec.Currency}");
            }

            // Add returns false for a value already in the set, so the first record of a currency
            // passes and each later one is reported.
            if (!seen.Add(spec.Currency))
            {
                problems.Add($"{where}: a second record for {spec.Currency}");
            }

            // A blank name is reported without entering the set. The comparison is ordinal, so
            // names differing only in case count as different.
            if (string.IsNullOrWhiteSpace(spec.ItemName) || !names.Add(spec.ItemName))
            {
                problems.Add($"{where}: ItemName '{spec.ItemName}' is empty or not unique");
            }

            if (spec.Units <= 0)
            {
                problems.Add($"{where}: Units must be above 0");
            }

            if (spec.BaseSettingPrice < 0 || spec.BaseRevenue < 0 || spec.BaseMarketPrice < 0)
            {
                problems.Add($"{where}: prices and revenue must not be negative");
            }

            // The negated comparison also catches NaN, for which "> 0" is false; positive infinity
            // passes it and is caught by IsFinite.
            if (!(spec.ProductionSpeedMultiplier > 0) || !float.IsFinite(spec.ProductionSpeedMultiplier))
            {
                problems.Add($"{where}: ProductionSpeedMultiplier must be a positive number");
            }

            // Reached whatever the checks found: an entry with Units 0 adds one problem and is
            // still returned with Units 0.
            records.Add(spec);
        }

        return records.ToArray();
    }

    protected override void OnCreate()
    {
        // Records assigned before creation are kept; content is read only when there are none.
        if (PlayerSpecializations.Length == 0)
        {
            PlayerSpecializations = LoadRecords(Runtime.Resources);
        }
    }

    private sealed class SpecializationsFile : ContentEntry
    {
        public List<SpecializationEntry?>? PlayerSpecializations { get; set; }
    }

    /// <summary>
    /// The initializers are the values of keys absent from the JSON: an entry without Units gets 1
    /// and passes that check, while one without ItemName gets an empty name and is reported.
    /// </summary>
    private sealed class SpecializationEntry : ContentEntry
    {
        public string ItemName { get; set; } = string.Empty;

        public string LocalizedName { get; set; } = string.Empty;

        public Kernel.Currency Currency { get; set; }

        public int Units { get; set; } = 1;

        public float ProductionSpeedMultiplier { get; set; } = 1f;

        public string CurrencyDashBoardSprite { get; set; } = string.Empty;

        public string CurrencyOnBuildingSprite { get; set; } = string.Empty;

        public string CurrencyOnBuildingBackSprite { get; set; } = string.Empty;

        public string MarketItemSprite { get; set; } = string.Empty;

        public string MarketItemHeaderSprite { get; set; } = string.Empty;

        public string IngameItemSprite { get; set; } = string.Empty;

        public bool Available { get; set; }

        public int BaseMarketPrice { get; set; }

        public int BaseSettingPrice { get; set; }

        public int BaseRevenue { get; set; }

        /// <summary>
        /// The string fallbacks matter because an explicit null in the JSON can replace an
        /// initializer despite the non-nullable type.
        /// </summary>
        public Specialization ToRecord() => new()
        {
            ItemName = ItemName ?? string.Empty,
            LocalizedName = LocalizedName ?? string.Empty,
            Currency = Currency,
            Units = Units,
            ProductionSpeedMultiplier = ProductionSpeedMultiplier,
            CurrencyDashBoardSprite = CurrencyDashBoardSprite ?? string.Empty,
            CurrencyOnBuildingSprite = CurrencyOnBuildingSprite ?? string.Empty,
            CurrencyOnBuildingBackSprite = CurrencyOnBuildingBackSprite ?? string.Empty,
            MarketItemSprite = MarketItemSprite ?? string.Empty,
            MarketItemHeaderSprite = MarketItemHeaderSprite ?? string.Empty,
            IngameItemSprite = IngameItemSprite ?? string.Empty,
            Available = Available,
            BaseMarketPrice = BaseMarketPrice,
            BaseSettingPrice = BaseSettingPrice,
            BaseRevenue = BaseRevenue,
        };
    }
}
