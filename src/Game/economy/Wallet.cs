using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>
/// A city's holding of one currency. The amount exists only as scrambled decimal text, so a city file never shows
/// a plain amount; the decoded value is cached against the exact text and scrambler it came from, so the cache can
/// never disagree with the stored text.
/// </summary>
public sealed class Wallet : ICash
{
    [JsonInclude]
    public Currency currency;

    [JsonInclude]
    public string encryptedAmount = string.Empty;

    [JsonInclude]
    public bool isUnlocked;

    /// <summary>Income of this currency per second, as last summed from the city's buildings.</summary>
    [JsonInclude]
    public long Revenue;

    /// <summary>Production multiplier of this currency in this city; upgrades add to it.</summary>
    [JsonInclude]
    public float SpecRevenueMultiplier = 1f;

    private string? _cachedText;
    private object? _cachedModule;
    private long _cachedAmount;

    public Wallet()
    {
    }

    public Wallet(Currency currency, long amount)
    {
        this.currency = currency;
        Amount = amount;
        Revenue = 0;
        SpecRevenueMultiplier = 1f;
        isUnlocked = false;
    }

    [JsonIgnore]
    public Currency Currency
    {
        get => currency;
        set => currency = value;
    }

    [JsonIgnore]
    public bool IsUnlocked
    {
        get => isUnlocked;
        set => isUnlocked = value;
    }

    /// <summary>
    /// The amount. Text that does not decode or is not a whole number reads as 0 and is rewritten as 0.
    /// </summary>
    [JsonIgnore]
    public long Amount
    {
        get
        {
            var text = encryptedAmount;
            var module = CryptographyService.module;
            if (_cachedText is not null && ReferenceEquals(_cachedText, text) && ReferenceEquals(_cachedModule, module))
            {
                return _cachedAmount;
            }

            if (TryDecode(text, out var value))
            {
                Remember(text, module, value);
                return value;
            }

            Amount = 0;
            return 0;
        }

        set
        {
            var text = CryptographyService.Encrypt(value.ToString(CultureInfo.InvariantCulture));
            encryptedAmount = text;
            Remember(text, CryptographyService.module, value);
        }
    }

    /// <summary>
    /// Checks an amount as a file gave it: one below zero becomes 0, one beyond the largest amount becomes the largest
    /// (sums saturate there anyway), and text that is no whole number becomes 0. True, with what was wrong, when the
    /// amount was changed; the stored text then holds the checked amount, so the next save writes it.
    /// </summary>
    public bool CheckReadAmount(out string problem)
    {
        problem = string.Empty;
        var text = encryptedAmount;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (Unscramble(text) is not { } plain)
        {
            problem = "could not be unscrambled";
            Amount = 0;
            return true;
        }

        if (long.TryParse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            if (value >= 0)
            {
                return false;
            }

            problem = string.Create(CultureInfo.InvariantCulture, $"{value} is below zero");
            Amount = 0;
            return true;
        }

        var shown = plain.Length > 40 ? plain[..40] + "..." : plain;
        if (System.Numerics.BigInteger.TryParse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big))
        {
            problem = big.Sign < 0 ? $"{shown} is below zero" : $"{shown} is beyond the largest amount";
            Amount = big.Sign < 0 ? 0 : long.MaxValue;
            return true;
        }

        problem = $"'{shown}' is not a whole number";
        Amount = 0;
        return true;
    }

    /// <summary>Amount := 0.</summary>
    public void Reset() => Amount = 0;

    /// <summary>Authoring-time validation hook; nothing to check in the game.</summary>
    public void OnValidate()
    {
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{currency} {Amount}");

    private void Remember(string text, object module, long value)
    {
        _cachedText = text;
        _cachedModule = module;
        _cachedAmount = value;
    }

    private bool TryDecode(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (Unscramble(text) is not { } plain)
        {
            // Text from a damaged file or another scrambler setting: not a number, so 0.
            Log.Warning($"Wallet {currency}: the stored amount could not be read; it is set to 0");
            return false;
        }

        return long.TryParse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The plain text of a stored amount; null when the text cannot be unscrambled.</summary>
    private static string? Unscramble(string text)
    {
        try
        {
            return CryptographyService.Decrypt(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
