/*
 * Checks components that play an effect when their object becomes active, and one that sets the
 * screen's sleep timeout and then removes itself. Small recording components stand in for the
 * animation, the animator and the particles, and note each call to Play. The objects are made
 * inactive first, so that players and recorders are in place before the activation under test.
 */
namespace Burgmark.Game.Tests.Kernel;

public class EffectPlayerTests
{
    private sealed class Clip : Component, IClipAnimation
    {
        public int Plays { get; private set; }

        public float CurrentClipLength => 1f;

        public void Play() => Plays++;

        public void Stop()
        {
        }
    }

    private sealed class States : Component, IStatePlayer
    {
        public List<string> Played { get; } = new();

        public void Play(string stateName) => Played.Add(stateName);
    }

    private sealed class Particles : Component, IParticleEffect
    {
        /// <summary>
        /// Keeps the runtime's time of each call, so a test can check both how often and when the
        /// effect played.
        /// </summary>
        public List<double> PlayedAt { get; } = new();

        public void Play(bool withChildren) => PlayedAt.Add(Runtime.Time.Time);
    }

    [Fact]
    public void TheAnimationPlaysEachTimeTheObjectBecomesActive()
    {
        using var host = TestHosts.Create();
        var o = new SceneObject("Coin");
        o.SetActive(false);
        var clip = o.AddComponent<Clip>();
        o.AddComponent<OnEnablePlayer>();

        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);

        Assert.Equal(2, clip.Plays);
    }

    [Fact]
    public void WithoutASimpleAnimationTheAnimatorStateNamedByInputPlays()
    {
        using var host = TestHosts.Create();
        var o = new SceneObject("Sign");
        o.SetActive(false);
        var states = o.AddComponent<States>();
        // The state name is set while the object is still inactive, because activation is what
        // reads it.
        o.AddComponent<OnEnablePlayer>().input = "Pop";
        o.SetActive(true);
        Assert.Equal(["Pop"], states.Played);
    }

    [Fact]
    public void TheParticleEffectPlaysAfterItsDelay()
    {
        using var host = TestHosts.Create(frameTime: 0.1f);
        var o = new SceneObject("Puff");
        o.SetActive(false);
        // The particles sit on a child, so the player has to look below its own object.
        var child = new SceneObject("Sparks", o.Transform);
        var particles = child.AddComponent<Particles>();
        var player = o.AddComponent<VFXPlayer>();
        player.PlayOnEnable = true;
        player.delayTime = 0.5f;

        o.SetActive(true);
        host.RunFrames(10);

        Assert.Single(particles.PlayedAt);
        // Frames last 0.1 s and the delay is 0.5 s, so the range allows the frame that reaches the
        // delay or the one after, with a little room for rounding.
        Assert.InRange(particles.PlayedAt[0], 0.49, 0.61);
    }

    [Fact]
    public void TheScreenSleepSettingIsSetOnStartAndTheComponentGoes()
    {
        using var host = TestHosts.Create();
        var c = new SceneObject("Screen").AddComponent<ScreenActiveController>();
        host.RunFrames(2);
        Assert.Equal(-1, ScreenSleep.Of(host.Runtime).Timeout);
        Assert.False(c.IsAlive);
    }
}
