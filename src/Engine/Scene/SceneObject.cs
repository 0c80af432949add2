using System.Diagnostics.CodeAnalysis;

namespace Burgmark.Engine.Scene;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and its components.
/// An object made while a runtime is current joins that runtime's loaded scene as a root.
/// </summary>
public sealed class SceneObject : ISlotted
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "New Object", Transform? parent = null)
        : this(name, parent, GameRuntime.Current)
    {
    }

    internal SceneObject(string name, Transform? parent, GameRuntime? runtime)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            Runtime = parent.SceneObject.Runtime;
            Transform.SetParent(parent, keepWorld: false);
        }
        else if (runtime is not null)
        {
            Runtime = runtime;
            EnterRoot();
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer number, 0..31; names come from <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // A mask has one bit per layer; anything else would alias another layer's bit.
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"SceneObject.Layer: {value} outside 0..31 on '{Name}'");
            }

            _layer = value;
        }
    }

    public Transform Transform { get; }

    // The slot among the scene's roots while this object is one.
    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The runtime this object lives in; null for a detached object (one built outside any runtime).</summary>
    public GameRuntime? Runtime { get; private set; }

    /// <summary>False once the object has really been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True from the call to destroy (on it or on an ancestor) until the end of the frame, when it goes.</summary>
    public bool IsDestroying
    {
        get
        {
            if (!IsAlive)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.DestroyRequested)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal bool DestroyRequested { get; set; }

    /// <summary>True for objects that survive scene changes.</summary>
    public bool IsPersistent => Transform.Root.SceneObject.PersistentRoot;

    internal bool PersistentRoot { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return IsAlive;
        }
    }

    /// <summary>The components in the order added; enumerating allocates nothing.</summary>
    public ComponentList Components => new(_components);

    internal int RootIndex => Runtime?.Scenes.RootIndexOf(this) ?? -1;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"SceneObject.AddComponent: {type.FullName} is not a concrete component type", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"SceneObject.AddComponent: could not create {type.FullName}"));
        return AddComponent(component);
    }

    /// <summary>Adds an already constructed component (it must not belong to another object).</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObjectOrNull is not null)
        {
            throw new InvalidOperationException($"SceneObject.AddComponent: {component.GetType().Name} already belongs to '{component.SceneObjectOrNull.Name}'");
        }

        if (!IsAlive)
        {
            throw new InvalidOperationException($"SceneObject.AddComponent: '{Name}' has been destroyed");
        }

        component.Attach(this);
        _components.Add(component);
        Runtime?.Components.Register(component);
        if (Runtime is not null && ActiveInHierarchy)
        {
            Runtime.Components.Activate(component);
        }

        return component;
    }

    /// <summary>
    /// Removes a component now, not at the end of the frame: its disable hook (when it was enabled) and its destroy hook
    /// run before this returns. False when the component is not on this object.
    /// </summary>
    public bool RemoveComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObjectOrNull != this || component.IsRemoved)
        {
            return false;
        }

        if (Runtime is null)
        {
            component.IsRemoved = true;
            RemoveComponentInternal(component);
            return true;
        }

        Runtime.Components.DestroyNow(component);
        return true;
    }

    /// <summary>Removes the first component of type <typeparamref name="T"/> now; false when there is none.</summary>
    public bool RemoveComponent<T>()
        where T : class => GetComponent<T>() is Component c && RemoveComponent(c);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsRemoved)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    /// <summary>Depth-first pre-order: this object first, then each child in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var o in Walk(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var o in Walk(includeInactive))
        {
            foreach (var c in o._components)
            {
                if (c is T t && !c.IsRemoved)
                {
                    list.Add(t);
                }
            }
        }

        return list.ToArray();
    }

    /// <summary>This object, then each ancestor up to the root; without <paramref name="includeInactive"/> only objects active in the hierarchy count.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// This object and everything below it in depth-first pre-order. Without <paramref name="includeInactive"/>
    /// an inactive object and its whole subtree are skipped.
    /// </summary>
    public IEnumerable<SceneObject> Walk(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }

        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!includeInactive && !t.SceneObject._activeSelf)
            {
                continue;
            }

            yield return t.SceneObject;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }
    }

    public override string ToString() => $"SceneObject '{Name}'";

    // ---- statics over the current runtime ----

    private static GameRuntime RequireRuntime(string member) =>
        GameRuntime.Current ?? throw new InvalidOperationException($"SceneObject.{member}: no runtime is current");

    /// <summary>First object with this name in scene order (active ones only, unless <paramref name="includeInactive"/>), or null.</summary>
    public static SceneObject? Find(string name, bool includeInactive = false) => RequireRuntime(nameof(Find)).Scenes.Find(name, includeInactive);

    public static SceneObject? FindWithTag(string tag, bool includeInactive = false) =>
        RequireRuntime(nameof(FindWithTag)).Scenes.FindWithTag(tag, includeInactive);

    public static SceneObject[] FindAllWithTag(string tag, bool includeInactive = false) =>
        RequireRuntime(nameof(FindAllWithTag)).Scenes.FindAllWithTag(tag, includeInactive);

    /// <summary>First component of the type in scene order: enabled and on an active object unless <paramref name="includeInactive"/>.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false)
        where T : class => RequireRuntime(nameof(FindFirstOfType)).Scenes.FindFirstOfType<T>(includeInactive);

    public static T[] FindAllOfType<T>(bool includeInactive = false)
        where T : class => RequireRuntime(nameof(FindAllOfType)).Scenes.FindAllOfType<T>(includeInactive);

    /// <summary>Destroys the object and its children at the end of the frame (after an optional delay in scaled seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }

        if (obj.Runtime is null)
        {
            obj.DestroyDetached();
            return;
        }

        obj.Runtime.Components.RequestDestroy(obj, delay);
    }

    /// <summary>Keeps the object (its root, in fact) alive across scene changes.</summary>
    public static void MarkPersistent(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform.Root.SceneObject;
        root.PersistentRoot = true;
        root.Runtime?.Scenes.MovePersistent(root);
    }

    // ---- internals used by Transform and the runtime ----

    internal void EnterRoot()
    {
        Runtime?.Scenes.AddRoot(this);
    }

    internal void LeaveRoot()
    {
        Runtime?.Scenes.RemoveRoot(this);
    }

    internal void SetRootIndex(int index) => Runtime?.Scenes.SetRootIndex(this, index);

    internal void AttachTo(GameRuntime runtime)
    {
        foreach (var o in Walk(includeInactive: true))
        {
            if (o.Runtime is not null)
            {
                continue;
            }

            o.Runtime = runtime;
            foreach (var c in o._components)
            {
                runtime.Components.Register(c);
            }
        }
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (Runtime is null)
        {
            return;
        }

        var isActive = ActiveInHierarchy;
        if (isActive == wasActive)
        {
            return;
        }

        // The part of the subtree whose own flags are on changed with us; the rest stays inactive. The list is
        // borrowed, not made: hooks that it calls may change other subtrees, which borrow lists of their own.
        var registry = Runtime.Components;
        var changed = registry.RentScratch();
        try
        {
            CollectChanged(Transform, changed);
            if (isActive)
            {
                registry.ActivateBatch(changed);
                return;
            }

            foreach (var c in changed)
            {
                registry.Deactivate(c);
            }
        }
        finally
        {
            registry.ReturnScratch(changed);
        }
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void MarkDead()
    {
        IsAlive = false;
        DestroyRequested = false;
    }

    private void CollectChanged(Transform t, List<Component> into)
    {
        var o = t.SceneObject;
        if (!o._activeSelf && o != this)
        {
            return;
        }

        foreach (var c in o._components)
        {
            into.Add(c);
        }

        foreach (var child in t.Children)
        {
            CollectChanged(child, into);
        }
    }

    private void DestroyDetached()
    {
        foreach (var o in Walk(includeInactive: true).ToList())
        {
            o.MarkDead();
        }

        Transform.Parent?.DetachChildForDestroy(Transform);
    }
}

/// <summary>A read-only view of an object's components whose enumeration allocates nothing.</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> _items;

    internal ComponentList(List<Component> items)
    {
        _items = items;
    }

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public List<Component>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();

    /// <summary>The components into a new array (a snapshot for code that may add or remove while it walks).</summary>
    public Component[] ToArray() => _items.ToArray();
}
