using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.Tutorial;

namespace Burgmark.Game.City.Placement;

/// <summary>What shows the long-press ring: the head-up display's ring, or nothing.</summary>
public interface ILongTapIndicator
{
    /// <summary>True shows the ring at the selected block, false hides it; writing the same value again does nothing.</summary>
    bool IsLongTapPressing { get; set; }
}

/// <summary>
/// Turns the player's pointer on the city into construction. In the idle state it selects the block under the finger,
/// tells a tap from a long press and from a pan, grabs a placed block after a long press and feeds the camera's pan with
/// the drag vector; in the build state it carries the dragged block along the grid under the finger and, when the finger
/// lifts, lets the block's building decide whether it is built or removed. It holds the open city's construction site,
/// whose registries the rest of the game reads through the class-wide members here.
/// </summary>
[ExecutionOrder(-50)]
public sealed partial class BuildController : Singleton<BuildController>
{
    /// <summary>Height added to a hit point on the ground before it is turned into a grid position.</summary>
    public const float groundDetectionOffset = 0.5f;

    /// <summary>Screen pixels the aim is raised above the finger while a block is dragged, so the block shows above it.</summary>
    public const float FingerOffset = 100f;

    /// <summary>Length of the pointer's rays, in world units.</summary>
    public const float RayLength = 100f;

    /// <summary>The grid position of a ray that met nothing: below the grid, so never inside it.</summary>
    public static readonly Vector3Int NoPosition = new(0, -1, 0);

    private static readonly RuntimeLocal<Shared> Statics = new(() => new Shared());

    private static readonly LiveInstance<BuildController> Live = new();

    private readonly CompositeDisposable subscriptions = new();
    private readonly PointerRays rays;
    private readonly IdleGesture idle;
    private readonly BuildGesture build;
    private readonly LoneBlocks lone;
    private ConstructionSite? site;
    private ILongTapIndicator? longTap;
    private Camera? _mainCamera;

    public BuildController()
    {
        rays = new PointerRays(this);
        build = new BuildGesture(this);
        idle = new IdleGesture(this, new GrabGesture(this, build));
        lone = new LoneBlocks(this);
    }

    /// <summary>The controller of the running game once it has been created; unlike <see cref="Singleton{T}.Instance"/> it never makes one.</summary>
    public static BuildController? Current => Live.Current;

    /// <summary>The open city's construction: grid, buildings, placed blocks, selection and checks.</summary>
    public ConstructionSite Site => site ??= MakeSite();

    /// <summary>The grid position under the pointer, computed in the current frame.</summary>
    public Vector3Int currentPos { get; internal set; }

    /// <summary>The last grid position the build state acted on.</summary>
    public Vector3Int CachedPos => build.ActedPos;

    /// <summary>The last hit of the pointer's ray against the drag plane ("InputAggregator").</summary>
    public RaycastHit? hitOnGround => idle.HitOnGround;

    /// <summary>How long the current press has stayed within the tap radius, seconds.</summary>
    public float currentHoldTime
    {
        get => idle.HoldTime;
        internal set => idle.HoldTime = value;
    }

    /// <summary>The block under the finger in the idle state, the dragged block in the build state.</summary>
    public Cell? CurrentCell { get; set; }

    public bool CellSelected { get; set; }

    /// <summary>The long-press ring: the scene's indicator, else the head-up display's ring, else one that only remembers.</summary>
    /// <remarks>Setting none looks for the scene's ring again at the next use.</remarks>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public ILongTapIndicator LongTap
    {
        get => longTap ??= FindLongTap() ?? new StoredLongTap();
        set => longTap = value;
    }

    /// <summary>
    /// Shows the construction items' bins after a grab. By default the window manager's items turn into bins and every
    /// drag target of the scene goes to its outside state, following the finger from outside the item.
    /// </summary>
    public Action? DisplayBin { get; set; }

    /// <summary>The camera the pointer's rays come from: the main camera unless another is given.</summary>
    public Camera? MainCamera
    {
        get => _mainCamera is { IsAlive: true } ? _mainCamera : _mainCamera = Camera.MainOf(Runtime);
        set => _mainCamera = value;
    }

    // ---- class-wide members, read and written across the game ----

    /// <summary>The drag vector: the camera's pan input, in world units.</summary>
    public static Vector3 drag
    {
        get => Statics.Value.drag;
        set => Statics.Value.drag = value;
    }

    public static bool hasMousePositionCached
    {
        get => Statics.Value.hasMousePositionCached;
        set => Statics.Value.hasMousePositionCached = value;
    }

    /// <summary>Grabbing is possible: not switched off (by a two-finger turn) and allowed by the tutorial.</summary>
    public static bool EditingEnabled
    {
        get => Statics.Value.editingEnabled && (TutorialModel.Instance?.IsEditingUnlocked ?? true);
        set => Statics.Value.editingEnabled = value;
    }

    /// <summary>The camera may move: not switched off (build state, a camera animation) and allowed by the tutorial.</summary>
    public static bool NavigationEnabled
    {
        get => Statics.Value.navigationEnabled && (TutorialModel.Instance?.IsNavigationUnlocked ?? true);
        set => Statics.Value.navigationEnabled = value;
    }

    /// <summary>The type of the block the next build action creates.</summary>
    public static StructureTypes selectedItemType
    {
        get => Require(nameof(selectedItemType)).Site.selectedItemType;
        set => Require(nameof(selectedItemType)).Site.selectedItemType = value;
    }

    /// <summary>The specialization given to the next house building.</summary>
    public static Currency SelectedSpecialization
    {
        get => Require(nameof(SelectedSpecialization)).Site.SelectedSpecialization;
        set => Require(nameof(SelectedSpecialization)).Site.SelectedSpecialization = value;
    }

    public static int BlocksCount => Require(nameof(BlocksCount)).Site.BlocksCount;

    public static Vector3Int GridSize => Require(nameof(GridSize)).Site.GridSize;

    public static IReadOnlyList<Building> houseBuildingList => Require(nameof(houseBuildingList)).Site.houseBuildingList;

    public static IReadOnlyList<Building> marketBuildingList => Require(nameof(marketBuildingList)).Site.marketBuildingList;

    public static IReadOnlyDictionary<Currency, IReadOnlyList<Block>> BlocksByCurrency => Require(nameof(BlocksByCurrency)).Site.BlocksByCurrency;

    /// <summary>Every building: the markets, then the houses; a new list each time.</summary>
    public static List<Building> buildingList => Require(nameof(buildingList)).Site.buildingList;

    /// <summary>The last block whose release was allowed, else the newest building's last block.</summary>
    public static Cell? LastBuildedCell
    {
        get => Require(nameof(LastBuildedCell)).Site.LastBuildedCell;
        set => Require(nameof(LastBuildedCell)).Site.LastBuildedCell = value;
    }

    // ---- set-up ----

    /// <summary>Sizes the grid for the city being opened and drops the selection.</summary>
    public void Initialize(Vector3Int gridSize)
    {
        Site.Initialize(gridSize);
        CurrentCell = null;
        CellSelected = false;
        build.PreviousStructure = null;
    }

    /// <summary>Takes every block and building of the open city away (the city is closed) and drops the selection.</summary>
    public void Clear()
    {
        Deselect();
        build.PreviousStructure = null;
        build.DraggedName = string.Empty;
        Site.Clear();
    }

    /// <summary>
    /// A new block of a house or market kind at a free position, joined to what it touches and in build mode; for
    /// <see cref="StructureTypes.Decoration"/> the cell already there. Anything else is logged and gives none.
    /// </summary>
    public Cell? CreateCell(StructureTypes type, Vector3Int position) => Site.CreateCell(type, position);

    /// <summary>Selects a cell; none is logged and keeps the selection.</summary>
    public void Select(Cell? cell)
    {
        if (cell is null)
        {
            Log.Exception(new ArgumentNullException(nameof(cell), "value is null"));
            return;
        }

        CellSelected = true;
        CurrentCell = cell;
    }

    public void Deselect()
    {
        CellSelected = false;
        CurrentCell = null;
    }

    /// <summary>True when the pointer has left the tap radius around where the press began (screen pixels, not scaled).</summary>
    public bool IsTapTshreshholdExceeded() => idle.IsTapThresholdExceeded();

    /// <summary>Forgets the press: the drag vector stops and the next frame caches the press afresh. The camera calls it.</summary>
    public void ClearCachedMousePos() => idle.ForgetPress();

    /// <summary>Ends a build action: the block's building builds it (paid) or removes it.</summary>
    public void Release() => build.Release();

    protected override void OnCreate()
    {
        Live.Set(this);
        EnsureStarted();
    }

    protected override void OnStart()
    {
        EnsureStarted();
        currentHoldTime = 0f;

        // The scene's ring may have been made after this controller first needed one.
        if (longTap is null or StoredLongTap)
        {
            longTap = FindLongTap() ?? longTap;
        }
    }

    protected override void OnDestroyed()
    {
        subscriptions.Clear();

        Live.Release(this);

        // The controller goes with its scene and a loaded scene brings a new one: it does not raise the quitting
        // flag, which would keep handing out this destroyed instance.
    }

    /// <summary>The start-time set-up: it runs at creation, so a city can be opened before the first frame.</summary>
    private void EnsureStarted()
    {
        _ = Site;
        rays.EnsureMasks();
        if (subscriptions.Count == 0)
        {
            Events.BuildStateStarted.Subscribe(OnBuildStateStarted).AddTo(subscriptions);
            Events.BuildStateEnded.Subscribe(OnBuildStateEnded).AddTo(subscriptions);
            Events.LevelCleared.Subscribe(OnLevelCleared).AddTo(subscriptions);
        }
    }

    private ConstructionSite MakeSite()
    {
        var grid = InstallerScene.Current is { } installer && installer.Container.IsBound(typeof(Grid))
            ? installer.Container.Resolve<Grid>()
            : new Grid();
        return new ConstructionSite(grid, new OpenCityEconomy())
        {
            Ground = new PhysicsGroundProbe(Runtime),
            OpenBuildingWindow = building => WindowRequests.Current?.ShowWindowIfBuilt(WindowName.Building, [building]),
        };
    }

    private void OnBuildStateStarted()
    {
        NavigationEnabled = false;
        build.Begin();
    }

    private void OnBuildStateEnded()
    {
        NavigationEnabled = true;
        Release();
    }

    private ILongTapIndicator? FindLongTap() =>
        Runtime.Scenes.FindFirstOfType<ILongTapIndicator>(includeInactive: true);

    private void OnLevelCleared() => Site.SelectedSpecialization = Currency.Soft;

    private static BuildController Require(string member) =>
        Instance ?? throw new InvalidOperationException($"BuildController.{member}: there is no build controller");

    internal InputState? Input() => Runtime.GetService<InputState>();

    internal Vector2 Pointer() => Input()?.PointerPosition ?? Vector2.Zero;

    private sealed class Shared
    {
        public Vector3 drag;
        public bool hasMousePositionCached = true;
        public bool navigationEnabled = true;
        public bool editingEnabled = true;
    }

    /// <summary>Keeps the value when the scene has no ring to show it.</summary>
    private sealed class StoredLongTap : ILongTapIndicator
    {
        public bool IsLongTapPressing { get; set; }
    }
}
