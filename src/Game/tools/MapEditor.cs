using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Placement;
using Burgmark.Game.City.Resources;

namespace Burgmark.Game.Tools;

/// <summary>
/// Whether the authoring tools may run in a game. The game never turns it on; the tool commands and the authoring
/// scene do. Kept per running game, so games side by side never share it.
/// </summary>
public static class ToolMode
{
    private static readonly RuntimeLocal<Flag> Flags = new(() => new Flag());

    /// <summary>True when the current game runs the authoring tools.</summary>
    public static bool IsOn => Flags.Value.On;

    public static bool IsOnIn(GameRuntime runtime) => Flags.For(runtime).On;

    public static void Set(GameRuntime runtime, bool on)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Flags.For(runtime).On = on;
    }

    private sealed class Flag
    {
        public bool On;
    }
}

/// <summary>The map editor: picks a map resource kind and hands its new object to the pointer until it is dropped.</summary>
public sealed class MapEditor : Component
{
    public Camera? mainCamera;

    public MapElementTransfer? currentMapElementTrasnfer;

    /// <summary>Makes an object of the kind and carries it with the pointer; the object carried before stays where it is.</summary>
    public void ChoseObject(CityResourceType resourceType)
    {
        Clean();
        if (GetObjectAuthoring(resourceType) is not { } template)
        {
            return;
        }

        var parent = Runtime.Scenes.Find(Kernel.Pools.PoolController.RootName)?.Transform;
        var go = Instantiation.Instantiate(template, parent, Vector3.Zero, Quaternion.Identity);
        if (go.GetComponent<IMapEditorElement>() is not { } element)
        {
            Log.Error($"MapEditor.ChoseObject: the {resourceType} object has no map editor element; it cannot be placed");
            return;
        }

        var transfer = go.AddComponent<MapElementTransfer>();
        transfer.Set(mainCamera ?? Camera.MainOf(Runtime), element);
        transfer.OnPlace.Add(Clean);
        currentMapElementTrasnfer = transfer;
    }

    /// <summary>Stops carrying: the carried object keeps its place.</summary>
    public void Clean()
    {
        if (currentMapElementTrasnfer is { IsAlive: true } transfer)
        {
            // Removal waits for the end of the frame; the object must stop following the pointer now.
            transfer.Enabled = false;
            Destroy(transfer);
        }

        currentMapElementTrasnfer = null;
    }

    /// <summary>The template of a map resource kind, or null (logged) when there is none.</summary>
    public Template? GetObjectAuthoring(CityResourceType resourceType)
    {
        if (CityResourceCollection.GetTemplate(resourceType) is not { } path)
        {
            return null;
        }

        ResourceModels.EnsureTemplates(Runtime);
        return Runtime.Resources.LoadTemplate(path);
    }

    protected override void OnStart()
    {
        mainCamera ??= Camera.MainOf(Runtime);
    }
}

/// <summary>
/// Carries its object with the pointer over the map, snapped to whole cells, and places it at a press. It runs only
/// in tool mode; in the game it removes itself at its first frame.
/// </summary>
public sealed class MapElementTransfer : Component
{
    public Camera? camera;

    public int compositeMask = ~0;

    public IMapEditorElement? placedElement;

    public List<RaycastHit> hits = new();

    public List<Action> OnPlace = new();

    public void Set(Camera? camera, IMapEditorElement? placedElement)
    {
        this.camera = camera;
        this.placedElement = placedElement;
    }

    /// <summary>Logs the path of the recorded hits, one segment per pair; the desktop has no debug lines to draw.</summary>
    public void DisplayHits()
    {
        for (var i = 1; i < hits.Count; i++)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"MapElementTransfer: {hits[i - 1].Point} -> {hits[i].Point}"));
        }
    }

    protected override void OnStart()
    {
        var layers = Runtime.Layers;
        CityLayers.EnsureDefined(layers);
        compositeMask = ~(CityLayers.Mask(layers, CityLayers.InputAggregator) | CityLayers.Mask(layers, CityLayers.IgnoreRayCastCustom)
            | CityLayers.Mask(layers, CityLayers.IgnoreRaycast));
    }

    protected override void OnUpdate()
    {
        if (!ToolMode.IsOnIn(Runtime))
        {
            Destroy(this);
            return;
        }

        if (camera is not { IsAlive: true } cam || Runtime.GetService<InputState>() is not { } input)
        {
            return;
        }

        var ray = cam.ScreenPointToRay(input.PointerPosition);
        if (!PhysicsWorld.Of(Runtime).Raycast(ray, out var hit, float.PositiveInfinity, compositeMask))
        {
            return;
        }

        MoveTo(hit.Point);
        if (input.PointerPressedThisFrame)
        {
            Place();
        }

        hits.Add(hit);
    }

    /// <summary>Drops the object at a point, as a press with the pointer over it would (the command line's way in).</summary>
    public void PlaceAt(Vector3 point)
    {
        MoveTo(point);
        Place();
    }

    private void MoveTo(Vector3 p) =>
        Transform.Position = new Vector3(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven), MathF.Round(p.Z, MidpointRounding.ToEven));

    private void Place()
    {
        placedElement?.Place();
        foreach (var action in OnPlace.ToList())
        {
            action();
        }
    }
}
