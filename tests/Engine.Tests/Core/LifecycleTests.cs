/*
 * Checks when component hooks run and in what order, from scene load through frames, pausing and
 * activation to quitting. Probes write their name and hook to a HookLog, and the tests compare
 * that log with an exact sequence. Take returns the entries and empties the log, so each
 * comparison covers just the steps since the last one. Execution order ranks KernelProbe before a
 * plain Probe and LateProbe after it. StageProbe, StageWorker and DestroyMarker serve the test
 * that maps a whole frame.
 */
namespace Burgmark.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInTheWrittenOrderFromSceneLoadToQuit()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        host.Runtime.Scenes.Register("Town", _ =>
        {
            // Added first but ordered last; the kernel is added last but ordered first.
            var root = new SceneObject("Root");
            Build.Probe<LateProbe>(root, log, "root");
            var child = new SceneObject("Child", root.Transform);
            Build.Probe(child, log, "child");
            var kernel = new SceneObject("Kernel");
            Build.Probe<KernelProbe>(kernel, log, "kernel");
        });

        host.Runtime.Scenes.Load("Town");
        // Load only requests the scene. It is built at the next frame, so no hook may have run
        // yet.
        Assert.Empty(log.Calls);
        host.Frame();
        // Each phase finishes for all components before the next begins, and within a phase
        // execution order decides, not the order of adding or the hierarchy.
        Assert.Equal(
            new[]
            {
                "kernel.Create", "child.Create", "root.Create",
                "kernel.Enable", "child.Enable", "root.Enable",
                "kernel.Start", "child.Start", "root.Start",
                "kernel.Fixed", "child.Fixed", "root.Fixed",
                "kernel.Update", "child.Update", "root.Update",
                "kernel.Late", "child.Late", "root.Late",
            },
            log.Take());

        host.Frame();
        Assert.Equal(
            new[]
            {
                "kernel.Fixed", "child.Fixed", "root.Fixed",
                "kernel.Update", "child.Update", "root.Update",
                "kernel.Late", "child.Late", "root.Late",
            },
            log.Take());

        host.Runtime.SetPaused(true);
        // Repeating the current state must not call the hooks again, so the log below holds a
        // single Pause(True) for each probe.
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        host.Runtime.SetFocus(false);
        Assert.Equal(
            new[]
            {
                "kernel.Pause(True)", "child.Pause(True)", "root.Pause(True)",
                "kernel.Pause(False)", "child.Pause(False)", "root.Pause(False)",
                "kernel.Focus(False)", "child.Focus(False)", "root.Focus(False)",
            },
            log.Take());

        // Quit hooks follow execution order, but the teardown after them goes tree by tree: Root
        // and its child are disabled and destroyed before Kernel, which was built later.
        host.Runtime.Quit();
        Assert.Equal(
            new[]
            {
                "kernel.Quit", "child.Quit", "root.Quit",
                "root.Disable", "child.Disable", "root.Destroy", "child.Destroy",
                "kernel.Disable", "kernel.Destroy",
            },
            log.Take());

        // After quitting, further frames must not reach any component.
        host.RunFrames(2);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void KernelCreationSeesTheWholeSceneBeforeAnyOtherHookRuns()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        string[]? seenAtKernelCreate = null;
        var otherFound = false;
        host.Runtime.Scenes.Register("Town", _ =>
        {
            var other = new SceneObject("Other");
            Build.Probe(other, log, "other");
            var kernel = new SceneObject("Kernel");
            var k = Build.Probe<KernelProbe>(kernel, log, "kernel");
            k.OnCreateAction = _ =>
            {
                // Copies the log at this moment, because later hooks keep adding to it. The probe
                // logs its hook before it runs the action, so its own Create is already included.
                seenAtKernelCreate = log.Calls.ToArray();
                otherFound = SceneObject.Find("Other")?.GetComponent<Probe>() is not null;
            };
        });

        // Loads within the call, so Create and Enable have run when it returns. Start still waits
        // for the next frame.
        host.Runtime.Scenes.LoadImmediately("Town");

        Assert.Equal(new[] { "kernel.Create" }, seenAtKernelCreate);
        Assert.True(otherFound);
        Assert.Equal(new[] { "kernel.Create", "other.Create", "kernel.Enable", "other.Enable" }, log.Take());
        host.Frame();
        Assert.Equal(new[] { "kernel.Start", "other.Start" }, log.Calls.Take(2));
    }

    [Fact]
    public void FrameStagesRunInTheirWrittenOrder()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        // One probe for each stage value, so the log shows where that stage falls among the
        // component hooks.
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            host.Runtime.AddSystem(new StageProbe(stage, log));
        }

        var obj = new SceneObject("Worker");
        var worker = (StageWorker)obj.AddComponent(new StageWorker { Log = log });
        // Takes the worker past its first frame while it is still unarmed; the stage entries
        // logged meanwhile are thrown away.
        host.Frame();
        log.Take();

        worker.Arm();
        host.Frame();
        // Capitalised entries come from the stage probes, lower-case ones from StageWorker and
        // DestroyMarker. Together they fix routines, invokes and destruction at their places
        // between the stages.
        Assert.Equal(
            new[]
            {
                "BeginFrame", "fixed", "update", "late", "AfterUpdate", "routine", "invoke", "Animation", "destroy", "EndFrame",
            },
            log.Take());
    }

    [Fact]
    public void AComponentAddedDuringAnUpdateStartsBeforeItsFirstUpdateNextFrame()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var obj = new SceneObject("A");
        var a = Build.Probe(obj, log, "a");
        host.Frame();
        log.Take();

        a.OnUpdateAction = p =>
        {
            // Clears itself first, so one component is added and not another in each later frame.
            p.OnUpdateAction = null;
            Build.Probe(p.SceneObject, log, "new");
        };
        host.Frame();
        // The new component is created and enabled at once, but gets neither Start nor the late
        // update of the running frame.
        Assert.Equal(new[] { "a.Fixed", "a.Update", "new.Create", "new.Enable", "a.Late" }, log.Take());

        host.Frame();
        Assert.Equal(new[] { "new.Start", "a.Fixed", "new.Fixed", "a.Update", "new.Update", "a.Late", "new.Late" }, log.Take());
    }

    [Fact]
    public void ActivatingATreeRunsEveryCreationBeforeAnyEnable()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var top = new SceneObject("Top");
        // Deactivated before anything is added, so the probes below stay uncreated until the whole
        // tree is switched on.
        top.SetActive(false);
        var mid = new SceneObject("Mid", top.Transform);
        var leaf = new SceneObject("Leaf", mid.Transform);
        Build.Probe(top, log, "top");
        Build.Probe(leaf, log, "leaf");
        Build.Probe(mid, log, "mid");
        Assert.Empty(log.Calls);

        top.SetActive(true);
        // The leaf's probe was added before the middle one, yet the order follows the hierarchy
        // from the top down.
        Assert.Equal(new[] { "top.Create", "mid.Create", "leaf.Create", "top.Enable", "mid.Enable", "leaf.Enable" }, log.Take());
    }

    [Fact]
    public void InactiveObjectsNeitherTickNorMatchActiveSearchesAndReactivationEnablesWithoutASecondCreate()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var hidden = new SceneObject("Hidden") { Tag = "Secret" };
        hidden.SetActive(false);
        var probe = Build.Probe(hidden, log, "p");
        var child = new SceneObject("HiddenChild", hidden.Transform);
        var childProbe = Build.Probe(child, log, "c");

        host.RunFrames(3);
        Assert.Empty(log.Calls);
        Assert.Equal(0, probe.Updates + probe.FixedUpdates + childProbe.Updates);
        // The child's own flag is still set. It is inactive only through its parent, and that is
        // enough to keep it from ticking and being found.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("HiddenChild"));
        Assert.Null(SceneObject.FindWithTag("Secret"));
        Assert.Null(SceneObject.FindFirstOfType<Probe>());
        Assert.Empty(SceneObject.FindAllOfType<Probe>());
        Assert.Same(hidden, SceneObject.Find("Hidden", includeInactive: true));
        Assert.Same(child, SceneObject.Find("HiddenChild", includeInactive: true));
        Assert.Same(hidden, SceneObject.FindWithTag("Secret", includeInactive: true));
        Assert.Equal(new Probe[] { probe, childProbe }, SceneObject.FindAllOfType<Probe>(includeInactive: true));
        Assert.Null(hidden.GetComponentInChildren<Probe>());
        Assert.Same(probe, hidden.GetComponentInChildren<Probe>(includeInactive: true));

        hidden.SetActive(true);
        Assert.Equal(new[] { "p.Create", "c.Create", "p.Enable", "c.Enable" }, log.Take());
        host.Frame();
        Assert.Equal(new[] { "p.Start", "c.Start", "p.Fixed", "c.Fixed", "p.Update", "c.Update", "p.Late", "c.Late" }, log.Take());
        Assert.Same(probe, SceneObject.FindFirstOfType<Probe>());

        hidden.SetActive(false);
        Assert.Equal(new[] { "p.Disable", "c.Disable" }, log.Take());
        host.RunFrames(2);
        Assert.Empty(log.Calls);

        hidden.SetActive(true);
        host.Frame();
        // Unlike the first activation, this one brings Enable without Create or Start: those two
        // run once in a component's life.
        Assert.Equal(new[] { "p.Enable", "c.Enable", "p.Fixed", "c.Fixed", "p.Update", "c.Update", "p.Late", "c.Late" }, log.Take());
    }

    [Fact]
    public void AnInactiveChildStaysInactiveWhenItsParentIsActivated()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child", parent.Transform);
        child.SetActive(false);
        Build.Probe(child, log, "c");

        // Activating the parent must leave the child's own flag alone, so the child's creation
        // waits until it is activated itself.
        parent.SetActive(true);
        host.Frame();
        Assert.Empty(log.Calls);
        Assert.False(child.ActiveInHierarchy);

        child.SetActive(true);
        Assert.Equal(new[] { "c.Create", "c.Enable" }, log.Take());
    }

    [Fact]
    public void TheEnabledFlagGatesUpdatesAndStartWaitsForTheFirstEnable()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var obj = new SceneObject("Obj");
        // The object starts inactive so that the flag can be cleared before any hook runs. On an
        // active object, adding the probe would enable it at once.
        obj.SetActive(false);
        var probe = Build.Probe(obj, log, "p");
        probe.Enabled = false;
        obj.SetActive(true);
        // Creation depends on the object being active, not on the flag, so a disabled component is
        // created but neither enabled nor started.
        Assert.Equal(new[] { "p.Create" }, log.Take());

        host.RunFrames(2);
        Assert.Empty(log.Calls);
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "p.Enable", "p.Start", "p.Fixed", "p.Update", "p.Late" }, log.Take());

        probe.Enabled = false;
        host.Frame();
        Assert.Equal(new[] { "p.Disable" }, log.Take());

        probe.Enabled = true;
        host.Frame();
        // Start ran after the first enable and is not repeated.
        Assert.Equal(new[] { "p.Enable", "p.Fixed", "p.Update", "p.Late" }, log.Take());
    }

    [Fact]
    public void AFailingHookIsLoggedWithItsNameAndTheOthersGoOn()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        // Added first, so in each frame it throws before the sound probe has its turn.
        var broken = Build.Probe(new SceneObject("Broken"), log, "broken");
        var sound = Build.Probe(new SceneObject("Sound"), log, "sound");
        broken.OnUpdateAction = _ => throw new InvalidOperationException("boom");

        host.RunFrames(3);

        // The failing hook is called again in each frame: an exception is logged but does not
        // switch the component off.
        Assert.Equal(3, broken.Updates);
        Assert.Equal(3, sound.Updates);
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Exception).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Contains("Probe.OnUpdate on 'Broken'", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void ExecutionOrderOrdersUpdatesAcrossObjects()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        Build.Probe<LateProbe>(new SceneObject("A"), log, "late");
        Build.Probe(new SceneObject("B"), log, "plain1");
        Build.Probe<KernelProbe>(new SceneObject("C"), log, "early");
        Build.Probe(new SceneObject("D"), log, "plain2");
        host.Frame();
        log.Take();

        host.Frame();
        // plain1 and plain2 have equal execution order, so the order in which they were added
        // decides between them.
        Assert.Equal(new[] { "early.Update", "plain1.Update", "plain2.Update", "late.Update" }, log.Calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Logs the name of the stage it was registered for when the runtime ticks it.
    /// </summary>
    private sealed class StageProbe : IFrameSystem
    {
        private readonly HookLog _log;

        public StageProbe(FrameStage stage, HookLog log)
        {
            Stage = stage;
            _log = log;
        }

        public FrameStage Stage { get; }

        public void Tick(GameRuntime runtime) => _log.Add(Stage.ToString());
    }

    private sealed class StageWorker : Component
    {
        /// <summary>
        /// Keeps the worker silent during the warm-up frame, so its entries belong to the frame
        /// that is measured.
        /// </summary>
        private bool _armed;

        public HookLog? Log { get; set; }

        /// <summary>
        /// Queues a routine, a zero-delay invoke and a destruction together. None logs at this
        /// point; each waits for its own place in the next frame, which the test reads from the
        /// log.
        /// </summary>
        public void Arm()
        {
            _armed = true;
            StartRoutine(Body());
            Invoke(() => Log!.Add("invoke"), 0f, "mark");
            Destroy(new SceneObject("Doomed").AddComponent(new DestroyMarker { Log = Log }).SceneObject);
        }

        protected internal override void OnFixedUpdate()
        {
            if (_armed)
            {
                Log!.Add("fixed");
            }
        }

        protected internal override void OnUpdate()
        {
            if (_armed)
            {
                Log!.Add("update");
            }
        }

        protected internal override void OnLateUpdate()
        {
            if (_armed)
            {
                Log!.Add("late");
            }
        }

        private System.Collections.IEnumerator Body()
        {
            // The entry is written when the routine is resumed, so it marks the point in the frame
            // where routines continue.
            yield return null;
            Log!.Add("routine");
        }
    }

    /// <summary>
    /// Logs when its object is really destroyed, which happens late in the frame and not when
    /// Destroy is called.
    /// </summary>
    private sealed class DestroyMarker : Component
    {
        public HookLog? Log { get; set; }

        protected internal override void OnDestroyed() => Log!.Add("destroy");
    }
}
