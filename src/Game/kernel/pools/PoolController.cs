namespace Burgmark.Game.Kernel.Pools;

/// <summary>
/// Owns the object pools of the open city, one per template path: the user-interface templates and those of the
/// current country, built when a city opens; a city closing sets them aside for the next opening, which takes up those
/// its list names.
/// </summary>
public sealed class PoolController : Component
{
    /// <summary>Name of the scene object under which every sample and pooled copy lives.</summary>
    public const string RootName = "ObjectPools";

    /// <summary>Name of the template list of the interface objects, in the same folder as the countries' lists.</summary>
    public const string UiListName = "UiObjects";

    /// <summary>Base number of copies per template.</summary>
    public int MinPoolSize = 1;

    /// <summary>Template paths of the user-interface objects, pooled in every country.</summary>
    public List<string> UiPrefabList = new();

    /// <summary>Template paths of the pools in use.</summary>
    public List<string> CurrentPrefabList = new();

    /// <summary>Pool per template path; a path whose template could not be built keeps a null entry.</summary>
    public Dictionary<string, ObjectPool?> PoolTable = new(StringComparer.Ordinal);

    private SceneObject? _root;
    private bool _setAside;

    /// <summary>The controller of the current runtime's scene, or null before one is created.</summary>
    public static PoolController? Instance => GameRuntime.Current?.GetService<PoolController>();

    /// <summary>The "ObjectPools" object of the current scene.</summary>
    public static SceneObject? RootGO => Instance?.Root;

    /// <summary>The pools' root object, found by name (made and logged when the scene lacks it).</summary>
    public SceneObject Root
    {
        get
        {
            if (_root is null || !_root.IsAlive)
            {
                _root = SceneObject.Find(RootName);
                if (_root is null)
                {
                    Log.Error($"PoolController: the scene has no {RootName} object; one is made");
                    _root = new SceneObject(RootName);
                }
            }

            return _root;
        }
    }

    internal Transform RootTransform => Root.Transform;

    /// <summary>Builds the pools of the named country and the interface templates, in list order; a path listed twice keeps its first pool.</summary>
    public void Initialize(string? countryName)
    {
        CurrentPrefabList = new List<string>(UiPrefabList);
        if (countryName is null)
        {
            Log.Warning("PoolController.Initialize: there is no current country; only the interface templates are pooled");
        }
        else
        {
            var list = PrefabsList.Load(Runtime.Resources, countryName);
            if (list is null)
            {
                Log.Warning($"PoolController.Initialize: no template list {PrefabsList.Folder}{countryName}");
            }
            else
            {
                CurrentPrefabList.AddRange(list);
            }
        }

        // Pools set aside by the city closed before are taken up again where the new list names their template: their
        // copies came back from the last city's blocks, roads and trees, and cloning them all anew is most of an opening.
        Dictionary<string, ObjectPool?>? previous = null;
        if (_setAside)
        {
            _setAside = false;
            previous = new Dictionary<string, ObjectPool?>(PoolTable, StringComparer.Ordinal);
        }

        PoolTable.Clear();
        foreach (var path in CurrentPrefabList)
        {
            if (PoolTable.ContainsKey(path))
            {
                continue;
            }

            PoolTable[path] = previous is not null && previous.Remove(path, out var kept) && kept is { IsAlive: true }
                ? kept
                : TryCreatePool(path);
        }

        if (previous is not null)
        {
            foreach (var left in previous.Values)
            {
                if (left is { IsAlive: true })
                {
                    left.clearThisPool();
                }
            }
        }
    }

    /// <summary>
    /// The open city closes and another opening follows: the pools stay, with every copy given back, and the next
    /// <see cref="Initialize"/> takes up those its list names and destroys the rest, as <see cref="ClearPools"/> would.
    /// </summary>
    public void SetAside() => _setAside = PoolTable.Count > 0;

    /// <summary>An active copy of the template at <paramref name="prefabPath"/>, or null (logged) when there is no such template.</summary>
    public SceneObject? GetObject(string prefabPath)
    {
        ArgumentNullException.ThrowIfNull(prefabPath);
        if (!PoolTable.TryGetValue(prefabPath, out var pool))
        {
            Log.Error("PoolTable does not contain this PrefabPath as a Key: " + prefabPath);

            // Callers use the object at once; a template that exists gets its pool now rather than failing later.
            pool = TryCreatePool(prefabPath);
            if (pool is null)
            {
                return null;
            }

            PoolTable[prefabPath] = pool;
            CurrentPrefabList.Add(prefabPath);
        }

        return pool?.GetObject();
    }

    /// <summary>Destroys every copy resting in the pools and their samples, then forgets the pools.</summary>
    public void ClearPools()
    {
        _setAside = false;
        foreach (var path in CurrentPrefabList)
        {
            if (PoolTable.TryGetValue(path, out var pool) && pool is not null && pool.IsAlive)
            {
                pool.clearThisPool();
            }
        }

        PoolTable.Clear();
    }

    /// <summary>The same as <see cref="ClearPools"/>.</summary>
    public void DestroyPools() => ClearPools();

    /// <summary>
    /// Takes a copy of a template from the pools and places it at a world position with Euler angles in degrees.
    /// The copy keeps the parent it had. Null (the path logged) when the pools can give none.
    /// </summary>
    public static SceneObject? Instantiate(string path, Vector3 pos, Vector3 rot)
    {
        var controller = Instance;
        if (controller is null)
        {
            Log.Error($"PoolController.Instantiate: there is no pool controller for {path}");
            return null;
        }

        var obj = controller.GetObject(path);
        if (obj is null)
        {
            Log.Error(path);
            return null;
        }

        obj.Transform.Position = pos;
        obj.Transform.EulerAngles = rot;
        return obj;
    }

    protected override void OnCreate()
    {
        Runtime.SetService(this);
        if (UiPrefabList.Count == 0)
        {
            UiPrefabList = PrefabsList.Load(Runtime.Resources, UiListName) ?? new List<string>();
        }
    }

    protected override void OnStart()
    {
        _ = Root;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Runtime.GetService<PoolController>(), this))
        {
            Runtime.SetService<PoolController>(null!);
        }
    }

    private ObjectPool? TryCreatePool(string path)
    {
        try
        {
            return new ObjectPool(path, this);
        }
        catch (Exception e)
        {
            Log.Warning($"PoolController: no pool for {path}: {e.Message}");
            return null;
        }
    }
}
