using Burgmark.Game.Kernel;
using Burgmark.Game.Services;

namespace Burgmark.Game.Economy;

/// <summary>
/// Shows an interstitial after a ship's reward, at most once per lock-out: 30 s from its creation, then 90 s from the
/// end of each request (whatever its outcome). Its lock-out is its own, apart from the city-change one.
/// </summary>
public sealed class ShipInterstitialController : Component
{
    public const float firstInterstitialTime = 30f;
    public const float interstitialLockTime = 90f;

    private IDisposable? subscription;
    private InterstitialLock? _lock;

    public bool _canShow => _lock?._canShow ?? false;

    public void Subscribe()
    {
        subscription?.Dispose();
        subscription = Events.RewardGiven.Subscribe(OnRewardGiven);
    }

    public void UnSubscribe()
    {
        subscription?.Dispose();
        subscription = null;
    }

    public void StartTimer(float value) => (_lock ??= new InterstitialLock(this)).StartTimer(value);

    public void OnRewardGiven(RewardPlacement placement)
    {
        if (placement is RewardPlacement.Ship or RewardPlacement.RoyalShip && _canShow)
        {
            AdsService.ShowInterstitial(InterstitialPlacement.Ship, () => StartTimer(interstitialLockTime));
        }
    }

    protected override void OnCreate()
    {
        Subscribe();
        StartTimer(firstInterstitialTime);
    }

    protected override void OnDestroyed()
    {
        UnSubscribe();
        _lock?.Dispose();
    }
}
