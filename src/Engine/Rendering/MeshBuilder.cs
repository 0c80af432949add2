namespace Burgmark.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for one mesh. Faces are flat: every face gets its own vertices and its normal,
/// and triangles wind counter-clockwise seen from outside (the front faces the renderer keeps with culling on).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<int> Indices => _indices;

    public int AddVertex(Vector3 position, Vector3 normal, Color32 color, Vector2 uv = default)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// A flat convex polygon (a fan from its first corner). When <paramref name="outward"/> is given and the corners
    /// wind the other way, their order is reversed, so callers need not get the winding right themselves.
    /// Colours may be one per corner or a single one.
    /// </summary>
    public void AddPolygon(IReadOnlyList<Vector3> corners, IReadOnlyList<Color32> colors, Vector3? outward = null)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(colors);
        if (corners.Count < 3)
        {
            throw new ArgumentException($"MeshBuilder.AddPolygon: {corners.Count} corners do not make a face", nameof(corners));
        }

        if (colors.Count != 1 && colors.Count != corners.Count)
        {
            throw new ArgumentException($"MeshBuilder.AddPolygon: {colors.Count} colours for {corners.Count} corners", nameof(colors));
        }

        // Corners that coincide with the one before (a fascia of no height) would make slivers: drop them.
        if (HasRepeatedCorner(corners))
        {
            var keptCorners = new List<Vector3>();
            var keptColors = new List<Color32>();
            for (var i = 0; i < corners.Count; i++)
            {
                if (Vector3.DistanceSquared(corners[i], corners[(i + corners.Count - 1) % corners.Count]) > 1e-12f)
                {
                    keptCorners.Add(corners[i]);
                    keptColors.Add(colors.Count == 1 ? colors[0] : colors[i]);
                }
            }

            if (keptCorners.Count < 3)
            {
                return;
            }

            corners = keptCorners;
            colors = keptColors;
        }

        var normal = PolygonNormal(corners);
        var reverse = outward is { } hint && Vector3.Dot(normal, hint) < 0f;
        if (reverse)
        {
            normal = -normal;
        }

        var first = _positions.Count;
        var n = corners.Count;
        for (var k = 0; k < n; k++)
        {
            var i = reverse ? n - 1 - k : k;
            AddVertex(corners[i], normal, colors.Count == 1 ? colors[0] : colors[i]);
        }

        for (var k = 1; k + 1 < n; k++)
        {
            AddTriangle(first, first + k, first + k + 1);
        }
    }

    public void AddPolygon(IReadOnlyList<Vector3> corners, Color32 color, Vector3? outward = null) =>
        AddPolygon(corners, new[] { color }, outward);

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3? outward = null) =>
        AddPolygon(new[] { a, b, c, d }, new[] { color }, outward);

    /// <summary>Copies a mesh's sub-mesh 0 in, carried by <paramref name="transform"/> (row-vector).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        MeshCombiner.AppendTransformed(mesh, transform, _positions, _normals, _uvs, _colors, _indices);
    }

    /// <summary>Gives every vertex added since <paramref name="firstVertex"/> this uv from a planar projection (x, z).</summary>
    public void ProjectUvs(int firstVertex, float scale = 1f)
    {
        for (var i = firstVertex; i < _positions.Count; i++)
        {
            _uvs[i] = new Vector2(_positions[i].X * scale, _positions[i].Z * scale);
        }
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_positions);
        mesh.SetNormals(_normals);
        mesh.SetUvs(_uvs);
        mesh.SetColors(_colors);
        mesh.SetIndices(_indices);
        return mesh;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    private static bool HasRepeatedCorner(IReadOnlyList<Vector3> corners)
    {
        for (var i = 0; i < corners.Count; i++)
        {
            if (Vector3.DistanceSquared(corners[i], corners[(i + corners.Count - 1) % corners.Count]) <= 1e-12f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Normal of a planar polygon by Newell's method (robust for any corner order of a convex face).</summary>
    public static Vector3 PolygonNormal(IReadOnlyList<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var n = Vector3.Zero;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }

        return n.LengthSquared() > 1e-24f ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}
