namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// A saved building comes back in parts that merge as its blocks are placed again, last first. Opening keeps the largest
/// part and moves only the others' blocks into it; the city it opens must be the city that merging every part into a
/// new building opens: the same buildings in the same order, the same records saved, heights, incomes, doors, pieces.
/// </summary>
public sealed class ReopenMergeTests
{
    public static TheoryData<string, (Currency Currency, int X, int Y, int Z)[]> Shapes => new()
    {
        // Both ends first: the saved order puts the middle first, so the ends come back apart and the middle joins them.
        { "ends then middle", [(Currency.Soft, 10, 1, 5), (Currency.Soft, 12, 1, 5), (Currency.Soft, 11, 1, 5)] },
        { "four arms then the centre", [(Currency.Soft, 11, 1, 4), (Currency.Soft, 11, 1, 6), (Currency.Soft, 10, 1, 5), (Currency.Soft, 12, 1, 5), (Currency.Soft, 11, 1, 5)] },
        {
            "a comb with floors, merged in steps",
            [
                (Currency.Soft, 10, 1, 5), (Currency.Soft, 12, 1, 5), (Currency.Soft, 14, 1, 5), (Currency.Soft, 11, 1, 5),
                (Currency.Soft, 10, 2, 5), (Currency.Soft, 14, 2, 5), (Currency.Soft, 13, 1, 5), (Currency.Soft, 12, 2, 5),
                (Currency.Soft, 11, 2, 5), (Currency.Soft, 10, 3, 5), (Currency.Soft, 13, 2, 5), (Currency.Soft, 11, 1, 6),
                (Currency.Soft, 13, 1, 6), (Currency.Soft, 12, 1, 6),
            ]
        },
        {
            "houses and a bakery side by side, each merged",
            [
                (Currency.Soft, 10, 1, 5), (Currency.Soft, 12, 1, 5), (Currency.Soft, 11, 1, 5), (Currency.Soft, 11, 2, 5),
                (Currency.Bread, 15, 1, 9), (Currency.Bread, 17, 1, 9), (Currency.Bread, 16, 1, 9), (Currency.Bread, 16, 2, 9),
                (Currency.Soft, 10, 1, 8), (Currency.Soft, 10, 1, 10), (Currency.Soft, 10, 1, 9),
            ]
        },
        {
            "two towers joined high up",
            [
                (Currency.Soft, 10, 1, 5), (Currency.Soft, 10, 2, 5), (Currency.Soft, 10, 3, 5), (Currency.Soft, 12, 1, 5),
                (Currency.Soft, 12, 2, 5), (Currency.Soft, 12, 3, 5), (Currency.Soft, 11, 3, 5), (Currency.Soft, 11, 1, 5),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OpeningWithTheLargestPartKeptBuildsTheCityThatWholeMergesBuild(string shape, (Currency Currency, int X, int Y, int Z)[] blocks)
    {
        using var game = GameLaunch.Fresh(tune: s => s.BuildingCapacity.InitialLivingHousesCount = 1000);
        foreach (var (currency, x, y, z) in blocks)
        {
            game.Fund();
            Assert.True(game.Build(StructureTypes.Building, currency, x, y, z), $"{shape}: ({x},{y},{z}): {game.LastRefusal}");
        }

        var built = game.LiveBuildings();
        game.Progress.SaveProgress();

        game.Site.OpenByWholeMerges = true;
        var whole = Reopen(game);
        game.Site.OpenByWholeMerges = false;
        var kept = Reopen(game);
        var again = Reopen(game);

        Assert.Equal(built, game.LiveBuildings());
        Assert.Equal(whole, kept);
        Assert.Equal(kept, again);
    }

    private static string Reopen(GameLaunch game)
    {
        game.Progress.Clear();
        game.Progress.OpenCurrentCity();
        game.Host.RunFrames(3);
        return Describe(game.Site);
    }

    /// <summary>Everything a reopened city shows and saves, building by building in the registry's order.</summary>
    private static string Describe(ConstructionSite site)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        List<BuildingData>? saved = null;
        ProgressController.FillPositions(site.houseBuildingList, ref saved);
        foreach (var record in saved!)
        {
            text.Append(c, $"saved {record.Type} {record.Currency}: {string.Join(" ", record.BlockPositions)}\n");
        }

        var structures = site.StructuresRoot.Transform;
        foreach (var b in site.houseBuildingList.Concat(site.marketBuildingList))
        {
            text.Append(c, $"{b.Type} {b.Currency} {b.specialization?.ItemName} level {b.level} high {b.HighPoint} announced {b.ApprovedHighPoint} ");
            text.Append(c, $"income {b.collectAmount} combined {b.IsBatched} at {b.GO.Transform.Position} sibling {IndexAmong(structures, b.GO.Transform)}\n");
            foreach (var cell in b.Cells)
            {
                var block = (Block)cell;
                var pieces = block.decore.Select(d => d.Name + d.Transform.Position.ToString()).OrderBy(s => s, StringComparer.Ordinal);
                text.Append(c, $"  {block.Pos} door {block.DoorWallIndex} returns to {block.PrevBuildingSpec} shown {block.GO?.ActiveSelf} ");
                text.Append(c, $"{block.GO?.Name} {block.GO?.Transform.Position} [{string.Join(", ", pieces)}]\n");
            }
        }

        return text.ToString();
    }

    private static int IndexAmong(Engine.Scene.Transform parent, Engine.Scene.Transform child)
    {
        var i = 0;
        foreach (var t in parent.Children)
        {
            if (ReferenceEquals(t, child))
            {
                return i;
            }

            if (t.SceneObject.IsAlive)
            {
                i++;
            }
        }

        return -1;
    }
}
