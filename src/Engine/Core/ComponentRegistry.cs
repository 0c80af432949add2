using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Core;

/// <summary>
/// Every component of a runtime and the bookkeeping of its lifecycle: creation, enabling, starting,
/// the per-frame call lists and deferred destruction.
/// </summary>
public sealed class ComponentRegistry
{
    internal static readonly Comparison<Component> CompareOrderComparison = CompareOrder;

    private static readonly Action<Component> CreateHook = static c => c.OnCreate();
    private static readonly Action<Component> EnableHook = static c => c.OnEnabled();
    private static readonly Action<Component> StartHook = static c => c.OnStart();
    private static readonly Action<Component> FixedUpdateHook = static c => c.OnFixedUpdate();
    private static readonly Action<Component> UpdateHook = static c => c.OnUpdate();
    private static readonly Action<Component> LateUpdateHook = static c => c.OnLateUpdate();
    private static readonly Action<Component> DisableHook = static c => c.OnDisabled();
    private static readonly Action<Component> DestroyHook = static c => c.OnDestroyed();

    private readonly GameRuntime _runtime;
    private readonly List<Component> _all = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<PendingDestroy> _pendingDestroy = new();
    private readonly List<object> _dueDestroy = new();
    private readonly List<Component> _deferredCreate = new();
    private readonly Stack<List<Component>> _scratch = new();
    private readonly Stack<List<SceneObject>> _objectScratch = new();
    private readonly TickList _fixedUpdates = new(Component.TypeFacts.FixedUpdateHook);
    private readonly TickList _updates = new(Component.TypeFacts.UpdateHook);
    private readonly TickList _lateUpdates = new(Component.TypeFacts.LateUpdateHook);
    private long _sequence;
    private bool _sorted = true;
    private int _removedInAll;
    private int _deferCreateDepth;

    internal ComponentRegistry(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>How many live components the runtime holds.</summary>
    public int Count => _all.Count - _removedInAll;

    /// <summary>How many components get an update call this frame (started, enabled, on an active object, with an update hook).</summary>
    public int UpdatingCount => _updates.Count;

    /// <summary>How many components get fixed-step calls.</summary>
    public int FixedUpdatingCount => _fixedUpdates.Count;

    /// <summary>A cleared list to borrow for one (de)activation or teardown; give it back with <see cref="ReturnScratch"/>.</summary>
    internal List<Component> RentScratch() => _scratch.TryPop(out var list) ? list : new List<Component>();

    internal void ReturnScratch(List<Component> list)
    {
        list.Clear();
        _scratch.Push(list);
    }

    internal void Register(Component c)
    {
        c.Sequence = ++_sequence;
        if (_all.Count > 0 && CompareOrder(_all[^1], c) > 0)
        {
            _sorted = false;
        }

        _all.Add(c);
    }

    /// <summary>
    /// While a scene or a template is being built, creation hooks wait so that the whole tree exists before any of them runs.
    /// When the last scope closes, the batch is created in execution order, then enabled in the same order.
    /// </summary>
    internal IDisposable DeferCreation()
    {
        _deferCreateDepth++;
        return new Scope(this);
    }

    /// <summary>The component's object became active, or the component was enabled or added to an active object.</summary>
    internal void Activate(Component c)
    {
        if (c.IsRemoved || c.SceneObjectOrNull is null)
        {
            return;
        }

        if (!c.Created)
        {
            if (_deferCreateDepth > 0)
            {
                QueueCreate(c);
                return;
            }

            Create(c);
            if (c.IsRemoved || !c.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        Enable(c);
    }

    /// <summary>
    /// Components that came alive together (an activated subtree): every creation hook first, then every enable hook,
    /// each in the order given.
    /// </summary>
    internal void ActivateBatch(List<Component> batch)
    {
        if (_deferCreateDepth > 0)
        {
            foreach (var c in batch)
            {
                if (!c.IsRemoved && !c.Created)
                {
                    QueueCreate(c);
                }
                else
                {
                    Activate(c);
                }
            }

            return;
        }

        foreach (var c in batch)
        {
            if (!c.Created && !c.IsRemoved && c.SceneObjectOrNull is { ActiveInHierarchy: true })
            {
                Create(c);
            }
        }

        foreach (var c in batch)
        {
            if (c.Created && !c.IsRemoved && c.SceneObjectOrNull is { ActiveInHierarchy: true })
            {
                Enable(c);
            }
        }
    }

    /// <summary>The component's object became inactive, or the component was disabled.</summary>
    internal void Deactivate(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            RemoveFromTicks(c);
            Call(c, DisableHook, nameof(Component.OnDisabled));
        }

        // Routines and invokes belong to an active object: they end when it goes inactive, not when the component is disabled.
        if (c.SceneObjectOrNull is { } o && !o.ActiveInHierarchy)
        {
            StopOwned(c);
        }
    }

    internal void RequestDestroy(object target, float delay = 0f)
    {
        switch (target)
        {
            case SceneObject o when !o.IsAlive:
                return;
            case SceneObject o when !(delay > 0f):
                o.DestroyRequested = true;
                break;
            case Component c when c.IsRemoved:
                return;
        }

        var wait = float.IsNaN(delay) || delay < 0f ? 0f : delay;
        _pendingDestroy.Add(new PendingDestroy(target, _runtime.Time.Time + wait));
    }

    /// <summary>Starts what was enabled since the last call, in execution order. Starts queued by a start run in the same call.</summary>
    internal void RunStarts()
    {
        for (var round = 0; round < 8 && _pendingStart.Count > 0; round++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            Array.Sort(batch, CompareOrderComparison);
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.IsRemoved || c.Started || !c.EnabledCalled)
                {
                    // Disabled before its start: it is queued again when next enabled.
                    continue;
                }

                c.Started = true;
                Call(c, StartHook, nameof(Component.OnStart));
                if (c.EnabledCalled && !c.IsRemoved)
                {
                    AddToTicks(c);
                }
            }
        }
    }

    internal void RunFixedUpdates() => _fixedUpdates.Run(FixedUpdateHook, nameof(Component.OnFixedUpdate), this);

    internal void RunUpdates() => _updates.Run(UpdateHook, nameof(Component.OnUpdate), this);

    internal void RunLateUpdates() => _lateUpdates.Run(LateUpdateHook, nameof(Component.OnLateUpdate), this);

    internal void Broadcast(Action<Component> hook, string name, bool activeOnly)
    {
        foreach (var c in Snapshot())
        {
            if (c.IsRemoved || (activeOnly && !c.IsActiveAndEnabled))
            {
                continue;
            }

            Call(c, hook, name);
        }
    }

    /// <summary>Destroys what was asked for this frame (and delayed destroys now due), including what those destructions ask for.</summary>
    internal void RunDestroys(bool all = false)
    {
        for (var round = 0; round < 16 && _pendingDestroy.Count > 0; round++)
        {
            var now = _runtime.Time.Time;
            var write = 0;
            for (var read = 0; read < _pendingDestroy.Count; read++)
            {
                var p = _pendingDestroy[read];
                if (all || p.Due <= now + 1e-9)
                {
                    _dueDestroy.Add(p.Target);
                }
                else
                {
                    _pendingDestroy[write++] = p;
                }
            }

            _pendingDestroy.RemoveRange(write, _pendingDestroy.Count - write);
            if (_dueDestroy.Count == 0)
            {
                return;
            }

            var due = _dueDestroy.ToArray();
            _dueDestroy.Clear();
            foreach (var target in due)
            {
                switch (target)
                {
                    case SceneObject o:
                        DestroyNow(o);
                        break;
                    case Component c:
                        DestroyNow(c);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Tears an object and its subtree down now: disable hooks on the whole tree first, then destroy hooks,
    /// each in depth-first pre-order (an object before its children).
    /// </summary>
    internal void DestroyNow(SceneObject root)
    {
        if (!root.IsAlive)
        {
            return;
        }

        var objects = _objectScratch.TryPop(out var rented) ? rented : new List<SceneObject>();
        var components = RentScratch();
        try
        {
            CollectSubtree(root.Transform, objects);

            // Hooks may add or remove components meanwhile: each object's pass walks what it holds when the pass reaches it.
            foreach (var o in objects)
            {
                CopyComponents(o, components);
                foreach (var c in components)
                {
                    Deactivate(c);
                }
            }

            foreach (var o in objects)
            {
                CopyComponents(o, components);
                foreach (var c in components)
                {
                    FinishComponent(c);
                }
            }

            if (root.Transform.Parent is { } parent)
            {
                parent.DetachChildForDestroy(root.Transform);
            }
            else
            {
                root.LeaveRoot();
            }

            foreach (var o in objects)
            {
                o.MarkDead();
            }
        }
        finally
        {
            objects.Clear();
            _objectScratch.Push(objects);
            ReturnScratch(components);
        }
    }

    private static void CopyComponents(SceneObject o, List<Component> into)
    {
        into.Clear();
        foreach (var c in o.Components)
        {
            into.Add(c);
        }
    }

    // Depth-first pre-order, as the object walk gives it, without the walk's iterator and stack.
    private static void CollectSubtree(Transform t, List<SceneObject> into)
    {
        into.Add(t.SceneObject);
        foreach (var child in t.Children)
        {
            CollectSubtree(child, into);
        }
    }

    /// <summary>Removes one component now: its disable hook (when enabled), then its destroy hook.</summary>
    internal void DestroyNow(Component c)
    {
        if (c.IsRemoved)
        {
            return;
        }

        Deactivate(c);
        FinishComponent(c);
        c.SceneObjectOrNull?.RemoveComponentInternal(c);
    }

    internal IEnumerable<Component> AllComponents
    {
        get
        {
            foreach (var c in Snapshot())
            {
                if (!c.IsRemoved)
                {
                    yield return c;
                }
            }
        }
    }

    /// <summary>The live components in execution order (a copy: hooks may add and remove).</summary>
    internal Component[] Snapshot()
    {
        Compact();
        if (!_sorted)
        {
            _all.Sort(CompareOrderComparison);
            _sorted = true;
        }

        return _all.ToArray();
    }

    internal static int CompareOrder(Component a, Component b)
    {
        var c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    internal void Call(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            _runtime.Logger.Exception(e, $"{c.GetType().Name}.{name} on '{c.SceneObjectOrNull?.Name}'");
        }
    }

    private void QueueCreate(Component c)
    {
        if (!c.CreateQueued)
        {
            c.CreateQueued = true;
            _deferredCreate.Add(c);
        }
    }

    private void Create(Component c)
    {
        c.Created = true;
        c.CreateQueued = false;
        Call(c, CreateHook, nameof(Component.OnCreate));
    }

    private void Enable(Component c)
    {
        if (!c.Enabled || c.EnabledCalled || c.IsRemoved)
        {
            return;
        }

        c.EnabledCalled = true;
        Call(c, EnableHook, nameof(Component.OnEnabled));
        if (!c.EnabledCalled || c.IsRemoved)
        {
            // The enable hook turned it off again.
            return;
        }

        if (c.Started)
        {
            AddToTicks(c);
        }
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void AddToTicks(Component c)
    {
        var hooks = c.Hooks;
        if ((hooks & Component.TypeFacts.FixedUpdateHook) != 0)
        {
            _fixedUpdates.Add(c);
        }

        if ((hooks & Component.TypeFacts.UpdateHook) != 0)
        {
            _updates.Add(c);
        }

        if ((hooks & Component.TypeFacts.LateUpdateHook) != 0)
        {
            _lateUpdates.Add(c);
        }
    }

    private void RemoveFromTicks(Component c)
    {
        if (c.TickWanted == 0)
        {
            return;
        }

        _fixedUpdates.Remove(c);
        _updates.Remove(c);
        _lateUpdates.Remove(c);
    }

    private void StopOwned(Component c)
    {
        if (c.RoutineCount > 0)
        {
            _runtime.Routines.StopAll(c);
        }

        if (c.InvokeCount > 0)
        {
            _runtime.Invokes.Cancel(c, null);
        }
    }

    private void FinishComponent(Component c)
    {
        if (c.IsRemoved)
        {
            return;
        }

        StopOwned(c);
        RemoveFromTicks(c);
        if (c.Created)
        {
            Call(c, DestroyHook, nameof(Component.OnDestroyed));
        }

        // The destroy hook may have started something; it dies with the component all the same.
        StopOwned(c);
        c.IsRemoved = true;
        c.EnabledCalled = false;
        RemoveFromTicks(c);
        _removedInAll++;
        if (_removedInAll > 64 && _removedInAll > _all.Count / 2)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (_removedInAll == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _all.Count; read++)
        {
            var c = _all[read];
            if (!c.IsRemoved)
            {
                _all[write++] = c;
            }
        }

        _all.RemoveRange(write, _all.Count - write);
        _removedInAll = 0;
    }

    private void EndDeferCreation()
    {
        _deferCreateDepth--;
        if (_deferCreateDepth > 0 || _deferredCreate.Count == 0)
        {
            return;
        }

        var batch = _deferredCreate.ToArray();
        _deferredCreate.Clear();
        CreateBatch(batch);
    }

    /// <summary>
    /// Takes the creations queued in the open scope away from it, to be run later by <see cref="CreateHeld"/>: a scene
    /// built in steps keeps its components waiting until it is switched in.
    /// </summary>
    internal Component[] TakeDeferred()
    {
        var batch = _deferredCreate.ToArray();
        _deferredCreate.Clear();
        return batch;
    }

    /// <summary>Creates, in execution order, components whose creation was taken away by <see cref="TakeDeferred"/>.</summary>
    internal void CreateHeld(IReadOnlyCollection<Component> held)
    {
        if (_deferCreateDepth > 0)
        {
            foreach (var c in held)
            {
                c.CreateQueued = false;
                QueueCreate(c);
            }

            return;
        }

        CreateBatch([.. held]);
    }

    private void CreateBatch(Component[] batch)
    {
        Array.Sort(batch, CompareOrderComparison);
        var list = new List<Component>(batch.Length);
        foreach (var c in batch)
        {
            c.CreateQueued = false;
            if (!c.IsRemoved && c.SceneObjectOrNull is { ActiveInHierarchy: true })
            {
                list.Add(c);
            }
        }

        ActivateBatch(list);
    }

    private readonly record struct PendingDestroy(object Target, double Due);

    private sealed class Scope : IDisposable
    {
        private ComponentRegistry? _owner;

        public Scope(ComponentRegistry owner)
        {
            _owner = owner;
        }

        public void Dispose()
        {
            _owner?.EndDeferCreation();
            _owner = null;
        }
    }
}
