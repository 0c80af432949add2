/*
 * Checks how the runtime's clock turns frame lengths into fixed steps and into scaled and unscaled
 * time. Each test builds a headless host with a known frame length, runs a few frames and compares
 * the clock with values worked out beforehand. The host has to exist before the scene objects,
 * since a new object joins the running host and gets its hook calls from there. Steps are counted
 * through a probe component, and ClockReader stores what the clock shows inside its start, fixed
 * and update hooks.
 */
namespace Burgmark.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// A fixed step is 0.02 s, and what a frame leaves over counts towards the next one. At 1/60 s
    /// the first frame holds 0.0167 s and runs no step; the second brings the sum to 0.0333 s, runs
    /// one and leaves 0.0133 s. After six frames the sum is 0.1 s, five whole steps, so the seventh
    /// starts from nothing and runs none.
    /// </summary>
    public static TheoryData<float, float, int, int[]> FixedStepCases => new()
    {
        // frame length, time scale, most steps per frame, steps in each frame
        { 0.02f, 1f, 32, new[] { 1, 1, 1 } },
        { 1f / 60f, 1f, 32, new[] { 0, 1, 1, 1, 1, 1, 0, 1 } },
        { 0.01f, 1f, 32, new[] { 0, 1, 0, 1 } },
        { 0.05f, 1f, 32, new[] { 2, 3, 2, 3 } },
        { 0.1f, 1f, 32, new[] { 5, 5 } },
        { 0.01f, 2f, 32, new[] { 1, 1, 1 } },
        { 0.25f, 0f, 32, new[] { 0, 0, 0 } },
        { 0.05f, 0.5f, 32, new[] { 1, 1, 1, 2 } },

        // A long stall is cut to the longest accepted frame (1/3 s), and the part of a step carries over.
        { 5f, 1f, 32, new[] { 16, 17, 17 } },

        // Past the step cap the time is dropped rather than owed to later frames.
        { 0.2f, 1f, 4, new[] { 4, 4, 4 } },
    };

    [Theory]
    [MemberData(nameof(FixedStepCases))]
    public void FixedStepsPerFrame(float frameTime, float timeScale, int maxSteps, int[] expected)
    {
        using var host = new HeadlessHost(new HostOptions { FrameTime = frameTime });
        host.Runtime.Time.TimeScale = timeScale;
        host.Runtime.Time.MaximumFixedStepsPerFrame = maxSteps;
        host.Runtime.Time.MaximumDeltaTime = 1f / 3f;
        var log = new HookLog();
        var probe = Build.Probe(new SceneObject("Stepper"), log, "s");

        var steps = new int[expected.Length];
        for (var i = 0; i < expected.Length; i++)
        {
            var before = probe.FixedUpdates;
            host.Frame();
            steps[i] = probe.FixedUpdates - before;
            // The clock's own count must agree with the hook calls the probe saw.
            Assert.Equal(steps[i], host.Runtime.Time.FixedStepsThisFrame);
        }

        Assert.Equal(expected, steps);
    }

    [Fact]
    public void ScaledAndUnscaledClocksFollowTheTimeScale()
    {
        using var host = Build.QuarterHost();
        var time = host.Runtime.Time;

        host.RunFrames(2);
        Assert.Equal(0.5, time.Time, 6);
        Assert.Equal(0.5, time.UnscaledTime, 6);

        time.TimeScale = 2f;
        host.Frame();
        Assert.Equal(0.5f, time.DeltaTime, 6);
        Assert.Equal(0.25f, time.UnscaledDeltaTime, 6);
        Assert.Equal(1.0, time.Time, 6);
        Assert.Equal(0.75, time.UnscaledTime, 6);

        // Scale 0 stops the scaled clock but not the unscaled one: four frames add 4 * 0.25 s,
        // from 0.75 to 1.75, and still count as frames, 2 + 1 + 4 = 7.
        time.TimeScale = 0f;
        host.RunFrames(4);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(1.0, time.Time, 6);
        Assert.Equal(1.75, time.UnscaledTime, 6);
        Assert.Equal(7, time.FrameCount);
    }

    [Fact]
    public void HooksReadTheCurrentFrameTimeAndFixedStepsReadTheirOwn()
    {
        using var host = new HeadlessHost(new HostOptions { FrameTime = 0.05f });
        var clock = (ClockReader)new SceneObject("Reader").AddComponent(new ClockReader());
        host.RunFrames(2);

        Assert.Equal(0.05, clock.AtStart, 6);
        Assert.Equal(0.10, clock.AtUpdate, 6);
        Assert.Equal(0.05f, clock.DeltaAtUpdate, 6);
        // The first 0.05 s frame runs two steps and leaves 0.01 s; the second then has 0.06 s and
        // runs three. Inside a step the clock shows that step's time, not the frame's.
        Assert.Equal(new[] { 0.02, 0.04, 0.06, 0.08, 0.10 }, clock.AtFixed.Select(t => Math.Round(t, 6)));
        Assert.All(clock.DeltaAtFixed, d => Assert.Equal(0.02f, d, 6));
        Assert.All(clock.InFixedAtFixed, inFixed => Assert.True(inFixed));
        Assert.False(host.Runtime.Time.InFixedStep);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABadTimeScaleIsRefused(float scale)
    {
        using var host = Build.StepHost();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Time.TimeScale = scale);
        Assert.Contains("GameTime.TimeScale", error.Message, StringComparison.Ordinal);
        // The refused value must not be stored: the scale is still 1 after the throw.
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void ABadFrameLengthCountsAsAnEmptyFrame(float length)
    {
        using var host = Build.StepHost();
        // The bad length acts as zero: the frame is counted, the clock stays put and nothing is
        // thrown.
        host.Runtime.Frame(length);
        Assert.Equal(1, host.Runtime.Time.FrameCount);
        Assert.Equal(0.0, host.Runtime.Time.Time);
    }

    private sealed class ClockReader : Component
    {
        public double AtStart { get; private set; }

        public double AtUpdate { get; private set; }

        public float DeltaAtUpdate { get; private set; }

        public List<double> AtFixed { get; } = new();

        public List<float> DeltaAtFixed { get; } = new();

        public List<bool> InFixedAtFixed { get; } = new();

        protected internal override void OnStart() => AtStart = Runtime.Time.Time;

        protected internal override void OnFixedUpdate()
        {
            AtFixed.Add(Runtime.Time.Time);
            DeltaAtFixed.Add(Runtime.Time.DeltaTime);
            InFixedAtFixed.Add(Runtime.Time.InFixedStep);
        }

        protected internal override void OnUpdate()
        {
            AtUpdate = Runtime.Time.Time;
            DeltaAtUpdate = Runtime.Time.DeltaTime;
        }
    }
}
