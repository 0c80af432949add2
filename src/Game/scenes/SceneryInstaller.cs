using Burgmark.Game.City;
using Burgmark.Game.City.Input;
using Burgmark.Game.Geometry.Citizens;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.City.Areas;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Geometry.Environment;

namespace Burgmark.Game.Scenes;

/// <summary>The scenery parts of a game scene, as <see cref="SceneryInstaller.Install"/> made them.</summary>
public sealed class SceneryParts
{
    public required EnvironmentView View { get; init; }

    public required EnvironmentController Environment { get; init; }

    public required EnvironmentRegister Register { get; init; }

    public required CleanupController Areas { get; init; }

    public required RoadController Roads { get; init; }

    public required TrafficController Traffic { get; init; }

    public required CloudController Clouds { get; init; }
}

/// <summary>
/// Puts the scenery into a game scene: the templates of road tiles, street trees, walkers, area signs and every city's
/// environment; the environment view and its controllers, the roads, the walkers, the clouds and the areas' driver; and
/// the launch's slots for showing the environment, fitting the clouds, starting and saving the areas' countdowns and
/// hiding the scenery around rebuilt blocks.
/// </summary>
public static class SceneryInstaller
{
    public const string RootName = "Scenery";
    public const string AssetsRootName = "AssetsRoot";
    public const string InputAggregatorName = "InputAggregator";

    /// <summary>Registers every scenery template in a runtime (for the world's cities too when one is given).</summary>
    public static void RegisterTemplates(GameRuntime runtime, World? world)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RoadMeshes.RegisterTemplates(runtime);
        CitizenMeshes.RegisterTemplates(runtime);
        AreaSign.EnsureTemplate(runtime.Resources);
        if (world is not null)
        {
            EnvironmentTemplates.Register(runtime, world);
        }
    }

    /// <summary>Adds the scenery to the game scene being built and fills the launch's slots for it.</summary>
    public static SceneryParts Install(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var runtime = scene.Runtime;
        RegisterTemplates(runtime, scene.World);
        CityLayers.EnsureDefined(runtime.Layers);

        var root = new SceneObject(RootName, scene.Root.Transform);
        var assets = new SceneObject(AssetsRootName, root.Transform);
        _ = new SceneObject(AreaController.EntrancesName, root.Transform);
        var plane = new SceneObject(InputAggregatorName, root.Transform) { Layer = Math.Max(0, CityLayers.Find(runtime.Layers, CityLayers.InputAggregator)) };
        plane.Transform.Position = new Vector3(0, EnvironmentTemplates.GroundColliderTop, 0);
        plane.AddComponent<PlaneCollider>();
        plane.SetActive(false);

        // The view is a scene component, not a widget: it stays beside the environment, off the interface's canvas.
        var controllerParent = scene.Installer.rootController?.Transform ?? root.Transform;
        var viewObject = new SceneObject(nameof(EnvironmentView), root.Transform);
        var view = viewObject.AddComponent<EnvironmentView>();
        view.AssetsRoot = assets;
        view.inputAggregatorGO = plane;

        var environment = Controller<EnvironmentController>(controllerParent);
        environment.view = view;
        var register = Controller<EnvironmentRegister>(controllerParent);
        var areas = Controller<CleanupController>(controllerParent);
        var roads = Controller<RoadController>(controllerParent);
        var traffic = Controller<TrafficController>(controllerParent);
        var clouds = Controller<CloudController>(controllerParent);
        clouds.CloudsGO = CloudMeshes.CreatePlane(runtime, root.Transform);
        clouds.cloudRenderer = clouds.CloudsGO.GetComponent<Engine.Rendering.MeshRenderer>();

        if (runtime.Scenes.FindFirstOfType<GameObjectClickController>(includeInactive: true) is null)
        {
            // The area signs are tapped in the scene.
            Controller<GameObjectClickController>(controllerParent);
        }

        var parts = scene.Progress.Parts;
        parts.DisplayEnvironment = show =>
        {
            if (show && World.CurrentCity is { } city)
            {
                traffic.Network = roads.Attach(scene.Site);
                roads.OpenCity(city);
            }

            environment.Display(show);
        };
        parts.ScaleClouds = clouds.SetModelAndMaterialScale;
        parts.InitializeAreas = areas.Initialize;
        parts.SaveAreaTimers = areas.SaveTimers;
        parts.StoreEnvironmentAssets = block => register.StoreEnvironmentAssets(block);

        return new SceneryParts
        {
            View = view,
            Environment = environment,
            Register = register,
            Areas = areas,
            Roads = roads,
            Traffic = traffic,
            Clouds = clouds,
        };
    }

    private static T Controller<T>(Transform parent)
        where T : Component, new() => new SceneObject(typeof(T).Name, parent).AddComponent<T>();
}
