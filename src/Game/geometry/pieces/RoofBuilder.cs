/*
 * Turns a roof piece's name and a style into a mesh. Build reads the neighbour mask from the name,
 * then chooses a shape from the style's roof kind and the name; castle and pagoda roofs are
 * settled first and return early. FieldRoof samples Distance for the slopes, then adds Eave on
 * open sides, Verge on gable ends and Valance on awnings. The helpers draw into one Sketch, which
 * carries the mask and collects the geometry until ToMesh. Eave, Verge and Barrel must agree on
 * EaveProfile, on Thickness and on the 0.6 share of the overhang at gables, or their edges come
 * apart.
 */
using Burgmark.Engine.Rendering;
using P = Burgmark.Game.Geometry.Pieces.TownPalette;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// The roof pieces. Every field roof is one height field over the cell: the distance d from a point to the nearest
/// empty one of the eight neighbour cells, capped at 0.5, times the pitch. Two neighbours evaluate the same function on
/// their shared edge, so roofs of neighbouring blocks meet without seams, whatever the footprint. Roof frame: the wall
/// top is at y −0.6.
/// </summary>
public static class RoofBuilder
{
    /// <summary>
    /// Heights in this class are offsets from this wall top. It belongs to the roof frame and is
    /// separate from the Y0 that RevetmentBuilder takes from WallBuilder.
    /// </summary>
    public const float Y0 = -0.6f;

    /// <summary>The mesh of a roof piece; null for a name that is no roof piece.</summary>
    public static Mesh? Build(StyleLook look, string name)
    {
        if (PieceShapes.RoofMask(name) is not { } mask)
        {
            return null;
        }

        var k = new Sketch(mask);
        // These two kinds must return before the general tower test below, because they have tower
        // shapes of their own and would otherwise get a Spire.
        switch (look.Roof)
        {
            case RoofKind.Battlement:
                if (name == PieceNames.RoofTower)
                {
                    CastleTower(k);
                }
                else
                {
                    Battlements(k);
                }

                return k.ToMesh(name);

            case RoofKind.Pavilion:
                Pavilion(k, look, name == PieceNames.RoofTower);
                return k.ToMesh(name);
        }

        if (name == PieceNames.RoofTower)
        {
            Spire(k, look);
            return k.ToMesh(name);
        }

        var gabled = look.Roof is RoofKind.Gabled or RoofKind.Pediment;
        switch (name)
        {
            // This case has to stand before the next one, whose pattern also matches the arched
            // name and would give it a plain gable instead of a barrel.
            case PieceNames.RoofSingletonArched when gabled:
                Barrel(k, look);
                break;
            case PieceNames.RoofSingletonSimple or PieceNames.RoofSingletonArched when gabled:
                // With gables on right and left, just the forward and backward cells lower the
                // field, so the ridge runs along X through the whole cell.
                FieldRoof(k, look, (1 << Sides.Right) | (1 << Sides.Left));
                break;
            case PieceNames.RoofSingletonSimple or PieceNames.RoofSingletonArched when look.Roof == RoofKind.Hipped:
                HipSingleton(k, look, name == PieceNames.RoofSingletonArched);
                break;
            case PieceNames.RoofSingletonSimple or PieceNames.RoofSingletonArched:
                // The "with" copy changes the pitch for this call and leaves the caller's style
                // alone. A lone cell peaks at 0.5 times the pitch, here 0.5 * 0.8 = 0.4, which is
                // the height the pennant is planted at.
                FieldRoof(k, look with { Pitch = 0.8f }, 0);
                Pennant(k, new Vector3(0, Y0 + 0.4f, 0), 0.25f);
                break;
            case PieceNames.RoofBothSidedEnd when gabled:
                FieldRoof(k, look, 1 << Sides.Forward);
                break;
            default:
                // Without gable sides, every empty neighbour pulls its edge or corner down to the
                // wall top, so open ends come out hipped.
                FieldRoof(k, look, 0);
                if (name == PieceNames.RoofOneSidedStraightArched && look.Roof != RoofKind.Awning)
                {
                    Dormer(k, look);
                }

                break;
        }

        return k.ToMesh(name);
    }

    /// <summary>
    /// The field's d at a point of the cell: the L∞ distance to the nearest empty neighbour cell, capped at 0.5.
    /// Neighbour cells beyond a gable side are left out, which turns the roof's end into a ridge running out to it.
    /// </summary>
    public static float Distance(Neighbours mask, int gableSides, float x, float z)
    {
        // Starting at the cap means a cell with all eight neighbours is flat at full height. Each
        // empty neighbour can only lower the value.
        var d = 0.5f;
        foreach (var n in Sides.Horizontal)
        {
            if ((mask & n) != 0)
            {
                continue;
            }

            var (i, j) = Sides.Offset(n);
            if (IsBeyondGable(i, j, gableSides))
            {
                continue;
            }

            // Each term is how far the point lies outside the neighbour cell along one axis, and
            // the larger one counts. With the cell at (0, 1) empty, the point (0, 0) gives 0.5,
            // (0, 0.25) gives 0.25 and (0, 0.5) gives 0. An empty diagonal cell (1, 1) brings just
            // the corner (0.5, 0.5) to 0, while the edge middle (0.5, 0) stays at 0.5, which makes
            // a valley.
            var dx = MathF.Max(MathF.Abs(x - i) - 0.5f, 0f);
            var dz = MathF.Max(MathF.Abs(z - j) - 0.5f, 0f);
            d = MathF.Min(d, MathF.Max(dx, dz));
        }

        return d;
    }

    /// <summary>
    /// Gables is a bit set indexed by side number. A set bit drops the whole row of three cells on
    /// that side, diagonals included. Forward is +Z (j = 1) and right is +X (i = 1).
    /// </summary>
    private static bool IsBeyondGable(int i, int j, int gables) =>
        ((gables & (1 << Sides.Forward)) != 0 && j == 1) || ((gables & (1 << Sides.Backward)) != 0 && j == -1)
        || ((gables & (1 << Sides.Right)) != 0 && i == 1) || ((gables & (1 << Sides.Left)) != 0 && i == -1);

    /// <summary>The roof surface as 8 fan triangles about the centre, then eaves on the exposed sides and verges at gables.</summary>
    private static void FieldRoof(Sketch k, StyleLook look, int gables)
    {
        var s = look.Pitch;
        // Corners and edge middles, in order round the cell. The creases of the distance field lie
        // on the axes and diagonals, so it is linear within each of the eight triangles and these
        // samples reproduce it exactly. A point left out here would cut across a hip or valley.
        var ring = new[]
        {
            new Vector2(-0.5f, -0.5f), new Vector2(0f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0f),
            new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(-0.5f, 0.5f), new Vector2(-0.5f, 0f),
        };
        Vector3 Point(Vector2 p) => new(p.X, Y0 + (s * Distance(k.Mask, gables, p.X, p.Y)), p.Y);
        // Shading follows height: the shaded eave colour at the wall top, the full slope colour at
        // 0.5 times the pitch. Neighbouring pieces of one style agree on height along their shared
        // edge, so they agree on colour there too.
        Color32 Tone(Vector3 p) => Color32.Lerp(look.RoofSlope.Scaled(look.EaveShade), look.RoofSlope, (p.Y - Y0) / (0.5f * s));
        var centre = Point(Vector2.Zero);
        var awning = look.Roof == RoofKind.Awning;
        for (var i = 0; i < 8; i++)
        {
            var a = Point(ring[i]);
            var b = Point(ring[(i + 1) % 8]);
            var corners = new[] { centre, a, b };
            // An awning gets one flat colour per triangle. Eight is even, so cream and slope
            // colour alternate all the way round without two alike meeting.
            var colors = awning
                ? new[] { i % 2 == 0 ? P.AwningCream : look.RoofSlope }
                : new[] { Tone(centre), Tone(a), Tone(b) };
            k.B.AddPolygon(corners, colors, Vector3.UnitY);
            if (awning)
            {
                // The stalls are open, so the awning's underside shows from the plaza.
                var drop = new Vector3(0, -0.012f, 0);
                k.B.AddPolygon(new[] { centre + drop, a + drop, b + drop }, P.AwningCream.Scaled(0.8f), -Vector3.UnitY);
            }
        }

        for (var side = 0; side < 4; side++)
        {
            // A side with a neighbour continues into that neighbour's roof and needs no eave, and
            // a gable side gets a verge below instead.
            if (!k.Exposed(side) || (gables & (1 << side)) != 0)
            {
                continue;
            }

            Eave(k, look, side, gables);
        }

        for (var side = 0; side < 4; side++)
        {
            if ((gables & (1 << side)) != 0)
            {
                Verge(k, look, side, gables);
            }
        }

        if (awning)
        {
            for (var side = 0; side < 4; side++)
            {
                // On an open side the valance hangs from the underside of the eave's outer edge.
                // On a joined side the field is measured at the middle of the edge, and the
                // valance hangs at the cell border from the underside, 0.5 times the pitch less
                // the 0.012 drop used above.
                var mid = Sides.At(side, 0, 0, 0.5f);
                if (k.Exposed(side))
                {
                    Valance(k, look, side, 0.5f + look.Overhang, Y0 + EaveProfile(look)[^1].Y - look.Thickness, gables);
                }
                else if (Distance(k.Mask, gables, mid.X, mid.Z) >= 0.5f)
                {
                    // Where a stall faces the open plaza the awning ends at full height; a valance hides the edge.
                    Valance(k, look, side, 0.5f, Y0 + (0.5f * s) - 0.012f, gables, square: true);
                }
            }
        }

        if (look.Acroteria)
        {
            foreach (var c in k.OuterCorners())
            {
                // The same offset is used along the side and outwards, which lands the point on
                // the tip where two mitred eaves meet.
                var o = 0.5f + look.Overhang;
                Point3(k, Sides.At(c, o, Y0 + EaveProfile(look)[^1].Y, o));
            }
        }
    }

    /// <summary>The eave's cross-section: (outward distance, height above the wall top), wall plane first.</summary>
    private static Vector2[] EaveProfile(StyleLook look)
    {
        // The first point is where the roof field ends at an open edge and the last is the outer
        // edge; Eave and Verge rely on this order. A straight eave has two points and falls at the
        // pitch times EaveFlare.
        var s = look.Pitch;
        var ov = look.Overhang;
        if (!look.CurvedEaves)
        {
            return new[] { new Vector2(0.5f, 0f), new Vector2(0.5f + ov, -s * look.EaveFlare * ov) };
        }

        var half = ov * 0.5f;
        // The inner half falls at full pitch and the outer half at a fifth of it, which flattens
        // the edge. With pitch 1 and overhang 0.2 the points are (0.5, 0), (0.6, -0.1) and (0.7,
        // -0.12).
        return new[] { new Vector2(0.5f, 0f), new Vector2(0.5f + half, -s * half), new Vector2(0.5f + ov, (-s * half) - (s * 0.2f * half)) };
    }

    /// <summary>
    /// The roof plane carried out past the wall, with a fascia under its edge and a soffit under it all. Its ends are
    /// mitred at an outer corner, square where a neighbour's eave continues it, and run out over a gable's verge.
    /// </summary>
    private static void Eave(Sketch k, StyleLook look, int side, int gables)
    {
        var profile = EaveProfile(look);
        var t = look.Thickness;
        // This must equal the reach of the verge strip in Verge (outW less 0.5), so that the eave
        // stops exactly at the gable's fascia.
        var verge = 0.6f * look.Overhang;
        var flick = look.CurvedEaves ? 0.07f : 0f;
        // Gives the eave's half-length at one end for a profile point. Beside a neighbour it stops
        // at the cell border. At a gable it runs out with the verge. At an open corner it equals
        // the point's outward distance, so the end runs along the 45° diagonal and meets the next
        // side's eave.
        float End(Vector2 p, bool plus, out bool mitred)
        {
            var end = plus ? Sides.PlusEnd(side) : Sides.MinusEnd(side);
            mitred = false;
            if (!k.Exposed(end))
            {
                return 0.5f;
            }

            if ((gables & (1 << end)) != 0)
            {
                return 0.5f + verge;
            }

            mitred = true;
            return p.X;
        }

        Vector3 V(Vector2 p, bool plus, float drop, bool outer)
        {
            var u = End(p, plus, out var mitred);
            // Only the outermost profile point at a mitred corner is lifted. Lifting an end beside
            // a neighbour or a gable would open a step against the part that continues there.
            var lift = outer && mitred ? flick : 0f;
            return Sides.At(side, plus ? u : -u, Y0 + p.Y + lift - drop, p.X);
        }

        var eaveTone = look.Roof == RoofKind.Awning ? look.RoofSlope : look.RoofSlope.Scaled(look.EaveShade);
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            // Marks the last segment, whose far edge is the eave's rim. A two-point profile has
            // one segment, so it is the outer one at once.
            var outer = i + 2 == profile.Length;
            var a = V(profile[i], false, 0, false);
            var b = V(profile[i], true, 0, false);
            var c = V(profile[i + 1], true, 0, outer);
            var d = V(profile[i + 1], false, 0, outer);
            Surface(k, look, side, a, b, c, d, eaveTone.Scaled(1f - (0.03f * i)), Vector3.UnitY);
            var sa = V(profile[i], false, t, false);
            var sb = V(profile[i], true, t, false);
            var sc = V(profile[i + 1], true, t, outer);
            var sd = V(profile[i + 1], false, t, outer);
            // The soffit is the top surface lowered by the thickness. It is split into triangles
            // because a lifted corner takes the four points out of one plane; the fascia below is
            // split for the same reason.
            k.B.AddPolygon(new[] { sa, sd, sc }, look.Soffit, -Vector3.UnitY);
            k.B.AddPolygon(new[] { sa, sc, sb }, look.Soffit, -Vector3.UnitY);
        }

        var last = profile[^1];
        var f0 = V(last, false, 0, true);
        var f1 = V(last, true, 0, true);
        var edge = look.Roof == RoofKind.Pediment ? P.Marble : look.RoofEdge;
        k.B.AddPolygon(new[] { f0, f1, V(last, true, t, true) }, edge, Sides.Normal(side));
        k.B.AddPolygon(new[] { f0, V(last, true, t, true), V(last, false, t, true) }, edge, Sides.Normal(side));
    }

    /// <summary>An eave's top: one quad, or two triangles when a flicked corner bends it.</summary>
    private static void Surface(Sketch k, StyleLook look, int side, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3 up)
    {
        if (look.Roof == RoofKind.Awning)
        {
            // Stripes across the awning's eave.
            for (var i = 0; i < 4; i++)
            {
                var t0 = i / 4f;
                var t1 = (i + 1) / 4f;
                var stripe = i % 2 == 0 ? P.AwningCream : look.RoofSlope;
                // Both edges are divided in equal shares, a to b inside and d to c outside, so the
                // stripes widen with a mitred eave and still fill it. Passing c and d the other
                // way round would cross them.
                k.B.AddPolygon(new[] { Vector3.Lerp(a, b, t0), Vector3.Lerp(a, b, t1), Vector3.Lerp(d, c, t1), Vector3.Lerp(d, c, t0) }, stripe, up);
            }

            return;
        }

        k.B.AddPolygon(new[] { a, b, c }, color, up);
        k.B.AddPolygon(new[] { a, c, d }, color, up);
    }

    /// <summary>
    /// A gable's end: the roof's cross-section carried out past the gable wall, a fascia along its edge, a soffit under
    /// it, and the gable wall itself under the profile.
    /// </summary>
    private static void Verge(Sketch k, StyleLook look, int side, int gables)
    {
        var s = look.Pitch;
        var t = look.Thickness;
        var outW = 0.5f + (0.6f * look.Overhang);
        var inner = new List<Vector2>();
        // Three samples are enough, as the profile bends only at the middle. With pitch 1 and both
        // ends open the heights are 0, 0.5, 0; beside a neighbour that end stays at 0.5.
        foreach (var u in new[] { -0.5f, 0f, 0.5f })
        {
            var p = Sides.At(side, u, 0, 0.5f);
            inner.Add(new Vector2(u, s * Distance(k.Mask, gables, p.X, p.Z)));
        }

        var eave = EaveProfile(look);
        var full = new List<Vector2>();
        // Where the side's end is open, the outline goes on along the eave. Index 0 is skipped
        // because it repeats the sample at the corner, and the points run from the rim inwards to
        // keep the list ordered from minus to plus.
        if (k.Exposed(Sides.MinusEnd(side)))
        {
            for (var i = eave.Length - 1; i >= 1; i--)
            {
                full.Add(new Vector2(-eave[i].X, eave[i].Y));
            }
        }

        full.AddRange(inner);
        if (k.Exposed(Sides.PlusEnd(side)))
        {
            for (var i = 1; i < eave.Length; i++)
            {
                full.Add(new Vector2(eave[i].X, eave[i].Y));
            }
        }

        Vector3 At(Vector2 p, float w, float drop = 0f) => Sides.At(side, p.X, Y0 + p.Y - drop, w);
        Color32 Tone(Vector2 p) => Color32.Lerp(look.RoofSlope.Scaled(look.EaveShade), look.RoofSlope, p.Y / (0.5f * s));
        // The strip beyond the wall covers just the cell's own width. The overhanging corners are
        // already covered by Eave, while the fascia below follows the full outline.
        for (var i = 0; i + 1 < inner.Count; i++)
        {
            var a = inner[i];
            var b = inner[i + 1];
            k.B.AddPolygon(new[] { At(a, 0.5f), At(b, 0.5f), At(b, outW), At(a, outW) }, new[] { Tone(a), Tone(b), Tone(b), Tone(a) }, Vector3.UnitY);
            k.Quad(At(a, 0.5f, t), At(b, 0.5f, t), At(b, outW, t), At(a, outW, t), look.Soffit, -Vector3.UnitY);
        }

        var fascia = look.Roof == RoofKind.Pediment ? P.Marble : look.RoofEdge;
        for (var i = 0; i + 1 < full.Count; i++)
        {
            var a = full[i];
            var b = full[i + 1];
            k.Quad(At(a, outW), At(b, outW), At(b, outW, t), At(a, outW, t), fascia, Sides.Normal(side));
        }

        // The gable wall fills the triangle under the profile, in the wall's own plane.
        var wall = new List<Vector3> { Sides.At(side, -0.5f, Y0, 0.5f), Sides.At(side, 0.5f, Y0, 0.5f) };
        for (var i = inner.Count - 1; i >= 0; i--)
        {
            // A sample at wall-top height would repeat a base corner. Heights 0, 0.5, 0 therefore
            // give a triangle, and a flat profile leaves two points, for which no wall is drawn.
            if (inner[i].Y > 1e-4f)
            {
                wall.Add(At(inner[i], 0.5f));
            }
        }

        if (wall.Count >= 3)
        {
            k.Poly(wall, look.GableColor, Sides.Normal(side));
        }

        var apex = inner[1].Y;
        if (look.Roof == RoofKind.Pediment)
        {
            k.FaceBoxAt(side, -0.5f, 0.5f, Y0, Y0 + 0.04f, 0.5f, 0.53f, P.Marble, FaceBox.Front | FaceBox.Top);
            if (look.Acroteria)
            {
                Point3(k, Sides.At(side, 0, Y0 + apex, outW));
            }
        }
        else if (look.Walls == WallKind.HalfTimber && apex > 0.2f)
        {
            // The wall is at 0.5, the collar beam at 0.512 and the post at 0.515, so the post
            // passes in front of the beam and no faces share a plane.
            k.Strip(side, new Vector2(0, Y0 + 0.01f), new Vector2(0, Y0 + apex - 0.05f), 0.06f, 0.515f, look.Trim);
            var collarY = Y0 + (apex * 0.4f);
            // The roof's half-width at the collar's height, less 0.04 to keep the ends under the
            // slope. With pitch 1 and apex 0.5 the collar is at 0.2, the roof is 0.3 wide to each
            // side there, and the beam reaches 0.26.
            var halfWidth = 0.5f - (apex * 0.4f / s) - 0.04f;
            k.Strip(side, new Vector2(-halfWidth, collarY), new Vector2(halfWidth, collarY), 0.05f, 0.512f, look.Trim);
        }
        else if (look.Walls == WallKind.Logs)
        {
            k.Strip(side, new Vector2(-0.3f, Y0 + 0.06f), new Vector2(0.3f, Y0 + 0.06f), 0.05f, 0.512f, look.Trim);
        }
    }

    /// <summary>The arched lone roof: a barrel along X, closed by arched gable walls and verges.</summary>
    private static void Barrel(Sketch k, StyleLook look)
    {
        var s = look.Pitch;
        var ov = look.Overhang;
        var t = look.Thickness;
        var x1 = 0.5f + (0.6f * ov);
        var section = new List<Vector2>();
        for (var i = 0; i <= 6; i++)
        {
            var a = MathF.PI * i / 6f;
            // X holds the position along Z and Y the height over the wall top, running from -Z to
            // +Z in six segments. The second term pulls the ends down: with pitch 1 and overhang
            // 0.1 the eaves are at -0.1, the next points at 0.2 and the crown at 0.5.
            section.Add(new Vector2(-(0.5f + ov) * MathF.Cos(a), (0.5f * s * MathF.Sin(a)) - (ov * s * (1f - MathF.Sin(a)))));
        }

        // The clamp is needed because the eaves lie below the wall top, where the ratio turns
        // negative.
        Color32 Tone(Vector2 p) => Color32.Lerp(look.RoofSlope.Scaled(look.EaveShade), look.RoofSlope, Math.Clamp(p.Y / (0.5f * s), 0f, 1f));
        for (var i = 0; i + 1 < section.Count; i++)
        {
            var a = section[i];
            var b = section[i + 1];
            k.B.AddPolygon(
                new[] { new Vector3(-x1, Y0 + a.Y, a.X), new Vector3(-x1, Y0 + b.Y, b.X), new Vector3(x1, Y0 + b.Y, b.X), new Vector3(x1, Y0 + a.Y, a.X) },
                new[] { Tone(a), Tone(b), Tone(b), Tone(a) },
                new Vector3(0, 1, 0));
            foreach (var sign in new[] { -1f, 1f })
            {
                var n = new Vector3(sign, 0, 0);
                k.Quad(new Vector3(sign * x1, Y0 + a.Y, a.X), new Vector3(sign * x1, Y0 + b.Y, b.X), new Vector3(sign * x1, Y0 + b.Y - t, b.X), new Vector3(sign * x1, Y0 + a.Y - t, a.X), look.RoofEdge, n);
            }
        }

        foreach (var end in new[] { section[0], section[^1] })
        {
            var n = new Vector3(0, 0, MathF.Sign(end.X));
            k.Quad(new Vector3(-x1, Y0 + end.Y, end.X), new Vector3(x1, Y0 + end.Y, end.X), new Vector3(x1, Y0 + end.Y - t, end.X), new Vector3(-x1, Y0 + end.Y - t, end.X), look.RoofEdge, n);
        }

        // Arched gable walls at x = ±0.5 under the barrel.
        var cos = 0.5f / (0.5f + ov);
        var sin = MathF.Sqrt(1f - (cos * cos));
        var hWall = (0.5f * s * sin) - (ov * s * (1f - sin));
        foreach (var sign in new[] { -1f, 1f })
        {
            var wall = new List<Vector3> { new(sign * 0.5f, Y0, -0.5f), new(sign * 0.5f, Y0 + hWall, -0.5f) };
            // The strict comparison keeps points on or beyond the wall out, as the corners at
            // hWall stand for them. The section's order from -Z to +Z keeps the outline from
            // crossing itself.
            wall.AddRange(section.Where(p => MathF.Abs(p.X) < 0.5f).Select(p => new Vector3(sign * 0.5f, Y0 + p.Y, p.X)));
            wall.Add(new Vector3(sign * 0.5f, Y0 + hWall, 0.5f));
            wall.Add(new Vector3(sign * 0.5f, Y0, 0.5f));
            k.Poly(wall, look.GableColor, new Vector3(sign, 0, 0));

            // The barrel springs from its eaves, clear of the long walls; a knee wall closes the gap above them.
            k.Quad(new Vector3(-0.5f, Y0, sign * 0.5f), new Vector3(0.5f, Y0, sign * 0.5f), new Vector3(0.5f, Y0 + hWall, sign * 0.5f), new Vector3(-0.5f, Y0 + hWall, sign * 0.5f), look.GableColor, new Vector3(0, 0, sign));
        }
    }

    /// <summary>The hipped lone roof: a short ridge along X and four slopes, with curved eaves all round.</summary>
    private static void HipSingleton(Sketch k, StyleLook look, bool ornament)
    {
        var s = look.Pitch;
        var top = Y0 + (0.5f * s);
        // Half the ridge's length. The end slopes climb over 0.35 and the long ones over 0.5 to
        // the same height, so the ends are steeper.
        const float ridge = 0.15f;
        var r0 = new Vector3(-ridge, top, 0);
        var r1 = new Vector3(ridge, top, 0);
        var low = look.RoofSlope.Scaled(look.EaveShade);
        var c = new[] { new Vector3(-0.5f, Y0, -0.5f), new Vector3(0.5f, Y0, -0.5f), new Vector3(0.5f, Y0, 0.5f), new Vector3(-0.5f, Y0, 0.5f) };
        k.B.AddPolygon(new[] { c[3], c[2], r1, r0 }, new[] { low, low, look.RoofSlope, look.RoofSlope }, new Vector3(0, 1, 1));
        k.B.AddPolygon(new[] { c[1], c[0], r0, r1 }, new[] { low, low, look.RoofSlope, look.RoofSlope }, new Vector3(0, 1, -1));
        k.B.AddPolygon(new[] { c[2], c[1], r1 }, new[] { low, low, look.RoofSlope }, new Vector3(1, 1, 0));
        k.B.AddPolygon(new[] { c[0], c[3], r0 }, new[] { low, low, look.RoofSlope }, new Vector3(-1, 1, 0));
        for (var side = 0; side < 4; side++)
        {
            // Unlike FieldRoof, this draws an eave on each side without asking Exposed, so the
            // method suits a piece with no side neighbours.
            Eave(k, look, side, 0);
        }

        if (ornament)
        {
            foreach (var r in new[] { r0, r1 })
            {
                MeshKit.Cone(k.B, r, 0.04f, r.Y, r.Y + 0.12f, 4, P.Gold, 45f, bottom: false);
            }
        }
    }

    /// <summary>A half-octagon dormer on the forward slope with a pane the shader may light.</summary>
    private static void Dormer(Sketch k, StyleLook look)
    {
        const float r = 0.12f;
        const float front = 0.42f;
        const float back = 0.10f;
        // The forward slope stands 0.5 - 0.42 = 0.08 times the pitch above the wall top at the
        // dormer's front, so its foot sits on the slope. Changing front means changing this factor
        // as well.
        var baseY = Y0 + (look.Pitch * 0.08f);
        var arch = new List<Vector2>();
        for (var i = 0; i <= 4; i++)
        {
            var a = MathF.PI * i / 4f;
            arch.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }

        for (var i = 0; i + 1 < arch.Count; i++)
        {
            var a = arch[i];
            var b = arch[i + 1];
            var n = new Vector3((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, 0);
            // The faces run back into the slope, which closes the dormer without a back wall. With
            // pitch 1 the roof at z = 0.10 is 0.4 high, while the dormer's top is at 0.08 + 0.12 =
            // 0.2.
            k.Quad(new Vector3(a.X, baseY + a.Y, front), new Vector3(b.X, baseY + b.Y, front), new Vector3(b.X, baseY + b.Y, back), new Vector3(a.X, baseY + a.Y, back), look.RoofSlope, n);
        }

        k.Poly(arch.Select(p => new Vector3(p.X, baseY + p.Y, front)).ToList(), look.GableColor, Vector3.UnitZ);
        k.Poly(arch.Select(p => new Vector3(p.X * 0.65f, baseY + 0.02f + (p.Y * 0.65f), front + 0.006f)).ToList(), P.Glass, Vector3.UnitZ);
    }

    /// <summary>The top of a free column of three or more: a spire in the style's roofing.</summary>
    private static void Spire(Sketch k, StyleLook look)
    {
        var h = look.SpireHeight;
        // Tip height for the pyramid roof and the ornaments on it. The awning tent has no
        // thickness added, so it uses its own apex and returns before the pyramid is drawn.
        var top = Y0 + look.Thickness + h;
        if (look.Roof == RoofKind.Awning)
        {
            var ring = Ring(0.5f + look.Overhang, Y0, 8, 0f);
            var apex = new Vector3(0, Y0 + h, 0);
            for (var i = 0; i < 8; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % 8];
                k.Tri(a, b, apex, i % 2 == 0 ? P.AwningCream : look.RoofSlope, ((a + b) * 0.5f) + new Vector3(0, 0.3f, 0));
            }

            Pennant(k, apex, 0.25f);
            return;
        }

        RoofKit.PyramidRoof(k.B, new RoofSpec(new Vector2(-0.5f), new Vector2(0.5f), Y0, h, look.Overhang, look.Thickness, look.RoofSlope, look.RoofEdge));
        switch (look.Tag)
        {
            case "Hovel":
                k.Blob(new Vector3(0, top, 0), new Vector3(0.06f), P.ThatchEdge, 3);
                break;
            case "Wooden" or "Market2":
                // The rod starts 0.05 below the tip so that no gap shows. The vane is drawn twice
                // with opposite normals to be seen from both sides.
                MeshKit.Cone(k.B, new Vector3(0, 0, 0), 0.02f, top - 0.05f, top + 0.3f, 4, P.Iron, 45f, bottom: false);
                k.Quad(new Vector3(0, top + 0.18f, 0), new Vector3(0.14f, top + 0.18f, 0), new Vector3(0.14f, top + 0.24f, 0), new Vector3(0, top + 0.24f, 0), P.Iron, Vector3.UnitZ);
                k.Quad(new Vector3(0, top + 0.18f, 0), new Vector3(0.14f, top + 0.18f, 0), new Vector3(0.14f, top + 0.24f, 0), new Vector3(0, top + 0.24f, 0), P.Iron, -Vector3.UnitZ);
                break;
            case "Greek1" or "Greek2" or "Greek3" or "Greek4" or "Asian1" or "Asian2" or "Asian3":
                Point3(k, new Vector3(0, top - 0.02f, 0), 0.08f);
                break;
            default:
                MeshKit.Cone(k.B, new Vector3(0, 0, 0), 0.02f, top - 0.05f, top + 0.2f, 4, P.Iron, 45f, bottom: false);
                break;
        }
    }

    /// <summary>Castle roofs: a floor, a parapet with corbels and merlons on every exposed edge, turrets at outer corners.</summary>
    private static void Battlements(Sketch k)
    {
        var stone = P.CastleStone;
        var dark = P.CastleStoneDark;
        k.Quad(new Vector3(-0.5f, Y0 + 0.02f, -0.5f), new Vector3(0.5f, Y0 + 0.02f, -0.5f), new Vector3(0.5f, Y0 + 0.02f, 0.5f), new Vector3(-0.5f, Y0 + 0.02f, 0.5f), dark, Vector3.UnitY);
        const float wIn = 0.45f;
        const float wOut = 0.57f;
        const float top = Y0 + 0.20f;
        foreach (var side in k.ExposedSides())
        {
            k.Run(side, Y0, top, wIn, wOut, stone);
            // The parapet's inner face is shorter than its outer one at corners, so its ends are
            // asked for at wIn; the minus end comes back as a positive length and is negated.
            var ep = k.End(side, wIn, true);
            var em = k.End(side, wIn, false);
            k.FaceRectInward(side, -em, ep, Y0 + 0.02f, top, wIn, stone.Scaled(0.92f));
            // The spacing of a third carries on across cell borders: the last merlon at 1/3 and
            // the neighbour's first at 2/3 are again a third apart.
            foreach (var u in new[] { -1f / 3f, 0f, 1f / 3f })
            {
                k.FaceBoxAt(side, u - 0.04f, u + 0.04f, Y0 - 0.10f, Y0, 0.5f, 0.56f, dark, FaceBox.Front | FaceBox.Sides);
                // Merlons start 0.01 inside the parapet, which hides the joint and lets the bottom
                // face be left out.
                k.FaceBoxAt(side, u - 0.085f, u + 0.085f, top - 0.01f, top + 0.14f, wIn, wOut, stone.Scaled(1.03f), FaceBox.Front | FaceBox.Back | FaceBox.Sides | FaceBox.Top);
            }
        }

        foreach (var c in k.OuterCorners())
        {
            // The turret is larger than the parapet on both faces, 0.40 to 0.585 against 0.45 to
            // 0.57, so it swallows the mitred joint without coplanar walls, and it tops the
            // merlons by 0.06.
            k.FaceBoxAt(c, 0.40f, 0.585f, Y0, top + 0.20f, 0.40f, 0.585f, stone.Scaled(1.02f), FaceBox.All & ~FaceBox.Bottom);
        }
    }

    /// <summary>The castle's tower top: a battlement ring round an octagonal drum under a blue cone with a pennant.</summary>
    private static void CastleTower(Sketch k)
    {
        Battlements(k);
        // Hidden faces are left out: the drum stands on the floor and ends under the ledge. The
        // ledge keeps its bottom because it juts 0.16 past the drum and is seen from below.
        MeshKit.Prism(k.B, Vector3.Zero, 0.40f, Y0 + 0.02f, Y0 + 0.32f, 8, P.CastleStone, 22.5f, bottom: false, top: false);
        MeshKit.Prism(k.B, Vector3.Zero, 0.56f, Y0 + 0.32f, Y0 + 0.36f, 8, P.BlueSlateEdge, 22.5f, bottom: true, top: false);
        MeshKit.Cone(k.B, Vector3.Zero, 0.56f, Y0 + 0.36f, Y0 + 1.40f, 8, P.BlueSlate, 22.5f, bottom: false);
        MeshKit.Cone(k.B, Vector3.Zero, 0.025f, Y0 + 1.35f, Y0 + 1.70f, 4, P.Iron, 45f, bottom: false);
        Pennant(k, new Vector3(0, Y0 + 1.68f, 0), 0.28f);
    }

    /// <summary>
    /// The pagoda's roof: six slopes to a point 0.75 over the pavilion with up-turned eaves, a gold finial, and a short
    /// ridged roof over each bridge toward a neighbour.
    /// </summary>
    private static void Pavilion(Sketch k, StyleLook look, bool tower)
    {
        var apexY = Y0 + (tower ? 0.95f : 0.75f);
        // The three rings share side count and rotation, so equal indices lie on one spoke and can
        // be joined directly. Heights go from 0.10 over the wall top down to -0.06, then up to
        // -0.05 + 0.07 = 0.02 at the lifted rim.
        var wall = Ring(0.52f, Y0 + 0.10f, 6, 0f);
        var mid = Ring(0.70f, Y0 - 0.06f, 6, 0f);
        var outer = Ring(0.86f, Y0 - 0.05f, 6, 0f);
        var apex = new Vector3(0, apexY, 0);
        var low = look.RoofSlope.Scaled(look.EaveShade);
        for (var i = 0; i < 6; i++)
        {
            var j = (i + 1) % 6;
            var flickI = new Vector3(0, 0.07f, 0);
            var side = (wall[i] + wall[j]) * 0.5f;
            var n = new Vector3(side.X, 0, side.Z) + new Vector3(0, 0.5f, 0);

            // The up-turned outer ring rises outwards: its faces point up and in.
            var up = (new Vector3(side.X, 0, side.Z) * 0.2f) + Vector3.UnitY;
            k.B.AddPolygon(new[] { wall[i], wall[j], apex }, new[] { look.RoofSlope.Scaled(0.95f), look.RoofSlope.Scaled(0.95f), look.RoofSlope }, n);
            k.B.AddPolygon(new[] { mid[i], mid[j], wall[j], wall[i] }, low, up);
            k.B.AddPolygon(new[] { outer[i] + flickI, outer[j] + flickI, mid[j], mid[i] }, low.Scaled(0.97f), up);
            k.Quad(outer[i] + flickI, outer[j] + flickI, outer[j] + flickI - new Vector3(0, look.Thickness, 0), outer[i] + flickI - new Vector3(0, look.Thickness, 0), look.RoofEdge, (outer[i] + outer[j]) * 0.5f);
            // The soffit runs from the rim's lower edge back to 0.12 under the inner ring, closing
            // the eave from below.
            k.Quad(outer[i] + flickI - new Vector3(0, look.Thickness, 0), outer[j] + flickI - new Vector3(0, look.Thickness, 0), wall[j] - new Vector3(0, 0.12f, 0), wall[i] - new Vector3(0, 0.12f, 0), look.Soffit, -Vector3.UnitY);
        }

        MeshKit.Cone(k.B, Vector3.Zero, 0.03f, apexY - 0.05f, apexY + (tower ? 0.45f : 0.3f), 4, P.Gold, 45f, bottom: false);
        // The gold discs are threaded on the finial, so their offsets must stay below its height
        // over the apex, 0.45 for a tower and 0.3 otherwise.
        foreach (var y in tower ? new[] { 0.08f, 0.18f, 0.28f } : new[] { 0.1f })
        {
            MeshKit.Prism(k.B, new Vector3(0, 0, 0), 0.06f, apexY + y, apexY + y + 0.03f, 6, P.Gold, 0f);
        }

        for (var side = 0; side < 4; side++)
        {
            // Bridges go where there is a neighbour, the opposite of the eave loops. Each starts
            // at 0.30, under the main roof, and stops at the cell border, where a neighbouring
            // pagoda's half meets it at the same heights.
            if (k.Exposed(side))
            {
                continue;
            }

            var ridge = Y0 + 0.22f;
            foreach (var sign in new[] { -1f, 1f })
            {
                var a = Sides.At(side, sign * 0.34f, Y0 - 0.03f, 0.30f);
                var b = Sides.At(side, sign * 0.34f, Y0 - 0.03f, 0.5f);
                var c = Sides.At(side, 0, ridge, 0.5f);
                var d = Sides.At(side, 0, ridge, 0.30f);
                k.Quad(a, b, c, d, look.RoofSlope.Scaled(0.95f), (Sides.Tangent(side) * sign) + Vector3.UnitY);
            }
        }
    }

    /// <summary>
    /// Hangs eight triangular teeth, 0.07 long, from height y at outward distance w. Where the
    /// side's end is open the row runs on to w and meets the next side's at the corner; otherwise,
    /// or when square is set, it stops at 0.5. A row from -0.5 to 0.5 has teeth 0.125 wide.
    /// </summary>
    private static void Valance(Sketch k, StyleLook look, int side, float w, float y, int gables, bool square = false)
    {
        var plus = square ? 0.5f : k.Exposed(Sides.PlusEnd(side)) ? w : 0.5f;
        var minus = square ? 0.5f : k.Exposed(Sides.MinusEnd(side)) ? w : 0.5f;
        _ = gables;
        const int n = 8;
        for (var i = 0; i < n; i++)
        {
            var u0 = -minus + ((plus + minus) * i / n);
            var u1 = -minus + ((plus + minus) * (i + 1) / n);
            var tip = new Vector2((u0 + u1) * 0.5f, y - 0.07f);
            var c = i % 2 == 0 ? look.RoofSlope : P.AwningCream;
            k.Tri(Sides.At(side, u0, y, w), Sides.At(side, u1, y, w), Sides.At(side, tip.X, tip.Y, w), c, Sides.Normal(side));
        }
    }

    /// <summary>A small flag: a two-sided triangle on a pole.</summary>
    private static void Pennant(Sketch k, Vector3 at, float length)
    {
        // The pole reaches 0.05 below the given point, so it is rooted in the roof, and 0.02 above
        // the flag's top edge.
        MeshKit.Cone(k.B, at, 0.015f, at.Y - 0.05f, at.Y + 0.22f, 4, P.Iron, 45f, bottom: false);
        var a = at + new Vector3(0, 0.2f, 0);
        var b = at + new Vector3(0, 0.08f, 0);
        var c = at + new Vector3(length, 0.14f, 0);
        k.Tri(a, b, c, P.AwningRed, Vector3.UnitZ);
        k.Tri(a, b, c, P.AwningRed, -Vector3.UnitZ);
    }

    /// <summary>A small gold point (Greek acroteria, finials).</summary>
    private static void Point3(Sketch k, Vector3 at, float height = 0.06f) =>
        MeshKit.Cone(k.B, at, 0.035f, at.Y, at.Y + height, 4, P.Gold, 45f, bottom: false);

    /// <summary>
    /// Points of a regular polygon about the cell's centre. Angle 0 is +Z and grows toward +X, so
    /// an unrotated hexagon has corners on the Z axis. The first point is not repeated, so callers
    /// wrap the index to close the ring.
    /// </summary>
    private static Vector3[] Ring(float radius, float y, int sides, float rotationDegrees)
    {
        var ring = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (rotationDegrees * MathF.PI / 180f) + (i * 2f * MathF.PI / sides);
            ring[i] = new Vector3(radius * MathF.Sin(a), y, radius * MathF.Cos(a));
        }

        return ring;
    }
}
