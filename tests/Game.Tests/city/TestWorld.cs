using Burgmark.Engine.Animation;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.City;

/// <summary>
/// The smallest running game with a world: a headless host on the shipped content, a world of the given countries,
/// the economy controller and (optionally) an open city. Records the money events it hears.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>The countries are made once the game runs (wallets need its scrambler).</summary>
    public TestWorld(Func<(string Country, CityRecord[] Cities)[]> countries)
    {
        ArgumentNullException.ThrowIfNull(countries);
        Host = new HeadlessHost();
        Host.Runtime.MakeCurrent();
        _ = Settings.Data;
        Specialization.Initialize(Specializations.LoadRecords(Host.Runtime.Resources));
        World = WorldContent.CreateWorld(countries().Select(c => (c.Country, c.Cities.ToList())));
        Economy = new SceneObject("Economy").AddComponent<EconomyController>();
        Record();
    }

    public HeadlessHost Host { get; }

    public World World { get; }

    public EconomyController Economy { get; }

    /// <summary>Every money event heard, in order: "RanOutOfMoney" or "Cash:{currency}".</summary>
    public List<string> Heard { get; } = new();

    public CityRecord this[int id] => World.AllCities[id];

    /// <summary>A city with the usual five wallets holding the given amounts (others 0).</summary>
    public static CityRecord City(string name, int id, bool unlocked = true, long soft = 0, long bread = 0, long wood = 0, long stone = 0, long hard = 0) => new()
    {
        Name = name,
        ID = id,
        IsUnlocked = unlocked,
        GridSize = new Vector3Int(20, 6, 20),
        Bank = new Bank(
            new Wallet(Currency.Soft, soft),
            new Wallet(Currency.Hard, hard),
            new Wallet(Currency.Bread, bread),
            new Wallet(Currency.Wood, wood),
            new Wallet(Currency.Stone, stone)),
    };

    public TestWorld Open(int id)
    {
        World.CurrentCity = World.AllCities[id];
        return this;
    }

    public long Amount(int id, Currency c) => World.AllCities[id].Bank.GetWallet(c).Amount;

    public int LogCount(string text) => Host.Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Runtime.MakeCurrent();
        _subscriptions.Dispose();

        Host.Dispose();
    }

    private void Record()
    {
        Events.RanOutOfMoney.Subscribe(() => Heard.Add("RanOutOfMoney")).AddTo(_subscriptions);
        foreach (var c in Enum.GetValues<Currency>())
        {
            var currency = c;
            Events.CashAmountChanged(currency).Subscribe(() => Heard.Add("Cash:" + currency)).AddTo(_subscriptions);
        }
    }
}

/// <summary>An interface stand-in that remembers the windows opened.</summary>
internal sealed class FakeScreens : IEconomyScreens
{
    public List<(WindowName Name, object[] Args)> Shown { get; } = new();

    public WindowName Current { get; set; } = WindowName.None;

    public bool IsInputLocked { get; set; }

    public Dictionary<Currency, bool> CashViews { get; } = new();

    public bool IsCurrentWindow(WindowName name) => Current == name && name != WindowName.None;

    public void ShowWindow(WindowName name, object[] arguments) => Shown.Add((name, arguments));

    public void DisplayCashView(Currency currency, bool state) => CashViews[currency] = state;
}

/// <summary>A building with a fixed currency and income.</summary>
internal sealed record FakeBuilding(Currency Currency, float Revenue) : IProducingBuilding;
