using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>A city's wallets, one per currency the city uses, saved inside the city record.</summary>
public sealed class Bank
{
    [JsonInclude]
    public Wallet[] Wallets = Array.Empty<Wallet>();

    /// <summary>Seconds of automation left for this city; kept as the save file has it.</summary>
    [JsonInclude]
    public float CurrentAutomationTime;

    /// <summary>When the daily double was last taken here, in ticks; 0 when never.</summary>
    [JsonInclude]
    public long LastDailyDoubleDate;

    /// <summary>Effective time away, seconds, of the last offline pay-out (not saved).</summary>
    [JsonIgnore]
    public float AwayTimeDumped;

    private int softIndex = -1;
    private int hardIndex = -1;
    private Dictionary<Currency, Wallet>? internalDict;

    public Bank()
    {
    }

    public Bank(params Wallet[] wallets)
    {
        Wallets = wallets ?? Array.Empty<Wallet>();
        CacheDict();
    }

    /// <summary>Every bank counts as automated: production never waits for a tap.</summary>
    [JsonIgnore]
    public bool Automated => true;

    [JsonIgnore]
    public long SoftAmount
    {
        get => WalletAt(softIndex, Currency.Soft).Amount;
        set => WalletAt(softIndex, Currency.Soft).Amount = value;
    }

    [JsonIgnore]
    public long HardAmount
    {
        get => WalletAt(hardIndex, Currency.Hard).Amount;
        set => WalletAt(hardIndex, Currency.Hard).Amount = value;
    }

    public void Initialize() => CacheDict();

    /// <summary>
    /// Builds the currency look-up from <see cref="Wallets"/>. A second wallet of one currency (a damaged file) is
    /// logged and left out, so the first one stays the city's wallet.
    /// </summary>
    public void CacheDict()
    {
        var dict = new Dictionary<Currency, Wallet>();
        softIndex = -1;
        hardIndex = -1;
        var wallets = Wallets ?? Array.Empty<Wallet>();
        for (var i = 0; i < wallets.Length; i++)
        {
            var w = wallets[i];
            if (w is null)
            {
                Log.Error($"Bank.CacheDict: wallet {i} is empty and is skipped");
                continue;
            }

            if (!dict.TryAdd(w.currency, w))
            {
                Log.Error($"Bank.CacheDict: a second {w.currency} wallet is ignored");
                continue;
            }

            if (w.currency == Currency.Hard)
            {
                hardIndex = i;
            }
            else if (w.currency == Currency.Soft)
            {
                softIndex = i;
            }
        }

        internalDict = dict;
    }

    /// <summary>The wallet of a currency; a currency the bank lacks is an error.</summary>
    /// <exception cref="KeyNotFoundException">"No Wallet found with {currency} Currency ".</exception>
    public Wallet GetWallet(Currency curr)
    {
        if (TryGetWallet(curr, out var wallet))
        {
            return wallet;
        }

        throw new KeyNotFoundException("No Wallet found with " + curr + " Currency ");
    }

    public bool TryGetWallet(Currency curr, out Wallet wallet)
    {
        // A bank just read from a file has no look-up yet; build it rather than fail.
        internalDict ??= BuildNow();
        return internalDict.TryGetValue(curr, out wallet!);
    }

    /// <summary>What this city would earn of a currency over its automation time, at the away rate.</summary>
    public long PredictedProfit(Currency currency)
    {
        var rate = CurrentAutomationTime * (float)GetWallet(currency).Revenue;
        return (long)(rate * Settings.Data.AwayFactor);
    }

    private Dictionary<Currency, Wallet> BuildNow()
    {
        CacheDict();
        return internalDict!;
    }

    private Wallet WalletAt(int index, Currency currency)
    {
        internalDict ??= BuildNow();
        return index >= 0 && index < Wallets.Length ? Wallets[index] : GetWallet(currency);
    }
}
