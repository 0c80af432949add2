using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Geometry;

/// <summary>
/// Combines the meshes under a scene object into a few meshes sharing one material, so a building of many pieces is
/// drawn as a handful of objects. Chunks stay at or below the 16-bit vertex limit of a mesh.
/// </summary>
public static class MeshTools
{
    /// <summary>The most vertices one combined chunk holds.</summary>
    public const int MaxChunkVertices = Mesh.MaxVertexCount;

    public const string ChunkName = "CombinedChunk";

    /// <summary>
    /// The chunks of the meshes under <paramref name="rootGo"/>, in the order made. A root without children comes back
    /// alone and is left as it is. Every mesh of an active object ends up in exactly one chunk.
    /// </summary>
    public static SceneObject[] Batch(SceneObject rootGo, bool destroyOriginal) => Batch(rootGo, destroyOriginal, MaxChunkVertices);

    /// <summary>The same with a lower chunk limit (tests and tools).</summary>
    public static SceneObject[] Batch(SceneObject rootGo, bool destroyOriginal, int maxVertices)
    {
        ArgumentNullException.ThrowIfNull(rootGo);
        if (rootGo.Transform.ChildCount == 0)
        {
            return new[] { rootGo };
        }

        var result = BuildChunks(Plan(rootGo), FirstMaterial(rootGo), maxVertices);
        if (destroyOriginal)
        {
            rootGo.SetActive(false);
            SceneObject.Destroy(rootGo);
        }

        return result;
    }

    /// <summary>
    /// What a combine of the meshes under <paramref name="root"/> would take, in order: each live mesh of an active object
    /// with its world matrix now. Two equal plans combine into equal chunks, so a plan is also the key of a kept combine.
    /// </summary>
    public static List<MeshInstance> Plan(SceneObject root)
    {
        var filters = ActiveFilters(root);
        var parts = new List<MeshInstance>(filters.Count);
        foreach (var filter in filters)
        {
            if (filter.SharedMesh is { IsReleased: false } mesh)
            {
                parts.Add(new MeshInstance(mesh, filter.Transform.LocalToWorld));
            }
        }

        return parts;
    }

    /// <summary>
    /// Appends to <paramref name="parts"/> what <see cref="Plan"/> would take under <paramref name="root"/>, in the same
    /// order, walking with a stack the caller keeps: a combine planned block by block allocates nothing per block.
    /// </summary>
    public static void PlanInto(SceneObject root, List<MeshInstance> parts, Stack<Transform> walk)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(walk);
        walk.Clear();
        walk.Push(root.Transform);
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            if (!t.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (t.SceneObject.GetComponent<MeshFilter>() is { SharedMesh: { IsReleased: false } mesh })
            {
                parts.Add(new MeshInstance(mesh, t.LocalToWorld));
            }

            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                walk.Push(t.GetChild(i));
            }
        }
    }

    /// <summary>Chunk objects for a plan: parts in order, a new chunk wherever the next part would pass the limit.</summary>
    public static SceneObject[] BuildChunks(IReadOnlyList<MeshInstance> parts, Material? material, int maxVertices = MaxChunkVertices)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var result = new List<SceneObject>();
        using var buffers = new CombineBuffers();

        // Room for the first chunk at once: growing the channels part by part copies them over and over.
        var vertices = 0;
        var indices = 0;
        foreach (var part in parts)
        {
            if (vertices + part.Mesh.VertexCount > maxVertices && vertices > 0)
            {
                break;
            }

            vertices += part.Mesh.VertexCount;
            indices += part.Mesh.GetIndices(0).Count;
        }

        buffers.Reserve(vertices, indices);
        var inChunk = 0;
        foreach (var part in parts)
        {
            var count = part.Mesh.VertexCount;
            if (buffers.VertexCount + count > maxVertices && inChunk > 0)
            {
                result.Add(ChunkOf(buffers.ToMesh(ChunkName), material));
                buffers.Clear();
                inChunk = 0;
            }

            buffers.Append(part.Mesh, part.Transform);
            inChunk++;
        }

        result.Add(ChunkOf(buffers.ToMesh(ChunkName), material));
        return result.ToArray();
    }

    /// <summary>
    /// The chunks of <paramref name="fromGO"/>'s meshes placed under <paramref name="toGO"/>: made as if the source stood at
    /// the origin, so they line up with the source when the target stands where the source stands.
    /// </summary>
    public static SceneObject[] Batch(SceneObject fromGO, SceneObject toGO)
    {
        ArgumentNullException.ThrowIfNull(fromGO);
        ArgumentNullException.ThrowIfNull(toGO);
        var position = fromGO.Transform.Position;
        fromGO.Transform.Position = Vector3.Zero;
        SceneObject[] chunks;
        try
        {
            chunks = Batch(fromGO, false);
        }
        finally
        {
            fromGO.Transform.Position = position;
        }

        if (chunks.Length == 1 && ReferenceEquals(chunks[0], fromGO))
        {
            return chunks;
        }

        foreach (var chunk in chunks)
        {
            chunk.Transform.SetParent(toGO.Transform, keepWorld: false);
        }

        return chunks;
    }

    /// <summary>
    /// One object named like the root carrying everything under it, for static groups. Where the whole group would pass
    /// the vertex limit its meshes go into chunks under that object instead of one mesh no index could reach.
    /// </summary>
    public static SceneObject BatchOld(SceneObject rootGo, bool destroyOriginal)
    {
        ArgumentNullException.ThrowIfNull(rootGo);
        var position = rootGo.Transform.Position;
        if (rootGo.Transform.ChildCount == 0)
        {
            return rootGo;
        }

        rootGo.Transform.Position = Vector3.Zero;
        var material = FirstMaterial(rootGo);
        var filters = ActiveFilters(rootGo).Where(f => f.SharedMesh is { IsReleased: false }).ToList();
        var result = new SceneObject(rootGo.Name);
        var total = filters.Sum(f => (long)f.SharedMesh!.VertexCount);
        if (total <= MaxChunkVertices)
        {
            result.AddComponent<MeshFilter>().SetOwnedMesh(Combine(filters));
            result.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        else
        {
            Log.Warning($"MeshTools.BatchOld: {rootGo.Name} holds {total} vertices, more than one mesh can index; it is combined in chunks");
            foreach (var chunk in Batch(rootGo, false))
            {
                chunk.Transform.SetParent(result.Transform, keepWorld: false);
            }
        }

        if (destroyOriginal)
        {
            rootGo.SetActive(false);
            SceneObject.Destroy(rootGo);
        }

        result.Transform.Position = position;
        return result;
    }

    /// <summary>A chunk object named "CombinedChunk" showing the combined meshes of the filters, with the material when given.</summary>
    public static SceneObject batch(IReadOnlyList<MeshFilter> meshFilters, Material? mat)
    {
        ArgumentNullException.ThrowIfNull(meshFilters);
        return ChunkOf(Combine(meshFilters), mat);
    }

    /// <summary>One new mesh of the filters' meshes (their first sub-mesh), each carried by its object's world matrix.</summary>
    public static Mesh Combine(IReadOnlyList<MeshFilter> meshFilters)
    {
        ArgumentNullException.ThrowIfNull(meshFilters);
        var parts = new List<MeshInstance>(meshFilters.Count);
        foreach (var f in meshFilters)
        {
            if (f.SharedMesh is { IsReleased: false } mesh)
            {
                parts.Add(new MeshInstance(mesh, f.Transform.LocalToWorld));
            }
        }

        return MeshCombiner.Combine(parts, ChunkName);
    }

    private static SceneObject ChunkOf(Mesh mesh, Material? mat)
    {
        var chunk = new SceneObject(ChunkName);
        chunk.AddComponent<MeshFilter>().SetOwnedMesh(mesh);
        var renderer = chunk.AddComponent<MeshRenderer>();
        if (mat is not null)
        {
            renderer.SharedMaterial = mat;
        }

        return chunk;
    }

    /// <summary>The mesh filters of the root and of every object under it that is active itself, depth first.</summary>
    public static List<MeshFilter> ActiveFilters(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var list = new List<MeshFilter>();
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (t.SceneObject.GetComponent<MeshFilter>() is { } f)
            {
                list.Add(f);
            }

            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }

        return list;
    }

    /// <summary>
    /// The material of the first renderer on an active object (root first, then depth first); an inactive leftover never
    /// decides the look of the whole. Without one the error is logged and there is no material.
    /// </summary>
    public static Material? FirstMaterial(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);

        // The walk of ActiveFilters, stopped at the first mesh with a renderer: a building's first block decides.
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (t.SceneObject.GetComponent<MeshFilter>() is not null && t.SceneObject.GetComponent<MeshRenderer>() is { } r)
            {
                return r.SharedMaterial;
            }

            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }

        foreach (var o in root.Walk(includeInactive: false))
        {
            if (o.GetComponent<MeshRenderer>() is { } r)
            {
                return r.SharedMaterial;
            }
        }

        Log.Error("Missing Renderer exception in " + root.Name + "GO");
        return null;
    }
}
