/*
 * Checks that MeshCombiner bakes placed meshes into single meshes without losing geometry, colours
 * or order, and that Mesh guards its own limits. The combine test recomputes each expected vertex
 * from the source mesh and its matrix. Others cover collecting parts from a scene hierarchy and
 * splitting them into chunks by vertex count. The last two work on Mesh alone: its vertex limit,
 * its version counter and its state after release.
 */
using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Tests.Rendering;

public class MeshCombinerTests
{
    /// <summary>
    /// The cone carries a flag in the alpha of its vertex colours while the box keeps its plain
    /// colour, so the tests can see whether combining preserves alpha.
    /// </summary>
    private static Mesh Piece(Color32 color)
    {
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(-0.5f, 0, -0.25f), new Vector3(0.5f, 1, 0.25f), color);
        MeshKit.Cone(b, new Vector3(0, 1, 0), 0.4f, 1f, 1.6f, 4, color.WithAlpha(Palette.Flags.Glass));
        return b.ToMesh("piece");
    }

    public static TheoryData<string> Placements => new() { "identity", "turned", "stretched", "mirrored" };

    /// <summary>
    /// Matrices apply from left to right: scale, then turn, then move. A name without a case falls
    /// through to identity, so a misspelt placement would still pass without testing anything new.
    /// </summary>
    private static Matrix4x4 Placement(string name) => name switch
    {
        "turned" => Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 0.4f, -2),
        "stretched" => Matrix4x4.CreateScale(2, 0.5f, 1) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(-1, 0, 5),
        "mirrored" => Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 0, 1),
        _ => Matrix4x4.Identity,
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void CombinedVerticesAreTheTransformedSources(string placement)
    {
        var a = Piece(TestColors.Plaster);
        var b = Piece(TestColors.RedTile);
        var m = Placement(placement);
        var second = Matrix4x4.CreateTranslation(10, 0, 0);
        var combined = MeshCombiner.Combine(new[] { new MeshInstance(a, m), new MeshInstance(b, second) });

        Assert.Equal(a.VertexCount + b.VertexCount, combined.VertexCount);
        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal(a.IndexCount + b.IndexCount, combined.IndexCount);
        Matrix4x4.Invert(m, out var inv);
        // Normals need the inverse transpose once the scale is uneven. Under the "stretched" scale
        // (2, 0.5, 1), a normal along (1, 1, 0) must become (0.5, 2, 0) before normalising; the
        // plain matrix would give (2, 0.5, 0), which is no longer perpendicular to the surface.
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var i = 0; i < a.VertexCount; i++)
        {
            AssertNear(Vector3.Transform(a.Vertices[i], m), combined.Vertices[i]);
            AssertNear(Vector3.Normalize(Vector3.TransformNormal(a.Normals[i], normalMatrix)), combined.Normals[i]);
            Assert.Equal(a.Colors[i], combined.Colors[i]);
        }

        // The second part's vertices follow the first's, so they are found at an offset of
        // a.VertexCount.
        for (var i = 0; i < b.VertexCount; i++)
        {
            AssertNear(Vector3.Transform(b.Vertices[i], second), combined.Vertices[a.VertexCount + i]);
            Assert.Equal(b.Colors[i], combined.Colors[a.VertexCount + i]);
        }

        // Alpha flags survive, and even a mirrored copy keeps its faces outward.
        Assert.Contains(combined.Colors, c => c.A == Palette.Flags.Glass);
        // The convex check is off because it measures outwardness from one common centre, which
        // here lies between two separate pieces.
        Assert.Empty(MeshChecks.BadNormals(combined, convex: false));
        Assert.True(MeshChecks.SignedVolume(combined) > 0f);
    }

    [Fact]
    public void ChildrenAreCollectedRelativeToTheRootSkippingHiddenOnes()
    {
        using var host = new Burgmark.Engine.Hosting.HeadlessHost();
        var root = new Scene.SceneObject("Building");
        root.Transform.Position = new Vector3(5, 0, 5);
        // The root is both moved and turned, so a collector that returned world matrices would not
        // give back the child's local (1, 0, 0).
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var mesh = Piece(TestColors.Plaster);
        Scene.SceneObject Child(string name, Vector3 local)
        {
            var o = new Scene.SceneObject(name, root.Transform);
            o.Transform.LocalPosition = local;
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>();
            return o;
        }

        Child("a", new Vector3(1, 0, 0));
        Child("hidden", new Vector3(2, 0, 0)).SetActive(false);
        Child("off", new Vector3(3, 0, 0)).GetComponent<MeshRenderer>()!.Enabled = false;
        var parts = MeshCombiner.CollectChildren(root);
        Assert.Single(parts);
        AssertNear(new Vector3(1, 0, 0), parts[0].Transform.Translation);
        // includeInactive brings back both kinds of hidden child: the one on an inactive object
        // and the one whose renderer is disabled.
        Assert.Equal(3, MeshCombiner.CollectChildren(root, includeInactive: true).Count);
    }

    [Fact]
    public void ChunksStayUnderTheLimitAndKeepEveryVertex()
    {
        var box = new MeshBuilder();
        MeshKit.Box(box, Vector3.Zero, Vector3.One, TestColors.Stone);
        var mesh = box.ToMesh("box");
        // Each box has 24 vertices, 72000 in all. The first chunk takes 2730 boxes, or 65520
        // vertices; one more would make 65544, beyond the reach of a sixteen-bit index. The other
        // 270 boxes go to the second chunk.
        var parts = Enumerable.Range(0, 3000).Select(i => new MeshInstance(mesh, Matrix4x4.CreateTranslation(i * 2, 0, 0))).ToList();

        var chunks = MeshCombiner.CombineChunked(parts);

        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= Mesh.MaxVertexCount));
        Assert.Equal(3000 * 24, chunks.Sum(c => c.VertexCount));
        Assert.Equal(65520, chunks[0].VertexCount);
        Assert.All(chunks, c => Assert.Equal("CombinedChunk", c.Name));

        // Order is kept: the second chunk starts with the first box that did not fit.
        Assert.Equal(2730 * 2f, chunks[1].Bounds.Min.X, 3);
    }

    [Fact]
    public void APartOverTheLimitIsLeftOutAndLogged()
    {
        var b = new MeshBuilder();
        // Twenty boxes of 24 vertices make one part of 480, far over the limit of 100 used below.
        // A part is not split, so only the small box comes through.
        for (var i = 0; i < 20; i++)
        {
            MeshKit.Box(b, new Vector3(i, 0, 0), new Vector3(i + 1, 1, 1), TestColors.Stone);
        }

        var big = b.ToMesh("big");
        var small = new MeshBuilder();
        MeshKit.Box(small, Vector3.Zero, Vector3.One, TestColors.Stone);
        var chunks = MeshCombiner.CombineChunked(new[] { new MeshInstance(big, Matrix4x4.Identity), new MeshInstance(small.ToMesh(), Matrix4x4.Identity) }, maxVertices: 100);
        Assert.Single(chunks);
        Assert.Equal(24, chunks[0].VertexCount);
    }

    [Fact]
    public void AMeshRefusesMoreVerticesThanASixteenBitIndexReaches()
    {
        var mesh = new Mesh("too big");
        var e = Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[Mesh.MaxVertexCount + 1]));
        Assert.Contains("Mesh.SetVertices", e.Message);
        // The limit itself is still allowed, and the refused call before it leaves the mesh
        // usable.
        mesh.SetVertices(new Vector3[Mesh.MaxVertexCount]);
        Assert.Equal(Mesh.MaxVertexCount, mesh.VertexCount);
    }

    [Fact]
    public void EveryChangeBumpsTheVersionAndReleaseEmptiesTheMesh()
    {
        var mesh = Piece(TestColors.Stone);
        var v = mesh.Version;
        mesh.SetColor(TestColors.Brick);
        Assert.True(mesh.Version > v);
        mesh.Release();
        Assert.True(mesh.IsReleased);
        Assert.Equal(0, mesh.VertexCount);
        // Release is final: the mesh reads as empty, and filling it again throws instead of
        // reviving it.
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertices(new[] { Vector3.Zero }));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
