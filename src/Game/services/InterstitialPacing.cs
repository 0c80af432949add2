using Burgmark.Game.Kernel;

namespace Burgmark.Game.Services;

/// <summary>
/// A lock-out on the unscaled clock: while it runs nothing may be shown. At most one runs, each start replacing the
/// last. A change of the game's time scale does not move it.
/// </summary>
public sealed class InterstitialLock
{
    private readonly Component owner;
    private readonly CompositeDisposable _disposables = new();

    public InterstitialLock(Component owner) => this.owner = owner;

    /// <summary>True when no lock-out runs.</summary>
    public bool _canShow;

    public void StartTimer(float value)
    {
        _canShow = false;
        _disposables.Clear();
        _disposables.Add(Observe.Timer(value, () => _canShow = true, TimeClock.Unscaled, owner));
    }

    public void Dispose() => _disposables.Dispose();
}

/// <summary>
/// Asks for an interstitial when the player changes city, except during a lock-out: 30 s from its creation, 90 s after
/// every interstitial closed (of any placement) and 30 s after a rewarded video watched while no lock-out ran. A
/// request that finds no advert ready locks nothing, so the next change of city tries again.
/// </summary>
public sealed class InterstitialController : Component
{
    public const float StartLockTime = 30f;
    public const float InterstitialLockTime = 90f;
    public const float VideoLockTime = 30f;

    private readonly List<IDisposable> subscriptions = new();
    private InterstitialLock? _lock;

    public bool _canShow => _lock?._canShow ?? false;

    public void Subscribe()
    {
        UnSubscribe();
        subscriptions.Add(Events.CityChanged.Subscribe(_ => OnCityChanged()));
        subscriptions.Add(Events.InterstitialWatched.Subscribe(_ => OnInterstitialWatched()));
        subscriptions.Add(Events.VideoWatched.Subscribe(_ => OnVideoWatched()));
    }

    public void UnSubscribe()
    {
        foreach (var s in subscriptions)
        {
            s.Dispose();
        }

        subscriptions.Clear();
    }

    public void StartTimer(float value) => (_lock ??= new InterstitialLock(this)).StartTimer(value);

    public void OnCityChanged()
    {
        if (_canShow)
        {
            AdsService.ShowInterstitial(InterstitialPlacement.CityChange, null);
        }
    }

    public void OnInterstitialWatched() => StartTimer(InterstitialLockTime);

    public void OnVideoWatched()
    {
        if (_canShow)
        {
            StartTimer(VideoLockTime);
        }
    }

    protected override void OnCreate()
    {
        Subscribe();
        StartTimer(StartLockTime);
    }

    protected override void OnDestroyed()
    {
        UnSubscribe();
        _lock?.Dispose();
    }
}

/// <summary>
/// Asks for an interstitial when the player comes back after more than 30 seconds away, whatever the city-change
/// lock-out. Coming back from an advert is not a return: the game tells no time away for it.
/// </summary>
public sealed class OfflineInterstitialController : Component
{
    public const double thresholdTime = 30.0;

    private IDisposable? subscription;

    public void OnApplicationFocusIn(TimeSpan away)
    {
        if (away.TotalSeconds > thresholdTime)
        {
            AdsService.ShowInterstitial(InterstitialPlacement.GamePaused, null);
        }
    }

    protected override void OnCreate() => subscription = Events.OnApplicationFocusIn.Subscribe(OnApplicationFocusIn);

    protected override void OnDestroyed() => subscription?.Dispose();
}
