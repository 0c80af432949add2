using Burgmark.Engine.Platform;
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Core;

/// <summary>
/// Every component of a runtime and the bookkeeping of its lifecycle: creation, enabling, starting,
/// the per-frame call lists and deferred destruction.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly GameRuntime _runtime;
    private readonly List<Component> _all = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<(object Target, double Due)> _pendingDestroy = new();
    private long _sequence;
    private bool _sorted = true;
    private int _deferCreateDepth;
    private readonly List<Component> _deferredCreate = new();

    internal ComponentRegistry(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>How many live components the runtime holds.</summary>
    public int Count => _all.Count;

    internal void Register(Component c)
    {
        c.Sequence = ++_sequence;
        _all.Add(c);
        _sorted = false;
    }

    /// <summary>
    /// While a scene is being built, creation hooks wait so that a whole scene exists before any of them runs;
    /// they then run in execution order.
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
                if (!_deferredCreate.Contains(c))
                {
                    _deferredCreate.Add(c);
                }

                return;
            }

            c.Created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
            if (c.IsRemoved || !c.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.OnEnabled(), "OnEnabled");
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
        }
    }

    /// <summary>The component's object became inactive, or the component was disabled.</summary>
    internal void Deactivate(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.OnDisabled(), "OnDisabled");
        }

        if (c.SceneObjectOrNull is { } o && !o.ActiveInHierarchy)
        {
            _runtime.Routines.StopAll(c);
        }
    }

    internal void RequestDestroy(object target, float delay = 0f)
    {
        switch (target)
        {
            case SceneObject o when !o.IsAlive:
                return;
            case SceneObject o when delay <= 0f:
                o.IsDestroying = true;
                break;
            case Component c when c.IsRemoved:
                return;
        }

        _pendingDestroy.Add((target, _runtime.Time.Time + Math.Max(0f, delay)));
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Starts queued by a start run next frame (as a component added during updates would).
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        Array.Sort(batch, CompareOrder);
        foreach (var c in batch)
        {
            if (c.IsRemoved || c.Started)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                c.StartQueued = false;
                continue;
            }

            c.Started = true;
            c.StartQueued = false;
            Call(c, static x => x.OnStart(), "OnStart");
        }
    }

    internal void RunFixedUpdates() => ForEachTicking(static c => c.OnFixedUpdate(), "OnFixedUpdate");

    internal void RunUpdates() => ForEachTicking(static c => c.OnUpdate(), "OnUpdate");

    internal void RunLateUpdates() => ForEachTicking(static c => c.OnLateUpdate(), "OnLateUpdate");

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

    /// <summary>Destroys what was asked for this frame (and delayed destroys now due).</summary>
    internal void RunDestroys(bool all = false)
    {
        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        var now = _runtime.Time.Time;
        var due = new List<object>();
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            if (all || _pendingDestroy[i].Due <= now + 1e-9)
            {
                due.Add(_pendingDestroy[i].Target);
                _pendingDestroy.RemoveAt(i);
                i--;
            }
        }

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

    internal void DestroyNow(SceneObject root)
    {
        if (!root.IsAlive)
        {
            return;
        }

        var objects = root.Walk(includeInactive: true).ToArray();

        // Disable hooks first, children before parents are torn down.
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
            {
                Deactivate(c);
            }
        }

        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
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

    internal IEnumerable<Component> AllComponents => _all;

    internal Component[] Snapshot()
    {
        EnsureSorted();
        return _all.ToArray();
    }

    private void FinishComponent(Component c)
    {
        if (c.IsRemoved)
        {
            return;
        }

        _runtime.Routines.StopAll(c);
        _runtime.Invokes.Cancel(c, null);
        if (c.Created)
        {
            Call(c, static x => x.OnDestroyed(), "OnDestroyed");
        }

        c.IsRemoved = true;
        _all.Remove(c);
    }

    private void ForEachTicking(Action<Component> hook, string name)
    {
        EnsureSorted();

        // Components added during the pass wait for the next one (they have not started yet anyway).
        var snapshot = _all.ToArray();
        foreach (var c in snapshot)
        {
            if (!c.Started || c.IsRemoved || !c.Enabled || !c.EnabledCalled)
            {
                continue;
            }

            Call(c, hook, name);
        }
    }

    private void EnsureSorted()
    {
        if (_sorted)
        {
            return;
        }

        // Stable: order first, then the order of adding.
        _all.Sort(CompareOrder);
        _sorted = true;
    }

    private static int CompareOrder(Component a, Component b)
    {
        var c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private void Call(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            // One failing behaviour must not stop the frame for every other one.
            _runtime.Logger.Exception(e, $"{c.GetType().Name}.{name} on '{c.SceneObjectOrNull?.Name}'");
        }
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
        Array.Sort(batch, CompareOrder);
        foreach (var c in batch)
        {
            if (!c.IsRemoved && c.SceneObject.ActiveInHierarchy)
            {
                Activate(c);
            }
        }
    }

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
