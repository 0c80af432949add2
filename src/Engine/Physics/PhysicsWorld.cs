using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Physics;

/// <summary>
/// The colliders of one runtime and the casts against them. A runtime gets one on first use
/// (<see cref="Of"/>), registered as a service.
/// </summary>
public sealed class PhysicsWorld
{
    // Colliders know their slot: turning one on or off costs the same however many there are, in registration order.
    private readonly SlotList<Collider> _colliders = new();

    /// <summary>How many colliders can be hit now.</summary>
    public int Count => _colliders.Count;

    public IReadOnlyList<Collider> Colliders => _colliders;

    public static PhysicsWorld Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddService(static () => new PhysicsWorld());
    }

    internal void Register(Collider c)
    {
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
        }
    }

    internal void Unregister(Collider c) => _colliders.Remove(c);

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.
    /// Ties go to the collider registered first, so the answer does not depend on anything but the scene.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!Accepts(c, layerMask))
            {
                continue;
            }

            if (c.Raycast(ray, maxDistance, out var h) && h.Distance < best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (Accepts(c, layerMask) && c.Raycast(ray, maxDistance, out var h))
            {
                list.Add(h);
            }
        }

        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return list;
    }

    /// <summary>Colliders whose world box overlaps the box around <paramref name="center"/> (planes excluded).</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = Physics.DefaultRaycastLayers)
    {
        var box = new Bounds(center - halfExtents, center + halfExtents);
        var list = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (c is not PlaneCollider && Accepts(c, layerMask) && c.WorldBounds.Intersects(box))
            {
                list.Add(c);
            }
        }

        return list;
    }

    private static bool Accepts(Collider c, int layerMask) =>
        c.IsActiveAndEnabled && c.Layer is >= 0 and <= 31 && (layerMask & (1 << c.Layer)) != 0;
}

/// <summary>Ray casts against the current runtime's colliders.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("Physics.Raycast: no runtime is current");
        return PhysicsWorld.Of(runtime).Raycast(ray, out hit, maxDistance, layerMask);
    }

    /// <summary>Where a ray meets a plane given by a point and a normal; null when parallel or behind.</summary>
    public static Vector3? RayPlane(Ray ray, Vector3 planePoint, Vector3 planeNormal) =>
        ray.IntersectPlane(planeNormal, planePoint) is { } t ? ray.GetPoint(t) : null;
}

/// <summary>A body that moves by its velocity each fixed step (the camera rig glides this way).</summary>
public sealed class Rigidbody : EngineComponent
{
    public Vector3 Velocity { get; set; }

    public bool UseGravity { get; set; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Fraction of the velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    protected internal override void OnFixedUpdate()
    {
        var dt = Runtime.Time.DeltaTime;
        if (UseGravity)
        {
            Velocity += Gravity * dt;
        }

        if (Drag > 0f)
        {
            Velocity *= MathF.Max(0f, 1f - (Drag * dt));
        }

        Transform.Position += Velocity * dt;
    }
}
