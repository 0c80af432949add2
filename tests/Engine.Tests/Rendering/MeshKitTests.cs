/*
 * Checks the basic shapes that MeshKit adds to a MeshBuilder. Build makes one sample of each shape
 * by name, and MeshChecks then tests that it is closed, faces outward and has a positive volume.
 * The remaining tests pin down exact vertex counts, the repeatability of seeded blobs and the
 * refusal of impossible side counts.
 */
using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Tests.Rendering;

public class MeshKitTests
{
    /// <summary>
    /// Each name needs a matching case in Build. Without one nothing is added to the builder, and
    /// the closed-solid check fails on its vertex count.
    /// </summary>
    public static TheoryData<string> Solids => new()
    {
        "box", "obox", "prism3", "prism8", "frustum", "cone", "extrude", "blob", "squashedBlob",
    };

    private static Mesh Build(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": MeshKit.Box(b, new Vector3(-0.5f, -0.6f, -0.5f), new Vector3(0.5f, 0.4f, 0.5f), TestColors.Plaster); break;
            case "obox":
                var q = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
                // The three axis vectors are turned by the same quaternion, so they stay
                // perpendicular and the box is rotated rather than sheared.
                MeshKit.OBox(b, new Vector3(1, 2, 3), Vector3.Transform(new Vector3(0.5f, 0, 0), q), Vector3.Transform(new Vector3(0, 0.1f, 0), q), Vector3.Transform(new Vector3(0, 0, 0.3f), q), TestColors.Timber);
                break;
            case "prism3": MeshKit.Prism(b, Vector3.Zero, 0.5f, 0f, 1f, 3, TestColors.Stone); break;
            case "prism8": MeshKit.Prism(b, new Vector3(2, 0, -1), 0.3f, -0.6f, 0.4f, 8, TestColors.Stone, rotationDegrees: 22.5f); break;
            case "frustum": MeshKit.Prism(b, Vector3.Zero, 0.5f, 0f, 2f, 6, TestColors.Bark, topRadius: 0.25f); break;
            case "cone": MeshKit.Cone(b, Vector3.Zero, 0.4f, 0.2f, 1.4f, 7, TestColors.Pine); break;
            case "extrude":
                // A gable outline in the plane z = 0.5, listed counter-clockwise as seen from +Z.
                // The order matters, since it decides which way the faces point.
                MeshKit.Extrude(b, new[] { new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0.9f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f) }, 0.05f, TestColors.Whitewash);
                break;
            case "blob": MeshKit.Blob(b, new Vector3(0, 1, 0), new Vector3(0.4f), 7, TestColors.Leaf); break;
            // Covers a negative seed, and radii that differ per axis, where normals no longer
            // point straight away from the centre.
            case "squashedBlob": MeshKit.Blob(b, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.5f), -3, TestColors.LeafLight); break;
        }

        return b.ToMesh(name);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void SolidsAreClosedWithOutwardNormals(string name)
    {
        MeshChecks.AssertClosedSolid(Build(name));
    }

    [Fact]
    public void BoxVolumeAndLeftOutFaces()
    {
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(0, 0, 0), new Vector3(2, 3, 4), TestColors.Stone);
        var full = b.ToMesh();
        // The volume is 2 * 3 * 4 = 24. The vertex count below is 24 for another reason: six faces
        // with four corners each, not shared, so that each face keeps its own flat normal.
        Assert.Equal(24f, MeshChecks.SignedVolume(full), 3);
        Assert.Equal(24, full.VertexCount);

        // A face left out leaves a hole the closure check sees.
        var open = new MeshBuilder();
        MeshKit.Box(open, Vector3.Zero, Vector3.One, TestColors.Stone, BoxFaces.AllButBottom);
        var mesh = open.ToMesh();
        Assert.Equal(20, mesh.VertexCount);
        // The missing bottom leaves its four border edges without a partner running the other way.
        Assert.Equal(4, MeshChecks.OpenEdges(mesh).Count);
    }

    [Fact]
    public void BlobsAreLumpyTheSameWayForTheSameSeed()
    {
        Mesh BlobOf(int seed)
        {
            var b = new MeshBuilder();
            MeshKit.Blob(b, Vector3.Zero, Vector3.One, seed, TestColors.Leaf);
            return b.ToMesh();
        }

        var a = BlobOf(5);
        Assert.Equal(60, a.VertexCount);
        Assert.Equal(a.Vertices, BlobOf(5).Vertices);
        Assert.NotEqual(a.Vertices, BlobOf(6).Vertices);
        // The blob is centred on the origin with radius 1, so a vertex's length is its radius, and
        // the lumps may move it by at most 8 percent. The small margin absorbs rounding.
        Assert.All(a.Vertices, v => Assert.InRange(v.Length(), 0.92f - 1e-4f, 1.08f + 1e-4f));
    }

    /// <summary>
    /// Three is the fewest sides that enclose an area, and "prism3" above shows that it is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void TooFewSidesIsAProgrammingError(int sides)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MeshKit.Prism(new MeshBuilder(), Vector3.Zero, 1, 0, 1, sides, TestColors.Stone));
        Assert.Contains("MeshKit.Prism", e.Message);
    }
}
