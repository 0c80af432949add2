/*
 * Follows one collect step from its start to its completion, once with a bank that waits for a tap
 * and once with one that does not. The view's Automated callback is replaced to choose between
 * them, and the house's own cycle times the waits. The hand may appear only after a full cycle,
 * must hide when currency comes in, and must not return once the step is done.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>The collect step's hand over a house in the launched game, shown only where the bank waits for a tap.</summary>
public sealed class CollectHandTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hand_points_at_the_house_after_its_cycle_only_where_the_bank_waits_steps_back_on_a_collection_and_goes_with_the_step(bool bankWaits)
    {
        using var game = GameLaunch.Fresh();
        Assert.True(game.Scene.Economy.Change(10_000, Currency.Soft));
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
        var house = game.Site.buildingList.Single(b => b.Currency == Currency.Soft);
        var hand = game.Scene.TutorialParts.View.GetComponentInChildren<CollectCurrencyView>(includeInactive: true)!;
        hand.Automated = () => !bankWaits;
        var done = new List<string>();
        Events.TutorialStepCompleted.Subscribe(r => done.Add(r.Name));

        var step = new SceneObject("CollectCurrency (Test)", game.Scene.Tutorial.Transform).AddComponent<CollectCurrencyModel>();
        step.Currency = Currency.Soft;
        step.IsVisible = true;
        // Set so high that the single coin collected below does not finish the step; the million
        // added at the end does.
        step.RequiredValue = 1_000_000;
        game.Scene.TutorialParts.Controller.StartStep(step);
        Assert.False(hand.IsShown);

        // The margin of 0.3 seconds carries the clock safely past the end of the cycle.
        game.Host.RunSeconds(CollectCurrencyView.UntilCycleEnds(house) + 0.3f);
        Assert.Equal(bankWaits, hand.IsShown);
        if (bankWaits)
        {
            // Over the house's last block, wherever the camera has gone.
            var block = house.Cells[^1].Pos;
            var seen = game.Scene.Camera.MainCamera!.WorldToScreenPoint(new Vector3(block.x, block.y, block.z));
            var at = hand.handContainerGO!.GetComponent<RectTransform>()!.ScreenRect;
            var tip = new Vector2(seen.X, seen.Y);
            // The point of the hand's rectangle nearest to the block. It equals the block's point
            // when that lies inside, which gives distance 0; outside, up to two pixels are
            // allowed.
            var nearest = Vector2.Clamp(tip, at.Min, at.Max);
            Assert.True(Vector2.Distance(tip, nearest) < 2f, $"the hand at {at}, the block at {tip}");

            // A collection: the hand steps back for a cycle.
            Assert.True(game.Scene.Economy.Change(1, Currency.Soft));
            game.Host.Frame();
            Assert.False(hand.IsShown);
        }

        Assert.True(game.Scene.Economy.Change(1_000_000, Currency.Soft));
        // Longer than a whole cycle, so a hand that outlived its step would have had time to show
        // again.
        game.Host.RunSeconds(house.CollectTime + 1f);
        Assert.Contains("CollectCurrency (Test)", done);
        Assert.False(hand.IsShown);
    }
}
