/*
 * Checks clips, their player, the animator's states and the Observe helpers by stepping a headless
 * host and reading transforms, logs and counters between steps. The host advances 0.1 s a frame,
 * so frame counts stand for game time: three frames are 0.3 s. Calls such as Play or SetTrigger
 * are made between frames, and RunFrames then moves the animation on. xUnit builds a new instance
 * per test, so each test has its own host, released in Dispose.
 */
using Burgmark.Engine.Animation;

namespace Burgmark.Engine.Tests.Animation;

public sealed class ClipAndAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FrameTime = 0.1f });

    /// <summary>A jump: up and down over half a second, squashing at the end, with events along the way.</summary>
    private static AnimationClip Jump(List<string> log)
    {
        var clip = new AnimationClip("Builded", 0.5f)
            .AddCurve(ClipProperty.PositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(0.5f, 0)))
            .AddCurve(ClipProperty.ScaleY, new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.4f, 1), new Keyframe(0.5f, 0.8f)));
        // Events sit at both edges of the clip as well as at its top, where one could be lost or
        // fire twice.
        clip.AddEvent(0f, _ => log.Add("start"));
        clip.AddEvent(0.25f, o => log.Add("top " + o.Name));
        clip.AddEvent(0.5f, _ => log.Add("land"));
        return clip;
    }

    [Fact]
    public void ClipEventsFireOnceInOrderAndTheClipStopsAtItsEnd()
    {
        var log = new List<string>();
        var o = new SceneObject("Block");
        var player = o.AddComponent<AnimationPlayer>();
        player.AddClip(Jump(log));
        var finished = new List<string>();
        player.ClipFinished += finished.Add;
        _host.RunFrames(1);

        Assert.True(player.Play("Builded"));
        // The event at time 0 fires inside Play, before a frame has run.
        Assert.Equal(new[] { "start" }, log);
        Assert.True(player.IsPlaying("Builded"));
        _host.RunFrames(3);
        Assert.Equal(new[] { "start", "top Block" }, log);
        Assert.True(o.Transform.LocalPosition.Y > 0.5f);
        // Six frames are 0.6 s, past the 0.5 s clip. Its last keys then stay applied: height 0 and
        // scale 0.8.
        _host.RunFrames(3);
        Assert.Equal(new[] { "start", "top Block", "land" }, log);
        Assert.False(player.IsPlayingAny);
        Assert.Equal(new[] { "Builded" }, finished);
        Assert.Equal(0f, o.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.8f, o.Transform.LocalScale.Y, 4);

        // An unknown name is refused with false and a warning, not an exception.
        Assert.False(player.Play("Take 002"));
        Assert.True(_host.Log.Contains(Burgmark.Engine.Platform.LogLevel.Warning, "Take 002"));
    }

    [Fact]
    public void CurvesDriveTheirChildPathsAndACurveAddedAfterPlayingCountsToo()
    {
        var o = new SceneObject("Ship");
        var mast = new SceneObject("Mast", o.Transform);
        var flag = new SceneObject("Flag", mast.Transform);
        // Paths run from the sampled object down through child names, and a curve without one
        // drives that object itself. "Mast/Missing" finds no child and is passed over without an
        // error.
        var clip = new AnimationClip("Sway", 1f)
            .AddCurve(ClipProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 2))
            .AddCurve(ClipProperty.ScaleY, AnimationCurve.Linear(0, 1, 1, 3), "Mast/Flag")
            .AddCurve(ClipProperty.PositionY, AnimationCurve.Linear(0, 0, 1, 4), "Mast")
            .AddCurve(ClipProperty.PositionZ, AnimationCurve.Linear(0, 0, 1, 8), "Mast/Flag")
            .AddCurve(ClipProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 1), "Mast/Missing");

        // Halfway through, each linear curve gives the middle of its range: the flag's scale 1 to
        // 3 gives 2, its Z 0 to 8 gives 4.
        clip.Sample(o, 0.5f);
        Assert.Equal(1f, o.Transform.LocalPosition.X, 4);
        Assert.Equal(2f, mast.Transform.LocalPosition.Y, 4);
        Assert.Equal(2f, flag.Transform.LocalScale.Y, 4);
        Assert.Equal(4f, flag.Transform.LocalPosition.Z, 4);

        // The clip has been walked once; a curve added now must still be sampled.
        clip.AddCurve(ClipProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 10), "Mast");
        clip.Sample(o, 0.5f);
        Assert.Equal(5f, mast.Transform.LocalPosition.X, 4);
        Assert.Equal(2f, mast.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void ALoopingClipFiresItsEventsEachLap()
    {
        var log = new List<string>();
        var o = new SceneObject("Shaker");
        var player = o.AddComponent<AnimationPlayer>();
        var clip = Jump(log);
        clip.Wrap = ClipWrap.Loop;
        // The name given here, not the clip's own "Builded", is the one Play and IsPlaying look
        // up.
        player.AddClip(clip, "CameraShake");
        player.Play("CameraShake");
        // 1.7 s over a 0.5 s clip: laps begin at 0, 0.5, 1.0 and 1.5, so "start" is heard four
        // times, and "land", at the end of each full lap, three times.
        _host.RunFrames(17);
        Assert.Equal(4, log.Count(l => l == "start"));
        Assert.Equal(3, log.Count(l => l == "land"));
        Assert.True(player.IsPlaying("CameraShake"));
        player.Stop();
        _host.RunFrames(10);
        Assert.Equal(4, log.Count(l => l == "start"));
    }

    [Fact]
    public void TriggersMoveTheAnimatorAndStateEnterCallbacksFire()
    {
        var o = new SceneObject("Ship");
        var animator = o.AddComponent<Animator>();
        var log = new List<string>();
        // The first state added is the one the animator enters on its first frame.
        animator.AddState("Idle");
        var appear = animator.AddState("Appear", new AnimationClip("Appear", 1f).AddCurve(ClipProperty.PositionX, AnimationCurve.Linear(0, -10, 1, 0)));
        // Appear moves on without a trigger when its clip ends, and its speed is read from the
        // float parameter named below.
        appear.NextOnEnd = "Docked";
        appear.SpeedParameter = "SpeedMultiplayer";
        animator.AddState("Docked");
        animator.AddState("Leave");
        animator.AddTransition("Idle", "Appear", "Appear");
        animator.AddTransition("Docked", "Leave", "Leave");
        // A null source makes the transition apply whatever the current state is; here it leads
        // from Docked back to Idle.
        animator.AddTransition(null, "Idle", "Stop");
        animator.StateEntered += s => log.Add(s);
        animator.OnStateEnter("Docked", () => log.Add("docked callback"));
        animator.SetFloat("SpeedMultiplayer", 2f);

        _host.RunFrames(1);
        Assert.Equal("Idle", animator.CurrentStateName);

        // A trigger the current state does not listen to waits.
        animator.SetTrigger("Leave");
        _host.RunFrames(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        // A waiting trigger stays set, so without this reset Leave would fire once Docked is
        // reached.
        animator.ResetTrigger("Leave");

        animator.SetTrigger("Appear");
        _host.RunFrames(1);
        Assert.Equal("Appear", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Appear"));

        // At double speed the one-second clip ends in five frames and hands over to Docked.
        _host.RunFrames(5);
        Assert.Equal("Docked", animator.CurrentStateName);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 4);

        animator.SetTrigger("Stop");
        _host.RunFrames(1);
        // The callback for one state runs before the general StateEntered event, although it was
        // registered later.
        Assert.Equal(new[] { "Idle", "Appear", "docked callback", "Docked", "Idle" }, log.Where(l => l != "Leave"));
    }

    [Fact]
    public void ReactiveHelpersDeliverChangesTimeAndStopWhenDisposedOrOrphaned()
    {
        var value = 1;
        var seen = new List<int>();
        var bag = new CompositeDisposable();
        // The current value is delivered at once on subscribing; after that a frame reports it
        // only when it has changed.
        Observe.EveryValueChanged(() => value, seen.Add).AddTo(bag);
        Assert.Equal(new[] { 1 }, seen);
        _host.RunFrames(2);
        value = 2;
        _host.RunFrames(1);
        value = 2;
        _host.RunFrames(1);
        value = 3;
        _host.RunFrames(1);
        Assert.Equal(new[] { 1, 2, 3 }, seen);

        var frames = 0;
        Observe.EveryFrame(() => frames++).AddTo(bag);
        var ticks = 0;
        Observe.Interval(0.3f, () => ticks++).AddTo(bag);
        var once = 0;
        var unscaledOnce = 0;
        Observe.Timer(0.5f, () => once++).AddTo(bag);
        Observe.Timer(0.5f, () => unscaledOnce++, TimeClock.Unscaled).AddTo(bag);
        // In 0.6 s of stopped time the unscaled timer fires at 0.5, while the scaled timer and the
        // interval stand still. The next 0.6 s of running time fires that timer once and the
        // interval twice, at 0.3 and 0.6. The per-frame watch counts all 12 frames.
        _host.Runtime.Time.TimeScale = 0f;
        _host.RunFrames(6);
        Assert.Equal((0, 1, 0), (once, unscaledOnce, ticks));
        _host.Runtime.Time.TimeScale = 1f;
        _host.RunFrames(6);
        Assert.Equal((1, 1, 2), (once, unscaledOnce, ticks));
        Assert.Equal(12, frames);

        bag.Clear();
        value = 4;
        _host.RunFrames(5);
        Assert.Equal(12, frames);
        Assert.Equal(new[] { 1, 2, 3 }, seen);

        // Owned by a component, a watch ends with it.
        var owner = new SceneObject("Owner").AddComponent<AnimationPlayer>();
        var owned = 0;
        Observe.EveryFrame(() => owned++, owner);
        _host.RunFrames(2);
        SceneObject.Destroy(owner.SceneObject);
        _host.RunFrames(3);
        // One more callback may still come through in the frame of the destruction, so two and
        // three are both accepted.
        Assert.InRange(owned, 2, 3);
        var serial = new SerialDisposable();
        var first = new CompositeDisposable();
        serial.Disposable = first;
        serial.Disposable = new CompositeDisposable();
        Assert.True(first.IsDisposed);
    }

    public void Dispose() => _host.Dispose();
}
