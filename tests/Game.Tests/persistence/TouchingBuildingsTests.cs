namespace Burgmark.Game.Tests.Persistence;

/// <summary>Buildings of different currencies that touch come back from a save as the buildings they were.</summary>
public sealed class TouchingBuildingsTests
{
    [Fact]
    public void AHouseMovedUnderABakeryStaysAHouseAfterAReload()
    {
        using var folder = new TempFolder();
        List<string> played;
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();

            // A bakery reaching out on its upper floor, and a house of its own further off.
            foreach (var (x, y) in new[] { (12, 1), (12, 2), (13, 2), (14, 2), (15, 2) })
            {
                Assert.True(game.Build(StructureTypes.Building, Currency.Bread, x, y, 6), $"bakery block at {x},{y}: {game.LastRefusal}");
            }

            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 15, 1, 9), game.LastRefusal);

            // The house is moved under the bakery's far end, by the path a drag takes (the block made again where the
            // finger is, rejoining only its own specialization, then released): it touches the bakery and stays a house.
            var from = game.Site.Grid.GetInstance<Block>(new Vector3Int(15, 1, 9))!;
            StateController.CurrentState = State.build;
            from.Building!.OnMove(from, new Vector3Int(15, 1, 6), Licence.Accepted);
            StateController.CurrentState = State.idle;
            var moved = game.Site.Grid.GetInstance<Block>(new Vector3Int(15, 1, 6))!;
            var licence = moved.Release();
            Assert.True(licence.IsAllowed, licence.DenyReason.ToString());

            played = game.LiveBuildings();
            Assert.Equal(["Building Bread (12,1,6) (12,2,6) (13,2,6) (14,2,6) (15,2,6)", "Building Soft (15,1,6)"], played);
            game.Quit();
        }

        using var again = new GameLaunch(folder.Path);

        Assert.Equal(played, again.LiveBuildings());
        Assert.Equal(played, again.SavedBuildings("Ashford0"));
        var house = again.Site.Grid.GetInstance<Block>(new Vector3Int(15, 1, 6))!.Building!;
        Assert.Equal(Currency.Soft, house.Currency);
        Assert.Single(house.Cells);
    }

    [Fact]
    public void ABlockOfTheSameCurrencyBuiltOnAHouseStillJoinsItAfterAReload()
    {
        // The other side of the rule: what was one building is rebuilt as one building.
        using var folder = new TempFolder();
        List<string> played;
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6), game.LastRefusal);
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 2, 6), game.LastRefusal);
            Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 13, 1, 6), game.LastRefusal);
            played = game.LiveBuildings();
            game.Quit();
        }

        using var again = new GameLaunch(folder.Path);

        Assert.Equal(played, again.LiveBuildings());
    }
}
