using Burgmark.Game.Economy;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Services;

namespace Burgmark.Game.UI;

/// <summary>
/// The welcome-back window: what each of the open city's wallets earned while the player was away, and once a
/// calendar day per city the daily double, an advert after which the listed earnings are paid a second time.
/// </summary>
public sealed class DailyDoubleController : WindowController
{
    private static readonly LiveInstance<DailyDoubleController> Live = new();

    public CashListController? cashListController;

    public float awayTimeDumped;

    public Cash[] cashes = Array.Empty<Cash>();

    // The daily double pays once per opening, whatever the advert reports afterwards.
    private bool _doublePaid;

    /// <summary>The controller of the running game's welcome-back window.</summary>
    public static DailyDoubleController? Instance => Live.Current;

    /// <summary>True when the open city has not taken its daily double today (by the clock service's date).</summary>
    public static bool mustSuggestDailyDouble =>
        World.CurrentCity is { } city && TimeService.Today.Ticks > city.Bank.LastDailyDoubleDate;

    public DailyDoubleView? DailyView => view as DailyDoubleView;

    /// <exception cref="InvalidOperationException">The window was opened without the open city's wallets and the effective time away.</exception>
    public override void Invoke()
    {
        base.Invoke();
        if (InitialParameters is not [Wallet[] wallets, float away])
        {
            throw new InvalidOperationException("DailyDoubleController.Invoke: the window needs the open city's wallets and the effective time away");
        }

        Initialize(wallets, away);
        if (World.CurrentCity is { } city)
        {
            city.WelcomeScreenDisplayed = true;
        }
    }

    public void Initialize(Wallet[] wallets, float awayTimeDumped)
    {
        ArgumentNullException.ThrowIfNull(wallets);
        this.awayTimeDumped = awayTimeDumped;
        _doublePaid = false;
        cashes = GetCashes(wallets);
        var dailyView = DailyView ?? throw new InvalidOperationException($"DailyDoubleController: the view of window {Name} is not a DailyDoubleView");
        var cityName = World.CurrentCity?.Name ?? string.Empty;
        dailyView.Initialize(cityName, mustSuggestDailyDouble, dailyView.cashListView!);
        cashListController?.unsubscribeControllers();
        cashListController = new CashListController(cashes.Cast<ICash>().ToArray(), dailyView.cashListView!, false);
        cashListController.subscribeControllers();
        dailyView.SetupCashGrid();
    }

    /// <summary>One amount per wallet with revenue: what it earned in the effective time away (soft money also in the doubled part while double income runs).</summary>
    public Cash[] GetCashes(Wallet[] wallets)
    {
        ArgumentNullException.ThrowIfNull(wallets);
        var list = new List<Cash>();
        foreach (var w in wallets)
        {
            if (w is null || w.Revenue == 0)
            {
                continue;
            }

            var r = (float)w.Revenue;
            var amount = w.currency == Currency.Soft && GlobalDoubleIncomeController.IsDoubleIncome
                ? Money.Truncate((awayTimeDumped * r) + (GlobalDoubleIncomeController.DoubleIncomeTimeDumped * r))
                : Money.Truncate(awayTimeDumped * r);
            list.Add(new Cash(amount, w.currency));
        }

        return list.ToArray();
    }

    public void OnDailyButtonPressed() => ShowRewardedVideo();

    public void ShowRewardedVideo() => AdsService.ShowRewardedVideo(AdPlacement.DailyDouble, AddDailyDouble);

    /// <summary>The advert paid out: the listed amounts are paid again, once, and the city is stamped with today.</summary>
    public void AddDailyDouble()
    {
        if (_doublePaid)
        {
            Log.Warning("DailyDoubleController.AddDailyDouble: the daily double of this opening is paid already; nothing more is paid");
            return;
        }

        if (World.CurrentCity is not { } city || EconomyController.Instance is not { } economy)
        {
            Log.Error("DailyDoubleController.AddDailyDouble: there is no open city to pay");
            return;
        }

        _doublePaid = true;
        foreach (var cash in cashes)
        {
            var paid = cash.amount;
            cash.amount = Money.Add(paid, paid);
            economy.Change(paid, cash.currency, city, visible: true);
        }

        city.Bank.LastDailyDoubleDate = TimeService.Now.Ticks;
        DailyView?.DisplayDailyDoubleButton(false);
    }

    public override void Close()
    {
        DailyView?.RevertCashGrid();
        cashListController?.unsubscribeControllers();
        base.Close();
    }

    protected override void OnCreate() => Live.Set(this);
}
