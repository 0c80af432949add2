using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Rendering;

/// <summary>
/// Draws the renderers under its object as a few merged meshes instead of one draw each: many small pieces of
/// scenery that never move. The pieces keep their renderers, so showing, hiding and tinting one works as before;
/// the merged meshes are made again at the end of a frame in which one of them changed. Meshes are merged per look
/// (material, colour, uv shift), into chunks under the vertex limit.
/// </summary>
public sealed class MergedRenderers : Component
{
    public const string ChunkName = "Merged";

    private readonly List<MeshRenderer> _members = new();
    private readonly List<SceneObject> _chunks = new();
    private bool _dirty = true;
    private bool _collected;

    /// <summary>How many times the merged meshes were made.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The merged objects drawn now.</summary>
    public IReadOnlyList<SceneObject> Chunks => _chunks;

    /// <summary>A member was shown, hidden or tinted: merge again at the end of the frame.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Merges now if anything changed (the frame's late update does it otherwise).</summary>
    public void Refresh()
    {
        if (!_collected)
        {
            Collect();
        }

        if (_dirty)
        {
            Rebuild();
        }
    }

    protected internal override void OnLateUpdate() => Refresh();

    protected internal override void OnDestroyed()
    {
        foreach (var r in _members)
        {
            if (ReferenceEquals(r.MergedInto, this))
            {
                r.MergedInto = null;
            }
        }

        _members.Clear();
        _chunks.Clear();
    }

    protected internal override void RemapReferences(CloneMap map)
    {
        // A copy merges its own pieces, found afresh (the lists are the copy's own by now).
        base.RemapReferences(map);
        _members.Clear();
        _chunks.Clear();
        _dirty = true;
        _collected = false;
        Rebuilds = 0;
    }

    private void Collect()
    {
        _collected = true;
        foreach (var o in SceneObject.Walk(includeInactive: true))
        {
            if (o.GetComponent<MeshRenderer>() is { } r && r.MergedInto is null)
            {
                r.MergedInto = this;
                _members.Add(r);
            }
        }

        _dirty = true;
    }

    private void Rebuild()
    {
        _dirty = false;
        Rebuilds++;
        foreach (var chunk in _chunks)
        {
            chunk.Transform.SetParent(null);
            chunk.SetActive(false);
            SceneObject.Destroy(chunk);
        }

        _chunks.Clear();
        var toRoot = Transform.WorldToLocal;
        var looks = new Dictionary<(Material, System.Numerics.Vector4, System.Numerics.Vector2, System.Numerics.Vector2), List<MeshInstance>>();
        foreach (var r in _members)
        {
            if (!r.IsAlive || r.SceneObject.IsDestroying || !r.IsActiveAndEnabled || r.Mesh is not { IsReleased: false, VertexCount: > 0 } mesh)
            {
                continue;
            }

            var key = (r.Material, r.Color, r.UvOffset, r.UvScale);
            if (!looks.TryGetValue(key, out var parts))
            {
                parts = new List<MeshInstance>();
                looks[key] = parts;
            }

            parts.Add(new MeshInstance(mesh, r.Transform.LocalToWorld * toRoot));
        }

        foreach (var ((material, colour, offset, scale), parts) in looks)
        {
            foreach (var mesh in MeshCombiner.CombineChunked(parts, Mesh.MaxVertexCount, ChunkName))
            {
                var chunk = new SceneObject(ChunkName, Transform) { Layer = SceneObject.Layer };
                chunk.AddComponent<MeshFilter>().SetOwnedMesh(mesh);
                var renderer = chunk.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = material;
                renderer.Color = colour;
                renderer.UvOffset = offset;
                renderer.UvScale = scale;
                renderer.AllowInstancing = false;
                renderer.MergedInto = null;
                _chunks.Add(chunk);
            }
        }
    }
}
