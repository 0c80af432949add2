namespace Burgmark.Engine.Rendering;

/// <summary>An axis-aligned box by its corners. An empty box (no point yet) has Min above Max.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - (size * 0.5f), center + (size * 0.5f));

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    public Vector3 Extents => Size * 0.5f;

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p, float epsilon = 0f) =>
        p.X >= Min.X - epsilon && p.Y >= Min.Y - epsilon && p.Z >= Min.Z - epsilon &&
        p.X <= Max.X + epsilon && p.Y <= Max.Y + epsilon && p.Z <= Max.Z + epsilon;

    public bool Intersects(Bounds b) =>
        !IsEmpty && !b.IsEmpty &&
        Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>The box around this box's eight corners after <paramref name="m"/> (row-vector).</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        if (IsEmpty)
        {
            return this;
        }

        // Arvo's method: the new box from the matrix's absolute rows, without visiting the corners.
        var center = Vector3.Transform(Center, m);
        var e = Extents;
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        var half = x + y + z;
        return new Bounds(center - half, center + half);
    }

    /// <summary>Slab test: the distance along the ray to where it enters the box (0 when it starts inside), or null.</summary>
    public float? IntersectRay(Ray ray, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (IsEmpty)
        {
            return null;
        }

        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        var axisIn = -1;
        var signIn = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.Origin[axis];
            var d = ray.Direction[axis];
            var lo = Min[axis];
            var hi = Max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return null;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                axisIn = axis;
                signIn = sign;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        if (axisIn >= 0)
        {
            var n = Vector3.Zero;
            n[axisIn] = signIn;
            normal = n;
        }
        else
        {
            // Started inside: the face it leaves by is no use; point back along the ray.
            normal = -ray.Direction;
        }

        return tMin;
    }
}
