/*
 * Checks that a scene can be built in steps while another one keeps running. Launch loads "Old"
 * and registers "Next", whose builder NextSteps returns a sequence that is run one step a frame
 * once Prepare is called. The list seen records what each step could find, and the HookLog records
 * which component hooks ran and in what order. The tests then load the prepared scene after its
 * last step, load it early, or load a different scene instead.
 */
namespace Burgmark.Engine.Tests.Core;

/// <summary>A scene built a step a frame beside the loaded one, then switched in.</summary>
public class ScenePreparationTests
{
    /// <summary>"Next" in three steps: a root with a probe, a child with one, a second root; each step notes what it finds.</summary>
    private static IEnumerable<object?> NextSteps(Burgmark.Engine.Core.GameRuntime runtime, HookLog log, List<string> seen)
    {
        var first = new SceneObject("NextA");
        Build.Probe(first, log, "a");
        // Includes inactive objects, so finding only "a" proves that the running scene's probe is
        // hidden from the step and not just filtered out.
        seen.Add("step1 " + string.Join(",", runtime.Scenes.FindAllOfType<Probe>(includeInactive: true).Select(p => p.Label)));
        yield return null;

        Build.Probe(new SceneObject("NextChild", first.Transform), log, "child");
        seen.Add("step2 " + (SceneObject.Find("Old") is null ? "no old" : "old"));
        yield return null;

        Build.Probe(new SceneObject("NextB"), log, "b");
        // No yield follows, so the third frame both runs this step and ends the sequence, which
        // makes the scene prepared.
        seen.Add("step3 " + (SceneObject.Find("Old") is null ? "no old" : "old"));
    }

    private static (Burgmark.Engine.Hosting.HeadlessHost Host, HookLog Log, List<string> Seen) Launch()
    {
        var host = Build.StepHost();
        var log = new HookLog();
        var seen = new List<string>();
        host.Runtime.Scenes.Register("Old", _ => Build.Probe(new SceneObject("Old"), log, "old"));
        host.Runtime.Scenes.Register("Next", r => NextSteps(r, log, seen));
        host.Runtime.Scenes.LoadImmediately("Old");
        host.Frame();
        // Drops the hook calls from loading "Old" and its first frame, so the tests start with an
        // empty log.
        log.Take();
        return (host, log, seen);
    }

    [Fact]
    public void APreparedSceneIsBuiltAStepAFrameOutOfSightAndCreatedWhenLoaded()
    {
        var (host, log, seen) = Launch();
        // Launch hands the host over undisposed; this local exists only to dispose it when the
        // test ends.
        using var _ = host;

        Assert.True(host.Runtime.Scenes.Prepare("Next"));
        Assert.False(host.Runtime.Scenes.Prepare("Next"));
        host.Frame();
        host.Frame();
        // Two frames have run two of the three steps.
        Assert.False(host.Runtime.Scenes.IsPrepared("Next"));
        host.Frame();
        Assert.True(host.Runtime.Scenes.IsPrepared("Next"));

        // Each step saw only what the new scene had made; the old scene ran on and nothing of the new one was created.
        Assert.Equal(new[] { "step1 a", "step2 no old", "step3 no old" }, seen);
        Assert.All(log.Take(), c => Assert.StartsWith("old.", c, StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("NextA", includeInactive: true));
        Assert.Equal(new[] { "Old" }, host.Runtime.Scenes.Roots().Select(r => r.Name));

        host.Runtime.Scenes.Load("Next");
        host.Frame();

        Assert.Equal("Next", host.Runtime.Scenes.ActiveSceneName);
        // The old scene is torn down first. Then Create runs for the whole new scene before the
        // first Enable, and each Enable before the first Start, with the child ahead of the second
        // root. Later calls are per-frame hooks and are cut off.
        Assert.Equal(
            new[] { "old.Disable", "old.Destroy", "a.Create", "child.Create", "b.Create", "a.Enable", "child.Enable", "b.Enable", "a.Start", "child.Start", "b.Start" },
            log.Calls.Take(11));
        Assert.Equal(new[] { "NextA", "NextB" }, host.Runtime.Scenes.Roots().Select(r => r.Name));
        Assert.Null(host.Runtime.Scenes.PreparingScene);
    }

    [Fact]
    public void LoadingBeforeThePreparationEndsRunsTheStepsLeftAfterTheOldSceneIsGone()
    {
        var (host, log, seen) = Launch();
        using var _ = host;

        host.Runtime.Scenes.Prepare("Next");
        host.Frame();
        log.Take();
        host.Runtime.Scenes.Load("Next");
        // Only step 1 has run so far, so this one frame removes the old scene, runs steps 2 and 3,
        // and creates the objects.
        host.Frame();

        Assert.Equal(new[] { "step1 a", "step2 no old", "step3 no old" }, seen);
        Assert.Equal(new[] { "old.Disable", "old.Destroy", "a.Create", "child.Create", "b.Create" }, log.Calls.Take(5));
        Assert.NotNull(SceneObject.Find("NextChild"));
        Assert.Equal(new[] { "NextA", "NextB" }, host.Runtime.Scenes.Roots().Select(r => r.Name));
    }

    [Fact]
    public void APreparationLeftForAnotherSceneIsDestroyedUncreated()
    {
        var (host, log, seen) = Launch();
        using var _ = host;
        host.Runtime.Scenes.Register("Other", _ => new SceneObject("OtherRoot"));

        host.Runtime.Scenes.Prepare("Next");
        host.Frame();
        // Read now, because the name is null once the other scene has replaced the preparation.
        var made = host.Runtime.Scenes.PreparingScene;
        host.Runtime.Scenes.Load("Other");
        host.Frame();
        host.Frame();

        Assert.Equal("Next", made);
        Assert.Single(seen);
        // Not even a Destroy hook may run, since the abandoned probe never had its Create.
        Assert.DoesNotContain(log.Calls, c => c.StartsWith("a.", StringComparison.Ordinal));
        Assert.Equal(new[] { "OtherRoot" }, host.Runtime.Scenes.Roots().Select(r => r.Name));
        Assert.Null(host.Runtime.Scenes.PreparingScene);
        Assert.False(host.Runtime.Scenes.Prepare("Nowhere"));
    }
}
