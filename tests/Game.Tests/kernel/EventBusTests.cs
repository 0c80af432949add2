using Burgmark.Engine.Platform;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Tests.Kernel;

public class EventBusTests
{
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
        e.Publish();
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void NestedPublishOfTheSameEventIsRefusedAndLoggedWhileTheOuterOneCompletes()
    {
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

        var error = Assert.Throws<InvalidOperationException>(e.Publish);
        Assert.Equal("boom", error.Message);
        Assert.Empty(_calls);
        Assert.False(e.IsPublishing);

        // Subscriptions made afterwards are live at once, and the next publish runs everyone.
        e.Subscribe(C);
        Assert.Equal(3, e.SubscriberCount);
        fail = false;
        e.Publish();
        Assert.Equal(["first", "B", "C"], _calls);
    }

    [Fact]
    public void EveryCallbackOfAnArgumentEventGetsTheSameArray()
    {
        var e = new GameEvents.EventArg();
        var seen = new List<object[]>();
        e.Subscribe(seen.Add);
        e.Subscribe(seen.Add);
        var payload = new object[] { 7, "x" };

        e.Publish(payload);

        Assert.Equal(2, seen.Count);
        Assert.All(seen, a => Assert.Same(payload, a));
    }

    [Fact]
    public void PublishingWithoutSubscribersStillAppliesWaitingChanges()
    {
        var e = new GameEvents.Event();
        e.SubscribeDelayed(A);
        Assert.Equal(0, e.SubscriberCount);
        e.Publish();
        Assert.Equal(1, e.SubscriberCount);
    }
}
