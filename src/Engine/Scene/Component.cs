using System.Collections;
using System.Reflection;

namespace Burgmark.Engine.Scene;

/// <summary>
/// Orders the creation and per-frame calls of a component type: lower runs first, 0 by default.
/// Within one order, components run in the order they were added. A scene's entry component uses a low order
/// so that its creation hook runs before every other one of the scene.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }
}

/// <summary>
/// Behaviour attached to a scene object. Hooks, in the order the runtime calls them:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnabled"/> each time it becomes active and enabled,
/// <see cref="OnStart"/> once before its first update, then <see cref="OnFixedUpdate"/> per fixed step and <see cref="OnUpdate"/> and
/// <see cref="OnLateUpdate"/> per frame; <see cref="OnPause"/>, <see cref="OnFocus"/> and <see cref="OnQuit"/> are broadcast;
/// <see cref="OnDisabled"/> when it stops being active and enabled, <see cref="OnDestroyed"/> once at the end.
/// When several components come alive together (a loaded scene, an instantiated or re-activated tree) every creation
/// hook of the batch runs before any enable hook of it. The full frame order is written down in <see cref="GameRuntime.Frame"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    // Methods called by name, bound once: a component that invokes itself on a cycle does it without reflection.
    private Dictionary<string, Action>? _invokeTargets;
    private bool _enabled = true;
    private TypeFacts? _facts;

    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name}.SceneObject: the component is not attached to an object");

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public GameRuntime Runtime =>
        SceneObject.Runtime ?? throw new InvalidOperationException($"{GetType().Name}.Runtime: '{SceneObject.Name}' is not in a runtime");

    /// <summary>Engine components (renderers, colliders, cameras...) are not script components.</summary>
    public virtual bool IsScriptComponent => true;

    /// <summary>Gates the per-frame and fixed-step calls of this component.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject?.Runtime is { } runtime && _sceneObject.ActiveInHierarchy && !IsRemoved)
            {
                if (value)
                {
                    runtime.Components.Activate(this);
                }
                else
                {
                    runtime.Components.Deactivate(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsRemoved && _sceneObject is not null && _sceneObject.ActiveInHierarchy;

    /// <summary>True once the component has been destroyed (or removed from its object).</summary>
    public bool IsRemoved { get; internal set; }

    public bool IsAlive => !IsRemoved && _sceneObject is not null && _sceneObject.IsAlive;

    internal bool Created { get; set; }

    internal bool CreateQueued { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal bool StartQueued { get; set; }

    internal long Sequence { get; set; }

    /// <summary>Per-frame lists this component is wanted in, and physically sits in (see <see cref="TickList"/>).</summary>
    internal byte TickWanted { get; set; }

    internal byte TickPresent { get; set; }

    /// <summary>Running routines and pending invokes it owns; lets teardown skip the scans when there are none.</summary>
    internal int RoutineCount { get; set; }

    internal int InvokeCount { get; set; }

    internal int Order => Facts.Order;

    internal byte Hooks => Facts.Hooks;

    // Sorting the components to start compares their orders many times; the type's facts are looked up once per component.
    private TypeFacts Facts => _facts ??= TypeFacts.Get(GetType());

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Destroys this component alone at the end of the frame, or <paramref name="delay"/> scaled seconds later.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsRemoved || component._sceneObject is null)
        {
            return;
        }

        if (component._sceneObject.Runtime is null)
        {
            component.IsRemoved = true;
            component._sceneObject.RemoveComponentInternal(component);
            return;
        }

        component._sceneObject.Runtime.Components.RequestDestroy(component, delay);
    }

    /// <summary>Destroys an object and everything under it at the end of the frame (see <see cref="SceneObject.Destroy"/>).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => SceneObject.Destroy(obj, delay);

    // ---- routines ----

    /// <summary>
    /// Starts a resumable routine that runs up to its first yield now and then once per frame after the updates.
    /// It stops when this component's object is deactivated or destroyed (disabling the component alone does not stop it).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsRemoved || _sceneObject is null || !_sceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"{GetType().Name}.StartRoutine: '{_sceneObject?.Name}' is inactive or destroyed, so the routine could not start");
        }

        return Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => _sceneObject?.Runtime?.Routines.StopAll(this);

    // ---- delayed invokes ----

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> scaled seconds.
    /// A disabled component still gets its call; deactivating or destroying its object cancels it.
    /// </summary>
    public void Invoke(string methodName, float delay) => Schedule(methodName, ResolveMethod(methodName, nameof(Invoke)), delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="rate"/> scaled seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (!(rate > 0f) || float.IsInfinity(rate))
        {
            throw new ArgumentOutOfRangeException(nameof(rate), $"{GetType().Name}.InvokeRepeating: the rate of '{methodName}' must be a positive number of seconds");
        }

        Schedule(methodName, ResolveMethod(methodName, nameof(InvokeRepeating)), delay, rate);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds, cancellable under <paramref name="name"/>.</summary>
    public void Invoke(Action action, float delay, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        Schedule(name ?? action.Method.Name, action, delay, -1f);
    }

    public void CancelInvoke(string methodName) => _sceneObject?.Runtime?.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => _sceneObject?.Runtime?.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => _sceneObject?.Runtime?.Invokes.IsInvoking(this, methodName) ?? false;

    public bool IsInvoking() => InvokeCount > 0;

    // ---- hooks ----

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>The application was paused (minimised) or resumed.</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    protected internal virtual void OnFocus(bool focused)
    {
    }

    /// <summary>The application is quitting; called on every active component before anything is destroyed.</summary>
    protected internal virtual void OnQuit()
    {
    }

    // ---- cloning ----

    /// <summary>
    /// Copies this component's state into a fresh clone. The default copies every field; <see cref="RemapReferences"/>
    /// then gives the copy its own arrays and lists and points references into the cloned hierarchy at their copies.
    /// Override to deep-copy other owned data.
    /// </summary>
    protected internal virtual Component CloneFor(CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var clone = (Component)MemberwiseClone();
        clone._sceneObject = null;
        clone.IsRemoved = false;
        clone.Created = false;
        clone.CreateQueued = false;
        clone.Started = false;
        clone.EnabledCalled = false;
        clone.StartQueued = false;
        clone.Sequence = 0;
        clone.TickWanted = 0;
        clone.TickPresent = 0;
        clone.RoutineCount = 0;
        clone.InvokeCount = 0;
        clone._invokeTargets = null;
        return clone;
    }

    /// <summary>
    /// Called on the clone once every component of the cloned tree exists. Fields that refer to objects, transforms or
    /// components of the source tree now refer to their copies; references outside it stay. Arrays and lists are copied
    /// (element by element, mapped the same way) so the clone never shares them with its source, and delegates bound to a
    /// component of the source tree are bound to its copy.
    /// </summary>
    protected internal virtual void RemapReferences(CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var field in Facts.Fields)
        {
            var value = field.GetValue(this);
            if (value is null)
            {
                continue;
            }

            var mapped = map.MapDeep(value);
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(this, mapped);
            }
        }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    private void Schedule(string name, Action action, float delay, float rate)
    {
        if (IsRemoved || _sceneObject is null)
        {
            throw new InvalidOperationException($"{GetType().Name}.Invoke: '{name}' asked of a destroyed component");
        }

        Runtime.Invokes.Schedule(this, name, action, delay, rate);
    }

    private Action ResolveMethod(string methodName, string member)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (_invokeTargets is not null && _invokeTargets.TryGetValue(methodName, out var bound))
        {
            return bound;
        }

        for (var type = GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            var method = type.GetMethod(
                methodName,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(void))
            {
                var action = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
                (_invokeTargets ??= new Dictionary<string, Action>(StringComparer.Ordinal))[methodName] = action;
                return action;
            }
        }

        throw new MissingMethodException($"{GetType().Name}.{member}: no parameterless void method '{methodName}'");
    }

    /// <summary>What the runtime needs to know of a component type, worked out once per type.</summary>
    internal sealed class TypeFacts
    {
        public const byte FixedUpdateHook = 1;
        public const byte UpdateHook = 2;
        public const byte LateUpdateHook = 4;

        private static readonly object Gate = new();

        // Read without the lock (every component made asks once); a new type copies the table under it.
        private static volatile Dictionary<Type, TypeFacts> cache = new();

        private TypeFacts(Type type)
        {
            Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
            if (Overrides(type, nameof(OnFixedUpdate)))
            {
                Hooks |= FixedUpdateHook;
            }

            if (Overrides(type, nameof(OnUpdate)))
            {
                Hooks |= UpdateHook;
            }

            if (Overrides(type, nameof(OnLateUpdate)))
            {
                Hooks |= LateUpdateHook;
            }

            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineComponent); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Value types hold no references worth mapping (a struct holding one is the owner's business).
                    if (!f.FieldType.IsValueType)
                    {
                        fields.Add(f);
                    }
                }
            }

            Fields = fields.ToArray();
        }

        public int Order { get; }

        /// <summary>Which per-frame hooks the type overrides; the runtime never calls the ones it does not.</summary>
        public byte Hooks { get; }

        public FieldInfo[] Fields { get; }

        public static TypeFacts Get(Type type)
        {
            if (cache.TryGetValue(type, out var known))
            {
                return known;
            }

            lock (Gate)
            {
                if (!cache.TryGetValue(type, out var facts))
                {
                    facts = new TypeFacts(type);
                    cache = new Dictionary<Type, TypeFacts>(cache) { [type] = facts };
                }

                return facts;
            }
        }

        private static bool Overrides(Type type, string hook)
        {
            var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return method is not null && method.DeclaringType != typeof(Component);
        }
    }
}

/// <summary>Base of the engine's own components (renderers, colliders, cameras, UI widgets).</summary>
public abstract class EngineComponent : Component
{
    public override bool IsScriptComponent => false;
}

/// <summary>Old-to-new map of a clone: objects, transforms and components of the source hierarchy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public void Add(object source, object clone) => _map[source] = clone;

    /// <summary>The clone of <paramref name="source"/> when it lies inside the cloned hierarchy; otherwise the value itself.</summary>
    public object Map(object source) => _map.TryGetValue(source, out var clone) ? clone : source;

    public T Map<T>(T source)
        where T : class => (T)Map((object)source);

    /// <summary>
    /// Like <see cref="Map(object)"/>, but arrays and lists come back as fresh copies with their elements mapped,
    /// and delegates bound to a mapped target come back bound to its copy.
    /// </summary>
    public object MapDeep(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        switch (value)
        {
            case Array array when array.Rank == 1 && array.GetLowerBound(0) == 0:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    var e = array.GetValue(i);
                    copy.SetValue(e is null ? null : Map(e), i);
                }

                return copy;
            case IList list when IsGenericList(value.GetType()):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list)
                {
                    newList.Add(e is null ? null : Map(e));
                }

                return newList;
            case Delegate d:
                return MapDelegate(d);
            default:
                return Map(value);
        }
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private Delegate MapDelegate(Delegate d)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is { } target && _map.TryGetValue(target, out var newTarget))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), newTarget, parts[i].Method);
                changed = true;
            }
        }

        return changed ? Delegate.Combine(parts)! : d;
    }
}
