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
/// comes back to exactly what it was, so the hidden chunks are shown again instead of combining a thousand blocks anew.
/// They are kept together with the plan they were combined from (every mesh, its version and its matrix) and reused only
/// for an equal plan; any other combine of the container destroys them with their meshes.
/// </summary>
public sealed class BuildingMeshBatcher : IBuildingMeshBatcher
{
    private readonly ConditionalWeakTable<Building, SceneObject[]> _chunks = new();

    // Keyed by the batch container, not the building: a split hands its container to a new building.
    private readonly ConditionalWeakTable<SceneObject, Combined> _kept = new();

    /// <summary>The chunks a building shows now; empty when it is not combined.</summary>
    public IReadOnlyList<SceneObject> ChunksOf(Building building) =>
        _chunks.TryGetValue(building, out var c) ? c : Array.Empty<SceneObject>();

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

        var key = Combined.KeyOf(plan);
        SceneObject[] chunks;
        if (_kept.TryGetValue(target, out var kept) && kept.CanShow(key))
        {
            chunks = kept.Chunks;
            foreach (var chunk in chunks)
            {
                chunk.GetComponent<MeshRenderer>()!.SharedMaterial = material;
                chunk.SetActive(true);
            }
        }
        else
        {
            kept?.Destroy();
            chunks = MeshTools.BuildChunks(plan, material);
            foreach (var chunk in chunks)
            {
                chunk.Transform.SetParent(target.Transform, keepWorld: false);
            }

            _kept.AddOrUpdate(target, new Combined(chunks, key));
        }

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

    /// <summary>Hides the chunks a building shows; they stay kept for its container until another combine.</summary>
    private void DropChunks(Building building)
    {
        if (!_chunks.TryGetValue(building, out var old))
        {
            return;
        }

        _chunks.Remove(building);
        var keptHere = building.BatchContainer is { } container && _kept.TryGetValue(container, out var kept) && ReferenceEquals(kept.Chunks, old);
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

    /// <summary>
    /// Chunks with the plan they were combined from. The plan is compared as a set: a block redrawn while the dragged
    /// block stood beside it hangs its pieces at the end of the building, so the same pieces come back in another order,
    /// and chunks holding the same placed meshes draw the same building whatever their order.
    /// </summary>
    private sealed class Combined
    {
        private readonly PartKey[] key;

        public Combined(SceneObject[] chunks, PartKey[] key)
        {
            Chunks = chunks;
            this.key = key;
        }

        public SceneObject[] Chunks { get; }

        public static PartKey[] KeyOf(List<MeshInstance> plan)
        {
            var key = new PartKey[plan.Count];
            for (var i = 0; i < key.Length; i++)
            {
                key[i] = new PartKey(plan[i].Mesh.Id, plan[i].Mesh.Version, plan[i].Transform);
            }

            Array.Sort(key);
            return key;
        }

        /// <summary>True when the chunks are all there and were combined from exactly this plan.</summary>
        public bool CanShow(PartKey[] other)
        {
            foreach (var chunk in Chunks)
            {
                if (!chunk.IsAlive || chunk.GetComponent<MeshFilter>()?.SharedMesh is not { IsReleased: false })
                {
                    return false;
                }
            }

            return key.AsSpan().SequenceEqual(other);
        }

        public void Destroy()
        {
            foreach (var chunk in Chunks)
            {
                if (chunk.IsAlive)
                {
                    chunk.SetActive(false);
                    SceneObject.Destroy(chunk);
                }
            }
        }
    }

    private readonly record struct PartKey(long MeshId, int MeshVersion, Matrix4x4 Transform) : IComparable<PartKey>
    {
        public int CompareTo(PartKey other)
        {
            var c = MeshId.CompareTo(other.MeshId);
            if (c == 0)
            {
                c = MeshVersion.CompareTo(other.MeshVersion);
            }

            for (var i = 0; c == 0 && i < 16; i++)
            {
                c = Transform[i / 4, i % 4].CompareTo(other.Transform[i / 4, i % 4]);
            }

            return c;
        }
    }
}
