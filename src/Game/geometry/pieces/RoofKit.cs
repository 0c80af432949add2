using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>Which way a gabled roof's ridge runs.</summary>
public enum RidgeAxis
{
    X,
    Z,
}

/// <summary>
/// Colours and sizes of a roof over a rectangular wall top. The roof starts at <see cref="BaseY"/> with a vertical
/// fascia of <see cref="Thickness"/>, reaches out <see cref="Overhang"/> past the walls and rises <see cref="Height"/>
/// above the top of the fascia.
/// </summary>
public readonly record struct RoofSpec(
    Vector2 Min,
    Vector2 Max,
    float BaseY,
    float Height,
    float Overhang,
    float Thickness,
    Color32 Slope,
    Color32 Edge);

/// <summary>
/// The town's roofs over a rectangular wall top, built from flat-shaded, vertex-coloured faces like every generated
/// piece: gabled, hipped and pyramid, each a closed solid with its fascia and soffit.
/// </summary>
public static class RoofKit
{
    /// <summary>Roof slopes run from this fraction of their colour at the eaves to full colour at the ridge.</summary>
    public const float EaveShade = 0.90f;

    /// <summary>A roof's underside is its edge colour times this.</summary>
    public const float SoffitShade = 0.75f;

    /// <summary>
    /// A gabled roof: two slopes meeting at a ridge along <paramref name="ridge"/>, upright gable ends in the edge colour,
    /// a fascia all round and a soffit underneath, so the roof is a closed solid. Slopes darken toward the eaves.
    /// </summary>
    public static void GableRoof(MeshBuilder b, RoofSpec s, RidgeAxis ridge = RidgeAxis.X)
    {
        ArgumentNullException.ThrowIfNull(b);
        var f = new RoofFrame(s, ridge) { ShortFascias = false };
        RoofBase(b, f, s);
        var vm = (f.V0 + f.V1) * 0.5f;
        var eave = s.Slope.Scaled(EaveShade);
        foreach (var (v, side) in new[] { (f.V0, -1f), (f.V1, 1f) })
        {
            var c = new[] { f.P(f.U0, f.Ya, v), f.P(f.U1, f.Ya, v), f.P(f.U1, f.Yr, vm), f.P(f.U0, f.Yr, vm) };
            b.AddPolygon(c, new[] { eave, eave, s.Slope, s.Slope }, f.Dir(0, 1, side));
        }

        foreach (var (u, side) in new[] { (f.U0, -1f), (f.U1, 1f) })
        {
            var c = new[] { f.P(u, f.Y0, f.V0), f.P(u, f.Y0, f.V1), f.P(u, f.Ya, f.V1), f.P(u, f.Yr, vm), f.P(u, f.Ya, f.V0) };
            b.AddPolygon(c, s.Edge, f.Dir(side, 0, 0));
        }
    }

    /// <summary>
    /// A hipped roof: four slopes of one pitch, the ridge along the longer side. A square footprint gives a pyramid.
    /// </summary>
    public static void HipRoof(MeshBuilder b, RoofSpec s)
    {
        ArgumentNullException.ThrowIfNull(b);
        var sizeX = s.Max.X - s.Min.X;
        var sizeZ = s.Max.Y - s.Min.Y;
        var f = new RoofFrame(s, sizeX >= sizeZ ? RidgeAxis.X : RidgeAxis.Z);
        var half = (f.V1 - f.V0) * 0.5f;
        if (f.U1 - f.U0 - (2 * half) <= 1e-4f)
        {
            PyramidRoof(b, s);
            return;
        }

        RoofBase(b, f, s);
        var vm = (f.V0 + f.V1) * 0.5f;
        var r0 = f.U0 + half;
        var r1 = f.U1 - half;
        var eave = s.Slope.Scaled(EaveShade);
        foreach (var (v, side) in new[] { (f.V0, -1f), (f.V1, 1f) })
        {
            var c = new[] { f.P(f.U0, f.Ya, v), f.P(f.U1, f.Ya, v), f.P(r1, f.Yr, vm), f.P(r0, f.Yr, vm) };
            b.AddPolygon(c, new[] { eave, eave, s.Slope, s.Slope }, f.Dir(0, 1, side));
        }

        foreach (var (u, r, side) in new[] { (f.U0, r0, -1f), (f.U1, r1, 1f) })
        {
            var c = new[] { f.P(u, f.Ya, f.V0), f.P(u, f.Ya, f.V1), f.P(r, f.Yr, vm) };
            b.AddPolygon(c, new[] { eave, eave, s.Slope }, f.Dir(side, 1, 0));
        }
    }

    /// <summary>A pyramid roof: four slopes to one apex over the centre.</summary>
    public static void PyramidRoof(MeshBuilder b, RoofSpec s)
    {
        ArgumentNullException.ThrowIfNull(b);
        var f = new RoofFrame(s, RidgeAxis.X);
        RoofBase(b, f, s);
        var apex = f.P((f.U0 + f.U1) * 0.5f, f.Yr, (f.V0 + f.V1) * 0.5f);
        var corners = new[] { f.P(f.U0, f.Ya, f.V0), f.P(f.U1, f.Ya, f.V0), f.P(f.U1, f.Ya, f.V1), f.P(f.U0, f.Ya, f.V1) };
        var eave = s.Slope.Scaled(EaveShade);
        var mid = (corners[0] + corners[2]) * 0.5f;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % 4];
            var outward = ((a + c) * 0.5f) - mid + new Vector3(0, 0.01f, 0);
            b.AddPolygon(new[] { a, c, apex }, new[] { eave, eave, s.Slope }, outward);
        }
    }

    /// <summary>The soffit and the fascia band every roof sits on.</summary>
    private static void RoofBase(MeshBuilder b, RoofFrame f, RoofSpec s)
    {
        var soffit = s.Edge.Scaled(SoffitShade);
        b.AddPolygon(new[] { f.P(f.U0, f.Y0, f.V0), f.P(f.U1, f.Y0, f.V0), f.P(f.U1, f.Y0, f.V1), f.P(f.U0, f.Y0, f.V1) }, soffit, -Vector3.UnitY);
        if (f.Ya - f.Y0 <= 1e-6f)
        {
            return;
        }

        foreach (var (v, side) in new[] { (f.V0, -1f), (f.V1, 1f) })
        {
            b.AddQuad(f.P(f.U0, f.Y0, v), f.P(f.U1, f.Y0, v), f.P(f.U1, f.Ya, v), f.P(f.U0, f.Ya, v), s.Edge, f.Dir(0, 0, side));
        }

        // The gable roof draws its ends as one pentagon with the fascia; the others need the short fascias here.
        if (f.ShortFascias)
        {
            foreach (var (u, side) in new[] { (f.U0, -1f), (f.U1, 1f) })
            {
                b.AddQuad(f.P(u, f.Y0, f.V0), f.P(u, f.Y0, f.V1), f.P(u, f.Ya, f.V1), f.P(u, f.Ya, f.V0), s.Edge, f.Dir(side, 0, 0));
            }
        }
    }

    /// <summary>A roof's own axes: U along the ridge, V across it, with the overhang already added.</summary>
    private sealed class RoofFrame
    {
        private readonly RidgeAxis _axis;

        public RoofFrame(RoofSpec s, RidgeAxis axis)
        {
            _axis = axis;
            var min = s.Min - new Vector2(s.Overhang);
            var max = s.Max + new Vector2(s.Overhang);
            (U0, U1, V0, V1) = axis == RidgeAxis.X ? (min.X, max.X, min.Y, max.Y) : (min.Y, max.Y, min.X, max.X);
            Y0 = s.BaseY;
            Ya = s.BaseY + Math.Max(0f, s.Thickness);
            Yr = Ya + Math.Max(1e-3f, s.Height);
            ShortFascias = true;
        }

        public float U0 { get; }

        public float U1 { get; }

        public float V0 { get; }

        public float V1 { get; }

        public float Y0 { get; }

        public float Ya { get; }

        public float Yr { get; }

        public bool ShortFascias { get; set; }

        public Vector3 P(float u, float y, float v) => _axis == RidgeAxis.X ? new Vector3(u, y, v) : new Vector3(v, y, u);

        public Vector3 Dir(float u, float y, float v) => P(u, y, v);
    }
}
