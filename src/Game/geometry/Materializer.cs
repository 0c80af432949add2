using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry;

/// <summary>
/// Draws one block: its block piece, chosen and turned by the block's neighbour relation, and the decorations of its
/// building's style. All drawing happens in the constructor, so every drawing builds a new materializer. Every choice
/// is a fixed function of the relation or seeded from the block's grid coordinates, apart from the door side of a lone
/// block and the turns of stacked props.
/// </summary>
public class Materializer
{
    public const string EmptyPath = PiecePaths.EmptyPath;
    public const string emptyDecorePath = PiecePaths.emptyDecorePath;

    /// <summary>The block's relation, copied at construction; it does not follow later changes.</summary>
    public RelationType Relation;

    /// <summary>The block's X times its Z: the seed of every seeded choice.</summary>
    public int gridSeed;

    /// <summary>The side of the door drawn here: 0 for none, else the side + 1.</summary>
    public int DoorWallIndex;

    /// <summary>Euler angles (degrees) of the roof, roof timber, chimney and other roof-level decorations.</summary>
    public Vector3 currentDecoreGORotation;

    /// <summary>Set when the straight block piece chosen is the narrow variant.</summary>
    public bool isTileNarrow;

    /// <summary>Set when roof timber occupies the top of the block.</summary>
    public bool isTopStored;

    /// <summary>The style's art folder name.</summary>
    public string Tag = string.Empty;

    /// <summary>Sides still free for decorations, in the order forward, right, backward, left.</summary>
    public List<wallSide> AvailableSidesList;

    /// <summary>The face neighbours indexed by side.</summary>
    public Block?[] BlockRelationArr;

    /// <summary>How far decorations on a narrow straight piece move toward the block's centre.</summary>
    public float StraightWallOffset;

    /// <summary>The neighbours the block's links held when it was drawn.</summary>
    public readonly Neighbours Links;

    // What the drawing read beyond the block's own links and the style; a drawing that still matches all of it is the
    // drawing a fresh one would make (see StandsAsDrawn).
    private bool? roofSawTowerAbove;
    private RelationType? towerBaseSawBelow;
    private bool doorStepRan;
    private bool chimneyCandidate;
    private bool drewChimney;

    // Whether what the drawing read around the block (the shapes above and below it, the doors) still agreed with it at
    // the grid's change clock heldAt: a check finds the same while nothing changed within a column of the block.
    private bool neighbourhoodHolds;
    private long heldAt = -1;

    protected readonly Block parentBlock;
    protected readonly MaterializerContext context;
    protected readonly string country;

    protected Materializer(Block block, RelationType relation, MaterializerContext context)
    {
        ArgumentNullException.ThrowIfNull(block);
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        country = context.StyleCountry();
        AvailableSidesList = new List<wallSide>(4);
        BlockRelationArr = new Block?[4];
        gridSeed = unchecked(block.X * block.Z);
        block.Rot = Vector3.Zero;
        parentBlock = block;
        Relation = relation;
        Links = BlockRelation.LinksOf(block);
        BlockRelationArr[0] = block.ForwardBlock;
        BlockRelationArr[1] = block.RightBlock;
        BlockRelationArr[2] = block.BackwardBlock;
        BlockRelationArr[3] = block.LeftBlock;
        AvailableSidesList.Add(wallSide.forward);
        AvailableSidesList.Add(wallSide.right);
        AvailableSidesList.Add(wallSide.backward);
        AvailableSidesList.Add(wallSide.left);
        for (var i = AvailableSidesList.Count - 1; i >= 0; i--)
        {
            if (BlockRelationArr[(int)AvailableSidesList[i]] is not null)
            {
                AvailableSidesList.RemoveAt(i);
            }
        }
    }

    /// <summary>The four sides of a block.</summary>
    public enum wallSide
    {
        forward = 0,
        right = 1,
        backward = 2,
        left = 3,
    }

    public Block ParentBlock => parentBlock;

    /// <summary>The drawing context the block was drawn in.</summary>
    internal MaterializerContext Context => context;

    /// <summary>The block's grid position as a world position.</summary>
    protected Vector3 P => parentBlock.Pos.ToVector3();

    protected int Floor => parentBlock.Y;

    // ---- the style choice ----

    /// <summary>
    /// The style of a block, constructed (and so drawn): market, specialization, or country and level. A country with no
    /// styles of its own draws with the medieval ones (logged once).
    /// </summary>
    public static Materializer GetMaterializer(Block block, RelationType relation, MaterializerContext context)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(context);
        var choice = ChoiceFor(block, relation, context);
        var materializer = Create(block, relation, context, choice);
        materializer.Choice = choice;
        return materializer;
    }

    /// <summary>The style a block with this relation is drawn in now, from its building's currency and level.</summary>
    public static StyleChoice ChoiceFor(Block block, RelationType relation, MaterializerContext context)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(context);
        return ChoiceIn(block, relation, context.StyleCountry());
    }

    private static StyleChoice ChoiceIn(Block block, RelationType relation, string country)
    {
        var building = block.Building;
        return StyleTable.Choose(block.Type == StructureTypes.Market, building?.Currency, country, building?.level ?? 1, block.Y, relation)
            ?? throw new InvalidOperationException("Materializer.ChoiceFor: the fallback country has no style");
    }

    /// <summary>The style choice of the drawing, when it was made through <see cref="GetMaterializer"/>.</summary>
    public StyleChoice? Choice { get; private set; }

    /// <summary>
    /// Whether a fresh drawing of the block now, in a building whose blocks are drawn in order, would draw exactly this
    /// one: the same style, the same links and neighbours' shapes it read, and the same door. What a fresh drawing would
    /// hand on is done as it would do it: a drawing that keeps the building's chimney claims it again. The chimney is
    /// asked last, so a drawing found stale claims nothing.
    /// </summary>
    public bool StandsAsDrawn()
    {
        var block = parentBlock;
        var links = BlockRelation.LinksOf(block);
        if (links != Links || Choice is not { } choice || !ReferenceEquals(block.GO, drawnObject) || block.GO is not { IsAlive: true })
        {
            return false;
        }

        var relation = BlockRelation.GetRelation(links);
        if (relation != Relation)
        {
            return false;
        }

        var styleCountry = context.StyleCountry();
        if (styleCountry != country || ChoiceIn(block, relation, styleCountry) != choice)
        {
            return false;
        }

        if (block.Grid.ChangedSince(block.X, block.Z, 1, heldAt))
        {
            NoteNeighbourhood();
        }

        if (!neighbourhoodHolds)
        {
            return false;
        }

        if (chimneyCandidate && block.Building is { } building)
        {
            var draws = context.MayDrawChimney(building, block);
            if (draws != drewChimney)
            {
                return false;
            }

            if (draws)
            {
                context.ClaimChimney(building, block);
            }
        }

        return true;
    }

    /// <summary>
    /// Looks at what the drawing read around the block (the shapes above and below, the doors) and notes whether it still
    /// agrees, with the grid's change clock: the drawer does this once the drawing is done, a check again only after a change.
    /// </summary>
    public void NoteNeighbourhood()
    {
        var block = parentBlock;
        heldAt = block.Grid.Clock;
        neighbourhoodHolds = NeighbourhoodHolds(block);
    }

    private bool NeighbourhoodHolds(Block block)
    {
        if (roofSawTowerAbove is { } tower && (block.HigherBlock is not { } above || (BlockRelation.At(block.Grid, above.Pos) == RelationType.Tower) != tower))
        {
            return false;
        }

        if (towerBaseSawBelow is { } below && (block.BottomBlock is not { } under || BlockRelation.At(block.Grid, under.Pos) != below))
        {
            return false;
        }

        return !doorStepRan || DoorStandsAsDrawn();
    }

    /// <summary>Notes the shape of the block below that the drawing read.</summary>
    protected void NoteBelow(RelationType below) => towerBaseSawBelow = below;

    // The door step of a fresh drawing: a lone block draws its side anew, a block with a door keeps it, and a block
    // without one takes over a neighbour's door that faces it.
    private bool DoorStandsAsDrawn()
    {
        var block = parentBlock;
        if (Relation == RelationType.Singleton)
        {
            return false;
        }

        if (block.HasDoor)
        {
            return block.DoorWallIndex == DoorWallIndex;
        }

        return DoorWallIndex == 0 && FirstFacingDoor(block.ForwardBlock, block.RightBlock, block.BackwardBlock, block.LeftBlock) is null;
    }

    /// <summary>Constructs (and so draws) the style a choice names.</summary>
    public static Materializer Create(Block block, RelationType relation, MaterializerContext context, StyleChoice choice) => choice.Kind switch
    {
        StyleKind.Hovel => new HovelMaterializer(block, relation, context),
        StyleKind.Castle => new CastleMaterializer(block, relation, context),
        StyleKind.Bakery => new BakeryMaterializer(block, relation, context),
        StyleKind.Bark => new BarkMaterializer(block, relation, context),
        StyleKind.Smithy => new SmithyMaterializer(block, relation, context),
        StyleKind.Stone => new StoneMaterializer(block, relation, context),
        StyleKind.Wooden => new WoodenMaterializer(block, relation, context),
        StyleKind.InnerMarket => new InnerMarketMaterializer(block, relation, context, choice.Tag),
        StyleKind.Asian3LevelCastle => new Asian3LevelCastleMaterializer(block, relation, context, choice.Tag, choice.Addition, choice.Values),
        StyleKind.Asian4Level => new Asian4LevelMaterializer(block, relation, context, choice.Tag, choice.Addition, choice.Values, choice.InterLayerPiece ?? PieceNames.BasemantTowerBase),
        _ => new BasicMaterializer(block, relation, context, choice.Tag, choice.Addition, choice.Values),
    };

    // ---- drawing ----

    /// <summary>Draws the block piece, then the decorations; an empty tag means the style's own.</summary>
    public void Draw(string blockTag, string addition)
    {
        var tag = string.IsNullOrEmpty(blockTag) ? Tag : blockTag;
        DrawBlockGO(tag, addition);
        DrawDecore();
    }

    /// <summary>
    /// Creates the block's object. A piece missing from the folder falls back, in order, to the piece without the
    /// addition, the lone wall with and without it, and the placeholder, so a block always has an object.
    /// </summary>
    public virtual void DrawBlockGO(string tag, string addition)
    {
        var name = GetPrefabName();
        string path;
        if (name == PieceNames.Empty)
        {
            path = EmptyPath;
        }
        else
        {
            path = FirstExisting(PiecePaths.BlockPieceCandidates(country, tag, name, addition));
        }

        parentBlock.GO = TakeBlockObject(path);
    }

    // The object this drawing made; a block drawn over since (or erased) no longer shows this drawing.
    private SceneObject? drawnObject;

    /// <summary>The style's decorations; the base draws none.</summary>
    public virtual void DrawDecore()
    {
    }

    /// <summary>The block piece for the relation; sets the block's turn and whether the narrow variant was chosen.</summary>
    public virtual string GetPrefabName()
    {
        var piece = PieceNames.GetPrefabName(Relation, gridSeed, out isTileNarrow);
        if (piece.Rotation != 0)
        {
            parentBlock.Rot = new Vector3(0, piece.Rotation, 0);
        }

        return piece.Name;
    }

    /// <summary>The roof piece for the relation; sets the decoration turn.</summary>
    public virtual string GetRoofName()
    {
        var roof = PieceNames.GetRoofName(Relation, gridSeed);
        currentDecoreGORotation = new Vector3(0, roof.Rotation, 0);
        return roof.Name;
    }

    public string GetRevementName() => PieceNames.GetRevementName(Relation, gridSeed);

    public string ChooseTile(IReadOnlyList<string> tiles) => PieceNames.ChooseTile(tiles, gridSeed);

    /// <summary>Nothing when a block stands above (unless asked to) or the block above tops a tower; else the roof at P + up.</summary>
    public virtual void DrawRoof(bool canDrawUnderTheBlock, string tag = "")
    {
        var above = parentBlock.HigherBlock;
        if (above is not null && canDrawUnderTheBlock)
        {
            roofSawTowerAbove = BlockRelation.At(parentBlock.Grid, above.Pos) == RelationType.Tower;
        }

        if (above is not null && (!canDrawUnderTheBlock || roofSawTowerAbove == true))
        {
            return;
        }

        currentDecoreGORotation = Vector3.Zero;
        var name = GetRoofName();
        DrawAsset(GetDecoreGOPath(string.IsNullOrEmpty(tag) ? Tag : tag, name), P + Vector3.UnitY, currentDecoreGORotation);
    }

    public virtual void DrawWindows(int variationsCount, int seed, int returnChance) =>
        DrawWallAssets("Window", variationsCount, seed, returnChance);

    public virtual void DrawFirstFloorAssets(int variationsCount, int seed, int returnChance)
    {
        if (parentBlock.IsFirstFloor)
        {
            DrawWallAssets("FirstFloorAsset", variationsCount, seed, returnChance);
        }
    }

    /// <summary>Planks on every free side (they leave the sides free).</summary>
    public virtual void DrawPlanks(int seed, int variationsCount)
    {
        var name = Rand.AddRandomNumberToString("Planks", seed, variationsCount);
        for (var i = AvailableSidesList.Count - 1; i >= 0; i--)
        {
            var side = (int)AvailableSidesList[i];
            DrawAsset(GetDecoreGOPath(Tag, name), P + GetOffset(side + 1), new Vector3(0, side * 90, 0));
        }
    }

    /// <summary>One chimney per building, on the first block that draws one, above the roof's centre.</summary>
    public virtual void DrawChimney(bool hasVariations, float angle)
    {
        var building = parentBlock.Building;
        if (isTopStored || Relation == RelationType.Tower || parentBlock.HigherBlock is not null)
        {
            return;
        }

        chimneyCandidate = true;
        if (building is not null && !context.MayDrawChimney(building, parentBlock))
        {
            return;
        }

        drewChimney = true;

        var name = hasVariations && !Rand.NextBoolBySeed(50, unchecked(gridSeed + 2)) ? "Chimney_Thin" : "Chimney";
        DrawAsset(GetDecoreGOPath(Tag, name), P + Vector3.UnitY + new Vector3(0, -0.07f, 0), currentDecoreGORotation + new Vector3(0, angle, 0));
        if (building is not null)
        {
            context.ClaimChimney(building, parentBlock);
        }
    }

    /// <summary>The turn (0, (dirIndex − 1) × rotationStep + prefabFixing, 0).</summary>
    public virtual Vector3 GetAngleBy(int dirIndex, float prefabFixing, float rotationStep) =>
        PieceNames.GetAngleBy(dirIndex, prefabFixing, rotationStep);

    // ---- shared decoration operations ----

    /// <summary>
    /// The door, on the ground floor: a lone block draws one on a random side at every drawing; another keeps the one it
    /// has, or takes over a neighbour's door that faces it on a free side of its own; otherwise it has none.
    /// </summary>
    public void DrawDoor(int variationCount)
    {
        if (!parentBlock.IsFirstFloor)
        {
            return;
        }

        doorStepRan = true;
        int side;
        if (Relation == RelationType.Singleton)
        {
            side = context.Unseeded(1, 5);
        }
        else if (parentBlock.HasDoor)
        {
            side = parentBlock.DoorWallIndex;
        }
        else
        {
            var giver = FirstFacingDoor();
            if (giver is not null)
            {
                giver.DoorWallIndex = 0;
            }

            if (giver is null || AvailableSidesList.Count == 0)
            {
                DoorWallIndex = 0;
                parentBlock.DoorWallIndex = 0;
                return;
            }

            side = (int)AvailableSidesList[context.Unseeded(0, AvailableSidesList.Count)] + 1;
        }

        DoorWallIndex = side;
        var name = Rand.AddRandomNumberToString("Door", unchecked(gridSeed - DoorWallIndex), variationCount);
        DrawAsset(GetDecoreGOPath(Tag, name), P + GetOffset(DoorWallIndex), GetAngleBy(DoorWallIndex, 0, 90));
        AvailableSidesList.Remove((wallSide)(DoorWallIndex - 1));
        parentBlock.DoorWallIndex = DoorWallIndex;
    }

    /// <summary>
    /// A named asset on the free sides, from the last to the first, until a seeded draw says stop. Each side it takes
    /// leaves the free list, and the next side draws with the seed this one used.
    /// </summary>
    public void DrawWallAssets(string assetName, int variationsCount, int seed, int returnChance)
    {
        for (var i = AvailableSidesList.Count - 1; i >= 0; i--)
        {
            var side = (int)AvailableSidesList[i];
            var s = ValidateSeed(seed, side);
            if (Rand.NextBoolBySeed(returnChance, s))
            {
                break;
            }

            AvailableSidesList.RemoveAt(i);
            var name = Rand.AddRandomNumberToString(assetName, s, variationsCount);
            DrawAsset(GetDecoreGOPath(Tag, name), P + GetOffset(side + 1), GetAngleBy(side, 90, 90));
            seed = s;
        }
    }

    /// <summary>Crossed boards on a lone roof, one time in two; they take the top, so no chimney follows.</summary>
    public void DrawRoofTimber()
    {
        if (Relation != RelationType.Singleton || parentBlock.HigherBlock is not null || Rand.NextBoolBySeed(50, unchecked(2 * gridSeed)))
        {
            return;
        }

        isTopStored = true;
        var name = Rand.NextBoolBySeed(50, unchecked(gridSeed + 2)) ? "Timber_Curved" : "Timber";
        DrawAsset(GetDecoreGOPath(Tag, name), P + Vector3.UnitY, currentDecoreGORotation);
    }

    /// <summary>The ground-floor revetment, turned like the block; "Empty" draws the placeholder.</summary>
    public void DrawRevement()
    {
        if (!parentBlock.IsFirstFloor)
        {
            return;
        }

        var name = GetRevementName();
        var path = name == PieceNames.Empty ? emptyDecorePath : GetDecoreGOPath(Tag, name);
        DrawAsset(path, P, parentBlock.Rot);
    }

    /// <summary>Stacks of boxes or barrels in front of the free sides, until a seeded draw says stop.</summary>
    public void DrawStacks()
    {
        var weight = parentBlock.Site.Settings.StackSpawnWeight;
        for (var i = 0; i < AvailableSidesList.Count; i++)
        {
            if (Rand.NextBoolBySeed(weight, unchecked(gridSeed + i)))
            {
                break;
            }

            var element = Rand.NextBoolBySeed(85, unchecked((gridSeed * gridSeed) - i)) ? StackElement.Box : StackElement.Barrel;
            DrawStack(element, (int)AvailableSidesList[i]);
        }
    }

    /// <summary>One stack against a side, one cell out from the block's centre.</summary>
    public void DrawStack(StackElement stackElement, int wallside)
    {
        ArgumentNullException.ThrowIfNull(stackElement);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wallside * MathF.PI / 2f);
        foreach (var q in GetStackElementsPositions(stackElement, wallside))
        {
            var local = q + Vector3.UnitZ - new Vector3(0, (stackElement.Height * 0.5f) + 0.25f, 0);
            var n = context.Unseeded(0, 101);
            DrawAsset(GetDecoreGOPath(Tag, stackElement.Name), P + Vector3.Transform(local, turn), new Vector3(0, (wallside * 90) + (stackElement.MaxRotationAngle * n / 100f), 0));
        }
    }

    /// <summary>
    /// Where the elements of a stack stand: a seeded row length and height, a seeded count, full rows (the last full
    /// one a element short), then the rest.
    /// </summary>
    public List<Vector3> GetStackElementsPositions(StackElement stackElement, int wallside)
    {
        ArgumentNullException.ThrowIfNull(stackElement);
        var a = Rand.NextBySeed(gridSeed, 1, stackElement.MaxRowSize + 1);
        var c = Rand.NextBySeed(gridSeed, 1, stackElement.MaxColumnSize + 1);
        var b = Rand.NextBySeed(unchecked(gridSeed + wallside), 1, (a * c) + 1);
        var rows = b / a;
        var rest = b % a;
        var result = new List<Vector3>();
        for (var k = 0; k < rows; k++)
        {
            result.AddRange(GetRowPositions(stackElement, k == rows - 1 ? a - 1 : a, k));
        }

        result.AddRange(GetRowPositions(stackElement, rest, rows));
        return result;
    }

    public static List<Vector3> GetRowPositions(StackElement stackElement, int rowSize, int rowNumber)
    {
        ArgumentNullException.ThrowIfNull(stackElement);
        var list = new List<Vector3>(Math.Max(0, rowSize));
        for (var i = 0; i < rowSize; i++)
        {
            list.Add(new Vector3((stackElement.Width * i) - (stackElement.Width * rowSize * 0.5f), stackElement.Height * rowNumber, 0));
        }

        return list;
    }

    /// <summary>The first face neighbour, looked at left, backward, right, forward, whose door faces this block.</summary>
    private Block? FirstFacingDoor() => FirstFacingDoor(BlockRelationArr[0], BlockRelationArr[1], BlockRelationArr[2], BlockRelationArr[3]);

    private static Block? FirstFacingDoor(Block? forward, Block? right, Block? backward, Block? left) =>
        IsBlockStoredDoor(left, wallSide.left) ? left
        : IsBlockStoredDoor(backward, wallSide.backward) ? backward
        : IsBlockStoredDoor(right, wallSide.right) ? right
        : IsBlockStoredDoor(forward, wallSide.forward) ? forward
        : null;

    /// <summary>A decoration at P + offset with the decoration turn.</summary>
    public void DrawDecoreGO(string decoreName, Vector3 offset) =>
        DrawAsset(GetDecoreGOPath(Tag, decoreName), P + offset, currentDecoreGORotation);

    /// <summary>(Y × gridSeed when seed is not 0, else gridSeed) − the side, in wrapping arithmetic.</summary>
    public int ValidateSeed(int seed, int currentWallIndex) =>
        unchecked((seed != 0 ? Floor * gridSeed : gridSeed) - currentWallIndex);

    /// <summary>Whether the neighbour on a side has its door on the side that faces this block.</summary>
    public static bool IsBlockStoredDoor(Block? neighbor, wallSide towardNeighbour) =>
        neighbor is not null && neighbor.DoorWallIndex == towardNeighbour switch
        {
            wallSide.forward => 3,
            wallSide.right => 4,
            wallSide.backward => 1,
            _ => 2,
        };

    /// <summary>The side of a block that faced a neighbour in direction <paramref name="dir"/> (neighbour minus block).</summary>
    public static wallSide WallsideByDir(Vector3Int dir) => (dir.x, dir.y, dir.z) switch
    {
        (0, 0, -1) => wallSide.forward,
        (-1, 0, 0) => wallSide.right,
        (1, 0, 0) => wallSide.left,
        (0, 0, 1) => wallSide.backward,
        _ => wallSide.forward,
    };

    /// <summary>
    /// The door of a building rebuilt from its save, before its blocks are drawn: the save keeps no door, and the
    /// rebuild's own placements (last block first) would hand it on otherwise than the player's did, or lose it (an
    /// upper floor placed first never has one, and a ground block under it then finds none to take over). So the first
    /// ground-floor block of the saved order with a free side, the one a building grown from a lone block started
    /// from, holds it, on a free side seeded by its grid position. A lone block still draws its side anew.
    /// </summary>
    public static void SettleReopenedDoor(IReadOnlyList<Block> blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        foreach (var b in blocks)
        {
            b.DoorWallIndex = 0;
        }

        var free = new List<wallSide>(4);
        foreach (var b in blocks)
        {
            if (!b.IsFirstFloor)
            {
                continue;
            }

            b.UpdateBlockLinks();
            free.Clear();
            AddIfFree(free, wallSide.forward, b.ForwardBlock);
            AddIfFree(free, wallSide.right, b.RightBlock);
            AddIfFree(free, wallSide.backward, b.BackwardBlock);
            AddIfFree(free, wallSide.left, b.LeftBlock);
            if (free.Count == 0)
            {
                continue;
            }

            b.DoorWallIndex = (int)free[Rand.NextBySeed(unchecked(b.X * b.Z), 0, free.Count)] + 1;
            return;
        }
    }

    private static void AddIfFree(List<wallSide> free, wallSide side, Block? neighbour)
    {
        if (neighbour is null)
        {
            free.Add(side);
        }
    }

    /// <summary>A removed block's door passes to its first base link, on the side that faced the gap.</summary>
    public static void LeaveDoor(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.DoorWallIndex == 0 || block.BaseLinks.Count == 0)
        {
            return;
        }

        var heir = block.BaseLinks[0];
        heir.DoorWallIndex = (int)WallsideByDir(new Vector3Int(heir.X - block.X, heir.Y - block.Y, heir.Z - block.Z)) + 1;
    }

    /// <summary>The inset of a decoration on side index 1 to 4 of a narrow straight piece; zero otherwise.</summary>
    public Vector3 GetOffset(int inx) => PieceNames.GetOffset(Relation, isTileNarrow, inx, StraightWallOffset);

    /// <summary>
    /// Takes a piece from the pools at a world position and turn, hangs it under the block's model child and lists it
    /// in the block's decorations. A piece the folder lacks is left out (the source logs it once).
    /// </summary>
    public SceneObject? DrawAsset(string path, Vector3 position, Vector3 rotation)
    {
        if (context.Sketching)
        {
            return null;
        }

        var obj = context.Pieces.Take(path, position, rotation);
        if (obj is null)
        {
            return null;
        }

        if (parentBlock.GO is { IsAlive: true } go)
        {
            obj.Transform.SetParent(MaterializerContext.DecorationParent(go), keepWorld: true);
        }

        parentBlock.decore.Add(obj);
        return obj;
    }

    public string GetRootPath() => PiecePaths.GetRootPath(country);

    public string GetBasePath(string tag) => PiecePaths.GetBasePath(country, tag);

    public string GetBlockGOPath(string tag) => PiecePaths.GetBlockGOPath(country, tag, GetPrefabName());

    public string GetDecoreGOPath(string tag, string decoreName) => PiecePaths.GetDecoreGOPath(country, tag, decoreName);

    protected SceneObject? TakeBlockObject(string path)
    {
        if (context.Sketching)
        {
            return null;
        }

        var go = drawnObject = context.Pieces.Take(path, P, parentBlock.Rot);
        if (go is null)
        {
            // Even without the placeholder template the block keeps an object, with the child its decorations hang under.
            go = new SceneObject(PieceNames.Empty) { Tag = PieceLibrary.BlockTag };
            _ = new SceneObject(PieceLibrary.ModelChildName, go.Transform);
            go.Transform.Position = P;
            go.Transform.EulerAngles = parentBlock.Rot;
            drawnObject = go;
        }

        return go;
    }

    private string FirstExisting(string[] paths)
    {
        foreach (var p in paths)
        {
            if (context.Pieces.Exists(p))
            {
                if (!ReferenceEquals(p, paths[0]))
                {
                    Log.Warning($"Materializer: no piece at {paths[0]}; {p} stands in");
                }

                return p;
            }
        }

        return paths[^1];
    }
}

/// <summary>A stackable prop: its decoration name, size in grid units, largest turn, and the largest row and column.</summary>
public sealed class StackElement
{
    public static readonly StackElement Box = new("Box_Wooden", 0.35f, 0.35f, 15f, 2, 2);
    public static readonly StackElement Barrel = new("Barrel_Wooden", 0.3f, 0.4f, 30f, 3, 2);

    public StackElement(string name, float width, float height, float maxRotationAngle, int maxStackWidth, int maxStackHeight)
    {
        Name = name;
        Width = width;
        Height = height;
        MaxRotationAngle = maxRotationAngle;
        MaxRowSize = maxStackWidth;
        MaxColumnSize = maxStackHeight;
    }

    public string Name { get; }

    public float Width { get; }

    public float Height { get; }

    public float MaxRotationAngle { get; }

    public int MaxRowSize { get; }

    public int MaxColumnSize { get; }
}
