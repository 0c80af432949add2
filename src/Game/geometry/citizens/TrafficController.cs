using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry.Citizens;

/// <summary>
/// The walkers of the open city: they are spawned on the linked waypoints after a city opens and after every placement
/// (or refusal), and taken away while a block is dragged and when the city closes. Three walkers per house building,
/// never more than <see cref="MaxPeopleCount"/> in all.
/// </summary>
public sealed class TrafficController : Component
{
    /// <summary>The most walkers the city shows at once.</summary>
    public const int MaxPeopleCount = 25;

    /// <summary>Walkers per house building.</summary>
    public const int PeoplePerHouse = 3;

    public const float CitizenScale = 0.6f;

    public const int CitizenKinds = 4;

    private static readonly LiveInstance<TrafficController> Live = new();

    private readonly CompositeDisposable subscriptions = new();
    private IPieceSource? fallback;

    /// <summary>Speed factor of every walker.</summary>
    public float GlobalSpeed = 0.8f;

    /// <summary>The tuning asset; read for whether walkers are allowed.</summary>
    public SettingsData? settings;

    /// <summary>Walkers the last spawn made.</summary>
    public int peopleCount;

    /// <summary>The controller of the running game, set when it is created.</summary>
    public static TrafficController? Instance => Live.Current;

    /// <summary>The open city's roads, whose waypoints the walkers follow.</summary>
    public RoadNetwork? Network { get; set; }

    /// <summary>Where walkers come from and go back to; the network's pieces unless set.</summary>
    public IPieceSource? Pieces { get; set; }

    /// <summary>House buildings of the open city; the network's site unless set.</summary>
    public Func<int>? HouseCount { get; set; }

    /// <summary>Linked waypoints, where walkers may start.</summary>
    public IReadOnlyList<WayPoint> Waypoints => Network?.Graph.Waypoints ?? (IReadOnlyList<WayPoint>)Array.Empty<WayPoint>();

    public IReadOnlyList<WayPoint> NewWayPoints => Network?.Graph.NewWayPoints ?? (IReadOnlyList<WayPoint>)Array.Empty<WayPoint>();

    /// <summary>The walkers alive.</summary>
    public List<SceneObject> People { get; } = new();

    private IPieceSource PieceSource => Pieces ?? Network?.Pieces ?? (fallback ??= new PoolPieceSource());

    private SettingsData Tuning => settings ?? Settings.Data;

    /// <summary>
    /// Links the waypoints and brings the walkers up to three per house building, at most 25. Spawns add to the walkers
    /// alive, so a placement made while walkers are out tops them up rather than doubling them.
    /// </summary>
    public void spawnPeople()
    {
        if (!Tuning.ArePeopleAllowed || Network is null)
        {
            return;
        }

        Network.Graph.Relink();
        People.RemoveAll(p => !p.IsAlive || !p.ActiveSelf);
        var houses = HouseCount?.Invoke() ?? Network.Site.houseBuildingList.Count;
        var wanted = (int)Math.Min((long)PeoplePerHouse * Math.Max(0, houses), MaxPeopleCount);
        peopleCount = Math.Max(0, wanted - People.Count);
        for (var i = 0; i < peopleCount; i++)
        {
            SpawnMan();
        }
    }

    /// <summary>The same, for an event with an argument array (the arguments are not read).</summary>
    public void SpawnPeople(Build.DenyReasons reason) => spawnPeople();

    /// <summary>
    /// One walker at a random linked waypoint, heading for one of its neighbours. Waypoints whose links were all lost are
    /// never chosen as starts.
    /// </summary>
    public void SpawnMan()
    {
        var starts = Waypoints.Where(w => w.NeighborWayPoints.Count > 0).ToList();
        if (starts.Count == 0)
        {
            return;
        }

        var start = starts[Rand.NextInSequence(0, starts.Count)];
        var n = Rand.NextInSequence(1, CitizenKinds + 1);
        var root = Network?.RootPath ?? RoadNetwork.RootPathOf(RoadNetwork.DefaultCountry);
        var man = PieceSource.Take(root + "Characters/Citizen" + n, start.Pos, Vector3.Zero);
        if (man is null)
        {
            return;
        }

        man.Transform.LocalScale = new Vector3(CitizenScale);
        var ai = man.GetComponent<ManAI>() ?? man.AddComponent<ManAI>();
        ai.Initialize(start, start.NeighborWayPoints[Rand.NextInSequence(0, start.NeighborWayPoints.Count)]);
        People.Add(man);
    }

    /// <summary>Gives every walker back to its pool.</summary>
    public void DeletePeople()
    {
        foreach (var man in People)
        {
            if (man.IsAlive)
            {
                PieceSource.Return(man);
            }
        }

        People.Clear();
    }

    protected override void OnCreate()
    {
        Live.Set(this);
        if (subscriptions.Count == 0)
        {
            Events.BuildStateStarted.Subscribe(DeletePeople).AddTo(subscriptions);
            Events.LevelCleared.Subscribe(DeletePeople).AddTo(subscriptions);
            Events.LevelLoaded.Subscribe(spawnPeople).AddTo(subscriptions);
            Events.BlockBuilded.Subscribe(spawnPeople).AddTo(subscriptions);
            Events.BlockForbidden.Subscribe(SpawnPeople).AddTo(subscriptions);
        }
    }

    protected override void OnDestroyed()
    {
        subscriptions.Clear();

        Live.Release(this);
    }
}
