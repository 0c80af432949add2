using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Geometry;

/// <summary>
/// Draws blocks with their building's style: the relation from the block's refreshed links, then a new materializer
/// that takes the block's object and decorations from the pools. Erasing gives every piece back.
/// </summary>
public sealed class BuildingStyleDrawer : IBlockDrawer
{
    // A plain table, emptied as blocks go: a weak table's entry costs a handle of the runtime's own, and a split redraws
    // thousands of blocks at once.
    private readonly Dictionary<Block, Materializer> _materializers = new(ReferenceEqualityComparer.Instance);

    public BuildingStyleDrawer(MaterializerContext? context = null)
    {
        Context = context ?? new MaterializerContext();
    }

    public MaterializerContext Context { get; }

    /// <summary>The style object of a block's last drawing, or none.</summary>
    public Materializer? MaterializerOf(Block block) =>
        block.DrawingRecord is Materializer kept && ReferenceEquals(kept.Context, Context) ? kept
        : _materializers.TryGetValue(block, out var m) ? m : null;

    /// <summary>The relation of a block's last drawing; the one its links give now when it was never drawn.</summary>
    public RelationType RelationOf(Block block) => MaterializerOf(block)?.Relation ?? BlockRelation.Of(block);

    public void Draw(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.GO is { IsAlive: true })
        {
            // Drawing over a drawing would leave the old pieces out of their pools.
            Erase(block);
        }

        var relation = BlockRelation.Of(block);
        var materializer = Materializer.GetMaterializer(block, relation, Context);
        materializer.NoteNeighbourhood();
        _materializers[block] = materializer;
        block.DrawingRecord = materializer;
    }

    public void OnBlockRemoved(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        _materializers.Remove(block);
        if (block.DrawingRecord is Materializer m && ReferenceEquals(m.Context, Context))
        {
            block.DrawingRecord = null;
        }
    }

    /// <summary>Every choice of a drawing without a piece taken: the door and chimney it would hand on settle (see <see cref="MaterializerContext.Sketching"/>).</summary>
    public void Sketch(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var relation = BlockRelation.Of(block);
        Context.Sketching = true;
        try
        {
            _ = Materializer.GetMaterializer(block, relation, Context);
        }
        finally
        {
            Context.Sketching = false;
        }
    }

    public void Erase(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.GO is null)
        {
            return;
        }

        foreach (var piece in block.decore)
        {
            Context.Pieces.Return(piece);
        }

        block.decore.Clear();
        var go = block.GO;
        block.GO = null;
        Context.Pieces.Return(go);
    }

    public bool IsFloatable(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        return RelationOf(block) is RelationType.Singleton or RelationType.Tower or RelationType.Undefined;
    }

    public bool KeepsDrawing(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        return !Context.Sketching && MaterializerOf(block) is { } m && m.StandsAsDrawn();
    }

    public void LeaveDoor(Block block) => Materializer.LeaveDoor(block);

    /// <summary>The building's chimney goes to the first block of the saved order that draws one, and its door is settled.</summary>
    public void OnBuildingReopened(Building building, IReadOnlyList<Block> blocks)
    {
        ArgumentNullException.ThrowIfNull(building);
        Context.ReleaseChimney(building);
        Materializer.SettleReopenedDoor(blocks);
    }

    /// <summary>Every piece a block shows now: its object and its decorations.</summary>
    public static IEnumerable<SceneObject> PiecesOf(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.GO is { } go)
        {
            yield return go;
        }

        foreach (var d in block.decore)
        {
            yield return d;
        }
    }
}
