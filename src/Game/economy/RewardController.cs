using System.Numerics;
using Burgmark.Engine.Platform;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>Where a reward came from; the payload of <c>RewardGiven</c>.</summary>
public enum RewardPlacement
{
    TutorialGoal = 0,
    RewardedVideo = 1,
    Ship = 2,
    RoyalShip = 3,
    BuildingSell = 4,
}

/// <summary>
/// Pays rewards into the open city. This form pays at once, without the pieces flying to the head-up display;
/// the animation comes with the reward view.
/// </summary>
public sealed class RewardController : Singleton<RewardController>
{
    /// <summary>Where reward pieces start when the caller names no point.</summary>
    public Vector3 DefaultFrom;

    /// <summary>
    /// Pays every item into the open city, calls <paramref name="onComplete"/>, and publishes <c>RewardGiven</c>
    /// with the placement (not for a building's refund).
    /// </summary>
    public void GiveReward(List<Cash> cashes, RewardPlacement placement, Vector3? from = null, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(cashes);
        var city = World.CurrentCity;
        var economy = EconomyController.Instance;
        if (city is null || economy is null)
        {
            Log.Error("RewardController.GiveReward: there is no open city to pay into");
            return;
        }

        foreach (var cash in cashes)
        {
            if (cash is not null && cash.amount != 0)
            {
                economy.Change(cash.amount, cash.currency, city, true);
            }
        }

        onComplete?.Invoke();
        if (placement != RewardPlacement.BuildingSell)
        {
            Events.RewardGiven.Publish(placement);
        }
    }
}
