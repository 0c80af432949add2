using Burgmark.Engine.Core;
using Burgmark.Engine.Platform;

namespace Burgmark.Engine.Scene;

/// <summary>
/// The loaded scene and the persistent objects beside it. Scenes are built by code: each has a name and a
/// builder that makes its objects. Loading is deferred to the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Action<GameRuntime>> _builders = new(StringComparer.Ordinal);
    // Roots know their slot, so an object leaving the root level (parented, destroyed) costs the same in any scene.
    private readonly SlotList<SceneObject> _sceneRoots = new();
    private readonly SlotList<SceneObject> _persistentRoots = new();
    private string? _pending;
    private bool _building;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Name of the loaded scene; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyList<SceneObject> SceneRoots => _sceneRoots;

    public IReadOnlyList<SceneObject> PersistentRoots => _persistentRoots;

    public string? PendingScene => _pending;

    public bool HasScene(string name) => _builders.ContainsKey(name);

    public void Register(string name, Action<GameRuntime> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    /// <summary>Asks for the scene to replace the loaded one at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _runtime.Logger.Error($"Scene {name} is not registered");
            return;
        }

        _pending = name;
    }

    /// <summary>
    /// Replaces the loaded scene now: the old scene's objects are destroyed (persistent ones stay), the builder makes the
    /// new ones, and then every creation hook of the new scene runs in execution order, followed by the enable hooks.
    /// Starts come in the frame's start pass. The frame loop calls this for a pending load.
    /// </summary>
    public void LoadImmediately(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            _runtime.Logger.Error($"Scene {name} is not registered");
            return;
        }

        if (_building)
        {
            throw new InvalidOperationException($"SceneManager.LoadImmediately: '{name}' asked for while scene '{ActiveSceneName}' is being built; use Load");
        }

        _pending = null;
        foreach (var root in _sceneRoots.ToArray())
        {
            _runtime.Components.DestroyNow(root);
        }

        _sceneRoots.Clear();
        ActiveSceneName = name;
        _building = true;
        try
        {
            using (_runtime.Components.DeferCreation())
            {
                try
                {
                    builder(_runtime);
                }
                catch (Exception e)
                {
                    _runtime.Logger.Exception(e, $"Building scene {name}");
                }
            }
        }
        finally
        {
            _building = false;
        }

        SceneLoaded?.Invoke(name);
    }

    internal void RunPendingLoad()
    {
        if (_pending is { } name)
        {
            LoadImmediately(name);
        }
    }

    /// <summary>Every root in scene order: the loaded scene first, then the persistent objects.</summary>
    public IEnumerable<SceneObject> Roots()
    {
        foreach (var r in _sceneRoots.ToArray())
        {
            yield return r;
        }

        foreach (var r in _persistentRoots.ToArray())
        {
            yield return r;
        }
    }

    /// <summary>Every object, depth-first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var root in Roots())
        {
            foreach (var o in root.Walk(includeInactive))
            {
                yield return o;
            }
        }
    }

    /// <summary>First object with the name in scene order; active ones only unless <paramref name="includeInactive"/>.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var o in AllObjects(includeInactive))
        {
            if (o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var o in AllObjects(includeInactive))
        {
            if (o.CompareTag(tag))
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject[] FindAllWithTag(string tag, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var list = new List<SceneObject>();
        foreach (var o in AllObjects(includeInactive))
        {
            if (o.CompareTag(tag))
            {
                list.Add(o);
            }
        }

        return list.ToArray();
    }

    /// <summary>
    /// First component of the type in scene order. Without <paramref name="includeInactive"/> only enabled components
    /// on objects active in the hierarchy count; with it, every live component does.
    /// </summary>
    public T? FindFirstOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsRemoved && (includeInactive || c.Enabled))
                {
                    return t;
                }
            }
        }

        return null;
    }

    public T[] FindAllOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
        {
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsRemoved && (includeInactive || c.Enabled))
                {
                    list.Add(t);
                }
            }
        }

        return list.ToArray();
    }

    internal int RootIndexOf(SceneObject o)
    {
        var i = _sceneRoots.IndexOf(o);
        return i >= 0 ? i : _persistentRoots.IndexOf(o);
    }

    internal void AddRoot(SceneObject o)
    {
        var list = o.PersistentRoot ? _persistentRoots : _sceneRoots;
        if (!list.Contains(o))
        {
            list.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!_sceneRoots.Remove(o))
        {
            _persistentRoots.Remove(o);
        }
    }

    internal void SetRootIndex(SceneObject o, int index)
    {
        var list = _sceneRoots.Contains(o) ? _sceneRoots : _persistentRoots;
        if (!list.Remove(o))
        {
            return;
        }

        list.Insert(index, o);
    }

    internal void MovePersistent(SceneObject root)
    {
        if (_sceneRoots.Remove(root) && !_persistentRoots.Contains(root))
        {
            _persistentRoots.Add(root);
        }
    }

    internal void DestroyEverything()
    {
        foreach (var root in Roots().ToArray())
        {
            _runtime.Components.DestroyNow(root);
        }

        _sceneRoots.Clear();
        _persistentRoots.Clear();
    }
}

/// <summary>Layer names and masks. Layers 0..31; a mask has bit N set for layer N.</summary>
public sealed class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private readonly string?[] _names = new string?[32];

    public Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public static int DefaultRaycastMask => ~(1 << IgnoreRaycast);

    public void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layers.Define: layer {layer} outside 0..31");
        }

        _names[layer] = name;
    }

    /// <summary>Layer number of a name, or -1 (logged) when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        Log.Warning($"Layer {name} not found");
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and <= 31 ? _names[layer] ?? string.Empty : string.Empty;

    public int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }

        return mask;
    }
}
