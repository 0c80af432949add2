using System.Numerics;
using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Tests.Rendering;

public class MeshKitTests
{
    private static readonly RoofSpec Wide = new(new Vector2(-1.5f, -0.5f), new Vector2(1.5f, 0.5f), 0.4f, 0.6f, 0.15f, 0.06f, Palette.RedTile, Palette.RedTileEdge);

    public static TheoryData<string> Solids => new()
    {
        "box", "obox", "prism3", "prism8", "frustum", "cone", "extrude", "gableX", "gableZ", "gableThin",
        "hipWide", "hipDeep", "hipSquare", "pyramid", "pyramidThin", "blob", "squashedBlob",
    };

    private static Mesh Build(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": MeshKit.Box(b, new Vector3(-0.5f, -0.6f, -0.5f), new Vector3(0.5f, 0.4f, 0.5f), Palette.Plaster); break;
            case "obox":
                var q = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
                MeshKit.OBox(b, new Vector3(1, 2, 3), Vector3.Transform(new Vector3(0.5f, 0, 0), q), Vector3.Transform(new Vector3(0, 0.1f, 0), q), Vector3.Transform(new Vector3(0, 0, 0.3f), q), Palette.Timber);
                break;
            case "prism3": MeshKit.Prism(b, Vector3.Zero, 0.5f, 0f, 1f, 3, Palette.Stone); break;
            case "prism8": MeshKit.Prism(b, new Vector3(2, 0, -1), 0.3f, -0.6f, 0.4f, 8, Palette.Stone, rotationDegrees: 22.5f); break;
            case "frustum": MeshKit.Prism(b, Vector3.Zero, 0.5f, 0f, 2f, 6, Palette.Bark, topRadius: 0.25f); break;
            case "cone": MeshKit.Cone(b, Vector3.Zero, 0.4f, 0.2f, 1.4f, 7, Palette.Pine); break;
            case "extrude":
                MeshKit.Extrude(b, new[] { new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0.9f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f) }, 0.05f, Palette.Whitewash);
                break;
            case "gableX": MeshKit.GableRoof(b, Wide, RidgeAxis.X); break;
            case "gableZ": MeshKit.GableRoof(b, Wide, RidgeAxis.Z); break;
            case "gableThin": MeshKit.GableRoof(b, Wide with { Thickness = 0f }, RidgeAxis.X); break;
            case "hipWide": MeshKit.HipRoof(b, Wide); break;
            case "hipDeep": MeshKit.HipRoof(b, Wide with { Min = new Vector2(-0.5f, -2f), Max = new Vector2(0.5f, 2f) }); break;
            case "hipSquare": MeshKit.HipRoof(b, Wide with { Min = new Vector2(-1, -1), Max = new Vector2(1, 1) }); break;
            case "pyramid": MeshKit.PyramidRoof(b, Wide); break;
            case "blob": MeshKit.Blob(b, new Vector3(0, 1, 0), new Vector3(0.4f), 7, Palette.Leaf); break;
            case "squashedBlob": MeshKit.Blob(b, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.5f), -3, Palette.LeafLight); break;
            case "pyramidThin": MeshKit.PyramidRoof(b, Wide with { Thickness = 0f, Overhang = 0f }); break;
        }

        return b.ToMesh(name);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void SolidsAreClosedWithOutwardNormals(string name)
    {
        var mesh = Build(name);
        Assert.True(mesh.VertexCount > 0);
        Assert.Empty(MeshChecks.OpenEdges(mesh));
        Assert.Empty(MeshChecks.BadNormals(mesh, convex: true));
        Assert.True(MeshChecks.SignedVolume(mesh) > 0f);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Count);
    }

    [Fact]
    public void BoxVolumeAndLeftOutFaces()
    {
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(0, 0, 0), new Vector3(2, 3, 4), Palette.Stone);
        var full = b.ToMesh();
        Assert.Equal(24f, MeshChecks.SignedVolume(full), 3);
        Assert.Equal(24, full.VertexCount);

        // A face left out leaves a hole the closure check sees.
        var open = new MeshBuilder();
        MeshKit.Box(open, Vector3.Zero, Vector3.One, Palette.Stone, BoxFaces.AllButBottom);
        var mesh = open.ToMesh();
        Assert.Equal(20, mesh.VertexCount);
        Assert.Equal(4, MeshChecks.OpenEdges(mesh).Count);
    }

    [Fact]
    public void RoofsDarkenTowardTheEavesAndShadeTheSoffit()
    {
        var b = new MeshBuilder();
        MeshKit.GableRoof(b, Wide, RidgeAxis.X);
        var mesh = b.ToMesh();
        var eaveY = Wide.BaseY + Wide.Thickness;
        var ridgeY = eaveY + Wide.Height;
        var slopeVertices = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i].Y is > 0.1f and < 0.99f).ToList();
        Assert.NotEmpty(slopeVertices);
        foreach (var i in slopeVertices)
        {
            var expected = MathF.Abs(mesh.Vertices[i].Y - ridgeY) < 1e-4f ? Palette.RedTile : Palette.RedTile.Scaled(Palette.EaveShade);
            Assert.Equal(expected, mesh.Colors[i]);
        }

        var soffit = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i].Y < -0.99f).ToList();
        Assert.Equal(4, soffit.Count);
        Assert.All(soffit, i => Assert.Equal(Palette.RedTileEdge.Scaled(Palette.SoffitShade), mesh.Colors[i]));

        // The ridge runs along X across the whole overhung length.
        var ridge = mesh.Vertices.Where(p => MathF.Abs(p.Y - ridgeY) < 1e-4f).ToList();
        Assert.Equal(-1.5f - Wide.Overhang, ridge.Min(p => p.X), 4);
        Assert.Equal(1.5f + Wide.Overhang, ridge.Max(p => p.X), 4);
        Assert.All(ridge, p => Assert.Equal(0f, p.Z, 4));
    }

    [Fact]
    public void HipRidgeIsShortenedByHalfTheDepth()
    {
        var b = new MeshBuilder();
        MeshKit.HipRoof(b, Wide with { Thickness = 0f });
        var mesh = b.ToMesh();
        var top = mesh.Vertices.Max(p => p.Y);
        var ridge = mesh.Vertices.Where(p => MathF.Abs(p.Y - top) < 1e-4f).ToList();
        var halfDepth = 0.5f + Wide.Overhang;
        Assert.Equal(-1.5f - Wide.Overhang + halfDepth, ridge.Min(p => p.X), 4);
        Assert.Equal(1.5f + Wide.Overhang - halfDepth, ridge.Max(p => p.X), 4);
    }

    [Fact]
    public void BlobsAreLumpyTheSameWayForTheSameSeed()
    {
        Mesh BlobOf(int seed)
        {
            var b = new MeshBuilder();
            MeshKit.Blob(b, Vector3.Zero, Vector3.One, seed, Palette.Leaf);
            return b.ToMesh();
        }

        var a = BlobOf(5);
        Assert.Equal(60, a.VertexCount);
        Assert.Equal(a.Vertices, BlobOf(5).Vertices);
        Assert.NotEqual(a.Vertices, BlobOf(6).Vertices);
        Assert.All(a.Vertices, v => Assert.InRange(v.Length(), 0.92f - 1e-4f, 1.08f + 1e-4f));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void TooFewSidesIsAProgrammingError(int sides)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MeshKit.Prism(new MeshBuilder(), Vector3.Zero, 1, 0, 1, sides, Palette.Stone));
        Assert.Contains("MeshKit.Prism", e.Message);
    }
}
