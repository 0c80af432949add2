/*
 * Draws small pictures in code from shapes described by signed distance. A Shape answers two
 * questions, how far a point is from its outline and which rectangle contains it, and the
 * combining methods wrap shapes in others that answer by asking the ones inside. PixelImage.Fill
 * walks the pixels of that rectangle, turns distance into coverage and blends the colour over a
 * premultiplied float buffer, so later fills lie on top of earlier ones. GetPixel and ToRgba
 * divide the alpha out again on reading.
 */
namespace Burgmark.Engine.UI;

/// <summary>
/// A 2D shape given by its signed distance (negative inside, in pixels), so it can be drawn with exact
/// anti-aliased edges at any size.
/// </summary>
public abstract class Shape
{
    /// <summary>Signed distance from <paramref name="p"/> to the outline: below 0 inside.</summary>
    public abstract float Distance(Vector2 p);

    /// <summary>A rectangle (y down, pixels) outside of which the shape is surely empty.</summary>
    public abstract UiRect Bounds { get; }

    public static Shape Circle(Vector2 center, float radius) => new CircleShape(center, radius);

    public static Shape Ellipse(Vector2 center, float rx, float ry) => new EllipseShape(center, rx, ry);

    public static Shape RoundedRect(UiRect rect, float radius) => new RoundedRectShape(rect, radius);

    /// <summary>A rectangle with its own radius per corner: upper-left, upper-right, lower-right, lower-left (y down).</summary>
    public static Shape RoundedRect(UiRect rect, float upperLeft, float upperRight, float lowerRight, float lowerLeft) =>
        new RoundedRectShape(rect, upperLeft, upperRight, lowerRight, lowerLeft);

    public static Shape Rect(UiRect rect) => new RoundedRectShape(rect, 0f);

    /// <summary>
    /// The array is kept, not copied, while the bounds are taken once, so it must not be changed
    /// afterwards. Fewer than 3 points throws.
    /// </summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A thick segment with round caps (<paramref name="width"/> across).</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width) => new CapsuleShape(a, b, width * 0.5f);

    public static Shape Ring(Vector2 center, float innerRadius, float outerRadius) => new RingShape(center, innerRadius, outerRadius);

    /// <summary>A regular star with <paramref name="points"/> tips, the first pointing straight up.</summary>
    public static Shape Star(Vector2 center, float outerRadius, float innerRadius, int points = 5)
    {
        // Tips and notches alternate, so 5 tips make 10 points, 36 degrees apart. Even indices are
        // tips, and the start at -90 degrees points up because y runs down.
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outerRadius : innerRadius;
            var a = (-MathF.PI / 2f) + (i * MathF.PI / points);
            pts[i] = center + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return new PolygonShape(pts);
    }

    /// <summary>The wedge between two angles (degrees, clockwise from +x with y down) out to <paramref name="radius"/>.</summary>
    public static Shape Wedge(Vector2 center, float fromDegrees, float toDegrees, float radius)
    {
        // Steps of at most 10 degrees: a quarter turn takes 9 steps, which makes 10 points on the
        // arc plus the centre.
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(toDegrees - fromDegrees) / 10f));
        var pts = new Vector2[steps + 2];
        pts[0] = center;
        // The middle of a chord lies inside its arc, so the points are pushed out by 1 / cos(5°),
        // about 0.4%. At a full step of 10 degrees the chord's middle then lies on the wanted
        // radius.
        var r = radius / MathF.Cos(MathF.PI / 36f);
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + ((toDegrees - fromDegrees) * i / steps)) * MathF.PI / 180f;
            pts[i + 1] = center + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return new PolygonShape(pts);
    }

    public Shape Union(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Union);

    public Shape Intersect(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Intersect);

    /// <summary>
    /// Order matters: what remains is this shape without the other.
    /// </summary>
    public Shape Subtract(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Subtract);

    /// <summary>Grown outwards (or shrunk, when negative) by <paramref name="amount"/> pixels.</summary>
    public Shape Grow(float amount) => new GrownShape(this, amount);

    public Shape Offset(Vector2 by) => new OffsetShape(this, by);

    private sealed class CircleShape(Vector2 c, float r) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;

        public override UiRect Bounds => new(c.X - r, c.Y - r, 2 * r, 2 * r);
    }

    /// <summary>
    /// Scales the point so that the ellipse becomes a unit circle, then divides by the slope there
    /// to get back to pixels. With radii of 20 and 10, a point 30 to the right has k0 = 1.5 and k1
    /// = 0.075, which gives 1.5 × 0.5 / 0.075 = 10.
    /// </summary>
    private sealed class EllipseShape(Vector2 c, float rx, float ry) : Shape
    {
        public override float Distance(Vector2 p)
        {
            // First-order distance estimate: exact on the outline, which is all the edge needs.
            var q = (p - c) / new Vector2(rx, ry);
            var k0 = q.Length();
            // At the centre both k0 and k1 are zero and the division below would fail, so the
            // shorter radius is returned as the depth.
            if (k0 < 1e-6f)
            {
                return -MathF.Min(rx, ry);
            }

            var k1 = ((p - c) / new Vector2(rx * rx, ry * ry)).Length();
            return k0 * (k0 - 1f) / k1;
        }

        public override UiRect Bounds => new(c.X - rx, c.Y - ry, 2 * rx, 2 * ry);
    }

    private sealed class RoundedRectShape : Shape
    {
        private readonly UiRect _rect;
        private readonly float _ul;
        private readonly float _ur;
        private readonly float _lr;
        private readonly float _ll;

        public RoundedRectShape(UiRect rect, float radius)
            : this(rect, radius, radius, radius, radius)
        {
        }

        public RoundedRectShape(UiRect rect, float ul, float ur, float lr, float ll)
        {
            _rect = rect;
            // A radius cannot exceed half the shorter side, or the corners would overlap: 15 on a
            // 40 by 20 rectangle becomes 10.
            var max = MathF.Min(rect.Width, rect.Height) * 0.5f;
            _ul = Math.Clamp(ul, 0f, max);
            _ur = Math.Clamp(ur, 0f, max);
            _lr = Math.Clamp(lr, 0f, max);
            _ll = Math.Clamp(ll, 0f, max);
        }

        public override float Distance(Vector2 p)
        {
            var c = _rect.Center;
            var half = _rect.Size * 0.5f;
            var d = p - c;
            // Picks the radius by the quadrant the point is in, measured from the centre; with y
            // down, a negative Y is the upper half.
            var r = d.X < 0 ? (d.Y < 0 ? _ul : _ll) : (d.Y < 0 ? _ur : _lr);
            var q = new Vector2(MathF.Abs(d.X), MathF.Abs(d.Y)) - half + new Vector2(r);
            // By symmetry one corner is enough. The first term measures from the corner's arc
            // centre when the point lies beyond it, the second gives the depth inside. For half
            // sizes 20 and 10, radius 4 and a point 20 to the right, q is (4, -6), so 4 + 0 - 4 =
            // 0: on the edge.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }

        public override UiRect Bounds => _rect;
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float r) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var pa = p - a;
            var ba = b - a;
            var len = Vector2.Dot(ba, ba);
            // The nearest place on the segment, from 0 at one end to 1 at the other; the clamp
            // makes the round caps. When both ends coincide it stays 0 and the shape is a circle.
            var h = len <= 0f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f);
            return (pa - (ba * h)).Length() - r;
        }

        public override UiRect Bounds
        {
            get
            {
                var min = Vector2.Min(a, b) - new Vector2(r);
                var max = Vector2.Max(a, b) + new Vector2(r);
                return UiRect.FromMinMax(min, max);
            }
        }
    }

    private sealed class RingShape(Vector2 c, float inner, float outer) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d = Vector2.Distance(p, c);
            // Inside only when within the outer circle and beyond the inner one: for radii 5 and
            // 8, a distance of 6 gives the larger of -2 and -1, so -1.
            return MathF.Max(d - outer, inner - d);
        }

        public override UiRect Bounds => new(c.X - outer, c.Y - outer, 2 * outer, 2 * outer);
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _pts;
        private readonly UiRect _bounds;

        public PolygonShape(Vector2[] pts)
        {
            if (pts.Length < 3)
            {
                throw new ArgumentException("Shape.Polygon: a polygon needs at least 3 points", nameof(pts));
            }

            _pts = pts;
            _bounds = UiRect.Bounds(pts);
        }

        public override float Distance(Vector2 p)
        {
            var best = float.MaxValue;
            var winding = 0;
            // The second index trails by one and starts at the last point, so the closing edge is
            // included.
            for (int i = 0, j = _pts.Length - 1; i < _pts.Length; j = i++)
            {
                var a = _pts[j];
                var b = _pts[i];
                var e = b - a;
                var w = p - a;
                var len = Vector2.Dot(e, e);
                var h = len <= 0f ? 0f : Math.Clamp(Vector2.Dot(w, e) / len, 0f, 1f);
                // Squared lengths are compared, and the root is taken once after the loop.
                best = MathF.Min(best, (w - (e * h)).LengthSquared());

                // Non-zero winding, so self-overlapping outlines still fill.
                if (a.Y <= p.Y)
                {
                    // Counts an edge that crosses the point's height with the point on its
                    // positive side; edges running the other way count down. One end is compared
                    // with <= and the other with >, so a corner shared by two edges is not counted
                    // twice.
                    if (b.Y > p.Y && Cross(e, w) > 0)
                    {
                        winding++;
                    }
                }
                else if (b.Y <= p.Y && Cross(e, w) < 0)
                {
                    winding--;
                }
            }

            var dist = MathF.Sqrt(best);
            return winding != 0 ? -dist : dist;
        }

        public override UiRect Bounds => _bounds;

        /// <summary>
        /// The sign tells on which side of a the vector b lies; zero means they are parallel.
        /// </summary>
        private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
    }

    private sealed class CombinedShape(Shape a, Shape b, CombinedShape.Op op) : Shape
    {
        public enum Op
        {
            Union,
            Intersect,
            Subtract,
        }

        /// <summary>
        /// The smaller distance is negative if either shape contains the point, the larger only if
        /// both do. Subtracting flips the sign of the second shape, which swaps its inside and
        /// outside.
        /// </summary>
        public override float Distance(Vector2 p) => op switch
        {
            Op.Union => MathF.Min(a.Distance(p), b.Distance(p)),
            Op.Intersect => MathF.Max(a.Distance(p), b.Distance(p)),
            _ => MathF.Max(a.Distance(p), -b.Distance(p)),
        };

        /// <summary>
        /// Subtracting can only remove area, so the first shape's rectangle still holds the result.
        /// </summary>
        public override UiRect Bounds => op switch
        {
            Op.Union => UiRect.FromMinMax(Vector2.Min(a.Bounds.Min, b.Bounds.Min), Vector2.Max(a.Bounds.Max, b.Bounds.Max)),
            Op.Intersect => a.Bounds.Intersect(b.Bounds),
            _ => a.Bounds,
        };
    }

    private sealed class GrownShape(Shape inner, float amount) : Shape
    {
        /// <summary>
        /// Lowering each distance moves the zero line outwards: a point 3 outside is on the outline
        /// after growing by 3.
        /// </summary>
        public override float Distance(Vector2 p) => inner.Distance(p) - amount;

        public override UiRect Bounds
        {
            get
            {
                var b = inner.Bounds;
                return new UiRect(b.X - amount, b.Y - amount, b.Width + (2 * amount), b.Height + (2 * amount));
            }
        }
    }

    private sealed class OffsetShape(Shape inner, Vector2 by) : Shape
    {
        /// <summary>
        /// Moves the point back instead of moving the shape, which leaves the inner shape
        /// untouched.
        /// </summary>
        public override float Distance(Vector2 p) => inner.Distance(p - by);

        public override UiRect Bounds
        {
            get
            {
                var b = inner.Bounds;
                return b with { X = b.X + by.X, Y = b.Y + by.Y };
            }
        }
    }
}

/// <summary>
/// An RGBA picture drawn by code, held premultiplied while drawing. Coordinates are pixels with y down;
/// shapes may be given in a design grid that <see cref="DesignScale"/> maps onto the pixels.
/// </summary>
public sealed class PixelImage
{
    /// <summary>
    /// Four floats per pixel, row by row from the top, with colour already multiplied by alpha. It
    /// starts as zeros, which is fully transparent.
    /// </summary>
    private readonly float[] _px;

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"PixelImage: size {width}x{height} must be positive");
        }

        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels per design unit for the shapes passed to <see cref="Fill"/>.</summary>
    public float DesignScale { get; set; } = 1f;

    /// <summary>Paints a shape in an opaque (or translucent) colour over what is there.</summary>
    public void Fill(Shape shape, UiColor color, float softness = 0f)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var s = DesignScale;
        var b = shape.Bounds;
        // Half of the soft edge lies outside the outline, so the bounds are widened by that half
        // and one more design unit.
        var pad = 1f + (softness * 0.5f);
        // The bounds become pixel indices, cut to the image. A shape wholly outside leaves an
        // empty range, and nothing is painted.
        var x0 = Math.Max(0, (int)MathF.Floor(((b.X - pad) * s)));
        var y0 = Math.Max(0, (int)MathF.Floor(((b.Y - pad) * s)));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling((b.XMax + pad) * s));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling((b.YMax + pad) * s));
        var inv = 1f / s;
        // The edge ramp is at least one pixel wide, which is what smooths a hard edge.
        var soft = MathF.Max(softness * s, 1f);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Sampled at the pixel's centre in design units, then scaled so that the distance
                // is in pixels.
                var d = shape.Distance(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv)) * s;
                // Half covered on the outline: with a ramp of 1, distances of -0.5, 0 and 0.5 give
                // 1, 0.5 and 0.
                var cov = Math.Clamp(0.5f - (d / soft), 0f, 1f);
                if (cov <= 0f)
                {
                    continue;
                }

                var a = color.A * cov;
                var i = ((y * Width) + x) * 4;
                // What was there keeps the share the new colour leaves: an opaque colour at half
                // coverage on an opaque pixel gives an alpha of 0.5 + 0.5 = 1.
                var keep = 1f - a;
                _px[i] = (color.R * a) + (_px[i] * keep);
                _px[i + 1] = (color.G * a) + (_px[i + 1] * keep);
                _px[i + 2] = (color.B * a) + (_px[i + 2] * keep);
                _px[i + 3] = a + (_px[i + 3] * keep);
            }
        }
    }

    /// <summary>The colour at a pixel, straight alpha.</summary>
    public UiColor GetPixel(int x, int y)
    {
        // The position is not checked against the image, so callers must keep x below Width and y
        // below Height.
        var i = ((y * Width) + x) * 4;
        var a = _px[i + 3];
        return a <= 0f ? UiColor.Clear : new UiColor(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>Straight-alpha RGBA bytes, rows from the top. Edges are un-premultiplied so they keep their colour.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[(i * 4) + 3];
            // An untouched pixel stays at four zero bytes, and the division by alpha is avoided.
            if (a <= 0f)
            {
                continue;
            }

            // Pure red at half coverage is stored as 0.5 with alpha 0.5; dividing restores full
            // red, so the edge does not darken.
            bytes[i * 4] = ToByte(_px[i * 4] / a);
            bytes[(i * 4) + 1] = ToByte(_px[(i * 4) + 1] / a);
            bytes[(i * 4) + 2] = ToByte(_px[(i * 4) + 2] / a);
            bytes[(i * 4) + 3] = ToByte(a);
        }

        return bytes;
    }

    /// <summary>
    /// Rounds to the nearest step and clamps, so 0.5 becomes 128 and a colour value above 1 becomes
    /// 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
