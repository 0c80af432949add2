using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.UI;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Economy;

/// <summary>
/// Double income and the offline pay-out. Every city is paid for the time the player was away (capped and scaled by
/// the away factor), at the revenue its wallets had at the last save; double income, started by an advert, doubles
/// soft money for a countdown that further adverts extend up to a ceiling. The countdown timer is the only record of
/// the time left, so it can never disagree with a copy of its own. The controller also keeps the double-income
/// window's bonus counters, and all of it is saved in the player record.
/// </summary>
public sealed class GlobalDoubleIncomeController : Singleton<GlobalDoubleIncomeController>
{
    /// <summary>Seconds in one day: the wait between two bonus rewards.</summary>
    public const long rewardPeriod = 86_400;

    public static readonly DateTime epochStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly RuntimeLocal<DoubleIncomeState> States = new(() => new DoubleIncomeState());

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>True while double income runs.</summary>
    public static bool IsDoubleIncome
    {
        get => States.Value.IsDoubleIncome;
        set => States.Value.IsDoubleIncome = value;
    }

    /// <summary>Seconds of the last absence that were paid double, times the away factor.</summary>
    public static float DoubleIncomeTimeDumped
    {
        get => States.Value.DoubleIncomeTimeDumped;
        set => States.Value.DoubleIncomeTimeDumped = value;
    }

    /// <summary>Effective seconds of the last absence (time away times the away factor).</summary>
    public static float AwayTimeDumped
    {
        get => States.Value.AwayTimeDumped;
        set => States.Value.AwayTimeDumped = value;
    }

    /// <summary>Seconds of double income left: the running countdown's own time, else the last value kept.</summary>
    public static float CurrentDoubleIncomeTime
    {
        get => States.Value.Timer is { IsDisposed: false } t ? Math.Max(0f, t.CurrentTime) : States.Value.CurrentDoubleIncomeTime;
        set => States.Value.CurrentDoubleIncomeTime = float.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    /// <summary>The running countdown, or none.</summary>
    public static TimerController? Timer => States.Value.Timer is { IsDisposed: false } t ? t : null;

    /// <summary>Double-income adverts watched since the last bonus reward was taken.</summary>
    public static int AdsViewCount
    {
        get => States.Value.AdsViewCount;
        set => States.Value.AdsViewCount = value;
    }

    /// <summary>Bonus rewards taken so far.</summary>
    public static int RewardTakeCount
    {
        get => States.Value.RewardTakeCount;
        set => States.Value.RewardTakeCount = value;
    }

    /// <summary>When the next bonus reward may be taken, seconds since <see cref="epochStart"/>; 0 at first.</summary>
    public static long RewardAvailbleInTime
    {
        get => States.Value.RewardAvailbleInTime;
        set => States.Value.RewardAvailbleInTime = value;
    }

    /// <summary>Seconds until the next bonus reward may be taken (0 or less: it may be taken).</summary>
    public static long TimeToNextReward => RewardAvailbleInTime - GetTimeNow();

    /// <summary>Whether the head-up timer shows and follows the countdown.</summary>
    public bool IsVisible
    {
        get => States.Value.IsVisible;
        set
        {
            var s = States.Value;
            s.IsVisible = value;
            var view = View;
            view?.SetState(value);
            if (value)
            {
                view?.Initialize(AutomationMaxDuration);
                view?.UpdateElements(CurrentDoubleIncomeTime);
            }
        }
    }

    /// <summary>Run when the open city's scene has loaded or been cleared (while double income runs).</summary>
    public Action? OnCityOpenedCallback { get; private set; }

    public Action? OnCityClosedCallback { get; private set; }

    private static SettingsData SettingsValues => Burgmark.Game.Kernel.Settings.Data;

    private static float AutomationMaxDuration => SettingsValues.AutomationMaxDuration;

    private AutomationTimerView? View
    {
        get
        {
            var s = States.Value;
            if (s.View is not { IsAlive: true })
            {
                s.View = Runtime.Scenes.FindFirstOfType<AutomationTimerView>(includeInactive: true);
            }

            return s.View;
        }
    }

    /// <summary>Seconds since <see cref="epochStart"/> by the game's clock service, truncated.</summary>
    public static long GetTimeNow() => (long)(TimeService.UtcNow - epochStart).TotalSeconds;

    /// <summary>
    /// The last step of the launch: the saved state is read back, the time away is paid, and a countdown that is still
    /// running goes on from where it stood.
    /// </summary>
    public void Initialize()
    {
        var data = ProgressController.PlayerData;
        var s = States.Value;
        DisposeTimer();
        IsDoubleIncome = data.IsDoubleIncome;
        CurrentDoubleIncomeTime = data.IsDoubleIncome ? data.CurrentAutomationTime : 0f;
        if (IsDoubleIncome && !(s.CurrentDoubleIncomeTime > 0f))
        {
            // Nothing was left: a countdown at 0 would otherwise start again at its full length for free.
            IsDoubleIncome = false;
        }

        AdsViewCount = data.AdsViewCount;
        RewardTakeCount = data.RewardTakeCount;
        RewardAvailbleInTime = data.RewardAvailbleInTime;
        Advance((float)ProgressController.GetOfflineTime().TotalSeconds);
        if (IsDoubleIncome)
        {
            CreateTimer();
            IsVisible = true;
        }
        else
        {
            View?.SetState(false);
        }

        OnCityOpenedCallback = onCityOpened;
        OnCityClosedCallback = onCityClosed;
        _subscriptions.Clear();
        Events.OnApplicationFocusIn.Subscribe(OnApplicationFocusIn).AddTo(_subscriptions);
    }

    /// <summary>
    /// The offline pay-out for <paramref name="timeSpan"/> seconds away: the absence is capped, the part of it that ran
    /// under double income is split out (ending double income when the absence outlasted it), both are scaled by the
    /// away factor and every city's bank is paid.
    /// </summary>
    public void Advance(float timeSpan)
    {
        // A clock set back gives no negative pay-out, and a broken value pays nothing.
        var away = float.IsFinite(timeSpan) && timeSpan > 0f ? Math.Max(0f, Math.Min(SettingsValues.MaxAutomationAwayTime, timeSpan)) : 0f;
        var dbl = 0f;
        if (IsDoubleIncome)
        {
            var left = CurrentDoubleIncomeTime;
            if (away >= left)
            {
                // An absence exactly as long as the time left ends double income too: none is left to run.
                dbl = left;
                CurrentDoubleIncomeTime = 0f;
                IsDoubleIncome = false;
                DisposeTimer();
                if (IsVisible)
                {
                    View?.SetState(false);
                }
            }
            else
            {
                dbl = away;
                CurrentDoubleIncomeTime = left - away;
                if (Timer is { } timer)
                {
                    timer.currentTime = left - away;
                    OnTimerTick(timer.currentTime);
                }
            }
        }

        var factor = SettingsValues.AwayFactor;
        AwayTimeDumped = away * factor;
        DoubleIncomeTimeDumped = dbl * factor;
        // Every city is paid, locked ones included, each through its own bank.
        foreach (var city in World.Instance?.AllCities ?? Enumerable.Empty<CityRecord>())
        {
            BankController.Advance(city.Bank, AwayTimeDumped, DoubleIncomeTimeDumped);
        }
    }

    /// <summary>The game came back to the foreground after <paramref name="away"/>.</summary>
    public void OnApplicationFocusIn(TimeSpan away) => Advance((float)away.TotalSeconds);

    /// <summary>A double-income advert was watched: the countdown starts, or is extended up to its ceiling.</summary>
    public void OnDoubleIncomeTriggered()
    {
        AdsViewCount++;
        var settings = SettingsValues;
        if (!IsDoubleIncome || Timer is null)
        {
            IsDoubleIncome = true;
            CurrentDoubleIncomeTime = settings.AutomationDuration;
            CreateTimer();
            IsVisible = true;
            Events.DoubleIncomeTemporaryStarted.Publish();
            return;
        }

        var timer = Timer;
        var extended = Math.Min(timer.CurrentTime + settings.AutomationExtendDuration, settings.AutomationMaxDuration);
        timer.currentTime = Math.Max(extended, timer.CurrentTime);
        OnTimerTick(timer.currentTime);
    }

    /// <summary>
    /// The bonus reward is taken: the row is paid into the open city first, and only a payment that went through
    /// resets the advert count and starts the day's wait, so a failed payment never loses the bonus.
    /// </summary>
    public bool OnTakeRewardTriggered(Currency currency, int amount)
    {
        if (World.CurrentCity is not { } city || !city.Bank.TryGetWallet(currency, out _))
        {
            Log.Error($"GlobalDoubleIncomeController.OnTakeRewardTriggered: the open city has no {currency} wallet; the bonus stays to be taken");
            return false;
        }

        if (EconomyController.Instance is not { } economy || !economy.Change(amount, currency, city, visible: true))
        {
            Log.Error($"GlobalDoubleIncomeController.OnTakeRewardTriggered: {amount} {currency} could not be paid; the bonus stays to be taken");
            return false;
        }

        AdsViewCount = 0;
        RewardTakeCount++;
        RewardAvailbleInTime = GetTimeNow() + rewardPeriod;
        return true;
    }

    /// <summary>Copies the state into the player record; the time left is the countdown's own.</summary>
    public void SaveState()
    {
        var data = ProgressController.PlayerData;
        data.AdsViewCount = AdsViewCount;
        data.RewardTakeCount = RewardTakeCount;
        data.RewardAvailbleInTime = RewardAvailbleInTime;
        data.IsDoubleIncome = IsDoubleIncome && Timer is not null;
        data.CurrentAutomationTime = Timer is { } t ? Math.Max(0f, t.CurrentTime) : 0f;
    }

    /// <summary>A city opened while double income runs.</summary>
    public void OnCityOpened(BankController bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        OnCityOpenedCallback?.Invoke();
    }

    /// <summary>A city closed while double income runs.</summary>
    public void OnCityClosed(BankController bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        OnCityClosedCallback?.Invoke();
    }

    /// <summary>A new countdown from the time left; an earlier one is removed first, so there is never a second.</summary>
    public void CreateTimer()
    {
        DisposeTimer();
        var start = CurrentDoubleIncomeTime;
        if (!(start > 0f))
        {
            start = SettingsValues.AutomationDuration;
        }

        var timer = TimerService.New;
        timer.Initialize(SettingsValues.AutomationDuration, OnTimerRelease, false, 1f, start);

        // This controller takes the time away off the countdown itself (in Advance); the timer must not do it again.
        timer.Pause();
        timer.Play();
        timer.AddOnTick(OnTimerTick);
        States.Value.Timer = timer;
    }

    public void OnTimerTick(float currentTime)
    {
        CurrentDoubleIncomeTime = currentTime;
        if (IsVisible)
        {
            View?.UpdateElements(currentTime);
        }
    }

    public void OnTimerRelease()
    {
        IsDoubleIncome = false;
        CurrentDoubleIncomeTime = 0f;
        States.Value.Timer = null;
        if (IsVisible)
        {
            View?.SetState(false);
        }
    }

    protected override void OnDestroyed()
    {
        _subscriptions.Clear();
    }

    private void onCityOpened() => IsVisible = true;

    private void onCityClosed() => IsVisible = false;

    private void DisposeTimer()
    {
        var s = States.Value;
        if (s.Timer is { } old)
        {
            s.Timer = null;
            if (!old.IsDisposed && old.IsAlive)
            {
                old.Dispose();
            }
        }
    }

    private sealed class DoubleIncomeState
    {
        public bool IsDoubleIncome { get; set; }

        public float DoubleIncomeTimeDumped { get; set; }

        public float AwayTimeDumped { get; set; }

        public float CurrentDoubleIncomeTime { get; set; }

        public TimerController? Timer { get; set; }

        public int AdsViewCount { get; set; }

        public int RewardTakeCount { get; set; }

        public long RewardAvailbleInTime { get; set; }

        public bool IsVisible { get; set; }

        public AutomationTimerView? View { get; set; }
    }
}
