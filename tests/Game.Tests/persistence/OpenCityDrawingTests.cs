/*
 * Grows a town, saves it and opens it twice from its save, comparing buildings, object counts and
 * drawings per block. A counting drawer is slipped in beneath the scenery drawer after the town is
 * built, so its tally covers the openings alone. Each opening clears the city, opens it and runs a
 * few frames before the scene is measured. The tally is emptied between the two openings, so both
 * are held to one drawing per block.
 */
using Burgmark.Game.Geometry.Roads;

namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// Opening a city puts every saved block in place first and then draws each block once; opening it again builds the
/// same scene, with nothing left over from the last time.
/// </summary>
public sealed class OpenCityDrawingTests
{
    /// <summary>The drawer the game uses, with a tally of the drawings of each block position.</summary>
    private sealed class CountingDrawer(IBlockDrawer inner) : IBlockDrawer
    {
        /// <summary>
        /// Keyed by position, so a block that was never drawn shows as a missing key and one drawn
        /// twice shows as a 2.
        /// </summary>
        public Dictionary<Vector3Int, int> Drawings { get; } = new();

        public void Draw(Block block)
        {
            Count(block);
            inner.Draw(block);
        }

        public void Erase(Block block) => inner.Erase(block);

        /// <summary>
        /// A redraw counts like a first drawing, so a block that is drawn and then redrawn during
        /// one opening fails the test.
        /// </summary>
        public void Redraw(Block block)
        {
            Count(block);
            inner.Redraw(block);
        }

        public void Sketch(Block block) => inner.Sketch(block);

        public bool IsFloatable(Block block) => inner.IsFloatable(block);

        public void LeaveDoor(Block block) => inner.LeaveDoor(block);

        public void OnBuildingReopened(Building building, IReadOnlyList<Block> blocks) => inner.OnBuildingReopened(building, blocks);

        public void OnBlockMade(Block block) => inner.OnBlockMade(block);

        public void OnBlockPlaced(Block block) => inner.OnBlockPlaced(block);

        public void OnBlockRemoved(Block block) => inner.OnBlockRemoved(block);

        private void Count(Block block) => Drawings[block.Pos] = Drawings.GetValueOrDefault(block.Pos) + 1;
    }

    /// <summary>Houses floor by floor over a 3 x 3 patch of the start city, and a bakery of two blocks near them.</summary>
    private static void Grow(GameLaunch game, int houses)
    {
        // Fills x, then z, then y, nine houses to a floor, so a house above the first floor has
        // one beneath it. 12 houses make a full first floor and three on the second, and 45 make
        // five floors.
        game.Fund();
        var placed = 0;
        for (var y = 1; placed < houses; y++)
        {
            for (var z = 5; z < 8 && placed < houses; z++)
            {
                for (var x = 10; x < 13 && placed < houses; x++)
                {
                    // Money is added before each house so that the price does not stop a large
                    // town halfway.
                    game.Fund();
                    Assert.True(game.Build(StructureTypes.Building, Currency.Soft, x, y, z), $"({x},{y},{z}): {game.LastRefusal}");
                    placed++;
                }
            }
        }

        Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 15, 1, 9), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 15, 2, 9), game.LastRefusal);
    }

    private static CountingDrawer CountDrawings(GameLaunch game)
    {
        var site = game.Site;
        // The cast holds only while the site uses a SceneryBlockDrawer. The new one wraps the
        // counter around the old inner drawer and keeps the same road controller.
        var roads = (SceneryBlockDrawer)site.Drawer;
        var counting = new CountingDrawer(roads.Inner);
        site.Drawer = new SceneryBlockDrawer(counting, roads.Controller);
        return counting;
    }

    private static (int Objects, List<string> Buildings, int Doors, int Pieces) Reopen(GameLaunch game)
    {
        game.Progress.Clear();
        game.Progress.OpenCurrentCity();
        game.Host.RunFrames(3);
        // Cells may hold things other than blocks, so the list is narrowed to blocks before doors
        // and pieces are counted.
        var blocks = game.Site.buildingList.SelectMany(b => b.Cells).OfType<Block>().ToList();
        // Inactive objects are counted too, so hidden leftovers of the last opening would show. A
        // block's pieces are its decorations plus one if it has an object of its own.
        return (
            game.Host.Runtime.Scenes.AllObjects(includeInactive: true).Count(o => !IsWalker(o)),
            game.LiveBuildings(),
            blocks.Count(b => b.HasDoor),
            blocks.Sum(b => b.decore.Count + (b.GO is null ? 0 : 1)));
    }

    /// <summary>The walkers on the roads come in random numbers each time; they are not the city's buildings.</summary>
    private static bool IsWalker(Engine.Scene.SceneObject o)
    {
        // Climbs through the parents, so the parts of a walker are left out along with the walker
        // itself.
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Name.StartsWith("Citizen", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(45)]
    public void AnOpenedCityDrawsEachBlockOnceAndOpeningItAgainBuildsTheSameScene(int houses)
    {
        // The housing limit is raised far above the largest case, 45, so that capacity refuses no
        // house.
        using var game = GameLaunch.Fresh(tune: s => s.BuildingCapacity.InitialLivingHousesCount = 1000);
        Grow(game, houses);
        var built = game.LiveBuildings();
        game.Progress.SaveProgress();

        var counting = CountDrawings(game);
        var first = Reopen(game);

        Assert.Equal(built, first.Buildings);
        // The 2 is for the bakery's blocks, so 12 houses must give 14 drawn positions.
        Assert.Equal(houses + 2, counting.Drawings.Count);
        Assert.All(counting.Drawings, d => Assert.True(d.Value == 1, $"the block at {d.Key} was drawn {d.Value} times"));

        // Without this the second opening would add to the first and each block would stand at 2.
        counting.Drawings.Clear();
        var second = Reopen(game);
        var names2 = game.Host.Runtime.Scenes.AllObjects(includeInactive: true).GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(first.Objects, second.Objects);
        Assert.Equal(first.Pieces, second.Pieces);
        Assert.Equal(built, second.Buildings);
        Assert.Equal(first.Doors, second.Doors);
        Assert.All(counting.Drawings.Values, n => Assert.Equal(1, n));
    }
}
