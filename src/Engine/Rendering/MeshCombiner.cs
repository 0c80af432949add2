namespace Burgmark.Engine.Rendering;

/// <summary>One mesh placed by a row-vector matrix, as the combiner takes it.</summary>
public readonly record struct MeshInstance(Mesh Mesh, Matrix4x4 Transform);

/// <summary>
/// Bakes many placed meshes into few: positions and normals carried by their matrices, uvs and colours
/// (alpha flags included) kept. Only sub-mesh 0 of each source is taken, so every kit piece is one sub-mesh.
/// </summary>
public static class MeshCombiner
{
    /// <summary>Everything in one mesh; throws when the sum passes the 16-bit vertex limit (use <see cref="CombineChunked"/>).</summary>
    public static Mesh Combine(IEnumerable<MeshInstance> parts, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        using var b = new CombineBuffers();
        foreach (var p in parts)
        {
            ArgumentNullException.ThrowIfNull(p.Mesh);
            b.Append(p.Mesh, p.Transform);
        }

        return b.ToMesh(name);
    }

    /// <summary>
    /// Splits the parts, in order, into meshes of at most <paramref name="maxVertices"/> vertices each.
    /// A single part bigger than the limit is logged and left out.
    /// </summary>
    public static List<Mesh> CombineChunked(IEnumerable<MeshInstance> parts, int maxVertices = Mesh.MaxVertexCount, string name = "CombinedChunk")
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (maxVertices < 3 || maxVertices > Mesh.MaxVertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), $"MeshCombiner.CombineChunked: limit {maxVertices} outside 3..{Mesh.MaxVertexCount}");
        }

        var result = new List<Mesh>();
        using var b = new CombineBuffers();
        foreach (var p in parts)
        {
            var count = p.Mesh.VertexCount;
            if (count > maxVertices)
            {
                Platform.Log.Error($"MeshCombiner.CombineChunked: '{p.Mesh.Name}' has {count} vertices, over the limit of {maxVertices}; left out");
                continue;
            }

            if (b.VertexCount + count > maxVertices)
            {
                result.Add(b.ToMesh(name));
                b.Clear();
            }

            b.Append(p.Mesh, p.Transform);
        }

        if (b.VertexCount > 0)
        {
            result.Add(b.ToMesh(name));
        }

        return result;
    }

    /// <summary>
    /// The meshes under <paramref name="root"/> (active renderers with a mesh, depth-first) placed relative to the root,
    /// ready to combine into one object that sits where the root is.
    /// </summary>
    public static List<MeshInstance> CollectChildren(Scene.SceneObject root, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        var toRoot = root.Transform.WorldToLocal;
        var list = new List<MeshInstance>();
        foreach (var o in root.Walk(includeInactive))
        {
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { IsReleased: false } mesh &&
                o.GetComponent<MeshRenderer>() is { } r && (includeInactive || r.Enabled))
            {
                list.Add(new MeshInstance(mesh, o.Transform.LocalToWorld * toRoot));
            }
        }

        return list;
    }

    internal static void AppendTransformed(
        Mesh mesh,
        Matrix4x4 m,
        List<Vector3> positions,
        List<Vector3> normals,
        List<Vector2> uvs,
        List<Color32> colors,
        List<int> indices)
    {
        var baseIndex = positions.Count;
        var verts = mesh.VertexArray;
        var srcNormals = mesh.NormalArray;
        var srcUvs = mesh.UvArray;
        var srcColors = mesh.ColorArray;

        // Normals go by the inverse transpose, so a stretched piece keeps faces at right angles to their normals.
        var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        for (var i = 0; i < verts.Length; i++)
        {
            positions.Add(Vector3.Transform(verts[i], m));
            var n = srcNormals.Length == verts.Length ? Vector3.TransformNormal(srcNormals[i], normalMatrix) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(srcUvs.Length == verts.Length ? srcUvs[i] : Vector2.Zero);
            colors.Add(srcColors.Length == verts.Length ? srcColors[i] : Color32.White);
        }

        // A mirroring matrix turns faces inside out; swap two corners of each triangle to keep them facing out.
        var mirrored = m.GetDeterminant() < 0f;
        var src = mesh.GetIndices(0);
        for (var i = 0; i + 2 < src.Count; i += 3)
        {
            indices.Add(baseIndex + src[i]);
            indices.Add(baseIndex + src[mirrored ? i + 2 : i + 1]);
            indices.Add(baseIndex + src[mirrored ? i + 1 : i + 2]);
        }
    }
}
