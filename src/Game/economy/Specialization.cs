using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>
/// What a building produces: one record per producible currency with its worth in units, speed, prices, base revenue
/// and the names of its pictures. The records are content; <see cref="Initialize"/> indexes them by currency.
/// </summary>
public sealed class Specialization
{
    private static readonly RuntimeLocal<State> States = new(() => new State());

    /// <summary>The specialization's identity; neighbouring blocks link only when these are equal.</summary>
    public string ItemName = string.Empty;

    /// <summary>Localization key of the name on shop items.</summary>
    public string LocalizedName = string.Empty;

    public Currency Currency;

    /// <summary>Base units one piece of this currency is worth.</summary>
    public int Units = 1;

    /// <summary>Multiplies the production cycle time (larger is slower).</summary>
    public float ProductionSpeedMultiplier = 1f;

    public string CurrencyDashBoardSprite = string.Empty;

    public string CurrencyOnBuildingSprite = string.Empty;

    public string CurrencyOnBuildingBackSprite = string.Empty;

    public string MarketItemSprite = string.Empty;

    public string MarketItemHeaderSprite = string.Empty;

    public string IngameItemSprite = string.Empty;

    public bool Available;

    /// <summary>Base price of the specialization's shop items.</summary>
    public int BaseMarketPrice;

    /// <summary>Base price of placing a block, and the currency's worth in the unit conversion.</summary>
    public int BaseSettingPrice;

    /// <summary>Revenue of a one-block building, the base of the income formula.</summary>
    public int BaseRevenue;

    /// <summary>The records by currency, filled by <see cref="Initialize"/>.</summary>
    [JsonIgnore]
    public static Dictionary<Currency, Specialization> SpecByCurrency
    {
        get => States.Value.SpecByCurrency;
        set => States.Value.SpecByCurrency = value ?? new Dictionary<Currency, Specialization>();
    }

    /// <summary>Called once the look-up is built (may be unset).</summary>
    [JsonIgnore]
    public static Action? OnInitialize
    {
        get => States.Value.OnInitialize;
        set => States.Value.OnInitialize = value;
    }

    /// <summary>Produced and stored, but not offered as a wallet of its own on the player's displays.</summary>
    public static List<Currency> HiddenCurrencies => new() { Currency.Bread };

    /// <summary>No global wallet exists for these.</summary>
    public static List<Currency> NotImplementedCurrencies => new() { Currency.Hard, Currency.Meat, Currency.Steel };

    /// <summary>Builds <see cref="SpecByCurrency"/> from the scene's <see cref="Specializations"/>, then runs <see cref="OnInitialize"/>.</summary>
    /// <exception cref="InvalidOperationException">The scene has no <see cref="Specializations"/> component.</exception>
    public static void Initialize()
    {
        var component = GameRuntime.Current?.Scenes.FindFirstOfType<Specializations>(includeInactive: true)
            ?? throw new InvalidOperationException("Specialization.Initialize: the scene has no Specializations component");
        Initialize(component.PlayerSpecializations);
    }

    /// <summary>Builds <see cref="SpecByCurrency"/> from the given records, then runs <see cref="OnInitialize"/>.</summary>
    public static void Initialize(IEnumerable<Specialization> records)
    {
        var dict = new Dictionary<Currency, Specialization>();
        CacheDict(dict, records);
        SpecByCurrency = dict;
        OnInitialize?.Invoke();
    }

    /// <summary>
    /// Adds each record under its currency, in order. A second record of a currency is bad data: it is logged and
    /// the first record kept.
    /// </summary>
    public static void CacheDict(Dictionary<Currency, Specialization> dict, IEnumerable<Specialization> playerSpecs)
    {
        ArgumentNullException.ThrowIfNull(dict);
        ArgumentNullException.ThrowIfNull(playerSpecs);
        foreach (var spec in playerSpecs)
        {
            if (spec is null)
            {
                continue;
            }

            if (!dict.TryAdd(spec.Currency, spec))
            {
                Log.Error($"Specialization.CacheDict: a second record for {spec.Currency} ({spec.ItemName}) is ignored");
            }
        }
    }

    /// <summary>The record of a currency, or null (logged) when there is none.</summary>
    public static Specialization? Get(Currency currency)
    {
        if (SpecByCurrency.TryGetValue(currency, out var spec))
        {
            return spec;
        }

        Log.Error($"Specialization: there is no record for {currency}");
        return null;
    }

    public static bool IsImplemented(Currency currency) => !NotImplementedCurrencies.Contains(currency);

    public static bool IsHidden(Currency currency) => HiddenCurrencies.Contains(currency);

    public override string ToString() => $"{ItemName} ({Currency})";

    private sealed class State
    {
        public Dictionary<Currency, Specialization> SpecByCurrency { get; set; } = new();

        public Action? OnInitialize { get; set; }
    }
}
