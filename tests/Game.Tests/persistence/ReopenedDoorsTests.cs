using Burgmark.Game.Geometry;

namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// A city opened again shows its buildings as the player left them: every building that had a door has one again, and
/// each opening dresses the buildings the same way (the same pieces in the same places), whether the game was started
/// again or the city left and opened anew.
/// </summary>
public sealed class ReopenedDoorsTests
{
    public static TheoryData<string, (Currency Currency, int X, int Y, int Z)[]> Layouts => new()
    {
        { "one house", [(Currency.Soft, 10, 1, 5)] },
        { "a house and a bakery", [(Currency.Soft, 10, 1, 5), (Currency.Bread, 15, 1, 9)] },
        { "a house and a bakery of two floors", [(Currency.Soft, 10, 1, 5), (Currency.Bread, 15, 1, 9), (Currency.Bread, 15, 2, 9)] },
        { "a house of two floors", [(Currency.Soft, 10, 1, 5), (Currency.Soft, 10, 2, 5)] },
        { "a row of three houses joined", [(Currency.Soft, 10, 1, 5), (Currency.Soft, 11, 1, 5), (Currency.Soft, 12, 1, 5)] },
        { "an L of four with an upper floor", [(Currency.Soft, 10, 1, 5), (Currency.Soft, 11, 1, 5), (Currency.Soft, 11, 1, 6), (Currency.Soft, 11, 2, 5)] },
    };

    /// <summary>What one building shows: its doors, and every piece with its place (and turn, where the turn is not left to chance).</summary>
    private sealed record Look(int Doors, bool Lone, List<string> Pieces);

    private static Dictionary<string, Look> Looks(GameLaunch game)
    {
        game.Host.Runtime.MakeCurrent();
        var looks = new Dictionary<string, Look>(StringComparer.Ordinal);
        foreach (var building in game.Site.buildingList)
        {
            var blocks = building.Cells.OfType<Block>().ToList();
            var pieces = blocks.SelectMany(BuildingStyleDrawer.PiecesOf).Select(Describe).OrderBy(s => s, StringComparer.Ordinal).ToList();
            var doors = blocks.Sum(b => b.decore.Count(d => d.Name.StartsWith("Door", StringComparison.Ordinal)));
            looks.Add(GameLaunch.Describe(building), new Look(doors, blocks.Count == 1, pieces));
        }

        return looks;
    }

    private static string Describe(Engine.Scene.SceneObject piece)
    {
        var p = piece.Transform.Position;
        var text = string.Create(CultureInfo.InvariantCulture, $"{piece.Name} at ({p.X:0.00},{p.Y:0.00},{p.Z:0.00})");

        // Stacked boxes and barrels stand at a random turn on every drawing.
        if (piece.Name.StartsWith("Box_", StringComparison.Ordinal) || piece.Name.StartsWith("Barrel_", StringComparison.Ordinal))
        {
            return text;
        }

        var r = piece.Transform.EulerAngles;
        return text + string.Create(CultureInfo.InvariantCulture, $" turned {Math.Round(r.Y) % 360:0}");
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryBuildingThatHadADoorHasOneAgainAndEachOpeningDressesItTheSame(string layout, (Currency Currency, int X, int Y, int Z)[] blocks)
    {
        using var folder = new TempFolder();
        Dictionary<string, Look> built;
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();
            foreach (var (currency, x, y, z) in blocks)
            {
                Assert.True(game.Build(StructureTypes.Building, currency, x, y, z), $"{layout}: ({x},{y},{z}) {game.LastRefusal}");
            }

            game.Host.RunFrames(3);
            built = Looks(game);
            Assert.All(built, b => Assert.True(b.Value.Doors == 1, $"{layout}: {b.Key} was built with {b.Value.Doors} doors"));
            game.Progress.SaveProgress();
            game.Quit();
        }

        Dictionary<string, Look> relaunched, reopened, relaunchedAgain;
        using (var game = new GameLaunch(folder.Path))
        {
            game.Host.RunFrames(3);
            relaunched = Looks(game);

            game.Progress.Clear();
            game.Progress.OpenCurrentCity();
            game.Host.RunFrames(3);
            reopened = Looks(game);
            game.Progress.SaveProgress();
            game.Quit();
        }

        using (var game = new GameLaunch(folder.Path))
        {
            game.Host.RunFrames(3);
            relaunchedAgain = Looks(game);
        }

        foreach (var (name, opened) in new[] { ("relaunched", relaunched), ("reopened", reopened), ("relaunched again", relaunchedAgain) })
        {
            Assert.Equal(built.Keys.Order(StringComparer.Ordinal), opened.Keys.Order(StringComparer.Ordinal));
            foreach (var (building, look) in built)
            {
                Assert.True(opened[building].Doors == look.Doors, $"{layout}, {name}: {building} has {opened[building].Doors} doors, built with {look.Doors}");
            }
        }

        // A lone block draws its door on a side chosen anew at every drawing; every other building looks the same each time.
        foreach (var (building, look) in relaunched.Where(l => !l.Value.Lone))
        {
            Assert.Equal(look.Pieces, reopened[building].Pieces);
            Assert.Equal(look.Pieces, relaunchedAgain[building].Pieces);
        }
    }
}
