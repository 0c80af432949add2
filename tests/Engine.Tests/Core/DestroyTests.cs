/*
 * Pins down when destruction takes effect and which hooks it runs. Most tests attach probes that
 * write to a shared log, run a frame to get past the start-up hooks, empty the log, and then
 * compare the exact hook order after a destroy. Destroy only marks its target and the end of a
 * frame carries it out, while RemoveComponent acts inside the call. Timed destroys use
 * quarter-second frames, so delays can be checked as whole frame counts.
 */
namespace Burgmark.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildrenOnce()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var a = Build.Probe(new SceneObject("A"), log, "a");
        var b = new SceneObject("B");
        Build.Probe(b, log, "b");
        var c = new SceneObject("C", b.Transform);
        Build.Probe(c, log, "c");
        host.Frame();
        log.Take();

        SceneObject? foundAfterDestroy = null;
        var destroyingDuringFrame = false;
        var aliveDuringFrame = false;
        a.OnUpdateAction = p =>
        {
            // Cleared first so the request is made in this one frame only; the later frames must
            // show nothing but a's ordinary hooks.
            p.OnUpdateAction = null;
            SceneObject.Destroy(b);
            // Asking twice for b, and for c which already goes with its parent, must not run any
            // hook a second time.
            SceneObject.Destroy(b);
            SceneObject.Destroy(c);
            foundAfterDestroy = SceneObject.Find("B");
            destroyingDuringFrame = b.IsDestroying && c.IsDestroying;
            aliveDuringFrame = b.IsAlive && c.IsAlive;
        };
        host.Frame();

        Assert.Same(b, foundAfterDestroy);
        Assert.True(destroyingDuringFrame);
        Assert.True(aliveDuringFrame);
        // The doomed objects still get all three phases of this frame. Then both disables run
        // before the first destroy, with the parent ahead of its child.
        Assert.Equal(
            new[]
            {
                "a.Fixed", "b.Fixed", "c.Fixed", "a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late",
                "b.Disable", "c.Disable", "b.Destroy", "c.Destroy",
            },
            log.Take());
        Assert.False(b.IsAlive);
        Assert.False(c.IsAlive);
        Assert.False(b.IsDestroying);
        Assert.Null(SceneObject.Find("B", includeInactive: true));
        Assert.Null(SceneObject.Find("C", includeInactive: true));
        Assert.Null(b.GetComponent<Probe>());
        Assert.DoesNotContain(b, host.Runtime.Scenes.Roots());

        // Destroying an object that is already dead must do nothing: the next two frames log only
        // a.
        SceneObject.Destroy(b);
        host.RunFrames(2);
        Assert.Equal(new[] { "a.Fixed", "a.Update", "a.Late", "a.Fixed", "a.Update", "a.Late" }, log.Take());
    }

    [Fact]
    public void DestroyingAChildDetachesItAndLeavesTheParent()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        var first = new SceneObject("First", parent.Transform);
        var second = new SceneObject("Second", parent.Transform);

        SceneObject.Destroy(first);
        // The child is only marked so far, so the parent still counts it until the frame ends.
        Assert.Equal(2, parent.Transform.ChildCount);
        host.Frame();

        Assert.True(parent.IsAlive);
        Assert.Same(second.Transform, Assert.Single(parent.Transform.Children));
        Assert.Same(second.Transform, parent.Transform.GetChild(0));
    }

    /// <summary>
    /// Frames last 0.25 seconds before scaling. A delay of 1 takes four frames at scale 1 and two
    /// at scale 2, where a frame counts 0.5. Zero goes at the end of the first frame, and 0.3 needs
    /// a second one because 0.25 falls short.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(1f, 2f, 2)]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.3f, 1f, 2)]
    public void DelayedDestroyCountsScaledSeconds(float delay, float timeScale, int framesUntilGone)
    {
        using var host = Build.QuarterHost();
        host.Runtime.Time.TimeScale = timeScale;
        var log = new HookLog();
        var obj = new SceneObject("Timed");
        Build.Probe(obj, log, "t");

        SceneObject.Destroy(obj, delay);
        // Stopping one frame early and checking again pins the exact frame, not just an upper
        // bound.
        host.RunFrames(framesUntilGone - 1);
        Assert.True(obj.IsAlive);
        host.Frame();
        Assert.False(obj.IsAlive);
        Assert.Single(log.Calls, "t.Destroy");
    }

    [Fact]
    public void DelayedDestroyNeverComesWhileTimeIsStopped()
    {
        using var host = Build.QuarterHost();
        host.Runtime.Time.TimeScale = 0f;
        var obj = new SceneObject("Frozen");
        SceneObject.Destroy(obj, 0.5f);
        // Twenty frames would be 5 seconds at normal speed, ten times the delay, but at scale 0
        // they add nothing. The two frames after the restart add exactly 0.5.
        host.RunFrames(20);
        Assert.True(obj.IsAlive);

        host.Runtime.Time.TimeScale = 1f;
        host.RunFrames(2);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var obj = new SceneObject("Obj");
        var probe = Build.Probe(obj, log, "p");
        var other = Build.Probe(obj, log, "q");
        host.Frame();
        log.Take();

        Component.Destroy(probe);
        // GetComponent still finds the marked component until the frame ends; afterwards the same
        // call has to return the second probe.
        Assert.Same(probe, obj.GetComponent<Probe>());
        host.Frame();

        Assert.Equal(new[] { "p.Fixed", "q.Fixed", "p.Update", "q.Update", "p.Late", "q.Late", "p.Disable", "p.Destroy" }, log.Take());
        Assert.True(obj.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Same(other, obj.GetComponent<Probe>());
        Assert.Single(obj.GetComponents<Probe>());
    }

    [Fact]
    public void RemoveComponentTakesItAwayAtOnce()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var obj = new SceneObject("Obj");
        var probe = Build.Probe(obj, log, "p");
        host.Frame();
        log.Take();

        Assert.True(obj.RemoveComponent<Probe>());
        // The hooks have run before RemoveComponent returns, with no frame in between.
        Assert.Equal(new[] { "p.Disable", "p.Destroy" }, log.Take());
        Assert.Null(obj.GetComponent<Probe>());
        Assert.False(obj.RemoveComponent(probe));
        Assert.False(obj.RemoveComponent<Probe>());

        host.Frame();
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void DestroysAskedForByDestroyHooksRunInTheSameFrame()
    {
        using var host = Build.StepHost();
        var second = new SceneObject("Second");
        var first = new SceneObject("First");
        // The second destroy is requested while the first is being carried out, so the end of the
        // frame has to go on until requests made by hooks are served too.
        first.AddComponent(new DestroyOnDestroyed { Target = second });

        SceneObject.Destroy(first);
        host.Frame();

        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void ANeverActivatedComponentGetsNoDestroyHook()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var obj = new SceneObject("Dormant");
        // Switched off before the probe is added, so not even Create runs, and a component that
        // was never created must not hear of its destruction.
        obj.SetActive(false);
        Build.Probe(obj, log, "d");

        SceneObject.Destroy(obj);
        host.Frame();

        Assert.False(obj.IsAlive);
        Assert.Empty(log.Calls);
    }

    private sealed class DestroyOnDestroyed : Component
    {
        public SceneObject? Target { get; set; }

        protected internal override void OnDestroyed() => SceneObject.Destroy(Target);
    }
}
