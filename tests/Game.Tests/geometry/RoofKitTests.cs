/*
 * Builds gable, hip and pyramid roof meshes through RoofKit and checks their shape and vertex
 * colours. Build turns a case name from Roofs into a mesh for the closed-solid check, while the
 * two facts build their own mesh and compare it with heights and ridge ends worked out from the
 * same Wide spec. Variants copy Wide through a with expression, so the shared spec stays
 * unchanged.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Tests.Rendering;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Tests.Geometry;

public class RoofKitTests
{
    private static readonly RoofSpec Wide = new(new Vector2(-1.5f, -0.5f), new Vector2(1.5f, 0.5f), 0.4f, 0.6f, 0.15f, 0.06f, TownPalette.RedTile, TownPalette.RedTileEdge);

    public static TheoryData<string> Roofs => new() { "gableX", "gableZ", "gableThin", "hipWide", "hipDeep", "hipSquare", "pyramid", "pyramidThin" };

    private static Mesh Build(string name)
    {
        var b = new MeshBuilder();
        // A name without a case here would leave the builder empty, so each entry added to Roofs
        // needs a case of its own.
        switch (name)
        {
            case "gableX": RoofKit.GableRoof(b, Wide, RidgeAxis.X); break;
            case "gableZ": RoofKit.GableRoof(b, Wide, RidgeAxis.Z); break;
            case "gableThin": RoofKit.GableRoof(b, Wide with { Thickness = 0f }, RidgeAxis.X); break;
            case "hipWide": RoofKit.HipRoof(b, Wide); break;
            // Here Z is the long side, 4 against 1, the reverse of Wide, so a hip that took its
            // ridge to run along X would not fit.
            case "hipDeep": RoofKit.HipRoof(b, Wide with { Min = new Vector2(-0.5f, -2f), Max = new Vector2(0.5f, 2f) }); break;
            case "hipSquare": RoofKit.HipRoof(b, Wide with { Min = new Vector2(-1, -1), Max = new Vector2(1, 1) }); break;
            case "pyramid": RoofKit.PyramidRoof(b, Wide); break;
            case "pyramidThin": RoofKit.PyramidRoof(b, Wide with { Thickness = 0f, Overhang = 0f }); break;
        }

        return b.ToMesh(name);
    }

    [Theory]
    [MemberData(nameof(Roofs))]
    public void RoofsAreClosedWithOutwardNormals(string name)
    {
        MeshChecks.AssertClosedSolid(Build(name));
    }

    [Fact]
    public void RoofsDarkenTowardTheEavesAndShadeTheSoffit()
    {
        var b = new MeshBuilder();
        RoofKit.GableRoof(b, Wide, RidgeAxis.X);
        var mesh = b.ToMesh();
        var eaveY = Wide.BaseY + Wide.Thickness;
        var ridgeY = eaveY + Wide.Height;
        // The bounds keep the sloping faces and drop upright ones (normal Y 0), level ones (1) and
        // the soffit (-1).
        var slopeVertices = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i].Y is > 0.1f and < 0.99f).ToList();
        Assert.NotEmpty(slopeVertices);
        foreach (var i in slopeVertices)
        {
            // Slope vertices are expected at two shades: the full tile colour at ridge height, the
            // eave shade anywhere lower.
            var expected = MathF.Abs(mesh.Vertices[i].Y - ridgeY) < 1e-4f ? TownPalette.RedTile : TownPalette.RedTile.Scaled(RoofKit.EaveShade);
            Assert.Equal(expected, mesh.Colors[i]);
        }

        var soffit = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i].Y < -0.99f).ToList();
        Assert.Equal(4, soffit.Count);
        Assert.All(soffit, i => Assert.Equal(TownPalette.RedTileEdge.Scaled(RoofKit.SoffitShade), mesh.Colors[i]));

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
        RoofKit.HipRoof(b, Wide with { Thickness = 0f });
        var mesh = b.ToMesh();
        var top = mesh.Vertices.Max(p => p.Y);
        var ridge = mesh.Vertices.Where(p => MathF.Abs(p.Y - top) < 1e-4f).ToList();
        // The overhang cancels out: each end comes in by 0.5 plus the overhang from 1.5 plus the
        // overhang, so the ridge runs from X -1 to 1.
        var halfDepth = 0.5f + Wide.Overhang;
        Assert.Equal(-1.5f - Wide.Overhang + halfDepth, ridge.Min(p => p.X), 4);
        Assert.Equal(1.5f + Wide.Overhang - halfDepth, ridge.Max(p => p.X), 4);
    }
}
