/*
 * Checks that combining meshes through reusable buffers gives the same result as appending the
 * parts to a fresh MeshBuilder. Reference builds the expected mesh, and AssertSameMesh compares it
 * element by element, order included. The tests run combines back to back, clear and refill one
 * CombineBuffers, use it after disposal, and split a long row into chunks.
 */
using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Tests.Rendering;

public class CombineBuffersTests
{
    private static Mesh Piece(Color32 color, int segments)
    {
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(-0.5f, 0, -0.25f), new Vector3(0.5f, 1, 0.25f), color);
        MeshKit.Cone(b, new Vector3(0, 1, 0), 0.4f, 1f, 1.6f, segments, color);
        return b.ToMesh("piece");
    }

    /// <summary>The same parts combined through the builder's own lists, the reference for the pooled path.</summary>
    private static Mesh Reference(IEnumerable<MeshInstance> parts)
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            b.Append(p.Mesh, p.Transform);
        }

        return b.ToMesh("reference");
    }

    private static void AssertSameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Vertices, actual.Vertices);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.Uvs, actual.Uvs);
        Assert.Equal(expected.Colors, actual.Colors);
        Assert.Equal(expected.GetIndices(0), actual.GetIndices(0));
    }

    /// <summary>
    /// The left matrix applies first, so each piece turns about its own origin and then moves to x
    /// = i. Steps of 0.7 radians give neighbouring pieces different normals.
    /// </summary>
    private static List<MeshInstance> Row(int count, Mesh mesh, float z = 0f) =>
        Enumerable.Range(0, count).Select(i => new MeshInstance(mesh, Matrix4x4.CreateRotationY(i * 0.7f) * Matrix4x4.CreateTranslation(i, 0, z))).ToList();

    [Theory]
    [InlineData(1, 3)]
    [InlineData(40, 6)]
    [InlineData(900, 12)] // grows the rented arrays several times
    public void APooledCombineMatchesTheBuilderAndLeavesNothingBehindForTheNext(int count, int segments)
    {
        var big = Row(count, Piece(TestColors.Plaster, segments));
        // The second combine is smaller, differently coloured and shifted in Z, so data left over
        // from the first would show up in its counts, colours or positions.
        var small = Row(2, Piece(TestColors.RedTile, 3), z: 4f);
        var first = MeshCombiner.Combine(big);
        var second = MeshCombiner.Combine(small);

        AssertSameMesh(Reference(big), first);
        AssertSameMesh(Reference(small), second);
        // Repeating the big combine also proves that the first mesh kept its own data while later
        // combines ran.
        Assert.Equal(MeshCombiner.Combine(big).Vertices, first.Vertices);
    }

    [Fact]
    public void ClearedBuffersStartTheNextChunkAfresh()
    {
        var piece = Piece(TestColors.Plaster, 5);
        var mirrored = new MeshInstance(piece, Matrix4x4.CreateScale(-1, 1, 1));
        using var buffers = new CombineBuffers();
        buffers.Append(piece, Matrix4x4.CreateTranslation(5, 0, 0));
        buffers.Append(piece, Matrix4x4.Identity);
        buffers.Clear();
        Assert.Equal(0, buffers.VertexCount);
        Assert.Equal(0, buffers.IndexCount);

        // A scale of -1 on X reverses the triangle winding. Append has to turn it back, or the
        // signed volume below would be negative.
        buffers.Append(mirrored.Mesh, mirrored.Transform);
        var mesh = buffers.ToMesh("chunk");
        AssertSameMesh(Reference(new[] { mirrored }), mesh);
        Assert.True(MeshChecks.SignedVolume(mesh) > 0f);
    }

    [Fact]
    public void DisposedBuffersRefuseWork()
    {
        var buffers = new CombineBuffers();
        buffers.Dispose();
        // A second Dispose must do nothing rather than throw.
        buffers.Dispose();
        Assert.Throws<ObjectDisposedException>(() => buffers.Append(Piece(TestColors.Plaster, 3), Matrix4x4.Identity));
    }

    [Fact]
    public void EveryPartLandsInExactlyOneChunkInOrder()
    {
        var piece = Piece(TestColors.Plaster, 8);
        var parts = Row(300, piece);
        var chunks = MeshCombiner.CombineChunked(parts, maxVertices: 1000);
        // Integer division, because a piece is never split: a chunk takes as many whole pieces as
        // fit, and the last chunk takes the remainder.
        var perChunk = 1000 / piece.VertexCount;
        Assert.Equal((int)Math.Ceiling(300.0 / perChunk), chunks.Count);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= 1000));
        var all = chunks.SelectMany(c => c.Vertices).ToList();
        Assert.Equal(Reference(parts).Vertices, all);
    }
}
