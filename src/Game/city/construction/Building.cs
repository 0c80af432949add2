using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// A set of face-touching blocks of one kind with one currency and one specialization. It comes into being
/// around a block, grows when blocks join, merges with its neighbours, shrinks, and splits when a block that
/// held it together goes. Its kind prices it through its <see cref="PriceRules"/>; its income is in the production part of this class.
/// </summary>
public abstract partial class Building : Structure, IProducingBuilding
{
    public const string onBuildAnim = "Builded";
    public const string BatchContainerName = "batchedObjectContainer";
    public const string BlocksContainerName = "Blocks";
    public const string DashboardPathFormat = "Prefabs/Objects/UiObjects/Dashboards/{0}_Dashboard";

    private readonly List<int> blocksPerFloor = new();
    private long sumX;
    private long sumY;
    private long sumZ;
    private int maxFloor;
    private bool destroyed;
    private bool suspended;
    private readonly CompositeDisposable subscriptions = new();
    private bool dashboardWasEnabled;
    private bool objectsGivenAway;
    private Vector3Int? splitCut;

    /// <summary>
    /// A building around <paramref name="block"/>. A building made for a part of a split building may take over that
    /// building's objects (<paramref name="donor"/>): the part's blocks already hang there, and moving thousands of
    /// block objects to a new parent is what a split would otherwise spend its time on.
    /// </summary>
    protected Building(Block block, Building? donor = null)
        : base(block?.Site ?? throw new ArgumentNullException(nameof(block)))
    {
        level = 1;
        Cells = new List<Cell>();
        AddCounted(block);
        block.Building = this;
        if (donor is { destroyed: false, objectsGivenAway: false })
        {
            donor.UnbatchBlocks(BatchLog.Placemant.buildingUpdate);
            donor.objectsGivenAway = true;
            GO = donor.GO;
            BatchContainer = donor.BatchContainer;
            BlocksContainer = donor.BlocksContainer;
        }
        else
        {
            GO = new SceneObject("Building", Site.StructuresRoot.Transform);
            GO.Transform.Position = GetAveragePos();
            CreateContainers();
        }

        DrawDashboard();
        Subscribe();
    }

    /// <summary>Every combining call, in order; kept for inspection only.</summary>
    public List<BatchLog> batchLogs { get; } = new();

    /// <summary>The building's root object, under "Structures".</summary>
    public SceneObject GO { get; private set; }

    /// <summary>Carries the combined chunks and the jump animation.</summary>
    public SceneObject? BatchContainer { get; private set; }

    /// <summary>The parent of every block's drawn object.</summary>
    public SceneObject? BlocksContainer { get; private set; }

    /// <summary>The production panel above the building, when there is one.</summary>
    public IBuildingDashboard? dashboard { get; private set; }

    /// <summary>The building's level: its high point at the last update.</summary>
    public int level { get; internal set; }

    /// <summary>The highest level already announced.</summary>
    public int ApprovedHighPoint { get; private set; }

    /// <summary>Where the dashboard hangs relative to the mean block position.</summary>
    public Vector3 dashboardOffset { get; protected set; }

    /// <summary>Set by the tutorial while the building is a tap target.</summary>
    public bool isLocked { get; set; }

    /// <summary>Published just before the building's window opens.</summary>
    public GameEvents.Event Opened { get; } = new();

    /// <summary>Cut off by a split; its next update redraws every block.</summary>
    public bool IsDetached { get; set; }

    /// <summary>Absorbed a building of another currency; its next update redraws every block.</summary>
    public bool IsCurrencyChanged { get; set; }

    /// <summary>The blocks are shown as combined chunks.</summary>
    public bool IsBatched { get; private set; }

    public bool IsDestroyed => destroyed;

    /// <summary>Grid position of the last block change.</summary>
    public Vector3 LocalUpdatePos { get; private set; }

    /// <summary>The dashboard template's name part: a house's own panel, or the market's.</summary>
    protected virtual string DashboardTemplateName => "Hard";

    public string DashboardPath => string.Format(System.Globalization.CultureInfo.InvariantCulture, DashboardPathFormat, DashboardTemplateName);

    /// <summary>A join stamp: a block whose own record is older than this took <see cref="joinCurrency"/> at the last join.</summary>
    internal long joinStamp { get; private set; }

    internal Currency joinCurrency { get; private set; }

    // ---- membership ----

    /// <summary>Appends a block and hangs its drawn object under the block container.</summary>
    public void Add(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        AddCounted(block);
        block.Building = this;
        SetParentFor(block);
        NoteJoinedWhileBatched();
    }

    /// <summary>Parents the block's drawn object under the block container, keeping its world position.</summary>
    public void SetParentFor(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.GO is not { IsAlive: true } go)
        {
            Log.Debug("block");
            return;
        }

        if (BlocksContainer is not { IsAlive: true } container)
        {
            Log.Debug("blockContainer");
            return;
        }

        if (go.Transform.Parent != container.Transform)
        {
            go.Transform.SetParent(container.Transform, keepWorld: true);
        }
    }

    /// <summary>Every block of the building now records its currency as the one to return to after a split.</summary>
    internal void MarkJoin()
    {
        joinStamp = Site.NextStamp();
        joinCurrency = Currency;
    }

    internal (long Stamp, Currency Currency) JoinMark
    {
        get => (joinStamp, joinCurrency);
        set => (joinStamp, joinCurrency) = value;
    }

    /// <summary>The highest floor among the blocks; 0 without blocks.</summary>
    public int GetHighPoint() => maxFloor;

    /// <summary>The mean grid position of the blocks.</summary>
    public Vector3 GetAveragePos()
    {
        var n = Cells.Count;
        return n == 0 ? Vector3.Zero : new Vector3((float)((double)sumX / n), (float)((double)sumY / n), (float)((double)sumZ / n));
    }

    /// <summary>A block joined: recompute, and show the dashboard sized for the build.</summary>
    public void OnBlockAdded(Vector3 pos)
    {
        OnBlockChange(pos);
        if (dashboard is { } d)
        {
            d.Activate(true);
            d.SetSize(true);
            if (Site.IsBuildState)
            {
                d.SetOffset(true);
            }
        }
    }

    /// <summary>Recomputes height, level and income after a block change, and redraws what the change touched.</summary>
    public virtual void OnBlockChange(Vector3 changedBlockPos)
    {
        LocalUpdatePos = changedBlockPos;
        HighPoint = GetHighPoint();
        Update();
        SetCollectAmount();
        dashboard?.UpdateFields();
        dashboard?.SetPosition(GetAveragePos() + dashboardOffset);
    }

    /// <summary>Level follows the high point; an unchanged level redraws only the neighbourhood of the change.</summary>
    public void Update()
    {
        var previous = level;
        level = HighPoint;
        if (previous == level && LocalUpdatePos != Vector3.Zero && !IsDetached && !IsCurrencyChanged)
        {
            UpdateBlocksLocally(LocalUpdatePos);
        }
        else
        {
            var cut = IsDetached && !IsCurrencyChanged ? splitCut : null;
            IsDetached = false;
            IsCurrencyChanged = false;
            splitCut = null;
            if (cut is { } c)
            {
                RedrawAfterCut(c);
            }
            else
            {
                UpdateBlocks();
            }
        }
    }

    /// <summary>Redraws every block, in block order; a combined building shows its blocks first.</summary>
    public void UpdateBlocks()
    {
        UnbatchBlocks(BatchLog.Placemant.buildingUpdate);
        foreach (var cell in Cells)
        {
            cell.Redraw();
        }
    }

    /// <summary>Redraws this building's blocks in the 3 x 3 x 3 cells around a position, in x, y, z order.</summary>
    public void UpdateBlocksLocally(Vector3 updateAreaCenter)
    {
        redrawnBlocks.Clear();
        if (Cells.Count == 1)
        {
            if (Cells[0] is Block only)
            {
                redrawnBlocks.Add(only);
            }
        }
        else
        {
            int cx = (int)updateAreaCenter.X, cy = (int)updateAreaCenter.Y, cz = (int)updateAreaCenter.Z;
            for (var x = cx - 1; x <= cx + 1; x++)
            {
                for (var y = cy - 1; y <= cy + 1; y++)
                {
                    for (var z = cz - 1; z <= cz + 1; z++)
                    {
                        var p = new Vector3Int(x, y, z);
                        if (Site.IsInsideGrid(p) && Site.Grid.GetInstance<Block>(p) is { } b && ReferenceEquals(b.Building, this))
                        {
                            redrawnBlocks.Add(b);
                        }
                    }
                }
            }
        }

        OpenFor(redrawnBlocks);
        foreach (var b in redrawnBlocks)
        {
            b.Redraw();
        }

        redrawnBlocks.Clear();
    }

    /// <summary>
    /// A block of this building was deleted. A block taken back before it was placed leaves the buildings as they
    /// were. Otherwise the building shrinks, splits into the parts that no longer touch, or goes.
    /// </summary>
    public void OnBlockDelete(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (TakeBack(block))
        {
            return;
        }

        RemoveCounted(block);
        Site.StructureChanged();
        if (Cells.Count == 0)
        {
            Destroy();
            return;
        }

        if (Site.IsInitState || Site.Clearing)
        {
            return;
        }

        var links = FaceLinks(block.Pos);
        if (links.Count <= 1)
        {
            OnBlockChange(block.Pos.ToVector3());
            if (links.Count == 1)
            {
                dashboard?.Activate(false);
            }

            return;
        }

        SplitAround(block.Pos, links);
    }

    /// <summary>Takes back what making a block that was never placed did; true when the buildings are as they were before it.</summary>
    private bool TakeBack(Block block)
    {
        if (block.PendingChange is not { } change)
        {
            return false;
        }

        block.PendingChange = null;
        if (!Site.Clearing && change.IsValidFor(this))
        {
            change.Undo();
            return true;
        }

        change.Commit();
        return false;
    }

    /// <summary>The parts that no longer touch around a deleted block become buildings of their own; this one keeps its part or goes.</summary>
    private void SplitAround(Vector3Int cut, List<Block> links)
    {
        var h = HighPoint;
        var combined = IsBatched;
        var parts = SplitSearch.Run(this, links);

        // A combined building keeping a part opens the chunks that held the parts leaving it.
        if (combined && Cells.Count > 0)
        {
            foreach (var part in parts.Detached)
            {
                OpenFor(part);
            }
        }

        // When every part leaves, the largest takes over this building's objects, where its blocks already hang.
        var heir = Cells.Count == 0 ? parts.Detached.MaxBy(p => p.Count) : null;
        foreach (var part in parts.Detached)
        {
            FoundPart(part, ReferenceEquals(part, heir), combined, h, cut);
        }

        if (Cells.Count > 0)
        {
            OnBlockChange(cut.ToVector3());
        }
        else
        {
            Destroy();
        }
    }

    /// <summary>A building for a cut-off part, at the height the whole had; it redraws what the cut changed.</summary>
    private void FoundPart(List<Block> part, bool heir, bool combined, int highPoint, Vector3Int cut)
    {
        var first = part[0];
        var founded = Block.GetNewBuilding(first, heir ? this : null);
        if (!heir)
        {
            // A part with objects of its own stands where the whole stood: its blocks' objects then move from the whole's
            // container to its own as they are, with no pose to work out again for each.
            founded.GO.Transform.Position = GO.Transform.Position;
        }

        founded.AddRest(part);

        founded.Currency = first.PrevBuildingSpec;
        founded.KeepApprovedHighPoint(ApprovedHighPoint);
        founded.IsDetached = true;

        // A part of another currency than the whole is drawn anew in its own style: every block changes.
        founded.splitCut = Site.RedrawWholeSplitParts || founded.Currency != Currency ? null : cut;

        // A part of a combined whole keeps the chunks that hold only its blocks; they open as their blocks are redrawn.
        if (!(combined && founded.splitCut is not null && founded.AdoptChunks(this)))
        {
            founded.DisplayBlocks(true);
        }

        founded.HighPoint = highPoint;
        founded.level = highPoint;
        founded.OnBlockChange(cut.ToVector3());
        founded.dashboard?.Activate(false);
    }

    /// <summary>
    /// Redraws, in block order, the blocks of a part cut off at <paramref name="cut"/> whose drawing a fresh one would not
    /// repeat: those the cut touched, those whose style follows the part's new height, the door and the chimney as the
    /// part hands them on. The rest keep their pieces, as redrawing the whole part would draw them again.
    /// </summary>
    private void RedrawAfterCut(Vector3Int cut)
    {
        if (Site.DrawingPutOff)
        {
            UpdateBlocks();
            return;
        }

        var drawer = Site.Drawer;
        foreach (var cell in Cells)
        {
            if (cell is Block b && !b.Buildmode)
            {
                b.UpdateBlockLinksIfChanged();
                if (drawer.KeepsDrawing(b))
                {
                    continue;
                }

                if (IsBatched)
                {
                    redrawnBlocks.Clear();
                    redrawnBlocks.Add(b);
                    OpenFor(redrawnBlocks);
                    redrawnBlocks.Clear();
                }
            }

            cell.Redraw();
        }
    }

    /// <summary>Takes in a cut-off part's blocks after its first, in order, as one <see cref="Add"/> after another would.</summary>
    private void AddRest(List<Block> part)
    {
        Cells.EnsureCapacity(Cells.Count + part.Count - 1);
        for (var i = 1; i < part.Count; i++)
        {
            var block = part[i];
            AddCounted(block);
            block.Building = this;
            SetParentFor(block);
        }

        NoteJoinedWhileBatched();
    }

    /// <summary>Removes blocks that left for other buildings (a split) from the counts; every block leaves without <paramref name="keep"/>.</summary>
    internal void KeepOnly(Func<Block, bool>? keep)
    {
        if (keep is null)
        {
            Cells = new List<Cell>();
            RecountFromCells();
            return;
        }

        var kept = new List<Cell>(Cells.Count);
        foreach (var cell in Cells)
        {
            if (cell is Block b && keep(b))
            {
                kept.Add(cell);
            }
        }

        Cells = kept;
        RecountFromCells();
    }

    /// <summary>The building's blocks touching a position on a face, forward, backward, left, right, bottom, higher.</summary>
    internal List<Block> FaceLinks(Vector3Int p)
    {
        var list = new List<Block>(6);
        AddIfMine(list, p.x, p.y, p.z + 1);
        AddIfMine(list, p.x, p.y, p.z - 1);
        AddIfMine(list, p.x - 1, p.y, p.z);
        AddIfMine(list, p.x + 1, p.y, p.z);
        if (p.y >= 2)
        {
            AddIfMine(list, p.x, p.y - 1, p.z);
        }

        AddIfMine(list, p.x, p.y + 1, p.z);
        return list;
    }

    private void AddIfMine(List<Block> list, int x, int y, int z)
    {
        if (Site.Grid.GetInstance<Block>(x, y, z) is { } b && ReferenceEquals(b.Building, this))
        {
            list.Add(b);
        }
    }

    /// <summary>The building ends: its dashboard and its objects go, it leaves the registry. Its blocks are left alone.</summary>
    public virtual void Destroy()
    {
        if (destroyed)
        {
            return;
        }

        destroyed = true;
        suspended = false;
        dashboard?.Dispose();
        dashboard = null;
        Cells = new List<Cell>();
        RecountFromCells();
        Unsubscribe();
        // The root goes for good (not just hidden): every drag that founds a building would otherwise leave one behind.
        if (!objectsGivenAway)
        {
            SceneObject.Destroy(GO);
        }

        Site.RemoveBuilding(this);
    }

    /// <summary>
    /// Out of the city while a merge that absorbed it may still be taken back: no longer listed, hidden, silent,
    /// with its state kept for <see cref="Revive"/>.
    /// </summary>
    internal int Suspend()
    {
        var index = Site.IndexOfBuilding(this);
        suspended = true;
        Site.RemoveBuilding(this);
        Unsubscribe();
        GO.SetActive(false);
        if (dashboard is { } d)
        {
            dashboardWasEnabled = d.Enabled;
            d.Enabled = false;
        }

        Cells = new List<Cell>();
        RecountFromCells();
        return index;
    }

    /// <summary>Back in the city with the blocks it had, as the taken-back merge found it.</summary>
    internal void Revive(int listIndex, List<Cell> cells)
    {
        suspended = false;
        Cells = cells;
        RecountFromCells();
        Site.InsertBuilding(listIndex, this);
        GO.SetActive(true);
        Subscribe();
        if (dashboard is { } d)
        {
            d.Enabled = dashboardWasEnabled;
        }
    }

    public bool IsSuspended => suspended;

    // ---- bookkeeping ----

    private void AddCounted(Block block)
    {
        Cells.Add(block);
        Count(block, +1);
    }

    /// <summary>
    /// Takes a block out of the list, searching from both ends at once: the block going is most often the newest, and the
    /// block that joined two buildings, whose going splits them again, is the first of the building it made.
    /// </summary>
    private void RemoveCounted(Block block)
    {
        var i = IndexFromEnds(Cells, block);
        if (i < 0)
        {
            return;
        }

        Cells.RemoveAt(i);
        Count(block, -1);
    }

    private static int IndexFromEnds(List<Cell> cells, Block block)
    {
        for (int last = cells.Count - 1, first = 0; first <= last; last--, first++)
        {
            if (ReferenceEquals(cells[last], block))
            {
                return last;
            }

            if (ReferenceEquals(cells[first], block))
            {
                return first;
            }
        }

        return -1;
    }

    /// <summary>Takes back the last-added block (a join taken back).</summary>
    internal void RemoveJoined(Block block) => RemoveCounted(block);

    private void Count(Block block, int delta)
    {
        var y = block.Y;
        while (blocksPerFloor.Count <= y)
        {
            blocksPerFloor.Add(0);
        }

        blocksPerFloor[y] += delta;
        sumX += delta * block.X;
        sumY += delta * y;
        sumZ += delta * block.Z;
        if (delta > 0)
        {
            maxFloor = Math.Max(maxFloor, y);
        }
        else
        {
            while (maxFloor > 0 && blocksPerFloor[maxFloor] == 0)
            {
                maxFloor--;
            }
        }
    }

    private void RecountFromCells()
    {
        blocksPerFloor.Clear();
        sumX = sumY = sumZ = 0;
        maxFloor = 0;
        foreach (var cell in Cells)
        {
            if (cell is Block b)
            {
                Count(b, +1);
            }
        }
    }

    private void CreateContainers()
    {
        BatchContainer = new SceneObject(BatchContainerName, GO.Transform);
        BlocksContainer = new SceneObject(BlocksContainerName, GO.Transform);
    }

    private void DrawDashboard()
    {
        dashboard = Site.Dashboards.Create(this);
        if (dashboard is { } d)
        {
            d.Initialize(this);
            d.SetPosition(GO.Transform.Position);
        }
    }

    private void Subscribe()
    {
        if (subscriptions.Count > 0)
        {
            return;
        }

        Events.BuildStateStarted.Subscribe(OnBuildStateStarted).AddTo(subscriptions);
        Events.BuildStateEnded.Subscribe(OnBuildStateEnded).AddTo(subscriptions);
    }

    private void Unsubscribe() => subscriptions.Clear();
}

/// <summary>A house building: blocks of kind <see cref="StructureTypes.Building"/> producing their currency.</summary>
public sealed class HouseBuilding : Building
{
    public HouseBuilding(Block block)
        : this(block, null)
    {
    }

    /// <summary>A house for a split-off part, taking over the objects of the building it came from.</summary>
    public HouseBuilding(Block block, Building? donor)
        : base(block, donor)
    {
        Type = StructureTypes.Building;
        dashboardOffset = new Vector3(0, 0.3f, 0);
        Currency = Site.SelectedSpecialization;
        Site.AddBuilding(this);
        GO.Name = "buildingGO";
    }

    protected override string DashboardTemplateName => "Building";
}
