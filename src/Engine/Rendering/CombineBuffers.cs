using System.Buffers;

namespace Burgmark.Engine.Rendering;

/// <summary>
/// The vertex and index channels of one combine, on arrays rented from the shared pool and handed back on dispose.
/// A building's chunk runs to tens of thousands of vertices, so growing fresh lists for each combine would put
/// megabytes on the large object heap every time and set off full collections while the player drags.
/// </summary>
public sealed class CombineBuffers : IDisposable
{
    private const int InitialVertices = 4096;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _indices = Array.Empty<int>();
    private bool _disposed;

    /// <summary>Vertices written since the last <see cref="Clear"/>.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Indices written since the last <see cref="Clear"/>.</summary>
    public int IndexCount { get; private set; }

    /// <summary>Forgets what was written; the rented arrays stay for the next chunk.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Makes room for this many vertices and indices in all, so that appending them never grows the channels.</summary>
    public void Reserve(int vertices, int indices)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        EnsureVertices(vertices);
        EnsureIndices(indices);
    }

    /// <summary>Appends the first sub-mesh of <paramref name="mesh"/> carried by the row-vector matrix <paramref name="m"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 m)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var verts = mesh.VertexArray;
        var srcNormals = mesh.NormalArray;
        var srcUvs = mesh.UvArray;
        var srcColors = mesh.ColorArray;
        var src = mesh.GetIndices(0);
        EnsureVertices(VertexCount + verts.Length);
        EnsureIndices(IndexCount + (src.Count / 3 * 3));

        var baseIndex = VertexCount;

        // Normals go by the inverse transpose, so a stretched piece keeps faces at right angles to their normals.
        var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        var hasNormals = srcNormals.Length == verts.Length;
        var hasUvs = srcUvs.Length == verts.Length;
        var hasColors = srcColors.Length == verts.Length;
        for (var i = 0; i < verts.Length; i++)
        {
            var v = baseIndex + i;
            _positions[v] = Vector3.Transform(verts[i], m);
            var n = hasNormals ? Vector3.TransformNormal(srcNormals[i], normalMatrix) : Vector3.UnitY;
            _normals[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            _uvs[v] = hasUvs ? srcUvs[i] : Vector2.Zero;
            _colors[v] = hasColors ? srcColors[i] : Color32.White;
        }

        VertexCount += verts.Length;

        // A mirroring matrix turns faces inside out; swap two corners of each triangle to keep them facing out.
        var mirrored = m.GetDeterminant() < 0f;
        var k = IndexCount;
        for (var i = 0; i + 2 < src.Count; i += 3)
        {
            _indices[k++] = baseIndex + src[i];
            _indices[k++] = baseIndex + src[mirrored ? i + 2 : i + 1];
            _indices[k++] = baseIndex + src[mirrored ? i + 1 : i + 2];
        }

        IndexCount = k;
    }

    /// <summary>A new mesh holding copies of what was written; the buffers can be cleared and reused after.</summary>
    public Mesh ToMesh(string name)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var mesh = new Mesh(name);
        mesh.SetVertices(new ArraySegment<Vector3>(_positions, 0, VertexCount));
        mesh.SetNormals(new ArraySegment<Vector3>(_normals, 0, VertexCount));
        mesh.SetUvs(new ArraySegment<Vector2>(_uvs, 0, VertexCount));
        mesh.SetColors(new ArraySegment<Color32>(_colors, 0, VertexCount));
        mesh.SetIndices(new ArraySegment<int>(_indices, 0, IndexCount));
        return mesh;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Return(ref _positions);
        Return(ref _normals);
        Return(ref _uvs);
        Return(ref _colors);
        Return(ref _indices);
        Clear();
    }

    private static void Return<T>(ref T[] array)
    {
        if (array.Length > 0)
        {
            ArrayPool<T>.Shared.Return(array);
        }

        array = Array.Empty<T>();
    }

    private static void Grow<T>(ref T[] array, int used, int needed)
    {
        if (array.Length >= needed)
        {
            return;
        }

        var bigger = ArrayPool<T>.Shared.Rent(Math.Max(needed, Math.Max(InitialVertices, array.Length * 2)));
        Array.Copy(array, bigger, used);
        if (array.Length > 0)
        {
            ArrayPool<T>.Shared.Return(array);
        }

        array = bigger;
    }

    private void EnsureVertices(int needed)
    {
        Grow(ref _positions, VertexCount, needed);
        Grow(ref _normals, VertexCount, needed);
        Grow(ref _uvs, VertexCount, needed);
        Grow(ref _colors, VertexCount, needed);
    }

    private void EnsureIndices(int needed) => Grow(ref _indices, IndexCount, needed);
}
