/*
 * Checks how MeshTools merges the piece meshes under a scene object into chunks: vertex limits,
 * placement, choice of material, and what becomes of the source. Each test builds a small tree
 * with Child, fills it with Strip meshes of known vertex count, runs Batch or BatchOld on the root
 * and reads the resulting meshes back. The headless host supplies the log and the Frame step after
 * which a pending destruction shows. xUnit makes a new instance of the class for each test, so
 * host, log and material are not shared between tests.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;

namespace Burgmark.Game.Tests.Geometry;

public sealed class MeshToolsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Material _material = new("Atlas");

    public void Dispose() => _host.Dispose();

    /// <summary>A mesh of exactly <paramref name="vertices"/> vertices (a strip of triangles), coloured by its index.</summary>
    private static Mesh Strip(int vertices, byte tag = 1)
    {
        var v = new Vector3[vertices];
        var c = new Color32[vertices];
        for (var i = 0; i < vertices; i++)
        {
            v[i] = new Vector3(i % 7, (i / 7) % 5, i * 0.001f);
            // Red holds the tag, so a vertex in a chunk can be traced to its source mesh; green is
            // the index modulo 251, which stays within a byte.
            c[i] = new Color32(tag, (byte)(i % 251), 0);
        }

        var m = new Mesh("strip");
        m.SetVertices(v);
        m.SetColors(c);
        var idx = new List<int>();
        // Each triangle takes three fresh vertices and a remainder of one or two stays unindexed:
        // 20000 vertices give 6666 triangles and two spare vertices, which still count towards a
        // chunk's size.
        for (var i = 0; i + 2 < vertices; i += 3)
        {
            idx.AddRange(new[] { i, i + 1, i + 2 });
        }

        m.SetIndices(idx);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Builds one piece under the parent. The pose is local to that parent, a null mesh leaves the
    /// filter empty, and renderer false leaves the renderer out altogether.
    /// </summary>
    private SceneObject Child(SceneObject parent, Mesh? mesh, Vector3 position, float turn = 0f, bool renderer = true)
    {
        var o = new SceneObject("piece", parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
        var f = o.AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        if (renderer)
        {
            o.AddComponent<MeshRenderer>().SharedMaterial = _material;
        }

        return o;
    }

    /// <summary>
    /// The limit is inclusive, and meshes are taken in child order without being split. 30000 +
    /// 35535 is exactly 65535 and stays one chunk, while one vertex more opens a second. In the
    /// last row 40000 + 10000 makes 50000; the next 30000 would reach 80000, so mesh 2 opens a
    /// chunk that ends at 55535.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30000, 35535 }, new[] { 65535 }, -1)]
    [InlineData(new[] { 30000, 35536 }, new[] { 30000, 35536 }, 1)]
    [InlineData(new[] { 65535, 1 }, new[] { 65535, 1 }, 1)]
    [InlineData(new[] { 20000, 20000, 20000, 20000 }, new[] { 60000, 20000 }, 3)]
    [InlineData(new[] { 40000, 10000, 30000, 25535 }, new[] { 50000, 55535 }, 2)]
    public void ChunksStayWithinTheVertexLimitAndANewChunkBeginsWithTheMeshThatWouldPassIt(int[] meshes, int[] chunks, int opener)
    {
        var root = new SceneObject("Blocks");
        for (var i = 0; i < meshes.Length; i++)
        {
            Child(root, Strip(meshes[i], (byte)i), new Vector3(i, 0, 0));
        }

        var result = MeshTools.Batch(root, false);
        Assert.Equal(chunks, result.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount));
        Assert.All(result, c => Assert.Equal(MeshTools.ChunkName, c.Name));
        Assert.All(result, c => Assert.Same(_material, c.GetComponent<MeshRenderer>()!.SharedMaterial));

        // The second chunk starts with the first vertex of the mesh that opened it.
        if (opener >= 0)
        {
            // The tags are the meshes' positions in the list, so the red of this vertex is the
            // index of the mesh that opened the chunk.
            Assert.Equal(opener, result[1].GetComponent<MeshFilter>()!.SharedMesh!.Colors[0].R);
        }
    }

    [Fact]
    public void EverySourceVertexEndsUpInExactlyOneChunkWhereItsObjectPutIt()
    {
        var root = new SceneObject("Blocks");
        root.Transform.Position = new Vector3(3, 0, -2);
        var expected = new List<Vector3>();
        var r = new Burgmark.Game.Kernel.SeededRandom(3);
        for (var i = 0; i < 40; i++)
        {
            var mesh = Strip(300 + r.Next(4000), (byte)i);
            var o = Child(root, mesh, new Vector3(r.Next(10), r.Next(3), r.Next(10)), 90 * r.Next(4));
            expected.AddRange(mesh.Vertices.Select(v => Vector3.Transform(v, o.Transform.LocalToWorld)));
            if (i % 5 == 0)
            {
                // A piece under a piece, as decorations hang under their block.
                var d = Child(o, mesh, new Vector3(0, 1, 0), 90);
                expected.AddRange(mesh.Vertices.Select(v => Vector3.Transform(v, d.Transform.LocalToWorld)));
            }
        }

        // There are 48 meshes, 40 pieces and 8 hung below them; the lowered limit brings chunk
        // borders into play with far less data than 65535 would need.
        var chunks = MeshTools.Batch(root, false, maxVertices: 20000);
        Assert.All(chunks, c => Assert.InRange(c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount, 1, 20000));
        // The vertices are read without the chunk's own transform, so Batch must already have
        // written them in world coordinates.
        var actual = chunks.SelectMany(c => c.GetComponent<MeshFilter>()!.SharedMesh!.Vertices).ToList();
        Assert.Equal(expected.Count, actual.Count);
        // Rounding to three decimals absorbs float error from the matrices. Sorting both sides
        // makes chunk order irrelevant, while a lost or doubled vertex still shows.
        var key = (Vector3 v) => (MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
        Assert.Equal(expected.Select(key).OrderBy(k => k), actual.Select(key).OrderBy(k => k));
    }

    [Fact]
    public void FiltersWithoutAMeshAndInactiveObjectsAddNothing()
    {
        var root = new SceneObject("Blocks");
        Child(root, Strip(30), Vector3.Zero);
        Child(root, null, Vector3.One);
        var hidden = Child(root, Strip(90), Vector3.Zero);
        hidden.SetActive(false);
        // This piece is active itself but sits under an inactive parent, so a test of ActiveSelf
        // alone would let its 60 vertices in and give 90 instead of 30.
        var underHidden = Child(hidden, Strip(60), Vector3.Zero);
        Assert.True(underHidden.ActiveSelf);

        var chunks = MeshTools.Batch(root, false);
        Assert.Equal(30, Assert.Single(chunks).GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void ARootWithoutChildrenComesBackUnchangedAndIsNotDestroyed()
    {
        var root = new SceneObject("Alone");
        var result = MeshTools.Batch(root, destroyOriginal: true);
        Assert.Same(root, Assert.Single(result));
        // Destruction shows only after a frame, so liveness is checked once one has run.
        _host.Frame();
        Assert.True(root.IsAlive);
        Assert.Same(root, MeshTools.BatchOld(root, destroyOriginal: true));
    }

    [Fact]
    public void ARootWithoutARendererStillGivesChunksWithoutMaterialAndLogsOnce()
    {
        var root = new SceneObject("Bare");
        Child(root, Strip(12), Vector3.Zero, renderer: false);
        Child(root, Strip(12), Vector3.One, renderer: false);
        var chunks = MeshTools.Batch(root, false);
        Assert.Null(Assert.Single(chunks).GetComponent<MeshRenderer>()!.SharedMaterial);
        // Two pieces lack a renderer, yet exactly one line may appear; its text holds the root's
        // name, Bare, followed by GO.
        Assert.Single(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Missing Renderer exception in BareGO");
    }

    [Fact]
    public void TheMaterialComesFromTheFirstActiveRendererNotFromALeftoverInactiveOne()
    {
        var root = new SceneObject("Blocks");
        // The inactive piece comes first among the children, so taking the first renderer
        // regardless of activity would yield PriceTag.
        var leftover = Child(root, Strip(9), Vector3.Zero);
        leftover.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("PriceTag");
        leftover.SetActive(false);
        Child(root, Strip(9), Vector3.One);
        var chunk = Assert.Single(MeshTools.Batch(root, false));
        Assert.Same(_material, chunk.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void DestroyingTheOriginalTakesItOutOfTheDrawingAtOnce()
    {
        var root = new SceneObject("Blocks");
        Child(root, Strip(9), Vector3.Zero);
        MeshTools.Batch(root, destroyOriginal: true);
        // The source must be inactive before the frame that removes it, or pieces and chunks would
        // be drawn on top of each other until then.
        Assert.False(root.ActiveSelf);
        _host.Frame();
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void ChunksMadeUnderAnotherObjectLineUpWithTheSourceWhereverItStands()
    {
        // The offset exposes a parent applied twice: the piece's origin lies at (8, 1, 6) in the
        // world, and a chunk under Batch that stored this as local coordinates would be drawn at
        // (15, 2, 10).
        var building = new SceneObject("Building");
        building.Transform.Position = new Vector3(7, 1, 4);
        var blocks = new SceneObject("Blocks", building.Transform);
        var batch = new SceneObject("Batch", building.Transform);
        var piece = Child(blocks, Strip(9), new Vector3(1, 0, 2), 90);
        var world = piece.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(v => Vector3.Transform(v, piece.Transform.LocalToWorld)).ToList();

        var chunk = Assert.Single(MeshTools.Batch(blocks, batch));
        Assert.Same(batch.Transform, chunk.Transform.Parent);
        Assert.Equal(new Vector3(7, 1, 4), blocks.Transform.Position);
        var drawn = chunk.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(v => Vector3.Transform(v, chunk.Transform.LocalToWorld)).ToList();
        for (var i = 0; i < world.Count; i++)
        {
            Assert.True(Vector3.Distance(world[i], drawn[i]) < 1e-4f, $"{world[i]} drawn at {drawn[i]}");
        }
    }

    [Fact]
    public void AStaticGroupTooBigForOneMeshIsCombinedInChunksInsteadOfFailing()
    {
        // Two of the trees make 60000 vertices and fit one mesh, the third would bring 90000.
        // BatchOld must still return one object with the group's name and position, with the
        // meshes spread over it and its children.
        var group = new SceneObject("Trees");
        group.Transform.Position = new Vector3(5, 0, 5);
        for (var i = 0; i < 3; i++)
        {
            Child(group, Strip(30000), new Vector3(i, 0, 0));
        }

        var merged = MeshTools.BatchOld(group, destroyOriginal: true);
        Assert.Equal("Trees", merged.Name);
        Assert.Equal(new Vector3(5, 0, 5), merged.Transform.Position);
        Assert.Equal(90000, merged.GetComponentsInChildren<MeshFilter>().Sum(f => f.SharedMesh!.VertexCount));
        Assert.All(merged.GetComponentsInChildren<MeshFilter>(), f => Assert.True(f.SharedMesh!.VertexCount <= Mesh.MaxVertexCount));

        var small = new SceneObject("Rocks");
        Child(small, Strip(99), Vector3.Zero);
        Child(small, Strip(99), Vector3.One);
        // 2 × 99 vertices fit one mesh, so here the filter sits on the returned object itself.
        var one = MeshTools.BatchOld(small, destroyOriginal: false);
        Assert.Equal(198, one.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }
}
