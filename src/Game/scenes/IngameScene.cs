using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Economy;
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Persistence;
using Burgmark.Game.Services;
using Burgmark.Game.Tutorial;
using Burgmark.Game.UI;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Scenes;

/// <summary>What the game scene is built with beyond the shipped content.</summary>
public sealed class IngameOptions
{
    /// <summary>Where the notification that opened the game comes from; none by default.</summary>
    public INotificationPlatform? Notifications { get; init; }

    /// <summary>False starts the game past the tutorial: no step runs and every feature is open.</summary>
    public bool RunTutorial { get; init; } = true;

    /// <summary>Runs last in the scene's construction, before any of its components is created (tests, tools).</summary>
    public Action<IngameScene>? Configure { get; init; }
}

/// <summary>
/// The scene "Ingame": the kernel with the game's installer, the world and its models, the controllers, and the
/// construction site of the open city. Its <see cref="ProgressController"/> launches the game at the scene's first
/// frame: the start city opens with its saved buildings.
/// </summary>
public sealed class IngameScene
{
    public const string Name = "Ingame";

    private IngameScene(GameRuntime runtime)
    {
        Runtime = runtime;
    }

    /// <summary>The scene's construction, in steps the loading screen can spread over its wait.</summary>
    private IEnumerable<object?> Construct(IngameOptions options)
    {
        var runtime = Runtime;
        Root = new SceneObject("Ingame");
        var kernel = new SceneObject("Kernel", Root.Transform);
        Installer = kernel.AddComponent<InstallerGame>();
        var models = new SceneObject("Models", kernel.Transform);
        var controllers = new SceneObject("Controllers", kernel.Transform);
        Installer.rootModel = models;
        Installer.rootController = controllers;
        Installer.rootView = new SceneObject("Views", kernel.Transform);
        Installer.rootPopups = new SceneObject("Popups", kernel.Transform);
        Installer.rootFullscreens = new SceneObject("Fullscreens", kernel.Transform);
        new SceneObject(nameof(Coroutiner), kernel.Transform).AddComponent<Coroutiner>();

        World = WorldContent.CreateWorld(runtime.Resources, models.Transform);
        yield return null;
        var specializations = new SceneObject("Specializations", models.Transform).AddComponent<Specializations>();
        specializations.PlayerSpecializations = Specializations.LoadRecords(runtime.Resources);
        Tutorial = new SceneObject("TutorialModel", models.Transform).AddComponent<TutorialModel>();

        Progress = Controller<ProgressController>(controllers);
        WorldController = Controller<WorldController>(controllers);
        Economy = Controller<EconomyController>(controllers);
        PushNotifications = Controller<PushNotificationsController>(controllers);
        PushNotifications.Platform = options.Notifications ?? NoNotifications.Instance;
        Controller<RewardController>(controllers);
        Controller<GlobalMapController>(controllers);
        Controller<TransferController>(controllers);
        Controller<GlobalDoubleIncomeController>(controllers);
        Controller<InputController>(controllers);
        Builder = Controller<BuildController>(controllers);
        Ground = new SceneObject("Environment", Root.Transform).AddComponent<CityGround>();
        Camera = CameraController.CreateRig(parent: Root.Transform);
        WorldWidgetProjection.AddTo(Camera.MainCamera!);
        var sun = new SceneObject("Sun", Root.Transform).AddComponent<Light>();
        sun.SetDirectionToLight(Light.DefaultDirectionToLight);

        // The sun turns with the camera's twist, so the town keeps its three tones from every side.
        sun.ViewForwardAtRest = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(CameraController.CameraTilt));

        // The building pieces as templates, pooled per country when a city opens.
        PieceLibrary.Register(runtime.Resources);
        new SceneObject(PoolController.RootName, Root.Transform).AddComponent<PoolController>();
        kernel.AddComponent<SiteDressing>().Scene = this;

        // The interface: window manager, head-up display and window roots.
        Ui = UiRoot.Build();
        yield return null;
        Ui.Canvas.Transform.SetParent(Root.Transform, keepWorld: false);
        GameWindows.AddTo(this);
        yield return null;
        Installer.rootView = Ui.Canvas.SceneObject;
        Installer.rootPopups = Ui.PopupsRoot.SceneObject;
        ShopWindows.AddTo(this);
        yield return null;

        // The double-income and welcome-back windows, the advert service (every run, whatever the consent) and the
        // advert layer over everything.
        EconomyWindows.Add(Ui.PopupsRoot);
        kernel.AddComponent<AdsInitializer>();
        AdvertLayer.Build(Ui.Canvas.Transform);

        var parts = Progress.Parts;
        parts.DisplayForInitialization = show => Ui.Manager.DisplayForInitialization(show);
        parts.DisplayEnvironment = show => Ground.Display(World.CurrentCity, show);
        parts.InitializeHud = () => Ui.HudController.Initialize();
        parts.InitializeObjectItems = () => Ui.Manager.InitializeObjectItems();
        parts.PlaceCamera = position => Camera.PlaceCameraInInitialPos(position);

        MigrationSetup.AddTo(this);

        // Roads, walkers, areas, each city's environment and clouds; takes over the stand-in ground's slot.
        Scenery = SceneryInstaller.Install(this);
        yield return null;
        MarketSceneParts.AddTo(this);
        TransferSceneParts.AddTo(this);
        yield return null;
        DashboardSetup.AddTo(this);
        BuildModeSetup.AddTo(this);
        SoundSetup.AddTo(this);
        RemoteLogger.Install(runtime);
        DebugSetup.AddTo(this);
        TutorialParts = TutorialSetup.AddTo(this, options.RunTutorial);
        yield return null;

        // The harbour's ships, their window and mark, the video gifts and the advert pacing.
        Harbour = HarbourSetup.AddTo(this);
        yield return null;

        options.Configure?.Invoke(this);
        kernel.AddComponent<Kernel.Kernel>();

        // While the loading screen waits, what the start city's opening makes from the content alone is made ahead; once
        // the scene is switched in, the opening makes whatever is left itself.
        using var preparation = StartCityPreparation.Steps(this).GetEnumerator();
        while (runtime.Scenes.PreparingScene == Name && preparation.MoveNext())
        {
            yield return preparation.Current;
        }
    }

    public GameRuntime Runtime { get; }

    public SceneObject Root { get; private set; } = null!;

    public InstallerGame Installer { get; private set; } = null!;

    public World World { get; private set; } = null!;

    public TutorialModel Tutorial { get; private set; } = null!;

    /// <summary>The tutorial's engine, views and step list.</summary>
    public TutorialParts TutorialParts { get; private set; } = null!;

    public ProgressController Progress { get; private set; } = null!;

    public WorldController WorldController { get; private set; } = null!;

    public EconomyController Economy { get; private set; } = null!;

    public PushNotificationsController PushNotifications { get; private set; } = null!;

    public BuildController Builder { get; private set; } = null!;

    public CityGround Ground { get; private set; } = null!;

    /// <summary>Roads, walkers, areas, environment and clouds of this scene.</summary>
    public SceneryParts Scenery { get; private set; } = null!;

    public CameraController Camera { get; private set; } = null!;

    /// <summary>The interface's parts: canvas, window manager, head-up display.</summary>
    public UiRootParts Ui { get; private set; } = null!;

    /// <summary>The harbour's ships, their window and mark, and the video gifts.</summary>
    public HarbourParts Harbour { get; private set; } = null!;

    /// <summary>The open city's construction (made when the scene's components are created).</summary>
    public ConstructionSite Site => Builder.Site;

    /// <summary>The scene built last in a runtime; null before the first.</summary>
    public static IngameScene? Current(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // A scene still being prepared behind the loading screen is not the game's yet.
        return runtime.GetService<IngameScene>() is { Root.IsAlive: true } scene && !runtime.Scenes.IsBeingPrepared(scene.Root) ? scene : null;
    }

    /// <summary>Registers the scene's builder under <see cref="Name"/>.</summary>
    public static void Register(GameRuntime runtime, IngameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        UI.Palette.Install();
        runtime.Scenes.Register(Name, r => BuildInSteps(r, options));
    }

    /// <summary>Builds the scene's objects into the scene being loaded.</summary>
    public static IngameScene Build(GameRuntime runtime, IngameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var _ in BuildInSteps(runtime, options))
        {
        }

        return runtime.GetService<IngameScene>()!;
    }

    /// <summary>
    /// Builds the scene's objects a step at a time, into the scene being loaded or prepared; the scene is the
    /// runtime's once the last step is done.
    /// </summary>
    public static IEnumerable<object?> BuildInSteps(GameRuntime runtime, IngameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var scene = new IngameScene(runtime);
        foreach (var step in scene.Construct(options ?? new IngameOptions()))
        {
            yield return step;
        }

        runtime.SetService(scene);
    }

    /// <summary>Once the container exists (the site takes its grid): the building styles draw, the batcher combines.</summary>
    private sealed class SiteDressing : Component
    {
        public IngameScene? Scene { get; set; }

        protected override void OnCreate()
        {
            if (Scene is not { } scene)
            {
                return;
            }

            scene.Site.Drawer = new BuildingStyleDrawer();
            scene.Site.MeshBatcher = new BuildingMeshBatcher();
            scene.Site.BlockAnimationEnabled = static () => Geometry.Environment.PlayerChoices.Prefs?.BlockAnimationEnabled ?? true;
        }
    }

    private static T Controller<T>(SceneObject parent)
        where T : Component, new() => new SceneObject(typeof(T).Name, parent.Transform).AddComponent<T>();
}
