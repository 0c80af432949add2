using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Placement;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>One area's ground in a city's environment.</summary>
public sealed class EnvironmentGroundContent
{
    public int areaID;

    public SceneObject? ground;
}

/// <summary>What a city's environment object holds: the ground of every area, the obstacles and the harbour's dock points.</summary>
public sealed class EnvironmentData : Component
{
    public EnvironmentGroundContent[] groundData = Array.Empty<EnvironmentGroundContent>();

    /// <summary>Objects whose meshes become obstacles: nothing is built on them.</summary>
    public SceneObject[] obstacles = Array.Empty<SceneObject>();

    /// <summary>The harbour's dock points; the ships take their place from one of them.</summary>
    public SceneObject[] shipContainer = Array.Empty<SceneObject>();
}

/// <summary>
/// The open city's landscape in the scene: the environment object under the assets root, the areas' grounds, the
/// obstacles' colliders, and the tint of the locked areas.
/// </summary>
public sealed class EnvironmentView : Component
{
    public const string TemplateFolder = "Prefabs/EnvironmentPrefabs/";
    public const string EnvironmentObjectName = "LevelEnvironment";
    public const string ObstacleLayerName = "EnvironmentObstacle";

    /// <summary>
    /// The colour of a locked area's ground and scenery: dimmed by about a third and cooled a touch, so the land
    /// still reads as meadow and forest waiting to be bought, not as a dark square round the town. Alpha is ignored by
    /// the opaque pass.
    /// </summary>
    public static readonly Vector4 LockedTint = new(0.64f, 0.66f, 0.70f, 1f / 3f);

    /// <summary>Parent of the environment object.</summary>
    public SceneObject? AssetsRoot;

    /// <summary>The environment object of the open city.</summary>
    public SceneObject? environmentPrefab;

    /// <summary>The drag plane, switched on when the view is made.</summary>
    public SceneObject? inputAggregatorGO;

    public EnvironmentData? environmentData;

    public static string TemplatePathOf(string cityName) => TemplateFolder + cityName + "Environment";

    /// <summary>
    /// Makes the city's environment from its template at the grid's centre, hands each area its ground, gives every
    /// drawn part of the obstacles a collider on the obstacle layer, and announces the change. Ground of an area that is
    /// not open starts without its collider, so nothing laid while the city opens reaches into it.
    /// </summary>
    public void ShowEnvironmentAssets(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        ClearEnvironmentAssets();
        var path = TemplatePathOf(city.Name);
        if (Runtime.Resources.LoadTemplate(path) is not Template template)
        {
            Log.Error($"EnvironmentView: there is no environment {path}; the city shows no ground");
            return;
        }

        var centre = new Vector3(city.GridSize.x / 2f, 0f, city.GridSize.z / 2f);
        var env = Instantiation.Instantiate(template, AssetsRoot?.Transform, centre, Quaternion.Identity);
        env.Name = EnvironmentObjectName;
        environmentPrefab = env;
        environmentData = env.GetComponent<EnvironmentData>();
        if (environmentData is null)
        {
            Log.Error($"EnvironmentView: {path} has no EnvironmentData");
            return;
        }

        var controller = EnvironmentController.Find();
        foreach (var entry in environmentData.groundData)
        {
            if (entry.ground is not { } ground)
            {
                continue;
            }

            controller?.AddGroundToArea(ground, entry.areaID);
            if (AreaOf(city, entry.areaID) is { } area && area.timeState != TimeState.Unlocked)
            {
                SetGroundCollider(ground, false);
            }
        }

        var obstacleLayer = CityLayers.Find(Runtime.Layers, ObstacleLayerName);
        foreach (var obstacle in environmentData.obstacles)
        {
            foreach (var renderer in obstacle.GetComponentsInChildren<MeshRenderer>())
            {
                var part = renderer.SceneObject;
                // A box the environment brought keeps its shape (the light mode's simpler obstacles block what the full ones do).
                if (part.GetComponent<BoxCollider>() is null)
                {
                    part.AddComponent<BoxCollider>().FitToMesh();
                }

                part.Layer = Math.Max(0, obstacleLayer);
            }
        }

        Events.EnvironmentAssetChanged.Publish();
    }

    /// <summary>Destroys the environment object at once.</summary>
    public void ClearEnvironmentAssets()
    {
        if (environmentPrefab is { IsAlive: true } env)
        {
            // Out of the scene now, so a find by name right after meets the next city's objects only.
            env.Transform.SetParent(null);
            env.SetActive(false);
            SceneObject.Destroy(env);
        }

        environmentPrefab = null;
        environmentData = null;
    }

    /// <summary>
    /// An area's ground and scenery drawn plain when it is open (true), tinted dark when it is locked. The obstacles
    /// standing on the ground hang under it and take its tint, so a locked area reads dark as a whole.
    /// </summary>
    public void SetAreaActive(AreaModel areaModel, bool value)
    {
        ArgumentNullException.ThrowIfNull(areaModel);
        var tinted = !value;
        if (areaModel.GroundGO is { } groundObject)
        {
            foreach (var r in groundObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                TintRenderer(r, tinted);
            }
        }

        foreach (var asset in areaModel.EnvironmentAssets)
        {
            if (asset.gameObject.GetComponent<MeshRenderer>() is { } r)
            {
                TintRenderer(r, tinted);
            }
        }
    }

    /// <summary>The renderer's own colour: a third of white when tinted, white otherwise.</summary>
    public static void TintRenderer(MeshRenderer renderer, bool isTinted)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Color = isTinted ? LockedTint : Vector4.One;
    }

    /// <summary>Switches the first collider found in a ground object and its children.</summary>
    public static void SetGroundCollider(SceneObject ground, bool value)
    {
        ArgumentNullException.ThrowIfNull(ground);
        if (ground.GetComponentInChildren<Collider>(includeInactive: true) is { } collider)
        {
            collider.Enabled = value;
        }
    }

    protected override void OnCreate()
    {
        inputAggregatorGO?.SetActive(true);
    }

    private static AreaModel? AreaOf(CityRecord city, int areaId)
    {
        if (city.InitialArea.Id == areaId)
        {
            return city.InitialArea;
        }

        return city.Areas.FirstOrDefault(a => a?.Model?.Id == areaId)?.Model;
    }
}

/// <summary>
/// Shows and hides the open city's environment, hands areas their ground and scenery, and opens or closes an area's
/// ground (its collider and its tint).
/// </summary>
public sealed class EnvironmentController : Singleton<EnvironmentController>
{
    public const string AreaNotFoundMessage = "AreaNotFoundException: {0}";

    public EnvironmentView? view;

    public EnvironmentView? View => view;

    /// <summary>The controller of the running scene, without making one.</summary>
    public static EnvironmentController? Find() => HasInstance ? Instance : SceneObject.FindFirstOfType<EnvironmentController>(includeInactive: true);

    /// <summary>True shows the open city's environment and registers its scenery; false destroys it at once.</summary>
    public void Display(bool value)
    {
        if (view is null)
        {
            Log.Error("EnvironmentController.Display: there is no environment view");
            return;
        }

        var register = EnvironmentRegister.Find();
        if (!value)
        {
            view.ClearEnvironmentAssets();
            register?.Clear();
            return;
        }

        if (World.CurrentCity is not { } city)
        {
            Log.Error("EnvironmentController.Display: there is no open city");
            return;
        }

        view.ShowEnvironmentAssets(city);
        register?.RegisterEnvironmentAssets(city.GridSize, view.environmentPrefab);
    }

    /// <summary>An area opened (true: solid and plain) or locked (false: no collider, tinted).</summary>
    public void SetAreaState(AreaModel areaModel, bool value)
    {
        ArgumentNullException.ThrowIfNull(areaModel);
        view?.SetAreaActive(areaModel, value);
        if (areaModel.GroundGO is { } ground)
        {
            EnvironmentView.SetGroundCollider(ground, value);
        }
    }

    /// <summary>Hands an area (or the initial area) of the open city its ground object.</summary>
    public void AddGroundToArea(SceneObject ground, int areaID)
    {
        if (World.CurrentCity is { } city && city.InitialArea.Id == areaID)
        {
            city.InitialArea.GroundGO = ground;
        }
        else if (AreaByID(areaID) is { } element)
        {
            element.Model.GroundGO = ground;
        }
    }

    /// <summary>Hands a group's scenery to the area its name numbers; a group naming no area is logged and left out.</summary>
    public void AddAssetsToArea(string areaGOName, List<EnvironmentAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(areaGOName);
        int id;
        try
        {
            id = StringUtils.IdByName(areaGOName);
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return;
        }

        if (AreaByID(id) is { } element)
        {
            element.Model.EnvironmentAssets = assets;
        }
    }

    /// <summary>The open city's area with that ID; none (logged) when it has none.</summary>
    public AreaElement? AreaByID(int id)
    {
        var found = World.CurrentCity?.Areas.FirstOrDefault(a => a?.Model?.Id == id);
        if (found is null && World.CurrentCity?.InitialArea.Id != id)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, AreaNotFoundMessage, id));
        }

        return found;
    }
}
