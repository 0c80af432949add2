using Burgmark.Engine.Platform;

namespace Burgmark.Engine.Scene;

/// <summary>
/// The loaded scene and the persistent objects beside it. Scenes are built by code: each has a name and a
/// builder that makes its objects. Loading is deferred to the start of the next frame. A scene whose builder comes in
/// steps can be prepared while another is loaded: one step a frame, its objects held apart (not searched, not created,
/// not drawn) until it is loaded, when only its creation is left to do.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Func<GameRuntime, IEnumerable<object?>>> _builders = new(StringComparer.Ordinal);
    // Roots know their slot, so an object leaving the root level (parented, destroyed) costs the same in any scene.
    private readonly SlotList<SceneObject> _sceneRoots = new();
    private readonly SlotList<SceneObject> _persistentRoots = new();
    private string? _pending;
    private bool _building;

    // The scene being prepared, and the one whose step runs now (its new roots go to it, searches see only it).
    private Preparation? _preparing;
    private Preparation? _staging;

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
        ArgumentNullException.ThrowIfNull(builder);
        Register(name, runtime => InOneStep(builder, runtime));
    }

    /// <summary>
    /// Registers a scene built in steps: the builder yields between them. Loaded at once, every step runs in the loading
    /// frame; prepared (<see cref="Prepare"/>), one step runs in each frame before.
    /// </summary>
    public void Register(string name, Func<GameRuntime, IEnumerable<object?>> steps)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(steps);
        _builders[name] = steps;
    }

    /// <summary>The name of the scene being prepared; null when none is.</summary>
    public string? PreparingScene => _preparing?.Name;

    /// <summary>True for an object of the scene being prepared: built, but not part of the loaded scene yet.</summary>
    public bool IsBeingPrepared(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return _preparing is { } p && p.Roots.Contains(o.Transform.Root.SceneObject);
    }

    /// <summary>True when the scene being prepared has run all its steps.</summary>
    public bool IsPrepared(string name) => _preparing is { Done: true } p && p.Name == name;

    /// <summary>
    /// Starts building the scene beside the loaded one, a step each frame, for a later <see cref="Load"/> of it. Its
    /// objects stay out of the loaded scene (searches, updates, drawing) and their creation waits for that load. False,
    /// and nothing starts, for a scene that is not registered or already being prepared.
    /// </summary>
    public bool Prepare(string name)
    {
        if (!_builders.TryGetValue(name, out var builder) || _preparing?.Name == name)
        {
            return false;
        }

        DiscardPreparation();
        _preparing = new Preparation(name, builder(_runtime).GetEnumerator());
        return true;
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
        var prepared = _preparing?.Name == name ? _preparing : null;
        if (prepared is null)
        {
            DiscardPreparation();
        }

        _preparing = null;
        foreach (var root in _sceneRoots.ToArray())
        {
            _runtime.Components.DestroyNow(root);
        }

        _sceneRoots.Clear();
        ActiveSceneName = name;
        if (prepared is not null)
        {
            // The steps left run now, then the held objects join the scene and are created together.
            while (!prepared.Done)
            {
                RunStep(prepared);
            }

            var roots = prepared.Roots.ToArray();
            prepared.Roots.Clear();
            foreach (var root in roots)
            {
                _sceneRoots.Add(root);
            }

            _runtime.Components.CreateHeld(prepared.Held);
            SceneLoaded?.Invoke(name);
            return;
        }

        _building = true;
        try
        {
            using (_runtime.Components.DeferCreation())
            {
                try
                {
                    foreach (var _ in builder(_runtime))
                    {
                    }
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

    /// <summary>One step of the scene being prepared; the frame loop calls this once a frame.</summary>
    internal void RunPreparationStep()
    {
        if (_preparing is { Done: false } p && !_building)
        {
            RunStep(p);
        }
    }

    private void RunStep(Preparation p)
    {
        _staging = p;
        _building = true;
        try
        {
            using (_runtime.Components.DeferCreation())
            {
                try
                {
                    p.Done = !p.Steps.MoveNext();
                }
                catch (Exception e)
                {
                    _runtime.Logger.Exception(e, $"Building scene {p.Name}");
                    p.Done = true;
                }

                p.Held.AddRange(_runtime.Components.TakeDeferred());
            }
        }
        finally
        {
            _staging = null;
            _building = false;
        }

        if (p.Done)
        {
            p.Steps.Dispose();
        }
    }

    /// <summary>Drops a preparation that will not be loaded: its objects are destroyed uncreated.</summary>
    private void DiscardPreparation()
    {
        if (_preparing is not { } p)
        {
            return;
        }

        _preparing = null;
        p.Steps.Dispose();
        foreach (var root in p.Roots.ToArray())
        {
            _runtime.Components.DestroyNow(root);
        }

        p.Roots.Clear();
    }

    private static IEnumerable<object?> InOneStep(Action<GameRuntime> builder, GameRuntime runtime)
    {
        builder(runtime);
        yield break;
    }

    /// <summary>Every root in scene order: the loaded scene first, then the persistent objects.</summary>
    public IEnumerable<SceneObject> Roots()
    {
        // While a prepared scene's step runs it sees what a scene being loaded sees: itself, not the scene it follows.
        foreach (var r in (_staging?.Roots ?? _sceneRoots).ToArray())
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
        if (i < 0 && _preparing is { } p)
        {
            i = p.Roots.IndexOf(o);
        }

        return i >= 0 ? i : _persistentRoots.IndexOf(o);
    }

    internal void AddRoot(SceneObject o)
    {
        var list = o.PersistentRoot ? _persistentRoots : _staging?.Roots ?? _sceneRoots;
        if (!list.Contains(o))
        {
            list.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!_sceneRoots.Remove(o) && !_persistentRoots.Remove(o))
        {
            _preparing?.Roots.Remove(o);
        }
    }

    internal void SetRootIndex(SceneObject o, int index)
    {
        var list = _sceneRoots.Contains(o) ? _sceneRoots
            : _preparing is { } p && p.Roots.Contains(o) ? p.Roots
            : _persistentRoots;
        if (!list.Remove(o))
        {
            return;
        }

        list.Insert(index, o);
    }

    internal void MovePersistent(SceneObject root)
    {
        if ((_sceneRoots.Remove(root) || (_preparing?.Roots.Remove(root) ?? false)) && !_persistentRoots.Contains(root))
        {
            _persistentRoots.Add(root);
        }
    }

    internal void DestroyEverything()
    {
        DiscardPreparation();
        foreach (var root in Roots().ToArray())
        {
            _runtime.Components.DestroyNow(root);
        }

        _sceneRoots.Clear();
        _persistentRoots.Clear();
    }
}

/// <summary>A scene built a step a frame: its steps, the roots made so far and the components waiting to be created.</summary>
internal sealed class Preparation
{
    public Preparation(string name, IEnumerator<object?> steps)
    {
        Name = name;
        Steps = steps;
    }

    public string Name { get; }

    public IEnumerator<object?> Steps { get; }

    public SlotList<SceneObject> Roots { get; } = new();

    public List<Component> Held { get; } = new();

    public bool Done { get; set; }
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
