using Burgmark.Engine.Platform;

namespace Burgmark.Game.Kernel;

/// <summary>The two kinds of event of the bus: without a payload and with an argument array.</summary>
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

        public void Subscribe(Action callback) => _subscriptions.Subscribe(callback);

        public void SubscribeDelayed(Action callback) => _subscriptions.SubscribeDelayed(callback);

        public void Unsubscribe(Action callback) => _subscriptions.Unsubscribe(callback);

        public void UnsubscribeDelayed(Action callback) => _subscriptions.UnsubscribeDelayed(callback);

        public void Publish() => _subscriptions.Publish(static c => c());
    }

    /// <summary>An event whose callbacks receive an argument array; the same array object is handed to every callback.</summary>
    public sealed class EventArg
    {
        private readonly Subscriptions<Action<object[]>> _subscriptions = new();

        public bool IsPublishing => _subscriptions.IsPublishing;

        public int SubscriberCount => _subscriptions.Count;

        public void Subscribe(Action<object[]> callback) => _subscriptions.Subscribe(callback);

        public void SubscribeDelayed(Action<object[]> callback) => _subscriptions.SubscribeDelayed(callback);

        public void Unsubscribe(Action<object[]> callback) => _subscriptions.Unsubscribe(callback);

        public void UnsubscribeDelayed(Action<object[]> callback) => _subscriptions.UnsubscribeDelayed(callback);

        public void Publish(params object[] arguments)
        {
            var args = arguments ?? Array.Empty<object>();
            _subscriptions.Publish(c => c(args));
        }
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

        public void Subscribe(TCallback callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            (isPublishing ? callbacksToAdd : callbacks).Add(callback);
        }

        public void SubscribeDelayed(TCallback callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            callbacksToAdd.Add(callback);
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
    }
}
