/*
 * Checks scene changes, object searches and layers. Each test creates its host first and then
 * makes objects directly or through a registered scene builder; probes write their hook calls to a
 * HookLog, so the order of events can be compared. Load only asks for a change that the next frame
 * carries out, while LoadImmediately builds the scene before it returns. Searches are checked both
 * for their order and for what they skip when objects or components are inactive.
 */
namespace Burgmark.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void PersistentObjectsSurviveASceneChangeWhileSceneObjectsAreDestroyed()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        // Filled by the builder below, which does not run until the first frame after Load, so
        // both stay null until then.
        SceneObject? keep = null;
        SceneObject? keepChild = null;
        host.Runtime.Scenes.Register("First", _ =>
        {
            keep = new SceneObject("Keep");
            Build.Probe(keep, log, "keep");
            keepChild = new SceneObject("KeepChild", keep.Transform);
            // Called on the child only, yet the parent becomes persistent too, as the asserts
            // after the first frame show.
            SceneObject.MarkPersistent(keepChild);
            var drop = new SceneObject("Drop");
            Build.Probe(drop, log, "drop");
        });
        host.Runtime.Scenes.Register("Second", _ => Build.Probe(new SceneObject("Fresh"), log, "fresh"));

        host.Runtime.Scenes.Load("First");
        host.Frame();
        Assert.True(keep!.IsPersistent);
        Assert.True(keepChild!.IsPersistent);
        log.Take();

        host.Runtime.Scenes.Load("Second");
        // The request alone changes nothing: until the next frame the old scene is active and its
        // objects can be found.
        Assert.Equal("First", host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Drop"));
        host.Frame();

        Assert.Equal("Second", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "drop.Disable", "drop.Destroy", "fresh.Create", "fresh.Enable", "fresh.Start" }, log.Calls.Take(5));
        // A surviving object may log only its per-frame hooks. Any Create, Enable, Start, Disable
        // or Destroy here would mean that the change had touched it.
        Assert.DoesNotContain(log.Calls, c => c.StartsWith("keep.", StringComparison.Ordinal) && c is not ("keep.Fixed" or "keep.Update" or "keep.Late"));
        Assert.Same(keep, SceneObject.Find("Keep"));
        Assert.Same(keepChild, SceneObject.Find("KeepChild"));
        Assert.True(keep.IsAlive);
        Assert.Null(SceneObject.Find("Drop", includeInactive: true));
        Assert.NotNull(SceneObject.Find("Fresh"));
        // Roots of the loaded scene come before persistent ones, even though Keep is older.
        Assert.Equal(new[] { "Fresh", "Keep" }, host.Runtime.Scenes.Roots().Select(r => r.Name));
    }

    [Fact]
    public void LoadingAnUnknownSceneIsLoggedAndKeepsTheLoadedOne()
    {
        using var host = Build.StepHost();
        host.Runtime.Scenes.Register("Only", _ => new SceneObject("Thing").Tag = "Made");
        host.Runtime.Scenes.LoadImmediately("Only");

        host.Runtime.Scenes.Load("Nowhere");
        host.Frame();

        Assert.Equal("Only", host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Thing"));
        Assert.True(host.Log.Contains(LogLevel.Error, "Scene Nowhere is not registered"));
    }

    [Fact]
    public void AFailingSceneBuilderIsLoggedAndWhatItMadeStillRuns()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        host.Runtime.Scenes.Register("Broken", _ =>
        {
            Build.Probe(new SceneObject("Made"), log, "made");
            // Thrown after the object exists. The exception is logged instead of reaching the
            // caller, and the object still gets Create and Enable; Start is absent because no
            // frame has run.
            throw new InvalidOperationException("builder failed");
        });

        host.Runtime.Scenes.LoadImmediately("Broken");

        Assert.Equal(new[] { "made.Create", "made.Enable" }, log.Take());
        Assert.True(host.Log.Contains(LogLevel.Exception, "Building scene Broken"));
    }

    [Fact]
    public void SearchesWalkDepthFirstInChildOrder()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        var c = new SceneObject("c", b.Transform);
        var d = new SceneObject("d", a.Transform);
        var e = new SceneObject("e");
        // The tree is a with children b and d, c under b, and e as a second root. Probes are
        // attached in reverse, so the expected order can only come from the tree and not from the
        // order of attachment.
        foreach (var o in new[] { e, d, c, b, a })
        {
            Build.Probe(o, log, o.Name);
        }

        Assert.Equal(new[] { "a", "b", "c", "d" }, a.Walk().Select(o => o.Name));
        Assert.Equal(new[] { "a", "b", "c", "d" }, a.GetComponentsInChildren<Probe>().Select(p => p.Label));
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, SceneObject.FindAllOfType<Probe>().Select(p => p.Label));

        // Hides c as well, since it sits below b.
        b.SetActive(false);
        Assert.Equal(new[] { "a", "d" }, a.Walk(includeInactive: false).Select(o => o.Name));
        Assert.Equal(new[] { "a", "d" }, a.GetComponentsInChildren<Probe>().Select(p => p.Label));
        Assert.Equal(new[] { "a", "b", "c", "d" }, a.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Label));

        d.Transform.SetAsFirstSibling();
        // Walk includes inactive objects unless told otherwise, the opposite of
        // GetComponentsInChildren, so b and c are still listed here.
        Assert.Equal(new[] { "a", "d", "b", "c" }, a.Walk().Select(o => o.Name));
    }

    [Fact]
    public void FindByNameAndTagGivesTheFirstInSceneOrder()
    {
        using var host = Build.StepHost();
        var first = new SceneObject("Twin") { Tag = "MainCamera" };
        var second = new SceneObject("Twin") { Tag = "MainCamera" };
        var nested = new SceneObject("Twin", first.Transform);

        Assert.Same(first, SceneObject.Find("Twin"));
        Assert.Same(first, SceneObject.FindWithTag("MainCamera"));
        Assert.Equal(new[] { first, second }, SceneObject.FindAllWithTag("MainCamera"));

        // Takes the nested twin out of the search along with its parent, which leaves second as
        // the first active match.
        first.SetActive(false);
        Assert.Same(second, SceneObject.Find("Twin"));
        Assert.Same(first, SceneObject.Find("Twin", includeInactive: true));
        // Starts below the transform, so it gives the child and not first itself, and it works
        // although first is inactive.
        Assert.Same(nested, first.Transform.Find("Twin")!.SceneObject);
        Assert.Null(SceneObject.Find("Nobody"));
    }

    [Fact]
    public void FindOfTypeSkipsDisabledComponentsUnlessAskedForInactiveOnes()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var off = Build.Probe(new SceneObject("Off"), log, "off");
        // The object stays active; a disabled component alone is enough to be skipped by the
        // default search.
        off.Enabled = false;
        var on = Build.Probe(new SceneObject("On"), log, "on");

        Assert.Same(on, SceneObject.FindFirstOfType<Probe>());
        Assert.Same(off, SceneObject.FindFirstOfType<Probe>(includeInactive: true));
        Assert.Equal(new[] { on }, SceneObject.FindAllOfType<Probe>());
    }

    [Fact]
    public void ComponentsAreFoundUpTheParentChain()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var top = new SceneObject("Top");
        var topProbe = Build.Probe<LateProbe>(top, log, "top");
        var mid = new SceneObject("Mid", top.Transform);
        var leaf = new SceneObject("Leaf", mid.Transform);
        var leafProbe = Build.Probe(leaf, log, "leaf");

        Assert.Same(topProbe, leaf.GetComponentInParent<LateProbe>());
        // The search begins at the object itself, so leaf's own probe is found before anything
        // higher up.
        Assert.Same(leafProbe, leaf.GetComponentInParent<Probe>());
        Assert.Null(top.GetComponentInParent<KernelProbe>());

        // Makes leaf inactive too, and the probe on top is then found only when inactive ones are
        // asked for.
        top.SetActive(false);
        Assert.Null(leaf.GetComponentInParent<LateProbe>());
        Assert.Same(topProbe, leaf.GetComponentInParent<LateProbe>(includeInactive: true));
    }

    [Fact]
    public void ScriptAndEngineComponentsAreTold()
    {
        using var host = Build.StepHost();
        var obj = new SceneObject("Mixed");
        var script = obj.AddComponent<Probe>();
        var engine = obj.AddComponent<Renderless>();

        Assert.True(script.IsScriptComponent);
        Assert.False(engine.IsScriptComponent);
    }

    [Fact]
    public void LayersHaveNamesAndMasks()
    {
        using var host = Build.StepHost();
        var layers = host.Runtime.Layers;
        layers.Define(8, "Ground");
        layers.Define(9, "Block");

        Assert.Equal(8, layers.NameToLayer("Ground"));
        // Not defined by this test, so the name is there from the start.
        Assert.Equal(2, layers.NameToLayer("Ignore Raycast"));
        Assert.Equal((1 << 8) | (1 << 9), layers.GetMask("Ground", "Block"));
        Assert.Equal(-1, layers.NameToLayer("Nowhere"));
        // An unknown name adds no bit and logs a warning, so the mask is 256 from Ground alone and
        // not an error or -1.
        Assert.Equal(1 << 8, layers.GetMask("Ground", "Nowhere"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Layer Nowhere not found"));
        // A mask has one bit per layer in a 32-bit int, so 31 is the highest layer. In C# 1 << 32
        // equals 1, which would silently mean layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Define(32, "Too far"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("Odd").Layer = 32);
    }

    /// <summary>
    /// Derives from EngineComponent and adds nothing, so its base type alone makes
    /// IsScriptComponent false.
    /// </summary>
    private sealed class Renderless : EngineComponent
    {
    }
}
