namespace Burgmark.Engine.Rendering;

/// <summary>Faces of an axis-aligned box, so faces nobody sees are never emitted.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Right = 1,
    Left = 2,
    Top = 4,
    Bottom = 8,
    Forward = 16,
    Back = 32,
    All = Right | Left | Top | Bottom | Forward | Back,
    AllButBottom = All & ~Bottom,
}

/// <summary>
/// The pieces every generated model is made of. All of them are flat-shaded, one sub-mesh, vertex-coloured,
/// wound counter-clockwise seen from outside; every solid is closed unless faces are left out on purpose.
/// </summary>
public static class MeshKit
{
    /// <summary>A quad; the outward hint fixes the winding.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color32 color, Vector3? outward = null)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.AddQuad(p0, p1, p2, p3, color, outward);
    }

    public static void Box(MeshBuilder b, Vector3 min, Vector3 max, Color32 color, BoxFaces faces = BoxFaces.All)
    {
        var c = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        OBox(b, c, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), color, faces);
    }

    /// <summary>
    /// A box around <paramref name="center"/> spanned by three half-extent vectors (for braces and tilted boards).
    /// The face flags name the faces along +ax (Right), −ax (Left), +ay (Top), −ay (Bottom), +az (Forward), −az (Back).
    /// </summary>
    public static void OBox(MeshBuilder b, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Color32 color, BoxFaces faces = BoxFaces.All)
    {
        ArgumentNullException.ThrowIfNull(b);
        void Face(BoxFaces flag, Vector3 n, Vector3 u, Vector3 v)
        {
            if ((faces & flag) == 0)
            {
                return;
            }

            var o = center + n;
            b.AddQuad(o - u - v, o + u - v, o + u + v, o - u + v, color, n);
        }

        Face(BoxFaces.Right, ax, ay, az);
        Face(BoxFaces.Left, -ax, ay, az);
        Face(BoxFaces.Top, ay, ax, az);
        Face(BoxFaces.Bottom, -ay, ax, az);
        Face(BoxFaces.Forward, az, ax, ay);
        Face(BoxFaces.Back, -az, ax, ay);
    }

    /// <summary>
    /// An n-sided prism or frustum standing on y0 (columns, chimneys, trunks, towers). <paramref name="rotationDegrees"/>
    /// turns the first corner about Y; <paramref name="topRadius"/> narrows the top (null keeps it straight).
    /// </summary>
    public static void Prism(
        MeshBuilder b,
        Vector3 center,
        float radius,
        float y0,
        float y1,
        int sides,
        Color32 color,
        float rotationDegrees = 0f,
        float? topRadius = null,
        bool bottom = true,
        bool top = true)
    {
        ArgumentNullException.ThrowIfNull(b);
        CheckSides(sides, nameof(Prism));
        var rTop = topRadius ?? radius;
        if (rTop <= 1e-6f)
        {
            Cone(b, center, radius, y0, y1, sides, color, rotationDegrees, bottom);
            return;
        }

        var lower = Ring(center, radius, y0, sides, rotationDegrees);
        var upper = Ring(center, rTop, y1, sides, rotationDegrees);
        var axis = new Vector3(center.X, (y0 + y1) * 0.5f, center.Z);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var mid = (lower[i] + lower[j] + upper[i] + upper[j]) * 0.25f;
            b.AddQuad(lower[i], lower[j], upper[j], upper[i], color, mid - axis);
        }

        if (top)
        {
            b.AddPolygon(upper, color, Vector3.UnitY);
        }

        if (bottom)
        {
            b.AddPolygon(lower, color, -Vector3.UnitY);
        }
    }

    /// <summary>A cone or n-sided pyramid from a base ring at y0 to an apex at y1 (spires, tents, pines).</summary>
    public static void Cone(MeshBuilder b, Vector3 center, float radius, float y0, float y1, int sides, Color32 color, float rotationDegrees = 0f, bool bottom = true)
    {
        ArgumentNullException.ThrowIfNull(b);
        CheckSides(sides, nameof(Cone));
        var ring = Ring(center, radius, y0, sides, rotationDegrees);
        var apex = new Vector3(center.X, y1, center.Z);
        var axis = new Vector3(center.X, (y0 + y1) * 0.5f, center.Z);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var mid = (ring[i] + ring[j] + apex) / 3f;
            b.AddPolygon(new[] { ring[i], ring[j], apex }, color, mid - axis);
        }

        if (bottom)
        {
            b.AddPolygon(ring, color, y1 >= y0 ? -Vector3.UnitY : Vector3.UnitY);
        }
    }

    /// <summary>A flat regular n-gon at height <paramref name="center"/>.Y, facing up or down.</summary>
    public static void NGon(MeshBuilder b, Vector3 center, float radius, int sides, Color32 color, float rotationDegrees = 0f, bool facingUp = true)
    {
        ArgumentNullException.ThrowIfNull(b);
        CheckSides(sides, nameof(NGon));
        b.AddPolygon(Ring(center, radius, center.Y, sides, rotationDegrees), color, facingUp ? Vector3.UnitY : -Vector3.UnitY);
    }

    /// <summary>
    /// A flat convex polygon pushed along its normal by <paramref name="depth"/> into a closed slab
    /// (gable walls, arch heads, boats). The normal is the one the corners wind around (counter-clockwise seen from it).
    /// </summary>
    public static void Extrude(MeshBuilder b, IReadOnlyList<Vector3> polygon, float depth, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(polygon);
        if (polygon.Count < 3)
        {
            throw new ArgumentException($"MeshKit.Extrude: {polygon.Count} corners do not make a face", nameof(polygon));
        }

        var n = MeshBuilder.PolygonNormal(polygon);
        if (depth < 0)
        {
            n = -n;
            depth = -depth;
        }

        var back = polygon.ToArray();
        var front = back.Select(p => p + (n * depth)).ToArray();
        var centre = (back.Aggregate(Vector3.Zero, (s, p) => s + p) / back.Length) + (n * depth * 0.5f);
        b.AddPolygon(front, color, n);
        b.AddPolygon(back, color, -n);
        for (var i = 0; i < back.Length; i++)
        {
            var j = (i + 1) % back.Length;
            var mid = (back[i] + back[j] + front[i] + front[j]) * 0.25f;
            b.AddQuad(back[i], back[j], front[j], front[i], color, mid - centre);
        }
    }

    /// <summary>
    /// A lumpy ball: an icosahedron of 20 flat faces whose corners are pushed in or out by up to 8% by
    /// <paramref name="seed"/> (tree crowns, heads, goods, rocks). The same seed gives the same lumps.
    /// </summary>
    public static void Blob(MeshBuilder b, Vector3 center, Vector3 scale, int seed, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(b);
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (var i = 0; i < corners.Length; i++)
        {
            var jitter = 1f + (0.08f * SignedHash(seed, i));
            corners[i] = center + (Vector3.Normalize(corners[i]) * jitter * scale);
        }

        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (var i = 0; i < faces.Length; i += 3)
        {
            var a = corners[faces[i]];
            var c1 = corners[faces[i + 1]];
            var c2 = corners[faces[i + 2]];
            b.AddPolygon(new[] { a, c1, c2 }, color, ((a + c1 + c2) / 3f) - center);
        }
    }

    /// <summary>A number in −1..1 from a seed and an index, the same everywhere (no shared random).</summary>
    private static float SignedHash(int seed, int index)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ ((uint)index * 0x85EBCA77u);
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return ((h & 0xFFFFFF) / (float)0xFFFFFF * 2f) - 1f;
        }
    }

    private static Vector3[] Ring(Vector3 center, float radius, float y, int sides, float rotationDegrees)
    {
        var ring = new Vector3[sides];
        var rot = rotationDegrees * MathF.PI / 180f;

        // The first corner lies toward +Z; callers fix the winding with outward hints.
        for (var i = 0; i < sides; i++)
        {
            var a = rot + (i * 2f * MathF.PI / sides);
            ring[i] = new Vector3(center.X + (radius * MathF.Sin(a)), y, center.Z + (radius * MathF.Cos(a)));
        }

        return ring;
    }

    private static void CheckSides(int sides, string member)
    {
        if (sides < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(sides), $"MeshKit.{member}: {sides} sides; at least 3 are needed");
        }
    }
}
