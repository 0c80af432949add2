namespace Burgmark.Game.Kernel;

/// <summary>
/// The two kinds of event of the bus: without a payload, and with one payload of a type fixed per event. Subscribing
/// returns a handle that unsubscribes when disposed, so a component keeps its handles in one disposable group and
/// disposes them together instead of mirroring a list of unsubscribe calls.
/// </summary>
public static class GameEvents
{
    internal const string AlreadyPublishingMessage = "Is Already Publishing Exception!";

    /// <summary>
    /// An event without a payload. Subscribers run synchronously in subscription order. Changes to the subscriptions
    /// made while the event is being published wait until its next publish; a publish of the same event from inside
    /// one of its callbacks is refused.
    /// </summary>
    public sealed class Event
    {
        private readonly Subscriptions<Action> _subscriptions = new();

        /// <summary>True while a publish of this event is running.</summary>
        public bool IsPublishing => _subscriptions.IsPublishing;

        /// <summary>How many live subscriptions the event has (waiting changes not counted).</summary>
        public int SubscriberCount => _subscriptions.Count;

        public IDisposable Subscribe(Action callback) => _subscriptions.Subscribe(callback);

        public IDisposable SubscribeDelayed(Action callback) => _subscriptions.SubscribeDelayed(callback);

        public void Unsubscribe(Action callback) => _subscriptions.Unsubscribe(callback);

        public void UnsubscribeDelayed(Action callback) => _subscriptions.UnsubscribeDelayed(callback);

        public void Publish() => _subscriptions.Publish(static c => c());
    }

    /// <summary>
    /// An event with a payload, seen without its type: what a subscriber that finds the event by its name (a tutorial
    /// step waiting for it) gets. Publishers and subscribers in code use <see cref="EventArg{T}"/>.
    /// </summary>
    public abstract class EventArg
    {
        private protected EventArg()
        {
        }

        /// <summary>The type of the payload every publish carries.</summary>
        public abstract Type PayloadType { get; }

        public abstract bool IsPublishing { get; }

        public abstract int SubscriberCount { get; }

        /// <summary>Subscribes a callback that receives the payload boxed, for subscribers that do not know its type.</summary>
        public abstract IDisposable SubscribeUntyped(Action<object?> callback);
    }

    /// <summary>An event whose callbacks receive a payload of type <typeparamref name="T"/>; every callback gets the same value.</summary>
    public sealed class EventArg<T> : EventArg
    {
        private readonly Subscriptions<Action<T>> _subscriptions = new();

        public override Type PayloadType => typeof(T);

        public override bool IsPublishing => _subscriptions.IsPublishing;

        public override int SubscriberCount => _subscriptions.Count;

        public IDisposable Subscribe(Action<T> callback) => _subscriptions.Subscribe(callback);

        public IDisposable SubscribeDelayed(Action<T> callback) => _subscriptions.SubscribeDelayed(callback);

        public void Unsubscribe(Action<T> callback) => _subscriptions.Unsubscribe(callback);

        public void UnsubscribeDelayed(Action<T> callback) => _subscriptions.UnsubscribeDelayed(callback);

        public override IDisposable SubscribeUntyped(Action<object?> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            return Subscribe(p => callback(p));
        }

        public void Publish(T payload) => _subscriptions.Publish(c => c(payload));
    }

    /// <summary>
    /// The subscription lists shared by both kinds. Callbacks are compared as delegates (same receiver, same method),
    /// so a subscriber can unsubscribe with a freshly made callback; duplicates are allowed and run once each.
    /// </summary>
    private sealed class Subscriptions<TCallback>
        where TCallback : Delegate
    {
        private readonly List<TCallback> callbacks = new();
        private readonly List<TCallback> callbacksToRemove = new();
        private readonly List<TCallback> callbacksToAdd = new();
        private bool isPublishing;

        public bool IsPublishing => isPublishing;

        public int Count => callbacks.Count;

        public IDisposable Subscribe(TCallback callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            (isPublishing ? callbacksToAdd : callbacks).Add(callback);
            return new Subscription(this, callback);
        }

        public IDisposable SubscribeDelayed(TCallback callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            callbacksToAdd.Add(callback);
            return new Subscription(this, callback);
        }

        public void Unsubscribe(TCallback callback)
        {
            if (callback is null)
            {
                return;
            }

            if (isPublishing)
            {
                callbacksToRemove.Add(callback);
            }
            else
            {
                callbacks.Remove(callback);
            }
        }

        public void UnsubscribeDelayed(TCallback callback)
        {
            if (callback is not null)
            {
                callbacksToRemove.Add(callback);
            }
        }

        public void Publish(Action<TCallback> invoke)
        {
            if (isPublishing)
            {
                Log.Exception(new InvalidOperationException(AlreadyPublishingMessage));
                return;
            }

            isPublishing = true;
            try
            {
                // Additions first, then removals, each taking the first equal entry.
                callbacks.AddRange(callbacksToAdd);
                callbacksToAdd.Clear();
                foreach (var r in callbacksToRemove)
                {
                    callbacks.Remove(r);
                }

                callbacksToRemove.Clear();

                // The list cannot change during the calls: subscription changes made by callbacks wait in the lists above.
                for (var i = 0; i < callbacks.Count; i++)
                {
                    invoke(callbacks[i]);
                }
            }
            finally
            {
                // A throwing callback ends this publish, but must not leave the event refusing every later one.
                isPublishing = false;
            }
        }

        /// <summary>
        /// One subscription's handle. Disposing it unsubscribes once (later disposals do nothing, so they never take a
        /// duplicate subscription of the same callback with them); during a publish the removal waits like any other.
        /// </summary>
        private sealed class Subscription(Subscriptions<TCallback> owner, TCallback callback) : IDisposable
        {
            private Subscriptions<TCallback>? _owner = owner;

            public void Dispose()
            {
                var o = _owner;
                _owner = null;
                o?.Unsubscribe(callback);
            }
        }
    }
}
