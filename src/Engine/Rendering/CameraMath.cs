namespace Burgmark.Engine.Rendering;

/// <summary>
/// A perspective view as plain numbers, shared by the headless camera and the window's renderer so both agree.
/// The camera sits at <see cref="Position"/> looking along the +Z of <see cref="Rotation"/> with its +Y up,
/// in the right-handed y-up world (so its local +X shows on the left of the screen).
/// Screen points are pixels from the top-left corner, y down.
/// </summary>
public readonly record struct CameraMath(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far, Vector2 Screen)
{
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public float Aspect => Screen.Y > 0 ? Screen.X / Screen.Y : 1f;

    /// <summary>World to view, row-vector (the same view as raylib's look-at from the position to position + forward).</summary>
    public Matrix4x4 View => Matrix4x4.CreateLookAt(Position, Position + Forward, Up);

    /// <summary>View to clip with a vertical field of view in degrees.</summary>
    public Matrix4x4 Projection =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f, Aspect, Math.Max(1e-4f, Near), Math.Max(Near + 1e-3f, Far));

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>
    /// The screen point of a world point, with Z the distance in front of the camera along its forward
    /// (negative behind it, where X and Y mean nothing).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        var depth = Vector3.Dot(world - Position, Forward);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }

        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * Screen.X, (1f - ndcY) * 0.5f * Screen.Y, depth);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = (2f * screen.X / Math.Max(1f, Screen.X)) - 1f;
        var ndcY = 1f - (2f * screen.Y / Math.Max(1f, Screen.Y));
        var tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);

        // In view space the camera looks down −Z with +X to the screen's right.
        var viewDir = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, -1f);
        Matrix4x4.Invert(View, out var viewToWorld);
        return new Ray(Position, Vector3.TransformNormal(viewDir, viewToWorld));
    }

    /// <summary>
    /// The world point at a screen point and a distance in front of the camera (along its forward).
    /// </summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth)
    {
        var ray = ScreenPointToRay(screen);
        var along = Vector3.Dot(ray.Direction, Forward);
        return ray.GetPoint(along > 1e-9f ? depth / along : depth);
    }

    /// <summary>Six inward planes of the view volume (for culling).</summary>
    public Plane[] FrustumPlanes()
    {
        var planes = new Plane[6];
        FrustumPlanes(planes);
        return planes;
    }

    /// <summary>The six inward planes written into <paramref name="planes"/> (at least six long), so a frame allocates nothing.</summary>
    public void FrustumPlanes(Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6)
        {
            throw new ArgumentException("CameraMath.FrustumPlanes: the array needs room for six planes", nameof(planes));
        }

        var m = ViewProjection;

        // Gribb-Hartmann on a row-vector matrix: combine columns. Depth here is D3D-style, 0..w.
        static Plane P(float a, float b, float c, float d) => Plane.Normalize(new Plane(a, b, c, d));
        planes[0] = P(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        planes[1] = P(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        planes[2] = P(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        planes[3] = P(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        planes[4] = P(m.M13, m.M23, m.M33, m.M43);
        planes[5] = P(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    /// <summary>False only when the box lies wholly outside one plane of the view volume.</summary>
    public static bool IsVisible(Plane[] planes, Bounds box)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (box.IsEmpty)
        {
            return false;
        }

        foreach (var p in planes)
        {
            // The corner farthest along the plane's normal.
            var v = new Vector3(p.Normal.X >= 0 ? box.Max.X : box.Min.X, p.Normal.Y >= 0 ? box.Max.Y : box.Min.Y, p.Normal.Z >= 0 ? box.Max.Z : box.Min.Z);
            if (Plane.DotCoordinate(p, v) < 0)
            {
                return false;
            }
        }

        return true;
    }
}
