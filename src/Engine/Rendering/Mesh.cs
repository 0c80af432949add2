namespace Burgmark.Engine.Rendering;

/// <summary>
/// Geometry for drawing: positions, normals, uvs and RGBA8 colours per vertex, and triangle lists per sub-mesh.
/// Indices are drawn as 16-bit numbers, so a mesh holds at most <see cref="MaxVertexCount"/> vertices.
/// Every change bumps <see cref="Version"/>, which the renderer uses to upload once per change.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices a 16-bit index can reach.</summary>
    public const int MaxVertexCount = 65535;

    private static long _nextId;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds = Bounds.Empty;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique per mesh object, for caches keyed by mesh.</summary>
    public long Id { get; }

    /// <summary>Grows by one on every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>True once <see cref="Release"/> was called: the data are gone and GPU copies may be freed.</summary>
    public bool IsReleased { get; private set; }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>Index count summed over the sub-meshes.</summary>
    public int IndexCount => _subMeshes.Sum(s => s.Length);

    public Bounds Bounds => _bounds;

    /// <summary>The positions (a copy is not made: treat as read-only, and call a setter to change them).</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<Vector3> Normals => _normals;

    public IReadOnlyList<Vector2> Uvs => _uvs;

    public IReadOnlyList<Color32> Colors => _colors;

    internal Vector3[] VertexArray => _vertices;

    internal Vector3[] NormalArray => _normals;

    internal Vector2[] UvArray => _uvs;

    internal Color32[] ColorArray => _colors;

    /// <summary>Replaces the positions. Other channels that no longer match the count are cleared.</summary>
    public void SetVertices(IReadOnlyCollection<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Count > MaxVertexCount)
        {
            throw new ArgumentException(
                $"Mesh.SetVertices: '{Name}' would have {vertices.Count} vertices, more than the {MaxVertexCount} a 16-bit index reaches; combine in chunks",
                nameof(vertices));
        }

        _vertices = vertices.ToArray();
        if (_normals.Length != _vertices.Length)
        {
            _normals = Array.Empty<Vector3>();
        }

        if (_uvs.Length != _vertices.Length)
        {
            _uvs = Array.Empty<Vector2>();
        }

        if (_colors.Length != _vertices.Length)
        {
            _colors = Array.Empty<Color32>();
        }

        RecalculateBounds();
        Changed();
    }

    public void SetNormals(IReadOnlyCollection<Vector3> normals) => _normals = Channel(normals, nameof(SetNormals));

    public void SetUvs(IReadOnlyCollection<Vector2> uvs) => _uvs = Channel(uvs, nameof(SetUvs));

    public void SetColors(IReadOnlyCollection<Color32> colors) => _colors = Channel(colors, nameof(SetColors));

    /// <summary>Every vertex gets one colour.</summary>
    public void SetColor(Color32 color)
    {
        _colors = Enumerable.Repeat(color, _vertices.Length).ToArray();
        Changed();
    }

    public IReadOnlyList<int> GetIndices(int subMesh = 0) => _subMeshes[CheckSub(subMesh, nameof(GetIndices))];

    /// <summary>Sets the triangle list of a sub-mesh (the list grows to hold it). Indices must name existing vertices.</summary>
    public void SetIndices(IReadOnlyCollection<int> indices, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (subMesh < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh.SetIndices: sub-mesh {subMesh} on '{Name}'");
        }

        if (indices.Count % 3 != 0)
        {
            throw new ArgumentException($"Mesh.SetIndices: {indices.Count} indices on '{Name}' is not a whole number of triangles", nameof(indices));
        }

        var array = indices.ToArray();
        foreach (var i in array)
        {
            if (i < 0 || i >= _vertices.Length)
            {
                throw new ArgumentException($"Mesh.SetIndices: index {i} outside the {_vertices.Length} vertices of '{Name}'", nameof(indices));
            }
        }

        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add(Array.Empty<int>());
        }

        _subMeshes[subMesh] = array;
        Changed();
    }

    /// <summary>Drops sub-meshes past <paramref name="count"/> (at least one stays).</summary>
    public void SetSubMeshCount(int count)
    {
        count = Math.Max(1, count);
        while (_subMeshes.Count > count)
        {
            _subMeshes.RemoveAt(_subMeshes.Count - 1);
        }

        while (_subMeshes.Count < count)
        {
            _subMeshes.Add(Array.Empty<int>());
        }

        Changed();
    }

    /// <summary>Empties the mesh (it stays usable).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uvs = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = Bounds.Empty;
        Changed();
    }

    public void RecalculateBounds()
    {
        var b = Bounds.Empty;
        foreach (var v in _vertices)
        {
            b = b.Encapsulate(v);
        }

        _bounds = b;
    }

    /// <summary>Normals from the triangles, averaged over the faces that share a vertex (weighted by area).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
        {
            for (var i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = sub[i];
                var b = sub[i + 1];
                var c = sub[i + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        _normals = n;
        Changed();
    }

    /// <summary>Frees the data; renderers drop their GPU copy when they next look.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        Clear();
        IsReleased = true;
    }

    /// <summary>A deep copy (a new identity, so a new GPU copy).</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uvs = (Vector2[])_uvs.Clone(),
            _colors = (Color32[])_colors.Clone(),
            _bounds = _bounds,
        };
        m._subMeshes.Clear();
        m._subMeshes.AddRange(_subMeshes.Select(s => (int[])s.Clone()));
        return m;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {IndexCount / 3} triangles)";

    private T[] Channel<T>(IReadOnlyCollection<T> values, string member)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count != _vertices.Length)
        {
            throw new ArgumentException($"Mesh.{member}: {values.Count} values for {_vertices.Length} vertices on '{Name}'", nameof(values));
        }

        Changed();
        return values.ToArray();
    }

    private int CheckSub(int subMesh, string member)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh.{member}: sub-mesh {subMesh} outside 0..{_subMeshes.Count - 1} on '{Name}'");
        }

        return subMesh;
    }

    private void Changed()
    {
        if (IsReleased)
        {
            throw new InvalidOperationException($"Mesh: '{Name}' was released and cannot change");
        }

        Version++;
    }
}
