/*
 * Checks easing functions, animation curves and tweens: where they start, when they end, and what
 * happens when a tween is killed or loses its target. The easing and curve tests call Evaluate
 * directly; the tween tests start a tween, step a headless host and read the value and the
 * callback counters. One frame is 0.1 s, so a 0.7 s tween ends in the seventh. xUnit builds a new
 * instance per test, which gives each its own host, and Dispose ends it.
 */
using Burgmark.Engine.Animation;

namespace Burgmark.Engine.Tests.Animation;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FrameTime = 0.1f });

    /// <summary>
    /// Read from the enum, so an ease added there is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EasesHitTheirEndPoints(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is held at the nearer end, which matters when the last frame
        // overshoots the duration.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));

        // Close to the ends they are close to the ends (no jump at the last step).
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
        // Picked by the enum member's name: an InOut ease has to cross 0.5 at the middle.
        if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal))
        {
            Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 3);
        }
    }

    [Fact]
    public void CurvesPassThroughTheirKeysAndHoldOutside()
    {
        var c = AnimationCurve.EaseInOut(0f, 1f, 2f, 3f);
        Assert.Equal(1f, c.Evaluate(-1f));
        Assert.Equal(1f, c.Evaluate(0f));
        // The curve is symmetric, so halfway in time is halfway in value: (1 + 3) / 2 = 2.
        Assert.Equal(2f, c.Evaluate(1f), 4);
        Assert.Equal(3f, c.Evaluate(2f));
        Assert.Equal(3f, c.Evaluate(5f));
        var line = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        Assert.Equal(2.5f, line.Evaluate(0.25f), 4);

        var bounce = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.1f, 1.07f), new Keyframe(0.5f, 1f));
        Assert.Equal(1.07f, bounce.Evaluate(0.1f), 4);
    }

    [Fact]
    public void AMoveReachesItsEndOnTimeAndCompletesOnce()
    {
        var o = new SceneObject("Rig");
        var completed = 0;
        var started = 0;
        var tween = o.Transform.MoveTo(new Vector3(10, 0, 0), 0.7f).SetEase(Ease.InOutCubic)
            .OnStart(() => started++).OnComplete(() => completed++);
        // Moved after the tween was made, because the start is read when the tween begins, not
        // when it is created. One frame in, it has gone 4 * (0.1 / 0.7)^3 = 0.012 of the way from
        // 2 to 10, to about 2.09; from a start of 0 it would be near 0.12 and miss the range.
        o.Transform.Position = new Vector3(2, 0, 0);

        _host.RunFrames(1);
        Assert.Equal(1, started);
        var x = o.Transform.Position.X;
        Assert.InRange(x, 2f, 3f);

        _host.RunFrames(5);
        Assert.Equal(0, completed);
        Assert.True(tween.IsActive);
        Assert.True(Tweens.IsTweening(o));

        _host.RunFrames(1);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        _host.RunFrames(3);
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsTweening(o));
    }

    [Theory]
    [InlineData("position")]
    [InlineData("local position")]
    [InlineData("scale")]
    [InlineData("rotation")]
    [InlineData("colour")]
    [InlineData("value")]
    public void EveryKindOfTweenEndsExactlyOnItsTarget(string kind)
    {
        var o = new SceneObject("Target");
        var renderer = o.AddComponent<Burgmark.Engine.Rendering.MeshRenderer>();
        var value = 3f;
        // A quarter turn about Y brings Forward onto +X, which is how the rotation is checked
        // below.
        var turn = EulerMath.FromEuler(new Vector3(0, 90, 0));
        var tween = kind switch
        {
            "position" => o.Transform.MoveTo(new Vector3(1, 2, 3), 0.5f),
            "local position" => o.Transform.MoveLocalTo(new Vector3(-1, 0, 4), 0.5f),
            "scale" => o.Transform.ScaleTo(new Vector3(2, 2, 1), 0.5f),
            "rotation" => o.Transform.RotateTo(turn, 0.5f),
            "colour" => renderer.ColorTo(new Vector4(1.12f, 1.02f, 0.7f, 1f), 0.5f),
            _ => Tween.Float(o, () => value, v => value = v, 10f, 0.5f),
        };
        // 0.2 s is inside the 0.5 s tween and 0.6 s is past it. Apart from the rotation, end
        // values are compared exactly, so a nearly equal result does not pass.
        _host.RunFrames(2);
        Assert.True(tween.IsActive);
        _host.RunFrames(4);
        Assert.True(tween.IsComplete);
        switch (kind)
        {
            case "position": Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position); break;
            case "local position": Assert.Equal(new Vector3(-1, 0, 4), o.Transform.LocalPosition); break;
            case "scale": Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale); break;
            case "rotation": Assert.True(Vector3.Distance(Vector3.UnitX, o.Transform.Forward) < 1e-5f); break;
            case "colour": Assert.Equal(new Vector4(1.12f, 1.02f, 0.7f, 1f), renderer.Color); break;
            default: Assert.Equal(10f, value); break;
        }
    }

    [Fact]
    public void AKilledTweenStopsWhereItIsWithoutCompleting()
    {
        var o = new SceneObject("Block");
        var completed = false;
        var killed = false;
        var tween = o.Transform.ScaleTo(new Vector3(2, 2, 1), 0.4f).SetEase(Ease.InOutExpo).OnComplete(() => completed = true).OnKill(() => killed = true);
        _host.RunFrames(2);
        // Kept to show that Kill leaves the half-grown scale as it is; the five frames that follow
        // would otherwise have finished the 0.4 s tween.
        var mid = o.Transform.LocalScale;
        tween.Kill();
        _host.RunFrames(5);
        Assert.Equal(mid, o.Transform.LocalScale);
        Assert.False(completed);
        Assert.True(killed);

        // Killing with completion jumps to the end and tells.
        var done = 0;
        o.Transform.MoveLocalTo(new Vector3(0, 5, 0), 1f).OnComplete(() => done++);
        _host.RunFrames(1);
        // Returns how many tweens it ended: the move alone, since the scale tween killed above no
        // longer counts.
        Assert.Equal(1, Tweens.KillAll(o, complete: true));
        Assert.Equal(new Vector3(0, 5, 0), o.Transform.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TweensStopWhenTheirTargetIsDestroyed()
    {
        var o = new SceneObject("Walker");
        var completed = false;
        var updates = 0;
        o.Transform.MoveTo(new Vector3(0, 0, 10), 1f).OnComplete(() => completed = true).OnUpdate(() => updates++);
        _host.RunFrames(2);
        SceneObject.Destroy(o);
        // Destruction gets a frame to take effect before the updates are noted; the 20 frames
        // after it are twice the tween's length.
        _host.RunFrames(1);
        var seen = updates;
        _host.RunFrames(20);
        Assert.False(completed);
        Assert.Equal(seen, updates);
        Assert.Equal(0, AnimationSystem.Of(_host.Runtime).Count);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level >= Burgmark.Engine.Platform.LogLevel.Error);
    }

    [Fact]
    public void ScaledTweensWaitWhileTimeStandsAndUnscaledOnesGoOn()
    {
        _host.Runtime.Time.TimeScale = 0f;
        var scaled = 0f;
        var unscaled = 0f;
        Tween.Value(0f, 1f, 0.5f, v => scaled = v).SetEase(Ease.Linear);
        Tween.Value(0f, 1f, 0.5f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        // Unscaled progress is 0.3 / 0.5 = 0.6, while the scaled tween gets no time at all.
        _host.RunFrames(3);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.6f, unscaled, 4);
        _host.RunFrames(2);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void DelaysLoopsYoyoAndCurveEases()
    {
        // -1 lies outside the tween's range, so it shows that the setter is not called during the
        // delay.
        var v = -1f;
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        Tween.Value(0f, 10f, 1f, x => v = x).SetEase(curve).SetDelay(0.3f);
        _host.RunFrames(2);
        Assert.Equal(-1f, v);
        // Eight frames are 0.8 s, 0.5 s after the delay, where the curve peaks at 1 and gives 10.
        // The curve ends at 0, so the finished tween rests at its start value, not at its target.
        _host.RunFrames(6);
        Assert.Equal(10f, v, 3);
        _host.RunFrames(5);
        Assert.Equal(0f, v, 3);

        var y = 0f;
        // A lap takes 0.2 s and the second runs backwards, so the two loops end where they began.
        var loops = Tween.Value(0f, 1f, 0.2f, x => y = x).SetEase(Ease.Linear).SetLoops(2, yoyo: true);
        _host.RunFrames(2);
        Assert.Equal(1f, y, 3);
        _host.RunFrames(2);
        Assert.Equal(0f, y, 3);
        Assert.True(loops.IsComplete);
    }

    public void Dispose() => _host.Dispose();
}
