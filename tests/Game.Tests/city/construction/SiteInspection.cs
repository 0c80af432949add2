/*
 * Gives the construction tests two ways to inspect a whole site. SiteSnapshot writes the state as
 * text, so that two moments can be compared with a plain string equality; it numbers objects by
 * identity and must be the same instance for both pictures. SiteInvariants needs no earlier
 * picture: it walks the grid, the buildings, the event subscriptions and the currency lists, and
 * asserts that they tell the same story. Neither changes the site, so they can be called in the
 * middle of a test.
 */
using Burgmark.Game.City.Markets;

namespace Burgmark.Game.Tests.City.Construction;

/// <summary>
/// A full text picture of a construction site: every grid slot, every building with its blocks in order and its
/// records, every block's membership, and the registries. Objects are named by identity, so a building that was
/// replaced by an equal-looking new one shows as a difference.
/// </summary>
public sealed class SiteSnapshot
{
    /// <summary>
    /// Numbers are handed out on first sight and kept between calls to Take. Comparing by reference
    /// keeps two equal-looking buildings apart, even if their type defined equality.
    /// </summary>
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The layout is fixed, with slots by y, z and x, then buildings in list order, then the
    /// currency lists. An unchanged site therefore gives the same text again, while an object not
    /// seen before gets a new number and makes the texts differ.
    /// </summary>
    public string Take(ConstructionSite site)
    {
        var sb = new StringBuilder();
        var g = site.Grid;
        var size = g.Size;
        sb.Append("blocks ").Append(site.BlocksCount).AppendLine();
        for (var y = 0; y < size.y; y++)
        {
            for (var z = 0; z < size.z; z++)
            {
                for (var x = 0; x < size.x; x++)
                {
                    var slot = g.Get(x, y, z);
                    if (slot.isStored)
                    {
                        sb.Append($"slot ({x},{y},{z}) {Id(slot.gridContent!)}").AppendLine();
                    }
                }
            }
        }

        foreach (var b in site.houseBuildingList.Concat(site.marketBuildingList))
        {
            // The cells are written in their stored order, so a restored building whose blocks
            // come back in another order counts as changed.
            sb.Append($"building {Id(b)} {b.Type} {b.Currency} level {b.level} high {b.HighPoint} approved {b.ApprovedHighPoint} ")
                .Append($"amount {b.collectAmount} time {b.CollectTime} locked {b.isLocked} batched {b.IsBatched} ")
                .Append($"cells [{string.Join(" ", b.Cells.Select(Id))}]").AppendLine();
            foreach (var cell in b.Cells)
            {
                if (cell is Block k)
                {
                    // A block without an earlier building prints -1, which cannot be mistaken for
                    // an object because numbers start at 1.
                    sb.Append($"  block {Id(k)} {k.Pos} in {Id(k.Building!)} prev {(k.RawPrevBuildingForTests() is { } p ? Id(p) : -1)} ")
                        .Append($"returns to {k.PrevBuildingSpec} placed {k.IsPlaced}").AppendLine();
                }
            }
        }

        foreach (var c in Enum.GetValues<Currency>())
        {
            // Sorted, unlike the cells above: the order within a currency list may change when
            // blocks leave and return, and that is not a difference.
            var listed = site.BlocksByCurrency[c].Select(Id).Order().ToArray();
            if (listed.Length > 0)
            {
                sb.Append($"listed {c} [{string.Join(" ", listed)}]").AppendLine();
            }
        }

        return sb.ToString();
    }

    private int Id(object o)
    {
        if (!ids.TryGetValue(o, out var id))
        {
            id = ids.Count + 1;
            ids[o] = id;
        }

        return id;
    }
}

/// <summary>What must hold between the grid, the buildings and the registries after any change.</summary>
public static class SiteInvariants
{
    /// <summary>
    /// Starts from the grid, then compares the buildings with it, and last the subscriptions and
    /// currency lists. It relies on the static events having no listeners from elsewhere, such as a
    /// second live fixture, when it counts subscribers.
    /// </summary>
    public static void Check(ConstructionSite site)
    {
        var g = site.Grid;
        var size = g.Size;
        var stored = new List<Block>();
        for (var y = 0; y < size.y; y++)
        {
            for (var z = 0; z < size.z; z++)
            {
                for (var x = 0; x < size.x; x++)
                {
                    if (g.GetInstance<Block>(x, y, z) is { } b)
                    {
                        Assert.Equal(new Vector3Int(x, y, z), b.Pos);
                        stored.Add(b);
                    }
                }
            }
        }

        Assert.Equal(stored.Count, site.BlocksCount);
        var seen = new HashSet<Block>(ReferenceEqualityComparer.Instance);
        // Markets are buildings of blocks like houses: the same rules hold for them.
        foreach (var building in site.houseBuildingList.Concat<Building>(site.marketBuildingList))
        {
            Assert.False(building.IsDestroyed);
            // Holds both ways: a market must be in the market list, and nothing else may be.
            Assert.Equal(building is MarketBuilding, site.marketBuildingList.Any(m => ReferenceEquals(m, building)));
            Assert.NotEmpty(building.Cells);
            var maxY = 0;
            foreach (var cell in building.Cells)
            {
                var b = Assert.IsType<Block>(cell);
                // Add returns false for a block met before, which catches a block shared by two
                // buildings as well as one listed twice in the same building.
                Assert.True(seen.Add(b), $"block {b.Pos} is in two buildings");
                Assert.Same(building, b.Building);
                Assert.Same(b, g.GetInstance<Block>(b.Pos));
                // These two are working marks on the block. They must be back at -1 and false
                // after a change, or the next walk over the blocks would start with stale marks.
                Assert.Equal(-1, b.cashedBranchId);
                Assert.False(b.isChecked);
                maxY = Math.Max(maxY, b.Y);
            }

            // Height is the y of the topmost block, not a number of blocks: a tower filling y 1 to
            // 3 has HighPoint 3 and level 3. A value left over from a deleted top block fails
            // here.
            Assert.Equal(maxY, building.HighPoint);
            Assert.Equal(building.HighPoint, building.level);
            AssertConnected(building);

            // Its objects are alive and hold its blocks' drawings.
            Assert.True(building.GO.IsAlive && !building.GO.IsDestroying && building.GO.ActiveSelf);
            foreach (var cell in building.Cells)
            {
                Assert.Same(building.BlocksContainer!.Transform, cell.GO!.Transform.Parent);
            }
        }

        // The blocks in seen are distinct and each was found in the grid, so equal counts mean
        // that no stored block is without a building.
        Assert.Equal(stored.Count, seen.Count);

        // Every live building listens to the build state, and every block in build mode to the soft wallet; nothing else.
        Assert.Equal(site.houseBuildingList.Count + site.marketBuildingList.Count, Events.BuildStateStarted.SubscriberCount);
        Assert.Equal(stored.Count(b => b.Buildmode), Events.CashAmountChanged(Currency.Soft).SubscriberCount);
        foreach (var c in Enum.GetValues<Currency>())
        {
            // Blocks being dragged are left out, since the lists hold placed blocks. The currency
            // comes from the building, so a merge that recolours a building must move its blocks
            // to another list.
            var expected = stored.Where(b => b.IsPlaced && b.Building!.Currency == c).ToHashSet(ReferenceEqualityComparer.Instance);
            var listed = site.BlocksByCurrency[c].ToHashSet(ReferenceEqualityComparer.Instance);
            Assert.True(expected.SetEquals(listed), $"the placed {c} blocks are listed wrongly: {listed.Count} listed, {expected.Count} placed");
            // Building the set drops repeats, so a block listed twice passes the comparison above
            // and is caught by this count.
            Assert.Equal(site.BlocksByCurrency[c].Count, listed.Count);
        }
    }

    /// <summary>Every building's blocks hang together on their faces.</summary>
    private static void AssertConnected(Building building)
    {
        // Floods outwards from the first cell and compares the number reached with the building's
        // size. Blocks at (0,1,0) and (2,1,0) alone would reach 1 of 2 and fail. The building must
        // have a cell, which Check asserts before calling this.
        var all = building.Cells.Cast<Block>().ToHashSet(ReferenceEqualityComparer.Instance);
        var reached = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<Block>();
        queue.Enqueue((Block)building.Cells[0]);
        reached.Add(building.Cells[0]);
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            foreach (var (dx, dy, dz) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
            {
                // The order of the conditions matters: a neighbour is marked as reached only once
                // it is known to belong to this building, so touching blocks of another building
                // do not inflate the count. Add is false on a second meeting, which keeps each
                // block from being queued twice and ends the loop.
                if (building.Site.Grid.GetInstance<Block>(b.X + dx, b.Y + dy, b.Z + dz) is { } n && all.Contains(n) && reached.Add(n))
                {
                    queue.Enqueue(n);
                }
            }
        }

        Assert.True(reached.Count == all.Count, $"a building of {all.Count} blocks falls apart into pieces ({reached.Count} reached)");
    }
}

internal static class BlockTestAccess
{
    /// <summary>
    /// Lets Take read the stored reference itself, so that the snapshot shows what the block really
    /// remembers, null included.
    /// </summary>
    public static Building? RawPrevBuildingForTests(this Block block) => block.RawPrevBuilding;
}
