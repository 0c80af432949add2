using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;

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
/// Pays rewards into the open city with a small show: the money is in the wallet at once, and a few pieces of each
/// currency fly from where the reward was earned to its wallet on the head-up display, the shown amount rising piece
/// by piece to the new balance. A reward the wallet refuses pays nothing and flies nothing. Every reward but a
/// building's refund is announced with its placement.
/// </summary>
public sealed class RewardController : Singleton<RewardController>
{
    /// <summary>Seconds between two flying pieces.</summary>
    public float _awaitTime = 0.1f;

    /// <summary>The tutorial's goal panel; tutorial rewards fly from it.</summary>
    public SceneObject? _goalField;

    /// <summary>The view that flies the pieces; the head-up display's when not set.</summary>
    public RewardView? _view;

    /// <summary>Where pieces start when the caller names no point, in screen pixels; the screen's middle when not set.</summary>
    public Vector2? _defaultScreenPoint;

    /// <summary>
    /// Pays a reward earned at a point of the town (<paramref name="from"/>, in the world; none: the default point) and
    /// calls <paramref name="onComplete"/> once the last piece has landed.
    /// </summary>
    public void GiveReward(List<Cash> cashes, RewardPlacement placement, Vector3? from = null, Action? onComplete = null) =>
        GiveReward(cashes, placement, from is { } world ? WorldToScreen(world) : null, null, onComplete);

    /// <summary>Pays a reward earned on a widget of the interface (a window's button): the pieces start from it.</summary>
    public void GiveReward(List<Cash> cashes, RewardPlacement placement, SceneObject? fromWidget, Action? onComplete = null) =>
        GiveReward(cashes, placement, null, fromWidget, onComplete);

    /// <summary>
    /// Pays every item in list order; each currency flies in parallel; the callback goes with the last item. True when
    /// anything was paid.
    /// </summary>
    public bool GiveGoalReward(List<Cash> cashes, Vector2? fromScreen, SceneObject? fromWidget, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(cashes);
        var last = cashes.Count - 1;
        if (last < 0)
        {
            onComplete?.Invoke();
            return false;
        }

        var paid = false;
        for (var i = 0; i <= last; i++)
        {
            paid |= GiveGoalReward(cashes[i], fromScreen, fromWidget, i == last ? onComplete : null);
        }

        return paid;
    }

    private void GiveReward(List<Cash> cashes, RewardPlacement placement, Vector2? fromScreen, SceneObject? fromWidget, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(cashes);
        if (World.CurrentCity is null || EconomyController.Instance is null)
        {
            Log.Error("RewardController.GiveReward: there is no open city to pay into");
            onComplete?.Invoke();
            return;
        }

        if (placement == RewardPlacement.TutorialGoal && _goalField is { IsAlive: true } goal)
        {
            fromWidget = goal;
            fromScreen = null;
        }

        // A reward of which nothing could be paid is not announced: nothing was given.
        if (GiveGoalReward(cashes, fromScreen, fromWidget, onComplete) && placement != RewardPlacement.BuildingSell)
        {
            Events.RewardGiven.Publish(placement);
        }
    }

    /// <summary>
    /// Pays one item at once, without the usual change event, and flies it to its wallet view. A refused or empty item
    /// flies nothing, and its callback still runs.
    /// </summary>
    private bool GiveGoalReward(Cash? cash, Vector2? fromScreen, SceneObject? fromWidget, Action? onComplete)
    {
        var city = World.CurrentCity!;
        var economy = EconomyController.Instance!;
        if (cash is null || cash.amount == 0 || !city.Bank.TryGetWallet(cash.currency, out var wallet))
        {
            if (cash is not null && cash.amount != 0)
            {
                Log.Error($"RewardController.GiveReward: {city.Name} has no {cash.currency} wallet; the reward is not paid");
            }

            onComplete?.Invoke();
            return false;
        }

        var before = wallet.Amount;
        if (!economy.ChangeInvisible(cash.amount, cash.currency, city))
        {
            Log.Warning($"RewardController.GiveReward: {cash.amount} {cash.currency} was refused; nothing flies");
            onComplete?.Invoke();
            return false;
        }

        var paid = wallet.Amount - before;
        var target = WalletView(cash.currency);
        var view = RewardViewOf();
        if (target is null || view is null || view.PieceCount < 1 || !SceneObject.ActiveInHierarchy)
        {
            // Nothing to fly to (a hidden currency, no head-up display): the wallet's listeners hear of it now.
            Events.CashAmountChanged(cash.currency).Publish();
            onComplete?.Invoke();
            return true;
        }

        StartRoutine(GiveResourceRewardIE(view, view.PieceCount, cash.currency, paid, before, fromScreen, fromWidget, target, onComplete));
        return true;
    }

    private IEnumerator GiveResourceRewardIE(RewardView view, int count, Currency currency, long amount, long before, Vector2? fromScreen, SceneObject? fromWidget, CashView dashboard, Action? onComplete)
    {
        var pieceAmount = amount / count;
        var remainder = amount % count;
        var origin = Origin(view, fromScreen, fromWidget);
        try
        {
            while (count >= 1)
            {
                if (dashboard.IsAlive && origin.IsAlive)
                {
                    view.SpawnParticle(currency, origin, dashboard.SceneObject);
                }

                yield return new WaitSeconds(_awaitTime);
                if (count == 1)
                {
                    pieceAmount += remainder;
                }

                count--;
                if (dashboard.IsAlive)
                {
                    dashboard.UpdateField(before + amount - (count * pieceAmount));
                }
            }
        }
        finally
        {
            if (!ReferenceEquals(origin, fromWidget) && origin.IsAlive)
            {
                SceneObject.Destroy(origin);
            }
        }

        yield return new WaitSeconds(view.FlowDuration);

        // The display shows the new balance; now every other listener of the wallet hears of it too.
        Events.CashAmountChanged(currency).Publish();
        onComplete?.Invoke();
    }

    /// <summary>The widget pieces start from: the caller's, or a marker at the screen point under the reward view.</summary>
    private SceneObject Origin(RewardView view, Vector2? fromScreen, SceneObject? fromWidget)
    {
        if (fromWidget is { IsAlive: true })
        {
            return fromWidget;
        }

        var ui = UiSystem.Get(Runtime);
        var screen = fromScreen ?? _defaultScreenPoint ?? (ui is null ? Vector2.Zero : ui.ScreenSize * 0.5f);
        var marker = UiKit.CreateNode(view.Transform, "RewardOrigin", new Vector2(0.5f), new Vector2(2f, 2f));
        marker.SetScreenPosition(screen);
        return marker.SceneObject;
    }

    private Vector2? WorldToScreen(Vector3 world)
    {
        var camera = Camera.MainOf(Runtime);
        if (camera is null)
        {
            return null;
        }

        var p = camera.WorldToScreenPoint(world);
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && p.Z > 0 ? new Vector2(p.X, p.Y) : null;
    }

    private static CashView? WalletView(Currency currency)
    {
        try
        {
            return IngameController.Instance?.GetCashView(currency) is { IsAlive: true } view && view.SceneObject.ActiveInHierarchy ? view : null;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }

    private RewardView? RewardViewOf() =>
        _view is { IsAlive: true } v ? v : IngameController.Instance?.GetComponent<RewardView>();
}
