namespace Burgmark.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>
    /// Where the ray meets the plane through <paramref name="point"/> with <paramref name="normal"/>, from either side;
    /// null when it runs parallel or the plane lies behind.
    /// </summary>
    public float? IntersectPlane(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        var denom = Vector3.Dot(n, Direction);
        if (MathF.Abs(denom) < 1e-9f)
        {
            return null;
        }

        var t = Vector3.Dot(point - Origin, n) / denom;
        return t >= 0f ? t : null;
    }

    public float? IntersectPlane(Plane plane)
    {
        var n = plane.Normal;
        return IntersectPlane(n, -plane.D * n / n.LengthSquared());
    }

    /// <summary>The ray carried by a row-vector matrix (its direction renormalised).</summary>
    public Ray Transformed(Matrix4x4 m) => new(Vector3.Transform(Origin, m), Vector3.TransformNormal(Direction, m));
}
