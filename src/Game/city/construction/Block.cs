using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// One unit cube of a building: stored in the grid, linked to its neighbours in sixteen directions, joined to
/// the building of its kind that it touches (or founding or merging buildings), and drawn by its building's style.
/// It never moves: dragging deletes it and makes a new block at the next position.
/// </summary>
public sealed class Block : Cell
{
    /// <summary>Reach of the road ring around a ground-floor block.</summary>
    public const int RoadRadius = 2;

    private readonly List<Block> blockLinks = new();
    private readonly List<Block> baseLinks = new();
    private Building? building;
    private Building? prevBuilding;
    private Currency prevSpec = Currency.Soft;
    private long prevSpecStamp;
    private bool deleted;
    private System.Numerics.Vector3? liftedFrom;
    private int doorWallIndex;
    private long linksReadAt;

    /// <summary>A fresh block: it joins what it touches, whatever specialization is selected.</summary>
    public Block(ConstructionSite site, Vector3Int pos, StructureTypes type)
        : this(site, pos, type, string.Empty)
    {
    }

    /// <summary>
    /// A block stored at <paramref name="pos"/>, joined to its building and in build mode. A dragged block carries
    /// the specialization name it came from and rejoins only buildings of that name.
    /// </summary>
    public Block(ConstructionSite site, Vector3Int pos, StructureTypes type, string prevStructureItemName)
        : base(site, pos)
    {
        if (type is not (StructureTypes.Building or StructureTypes.Market))
        {
            throw new ArgumentException($"Block: a block of kind {type} has no building", nameof(type));
        }

        if (type == StructureTypes.Market && site.MarketBuildingFactory is null)
        {
            throw new InvalidOperationException("Block: there is no market building kind to make a market block");
        }

        Type = type;
        UpdateBlockLinks();
        Grid.Store(pos, this);
        site.BlocksCount++;
        AssignBuilding(prevStructureItemName ?? string.Empty);

        // A block of a city being opened is placed as soon as it is made: the access cube and price tags of a block being
        // dragged would only be made to go again at once.
        if (!site.DrawingPutOff)
        {
            Buildmode = true;
            DrawDashBoard();
        }

        site.Drawer.OnBlockMade(this);
    }

    /// <summary>The drawer's own record of the block's last drawing, kept on the block so that a check of it needs no look-up.</summary>
    internal object? DrawingRecord { get; set; }

    /// <summary>Placeholder shown while the block's own object is hidden (its building's meshes are combined).</summary>
    public SceneObject? EmptyBlock { get; private set; }

    /// <summary>The move animation of the drawn object, when its piece has one.</summary>
    public Block_Anim_Script? Anim { get; private set; }

    /// <summary>Decoration pieces the style added to this block.</summary>
    public List<SceneObject> decore { get; } = new();

    /// <summary>Side carrying the building's door, side number + 1; 0 means no door. Neighbours' drawings read it: a change is noted in the grid.</summary>
    public int DoorWallIndex
    {
        get => doorWallIndex;
        set
        {
            if (value != doorWallIndex)
            {
                doorWallIndex = value;
                Grid.NoteChange(X, Z);
            }
        }
    }

    /// <summary>Branch that claimed the block in a split search; -1 when unclaimed.</summary>
    public int cashedBranchId { get; internal set; } = -1;

    /// <summary>Claimed in the split search running now.</summary>
    public bool isChecked { get; internal set; }

    /// <summary>A block of another specialization lies within the fifteen link positions (as the links last read stand now).</summary>
    public bool TouchesAnotherTypeCell => AddBlockLinks(null);

    public Block? SameBlock { get; private set; }

    public Block? ForwardBlock { get; private set; }

    public Block? BackwardBlock { get; private set; }

    public Block? RightBlock { get; private set; }

    public Block? LeftBlock { get; private set; }

    public Block? ForwardRight { get; private set; }

    public Block? BackwardRight { get; private set; }

    public Block? BackwardLeft { get; private set; }

    public Block? ForwardLeft { get; private set; }

    public Block? HigherBlock { get; private set; }

    public Block? BottomBlock { get; private set; }

    public Block? DoubleBottBlock { get; private set; }

    public Block? DoubleForwardBlock { get; private set; }

    public Block? DoubleRightBlock { get; private set; }

    public Block? DoubleBackwardBlock { get; private set; }

    public Block? DoubleLeftBlock { get; private set; }

    /// <summary>The link blocks whose building has this block's specialization now.</summary>
    public IReadOnlyList<Block> BlockLinks
    {
        get
        {
            blockLinks.Clear();
            AddBlockLinks(blockLinks);
            return blockLinks;
        }
    }

    /// <summary>The face-touching blocks of the same kind: what joins blocks into one building.</summary>
    public IReadOnlyList<Block> BaseLinks => baseLinks;

    /// <summary>
    /// The building. Moving to a building of another currency than the one recorded before remembers the present
    /// building as the previous one.
    /// </summary>
    public Building? Building
    {
        get => building;
        set
        {
            if (ReferenceEquals(value, building))
            {
                return;
            }

            if (building is not null && value is not null && value.Currency != (prevBuilding ?? building).Currency)
            {
                prevBuilding = building;
            }

            // What the old building recorded for the block travels with it.
            SetPrevBuildingSpec(PrevBuildingSpec);
            building = value;
            if (value is not null)
            {
                Site.Rekey(this, value.Currency);
            }
        }
    }

    public override Structure? Structure
    {
        get => building;
        set => Building = value as Building;
    }

    /// <summary>The building before the last change to one of another currency, else the building.</summary>
    public Building? PrevBuilding => prevBuilding ?? building;

    internal Building? RawPrevBuilding => prevBuilding;

    /// <summary>Currency of the building the block belonged to before its last join or merge.</summary>
    public Currency PrevBuildingSpec =>
        building is not null && building.joinStamp > prevSpecStamp ? building.joinCurrency : prevSpec;

    public bool IsFirstFloor => Y == 1;

    public bool HasDoor => DoorWallIndex != 0;

    public bool IsBlockFloatable => Site.Drawer.IsFloatable(this);

    /// <summary>
    /// On the ground floor, on a block, or held by a block beside it on a face: a block above the ground floor with
    /// nothing under it and nothing beside it would hang in the air.
    /// </summary>
    public bool StandsOnSomething =>
        IsFirstFloor || BottomBlock is not null || ForwardBlock is not null || BackwardBlock is not null || LeftBlock is not null || RightBlock is not null;

    /// <summary>The game is in the build state.</summary>
    public bool DetectMode => Site.IsBuildState;

    /// <summary>True once its placement succeeded; false while it is dragged.</summary>
    public bool IsPlaced { get; private set; }

    public bool IsDeleted => deleted;

    /// <summary>The specialization name of the block's building; none without a building or a specialization.</summary>
    public string? SpecializationName => building?.specialization?.ItemName;

    /// <summary>
    /// The block's side of the placement permission: ground under it, no other specialization within reach, then
    /// the build controller's checks of the position (living-house pool, bounds, ground).
    /// </summary>
    public override Licence Licence
    {
        get
        {
            UpdateBlockLinks();
            if (!Site.IsOnGround(Pos.ToVector3()) || !StandsOnSomething)
            {
                return Licence.Denied(Build.DenyReasons.OutOfGround);
            }

            if (TouchesAnotherTypeCell)
            {
                return Licence.Denied(Build.DenyReasons.TooClosetoAnotherBuilding);
            }

            return Licence.Accepted + Site.GetPlacementLicence(Pos, building);
        }
    }

    public override bool Buildmode
    {
        get => base.Buildmode;
        set
        {
            var changed = value != base.Buildmode;
            base.Buildmode = value;
            if (changed)
            {
                FloatBlock(0.3f, value);
            }

            if (building?.dashboard is { } dashboard)
            {
                dashboard.Enabled = !value || building.Licence.IsAllowed;
            }
        }
    }

    /// <summary>Where the block's currency entry sits in the placed-block lists.</summary>
    internal Currency? listedCurrency { get; set; }

    internal int listIndex { get; set; } = -1;

    /// <summary>How to take back what making this block did to the buildings, while it is not yet placed.</summary>
    internal ProvisionalChange? PendingChange { get; set; }

    /// <summary>Reads every link again from the grid and sorts the fifteen link positions by specialization.</summary>
    public void UpdateBlockLinks()
    {
        var g = Grid;
        int x = X, y = Y, z = Z;
        SameBlock = g.BlockAt(x, y, z);
        ForwardBlock = g.BlockAt(x, y, z + 1);
        BackwardBlock = g.BlockAt(x, y, z - 1);
        RightBlock = g.BlockAt(x + 1, y, z);
        LeftBlock = g.BlockAt(x - 1, y, z);
        ForwardRight = g.BlockAt(x + 1, y, z + 1);
        BackwardRight = g.BlockAt(x + 1, y, z - 1);
        BackwardLeft = g.BlockAt(x - 1, y, z - 1);
        ForwardLeft = g.BlockAt(x - 1, y, z + 1);
        HigherBlock = g.BlockAt(x, y + 1, z);
        BottomBlock = y >= 2 ? g.BlockAt(x, y - 1, z) : null;
        DoubleBottBlock = y >= 2 ? g.BlockAt(x, y - 2, z) : null;
        DoubleForwardBlock = g.BlockAt(x, y, z + 2);
        DoubleRightBlock = g.BlockAt(x + 2, y, z);
        DoubleBackwardBlock = g.BlockAt(x, y, z - 2);
        DoubleLeftBlock = g.BlockAt(x - 2, y, z);
        baseLinks.Clear();
        AddBaseLinks(baseLinks);
        linksReadAt = g.Clock;
    }

    /// <summary>
    /// The links read again only when the grid changed within their reach (two columns) since they were last read: a
    /// split checks thousands of blocks whose surroundings it left alone.
    /// </summary>
    internal void UpdateBlockLinksIfChanged()
    {
        if (Grid.ChangedSince(X, Z, 2, linksReadAt))
        {
            UpdateBlockLinks();
        }
    }

    /// <summary>The face-touching blocks of this block's kind, forward, backward, left, right, bottom, higher.</summary>
    public List<Block> GetBaseLinks()
    {
        var list = new List<Block>(6);
        AddBaseLinks(list);
        return list;
    }

    /// <summary>Among the same six positions, the blocks whose specialization name is <paramref name="prevStructureItemName"/>.</summary>
    public List<Block> GetBaseLinksByItemName(string prevStructureItemName)
    {
        var list = new List<Block>(6);
        foreach (var b in SixFaces())
        {
            if (b is not null && NamesMatch(b.SpecializationName, prevStructureItemName))
            {
                list.Add(b);
            }
        }

        return list;
    }

    /// <summary>How many times the block's pieces were drawn or given back: a combine of them holds while this stands.</summary>
    public int Drawings { get; private set; }

    public override void Draw()
    {
        if (Site.DrawingPutOff)
        {
            Sketch();
            return;
        }

        Drawings++;
        UpdateBlockLinks();
        ReleasePieces();
        Site.Drawer.Draw(this);
        HoldPiecesOutOfRays();
        building?.SetParentFor(this);
        Anim = GO?.GetComponent<Block_Anim_Script>();
    }

    public override void Redraw()
    {
        if (Site.DrawingPutOff)
        {
            Sketch();
            return;
        }

        Drawings++;
        UpdateBlockLinks();
        ReleasePieces();
        Site.Drawer.Redraw(this);
        HoldPiecesOutOfRays();
        building?.SetParentFor(this);
        Anim = GO?.GetComponent<Block_Anim_Script>();
    }

    // While a city is opened, every drawing but the last is only sketched: the block is drawn once, when all stand.
    // A saved city being rebuilt settles what a sketch would choose (the door, the chimney) again for each building once
    // its blocks stand, so then only the links are kept up to date.
    private void Sketch()
    {
        UpdateBlockLinks();
        if (!Site.RebuildingSavedCity)
        {
            Site.Drawer.Sketch(this);
        }
    }

    public void Erase()
    {
        if (GO is not null)
        {
            ForceScale();
        }

        Drawings++;
        ReleasePieces();
        Site.Drawer.Erase(this);
        Anim = null;
    }

    /// <summary>
    /// Stops the move clip of the block's piece and gives the animated part its own size back: a clip cut short (the
    /// block placed, moved on or returned to its pool mid-clip) would otherwise leave the piece squashed.
    /// </summary>
    public void ForceScale()
    {
        if (GO is not { IsAlive: true } go || go.GetComponentInChildren<Engine.Animation.AnimationPlayer>(includeInactive: true) is not { } player)
        {
            return;
        }

        player.Stop();
        player.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>Shows the block's own object (true) or the placeholder standing in for it (false).</summary>
    public void DisplayBlock(bool value)
    {
        if (GO is not { IsAlive: true } go)
        {
            return;
        }

        go.SetActive(value);
        if (!value && EmptyBlock is null)
        {
            // Made only when first needed: most blocks are never hidden behind combined meshes.
            EmptyBlock = ConstructionObjects.Take(EmptyBlockPath, Pos.ToVector3(), Rot, null);
        }

        EmptyBlock?.SetActive(!value);
    }

    // A block drawn while it is dragged takes fresh pieces whose colliders are on: they go off like the rest.
    private void HoldPiecesOutOfRays()
    {
        if (Buildmode)
        {
            SetCollidersEnabled(false);
        }
    }

    // Pieces go back to their pools with their colliders on, as the next block to take them expects.
    private void ReleasePieces()
    {
        if (Buildmode)
        {
            SetCollidersEnabled(true);
        }
    }

    public const string EmptyBlockPath = "Prefabs/Objects/UiObjects/HelperObjects/EmptyBlock";

    /// <summary>A lone block (or a free column's top) rises by <paramref name="distance"/> while dragged and sinks back when placed.</summary>
    public void FloatBlock(float distance, bool direction)
    {
        if (GO is not { IsAlive: true } go)
        {
            return;
        }

        if (direction && liftedFrom is null && IsBlockFloatable)
        {
            liftedFrom = go.Transform.Position;
            go.Transform.Position += new System.Numerics.Vector3(0, distance, 0);
        }
        else if (!direction && liftedFrom is { } from)
        {
            // Back exactly where it was: adding and taking away the lift in floats would drift.
            liftedFrom = null;
            go.Transform.Position = from;
        }
    }

    /// <summary>
    /// The placement succeeded: leave build mode, let the building combine its meshes and announce its height, and
    /// list the block under its building's currency.
    /// </summary>
    public override void OnBuildSuccess()
    {
        base.OnBuildSuccess();
        ForceScale();
        IsPlaced = true;
        PendingChange?.Commit();
        PendingChange = null;
        building?.OnSuccessfulBuild();
        if (building is not null)
        {
            Site.ListPlaced(this, building.Currency);
        }

        Site.Drawer.OnBlockPlaced(this);
    }

    /// <summary>Removes the block: its dressing and drawing go, its slot is freed, its building shrinks, splits or goes.</summary>
    public override void Delete()
    {
        if (deleted)
        {
            Log.Warning($"Block.Delete: the block at {Pos} was already deleted");
            return;
        }

        deleted = true;
        base.Delete();
        Erase();
        Site.Drawer.LeaveDoor(this);
        if (EmptyBlock is { } empty)
        {
            EmptyBlock = null;
            ConstructionObjects.ReturnEmptyBlock(empty);
        }

        Grid.Clear(Pos);
        Site.BlocksCount--;
        Site.Unlist(this);
        Buildmode = false;
        building?.OnBlockDelete(this);
        Site.Drawer.OnBlockRemoved(this);
    }

    // ---- joining ----

    internal void SetPrevBuildingSpec(Currency value)
    {
        prevSpec = value;
        prevSpecStamp = Site.NextStamp();
    }

    /// <summary>Puts the block's building and previous building back as a taken-back merge found them.</summary>
    internal void RestoreMembership(Building owner, Building? previous, Currency previousSpecialization)
    {
        building = owner;
        prevBuilding = previous;
        SetPrevBuildingSpec(previousSpecialization);
        Site.Rekey(this, owner.Currency);
    }

    /// <summary>
    /// Joins, founds or merges: one building touched is joined, none founds a new one, two or more merge into a
    /// new building. A fresh block takes every face neighbour of its kind; a dragged one only those of the
    /// specialization it came from.
    /// </summary>
    private void AssignBuilding(string prevStructureItemName)
    {
        baseLinks.Clear();
        if (prevStructureItemName.Length == 0)
        {
            AddBaseLinks(baseLinks);
        }
        else
        {
            baseLinks.AddRange(GetBaseLinksByItemName(prevStructureItemName));
        }

        var candidates = baseLinks;
        var buildings = new List<Building>(candidates.Count);
        foreach (var b in candidates)
        {
            if (b.building is { } owner && b.Type == Type && !buildings.Contains(owner))
            {
                buildings.Add(owner);
            }
        }

        Building chosen;
        if (buildings.Count == 1)
        {
            chosen = buildings[0];

            // A block of a city being opened is placed at once and never taken back: nothing to note for an undo.
            PendingChange = Site.DrawingPutOff ? null : ProvisionalChange.ForJoin(this, chosen);
            // A combined building stays combined: only the chunks around the redrawn neighbourhood open.
            chosen.Add(this);
            chosen.MarkJoin();
        }
        else if (buildings.Count == 0)
        {
            chosen = GetNewBuilding(this);
        }
        else if (Site.RebuildingSavedCity && Building.KeeperWhileOpening(buildings, Type, Site.SelectedSpecialization) is { } kept)
        {
            // A city being opened meets each of its buildings in parts that merge: the largest part stays and takes
            // in the others, instead of every block moving to a new building at each merge.
            chosen = kept;
            kept.MergeWhileOpening(this, buildings);
        }
        else
        {
            chosen = GetNewBuilding(this);

            // A block of a city being opened is placed at once and never taken back: nothing to note for an undo.
            var merge = Site.DrawingPutOff ? null : ProvisionalChange.ForMerge(this, chosen);
            foreach (var old in buildings)
            {
                merge?.Absorb(old);

                // The merged building has reached what its parts reached; those heights are not news.
                chosen.KeepApprovedHighPoint(old.ApprovedHighPoint);
                foreach (var cell in old.Cells)
                {
                    if (cell is Block b)
                    {
                        b.SetPrevBuildingSpec(old.Currency);
                        chosen.Add(b);
                    }
                }

                if (old.Currency != chosen.Currency)
                {
                    chosen.IsCurrencyChanged = true;
                }

                chosen.DisplayBlocks(true);
                var index = old.Suspend();
                if (merge is null)
                {
                    old.Destroy();
                }
                else
                {
                    merge.NoteListIndex(old, index);
                }
            }

            PendingChange = merge;
        }

        Site.StructureChanged();
        PendingChange?.Seal();
        chosen.OnBlockAdded(Pos.ToVector3());
    }

    /// <summary>
    /// A new building for the block's kind: a market for a market block, a house otherwise. A house may take over
    /// the objects of the building a split cut it from (<paramref name="donor"/>).
    /// </summary>
    public static Building GetNewBuilding(Block block, Building? donor = null)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.Type == StructureTypes.Market)
        {
            return block.Site.MarketBuildingFactory?.Invoke(block)
                ?? throw new InvalidOperationException("Block.GetNewBuilding: there is no market building kind");
        }

        return new HouseBuilding(block, donor);
    }

    private static bool NamesMatch(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    // The links of this block's specialization go to the list (when given); true when a link is of another one. Read
    // when asked for, so a building's specialization or a block's building may change without every neighbour's links
    // being read again.
    private bool AddBlockLinks(List<Block>? list)
    {
        var touchesAnother = false;
        var own = SpecializationName;
        Consider(SameBlock);
        Consider(ForwardBlock);
        Consider(BackwardBlock);
        Consider(RightBlock);
        Consider(LeftBlock);
        Consider(BottomBlock);
        Consider(DoubleBottBlock);
        Consider(DoubleForwardBlock);
        Consider(DoubleRightBlock);
        Consider(DoubleBackwardBlock);
        Consider(DoubleLeftBlock);
        Consider(ForwardRight);
        Consider(BackwardRight);
        Consider(BackwardLeft);
        Consider(ForwardLeft);
        return touchesAnother;

        void Consider(Block? link)
        {
            if (link is null)
            {
                return;
            }

            // A block of the same building has its specialization: the name need not be looked up.
            if (ReferenceEquals(link.building, building) || NamesMatch(link.SpecializationName, own))
            {
                list?.Add(link);
            }
            else
            {
                touchesAnother = true;
            }
        }
    }

    // Every redraw refreshes the links: the six faces are looked at in place, with no array made for them.
    private void AddBaseLinks(List<Block> list)
    {
        AddIfSameKind(list, ForwardBlock);
        AddIfSameKind(list, BackwardBlock);
        AddIfSameKind(list, LeftBlock);
        AddIfSameKind(list, RightBlock);
        AddIfSameKind(list, BottomBlock);
        AddIfSameKind(list, HigherBlock);
    }

    private void AddIfSameKind(List<Block> list, Block? b)
    {
        if (b is not null && b.Type == Type)
        {
            list.Add(b);
        }
    }

    private Block?[] SixFaces() => [ForwardBlock, BackwardBlock, LeftBlock, RightBlock, BottomBlock, HigherBlock];
}
