using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Physics;

/// <summary>What a ray cast found.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public string Tag => Collider.SceneObject.Tag;
}

/// <summary>
/// A shape on an object that rays can hit. It takes its layer and tag from the object, and is known to the
/// runtime's <see cref="PhysicsWorld"/> while it is active and enabled.
/// </summary>
public abstract class Collider : EngineComponent, ISlotted
{
    // The slot in the physics world's list while registered.
    int ISlotted.Slot { get; set; } = -1;

    public int Layer => SceneObject.Layer;

    public string Tag => SceneObject.Tag;

    /// <summary>The ray against this shape alone, up to <paramref name="maxDistance"/>, whatever the layers.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The world box around the shape (infinite for a plane).</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnEnabled() => PhysicsWorld.Of(Runtime).Register(this);

    protected internal override void OnDisabled() => SceneObject.Runtime?.GetService<PhysicsWorld>()?.Unregister(this);

    protected internal override void OnDestroyed() => SceneObject.Runtime?.GetService<PhysicsWorld>()?.Unregister(this);
}

/// <summary>A box in the object's local frame (so it turns and scales with the object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public Bounds LocalBounds => Bounds.FromCenterSize(Center, Size);

    public override Bounds WorldBounds => LocalBounds.Transform(Transform.LocalToWorld);

    /// <summary>Takes the bounds of the object's mesh; false (and logged) when it has none.</summary>
    public bool FitToMesh()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || mesh.Bounds.IsEmpty)
        {
            Platform.Log.Warning($"BoxCollider.FitToMesh: '{Name}' has no mesh to fit");
            return false;
        }

        Center = mesh.Bounds.Center;
        Size = mesh.Bounds.Size;
        return true;
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return false;
        }

        var local = ray.Transformed(toLocal);
        if (LocalBounds.IntersectRay(local, out var localNormal) is not { } t)
        {
            return false;
        }

        var worldPoint = Vector3.Transform(local.GetPoint(t), toWorld);
        var distance = Vector3.Dot(worldPoint - ray.Origin, ray.Direction);
        if (distance > maxDistance)
        {
            return false;
        }

        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(worldPoint, n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -ray.Direction, Math.Max(0f, distance), this);
        return true;
    }
}

/// <summary>An endless plane through the object's position, facing its up (the drag plane, the sea).</summary>
public sealed class PlaneCollider : Collider
{
    public Vector3 Normal => Transform.Up;

    public override Bounds WorldBounds => new(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var n = Normal;
        if (ray.IntersectPlane(n, Transform.Position) is not { } t || t > maxDistance)
        {
            return false;
        }

        // The face toward the ray.
        hit = new RaycastHit(ray.GetPoint(t), Vector3.Dot(n, ray.Direction) <= 0 ? n : -n, t, this);
        return true;
    }
}

/// <summary>
/// A set of unit cells (x, z) lying flat at <see cref="Height"/> above the object's position: one area's ground.
/// A cell (x, z) covers x ± 0.5 and z ± 0.5 around the object's position plus (x, 0, z). Hits come from above only.
/// </summary>
public sealed class CellSetCollider : Collider
{
    private readonly HashSet<(int X, int Z)> _cells = new();
    private Bounds _cellBounds = Bounds.Empty;

    public float Height { get; set; }

    public IReadOnlyCollection<(int X, int Z)> Cells => _cells;

    public void AddCell(int x, int z)
    {
        if (_cells.Add((x, z)))
        {
            _cellBounds = _cellBounds.Encapsulate(new Vector3(x - 0.5f, 0, z - 0.5f)).Encapsulate(new Vector3(x + 0.5f, 0, z + 0.5f));
        }
    }

    public void SetCells(IEnumerable<(int X, int Z)> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        _cells.Clear();
        _cellBounds = Bounds.Empty;
        foreach (var (x, z) in cells)
        {
            AddCell(x, z);
        }
    }

    public bool Contains(int x, int z) => _cells.Contains((x, z));

    public override Bounds WorldBounds
    {
        get
        {
            var p = Transform.Position + new Vector3(0, Height, 0);
            return _cellBounds.IsEmpty ? Bounds.Empty : new Bounds(_cellBounds.Min + p, _cellBounds.Max + p);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var origin = Transform.Position;
        var y = origin.Y + Height;
        if (ray.Direction.Y >= 0f || ray.Origin.Y < y)
        {
            return false;
        }

        var t = (y - ray.Origin.Y) / ray.Direction.Y;
        if (t > maxDistance)
        {
            return false;
        }

        var p = ray.GetPoint(t);

        // Cells are centred on whole numbers: round half away from zero would split edges unevenly, floor(v + 0.5) does not.
        var cx = (int)MathF.Floor(p.X - origin.X + 0.5f);
        var cz = (int)MathF.Floor(p.Z - origin.Z + 0.5f);
        if (!_cells.Contains((cx, cz)))
        {
            return false;
        }

        hit = new RaycastHit(new Vector3(p.X, y, p.Z), Vector3.UnitY, t, this);
        return true;
    }
}
