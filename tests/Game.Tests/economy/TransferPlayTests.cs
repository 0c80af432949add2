namespace Burgmark.Game.Tests.Economy;

/// <summary>Sending goods as the player does, in the launched game: taps on the world map and the setup window.</summary>
public sealed class TransferPlayTests
{
    [Fact]
    public void WoodSentFromTheFirstCityToTheSecondArrivesAfterARelaunchAndIsClaimedWithTheWalletsRight()
    {
        using var game = new TransferGame(unlock: 1);
        var wood0 = game.Amount(0, Currency.Wood);
        var wood1 = game.Amount(1, Currency.Wood);
        Assert.Equal(120, wood0);

        game.OpenMap();
        game.OpenRouteView();
        Assert.Equal(WindowName.TransferSetup, game.Ui.CurrentWindowName);
        game.ChooseCurrency(Currency.Wood);
        Assert.Equal(WindowName.Global, game.Ui.CurrentWindowName);
        game.TapNode(0);
        game.TapNode(1);
        Assert.Equal(WindowName.TransferSetup, game.Ui.CurrentWindowName);
        Assert.Equal("120/120", game.Setup.amountField!.Content);
        game.Slide(0.5f);
        Assert.StartsWith("60/", game.Setup.amountField!.Content, StringComparison.Ordinal);
        game.Send();

        // Paid at once, and on its way for a minute (600 base units over one link: the minimum).
        Assert.Equal(TransferStates.Processing, game.State);
        Assert.Equal(WindowName.Global, game.Ui.CurrentWindowName);
        var sent = game.Controller.CurrentTransfer!.Cash.amount;
        Assert.InRange(sent, 55, 65);
        Assert.Equal(wood0 - sent, game.Amount(0, Currency.Wood));
        Assert.Equal(60, game.Controller.CurrentTransfer!.Duration);
        Assert.Contains($"Sent sent Wood {sent} 60 0>1", game.Heard);

        // Two minutes away: delivered at the launch, waiting on the map.
        game.Relaunch(120);
        Assert.Equal(TransferStates.Finished, game.State);
        Assert.Equal(wood0 - sent, game.Amount(0, Currency.Wood));
        Assert.Equal(wood1, game.Amount(1, Currency.Wood));
        game.OpenMap();
        Assert.True(game.Map.notificationCircle!.ActiveSelf);
        game.OpenRouteView();
        game.Host.RunSeconds(1f);
        game.TapMarker();

        Assert.Equal(TransferStates.Idle, game.State);
        Assert.Equal(wood0 - sent, game.Amount(0, Currency.Wood));
        Assert.Equal(wood1 + sent, game.Amount(1, Currency.Wood));
        Assert.Contains("Claimed", game.Heard);

        // And so it stays after the next launch.
        game.Relaunch(5);
        Assert.Equal(TransferStates.Idle, game.State);
        Assert.Equal(wood0 - sent, game.Amount(0, Currency.Wood));
        Assert.Equal(wood1 + sent, game.Amount(1, Currency.Wood));
    }
}
