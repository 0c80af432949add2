using System.Numerics;
using Burgmark.Engine.Hosting;
using Burgmark.Engine.Input;
using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.Tutorial;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Builder;

/// <summary>
/// A construction item as the head-up display's is meant to behave, reduced to a square on the screen: a press on it
/// selects what it builds and enters the interface state, the drag that leaves it enters the build state, and the drop
/// ends the drag. Its drag target is the square too, so a block brought back over it goes in the bin.
/// </summary>
public sealed class TestConstructionItem : Component, IDraggableHandler
{
    public Vector2 Min { get; set; } = new(20, 580);

    public Vector2 Max { get; set; } = new(140, 700);

    public StructureTypes Type { get; set; } = StructureTypes.Building;

    public Currency Specialization { get; set; } = Currency.Soft;

    public Draggable? Drag { get; private set; }

    public bool BinShown { get; private set; }

    public Vector2 Centre => (Min + Max) / 2f;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public void OnActivate()
    {
    }

    public void OnDeactivate(bool isHover)
    {
        if (isHover)
        {
            StateController.CurrentState = State.idle;
        }

        BinShown = false;
    }

    public void OnEnter() => SetHovering(true);

    public void OnExit()
    {
        BinShown = true;
        SetHovering(false);
        StateController.CurrentState = State.build;
    }

    protected override void OnCreate()
    {
        Drag = SceneObject.AddComponent<Draggable>();
        Drag.HitTest = Contains;
    }

    protected override void OnUpdate()
    {
        var input = Runtime.GetService<InputState>()!;
        if (!input.PointerPressedThisFrame || !Contains(input.PointerPosition) || Drag is null)
        {
            return;
        }

        CameraController.Instance?.StopCamera();
        if (StateController.CurrentState != State.build)
        {
            BuildController.selectedItemType = Type;
            if (Type == StructureTypes.Building)
            {
                BuildController.SelectedSpecialization = Specialization;
            }

            StateController.CurrentState = State.ui;
        }

        Drag.State = Draggable.States.Inside;
    }

    private void SetHovering(bool value)
    {
        if (SceneObject.FindFirstOfType<InputController>() is { } input)
        {
            input.IsHoveringCellItem = value;
        }
    }
}

/// <summary>Remembers what the long-press ring was told.</summary>
public sealed class TestLongTap : Component, ILongTapIndicator
{
    private bool pressing;

    public int Shown { get; private set; }

    public bool IsLongTapPressing
    {
        get => pressing;
        set
        {
            if (value && !pressing)
            {
                Shown++;
            }

            pressing = value;
        }
    }
}

/// <summary>
/// The open start city of the shipped world in a headless game, as the player sees it: ground over the initial area's
/// cells, the drag plane, the camera rig over the city's first view, the build controller, a construction item in the
/// bottom left corner of the screen and the long-press ring. The tests drive it with the pointer frame by frame.
/// </summary>
public sealed class BuildScene : IDisposable
{
    public const float GroundTop = 0.5f;

    /// <summary>Money added to the start wallets so that prices never stand in the way unless a test wants them to.</summary>
    public const long Funds = 10_000_000;

    private readonly List<Action> unsubscribe = new();

    public BuildScene(Action<SettingsData>? tune = null, int cityId = 0)
    {
        Host = new HeadlessHost();
        Host.Runtime.MakeCurrent();
        var settings = Settings.Data;
        tune?.Invoke(settings);
        CityLayers.EnsureDefined(Host.Runtime.Layers);
        Specialization.Initialize(Specializations.LoadRecords(Host.Runtime.Resources));
        World = WorldContent.CreateWorld(Host.Runtime.Resources);
        Economy = new SceneObject("Economy").AddComponent<EconomyController>();
        _ = new SceneObject("Rewards").AddComponent<RewardController>();
        Tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>();
        City = World.AllCities[cityId];
        World.CurrentCity = City;
        City.LinkAreas();
        foreach (var c in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
        {
            Economy.Change(Funds, c);
        }

        // Heard before the build controller subscribes, so events show in the order they were published.
        Listen();

        Ground = new SceneObject(Settings.T_Ground) { Tag = Settings.T_Ground, Layer = CityLayers.Find(Host.Runtime.Layers, CityLayers.Ground) };
        GroundCells = Ground.AddComponent<CellSetCollider>();
        GroundCells.Height = GroundTop;
        GroundCells.SetCells(City.AvailableCells.Select(c => (c.x, c.y)));

        var plane = new SceneObject("DragPlane") { Layer = CityLayers.Find(Host.Runtime.Layers, CityLayers.InputAggregator) };
        plane.Transform.Position = new Vector3(0, GroundTop, 0);
        plane.AddComponent<PlaneCollider>();

        Camera = CameraController.CreateRig();
        Camera.PlaceCameraInInitialPos(City.InitialCameraPosition);
        LongTap = new SceneObject("LongTap").AddComponent<TestLongTap>();
        _ = new SceneObject("Input").AddComponent<InputController>();
        Build = new SceneObject("BuildController").AddComponent<BuildController>();
        Build.Initialize(City.GridSize);
        Build.Site.OpenBuildingWindow = b => OpenedWindows.Add(b);
        Item = new SceneObject("ConstructionItem").AddComponent<TestConstructionItem>();
        StateController.CurrentState = State.idle;
        Heard.Clear();
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public World World { get; }

    public CityRecord City { get; }

    public EconomyController Economy { get; }

    public TutorialModel Tutorial { get; }

    public SceneObject Ground { get; }

    public CellSetCollider GroundCells { get; }

    public CameraController Camera { get; }

    public BuildController Build { get; }

    public ConstructionSite Site => Build.Site;

    public TestConstructionItem Item { get; }

    public TestLongTap LongTap { get; }

    /// <summary>The construction events heard, in order, with their payloads.</summary>
    public List<string> Heard { get; } = new();

    public List<Building> OpenedWindows { get; } = new();

    public static Vector3Int P(int x, int y, int z) => new(x, y, z);

    public long Amount(Currency c) => City.Bank.GetWallet(c).Amount;

    public Dictionary<Currency, long> Wallets() => City.Bank.Wallets.ToDictionary(w => w.Currency, w => w.Amount);

    public Block? BlockAt(Vector3Int p) => Site.Grid.GetInstance<Block>(p);

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen point over a cell as the idle pointer aims: a block's top, or the ground of a ground cell.</summary>
    public Vector2 Over(Vector3Int cell) =>
        BlockAt(cell) is { IsPlaced: true } ? Screen(cell.ToVector3() + new Vector3(0, 0.5f, 0)) : Screen(new Vector3(cell.x, GroundTop, cell.z));

    /// <summary>Where the finger goes for the dragged block (aimed above the finger) to land in a cell: on the ground, or on the block below.</summary>
    public Vector2 DragTo(Vector3Int cell)
    {
        var aim = cell.y <= 1 ? Screen(new Vector3(cell.x, GroundTop, cell.z)) : Screen(new Vector3(cell.x, cell.y - 0.5f, cell.z));
        return aim + new Vector2(0, BuildController.FingerOffset);
    }

    /// <summary>A press on the construction item, a drag along the cells given and a release at the last one.</summary>
    public void DragFromItem(params Vector3Int[] path)
    {
        Host.PointerDown(Item.Centre);
        Host.Frame();
        DragAlong(path);
        Release();
    }

    /// <summary>Moves the held pointer through the cells, a few frames at each.</summary>
    public void DragAlong(params Vector3Int[] path)
    {
        foreach (var cell in path)
        {
            MoveHeld(DragTo(cell));
        }
    }

    /// <summary>Moves the held pointer to a point in steps of at most 20 pixels, a frame each.</summary>
    public void MoveHeld(Vector2 to)
    {
        var from = Host.Pointer.MousePosition;
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 20f));
        for (var i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Frame();
        }

        Host.Frame();
    }

    public void Release()
    {
        Host.PointerUp(Host.Pointer.MousePosition);
        Host.Frame();
        Host.Frame();
    }

    /// <summary>Presses at a point and keeps the pointer still for that many seconds.</summary>
    public void Hold(Vector2 at, float seconds)
    {
        Host.PointerDown(at);
        Host.RunSeconds(seconds);
    }

    /// <summary>Builds a block at a cell as the player does: from the construction item with the given specialization.</summary>
    public Block BuildBlock(Vector3Int cell, Currency specialization = Currency.Soft)
    {
        Item.Specialization = specialization;
        DragFromItem(cell);
        return BlockAt(cell) is { IsPlaced: true } b ? b : throw new InvalidOperationException($"no block was built at {cell}: {string.Join(", ", Heard)}");
    }

    public void Dispose()
    {
        Host.Runtime.MakeCurrent();
        foreach (var u in unsubscribe)
        {
            u();
        }

        Host.Dispose();
    }

    private void Listen()
    {
        Plain(nameof(Events.IdleStateStarted), Events.IdleStateStarted);
        Plain(nameof(Events.IdleStateEnded), Events.IdleStateEnded);
        Plain(nameof(Events.UiStateStarted), Events.UiStateStarted);
        Plain(nameof(Events.UiStateEnded), Events.UiStateEnded);
        Plain(nameof(Events.BuildStateStarted), Events.BuildStateStarted);
        Plain(nameof(Events.BuildStateEnded), Events.BuildStateEnded);
        Plain(nameof(Events.BlockMoved), Events.BlockMoved);
        Plain(nameof(Events.BlockBuilded), Events.BlockBuilded);
        WithArgs(nameof(Events.BlockForbidden), Events.BlockForbidden);
        WithArgs(nameof(Events.Building), Events.Building);
        WithArgs(nameof(Events.NewHighPoint), Events.NewHighPoint);
    }

    private void Plain(string name, GameEvents.Event e)
    {
        Action a = () => Heard.Add(name);
        e.Subscribe(a);
        unsubscribe.Add(() => e.Unsubscribe(a));
    }

    private void WithArgs(string name, GameEvents.EventArg e)
    {
        Action<object[]> a = args => Heard.Add(name + " " + string.Join(" ", args.Select(o => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture))));
        e.Subscribe(a);
        unsubscribe.Add(() => e.Unsubscribe(a));
    }
}
