using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>An amount of one currency: a price item, a reward, a cargo, a city's unlock price. Saved as its two fields.</summary>
public sealed class Cash : ICash
{
    [JsonInclude]
    public Currency currency;

    [JsonInclude]
    public long amount;

    public Cash()
    {
    }

    /// <summary>Amount first, as every caller writes it.</summary>
    public Cash(long amount, Currency currency)
    {
        this.amount = amount;
        this.currency = currency;
    }

    [JsonIgnore]
    public Currency Currency
    {
        get => currency;
        set => currency = value;
    }

    [JsonIgnore]
    public long Amount
    {
        get => amount;
        set => amount = value;
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{amount} {currency}");
}
