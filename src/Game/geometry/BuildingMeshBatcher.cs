using System.Numerics;
using System.Runtime.CompilerServices;
using Burgmark.Engine.Animation;
using Burgmark.Engine.Core;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Geometry;

/// <summary>
/// Shows a finished building as a few combined chunks: scene objects with a mesh filter and a mesh renderer, under the
/// building's batch container, which the renderer draws like any other object. When the blocks show again the chunks are
/// only hidden: a block dragged past a building joins it and leaves again many times a second, and the building then
/// comes back to what it was, or nearly (a redrawn neighbour may throw its crates anew). So each chunk is kept with the
/// placed meshes it was combined from (every mesh, its version and its matrix), and the next combine shows again every
/// chunk whose meshes are all still there and combines only what is left; the other chunks go with their meshes.
/// </summary>
public sealed class BuildingMeshBatcher : IBuildingMeshBatcher
{
    // More chunks than a fresh combine would make, past this many, and the building is combined from scratch: partial
    // combines leave some chunks half full.
    private const int SpareChunks = 2;

    private readonly ConditionalWeakTable<Building, SceneObject[]> _chunks = new();

    // Keyed by the batch container, not the building: a split hands its container to a new building.
    private readonly ConditionalWeakTable<SceneObject, List<KeptChunk>> _kept = new();
    private readonly int _maxVertices;

    public BuildingMeshBatcher()
        : this(MeshTools.MaxChunkVertices)
    {
    }

    /// <summary>A batcher with a lower chunk limit (tests).</summary>
    public BuildingMeshBatcher(int maxVertices)
    {
        if (maxVertices < 3 || maxVertices > MeshTools.MaxChunkVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), $"BuildingMeshBatcher: limit {maxVertices} outside 3..{MeshTools.MaxChunkVertices}");
        }

        _maxVertices = maxVertices;
    }

    /// <summary>The chunks a building shows now; empty when it is not combined.</summary>
    public IReadOnlyList<SceneObject> ChunksOf(Building building) =>
        _chunks.TryGetValue(building, out var c) ? c : Array.Empty<SceneObject>();

    /// <summary>Chunks combined afresh since this batcher was made (the rest were shown again).</summary>
    public int ChunksCombined { get; private set; }

    public bool Batch(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        DropChunks(building);
        if (building.BlocksContainer is not { IsAlive: true } blocks || building.BatchContainer is not { IsAlive: true } target)
        {
            return false;
        }

        if (blocks.Transform.ChildCount == 0)
        {
            return false;
        }

        // The chunks are made as if the blocks stood at the origin, so they line up under the batch container.
        var position = blocks.Transform.Position;
        blocks.Transform.Position = Vector3.Zero;
        List<MeshInstance> plan;
        Material? material;
        try
        {
            plan = MeshTools.Plan(blocks);
            material = MeshTools.FirstMaterial(blocks);
        }
        finally
        {
            blocks.Transform.Position = position;
        }

        var keys = new PartKey[plan.Count];
        var left = new Dictionary<PartKey, int>(plan.Count);
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = new PartKey(plan[i].Mesh.Id, plan[i].Mesh.Version, plan[i].Transform);
            left[keys[i]] = left.GetValueOrDefault(keys[i]) + 1;
        }

        var result = new List<KeptChunk>();
        if (_kept.TryGetValue(target, out var kept))
        {
            foreach (var k in kept)
            {
                if (k.IsLive && k.Parts.Length > 0 && TakeAll(left, k.Parts))
                {
                    result.Add(k);
                }
                else
                {
                    k.Destroy();
                }
            }
        }

        var rest = new List<MeshInstance>();
        var restKeys = new List<PartKey>();
        for (var i = 0; i < keys.Length; i++)
        {
            if (left.TryGetValue(keys[i], out var n) && n > 0)
            {
                left[keys[i]] = n - 1;
                rest.Add(plan[i]);
                restKeys.Add(keys[i]);
            }
        }

        if (result.Count > 0 && result.Count + SplitCount(rest) > SplitCount(plan) + SpareChunks)
        {
            // Too broken up by many partial combines: start again from the whole plan.
            result.ForEach(k => k.Destroy());
            result.Clear();
            rest = plan;
            restKeys = keys.ToList();
        }

        foreach (var k in result)
        {
            k.Chunk.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            k.Chunk.SetActive(true);
        }

        if (rest.Count > 0 || result.Count == 0)
        {
            result.AddRange(Combine(rest, restKeys, material, target));
        }

        _kept.AddOrUpdate(target, result);
        var chunks = result.Select(k => k.Chunk).ToArray();
        target.SetActive(true);
        _chunks.AddOrUpdate(building, chunks);
        return true;
    }

    public void Unbatch(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        DropChunks(building);
    }

    /// <summary>Warms the chunks of a building a market would boost, or gives them back the plain material.</summary>
    public void Tint(Building building, bool tinted)
    {
        ArgumentNullException.ThrowIfNull(building);
        var resources = GameRuntime.Current?.Resources;
        var plain = resources?.GetOrCreate(PieceLibrary.MaterialPath, () => new Material("MainAtlas"));
        var warm = resources?.GetOrCreate(PieceLibrary.TintedMaterialPath, () => new Material("MainAtlas_Tinted") { Color = new Vector4(1.12f, 1.02f, 0.70f, 1f) });
        foreach (var chunk in ChunksOf(building))
        {
            if (chunk.IsAlive && chunk.GetComponent<MeshRenderer>() is { } r)
            {
                r.SharedMaterial = tinted ? warm : plain;
            }
        }
    }

    /// <summary>A short hop of the combined building when a block was placed on it.</summary>
    public void PlayJump(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        if (building.BatchContainer is not { IsAlive: true } container || GameRuntime.Current is null)
        {
            return;
        }

        var t = container.Transform;
        Tweens.KillAll(t, complete: true);
        t.LocalScale = Vector3.One;
        Tween.Value(0f, 1f, 0.35f, v => t.LocalScale = new Vector3(1f - (0.04f * MathF.Sin(MathF.PI * v)), 1f + (0.10f * MathF.Sin(MathF.PI * v)), 1f - (0.04f * MathF.Sin(MathF.PI * v))), t)
            .SetEase(Ease.Linear)
            .OnComplete(() => t.LocalScale = Vector3.One);
    }

    /// <summary>How many chunks a fresh combine of the parts makes.</summary>
    private int SplitCount(List<MeshInstance> parts)
    {
        var chunks = 0;
        var sum = 0;
        foreach (var p in parts)
        {
            var count = p.Mesh.VertexCount;
            if (chunks == 0 || (sum + count > _maxVertices && sum > 0))
            {
                chunks++;
                sum = 0;
            }

            sum += count;
        }

        return chunks;
    }

    /// <summary>Takes every part of a kept chunk from the counts of what is to be drawn, or none of them.</summary>
    private static bool TakeAll(Dictionary<PartKey, int> left, PartKey[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            if (!left.TryGetValue(parts[i], out var n) || n == 0)
            {
                for (var j = 0; j < i; j++)
                {
                    left[parts[j]]++;
                }

                return false;
            }

            left[parts[i]] = n - 1;
        }

        return true;
    }

    /// <summary>New chunks of the parts, split as a fresh combine splits them, each kept with its parts.</summary>
    private List<KeptChunk> Combine(List<MeshInstance> parts, List<PartKey> keys, Material? material, SceneObject target)
    {
        var made = new List<KeptChunk>();
        var start = 0;
        var sum = 0;
        for (var i = 0; i <= parts.Count; i++)
        {
            var count = i < parts.Count ? parts[i].Mesh.VertexCount : 0;
            if (i == parts.Count || (sum + count > _maxVertices && i > start))
            {
                var chunk = Assert1(MeshTools.BuildChunks(parts.GetRange(start, i - start), material, _maxVertices));
                chunk.Transform.SetParent(target.Transform, keepWorld: false);
                made.Add(new KeptChunk(chunk, keys.GetRange(start, i - start).ToArray()));
                ChunksCombined++;
                start = i;
                sum = 0;
            }

            sum += count;
        }

        return made;
    }

    private static SceneObject Assert1(SceneObject[] chunks) =>
        chunks.Length == 1 ? chunks[0] : throw new InvalidOperationException($"BuildingMeshBatcher.Combine: a group made {chunks.Length} chunks instead of one");

    /// <summary>Hides the chunks a building shows; they stay kept for its container until the next combine.</summary>
    private void DropChunks(Building building)
    {
        if (!_chunks.TryGetValue(building, out var old))
        {
            return;
        }

        _chunks.Remove(building);
        var keptHere = building.BatchContainer is { } container && _kept.TryGetValue(container, out var kept) &&
            kept.Count == old.Length && kept.Select(k => k.Chunk).SequenceEqual(old);
        foreach (var chunk in old)
        {
            if (chunk.IsAlive)
            {
                chunk.SetActive(false);
                if (!keptHere)
                {
                    SceneObject.Destroy(chunk);
                }
            }
        }
    }

    /// <summary>A chunk with the placed meshes it was combined from.</summary>
    private sealed record KeptChunk(SceneObject Chunk, PartKey[] Parts)
    {
        public bool IsLive => Chunk.IsAlive && Chunk.GetComponent<MeshFilter>()?.SharedMesh is { IsReleased: false };

        public void Destroy()
        {
            if (Chunk.IsAlive)
            {
                Chunk.SetActive(false);
                SceneObject.Destroy(Chunk);
            }
        }
    }

    private readonly record struct PartKey(long MeshId, int MeshVersion, Matrix4x4 Transform);
}
