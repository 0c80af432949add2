using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;

namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// A city opened again combines its buildings into the chunks it showed before, and takes those up instead of
/// combining them anew; whatever it takes up must show exactly what its blocks draw now, also when the save changed.
/// </summary>
public sealed class ReopenedChunksTests
{
    /// <summary>Houses over two chunk regions of the start city and a bakery of two blocks beside them.</summary>
    private static void Grow(GameLaunch game)
    {
        for (var y = 1; y <= 2; y++)
        {
            for (var z = 5; z < 8; z++)
            {
                for (var x = 10; x < 14; x++)
                {
                    game.Fund();
                    Assert.True(game.Build(StructureTypes.Building, Currency.Soft, x, y, z), $"({x},{y},{z}): {game.LastRefusal}");
                }
            }
        }

        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 17, 1, 9), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 17, 2, 9), game.LastRefusal);
    }

    private static void Reopen(GameLaunch game)
    {
        game.Progress.SaveProgress();
        game.Progress.Clear();
        game.Progress.OpenCurrentCity();
        game.Host.RunFrames(3);
    }

    /// <summary>Every vertex of the building's chunks in the world, rounded, sorted.</summary>
    private static List<string> ChunkVertices(BuildingMeshBatcher batcher, Building building)
    {
        var chunks = batcher.ChunksOf(building);
        Assert.NotEmpty(chunks);
        var list = new List<string>();
        foreach (var chunk in chunks)
        {
            Assert.True(chunk.IsAlive && chunk.ActiveInHierarchy, $"a chunk of {GameLaunch.Describe(building)} is not shown");
            var mesh = chunk.GetComponent<MeshFilter>()!.SharedMesh!;
            list.AddRange(mesh.Vertices.Select(v => Key(Vector3.Transform(v, chunk.Transform.LocalToWorld))));
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Every vertex of the pieces the building's blocks draw now, shown on their own, in the world, rounded, sorted.</summary>
    private static List<string> DrawnVertices(Building building)
    {
        building.UnbatchBlocks(BatchLog.Placemant.buildingUpdate);
        var list = MeshTools.Plan(building.BlocksContainer!)
            .SelectMany(p => p.Mesh.Vertices.Select(v => Key(Vector3.Transform(v, p.Transform))))
            .ToList();
        building.BatchBlocks(BatchLog.Placemant.buildingUpdate);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static string Key(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F3} {v.Y:F3} {v.Z:F3}");

    private static void AssertChunksShowTheBlocks(GameLaunch game, BuildingMeshBatcher batcher)
    {
        foreach (var building in game.Site.buildingList)
        {
            var shown = ChunkVertices(batcher, building);
            Assert.Equal(DrawnVertices(building), shown);
        }

        // Nothing set aside outlives the opening: the chunks alive are those the buildings show.
        var objects = game.Host.Runtime.Scenes.AllObjects(includeInactive: true).ToList();
        Assert.Equal(game.Site.buildingList.Sum(b => batcher.ChunksOf(b).Count), objects.Count(o => o.Name == MeshTools.ChunkName));

        // Each block behind the chunks has a placeholder of its own where it stands, to be picked by; those given back
        // by the city closed before and not taken up again are hidden.
        var hidden = game.Site.buildingList.Where(b => b.IsBatched).SelectMany(b => b.Cells).OfType<Block>().ToList();
        Assert.NotEmpty(hidden);
        Assert.All(hidden, b => Assert.True(
            b.EmptyBlock is { IsAlive: true, ActiveInHierarchy: true } e && e.Transform.Position == b.Pos.ToVector3(),
            $"the block at {b.Pos} has no placeholder of its own where it stands"));
        var placeholders = hidden.Select(b => b.EmptyBlock!).ToHashSet();
        Assert.Equal(hidden.Count, placeholders.Count);
        var name = placeholders.First().Name;
        Assert.All(objects.Where(o => o.Name == name && o.ActiveInHierarchy), o => Assert.Contains(o, placeholders));
    }

    [Fact]
    public void A_city_opened_again_takes_up_its_chunks_and_they_show_what_its_blocks_draw_also_after_a_change()
    {
        using var folder = new TempFolder();
        using var game = new GameLaunch(folder.Path, tune: s => s.BuildingCapacity.InitialLivingHousesCount = 1000);
        Grow(game);
        var batcher = Assert.IsType<BuildingMeshBatcher>(game.Site.MeshBatcher);
        Reopen(game);
        AssertChunksShowTheBlocks(game, batcher);

        // The same city again: every chunk is taken up, none combined anew.
        var combined = batcher.ChunksCombined;
        Reopen(game);
        Assert.Equal(combined, batcher.ChunksCombined);
        AssertChunksShowTheBlocks(game, batcher);

        // A piece whose mesh changed since (a door, never a chunk's first part) leaves the chunk holding it stale: that
        // chunk is combined anew, and those taken up show only what the blocks draw.
        var door = game.Site.buildingList.SelectMany(b => b.Cells).OfType<Block>().First(b => b.HasDoor)
            .decore.Select(d => d.GetComponent<MeshFilter>()?.SharedMesh).First(m => m is { VertexCount: > 0 })!;
        door.SetVertices(door.Vertices.Select(v => v + new Vector3(0, 0.25f, 0)).ToArray());
        combined = batcher.ChunksCombined;
        Reopen(game);
        Assert.True(batcher.ChunksCombined > combined, "the chunk with the changed door was not combined anew");
        AssertChunksShowTheBlocks(game, batcher);

        // A block more changes its neighbourhood's drawings and the chunk around it: those are combined anew, and what
        // is taken up still shows only what the blocks draw.
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 13, 3, 7), game.LastRefusal);
        combined = batcher.ChunksCombined;
        Reopen(game);
        Assert.True(batcher.ChunksCombined > combined, "the changed chunk was not combined anew");
        AssertChunksShowTheBlocks(game, batcher);
    }
}
