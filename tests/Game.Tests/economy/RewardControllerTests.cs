/*
 * Pays a two-currency reward through RewardController into a city holding 1 soft and checks the
 * wallets, the completion callback and the events, with a building's sale as the case that is paid
 * but not announced.
 */
using Burgmark.Game.Tests.City;

namespace Burgmark.Game.Tests.Economy;

public sealed class RewardControllerTests
{
    [Theory]
    [InlineData(RewardPlacement.Ship, true)]
    [InlineData(RewardPlacement.TutorialGoal, true)]
    [InlineData(RewardPlacement.BuildingSell, false)]
    public void A_reward_is_paid_into_the_open_city_and_announced_unless_it_is_a_refund(RewardPlacement placement, bool announced)
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0, soft: 1) }) }).Open(0);
        var rewards = new SceneObject("Rewards").AddComponent<RewardController>();
        var given = new List<RewardPlacement>();
        var listener = Events.RewardGiven.Subscribe(given.Add);
        var completed = 0;

        rewards.GiveReward(new List<Cash> { new(10, Currency.Soft), new(4, Currency.Wood) }, placement, onComplete: () => completed++);

        listener.Dispose();
        Assert.Equal(11, t.Amount(0, Currency.Soft));
        Assert.Equal(4, t.Amount(0, Currency.Wood));
        Assert.Equal(1, completed);
        Assert.Equal(announced ? [placement] : Array.Empty<RewardPlacement>(), given);
        // Each currency raises its cash event in list order, for the refund too; only RewardGiven
        // is held back.
        Assert.Equal(new[] { "Cash:Soft", "Cash:Wood" }, t.Heard);
    }
}
