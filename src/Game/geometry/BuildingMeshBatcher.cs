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
/// building's batch container, which the renderer draws like any other object. The chunks of a building are replaced at
/// every combining and destroyed (with their meshes) when the blocks show again.
/// </summary>
public sealed class BuildingMeshBatcher : IBuildingMeshBatcher
{
    private readonly ConditionalWeakTable<Building, SceneObject[]> _chunks = new();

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

        var chunks = MeshTools.Batch(blocks, target);
        if (chunks.Length == 1 && ReferenceEquals(chunks[0], blocks))
        {
            return false;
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

    private void DropChunks(Building building)
    {
        if (!_chunks.TryGetValue(building, out var old))
        {
            return;
        }

        _chunks.Remove(building);
        foreach (var chunk in old)
        {
            if (chunk.IsAlive)
            {
                chunk.SetActive(false);
                SceneObject.Destroy(chunk);
            }
        }
    }
}
