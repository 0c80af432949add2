using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Citizens;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Geometry.Roads;

/// <summary>
/// Keeps the open city's roads: a new empty road grid when a city opens, the grid emptied when it closes, and the
/// rings around ground that has just been opened laid again. It hooks itself into the construction site's drawing, so
/// blocks lay and take back their rings and hide the scenery around them.
/// </summary>
public sealed class RoadController : Component
{
    private readonly CompositeDisposable subscriptions = new();

    /// <summary>The open city's roads; none before a site is attached.</summary>
    public RoadNetwork? Network { get; private set; }

    /// <summary>Whether rings follow a dragged block at every step; the player's choice unless set.</summary>
    public Func<bool>? RoadsUpdateEnabled { get; set; }

    /// <summary>The controller of the running scene, if there is one.</summary>
    public static RoadController? Find() => SceneObject.FindFirstOfType<RoadController>(includeInactive: true);

    /// <summary>The player's road-update choice (on when there is no player record yet).</summary>
    public bool IsRoadUpdateOn => RoadsUpdateEnabled?.Invoke() ?? PlayerChoices.Prefs?.RoadsUpdateEnabled ?? true;

    /// <summary>
    /// Serves a construction site: its roads, and its drawer wrapped so blocks lay rings and hide scenery. Attaching the
    /// same site again only wraps a drawer that was replaced since.
    /// </summary>
    public RoadNetwork Attach(ConstructionSite site, IPieceSource? pieces = null)
    {
        ArgumentNullException.ThrowIfNull(site);
        EnsureSubscribed();
        if (Network is null || !ReferenceEquals(Network.Site, site))
        {
            Network = new RoadNetwork(site, pieces);
        }
        else if (pieces is not null)
        {
            Network.Pieces = pieces;
        }

        if (site.Drawer is not SceneryBlockDrawer wrapped || !ReferenceEquals(wrapped.Controller, this))
        {
            site.Drawer = new SceneryBlockDrawer(site.Drawer, this);
        }

        if (TrafficController.Instance is { } traffic)
        {
            traffic.Network = Network;
        }

        return Network;
    }

    /// <summary>A city opens: an empty road grid of its size, its country's tiles.</summary>
    public void OpenCity(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (Network is null)
        {
            return;
        }

        Network.RootPath = RoadNetwork.RootPathOf(Country.GetCountryByCityName(city.Name)?.Name ?? RoadNetwork.DefaultCountry);
        Network.Initialize(city.GridSize);
    }

    /// <summary>An area of the open city was unlocked: the rings cut at its edge are laid again, and the walkers relinked.</summary>
    public void OnAreaOpened(AreaModel area)
    {
        ArgumentNullException.ThrowIfNull(area);
        if (Network is null)
        {
            return;
        }

        Network.RelayAround(area.Positions);
        TrafficController.Instance?.spawnPeople();
    }

    protected override void OnCreate() => EnsureSubscribed();

    protected override void OnDestroyed()
    {
        subscriptions.Clear();
    }

    private void OnLevelCleared() => Network?.Clear();

    private void EnsureSubscribed()
    {
        if (subscriptions.Count == 0)
        {
            Events.LevelCleared.Subscribe(OnLevelCleared).AddTo(subscriptions);
        }
    }
}

/// <summary>
/// The construction site's drawer with the scenery's part added: a ground-floor block lays its road ring (while dragged
/// when the player lets roads follow the block, otherwise once placed), hides the scenery around it, and gives both
/// back when it is deleted. Drawing the block itself is left to the drawer it wraps.
/// </summary>
public sealed class SceneryBlockDrawer : IBlockDrawer
{
    public SceneryBlockDrawer(IBlockDrawer inner, RoadController controller)
    {
        Inner = inner ?? throw new ArgumentNullException(nameof(inner));
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
    }

    public IBlockDrawer Inner { get; }

    public RoadController Controller { get; }

    public void Draw(Block block) => Inner.Draw(block);

    public void Erase(Block block) => Inner.Erase(block);

    public void Redraw(Block block) => Inner.Redraw(block);

    public void Sketch(Block block) => Inner.Sketch(block);

    public bool IsFloatable(Block block) => Inner.IsFloatable(block);

    public bool KeepsDrawing(Block block) => Inner.KeepsDrawing(block);

    public void LeaveDoor(Block block) => Inner.LeaveDoor(block);

    public void OnBuildingReopened(Building building, IReadOnlyList<Block> blocks) => Inner.OnBuildingReopened(building, blocks);

    public void OnDrawingResumed()
    {
        Inner.OnDrawingResumed();
        Controller.Network?.DrawPutOffRings();
    }

    public void OnBlockMade(Block block)
    {
        Inner.OnBlockMade(block);
        if (block.Site.Clearing)
        {
            return;
        }

        var follow = Controller.IsRoadUpdateOn;
        if (follow)
        {
            LayRing(block);
        }

        if (EnvironmentRegister.Find() is { } register)
        {
            if (follow)
            {
                register.StoreEnvironmentAssets(block);
            }
            else
            {
                register.StoreEnvironmentAsset(block);
            }
        }
    }

    public void OnBlockPlaced(Block block)
    {
        Inner.OnBlockPlaced(block);
        if (!block.Site.Clearing && !Controller.IsRoadUpdateOn)
        {
            // Without the roads following the drag only the block's own cell gives up its scenery.
            LayRing(block);
            EnvironmentRegister.Find()?.StoreEnvironmentAsset(block);
        }
    }

    public void OnBlockRemoved(Block block)
    {
        Inner.OnBlockRemoved(block);

        // A city being closed takes its roads and scenery away whole; rebuilding them block by block would be wasted.
        var state = block.Site.GameState();
        if (block.Site.Clearing || state == State.init)
        {
            return;
        }

        if (Controller.IsRoadUpdateOn || state != State.build)
        {
            Controller.Network?.RemoveRoadDot(block);
        }

        EnvironmentRegister.Find()?.UnloadEnvironmentAssets(block);
    }

    // A city being opened lays every ring first and draws the roads once its blocks all stand.
    private void LayRing(Block block)
    {
        if (block.Site.DrawingPutOff)
        {
            Controller.Network?.LayRingPutOff(block);
        }
        else
        {
            Controller.Network?.CreateRoadDot(block);
        }
    }
}
