/*
 * Compares the order of children, scene roots and colliders with what a plain list would give, and
 * checks the hook order when hooks change the hierarchy during an activation or teardown. The
 * order is read in several ways, by enumerating, by index and by sibling index, since these must
 * agree while removed entries still leave gaps. The hook tests use a probe that logs its call and
 * then runs an action, so nested changes show up in the log at the point where they happened. One
 * test also requires steady switching and reparenting to allocate nothing.
 */
using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Tests.Core;

/// <summary>
/// Children, roots and colliders leave their lists in constant time (their slot is cleared, holes closed later): the
/// order everyone sees must stay exactly the list order it always was, whatever mix of removals, appends, moves and
/// reads comes, also while the list is being walked.
/// </summary>
public class HierarchyChangeTests
{
    /// <summary>
    /// The cases take the first, a middle and the last child, two with a survivor between them, and
    /// a run at either end, so gaps appear in each position.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 1, 3 })]
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 2, 3, 4 })]
    public void RemovingChildrenKeepsTheOthersInSiblingOrder(int[] removed)
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        var kids = Enumerable.Range(0, 5).Select(i => new SceneObject("c" + i, parent.Transform)).ToArray();
        foreach (var i in removed)
        {
            kids[i].Transform.SetParent(null);
        }

        // What is left of the original order once the removed indices are dropped: removing 1 and
        // 3 leaves c0, c2, c4.
        var expected = kids.Where((_, i) => !removed.Contains(i)).Select(k => k.Name).ToArray();
        Assert.Equal(expected, Names(parent.Transform));
        Assert.Equal(expected.Length, parent.Transform.ChildCount);
        for (var i = 0; i < expected.Length; i++)
        {
            // Indices count living children only. With 1 and 3 removed, GetChild(1) is c2 and its
            // SiblingIndex is 1, not its old 2.
            Assert.Equal(expected[i], parent.Transform.GetChild(i).SceneObject.Name);
            Assert.Equal(i, parent.Transform.Find(expected[i])!.SiblingIndex);
        }

        // A child that comes back goes last; one put first goes first.
        kids[removed[0]].Transform.SetParent(parent.Transform);
        Assert.Equal(expected.Append(kids[removed[0]].Name), Names(parent.Transform));
        kids[removed[0]].Transform.SetAsFirstSibling();
        Assert.Equal(expected.Prepend(kids[removed[0]].Name), Names(parent.Transform));
    }

    /// <summary>A long seeded mix of every change, checked after each step against a plain list doing the same.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnyMixOfChangesMatchesAPlainList(int seed)
    {
        using var host = Build.StepHost();
        // A fixed seed repeats the same steps on every run, so a failing case can be replayed.
        var random = new Random(seed);
        var parent = new SceneObject("Parent");
        var elsewhere = new SceneObject("Elsewhere");
        var model = new List<SceneObject>();
        var made = 0;
        for (var step = 0; step < 3000; step++)
        {
            // Of 100 rolls about 40 add a child, 30 move one away, 10 destroy one, 10 reorder and
            // 10 read by index. An empty model always adds, since the other branches need a child
            // to pick.
            var roll = random.Next(100);
            if (roll < 40 || model.Count == 0)
            {
                // About one time in three a child comes back from the other parent, if it has any,
                // so objects with a past in this list return to it and the other list gets gaps
                // too.
                var o = random.Next(3) == 0 && elsewhere.Transform.ChildCount > 0
                    ? elsewhere.Transform.GetChild(random.Next(elsewhere.Transform.ChildCount)).SceneObject
                    : new SceneObject("n" + made++);
                o.Transform.SetParent(parent.Transform);
                model.Add(o);
            }
            else if (roll < 70)
            {
                var o = model[random.Next(model.Count)];
                // Half of them go to another parent and half become scene roots, so both kinds of
                // destination take part.
                o.Transform.SetParent(random.Next(2) == 0 ? elsewhere.Transform : null);
                model.Remove(o);
            }
            else if (roll < 80)
            {
                var o = model[random.Next(model.Count)];
                // DestroyNow takes the object out at once, so the model can follow without running
                // a frame.
                host.Runtime.Components.DestroyNow(o);
                model.Remove(o);
            }
            else if (roll < 90)
            {
                var o = model[random.Next(model.Count)];
                // The upper bound is exclusive, so this gives -1 up to Count + 1 and covers
                // indices out of range on both sides.
                var index = random.Next(-1, model.Count + 2);
                o.Transform.SetSiblingIndex(index);
                model.Remove(o);
                // The clamp uses the count after the removal. With five children, index 6 becomes
                // 4, the last place, and -1 becomes 0.
                model.Insert(Math.Clamp(index, 0, model.Count), o);
            }
            else
            {
                var i = random.Next(model.Count);
                // Reads one place in both directions, index to child and child to index, right
                // after whatever change came before.
                Assert.Same(model[i].Transform, parent.Transform.GetChild(i));
                Assert.Equal(i, model[i].Transform.SiblingIndex);
            }

            // The whole order is compared on every fiftieth step and once after the loop; in
            // between, only the index reads above look at it.
            if (step % 50 == 0)
            {
                Assert.Equal(model.Select(o => o.Transform), parent.Transform.Children);
            }
        }

        Assert.Equal(model.Select(o => o.Transform), parent.Transform.Children);
        Assert.Equal(model.Count, parent.Transform.ChildCount);
    }

    [Fact]
    public void ReparentingEveryChildWhileWalkingThemMovesEachOnceInOrder()
    {
        using var host = Build.StepHost();
        var from = new SceneObject("From");
        var to = new SceneObject("To");
        for (var i = 0; i < 40; i++)
        {
            _ = new SceneObject("c" + i, from.Transform);
        }

        var visited = new List<string>();
        foreach (var child in from.Transform.Children)
        {
            visited.Add(child.SceneObject.Name);
            // Takes the child being visited out of the list being walked. A List would throw on
            // the next step; this walk has to go on without skipping or repeating a child.
            child.SetParent(to.Transform);
        }

        var all = Enumerable.Range(0, 40).Select(i => "c" + i).ToArray();
        Assert.Equal(all, visited);
        Assert.Equal(all, Names(to.Transform));
        Assert.Equal(0, from.Transform.ChildCount);

        // Once the walk is over the emptied list takes children again, at the front of its slots.
        _ = new SceneObject("late", from.Transform);
        Assert.Equal(new[] { "late" }, Names(from.Transform));
        Assert.Equal(0, from.Transform.GetChild(0).SiblingIndex);
    }

    [Fact]
    public void AWalkSkipsChildrenTakenAheadOfItAndLeavesChildrenAddedMeanwhileToTheNext()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        var kids = Enumerable.Range(0, 6).Select(i => new SceneObject("c" + i, parent.Transform)).ToArray();
        var visited = new List<string>();
        foreach (var child in parent.Transform.Children)
        {
            visited.Add(child.SceneObject.Name);
            // At c1 the walk still has c3 ahead of it, so the removal and the append both touch
            // the part not yet visited.
            if (child.SceneObject == kids[1])
            {
                kids[3].Transform.SetParent(null);
                _ = new SceneObject("added", parent.Transform);

                // Reads by index during the walk see the list as it is now.
                Assert.Equal(new[] { "c0", "c1", "c2", "c4", "c5", "added" }, Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject.Name));
                // c4 started at index 4 and moves up to 3 because c3 is gone, even though the walk
                // has not ended.
                Assert.Equal(3, kids[4].Transform.SiblingIndex);
            }
        }

        // c3 is missing because it left before the walk got there, and "added" because it joined
        // after the walk began. It does appear in the fresh read below.
        Assert.Equal(new[] { "c0", "c1", "c2", "c4", "c5" }, visited);
        Assert.Equal(new[] { "c0", "c1", "c2", "c4", "c5", "added" }, Names(parent.Transform));
    }

    [Fact]
    public void ReorderingChildrenWhileWalkingThemFailsAsAListWouldAndLosesNothing()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("c" + i, parent.Transform)).ToArray();
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in parent.Transform.Children)
            {
                // The move itself succeeds and the walk then fails, so c3 already stands first
                // when the order is checked after the exception.
                kids[3].Transform.SetAsFirstSibling();
            }
        });

        Assert.Equal(new[] { "c3", "c0", "c1", "c2" }, Names(parent.Transform));

        // The failed walk ended; the list compacts and reorders normally afterwards.
        kids[1].Transform.SetParent(null);
        // Without c1 the order is c3, c0, c2; moving c2 to index 0 gives c2, c3, c0.
        kids[2].Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "c2", "c3", "c0" }, Names(parent.Transform));
    }

    [Fact]
    public void RootsKeepSceneOrderWhenOneInTheMiddleIsParentedOrDestroyed()
    {
        using var host = Build.StepHost();
        var roots = Enumerable.Range(0, 5).Select(i => new SceneObject("r" + i)).ToArray();
        // r1 leaves the roots by gaining a parent and r2 by being destroyed, which puts two gaps
        // side by side and moves r3 up to index 1.
        roots[1].Transform.SetParent(roots[4].Transform);
        host.Runtime.Components.DestroyNow(roots[2]);
        Assert.Equal(new[] { "r0", "r3", "r4" }, host.Runtime.Scenes.SceneRoots.Select(r => r.Name));
        Assert.Equal(1, roots[3].Transform.SiblingIndex);
        // Losing its parent puts r1 last among the roots; setting index 1 then brings it back
        // between r0 and r3.
        roots[1].Transform.SetParent(null);
        roots[1].Transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "r0", "r1", "r3", "r4" }, host.Runtime.Scenes.SceneRoots.Select(r => r.Name));
    }

    [Fact]
    public void AComponentRemovedByAnEarlierEnableHookOfTheSameActivationIsNeverEnabled()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var parent = new SceneObject("Parent");
        // Switched off before the probes are added, so no hook runs until SetActive(true) and the
        // log holds one whole activation.
        parent.SetActive(false);
        var a = Build.Probe<Hooked>(new SceneObject("A", parent.Transform), log, "A");
        var b = Build.Probe(new SceneObject("B", parent.Transform), log, "B");
        Build.Probe(new SceneObject("C", parent.Transform), log, "C");
        a.OnEnable = () => b.SceneObject.RemoveComponent(b);

        parent.SetActive(true);

        // All creates come before the first enable, so B has been created when A's hook removes
        // it. It therefore gets Destroy, but neither Enable nor Disable, and C is still enabled.
        Assert.Equal(new[] { "A.Create", "B.Create", "C.Create", "A.Enable", "B.Destroy", "C.Enable" }, log.Take());
    }

    [Fact]
    public void ASubtreeActivatedFromAnEnableHookRunsInsideItAndTheOuterActivationCarriesOn()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var outer = new SceneObject("Outer");
        var inner = new SceneObject("Inner");
        outer.SetActive(false);
        inner.SetActive(false);
        var a = Build.Probe<Hooked>(new SceneObject("A", outer.Transform), log, "A");
        Build.Probe(new SceneObject("B", outer.Transform), log, "B");
        Build.Probe(new SceneObject("X", inner.Transform), log, "X");
        Build.Probe(new SceneObject("Y", inner.Transform), log, "Y");
        a.OnEnable = () => inner.SetActive(true);

        outer.SetActive(true);
        // The inner activation runs both its passes, creates and then enables, before A's hook
        // returns. Only then does the outer one go on to B.
        Assert.Equal(new[] { "A.Create", "B.Create", "A.Enable", "X.Create", "Y.Create", "X.Enable", "Y.Enable", "B.Enable" }, log.Take());

        // The same, going off: the inner subtree's disables run inside A's, the outer list is not disturbed.
        a.OnDisable = () => inner.SetActive(false);
        outer.SetActive(false);
        Assert.Equal(new[] { "A.Disable", "X.Disable", "Y.Disable", "B.Disable" }, log.Take());
    }

    [Fact]
    public void AnEnableHookThatSwitchesItsOwnSubtreeOffStopsTheRestOfTheActivation()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var a = Build.Probe<Hooked>(new SceneObject("A", parent.Transform), log, "A");
        Build.Probe(new SceneObject("B", parent.Transform), log, "B");
        a.OnEnable = () => parent.SetActive(false);

        parent.SetActive(true);

        // Only A had been enabled when the parent went off, so only A is disabled. B was created,
        // but hears nothing more until the parent is switched on again.
        Assert.Equal(new[] { "A.Create", "B.Create", "A.Enable", "A.Disable" }, log.Take());
        Assert.False(parent.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyingFromADisableHookDuringATeardownFinishesBoth()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var doomed = new SceneObject("Doomed");
        var other = new SceneObject("Other");
        var a = Build.Probe<Hooked>(new SceneObject("A", doomed.Transform), log, "A");
        Build.Probe(new SceneObject("B", doomed.Transform), log, "B");
        Build.Probe(other, log, "O");
        // Gets the start-up hooks over with, so the log taken below holds the teardown alone.
        host.RunFrames(1);
        log.Take();
        a.OnDisable = () => host.Runtime.Components.DestroyNow(other);

        host.Runtime.Components.DestroyNow(doomed);

        // A teardown disables the whole subtree before it destroys any of it. The other object's
        // complete teardown falls between A.Disable and B.Disable, and B and both destroys still
        // follow.
        Assert.Equal(new[] { "A.Disable", "O.Disable", "O.Destroy", "B.Disable", "A.Destroy", "B.Destroy" }, log.Take());
        Assert.False(doomed.IsAlive);
        Assert.False(other.IsAlive);
        Assert.DoesNotContain(other, host.Runtime.Scenes.SceneRoots);
    }

    [Fact]
    public void SteadySwitchingReparentingAndColliderTogglingAllocateNothing()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        var other = new SceneObject("Other");
        for (var i = 0; i < 200; i++)
        {
            var child = new SceneObject("c" + i, parent.Transform);
            child.AddComponent<Still>();
            child.AddComponent<BoxCollider>();
        }

        var mover = parent.Transform.GetChild(100);
        var toggled = parent.Transform.GetChild(50).SceneObject.GetComponent<BoxCollider>()!;
        host.RunFrames(2);

        // Each round undoes its own changes, apart from moving the child to the end of its
        // siblings, so it can repeat without the lists growing. It is called directly and never
        // turned into a delegate, so the calls themselves allocate nothing.
        void Churn()
        {
            parent.SetActive(false);
            parent.SetActive(true);
            mover.SetParent(other.Transform);
            mover.SetParent(parent.Transform);
            toggled.Enabled = false;
            toggled.Enabled = true;
        }

        // The first rounds size the lists; after that nothing is made.
        for (var i = 0; i < 50; i++)
        {
            Churn();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Churn();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a cheap but wrong result: after 250 rounds no collider may be lost or
        // registered twice, and no child may be missing.
        Assert.Equal(200, PhysicsWorld.Of(host.Runtime).Count);
        Assert.Equal(200, parent.Transform.ChildCount);
    }

    [Fact]
    public void CollidersSwitchedOffInTheMiddleLeaveTheRestHittableAndTiesToTheEarliestStillOn()
    {
        using var host = Build.StepHost();
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 60; i++)
        {
            // Ten stacks of six identical boxes: each stack is one tie.
            var o = new SceneObject("b" + i);
            // Integer division groups six boxes on one spot: box 13 gives 13 / 6 = 2 and stands at
            // x = 6 with boxes 12 to 17.
            o.Transform.Position = new Vector3(i / 6 * 3, 0, 0);
            boxes.Add(o.AddComponent<BoxCollider>());
        }

        host.RunFrames(1);
        var world = PhysicsWorld.Of(host.Runtime);
        for (var i = 0; i < 60; i += 6)
        {
            // The first box of a stack goes off through its component and the third through its
            // object, so both ways of leaving the world are covered.
            boxes[i].Enabled = false;
            boxes[i + 2].SceneObject.SetActive(false);
        }

        boxes[0].Enabled = true;
        // Two boxes off in each of ten stacks leaves 40 of 60, and the one switched back on makes
        // 41.
        Assert.Equal(41, world.Count);
        for (var stack = 0; stack < 10; stack++)
        {
            // The ray falls straight down on the stack and meets its boxes at the same distance,
            // so only the order of registration can decide which one is reported.
            var down = new Ray(new Vector3(stack * 3, 10, 0), -Vector3.UnitY);
            Assert.True(world.Raycast(down, out var hit));

            // Stack 0's first box came back last, so the earliest of its stack still registered is the second.
            Assert.Equal(boxes[(stack * 6) + 1], hit.Collider);
        }

        // Switching a collider off and on must not leave it in the list twice.
        Assert.Equal(world.Colliders.Count, world.Colliders.Distinct().Count());
        // Coming back counts as a new registration, so the box goes to the end and not to its old
        // place.
        Assert.Equal(boxes[0], world.Colliders[^1]);
    }

    /// <summary>
    /// Reads by enumeration, so the tests that also use GetChild compare two separate ways of
    /// reading the order.
    /// </summary>
    private static string[] Names(Transform t) => t.Children.Select(c => c.SceneObject.Name).ToArray();

    /// <summary>
    /// Lets a test change the hierarchy from inside an enable or disable hook; with no action set
    /// it behaves like a plain probe.
    /// </summary>
    private sealed class Hooked : Probe
    {
        public Action? OnEnable { get; set; }

        public Action? OnDisable { get; set; }

        protected internal override void OnEnabled()
        {
            // The hook is logged before the action runs, so whatever the action sets off appears
            // after this entry. The expected orders depend on that.
            base.OnEnabled();
            OnEnable?.Invoke();
        }

        protected internal override void OnDisabled()
        {
            base.OnDisabled();
            OnDisable?.Invoke();
        }
    }

    /// <summary>
    /// Has no hooks of its own, so it takes part in the switching without adding work that could
    /// allocate.
    /// </summary>
    private sealed class Still : Component
    {
    }
}
