using Burgmark.Game.Kernel;
using Burgmark.Game.Tutorial;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// The open city's construction: its grid, the live buildings, the placed blocks per currency, the selection of
/// what the next block becomes, and the bounds, ground and living-house checks of a position. Blocks and
/// buildings reach the services they call through it. The build controller holds one per game scene.
/// </summary>
public sealed class ConstructionSite
{
    public const string StructuresRootName = "Structures";

    private readonly List<Building> houseBuildings = new();
    private readonly List<Building> marketBuildings = new();
    private readonly Dictionary<Currency, List<Block>> blocksByCurrency = new();
    private readonly HashSet<Currency> reportedBadSpecializations = new();
    private SettingsData? settings;
    private TutorialModel? tutorial;
    private SceneObject? structuresRoot;
    private Cell? lastBuildedCell;
    private long stamp;

    public ConstructionSite(Grid grid, IConstructionEconomy economy)
    {
        Grid = grid ?? throw new ArgumentNullException(nameof(grid));
        Economy = economy ?? throw new ArgumentNullException(nameof(economy));
        foreach (var c in Enum.GetValues<Currency>())
        {
            blocksByCurrency[c] = new List<Block>();
        }

        BlocksByCurrency = blocksByCurrency.ToDictionary(p => p.Key, p => (IReadOnlyList<Block>)p.Value);
        ConstructionObjects.EnsureTemplates();
    }

    public Grid Grid { get; }

    public IConstructionEconomy Economy { get; set; }

    public IGroundProbe Ground { get; set; } = EverywhereGround.Instance;

    public IBlockDrawer Drawer { get; set; } = new PlaceholderBlockDrawer();

    public IBuildingMeshBatcher MeshBatcher { get; set; } = NoMeshBatcher.Instance;

    public IBuildingDashboardFactory Dashboards { get; set; } = NoDashboards.Instance;

    /// <summary>Makes the building of a market block. Until markets exist no market block can be made.</summary>
    public Func<Block, Building>? MarketBuildingFactory { get; set; }

    /// <summary>Opens a building's window after a tap; none until the windows exist.</summary>
    public Action<Building>? OpenBuildingWindow { get; set; }

    /// <summary>A cell hung out its price tags: the interface draws them (none in a scene without one).</summary>
    public Action<BlockDashbord>? PriceTagsShown { get; set; }

    /// <summary>The player's choice whether a dragged block plays its move clip at each step; on unless told otherwise.</summary>
    public Func<bool> BlockAnimationEnabled { get; set; } = static () => true;

    /// <summary>The game state; construction reads whether the game is starting (init) or dragging (build).</summary>
    public Func<State> GameState { get; set; } = static () => StateController.CurrentState;

    /// <summary>The tuning asset; the loaded settings unless another is given.</summary>
    public SettingsData Settings
    {
        get => settings ??= Kernel.Settings.Data;
        set => settings = value;
    }

    /// <summary>The tutorial's gates; the scene's tutorial model unless another is given.</summary>
    public TutorialModel Tutorial
    {
        get
        {
            if (tutorial is not { IsAlive: true })
            {
                tutorial = TutorialModel.Instance
                    ?? throw new InvalidOperationException("ConstructionSite.Tutorial: there is no tutorial model");
            }

            return tutorial;
        }
        set => tutorial = value;
    }

    public Vector3Int GridSize => Grid.Size;

    /// <summary>What the next new block becomes.</summary>
    public StructureTypes selectedItemType { get; set; } = StructureTypes.Building;

    /// <summary>The currency a new house building takes.</summary>
    public Currency SelectedSpecialization { get; set; } = Currency.Soft;

    /// <summary>Live blocks, placed or being placed.</summary>
    public int BlocksCount { get; internal set; }

    /// <summary>The open city's buildings other than markets, in order of creation.</summary>
    public IReadOnlyList<Building> houseBuildingList => houseBuildings;

    public IReadOnlyList<Building> marketBuildingList => marketBuildings;

    /// <summary>The placed blocks per currency of their building (blocks being dragged are not listed).</summary>
    public IReadOnlyDictionary<Currency, IReadOnlyList<Block>> BlocksByCurrency { get; }

    /// <summary>Every building: the markets, then the houses. A new list each time.</summary>
    public List<Building> buildingList
    {
        get
        {
            var list = new List<Building>(marketBuildings.Count + houseBuildings.Count);
            list.AddRange(marketBuildings);
            list.AddRange(houseBuildings);
            return list;
        }
    }

    /// <summary>The last block whose placement was allowed, else the newest building's last block.</summary>
    public Cell? LastBuildedCell
    {
        get
        {
            if (lastBuildedCell is not null)
            {
                return lastBuildedCell;
            }

            var last = houseBuildings.Count > 0 ? houseBuildings[^1] : marketBuildings.Count > 0 ? marketBuildings[^1] : null;
            return last is { Cells.Count: > 0 } ? last.Cells[^1] : null;
        }
        set => lastBuildedCell = value;
    }

    /// <summary>Rises with every change of which blocks make up which building; a pending undo is valid only while it stands still.</summary>
    internal long StructureVersion { get; private set; }

    internal bool IsInitState => GameState() == State.init;

    internal bool IsBuildState => GameState() == State.build;

    /// <summary>The parent of every building's object.</summary>
    internal SceneObject StructuresRoot
    {
        get
        {
            if (structuresRoot is not { IsAlive: true })
            {
                structuresRoot = SceneObject.Find(StructuresRootName) ?? new SceneObject(StructuresRootName);
            }

            return structuresRoot;
        }
    }

    /// <summary>Sizes the grid for a city being opened; every slot starts free. Whatever the last city left is cleared first.</summary>
    public void Initialize(Vector3Int gridSize)
    {
        if (BlocksCount > 0 || houseBuildings.Count > 0 || marketBuildings.Count > 0)
        {
            Clear();
        }

        Grid.Initialize(gridSize);
        lastBuildedCell = null;
    }

    /// <summary>
    /// Takes every block and building away, as when the open city is closed: no splits, no redraws, no events;
    /// the selection goes back to Soft houses.
    /// </summary>
    public void Clear()
    {
        Clearing = true;
        try
        {
            foreach (var building in buildingList)
            {
                for (var i = building.Cells.Count - 1; i >= 0; i--)
                {
                    if (i < building.Cells.Count && building.Cells[i] is Block { IsDeleted: false } block)
                    {
                        block.Delete();
                    }
                }

                building.Destroy();
            }
        }
        finally
        {
            Clearing = false;
        }

        lastBuildedCell = null;
        SelectedSpecialization = Currency.Soft;
        selectedItemType = StructureTypes.Building;
    }

    /// <summary>
    /// While set, blocks are sketched instead of drawn (see <see cref="IBlockDrawer.Sketch"/>): a city being opened
    /// puts every block in place first and then draws each once.
    /// </summary>
    public bool DrawingPutOff { get; set; }

    /// <summary>
    /// Parts cut off by a split redraw every block rather than only those whose drawing changes: the slower way, which
    /// the faster one must match, kept for comparing them.
    /// </summary>
    public bool RedrawWholeSplitParts { get; set; }

    /// <summary>
    /// A city being opened merges the parts of a building into a new building that takes every block, as a merge
    /// while building does: the slower way, which the faster one must match, kept for comparing them.
    /// </summary>
    public bool OpenByWholeMerges { get; set; }

    /// <summary>
    /// Set while a saved city is rebuilt, which puts each building's blocks back in their saved order and settles its door
    /// and chimney once every block stands: meanwhile a merge keeps its largest part and no block is sketched, as
    /// neither the order of a merge nor a sketch's choices outlast that. Never set with <see cref="OpenByWholeMerges"/>.
    /// </summary>
    internal bool RebuildingSavedCity { get; set; }

    /// <summary>True while <see cref="Clear"/> runs: deletions then neither split nor redraw.</summary>
    internal bool Clearing { get; private set; }

    /// <summary>
    /// A new block of a house or market kind at a free position inside the grid, joined to what it touches and in
    /// build mode; for <see cref="StructureTypes.Decoration"/> the cell already at the position. Anything else is
    /// logged and gives none; an occupied position is never built over.
    /// </summary>
    public Cell? CreateCell(StructureTypes type, Vector3Int position)
    {
        switch (type)
        {
            case StructureTypes.Building:
            case StructureTypes.Market:
                if (!Grid.Contains(position))
                {
                    Log.Warning($"CreateCell: {position} is outside the grid");
                    return null;
                }

                if (Grid.IsStored(position))
                {
                    Log.Warning($"CreateCell: {position} is already taken");
                    return null;
                }

                if (type == StructureTypes.Market && MarketBuildingFactory is null)
                {
                    Log.Error("CreateCell: there is no market building kind to make a market block");
                    return null;
                }

                return new Block(this, position, type);
            case StructureTypes.Decoration:
                return Grid.GetInstance<Cell>(position);
            default:
                Log.Error("Wrong object type:" + type);
                return null;
        }
    }

    /// <summary>Lets the economy sum the open city's revenue from this site's house buildings.</summary>
    public void ServeEconomy() => Game.Economy.EconomyController.HouseBuildings = () => houseBuildings;

    // ---- registry queries ----

    public List<Building> GetBuildingsWithCurrency(Currency value) => houseBuildings.Where(b => b.Currency == value).ToList();

    public List<Building> GetBuildingsWithCurrency(Currency currency, int height) =>
        houseBuildings.Where(b => b.Currency == currency && b.level >= height).ToList();

    public int BuildingCountByCurrency(Currency currency)
    {
        var n = 0;
        foreach (var b in houseBuildings)
        {
            if (b.Currency == currency)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>House buildings of that currency whose level is at least <paramref name="height"/>.</summary>
    public int BuildingCountByCurrency(Currency currency, int height)
    {
        var n = 0;
        foreach (var b in houseBuildings)
        {
            if (b.Currency == currency && b.level >= height)
            {
                n++;
            }
        }

        return n;
    }

    public int BlockCountByCurrency(Currency currency) => blocksByCurrency.TryGetValue(currency, out var list) ? list.Count : 0;

    public int BlockCountByCurrency(Currency currency, int height) =>
        blocksByCurrency.TryGetValue(currency, out var list) ? list.Count(b => b.Y == height) : 0;

    /// <summary>Sum of the production amounts of the house buildings of a currency, saturating.</summary>
    public long GetSummaryCollectAmount(Currency currency)
    {
        long sum = 0;
        foreach (var b in houseBuildings)
        {
            if (b.Currency == currency)
            {
                sum = Money64.Add(sum, b.collectAmount);
            }
        }

        return sum;
    }

    // ---- bounds and ground ----

    /// <summary>Inside the buildable part: off ≤ x &lt; sx − off, 1 ≤ y &lt; sy − 1, off ≤ z &lt; sz − off.</summary>
    public bool IsInsideGrid(Vector3Int pos) => IsInsideGrid(pos, Settings.GridBordersOffset);

    public bool IsInsideGrid(Vector3Int pos, int offset)
    {
        var s = Grid.Size;
        return pos.x >= offset && pos.x < s.x - offset
            && pos.y >= 1 && pos.y < s.y - 1
            && pos.z >= offset && pos.z < s.z - offset;
    }

    /// <summary>Ground-plane form: off ≤ x &lt; sx − off and off ≤ z &lt; sz − off.</summary>
    public bool IsInsideGrid(int x, int z) => IsInsideGrid(x, z, Settings.GridBordersOffset);

    public bool IsInsideGrid(int x, int z, int offset)
    {
        var s = Grid.Size;
        return x >= offset && x < s.x - offset && z >= offset && z < s.z - offset;
    }

    public bool IsOnGround(Vector3 point) => Ground.IsOnGround(point);

    /// <summary>
    /// Whether a block may stay at a position. The living-house pool applies when the block's own building is a
    /// house of currency Soft (a block joins what it touches whatever is selected, so the selection alone would
    /// let a house slip in beside another kind, and refuse a block that really joins a bakery); with no building
    /// given the selection decides.
    /// </summary>
    public Licence GetPlacementLicence(Vector3Int position, Structure? joined = null)
    {
        var isSoftHouse = joined is not null
            ? joined.Type == StructureTypes.Building && joined is Building { Currency: Currency.Soft }
            : SelectedSpecialization == Currency.Soft && selectedItemType == StructureTypes.Building;
        if (isSoftHouse && IsLivingHousesPoolEmpty())
        {
            return Licence.Denied(Build.DenyReasons.RunOutOfBakeries);
        }

        if (!IsInsideGrid(position))
        {
            return Licence.Denied(Build.DenyReasons.OutOfGridBounds);
        }

        return IsOnGround(position.ToVector3()) ? Licence.Accepted : Licence.Denied(Build.DenyReasons.OutOfGround);
    }

    /// <summary>
    /// Whether the dragged block may enter a position: inside the bounds, not on a level obstacle, over ground.
    /// A position that already holds something counts as an obstacle: a block never covers another content.
    /// </summary>
    public Licence GetMovementLicence(Vector3Int position, bool onLevelObstacle)
    {
        if (!IsInsideGrid(position))
        {
            return Licence.Denied(Build.DenyReasons.OutOfGridBounds);
        }

        if (onLevelObstacle || Grid.IsStored(position))
        {
            return Licence.Denied(Build.DenyReasons.OnLevelObstacle);
        }

        return IsOnGround(position.ToVector3()) ? Licence.Accepted : Licence.Denied(Build.DenyReasons.OutOfGround);
    }

    // ---- the living-house pool ----

    public int GetAdditionalLivingHousesCount() => Economy.CapacityStep;

    public int GetLivingHousesPoolStep() => Settings.BuildingCapacity.BaseLivingHousesPoolSize + GetAdditionalLivingHousesCount();

    public int GetLivingHousesPoolSize() =>
        Money64.ToInt(Money64.Add(Settings.BuildingCapacity.InitialLivingHousesCount, Money64.Multiply(GetLivingHousesPoolStep(), BlockCountByCurrency(Currency.Bread))));

    /// <summary>Free house places; negative when the city holds more houses than places.</summary>
    public int GetUnusedLivingHousesCount() => GetLivingHousesPoolSize() - BlockCountByCurrency(Currency.Soft);

    public bool IsLivingHousesPoolEmpty() => BlockCountByCurrency(Currency.Soft) >= GetLivingHousesPoolSize();

    public bool AllBakeriesAreWorking() => GetUnusedLivingHousesCount() < GetLivingHousesPoolStep();

    // ---- maintained by blocks and buildings ----

    internal long NextStamp() => ++stamp;

    /// <summary>The split search's rings and parts, kept from one split to the next.</summary>
    internal SplitSearch.Branches SplitBranches { get; } = new();

    internal void StructureChanged() => StructureVersion++;

    internal void AddBuilding(Building building)
    {
        (building is { Type: StructureTypes.Market } ? marketBuildings : houseBuildings).Add(building);
    }

    internal int IndexOfBuilding(Building building) =>
        (building is { Type: StructureTypes.Market } ? marketBuildings : houseBuildings).IndexOf(building);

    internal void InsertBuilding(int index, Building building)
    {
        var list = building is { Type: StructureTypes.Market } ? marketBuildings : houseBuildings;
        list.Insert(Math.Clamp(index, 0, list.Count), building);
    }

    internal void RemoveBuilding(Building building)
    {
        (building is { Type: StructureTypes.Market } ? marketBuildings : houseBuildings).Remove(building);
    }

    /// <summary>Lists a placed block under a currency (or moves it there).</summary>
    internal void ListPlaced(Block block, Currency currency)
    {
        if (block.listedCurrency == currency)
        {
            return;
        }

        Unlist(block);
        var list = blocksByCurrency[currency];
        block.listedCurrency = currency;
        block.listIndex = list.Count;
        list.Add(block);
    }

    /// <summary>Takes a block out of the placed lists; nothing when it is not listed.</summary>
    internal void Unlist(Block block)
    {
        if (block.listedCurrency is not { } c)
        {
            return;
        }

        var list = blocksByCurrency[c];
        var i = block.listIndex;
        var last = list[^1];
        list[i] = last;
        last.listIndex = i;
        list.RemoveAt(list.Count - 1);
        block.listedCurrency = null;
        block.listIndex = -1;
    }

    /// <summary>A placed block's building changed currency: it moves to that currency's list.</summary>
    internal void Rekey(Block block, Currency currency)
    {
        if (block.listedCurrency is not null)
        {
            ListPlaced(block, currency);
        }
    }

    /// <summary>Logs a bad specialization record once per currency, so a price recomputed every frame does not flood the log.</summary>
    internal void ReportBadSpecialization(Currency currency, string message)
    {
        if (reportedBadSpecializations.Add(currency))
        {
            Log.Error(message);
        }
    }
}
