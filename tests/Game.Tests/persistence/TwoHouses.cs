namespace Burgmark.Game.Tests.Persistence;

/// <summary>A save history of two houses, for the tests of what a later damaged or cut-off save leaves.</summary>
internal static class TwoHouses
{
    /// <summary>
    /// One house built and saved (so a later save makes that set the backup), then ten minutes on a second house built
    /// and not saved yet. Returns the time of the save and the time of the second house.
    /// </summary>
    public static (long Saved, long SecondHouse) SaveOneAndBuildAnotherLater(GameLaunch game)
    {
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        game.Progress.SaveProgress();
        var saved = game.Clock.Now.Ticks;
        game.Clock.AdvanceSeconds(600);
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 15, 1, 9), game.LastRefusal);
        return (saved, game.Clock.Now.Ticks);
    }
}
