/*
 * Runs rewards through a full PlayGame and checks that money, event, flying pieces and wallet
 * strip stay in step. RewardController.GiveReward changes the wallet and raises RewardGiven during
 * the call, RewardView then flies pieces to the currency's chip over the following frames, and
 * onComplete comes at the end. Tests therefore check balances straight away and the visible
 * effects only after advancing frames.
 */
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.Economy;

/// <summary>Rewards in the launched game: paid at once, flown piece by piece onto the wallet strip, announced; refused ones neither fly nor count.</summary>
public sealed class FlyingRewardTests
{
    /// <summary>
    /// PlayGame has to exist before this runs, because the controller is read from its static
    /// Instance and the view from the scene's HUD. Setting the wait time and the piece count here
    /// fixes how the flights are timed and how an amount is divided.
    /// </summary>
    private static (RewardController Rewards, RewardView View) Setup(PlayGame g, int pieces)
    {
        var rewards = RewardController.Instance!;
        rewards._awaitTime = 0.1f;
        var view = g.Scene.Ui.HudController.GetComponent<RewardView>()!;
        view.PieceCount = pieces;
        return (rewards, view);
    }

    [Fact]
    public void A_ship_reward_is_in_the_wallet_at_once_and_counts_up_on_the_strip_piece_by_piece()
    {
        using var g = new PlayGame();
        var (rewards, view) = Setup(g, 5);
        var wallet = g.City.Bank.GetWallet(Currency.Soft);
        var before = wallet.Amount;
        var chip = g.Scene.Ui.HudController.GetCashView(Currency.Soft);
        var given = new List<RewardPlacement>();
        var changed = 0;
        var done = 0;
        using var a = Events.RewardGiven.Subscribe(given.Add);
        using var b = Events.CashAmountChanged(Currency.Soft).Subscribe(() => changed++);

        rewards.GiveReward([new Cash(1_000_000, Currency.Soft)], RewardPlacement.Ship, from: new Vector3(12f, 1f, 6f), onComplete: () => done++);

        // These checks come before any frame has run: the money and RewardGiven are immediate, but
        // the cash event is held back until the pieces have flown.
        Assert.Equal(before + 1_000_000, wallet.Amount);
        Assert.Equal([RewardPlacement.Ship], given);
        Assert.Equal(0, changed);
        var shown = new List<string>();
        var flying = 0;
        for (var f = 0; f < 90; f++)
        {
            g.Host.Frame();
            flying = Math.Max(flying, view.Particles.Count);
            // Only changes of the text are recorded, so frames between two landings do not repeat
            // an entry.
            if (shown.Count == 0 || shown[^1] != chip.Shown)
            {
                shown.Add(chip.Shown);
            }
        }

        // Five pieces share 1,000,000, so the strip climbs by 200,000 for each one. Texts shown
        // before the first landing are skipped, and the steps must then follow one another with
        // nothing in between.
        var steps = new[] { 200_000, 400_000, 600_000, 800_000, 1_000_000 }.Select(d => BigNumber.Get(before + d)).ToList();
        Assert.Equal(steps, shown.SkipWhile(s => s != steps[0]).Take(5));
        Assert.True(flying >= 2, $"at most {flying} pieces flew at once");
        Assert.Empty(view.Particles);
        Assert.Equal(1, changed);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_refused_reward_flies_nothing_and_is_not_announced_while_the_rest_of_the_list_pays()
    {
        using var g = new PlayGame();
        var (rewards, view) = Setup(g, 4);
        var soft = g.City.Bank.SoftAmount;
        var wood = g.City.Bank.GetWallet(Currency.Wood).Amount;
        var given = new List<RewardPlacement>();
        var done = 0;
        using var a = Events.RewardGiven.Subscribe(given.Add);

        // One more than the balance is taken, so the charge cannot be paid. onComplete still runs,
        // which lets a caller waiting for it carry on after a refusal.
        rewards.GiveReward([new Cash(-(soft + 1), Currency.Soft)], RewardPlacement.RewardedVideo, onComplete: () => done++);
        g.Hold(3);
        Assert.Equal(soft, g.City.Bank.SoftAmount);
        Assert.Empty(view.Particles);
        Assert.Empty(given);
        Assert.Equal(1, done);

        // Unlike a list passed to EconomyController.Change, each item stands alone here: the soft
        // charge fails and the 50 wood is still paid. One paid item is enough for the placement to
        // be announced, and it is announced once.
        rewards.GiveReward([new Cash(-(soft + 1), Currency.Soft), new Cash(50, Currency.Wood)], RewardPlacement.Ship, onComplete: () => done++);
        g.Hold(3);
        Assert.Equal(soft, g.City.Bank.SoftAmount);
        Assert.Equal(wood + 50, g.City.Bank.GetWallet(Currency.Wood).Amount);
        var woodChip = g.Scene.Ui.HudController.GetCashView(Currency.Wood).SceneObject;
        // A piece sits under the chip it flies to, so its parent tells its currency. Assert.All
        // passes on an empty list, which is why NotEmpty has to follow.
        Assert.All(view.Particles, p => Assert.True(p.Transform.IsChildOf(woodChip.Transform)));
        Assert.NotEmpty(view.Particles);
        Assert.Equal([RewardPlacement.Ship], given);
        g.Hold(90);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// The source node stays alive and only the target is destroyed, so losing the target is what
    /// removes the twenty pieces. The later piece for a live chip must be the only one left, and it
    /// still has to finish its own flight.
    /// </summary>
    [Fact]
    public void Pieces_whose_target_went_are_forgotten()
    {
        using var g = new PlayGame();
        var (_, view) = Setup(g, 1);
        var layer = g.Scene.Ui.HudController.Transform;
        var from = UiKit.CreateNode(layer, "From", new Vector2(0.5f), new Vector2(2f, 2f)).SceneObject;
        var gone = UiKit.CreateNode(layer, "Gone", new Vector2(0.5f), new Vector2(2f, 2f)).SceneObject;
        for (var i = 0; i < 20; i++)
        {
            view.SpawnParticle(Currency.Soft, from, gone);
        }

        SceneObject.Destroy(gone);
        g.Hold(1);
        var chip = g.Scene.Ui.HudController.GetCashView(Currency.Soft).SceneObject;
        view.SpawnParticle(Currency.Soft, from, chip);

        Assert.Single(view.Particles);
        g.Hold(90);
        Assert.Empty(view.Particles);
    }
}
