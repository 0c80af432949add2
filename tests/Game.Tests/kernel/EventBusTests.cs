/*
 * Checks the rules of the game's events: who is called, in what order, and when a change of
 * subscribers takes effect. Callbacks add words to the shared _calls list, and each test compares
 * that list with the expected order. Changes made during a publish count from the next one, while
 * delayed changes wait and are applied at the start of the next publish. Events with and without a
 * payload are held to the same rules for nested publishing and for handles.
 */
using Burgmark.Engine.Animation;

namespace Burgmark.Game.Tests.Kernel;

public class EventBusTests
{
    /// <summary>
    /// Starts empty in each test, as xUnit makes a new instance for each; tests with a second round
    /// clear it in between.
    /// </summary>
    private readonly List<string> _calls = new();

    private void A() => _calls.Add("A");

    private void B() => _calls.Add("B");

    private void C() => _calls.Add("C");

    [Fact]
    public void DuplicateSubscriptionsRunTwiceAndOneUnsubscribeLeavesOne()
    {
        var e = new GameEvents.Event();
        e.Subscribe(A);
        e.Subscribe(A);
        e.Publish();
        Assert.Equal(["A", "A"], _calls);

        // A freshly made callback for the same receiver and method counts as equal.
        e.Unsubscribe(new Action(A));
        _calls.Clear();
        e.Publish();
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void UnsubscribingALaterCallbackDuringAPublishTakesEffectFromTheNextPublish()
    {
        var e = new GameEvents.Event();
        e.Subscribe(() =>
        {
            _calls.Add("first");
            // B still runs in this round, because the round's callbacks are settled before the
            // first is called. In the second publish this line finds no B to remove, which must do
            // no harm.
            e.Unsubscribe(B);
        });
        e.Subscribe(B);

        e.Publish();
        Assert.Equal(["first", "B"], _calls);

        _calls.Clear();
        e.Publish();
        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void SubscribingDuringAPublishFirstRunsInTheNextPublish()
    {
        var e = new GameEvents.Event();
        var added = false;
        e.Subscribe(() =>
        {
            _calls.Add("first");
            // Without this flag each publish would subscribe C once more.
            if (!added)
            {
                added = true;
                e.Subscribe(C);
            }
        });

        e.Publish();
        Assert.Equal(["first"], _calls);

        _calls.Clear();
        e.Publish();
        Assert.Equal(["first", "C"], _calls);
    }

    [Fact]
    public void DelayedSubscribeIsNotCancelledByAnUnsubscribeBeforeThePublish()
    {
        var e = new GameEvents.Event();
        e.SubscribeDelayed(C);
        // Unsubscribe acts on live subscribers only. C is still waiting, so the call finds nothing
        // and the addition stays queued.
        e.Unsubscribe(C);
        Assert.Empty(_calls);

        e.Publish();
        Assert.Equal(["C"], _calls);
    }

    [Fact]
    public void DelayedUnsubscribeRemovesBeforeAnyoneIsCalled()
    {
        var e = new GameEvents.Event();
        e.Subscribe(A);
        e.Subscribe(B);
        e.UnsubscribeDelayed(A);
        e.Publish();
        Assert.Equal(["B"], _calls);
    }

    [Fact]
    public void WaitingAdditionsApplyBeforeWaitingRemovals()
    {
        var e = new GameEvents.Event();

        // Added twice and removed once while waiting: stays once. Added and removed once: gone.
        e.SubscribeDelayed(A);
        e.SubscribeDelayed(A);
        e.UnsubscribeDelayed(A);
        e.SubscribeDelayed(B);
        e.UnsubscribeDelayed(B);
        // If removals were applied first they would find nothing to remove, and A would run twice
        // and B once.
        e.Publish();
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void NestedPublishOfTheSameEventIsRefusedAndLoggedWhileTheOuterOneCompletes()
    {
        // The refusal is written to the log and not thrown, so a host is needed to read it from.
        using var host = TestHosts.Create();
        var e = new GameEvents.Event();
        var depth = 0;
        e.Subscribe(() =>
        {
            depth++;
            _calls.Add("outer" + depth);
            e.Publish();
        });
        e.Subscribe(B);

        e.Publish();

        // A nested round that ran would have added "outer2"; B being there shows that the outer
        // round went on after the refusal.
        Assert.Equal(["outer1", "B"], _calls);
        Assert.True(host.Log.Contains(LogLevel.Exception, "Is Already Publishing Exception!"));
    }

    [Fact]
    public void PublishingAnotherEventFromACallbackRunsItAtOnceInFull()
    {
        var outer = new GameEvents.Event();
        var inner = new GameEvents.Event();
        inner.Subscribe(() => _calls.Add("inner"));
        outer.Subscribe(() =>
        {
            _calls.Add("outer-before");
            // The ban on nesting holds for one event at a time, so another event runs in full
            // before the outer callback goes on.
            inner.Publish();
            _calls.Add("outer-after");
        });

        outer.Publish();
        Assert.Equal(["outer-before", "inner", "outer-after"], _calls);
    }

    [Fact]
    public void ACallbackThatThrowsEndsThatPublishButTheEventKeepsWorking()
    {
        var e = new GameEvents.Event();
        var fail = true;
        e.Subscribe(() =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }

            _calls.Add("first");
        });
        e.Subscribe(B);

        // The exception reaches the caller of Publish, and B, which comes after the failing
        // callback, is not called.
        var error = Assert.Throws<InvalidOperationException>(e.Publish);
        Assert.Equal("boom", error.Message);
        Assert.Empty(_calls);
        Assert.False(e.IsPublishing);

        // Subscriptions made afterwards are live at once, and the next publish runs everyone.
        e.Subscribe(C);
        // The count rises at once only because the failed publish has ended; during a publish the
        // subscription would have to wait.
        Assert.Equal(3, e.SubscriberCount);
        fail = false;
        e.Publish();
        Assert.Equal(["first", "B", "C"], _calls);
    }

    [Fact]
    public void EveryCallbackOfAPayloadEventGetsTheSamePayload()
    {
        var e = new GameEvents.EventArg<List<int>>();
        var seen = new List<List<int>>();
        e.Subscribe(seen.Add);
        e.Subscribe(seen.Add);
        var payload = new List<int> { 7, 8 };

        e.Publish(payload);

        Assert.Equal(2, seen.Count);
        // Same compares references: subscribers share one list, so a change made by one would be
        // seen by the next.
        Assert.All(seen, a => Assert.Same(payload, a));
    }

    [Fact]
    public void DisposingAHandleUnsubscribesOnceAndLeavesADuplicateInPlace()
    {
        var e = new GameEvents.Event();
        var first = e.Subscribe(A);
        e.Subscribe(A);

        first.Dispose();
        // The second Dispose must do nothing. Were it to unsubscribe A again, it would take away
        // the duplicate that belongs to the other handle.
        first.Dispose();
        e.Publish();

        Assert.Equal(["A"], _calls);
        Assert.Equal(1, e.SubscriberCount);
    }

    [Fact]
    public void AHandleDisposedDuringAPublishTakesEffectFromTheNextPublish()
    {
        var e = new GameEvents.EventArg<int>();
        // Declared ahead of the first callback, which captures it, and assigned only when the
        // second subscription is made; it must be set before the first publish.
        IDisposable? later = null;
        e.Subscribe(v =>
        {
            _calls.Add("first " + v);
            later!.Dispose();
        });
        later = e.Subscribe(v => _calls.Add("later " + v));

        e.Publish(1);
        e.Publish(2);

        Assert.Equal(["first 1", "later 1", "first 2"], _calls);
    }

    [Fact]
    public void NestedPublishOfTheSamePayloadEventIsRefusedAndLogged()
    {
        using var host = TestHosts.Create();
        var e = new GameEvents.EventArg<int>();
        e.Subscribe(v =>
        {
            _calls.Add("outer " + v);
            // Had the nested publish run, the list would also hold "outer 2".
            e.Publish(v + 1);
        });

        e.Publish(1);

        Assert.Equal(["outer 1"], _calls);
        Assert.True(host.Log.Contains(LogLevel.Exception, "Is Already Publishing Exception!"));
    }

    [Fact]
    public void AGroupOfHandlesEndsEverySubscriptionOfAComponentAtOnce()
    {
        var plain = new GameEvents.Event();
        var withPayload = new GameEvents.EventArg<string>();
        var group = new CompositeDisposable();
        plain.Subscribe(A).AddTo(group);
        withPayload.Subscribe(_calls.Add).AddTo(group);
        // The untyped subscription also gives a handle, so it can join the same group as the typed
        // ones.
        withPayload.SubscribeUntyped(p => _calls.Add("untyped " + p)).AddTo(group);

        withPayload.Publish("x");
        // Clearing the group disposes the three handles, so the two publishes below reach nobody.
        group.Clear();
        plain.Publish();
        withPayload.Publish("y");

        Assert.Equal(["x", "untyped x"], _calls);
        Assert.Equal(0, plain.SubscriberCount);
        Assert.Equal(0, withPayload.SubscriberCount);
    }

    [Fact]
    public void PublishingWithoutSubscribersStillAppliesWaitingChanges()
    {
        var e = new GameEvents.Event();
        e.SubscribeDelayed(A);
        // Waiting subscriptions are not counted. Publish therefore can't return early on a count
        // of zero, or A would never become live.
        Assert.Equal(0, e.SubscriberCount);
        e.Publish();
        Assert.Equal(1, e.SubscriberCount);
    }
}
