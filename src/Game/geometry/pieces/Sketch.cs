using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>Faces of a box named in a face's frame: out along the side's normal, along its tangent, up and down.</summary>
[Flags]
public enum FaceBox
{
    None = 0,
    Front = 1,
    Back = 2,
    PlusU = 4,
    MinusU = 8,
    Top = 16,
    Bottom = 32,
    Sides = PlusU | MinusU,
    Visible = Front | Sides | Top,
    All = Front | Back | Sides | Top | Bottom,
}

/// <summary>
/// Drawing helpers over the mesh kit in a cell's frame: faces placed by side, runs along a face that end mitred at an
/// outer corner and square where a neighbour continues them, and boxes named in a face's frame.
/// </summary>
public sealed class Sketch
{
    /// <summary>Every protruding run's top falls outwards by this much, so crossing runs never share a plane.</summary>
    public const float Weathering = 0.01f;

    public Sketch(Neighbours mask)
    {
        Mask = mask;
    }

    public MeshBuilder B { get; } = new();

    /// <summary>The neighbours present at rotation 0; faces without one are exposed.</summary>
    public Neighbours Mask { get; }

    public bool Exposed(int side) => !Sides.Has(Mask, side);

    public IEnumerable<int> ExposedSides()
    {
        for (var s = 0; s < 4; s++)
        {
            if (Exposed(s))
            {
                yield return s;
            }
        }
    }

    /// <summary>The outer corners: a side and its +u neighbour side both exposed.</summary>
    public IEnumerable<int> OuterCorners()
    {
        for (var s = 0; s < 4; s++)
        {
            if (Exposed(s) && Exposed(Sides.PlusEnd(s)))
            {
                yield return s;
            }
        }
    }

    /// <summary>How far along the face a run at outward distance w reaches at its +u (or −u) end.</summary>
    public float End(int side, float w, bool plus) => Exposed(plus ? Sides.PlusEnd(side) : Sides.MinusEnd(side)) ? w : 0.5f;

    public Vector3 At(int side, float u, float y, float w) => Sides.At(side, u, y, w);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3 outward) => B.AddQuad(a, b, c, d, color, outward);

    public void Poly(IReadOnlyList<Vector3> corners, Color32 color, Vector3 outward) => B.AddPolygon(corners, color, outward);

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3 outward) => B.AddPolygon(new[] { a, b, c }, color, outward);

    /// <summary>A rectangle in the plane at distance w on a side, facing out.</summary>
    public void FaceRect(int side, float u0, float u1, float y0, float y1, float w, Color32 color) =>
        Quad(At(side, u0, y0, w), At(side, u1, y0, w), At(side, u1, y1, w), At(side, u0, y1, w), color, Sides.Normal(side));

    /// <summary>A rectangle in the plane at distance w on a side, facing in (toward the centre).</summary>
    public void FaceRectInward(int side, float u0, float u1, float y0, float y1, float w, Color32 color) =>
        Quad(At(side, u0, y0, w), At(side, u1, y0, w), At(side, u1, y1, w), At(side, u0, y1, w), color, -Sides.Normal(side));

    /// <summary>
    /// A horizontal run along an exposed face standing from wBack out to wFront between y0 and y1: the front and
    /// (optionally) a top falling outwards, ending by the end rules. <paramref name="inset"/> moves it toward the centre.
    /// </summary>
    public void Run(int side, float y0, float y1, float wBack, float wFront, Color32 color, bool top = true, float inset = 0f, Color32? topColor = null)
    {
        var fb = wBack - inset;
        var ff = wFront - inset;
        var ePlusF = inset > 0 ? 0.5f : End(side, wFront, true);
        var eMinusF = inset > 0 ? 0.5f : End(side, wFront, false);
        var ePlusB = inset > 0 ? 0.5f : End(side, wBack, true);
        var eMinusB = inset > 0 ? 0.5f : End(side, wBack, false);
        var yTop = top ? y1 - Weathering : y1;
        FaceRect(side, -eMinusF, ePlusF, y0, yTop, ff, color);
        if (top)
        {
            Quad(At(side, -eMinusB, y1, fb), At(side, ePlusB, y1, fb), At(side, ePlusF, yTop, ff), At(side, -eMinusF, yTop, ff), topColor ?? color, Vector3.UnitY + (Sides.Normal(side) * 0.01f));
        }
    }

    /// <summary>A run along a face whose cross-section is a list of (w, y) points, bottom to top; ends by the end rules.</summary>
    public void ProfileRun(int side, IReadOnlyList<Vector2> profile, Color32 color, float inset = 0f)
    {
        for (var i = 0; i + 1 < profile.Count; i++)
        {
            var p = profile[i];
            var q = profile[i + 1];
            var ep = new Vector2(inset > 0 ? 0.5f : End(side, p.X, true), inset > 0 ? 0.5f : End(side, p.X, false));
            var eq = new Vector2(inset > 0 ? 0.5f : End(side, q.X, true), inset > 0 ? 0.5f : End(side, q.X, false));
            var a = At(side, -ep.Y, p.Y, p.X - inset);
            var b = At(side, ep.X, p.Y, p.X - inset);
            var c = At(side, eq.X, q.Y, q.X - inset);
            var d = At(side, -eq.Y, q.Y, q.X - inset);
            var normal2 = new Vector2(q.Y - p.Y, -(q.X - p.X));
            var outward = (Sides.Normal(side) * normal2.X) + new Vector3(0, normal2.Y, 0);
            Quad(a, b, c, d, color, outward);
        }
    }

    /// <summary>A box given in a side's frame (u across, w out), with its faces named in that frame.</summary>
    public void FaceBoxAt(int side, float u0, float u1, float y0, float y1, float w0, float w1, Color32 color, FaceBox faces = FaceBox.Visible)
    {
        var a = At(side, u0, y0, w0);
        var c = At(side, u1, y1, w1);
        var min = Vector3.Min(a, c);
        var max = Vector3.Max(a, c);
        var flags = BoxFaces.None;
        void Map(FaceBox f, Vector3 dir)
        {
            if ((faces & f) == 0)
            {
                return;
            }

            flags |= dir.X > 0.5f ? BoxFaces.Right : dir.X < -0.5f ? BoxFaces.Left : dir.Z > 0.5f ? BoxFaces.Forward : dir.Z < -0.5f ? BoxFaces.Back : dir.Y > 0 ? BoxFaces.Top : BoxFaces.Bottom;
        }

        Map(FaceBox.Front, Sides.Normal(side));
        Map(FaceBox.Back, -Sides.Normal(side));
        Map(FaceBox.PlusU, Sides.Tangent(side));
        Map(FaceBox.MinusU, -Sides.Tangent(side));
        Map(FaceBox.Top, Vector3.UnitY);
        Map(FaceBox.Bottom, -Vector3.UnitY);
        MeshKit.Box(B, min, max, color, flags);
    }

    /// <summary>A box in the cell's frame.</summary>
    public void Box(Vector3 min, Vector3 max, Color32 color, BoxFaces faces = BoxFaces.AllButBottom) => MeshKit.Box(B, min, max, color, faces);

    /// <summary>A thin board from a to b (a strip of the given width in the face plane at distance w), front only.</summary>
    public void Strip(int side, Vector2 a, Vector2 b, float width, float w, Color32 color)
    {
        var dir = Vector2.Normalize(b - a);
        var n = new Vector2(-dir.Y, dir.X) * (width * 0.5f);
        Quad(At(side, a.X - n.X, a.Y - n.Y, w), At(side, b.X - n.X, b.Y - n.Y, w), At(side, b.X + n.X, b.Y + n.Y, w), At(side, a.X + n.X, a.Y + n.Y, w), color, Sides.Normal(side));
    }

    /// <summary>
    /// A low-poly blob (an octahedron jittered by seed) for goods, canopies and flowers. Its underside is drawn only when
    /// given a colour: sitting on something, nobody sees it.
    /// </summary>
    public void Blob(Vector3 centre, Vector3 radius, Color32 color, int seed = 0, Color32? under = null)
    {
        var r = new SeededRandom(seed);
        Vector3 J(Vector3 v) => v * (0.92f + ((float)r.NextDouble() * 0.16f));
        var px = centre + J(new Vector3(radius.X, 0, 0));
        var nx = centre + J(new Vector3(-radius.X, 0, 0));
        var pz = centre + J(new Vector3(0, 0, radius.Z));
        var nz = centre + J(new Vector3(0, 0, -radius.Z));
        var top = centre + new Vector3(0, radius.Y, 0);
        var bottom = centre - new Vector3(0, radius.Y * 0.8f, 0);
        var ring = new[] { px, pz, nx, nz };
        for (var i = 0; i < 4; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 4];
            Tri(a, b, top, color, ((a + b + top) / 3f) - centre);
            if (under is { } u)
            {
                Tri(b, a, bottom, u, ((a + b + bottom) / 3f) - centre);
            }
        }
    }

    public Mesh ToMesh(string name) => B.ToMesh(name);
}
