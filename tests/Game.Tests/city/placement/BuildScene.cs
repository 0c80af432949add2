using Burgmark.Engine.Animation;
using Burgmark.Game.City.Input;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Placement;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.City.Placement;

/// <summary>
/// The head-up display's construction button exactly as the game builds it (its press, drag and click handlers, its
/// drag area and drag detector, its bin and its radial menu), alone on a canvas of the screen's size. The pointer
/// reaches it through the interface's own event dispatch, as in the game.
/// </summary>
public sealed class ConstructionItem
{
    /// <summary>Where the button sits unless a test moves it: the bottom left corner of the screen.</summary>
    public static readonly Vector2 DefaultCentre = new(80, 640);

    public ConstructionItem(Vector2 centre)
    {
        var canvas = UiKit.CreateCanvas("Hud", new Vector2(1280, 720));
        Controller = HudLayout.BuildConstructionItem(canvas.Transform, Vector2.Zero);
        Rect = Controller.GetComponent<RectTransform>()!;
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        MoveTo(centre);
        Controller.Initialize();
    }

    public ObjectItemController Controller { get; }

    public RectTransform Rect { get; }

    /// <summary>The button's drag detector.</summary>
    public Draggable? Drag => Controller.draggable;

    public bool BinShown => Controller.view?.IsBinShown ?? false;

    public Vector2 Centre => Rect.ScreenRect.Center;

    /// <summary>The kind of block a drag out of the button makes: choosing it puts its menu entry on the button.</summary>
    public StructureTypes Type
    {
        get => Controller.currentItem?.type ?? StructureTypes.Building;
        set => Choose(value == StructureTypes.Market ? Menu.GetItem(StructureTypes.Market) : Menu.GetItem(Specialization));
    }

    /// <summary>The house specialization on the button: choosing it puts its menu entry on the button.</summary>
    public Currency Specialization
    {
        get => Controller.currentItem?.specialization ?? Currency.Soft;
        set => Choose(Menu.GetItem(value));
    }

    private RadialBarConroller Menu => Controller.radialBarController ?? throw new InvalidOperationException("the construction item has no menu");

    /// <summary>Puts the button's centre at a screen point.</summary>
    public void MoveTo(Vector2 centre) => Rect.SetScreenPosition(centre);

    private void Choose(RadialItem? entry) =>
        Controller.OnRadialBarItemSelected(entry ?? throw new InvalidOperationException("the open city's menu has no such entry"));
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
    public const float GroundTop = CityGround.GroundTop;

    /// <summary>Money added to the start wallets so that prices never stand in the way unless a test wants them to.</summary>
    public const long Funds = 10_000_000;

    private readonly CompositeDisposable subscriptions = new();

    public BuildScene(Action<SettingsData>? tune = null, int cityId = 0)
    {
        Host = new HeadlessHost();
        Host.Runtime.MakeCurrent();
        var settings = Settings.Data;
        tune?.Invoke(settings);
        (World, City, Economy, Tutorial) = StartCity.Open(Host.Runtime, cityId);
        foreach (var c in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
        {
            Economy.Change(Funds, c);
        }

        // Heard before the build controller subscribes, so events show in the order they were published.
        Listen();

        Ground = new SceneObject("Environment").AddComponent<CityGround>();
        Ground.Display(City, show: true);

        Camera = CameraController.CreateRig();
        Camera.PlaceCameraInInitialPos(City.InitialCameraPosition);
        LongTap = new SceneObject("LongTap").AddComponent<TestLongTap>();
        _ = new SceneObject("Input").AddComponent<InputController>();
        Build = new SceneObject("BuildController").AddComponent<BuildController>();
        Build.Initialize(City.GridSize);
        Build.Site.OpenBuildingWindow = b => OpenedWindows.Add(b);
        Item = new ConstructionItem(ConstructionItem.DefaultCentre);
        // Without the window manager, a grab turns the item into a bin as the window manager does it.
        Build.DisplayBin = Item.Controller.OnThisTypeObjectSelected;
        StateController.CurrentState = State.idle;
        Heard.Clear();
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public World World { get; }

    public CityRecord City { get; }

    public EconomyController Economy { get; }

    public TutorialModel Tutorial { get; }

    /// <summary>The game's own ground: the open cells and the drag plane.</summary>
    public CityGround Ground { get; }

    public CameraController Camera { get; }

    public BuildController Build { get; }

    public ConstructionSite Site => Build.Site;

    public ConstructionItem Item { get; }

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
        subscriptions.Dispose();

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
        WithArgs(nameof(Events.BlockForbidden), Events.BlockForbidden, r => [r]);
        WithArgs(nameof(Events.Building), Events.Building, b => [b.CityId, b.ItemName, b.Action, b.Buildings, b.CollectAmount]);
        WithArgs(nameof(Events.NewHighPoint), Events.NewHighPoint, h => [h.CityName, h.Height]);
    }

    private void Plain(string name, GameEvents.Event e) => e.Subscribe(() => Heard.Add(name)).AddTo(subscriptions);

    /// <summary>Hears an event as its name and the payload's values in order, each written invariantly.</summary>
    private void WithArgs<T>(string name, GameEvents.EventArg<T> e, Func<T, object[]> values) =>
        e.Subscribe(p => Heard.Add(name + " " + string.Join(" ", values(p).Select(o => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture))))).AddTo(subscriptions);
}
