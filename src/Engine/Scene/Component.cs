using System.Collections;
using System.Reflection;
using Burgmark.Engine.Core;

namespace Burgmark.Engine.Scene;

/// <summary>
/// Orders the creation and per-frame calls of a component type: lower runs first, 0 by default.
/// Within one order, components run in the order they were added.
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
/// The full frame order is written down in <see cref="GameRuntime.Frame"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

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
            if (_sceneObject?.Runtime is { } runtime && _sceneObject.ActiveInHierarchy)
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

    public bool IsActiveAndEnabled => _enabled && _sceneObject is not null && _sceneObject.ActiveInHierarchy && !IsRemoved;

    /// <summary>True once the component has been destroyed (or removed from its object).</summary>
    public bool IsRemoved { get; internal set; }

    public bool IsAlive => !IsRemoved && _sceneObject is not null && _sceneObject.IsAlive;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal bool StartQueued { get; set; }

    internal long Sequence { get; set; }

    internal int Order => OrderCache.Get(GetType());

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

    /// <summary>Destroys this component alone, at the end of the frame.</summary>
    public static void Destroy(Component? component)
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

        component._sceneObject.Runtime.Components.RequestDestroy(component);
    }

    // ---- routines ----

    /// <summary>
    /// Starts a resumable routine that runs up to its first yield now and then once per frame after the updates.
    /// It stops when this component's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"{GetType().Name}.StartRoutine: '{_sceneObject?.Name}' is inactive, so the routine could not start");
        }

        return Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        _sceneObject?.Runtime?.Routines.StopAll(this);
    }

    // ---- delayed invokes ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Invokes.Schedule(this, methodName, ResolveMethod(methodName), delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float rate) =>
        Runtime.Invokes.Schedule(this, methodName, ResolveMethod(methodName), delay, rate);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds, cancellable under <paramref name="name"/>.</summary>
    public void Invoke(Action action, float delay, string? name = null) =>
        Runtime.Invokes.Schedule(this, name ?? action.Method.Name, action, delay, -1f);

    public void CancelInvoke(string methodName) => _sceneObject?.Runtime?.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => _sceneObject?.Runtime?.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => _sceneObject?.Runtime?.Invokes.IsInvoking(this, methodName) ?? false;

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

    /// <summary>The application is quitting; called on every component before anything is destroyed.</summary>
    protected internal virtual void OnQuit()
    {
    }

    // ---- cloning ----

    /// <summary>
    /// Copies this component's state into a fresh clone. The default copies every field, then points fields that
    /// referred to objects inside the cloned hierarchy at their copies. Override to deep-copy owned data.
    /// </summary>
    protected internal virtual Component CloneFor(CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var clone = (Component)MemberwiseClone();
        clone._sceneObject = null;
        clone.IsRemoved = false;
        clone.Created = false;
        clone.Started = false;
        clone.EnabledCalled = false;
        clone.StartQueued = false;
        clone.Sequence = 0;
        return clone;
    }

    /// <summary>Called once every component of a clone exists, so references can be remapped.</summary>
    protected internal virtual void RemapReferences(CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        for (var type = GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly && !field.FieldType.IsClass)
                {
                    continue;
                }

                var value = field.GetValue(this);
                if (value is null)
                {
                    continue;
                }

                var mapped = map.Map(value);
                if (!ReferenceEquals(mapped, value))
                {
                    field.SetValue(this, mapped);
                }
            }
        }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    private Action ResolveMethod(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException($"{GetType().Name}.Invoke: no parameterless method '{methodName}'");
        return (Action)Delegate.CreateDelegate(typeof(Action), this, method);
    }

    private static class OrderCache
    {
        private static readonly Dictionary<Type, int> Orders = new();
        private static readonly object Gate = new();

        public static int Get(Type type)
        {
            lock (Gate)
            {
                if (!Orders.TryGetValue(type, out var order))
                {
                    order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
                    Orders[type] = order;
                }

                return order;
            }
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
}
