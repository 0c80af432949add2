using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;

namespace Burgmark.Game.Tests.Geometry;

public sealed class BuildingMeshBatcherTests
{
    /// <summary>Every vertex of a set of chunks as (position, normal, uv, colour), in order, with each chunk's triangles.</summary>
    private static List<(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, Color32[] Colors, int[] Indices, string? Material)> Drawn(IEnumerable<SceneObject> chunks) =>
        chunks.Select(c =>
        {
            var m = c.GetComponent<MeshFilter>()!.SharedMesh!;
            return (m.Vertices.ToArray(), m.Normals.ToArray(), m.Uvs.ToArray(), m.Colors.ToArray(), m.GetIndices(0).ToArray(), c.GetComponent<MeshRenderer>()!.SharedMaterial?.Name);
        }).ToList();

    private static void AssertSameDrawing(IReadOnlyList<SceneObject> expected, IReadOnlyList<SceneObject> actual)
    {
        var a = Drawn(expected);
        var b = Drawn(actual);
        Assert.Equal(a.Count, b.Count);
        for (var i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Positions, b[i].Positions);
            Assert.Equal(a[i].Normals, b[i].Normals);
            Assert.Equal(a[i].Uvs, b[i].Uvs);
            Assert.Equal(a[i].Colors, b[i].Colors);
            Assert.Equal(a[i].Indices, b[i].Indices);
            Assert.Equal(a[i].Material, b[i].Material);
        }
    }

    /// <summary>Every triangle the chunks draw, its corners written out in full, sorted: what is drawn, whatever the order.</summary>
    private static List<string> Triangles(IEnumerable<SceneObject> chunks)
    {
        var list = new List<string>();
        foreach (var (positions, normals, uvs, colors, indices, material) in Drawn(chunks))
        {
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                list.Add(string.Join(";", indices.Skip(i).Take(3).Select(k => FormattableString.Invariant($"{positions[k]:R} {normals[k]:R} {uvs[k]:R} {colors[k]} {material}"))));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Combines the building afresh on a batcher of its own, the reference of what the chunks should draw.</summary>
    private static SceneObject[] Fresh(Building building)
    {
        var blocks = building.BlocksContainer!;
        var shown = blocks.Walk(includeInactive: true).Where(o => o != blocks && o.Transform.Parent == blocks.Transform).ToList();
        var was = shown.Select(o => o.ActiveSelf).ToList();
        shown.ForEach(o => o.SetActive(true));
        var target = new SceneObject("reference");
        try
        {
            return MeshTools.Batch(blocks, target);
        }
        finally
        {
            for (var i = 0; i < shown.Count; i++)
            {
                shown[i].SetActive(was[i]);
            }
        }
    }

    /// <summary>What the building shows now: its shown chunks and the blocks shown on their own, triangle by triangle.</summary>
    private static List<string> Shown(BuildingMeshBatcher batcher, Building building)
    {
        var single = MeshTools.Batch(building.BlocksContainer!, new SceneObject("shown singly"));
        var list = Triangles(batcher.ChunksOf(building).Where(c => c.ActiveInHierarchy).Concat(single));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Theory]
    [InlineData("###/###/###|###/###/###", 2, 1, 0, true)] // beside the ground floor
    [InlineData("####/####|####/####|####", 1, 4, 1, true)] // on the roof
    [InlineData("##/##", 2, 1, 1, false)] // the neighbours' crates are thrown anew when they are redrawn
    public void ADraggedBlockThatLeavesGivesBackTheChunksOfBefore(string map, int x, int y, int z, bool sameBlocks)
    {
        using var f = new GeometryFixture();
        f.Build(map, 3, 3);
        var building = Assert.Single(f.Site.houseBuildingList);
        var before = f.Batcher.ChunksOf(building).ToArray();
        var drawnBefore = Drawn(before);

        for (var round = 0; round < 3; round++)
        {
            var dragged = f.Drag(x + 3, y, z + 3 - 1);
            Assert.Same(building, dragged.Building);

            // The chunks around the dragged block open and their blocks show on their own; the rest stay as they were.
            Assert.Contains(before, c => !c.ActiveInHierarchy);
            Assert.All(f.Batcher.ChunksOf(building), c => Assert.Contains(c, before));
            Assert.Equal(Triangles(Fresh(building)), Shown(f.Batcher, building));
            dragged.Delete();
            f.Construction.Host.Frame();

            Assert.True(building.IsBatched);
            var after = f.Batcher.ChunksOf(building);
            Assert.All(after, c => Assert.True(c.ActiveInHierarchy));
            Assert.Equal(Triangles(Fresh(building)), Triangles(after));
            if (sameBlocks)
            {
                Assert.Equal(before, after);
                AssertSameDrawing(before, after);
                Assert.Equal(drawnBefore.Count, Drawn(after).Count);
            }
            else
            {
                // Redrawn blocks are combined again; what was kept of the old shape goes with its meshes.
                f.Construction.Host.Frame();
                Assert.All(before.Except(after), c => Assert.False(c.IsAlive));
                before = after.ToArray();
            }
        }
    }

    /// <summary>
    /// Every triangle a building shows, chunks and single blocks alike, its corners placed relative to the building's block
    /// container and rounded: a chunk a part took over from its whole stands where the whole's container stood.
    /// </summary>
    private static List<string> PlacedShown(BuildingMeshBatcher batcher, Building building)
    {
        // Under the batch container, whose hop after a placement scales the chunks while it plays.
        Matrix4x4.Invert(building.BatchContainer!.Transform.LocalToWorld, out var toContainer);
        var list = new List<string>();
        foreach (var chunk in batcher.ChunksOf(building).Where(c => c.ActiveInHierarchy))
        {
            AddPlaced(list, chunk, chunk.Transform.LocalToWorld * toContainer);
        }

        foreach (var chunk in MeshTools.Batch(building.BlocksContainer!, new SceneObject("shown singly")))
        {
            AddPlaced(list, chunk, Matrix4x4.Identity);
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static List<string> PlacedFresh(Building building)
    {
        var list = new List<string>();
        foreach (var chunk in Fresh(building))
        {
            AddPlaced(list, chunk, Matrix4x4.Identity);
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static void AddPlaced(List<string> list, SceneObject chunk, Matrix4x4 place)
    {
        var m = chunk.GetComponent<MeshFilter>()!.SharedMesh!;
        var positions = m.Vertices.ToArray();
        var uvs = m.Uvs.ToArray();
        var indices = m.GetIndices(0).ToArray();
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            list.Add(string.Join(";", indices.Skip(i).Take(3).Select(k =>
            {
                var p = Vector3.Transform(positions[k], place);
                return FormattableString.Invariant($"{p.X:F3} {p.Y:F3} {p.Z:F3} {uvs[k].X:F3} {uvs[k].Y:F3}");
            })));
        }
    }

    [Theory]
    [InlineData("##############", 8, 1, 1)] // every part leaves; the larger keeps the whole's objects
    [InlineData("#####/#...#/#####/..#../..#..", 3, 1, 3)] // the building keeps its ring, the tail leaves
    [InlineData("######.######/#############|######.######/######.######", 7, 1, 2)] // two floors, cut on the ground
    public void AfterASplitEveryPartShowsItsBlocksOnce(string map, int x, int y, int z)
    {
        using var f = new GeometryFixture(size: 16);
        var batcher = new BuildingMeshBatcher(900);
        f.Site.MeshBatcher = batcher;
        f.Build(map);
        var whole = Assert.Single(f.Site.houseBuildingList);
        Assert.True(batcher.ChunksOf(whole).Count > 2);

        f.At(x, y, z).Delete();
        f.Construction.Host.Frame();

        Assert.True(f.Site.houseBuildingList.Count > 1);
        foreach (var b in f.Site.houseBuildingList)
        {
            Assert.Equal(PlacedFresh(b), PlacedShown(batcher, b));
        }

        // Combined again, each part is its chunks alone.
        foreach (var b in f.Site.houseBuildingList)
        {
            b.BatchBlocks(BatchLog.Placemant.onSeccesBuild);
            Assert.All(b.Cells.OfType<Block>(), c => Assert.False(c.GO!.ActiveSelf));
            Assert.Equal(PlacedFresh(b), PlacedShown(batcher, b));
        }
    }

    [Fact]
    public void APlacedBlockCombinesAnewAndReleasesTheOldChunks()
    {
        using var f = new GeometryFixture();
        f.Build("###/###", 3, 3);
        var building = Assert.Single(f.Site.houseBuildingList);
        var chunks = f.Batcher.ChunksOf(building).ToList();

        var dragged = f.Drag(3, 1, 2);
        var opened = chunks.Where(c => !c.ActiveInHierarchy).Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!).ToList();
        var stayed = chunks.Where(c => c.ActiveInHierarchy).ToList();
        Assert.NotEmpty(opened);
        dragged.OnBuildSuccess();
        f.Construction.Host.Frame();

        // The chunks around the placed block that hold a changed piece are combined anew; the others stay or show again.
        Assert.True(building.IsBatched);
        var now = f.Batcher.ChunksOf(building);
        var shownMeshes = now.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!).ToList();
        Assert.Contains(opened, m => m.IsReleased);
        Assert.All(opened, m => Assert.True(m.IsReleased || shownMeshes.Contains(m)));
        Assert.All(stayed, c => Assert.Contains(c, now));
        Assert.Equal(Triangles(Fresh(building)), Triangles(now));

        // Nothing stale is left under the container: only the chunks shown now.
        var under = building.BatchContainer!.Walk(includeInactive: true).Where(o => o.Name == MeshTools.ChunkName).ToList();
        Assert.Equal(now.Count, under.Count);
    }

    [Fact]
    public void ATintedBuildingShownAgainComesBackWithThePlainMaterial()
    {
        using var f = new GeometryFixture();
        f.Build("###", 3, 3);
        var building = Assert.Single(f.Site.houseBuildingList);
        building.Tint(true);
        var dragged = f.Drag(4, 1, 2);
        dragged.Delete();
        f.Construction.Host.Frame();
        Assert.All(f.Batcher.ChunksOf(building), c => Assert.Equal("MainAtlas", c.GetComponent<MeshRenderer>()!.SharedMaterial!.Name));
    }

    [Theory]
    [InlineData(400, true)]
    [InlineData(1500, false)] // so few chunks that the neighbourhood reaches into all of them
    public void OnlyTheChunksHoldingRedrawnBlocksAreCombinedAgain(int limit, bool someStayShown)
    {
        using var f = new GeometryFixture();
        var batcher = new BuildingMeshBatcher(limit);
        f.Site.MeshBatcher = batcher;
        f.Build("######/######/######|######/######/######", 3, 3);
        var building = Assert.Single(f.Site.houseBuildingList);
        var before = batcher.ChunksOf(building).ToArray();
        Assert.True(before.Length > 2);

        for (var round = 0; round < 4; round++)
        {
            var made = batcher.ChunksCombined;
            var dragged = f.Drag(4 + round, 1, 2);
            Assert.Same(building, dragged.Building);

            // While the block is dragged beside it the building stays combined but for the chunks around the block.
            Assert.True(building.IsBatched);
            if (someStayShown)
            {
                Assert.NotEmpty(batcher.ChunksOf(building));
                Assert.Contains(building.Cells.OfType<Block>(), b => !b.GO!.ActiveSelf);
            }

            Assert.Equal(Triangles(Fresh(building)), Shown(batcher, building));
            dragged.Delete();
            f.Construction.Host.Frame();

            var after = batcher.ChunksOf(building).ToArray();
            Assert.True(building.IsBatched);
            Assert.Equal(Triangles(Fresh(building)), Triangles(after));
            Assert.All(after, c => Assert.True(c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount <= limit));
            Assert.True(after.Intersect(before).Any(), $"round {round}: {batcher.ChunksCombined - made} of {after.Length} combined, before {before.Length}");
            Assert.True(batcher.ChunksCombined - made < after.Length, $"round {round}: {batcher.ChunksCombined - made} of {after.Length} chunks combined again");

            // What is not shown any more is gone with its meshes; nothing stale hides under the container.
            f.Construction.Host.Frame();
            Assert.All(before.Except(after), c => Assert.False(c.IsAlive));
            Assert.Equal(after.Length, building.BatchContainer!.Walk(includeInactive: true).Count(o => o.Name == MeshTools.ChunkName));
            before = after;
        }
    }
}
