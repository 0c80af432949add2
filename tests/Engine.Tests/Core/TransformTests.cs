/*
 * Checks the transform tree: local and world poses, Euler angles, reparenting, child lookup,
 * sibling order, and what joining or leaving an active branch does to a component's hooks. Most
 * tests start a host first, because a scene object created while one runs joins its scene, then
 * build a small chain of objects, change one link and read the poses further down. Expected values
 * are worked out by hand from scale, then turn, then move. Near and SameRotation do the comparing,
 * since float results are rarely equal to the bit.
 */
namespace Burgmark.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalOne()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        // The world offset from the parent is (0, 0, 4). Undoing the parent's turn of 90 about Y
        // takes +Z to -X, giving (-4, 0, 0), and undoing its scale of 2 gives the local position
        // (-2, 0, 0). The local scale is 1 / 2 for the same reason.
        var keepWorld = new SceneObject("KeepWorld");
        keepWorld.Transform.Position = new Vector3(10, 0, 4);
        keepWorld.Transform.SetParent(parent.Transform, keepWorld: true);
        Near(new Vector3(10, 0, 4), keepWorld.Transform.Position);
        Near(Vector3.UnitZ, keepWorld.Transform.Forward);
        Near(Vector3.One, keepWorld.Transform.LossyScale);
        Near(new Vector3(-2, 0, 0), keepWorld.Transform.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), keepWorld.Transform.LocalScale);

        var keepLocal = new SceneObject("KeepLocal");
        keepLocal.Transform.Position = new Vector3(0, 0, 1);
        // Here the local values stay and the world pose changes: (0, 0, 1) is scaled to (0, 0, 2),
        // turned to (2, 0, 0) and moved by (10, 0, 0) to (12, 0, 0).
        keepLocal.Transform.SetParent(parent.Transform, keepWorld: false);
        Near(new Vector3(0, 0, 1), keepLocal.Transform.LocalPosition);
        Near(new Vector3(12, 0, 0), keepLocal.Transform.Position);
        Near(Vector3.UnitX, keepLocal.Transform.Forward);

        // A null parent puts the object back among the scene's roots, still at its world pose.
        keepWorld.Transform.SetParent(null, keepWorld: true);
        Near(new Vector3(10, 0, 4), keepWorld.Transform.Position);
        Assert.Contains(keepWorld, host.Runtime.Scenes.Roots());
    }

    /// <summary>
    /// The turns are all about Y, and the one uneven scale, (1, 3, 1), is equal along X and Z. So
    /// no row brings in shear, which a position, rotation and scale could not hold. A new row that
    /// breaks this could not expect the world pose to be kept exactly.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> ReparentCases => new()
    {
        // name, the second parent's position, turn and scale (the first stands at (3, 1, -2), turned 90, scale 2)
        { "the same pose", new Vector3(3, 1, -2), new Vector3(0, 90, 0), new Vector3(2, 2, 2) },
        { "moved", new Vector3(-5, 0, 7), new Vector3(0, 90, 0), new Vector3(2, 2, 2) },
        { "turned", new Vector3(3, 1, -2), new Vector3(0, 180, 0), new Vector3(2, 2, 2) },
        { "scaled", new Vector3(3, 1, -2), new Vector3(0, 90, 0), new Vector3(1, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void AReparentKeepingTheWorldPoseKeepsItBetweenAnyTwoParents(string name, Vector3 position, Vector3 turn, Vector3 scale)
    {
        using var host = Build.StepHost();
        var from = new SceneObject("From");
        from.Transform.Position = new Vector3(3, 1, -2);
        from.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        from.Transform.LocalScale = new Vector3(2, 2, 2);
        var to = new SceneObject("To");
        to.Transform.Position = position;
        to.Transform.LocalEulerAngles = turn;
        to.Transform.LocalScale = scale;
        var child = new SceneObject("Child", from.Transform);
        child.Transform.LocalPosition = new Vector3(0.25f, 0.5f, -1.5f);
        child.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        child.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        var grandchild = new SceneObject("Grandchild", child.Transform);
        grandchild.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The world values are read before the move, so if a pose were cached on the way and not
        // refreshed by SetParent, the later reads would show it. The grandchild is watched too,
        // because its pose depends on the child's new local scale as well as its position.
        var world = child.Transform.Position;
        var worldTurn = child.Transform.Rotation;
        var below = grandchild.Transform.Position;
        var local = (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale);

        child.Transform.SetParent(to.Transform, keepWorld: true);

        Assert.Same(to.Transform, child.Transform.Parent);
        Near(world, child.Transform.Position);
        SameRotation(worldTurn, child.Transform.Rotation);
        Near(below, grandchild.Transform.Position);
        if (name == "the same pose")
        {
            // Under an equal pose the local values are the world pose already: they stay as they were, to the bit.
            Assert.Equal(local, (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale));
        }
        else
        {
            // With a different parent the local values have to change, or the world pose could not
            // have stayed the same.
            Assert.NotEqual(local, (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale));
        }

        // A parent that moves afterwards carries the child along.
        to.Transform.Position += new Vector3(1, 0, 0);
        Near(world + new Vector3(1, 0, 0), child.Transform.Position);
        Near(below + new Vector3(1, 0, 0), grandchild.Transform.Position);
    }

    [Fact]
    public void MovingAParentMovesItsChildren()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent.Transform);
        var grandchild = new SceneObject("Grandchild", child.Transform);
        grandchild.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), grandchild.Transform.Position);

        // Each change goes to a different link above the grandchild, whose local (0, 0, 1) is
        // never touched. The move gives (5, 0, 1), the turn swings the offset onto +X for (6, 0,
        // 0), and the child's scale of 3 stretches it to (8, 0, 0).
        parent.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 1), grandchild.Transform.Position);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(6, 0, 0), grandchild.Transform.Position);
        child.Transform.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(8, 0, 0), grandchild.Transform.Position);
        Near(new Vector3(8, 0, 0), grandchild.Transform.TransformPoint(Vector3.Zero));
        Near(new Vector3(0, 0, 1), grandchild.Transform.Parent!.InverseTransformPoint(grandchild.Transform.Position) / 1f);
    }

    [Fact]
    public void TurningPlus90AboutYCarriesPlusZOntoPlusX()
    {
        using var host = Build.StepHost();
        var t = new SceneObject("Turned").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);

        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitX, t.TransformDirection(Vector3.UnitZ));
        Near(-Vector3.UnitZ, t.Right);
        // Ties the engine's turning direction to that of System.Numerics, so matrices and
        // quaternions made there can be mixed with transforms without flipping a sign.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Matrix4x4.CreateRotationY(MathF.PI / 2)));
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        using var host = Build.StepHost();
        var t = new SceneObject("Turned").Transform;
        // The angles are picked so that the order shows: with Y applied before Z, +X would end at
        // -Z instead of +Y.
        t.LocalEulerAngles = new Vector3(0, 90, 90);

        // Z first takes +X to +Y, which the turn about Y then leaves alone.
        Near(Vector3.UnitY, t.TransformDirection(Vector3.UnitX));

        // With Y applied before X, +Y would end at +Z instead of +X.
        t.LocalEulerAngles = new Vector3(90, 90, 0);

        // X first takes +Y to +Z; Y then carries +Z onto +X.
        Near(Vector3.UnitX, t.TransformDirection(Vector3.UnitY));
    }

    /// <summary>
    /// Angles are read back in the range from 0 up to, but not including, 360, so -45 comes back as
    /// 315 and 450 as 90. X stays between -90 and 90 in these rows: past that, the same rotation
    /// also has a triple with X inside the range, and the written numbers need not return.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerRoundTrips => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0) },
        { new Vector3(10, 20, 30), new Vector3(10, 20, 30) },
        { new Vector3(33.18f, -45, 0), new Vector3(33.18f, 315, 0) },
        { new Vector3(-30, 45, 170), new Vector3(330, 45, 170) },
        { new Vector3(0, 450, 0), new Vector3(0, 90, 0) },
        { new Vector3(0, -90, 0), new Vector3(0, 270, 0) },
        { new Vector3(80, 200, 300), new Vector3(80, 200, 300) },
        { new Vector3(0, 0, 360), new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void EulerAnglesRoundTrip(Vector3 written, Vector3 read)
    {
        using var host = Build.StepHost();
        var t = new SceneObject("Turned").Transform;
        t.LocalEulerAngles = written;

        // The tolerance is in degrees and looser than the default. It does not forgive a wrap:
        // 359.999 where 0 is expected is a miss of nearly 360.
        Near(read, t.LocalEulerAngles, 1e-2f);
        SameRotation(EulerMath.FromEuler(written), EulerMath.FromEuler(t.LocalEulerAngles));
    }

    /// <summary>
    /// At X = 90 or -90 the Y and Z turns share one axis, so many pairs of Y and Z describe the
    /// same rotation. Only the rotations are compared, as the angles may rightly differ from those
    /// written.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 0f, 45f)]
    public void EulerAnglesAtTheGimbalPoleStillGiveTheSameRotation(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        SameRotation(q, EulerMath.FromEuler(EulerMath.ToEuler(q)));
    }

    [Fact]
    public void WorldRotationUnderATurnedParent()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("Child", parent.Transform);

        // Writing the world angle has to take the parent's turn off: 180 - 90 leaves a local 90.
        child.Transform.EulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(0, 90, 0), child.Transform.LocalEulerAngles, 1e-2f);
        Near(-Vector3.UnitZ, child.Transform.Forward);

        // Starting again from no local turn, Rotate adds 90 to the parent's 90, which gives the
        // same world 180.
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, child.Transform.Forward);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var host = Build.StepHost();
        var t = new SceneObject("Eye").Transform;
        t.Position = new Vector3(1, 5, 1);

        t.LookAt(new Vector3(1, 0, 6));
        Near(Vector3.Normalize(new Vector3(0, -5, 5)), t.Forward);
        Assert.True(t.Up.Y > 0);

        // The target is straight below, so the view direction is parallel to the world's up axis
        // and a cross product of the two is zero. Forward must still come out right; which way Up
        // points is left open.
        t.LookAt(new Vector3(1, 0, 1));
        Near(-Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void FindFollowsAPathOfChildNames()
    {
        using var host = Build.StepHost();
        var root = new SceneObject("Root");
        var ui = new SceneObject("UI", root.Transform);
        var panel = new SceneObject("Panel", ui.Transform);
        var button = new SceneObject("Button", panel.Transform);
        // A second child with the same name shows that Find returns the first one in sibling
        // order. The inactive panel shows that inactive objects are searched as well.
        new SceneObject("Button", panel.Transform).Tag = "Second";
        panel.SetActive(false);

        Assert.Same(ui.Transform, root.Transform.Find("UI"));
        Assert.Same(button.Transform, root.Transform.Find("UI/Panel/Button"));
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));
        // Each part of the path is matched against direct children only, so a grandchild's bare
        // name finds nothing. A path that breaks off midway and an empty path give null too.
        Assert.Null(root.Transform.Find("Panel"));
        Assert.Null(root.Transform.Find("UI/Nope/Button"));
        Assert.Null(root.Transform.Find(string.Empty));
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent").Transform;
        var a = new SceneObject("a", parent).Transform;
        var b = new SceneObject("b", parent).Transform;
        var c = new SceneObject("c", parent).Transform;

        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, parent.Children.Select(t => t.SceneObject.Name));
        // From c, a, b this goes back to a, b, c; moving a to index 1 then gives b, a, c.
        c.SetAsLastSibling();
        a.SetSiblingIndex(1);
        Assert.Equal(new[] { "b", "a", "c" }, parent.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, c.SiblingIndex);
        Assert.Same(b, parent.GetChild(0));
        // Three children have the indexes 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(3));
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisablesAndBackEnables()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var shown = new SceneObject("Shown");
        var mover = new SceneObject("Mover");
        Build.Probe(mover, log, "m");
        // Take empties the log, which drops the Create and Enable calls from the setup and leaves
        // just those caused by the two moves.
        log.Take();

        mover.Transform.SetParent(hidden.Transform);
        Assert.False(mover.ActiveInHierarchy);
        mover.Transform.SetParent(shown.Transform);
        Assert.True(mover.ActiveInHierarchy);
        // One call per move: the component is switched off and on again, and Create does not run a
        // second time.
        Assert.Equal(new[] { "m.Disable", "m.Enable" }, log.Take());
    }

    [Fact]
    public void AnObjectCannotGoUnderItselfOrItsChildren()
    {
        using var host = Build.StepHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent.Transform);

        var error = Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        Assert.Contains("Transform.SetParent", error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
        // The refused moves must leave the tree as it was, with no half-made link.
        Assert.Same(parent.Transform, child.Transform.Parent);
    }

    [Fact]
    public void ADetachedObjectWakesWhenItJoinsTheScene()
    {
        // Built before there is a host, so the object belongs to no runtime and its probe has had
        // no hooks called.
        var detached = new SceneObject("Detached");
        var log = new HookLog();
        Build.Probe(detached, log, "d");
        Assert.Null(detached.Runtime);

        using var host = Build.StepHost();
        var holder = new SceneObject("Holder");
        detached.Transform.SetParent(holder.Transform);

        Assert.Same(host.Runtime, detached.Runtime);
        // The log was not emptied before this, so the exact list also proves that adding the probe
        // to the detached object called nothing.
        Assert.Equal(new[] { "d.Create", "d.Enable" }, log.Take());
        host.Frame();
        Assert.Contains("d.Update", log.Calls);
    }

    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers all three axes
    /// together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"Expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative stand for the same rotation, hence the absolute value. For
    /// unit quaternions the dot product is the cosine of half the angle between them, so the limit
    /// of 1 - 0.00001 lets through a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"Expected {expected}, got {actual}");
}
