using EngineMesh = Burgmark.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Burgmark.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine meshes. A mesh is uploaded the first time it is drawn and again only after it changed; the copy
/// a change replaces is unloaded at once, a released mesh's copy at the end of the frame, and a copy no renderer has
/// drawn for <see cref="EvictAfterFrames"/> frames after that, so replacing meshes never leaks GPU memory.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<long, Entry> _entries = new();

    // Entries of dropped copies, kept for the next upload: a ship that sails off and back is evicted and uploaded again.
    private readonly Stack<Entry> _spare = new();
    private long _frame;

    /// <summary>How many meshes live on the GPU now.</summary>
    public int Count => _entries.Count;

    public long Uploads { get; private set; }

    public long Unloads { get; private set; }

    public int EvictAfterFrames { get; set; } = 120;

    /// <summary>The GPU copy of a mesh, uploading it when missing or stale; null for an empty or released mesh.</summary>
    public RlMesh? Get(EngineMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IsReleased || mesh.VertexCount == 0 || mesh.IndexCount == 0)
        {
            Drop(mesh.Id);
            return null;
        }

        if (_entries.TryGetValue(mesh.Id, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == mesh.Version)
            {
                return e.Gpu;
            }

            Unload(e);
            _entries.Remove(mesh.Id);
            _spare.Push(e);
        }

        var gpu = Upload(mesh);
        var entry = _spare.TryPop(out var spare) ? spare : new Entry();
        entry.Set(mesh, gpu, mesh.Version, HasSeededDetails(mesh));
        entry.LastUsed = _frame;
        _entries[mesh.Id] = entry;
        return gpu;
    }

    /// <summary>
    /// Whether the mesh's GPU copy (after <see cref="Get"/>) carries seeded details, the faces whose vertex alpha is
    /// about 220 and which the shader leaves out in some cells.
    /// </summary>
    public bool HasCutouts(EngineMesh mesh) => mesh is not null && _entries.TryGetValue(mesh.Id, out var e) && e.Cutouts;

    private static bool HasSeededDetails(EngineMesh mesh)
    {
        var colors = mesh.Colors;
        for (var i = 0; i < colors.Count; i++)
        {
            if (colors[i].A is > 215 and < 225)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends a drawn frame: frees the copies of released meshes and of meshes unused for too long.</summary>
    public void EndFrame()
    {
        _frame++;

        // Removing while walking a dictionary is allowed, so no list of the dropped is made.
        foreach (var (id, e) in _entries)
        {
            if (e.Mesh.IsReleased || _frame - e.LastUsed > EvictAfterFrames)
            {
                Drop(id);
            }
        }
    }

    public void Clear()
    {
        foreach (var e in _entries.Values)
        {
            Unload(e);
        }

        _entries.Clear();
        _spare.Clear();
    }

    public void Dispose() => Clear();

    private void Drop(long id)
    {
        if (_entries.Remove(id, out var e))
        {
            Unload(e);
            e.Set(null!, default, 0, false);
            _spare.Push(e);
        }
    }

    private unsafe void Unload(Entry e)
    {
        // The CPU arrays went at upload; the stand-in index pointer is shared and must not be freed with the mesh.
        var gpu = e.Gpu;
        if (gpu.Indices == IndexedMarker)
        {
            gpu.Indices = null;
        }

        Raylib_cs.Raylib.UnloadMesh(gpu);
        Unloads++;
    }

    /// <summary>
    /// Drawing reads only the GPU buffers, so raylib's CPU copy of the arrays is freed once uploaded rather than held
    /// beside every mesh for its life. One pointer has to stay: raylib draws indexed only while the mesh's index
    /// pointer is set (it checks the pointer, then reads the GPU's index buffer), so that pointer is pointed at a
    /// small shared block instead of the freed array.
    /// </summary>
    private static unsafe void FreeCpuCopy(ref RlMesh m)
    {
        Raylib_cs.Raylib.MemFree(m.Vertices);
        Raylib_cs.Raylib.MemFree(m.Normals);
        Raylib_cs.Raylib.MemFree(m.TexCoords);
        Raylib_cs.Raylib.MemFree(m.Colors);
        Raylib_cs.Raylib.MemFree(m.Indices);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        m.Indices = IndexedMarker;
    }

    /// <summary>The shared stand-in for a freed index array (never read; allocated once for the process).</summary>
    private static unsafe ushort* IndexedMarker => _indexedMarker != null ? _indexedMarker : (_indexedMarker = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(16));

    private static unsafe ushort* _indexedMarker;

    private unsafe RlMesh Upload(EngineMesh source)
    {
        var vertexCount = source.VertexCount;
        var indexCount = source.IndexCount;
        var m = new RlMesh(vertexCount, indexCount / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var positions = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        var colors = m.ColorsAs<byte>();
        var srcNormals = source.Normals;
        var srcUvs = source.Uvs;
        var srcColors = source.Colors;
        for (var i = 0; i < vertexCount; i++)
        {
            positions[i] = source.Vertices[i];
            normals[i] = srcNormals.Count == vertexCount ? srcNormals[i] : Vector3.UnitY;
            uvs[i] = srcUvs.Count == vertexCount ? srcUvs[i] : Vector2.Zero;
            var c = srcColors.Count == vertexCount ? srcColors[i] : Burgmark.Engine.Rendering.Color32.White;
            colors[(i * 4) + 0] = c.R;
            colors[(i * 4) + 1] = c.G;
            colors[(i * 4) + 2] = c.B;
            colors[(i * 4) + 3] = c.A;
        }

        // Straight from the sub-meshes, with no list of all the indices made on the way.
        var dst = m.IndicesAs<ushort>();
        var at = 0;
        for (var s = 0; s < source.SubMeshCount; s++)
        {
            var sub = source.GetIndices(s);
            for (var i = 0; i < sub.Count; i++)
            {
                dst[at++] = (ushort)sub[i];
            }
        }

        Raylib_cs.Raylib.UploadMesh(ref m, false);
        FreeCpuCopy(ref m);
        Uploads++;
        return m;
    }

    private sealed class Entry
    {
        public EngineMesh Mesh { get; private set; } = null!;

        public RlMesh Gpu { get; private set; }

        public int Version { get; private set; }

        public long LastUsed { get; set; }

        public bool Cutouts { get; private set; }

        public void Set(EngineMesh mesh, RlMesh gpu, int version, bool cutouts)
        {
            Mesh = mesh;
            Gpu = gpu;
            Version = version;
            Cutouts = cutouts;
        }
    }
}
