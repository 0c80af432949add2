namespace Burgmark.Game.Kernel;

/// <summary>Base of the installers: owns the scene's container.</summary>
public class Installer : Component
{
    private DIContainer? _container;

    /// <summary>The container, made on first use and kept for the installer's life.</summary>
    public DIContainer Container => _container ??= new DIContainer();

    /// <summary>Binds the scene's parts into the container.</summary>
    public virtual void InstallBindings()
    {
    }

    /// <summary>Fills the marked fields of the scene's components.</summary>
    public virtual void ResolveBinding()
    {
    }

    public void ResolveObjects(IEnumerable<Component> components)
    {
        ArgumentNullException.ThrowIfNull(components);
        foreach (var c in components)
        {
            Container.ResolveFields(c);
        }
    }
}

/// <summary>The installer of a scene; <see cref="Current"/> is the one of the scene loaded last.</summary>
public class InstallerScene : Installer
{
    private static readonly RuntimeLocal<Holder> Currents = new(() => new Holder());

    /// <summary>The installer of the scene that was loaded last in this runtime, or null before any.</summary>
    public static InstallerScene? Current
    {
        get => Currents.Value.Installer;
        set => Currents.Value.Installer = value;
    }

    internal static InstallerScene RequireCurrent(string member) =>
        Current ?? throw new InvalidOperationException($"{member}: no scene installer has run (is there a Kernel in the scene?)");

    /// <summary>Fills every script component on an active object of the loaded scenes, enabled or not.</summary>
    public override void ResolveBinding()
    {
        // A component switched off until it is needed still needs its collaborators when it is switched on.
        var scripts = Runtime.Scenes.AllObjects(includeInactive: false)
            .SelectMany(o => o.Components)
            .OfType<Component>()
            .Where(c => !c.IsRemoved && c.IsScriptComponent)
            .ToList();
        ResolveObjects(scripts);
    }

    private sealed class Holder
    {
        public InstallerScene? Installer { get; set; }
    }
}

/// <summary>The installer of the loading scene: binds nothing, only fills fields.</summary>
public class InstallerPreloader : InstallerScene
{
}

/// <summary>
/// The installer of the scene "Ingame": binds the scene's models, views, windows and controllers by run-time type,
/// then the settings and a new grid. The classes it looks for come from every part of the game; the lists hold their
/// names, and a name whose class does not exist yet is skipped. Set the type lists directly to override the names.
/// </summary>
public class InstallerGame : InstallerScene
{
    /// <summary>Models searched on the direct children of <see cref="rootModel"/>, in this order.</summary>
    public static readonly IReadOnlyList<string> ModelTypeNames =
        ["World", "TutorialModel", "UiModel", "Specializations", "HintModel", "VersionModel", "DecorationsModel"];

    /// <summary>Views searched depth-first under <see cref="rootView"/>, at most one each, in this order.</summary>
    public static readonly IReadOnlyList<string> ViewTypeNames =
    [
        "IngameView", "GoalView", "TutorialView", "RewardView", "ProcessingView", "EnvironmentView", "RadialBarConroller",
        "ObjectItemController", "OverlapLayerController", "AutomationTimerView", "SwipeTrailView",
    ];

    public const string PopupViewTypeName = "PopupView";
    public const string FullScreenViewTypeName = "FullScreenView";
    public const string GridTypeName = "Grid";

    public SceneObject? rootController;
    public SceneObject? rootView;
    public SceneObject? rootModel;
    public SceneObject? rootPopups;
    public SceneObject? rootFullscreens;

    /// <summary>The model classes; by default those of <see cref="ModelTypeNames"/> that exist.</summary>
    public IReadOnlyList<Type>? ModelTypes { get; set; }

    /// <summary>The view classes; by default those of <see cref="ViewTypeNames"/> that exist.</summary>
    public IReadOnlyList<Type>? ViewTypes { get; set; }

    /// <summary>The popup view base class; by default the class named <see cref="PopupViewTypeName"/>.</summary>
    public Type? PopupViewType { get; set; }

    public Type? FullScreenViewType { get; set; }

    /// <summary>Makes the empty grid bound for the scene; by default a new instance of the class named <see cref="GridTypeName"/>.</summary>
    public Func<object>? CreateGrid { get; set; }

    public override void InstallBindings()
    {
        var models = rootModel is null
            ? new List<Component>()
            : rootModel.Transform.GetComps(false, ModelTypes ?? GameTypes.FindAll(ModelTypeNames, typeof(Component)));
        var popups = ActiveOfType(rootPopups, PopupViewType ?? GameTypes.Find(PopupViewTypeName, typeof(Component)));
        var fullscreens = ActiveOfType(rootFullscreens, FullScreenViewType ?? GameTypes.Find(FullScreenViewTypeName, typeof(Component)));
        var views = rootView is null
            ? new List<Component>()
            : rootView.Transform.GetComps(true, ViewTypes ?? GameTypes.FindAll(ViewTypeNames, typeof(Component)));
        views.AddRange(popups);
        views.AddRange(fullscreens);

        // Controllers: every script component under the root, inactive ones too.
        var controllers = rootController is null
            ? new List<Component>()
            : rootController.Walk(includeInactive: true).SelectMany(o => o.Components).Where(c => c.IsScriptComponent && !c.IsRemoved).ToList();

        Container.BindAsSingle(models, views, controllers);
        Container.Bind<SettingsData>(Settings.Data);
        if (MakeGrid() is { } grid)
        {
            Container.Bind(grid.GetType(), grid);
        }
    }

    private static List<Component> ActiveOfType(SceneObject? root, Type? type)
    {
        if (root is null || type is null)
        {
            return new List<Component>();
        }

        return root.Walk(includeInactive: false).SelectMany(o => o.Components).Where(c => type.IsInstanceOfType(c) && !c.IsRemoved).ToList();
    }

    private object? MakeGrid()
    {
        if (CreateGrid is not null)
        {
            return CreateGrid();
        }

        var type = GameTypes.Find(GridTypeName, typeof(object));
        if (type is null)
        {
            Log.Debug($"InstallerGame: there is no {GridTypeName} class yet, so none is bound");
            return null;
        }

        return Activator.CreateInstance(type);
    }
}

/// <summary>
/// The entry component of every scene. On creation it finds the scene's installer on its object or below, makes it the
/// current one and runs its bindings, so it must be created before anything else of the scene.
/// Inside the game's other namespaces the simple name finds the namespace Burgmark.Game.Kernel first: write Kernel.Kernel.
/// </summary>
[ExecutionOrder(-1000)]
public class Kernel : Component
{
    protected InstallerScene? _installer;

    public InstallerScene? Installer => _installer;

    protected override void OnCreate()
    {
        _installer = SceneObject.Walk(includeInactive: false).Select(o => o.GetComponent<InstallerScene>()).FirstOrDefault(i => i is not null);
        if (_installer is null)
        {
            Log.Error($"Kernel on '{Name}': there is no active InstallerScene on it or below it");
            return;
        }

        InstallerScene.Current = _installer;
        _installer.InstallBindings();
        _installer.ResolveBinding();
    }
}

/// <summary>Run-time look-ups in the current scene's container.</summary>
public static class SP
{
    /// <summary>The object bound under <typeparamref name="T"/>; an unbound type fails with a key-not-found error.</summary>
    public static T Get<T>() => InstallerScene.RequireCurrent("SP.Get").Container.Resolve<T>();
}
