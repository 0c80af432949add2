using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Markets;

/// <summary>A market's boost: the share it adds to each house it reaches, and its reach in cells.</summary>
public sealed class BoosterData : Component, IBuildingBooster
{
    public float Range { get; set; }

    public int Radius { get; set; }
}

/// <summary>
/// Finds the houses within a market's reach, adds the market's boost to each of them and takes it back from those that
/// leave, and shows the market's region while blocks are dragged. The reach is a circle of 1.2 × radius cells around
/// where the market's founding block stood; a house is reached through any of its ground-floor blocks.
/// </summary>
public sealed class RegionBooster : Component
{
    public const float ReachFactor = 1.2f;

    private static readonly RuntimeLocal<CellSource> CellSources = new(() => new CellSource());

    public bool marketBuildStateStarted;
    public RegionView? view;
    public BoosterData? model;

    private List<Building>? _currentBuildings;
    private bool _initialized;
    private readonly CompositeDisposable _subscriptions = new();
    private bool _shutDown;

    /// <summary>
    /// The block the build controller is handling now (the one just moved or built). Set by the build controller's
    /// owner; without one, the booster re-checks every house on those events.
    /// </summary>
    public static Func<Cell?>? CurrentCell
    {
        get => CellSources.Value.Source;
        set => CellSources.Value.Source = value;
    }

    /// <summary>The construction site whose houses are boosted; set by the market before <see cref="Initialize"/>.</summary>
    public ConstructionSite? Site { get; set; }

    /// <summary>The houses boosted now; entries that no longer exist are dropped on reading.</summary>
    public List<Building> currentBuildings
    {
        get
        {
            _currentBuildings ??= new List<Building>();
            _currentBuildings.RemoveAll(b => b is null || b.IsDestroyed);
            return _currentBuildings;
        }
    }

    /// <summary>Adds the boost record and the region view, and starts listening for block moves and the build's end.</summary>
    public RegionBooster Initialize()
    {
        model = SceneObject.GetComponent<BoosterData>() ?? SceneObject.AddComponent<BoosterData>();
        RegionView.EnsureTemplate();
        if (Runtime.Resources.LoadTemplate(RegionView.TemplatePath) is { } template)
        {
            var go = Instantiation.Instantiate(template, Transform);
            view = go.GetComponent<RegionView>();
            if (view is not null && view.region is null && go.Transform.Children.Count > 0)
            {
                view.region = go.Transform.GetChild(0).SceneObject;
            }
        }

        _initialized = true;
        Subscribe();
        return this;
    }

    public void Setup(float range, int radius)
    {
        SetBoost(range);
        SetRadius(radius);
        Activate();
    }

    public RegionBooster SetBoost(float range)
    {
        if (model is not null)
        {
            model.Range = range;
        }

        return this;
    }

    public RegionBooster SetRadius(int radius)
    {
        if (model is not null)
        {
            model.Radius = radius;
        }

        return this;
    }

    /// <summary>Boosts the houses in reach, unboosts those out of it, and (outside the start-up) shows the region.</summary>
    public void Activate()
    {
        Refresh(rangeChanged: true);
        if (Site is { } site && model is not null && !site.IsInitState)
        {
            view?.Display(true).SetSize(model.Radius);
        }
    }

    /// <summary>
    /// The houses whose ground floor lies within reach, each once, in scan order: columns from left to right, cells
    /// of a column from back to front.
    /// </summary>
    public List<Building> GetBuildingsInRegion(int radius)
    {
        var result = new List<Building>();
        if (Site is not { } site || radius < 0)
        {
            return result;
        }

        var cx = (int)Transform.Position.X;
        var cz = (int)Transform.Position.Z;
        var limit = radius * ReachFactor;
        var size = site.GridSize;

        // Cells outside the grid are never in reach, so the scan stays within it however far the market reaches.
        var x0 = Math.Max(cx - radius, 0);
        var x1 = Math.Min(cx + radius, size.x - 1);
        var z0 = Math.Max(cz - radius, 0);
        var z1 = Math.Min(cz + radius, size.z - 1);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                float dx = cx - x, dz = cz - z;
                if (MathF.Sqrt((dx * dx) + (dz * dz)) > limit || !site.IsInsideGrid(x, z))
                {
                    continue;
                }

                if (site.Grid.GetInstance<Block>(x, 1, z) is { Type: StructureTypes.Building, Building: { IsDestroyed: false, IsSuspended: false } house }
                    && !result.Contains(house))
                {
                    result.Add(house);
                }
            }
        }

        return result;
    }

    /// <summary>Takes the boost back from every house and stops listening; the market's end, or its object put away.</summary>
    internal void Shutdown()
    {
        foreach (var house in currentBuildings)
        {
            house.Unboost(model!);
            house.DisplayBoosters(false);
        }

        currentBuildings.Clear();
        Unsubscribe();
        _shutDown = true;
    }

    protected override void OnEnabled()
    {
        // A market absorbed by a merge that may be taken back is put away and returns as it was.
        if (_initialized && !_shutDown)
        {
            Subscribe();
            Refresh(rangeChanged: false);
        }
    }

    protected override void OnDisabled()
    {
        if (_initialized && !_shutDown)
        {
            foreach (var house in currentBuildings)
            {
                house.Unboost(model!);
            }

            currentBuildings.Clear();
            Unsubscribe();
        }
    }

    protected override void OnDestroyed()
    {
        if (!_shutDown && _initialized)
        {
            Shutdown();
        }
    }

    /// <summary>
    /// The boost part of <see cref="Activate"/>. When the boost itself changed, the houses that keep it work out their
    /// income again: they already have this booster, so boosting them anew would change nothing.
    /// </summary>
    private void Refresh(bool rangeChanged)
    {
        if (model is null || Site is null)
        {
            return;
        }

        var inReach = GetBuildingsInRegion(model.Radius);
        var current = currentBuildings;
        foreach (var house in current)
        {
            if (!inReach.Contains(house))
            {
                house.Unboost(model);
            }
            else if (rangeChanged)
            {
                house.SetCollectAmount();
                house.dashboard?.UpdateFields();
            }
        }

        foreach (var house in inReach)
        {
            if (!current.Contains(house))
            {
                house.Boost(model);
            }
        }

        _currentBuildings = inReach;
    }

    private void OnBlockMoved()
    {
        var cell = CurrentCell?.Invoke();
        if (cell is Block { Type: not StructureTypes.Building })
        {
            OnMarketDragged();
        }

        // Every house is checked, not only the one just moved: a grab may have split a boosted house, a merge may
        // have made a new one, and those parts would otherwise earn without the market until they moved.
        Refresh(rangeChanged: false);
    }

    private void OnMarketDragged()
    {
        if (marketBuildStateStarted || model is null)
        {
            return;
        }

        marketBuildStateStarted = true;
        foreach (var house in currentBuildings)
        {
            house.DisplayBoosters(true);
        }

        view?.Display(true).SetSize(model.Radius);
    }

    private void OnBuildStateEnded()
    {
        marketBuildStateStarted = false;
        foreach (var house in currentBuildings)
        {
            house.DisplayBoosters(false);
        }

        view?.Display(false);
        Refresh(rangeChanged: false);
    }

    private void OnBuildingChanged(BuildingChange change) => Refresh(rangeChanged: false);

    private void OnBlockForbidden(Build.DenyReasons reason) => Refresh(rangeChanged: false);

    private void Subscribe()
    {
        if (_subscriptions.Count > 0)
        {
            return;
        }

        Events.BuildStateEnded.Subscribe(OnBuildStateEnded).AddTo(_subscriptions);
        Events.BlockBuilded.Subscribe(OnBlockMoved).AddTo(_subscriptions);
        Events.BlockMoved.Subscribe(OnBlockMoved).AddTo(_subscriptions);
        Events.Building.Subscribe(OnBuildingChanged).AddTo(_subscriptions);
        Events.BlockForbidden.Subscribe(OnBlockForbidden).AddTo(_subscriptions);
    }

    private void Unsubscribe() => _subscriptions.Clear();

    private sealed class CellSource
    {
        public Func<Cell?>? Source { get; set; }
    }
}
