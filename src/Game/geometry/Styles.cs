using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Geometry;

/// <summary>A style with a look of its own in code: its tag and wall offset are fixed, and it draws as soon as it is made.</summary>
public abstract class FixedStyleMaterializer : Materializer
{
    protected FixedStyleMaterializer(Block block, RelationType relation, MaterializerContext context, string tag, float straightWallOffset)
        : base(block, relation, context)
    {
        StraightWallOffset = straightWallOffset;
        Tag = tag;
        Draw(string.Empty, string.Empty);
    }
}

/// <summary>MedievaLand level 1, and the specialization style of any other currency: a thatched hovel with crates.</summary>
public sealed class HovelMaterializer : FixedStyleMaterializer
{
    public HovelMaterializer(Block block, RelationType relation, MaterializerContext context)
        : base(block, relation, context, "Hovel", 0.17f)
    {
    }

    public override void DrawDecore()
    {
        DrawDoor(0);
        DrawStacks();
        DrawRoof(false);
        DrawRoofTimber();
        DrawChimney(true, 0);
        DrawRevement();
        DrawWindows(0, 0, 25);
        DrawPlanks(0, 0);
        DrawFirstFloorAssets(5, 0, 15);
    }
}

/// <summary>MedievaLand level 4 and more: stone with battlements on every floor, slit windows, a tower base.</summary>
public sealed class CastleMaterializer : FixedStyleMaterializer
{
    public CastleMaterializer(Block block, RelationType relation, MaterializerContext context)
        : base(block, relation, context, "Castle", 0f)
    {
    }

    public override void DrawDecore()
    {
        DrawRoof(true);
        DrawRevement();
        DrawDoor(0);
        DrawWindows(1, 0, 25);
        DrawTowerBase();
    }

    /// <summary>Never on the ground floor or an outer corner; seeded by the floor, whatever the caller passed.</summary>
    public override void DrawWindows(int variationsCount, int seed, int returnChance)
    {
        if (parentBlock.IsFirstFloor || BlockRelation.IsOuterCorner(Relation))
        {
            return;
        }

        base.DrawWindows(variationsCount, Floor, 25);
    }

    /// <summary>A corbel ring under a tower storey standing on anything but a straight or tower piece.</summary>
    private void DrawTowerBase()
    {
        var below = parentBlock.BottomBlock;
        if (below is null || Relation != RelationType.TowerSegment)
        {
            return;
        }

        var belowRelation = BlockRelation.At(parentBlock.Grid, below.Pos);
        NoteBelow(belowRelation);
        if (belowRelation is RelationType.StraightF_OneSided or RelationType.StraightR_OneSided or RelationType.StraightB_OneSided
            or RelationType.StraightL_OneSided or RelationType.StraightHor_BothSided or RelationType.StraightVert_BothSided or RelationType.TowerSegment)
        {
            return;
        }

        DrawDecoreGO(PieceNames.BasemantTowerBase, Vector3.Zero);
    }
}

/// <summary>Bread: brick with a fat chimney on the ground floor; a lone bakery always has the oven-barrel roof.</summary>
public sealed class BakeryMaterializer : FixedStyleMaterializer
{
    public BakeryMaterializer(Block block, RelationType relation, MaterializerContext context)
        : base(block, relation, context, "Bakery", 0.15f)
    {
    }

    public override void DrawDecore()
    {
        DrawDoor(0);
        DrawFirstFloorAssets(1, 0, 25);
        DrawRoof(false);
        DrawChimney(false, Relation == RelationType.Singleton ? 90 : 0);
        DrawRevement();
        DrawWindows(0, 0, 25);
        DrawPlanks(0, 0);
    }

    public override string GetRoofName()
    {
        if (Relation != RelationType.Singleton)
        {
            return base.GetRoofName();
        }

        currentDecoreGORotation = Vector3.Zero;
        return PieceNames.RoofSingletonArched;
    }

    /// <summary>Only the ground floor has the oven's chimney.</summary>
    public override void DrawChimney(bool hasVariations, float angle)
    {
        if (parentBlock.IsFirstFloor)
        {
            base.DrawChimney(hasVariations, angle);
        }
    }
}

/// <summary>Meat and Wood: a log cabin under shingles.</summary>
public sealed class BarkMaterializer : FixedStyleMaterializer
{
    public BarkMaterializer(Block block, RelationType relation, MaterializerContext context)
        : base(block, relation, context, "Bark", 0f)
    {
    }

    public override void DrawDecore()
    {
        DrawDoor(0);
        DrawRoof(false);
        DrawRevement();
        DrawWindows(2, 0, 25);
        DrawChimney(true, 0);
    }
}

/// <summary>Steel and Stone: dark stone with barred windows and a forge chimney.</summary>
public sealed class SmithyMaterializer : FixedStyleMaterializer
{
    public SmithyMaterializer(Block block, RelationType relation, MaterializerContext context)
        : base(block, relation, context, "Smithy", 0.15f)
    {
    }

    public override void DrawDecore()
    {
        DrawDoor(0);
        DrawFirstFloorAssets(3, 0, 65);
        DrawWindows(1, unchecked(gridSeed * gridSeed), 4);
        DrawRevement();
        DrawRoof(false);
        DrawChimney(false, 0);
    }

    /// <summary>A lone smithy has no forge chimney.</summary>
    public override void DrawChimney(bool hasVariations, float angle)
    {
        if (Relation != RelationType.Singleton)
        {
            base.DrawChimney(hasVariations, angle);
        }
    }
}

/// <summary>The ground floor of MedievaLand level 3: a heavy stone base under timbered floors.</summary>
public sealed class StoneMaterializer : FixedStyleMaterializer
{
    public StoneMaterializer(Block block, RelationType relation, MaterializerContext context)
        : base(block, relation, context, "Stone", 0.1f)
    {
    }

    public override void DrawDecore()
    {
        DrawDoor(0);
        DrawWindows(0, 0, 25);
        DrawRoof(false);
    }
}

/// <summary>MedievaLand level 2 and the upper floors of level 3: half-timbered under red tiles.</summary>
public sealed class WoodenMaterializer : FixedStyleMaterializer
{
    public WoodenMaterializer(Block block, RelationType relation, MaterializerContext context)
        : base(block, relation, context, "Wooden", 0.2f)
    {
    }

    public override void DrawDecore()
    {
        DrawDoor(0);
        DrawRoof(false);
        DrawRevement();
        DrawWindows(0, 0, 25);
        DrawPlanks(0, 0);
        DrawChimney(true, 0);
    }
}

/// <summary>The configurable style of markets and of the Greek and Asian towns, built with the style table's values.</summary>
public class BasicMaterializer : Materializer
{
    public bool allowToDrawRevement;
    public int windowVariations;
    public int doorVariations;
    public int planksCount;
    public int aroundDecoreCount;

    public BasicMaterializer(Block block, RelationType relation, MaterializerContext context, string tag, string addition, BasicValues values)
        : this(block, relation, context, tag, values)
    {
        Draw(string.Empty, addition);
    }

    /// <summary>For styles that set more of their own before they draw.</summary>
    protected BasicMaterializer(Block block, RelationType relation, MaterializerContext context, string tag, BasicValues values)
        : base(block, relation, context)
    {
        allowToDrawRevement = values.AllowToDrawRevement;
        windowVariations = values.WindowVariations;
        doorVariations = values.DoorVariations;
        planksCount = values.PlanksCount;
        aroundDecoreCount = values.AroundDecoreCount;
        StraightWallOffset = 0.15f;
        Tag = tag;
    }

    public override void DrawDecore()
    {
        DrawRoof(false);
        if (windowVariations >= 0)
        {
            DrawWindows(windowVariations, 0, 25);
        }

        if (doorVariations >= 0)
        {
            DrawDoor(0);
        }

        if (planksCount >= 0)
        {
            DrawPlanks(planksCount, 0);
        }

        if (aroundDecoreCount >= 0)
        {
            DrawFirstFloorAssets(aroundDecoreCount, 0, 15);
        }

        if (allowToDrawRevement)
        {
            DrawRevement();
        }
    }
}

/// <summary>The ground floor of AsianLand level 3: the roof is drawn on every block, so upper floors rise from a skirt.</summary>
public sealed class Asian3LevelCastleMaterializer : BasicMaterializer
{
    public Asian3LevelCastleMaterializer(Block block, RelationType relation, MaterializerContext context, string tag, string addition, BasicValues values)
        : base(block, relation, context, tag, values)
    {
        Draw(string.Empty, addition);
    }

    public override void DrawRoof(bool canDrawUnderTheBlock, string tag = "") => base.DrawRoof(true, tag);
}

/// <summary>AsianLand level 4 and more: hexagonal pavilions with six window places and a skirt between floors.</summary>
public sealed class Asian4LevelMaterializer : BasicMaterializer
{
    private readonly string interLayer;

    public Asian4LevelMaterializer(Block block, RelationType relation, MaterializerContext context, string tag, string addition, BasicValues values, string interLayerPiece)
        : base(block, relation, context, tag, values)
    {
        interLayer = interLayerPiece;
        Draw(string.Empty, addition);
    }

    /// <summary>
    /// Six places round the pavilion, walked from the last; on the ground floor only for lone blocks and towers. Then
    /// the skirt under every storey above the ground.
    /// </summary>
    public override void DrawWindows(int variationsCount, int seed, int returnChance)
    {
        var ground = parentBlock.IsFirstFloor;
        if (!ground || Relation is RelationType.Singleton or RelationType.Tower or RelationType.TowerSegment)
        {
            for (var k = 5; k >= 0; k--)
            {
                var s = ValidateSeed(seed, k);
                if (Kernel.Rand.NextBoolBySeed(returnChance, s))
                {
                    break;
                }

                var name = Kernel.Rand.AddRandomNumberToString("Window", s, variationsCount);
                DrawAsset(GetDecoreGOPath(Tag, name), P + GetOffset(k + 1), GetAngleBy(k, 30, 60));
                seed = s;
            }
        }

        if (!ground)
        {
            DrawAsset(GetDecoreGOPath(Tag, interLayer), P, currentDecoreGORotation);
        }
    }
}

/// <summary>A level-1 market's inner block: the open plaza tile, nothing more.</summary>
public sealed class InnerMarketMaterializer : Materializer
{
    public InnerMarketMaterializer(Block block, RelationType relation, MaterializerContext context, string tag)
        : base(block, relation, context)
    {
        Tag = tag;
        StraightWallOffset = 0.15f;
        block.GO = TakeBlockObject(GetBasePath(tag) + PieceNames.WallInnerFloor);
    }
}
