/*
 * Plays a block from the finger's drag to its release with road updates switched off, then checks
 * the scenery and the ring. The cell is picked for having the most scenery around it, so that
 * wrongly hidden assets would show up.
 */
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.Geometry.Roads;

/// <summary>The player's choice to have the roads laid only once a block is placed.</summary>
public sealed class RoadsOffTests
{
    [Fact]
    public void With_road_updates_off_a_placed_block_hides_only_its_own_cells_scenery_and_still_gets_its_ring()
    {
        using var g = new PlayGame();
        // Set before the drag starts, so the setting holds for the whole move.
        ProgressController.PlayerData.Prefs!.RoadsUpdateEnabled = false;
        var register = g.Scene.Scenery.Register;
        var (x, z) = (from cx in Enumerable.Range(10, 6) from cz in Enumerable.Range(5, 4) select (cx, cz))
            .MaxBy(c => Around(register, c.cx, c.cz).Count);
        var around = Around(register, x, z);
        Assert.NotEmpty(around);

        var cell = new Vector3Int(x, 1, z);
        g.DragOut(g.FingerFor(cell));
        g.Hold(2);
        g.Release();
        Assert.True(g.BlockAt(cell) is { IsPlaced: true });

        Assert.All(around, a => Assert.True(a.IsShown));
        // The chosen cell may have no scenery of its own, so null passes as well as a hidden
        // asset.
        Assert.True(register.environmentAssets[x, 1, z] is null or { IsShown: false });
        Assert.Equal(16, g.Scene.Scenery.Roads.Network!.PresentRoads().Count());
    }

    /// <summary>The scenery within two cells of a cell, the cell's own left out.</summary>
    private static List<EnvironmentAsset> Around(EnvironmentRegister register, int x, int z)
    {
        // An asset can cover several cells. Comparing by reference leaves the cell's own asset out
        // wherever it turns up in the square.
        var own = register.environmentAssets[x, 1, z];
        var list = new List<EnvironmentAsset>();
        for (var i = x - 2; i <= x + 2; i++)
        {
            for (var j = z - 2; j <= z + 2; j++)
            {
                if (register.environmentAssets[i, 1, j] is { } a && !ReferenceEquals(a, own) && !list.Contains(a))
                {
                    list.Add(a);
                }
            }
        }

        return list;
    }
}
