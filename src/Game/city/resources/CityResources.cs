using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Resources;

/// <summary>A map-editor element: an object that knows how to register itself where it stands.</summary>
public interface IMapEditorElement
{
    void Place();
}

/// <summary>
/// The open city's map resources: registered in the grid as the content of their cells and listed here, for the open
/// city only. The city's saved list is a copy of this one, renewed at every registration, so the two are never the
/// same list and the record always holds what the grid holds.
/// </summary>
public sealed class CityResources
{
    private static readonly RuntimeLocal<CityResources> Instances = new(() => new CityResources());

    private readonly List<CityResource> _list = new();
    private readonly List<SceneObject> _objects = new();

    /// <summary>The current runtime's registry.</summary>
    public static CityResources Current => Instances.Value;

    /// <summary>The open city's construction site, whose grid holds the resources.</summary>
    public ConstructionSite? Site { get; set; }

    /// <summary>The city the resources belong to; the open city unless set.</summary>
    public City? City { get; set; }

    /// <summary>The open city's resources, as registered.</summary>
    public IReadOnlyList<CityResource> cityResourceList => _list;

    /// <summary>
    /// A new resource stored in the grid at its position and listed. A position outside the grid or already taken
    /// registers nothing (logged): a resource never covers a block, and a damaged save must not stop the city opening.
    /// </summary>
    public CityResource? CreateCityResource(CityResourceType type, Vector3Int position)
    {
        if (Site is not { } site)
        {
            Log.Error("CityResources.CreateCityResource: there is no construction site to place a resource on");
            return null;
        }

        if (!Enum.IsDefined(type))
        {
            Log.Error($"CityResources: there is no resource kind {(int)type}; the resource at {position} is left out");
            return null;
        }

        if (!site.Grid.Contains(position))
        {
            Log.Error($"CityResources: {type} at {position} lies outside the grid {site.GridSize}; it is left out");
            return null;
        }

        if (site.Grid.IsStored(position))
        {
            Log.Error($"CityResources: {type} at {position} stands on a taken cell; it is left out");
            return null;
        }

        var resource = new CityResource(type, position);
        site.Grid.Store(position, resource);
        _list.Add(resource);
        if ((City ?? World.CurrentCity) is { } city)
        {
            city.cityResources = _list.Select(r => new CityResource(r.type, r.inGridPosition)).ToList();
        }

        return resource;
    }

    /// <summary>Places the city's saved resources again, in order: each as its template's object, which registers itself.</summary>
    public void PlaceResources(City city)
    {
        ArgumentNullException.ThrowIfNull(city);
        City = city;
        var saved = city.cityResources.ToList();
        foreach (var record in saved)
        {
            if (record is null)
            {
                continue;
            }

            var go = CityResourceCollection.Instantiate(record.type, record.inGridPosition.ToVector3());
            if (go is null)
            {
                continue;
            }

            var before = _list.Count;
            go.GetComponent<CityResourceAuthoring>()?.Place();
            if (_list.Count == before)
            {
                // Not registered (a damaged record): nothing may stand where the grid holds nothing.
                SceneObject.Destroy(go);
                continue;
            }

            _objects.Add(go);
        }

        // Resources left out (damaged records) do not come back with the next save.
        city.cityResources = _list.Select(r => new CityResource(r.type, r.inGridPosition)).ToList();
    }

    /// <summary>The city is cleared: its resource objects go and the list empties; the saved record stays.</summary>
    public void ClearResources()
    {
        foreach (var go in _objects)
        {
            SceneObject.Destroy(go);
        }

        _objects.Clear();
        if (Site is { } site)
        {
            foreach (var r in _list)
            {
                if (site.Grid.Contains(r.inGridPosition) && ReferenceEquals(site.Grid.Get(r.inGridPosition).gridContent, r))
                {
                    site.Grid.Clear(r.inGridPosition);
                }
            }
        }

        _list.Clear();
        City = null;
    }

}

/// <summary>
/// The template of each resource kind. When it starts it fills the table by kind from <see cref="initializeData"/>
/// and removes itself; the table then lasts the whole run.
/// </summary>
public sealed class CityResourceCollection : Component
{
    public const string TemplateFolder = "Prefabs/Objects/Resources/";

    private static readonly RuntimeLocal<Table> Tables = new(() => new Table());

    public ResourceTemplate[] initializeData = DefaultData();

    /// <summary>The template path of a kind, or null (logged) when the table has none.</summary>
    public static string? GetTemplate(CityResourceType type)
    {
        var table = Tables.Value.Paths;
        var i = (int)type;
        if (table is null || i < 0 || i >= table.Length || table[i] is null)
        {
            Log.Error($"CityResourceCollection: there is no template for {type}");
            return null;
        }

        return table[i];
    }

    /// <summary>The kind's object at a position, unrotated, under the object pools' root; null (logged) without a template.</summary>
    public static SceneObject? Instantiate(CityResourceType type, Vector3 position)
    {
        if (GetTemplate(type) is not { } path || GameRuntime.Current is not { } runtime)
        {
            return null;
        }

        ResourceModels.EnsureTemplates(runtime);
        var parent = runtime.Scenes.Find(Kernel.Pools.PoolController.RootName)?.Transform;
        return Instantiation.Instantiate(path, parent, position, System.Numerics.Quaternion.Identity);
    }

    /// <summary>One template per kind, in kind order, under <see cref="TemplateFolder"/>.</summary>
    public static ResourceTemplate[] DefaultData() =>
        Enum.GetValues<CityResourceType>().Select(t => new ResourceTemplate(t, TemplateFolder + t)).ToArray();

    protected override void OnStart()
    {
        if (initializeData.Length > 0)
        {
            var table = new string?[initializeData.Length];
            foreach (var pair in initializeData)
            {
                var i = (int)pair.resourceType;
                if (i < 0 || i >= table.Length || table[i] is not null)
                {
                    Log.Error($"CityResourceCollection: the templates do not cover each kind once ({pair.resourceType})");
                    continue;
                }

                table[i] = pair.prefab;
            }

            Tables.For(Runtime).Paths = table;
        }

        Destroy(this);
    }

    private sealed class Table
    {
        /// <summary>Until a collection starts, each kind's generated template.</summary>
        public string?[]? Paths { get; set; } = DefaultData().Select(d => (string?)d.prefab).ToArray();
    }
}

/// <summary>A kind of resource and its template path.</summary>
public readonly record struct ResourceTemplate(CityResourceType resourceType, string prefab);

/// <summary>On each resource template: registers the resource its object stands for, then leaves the object alone.</summary>
public sealed class CityResourceAuthoring : Component, IMapEditorElement
{
    public CityResourceType resourceType;

    /// <summary>Registers at the nearest grid position (halves to even) and removes this component; the object stays.</summary>
    public void Place()
    {
        var p = Transform.Position;
        var cell = new Vector3Int((int)Math.Round(p.X), (int)Math.Round(p.Y), (int)Math.Round(p.Z));
        CityResources.Current.CreateCityResource(resourceType, cell);
        Destroy(this);
    }
}

/// <summary>The generated look of the resources: a woodpile, a stone heap and a wheat sheaf on one cell each.</summary>
internal static class ResourceModels
{
    public static void EnsureTemplates(GameRuntime runtime)
    {
        foreach (var type in Enum.GetValues<CityResourceType>())
        {
            var path = CityResourceCollection.TemplateFolder + type;
            if (runtime.Resources.TemplateExists(path))
            {
                continue;
            }

            var kind = type;
            runtime.Resources.RegisterTemplate(path, go =>
            {
                go.AddComponent<CityResourceAuthoring>().resourceType = kind;
                go.AddComponent<MeshFilter>().SharedMesh = runtime.Resources.GetOrCreate("Mesh.Resource." + kind, () => Build(kind));
                go.AddComponent<MeshRenderer>();
            });
        }
    }

    private static Mesh Build(CityResourceType type)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case CityResourceType.wood:
                var bark = new Color32(122, 84, 52);
                for (var i = 0; i < 3; i++)
                {
                    var y = -0.5f + (i * 0.14f);
                    MeshKit.Box(b, new Vector3(-0.35f, y, -0.3f + (i * 0.05f)), new Vector3(0.35f, y + 0.14f, 0.3f - (i * 0.05f)), bark);
                }

                break;
            case CityResourceType.stone:
                MeshKit.Blob(b, new Vector3(-0.12f, -0.32f, 0.05f), new Vector3(0.28f, 0.2f, 0.25f), 11, new Color32(150, 150, 142));
                MeshKit.Blob(b, new Vector3(0.18f, -0.36f, -0.12f), new Vector3(0.2f, 0.15f, 0.2f), 23, new Color32(128, 128, 122));
                break;
            default:
                MeshKit.Cone(b, new Vector3(0f, 0f, 0f), 0.22f, -0.5f, 0.05f, 8, new Color32(222, 186, 84));
                break;
        }

        return b.ToMesh("Resource." + type);
    }
}
