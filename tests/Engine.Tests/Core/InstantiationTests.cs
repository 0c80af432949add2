/*
 * Checks how scene objects are cloned and how registered templates become objects. Each test opens
 * its own host, builds a small source and passes it or a template path to Instantiation, then
 * inspects the result. Source and copy write to the same HookLog, so a test empties it with Take
 * before the step it wants to observe. Wiring and Muzzle form the reference graph for the
 * remapping test: they point at each other, at objects inside and outside the cloned tree, and at
 * plain data.
 */
namespace Burgmark.Engine.Tests.Core;

public class InstantiationTests
{
    [Fact]
    public void CloneRemapsReferencesInsideTheCopyAndKeepsOutsideOnes()
    {
        using var host = Build.StepHost();
        var outside = new SceneObject("Outside");
        var shared = new SharedData();
        var enemy = new SceneObject("Enemy") { Tag = "Foe", Layer = 9 };
        var gun = new SceneObject("Gun", enemy.Transform);
        var muzzle = (Muzzle)gun.AddComponent(new Muzzle());
        var wiring = (Wiring)enemy.AddComponent(new Wiring
        {
            Self = enemy,
            GunTransform = gun.Transform,
            Muzzle = muzzle,
            Outside = outside,
            Shared = shared,
            Parts = new List<SceneObject> { enemy, gun, outside },
            Targets = new[] { muzzle.Transform, outside.Transform },
            Ammo = 7,
        });
        // The delegate's target is the source muzzle, so a clone that copied the delegate as it is
        // would fire the source's gun. It has to be bound again to the copied muzzle.
        wiring.Fired = muzzle.Fire;
        // This closes a cycle from parent to child and back, so remapping must cope with
        // references in both directions through the tree.
        muzzle.Owner = wiring;

        var copy = Instantiation.Clone(enemy);
        var copyGun = copy.Transform.Find("Gun")!.SceneObject;
        var copyWiring = copy.GetComponent<Wiring>()!;
        var copyMuzzle = copyGun.GetComponent<Muzzle>()!;

        Assert.NotSame(enemy, copy);
        Assert.Equal(("Enemy", "Foe", 9), (copy.Name, copy.Tag, copy.Layer));
        Assert.Same(copy, copyWiring.Self);
        Assert.Same(copyGun.Transform, copyWiring.GunTransform);
        Assert.Same(copyMuzzle, copyWiring.Muzzle);
        Assert.Same(copyWiring, copyMuzzle.Owner);
        Assert.Same(outside, copyWiring.Outside);
        Assert.Same(shared, copyWiring.Shared);
        Assert.Equal(7, copyWiring.Ammo);

        // The list must be a new instance as well as hold remapped entries. The source list is
        // checked too, because remapping in a shared list would change the source.
        Assert.NotSame(wiring.Parts, copyWiring.Parts);
        Assert.Equal(new[] { copy, copyGun, outside }, copyWiring.Parts);
        Assert.Equal(new[] { enemy, gun, outside }, wiring.Parts);
        Assert.Equal(new[] { copyMuzzle.Transform, outside.Transform }, copyWiring.Targets);
        Assert.Equal(new[] { muzzle.Transform, outside.Transform }, wiring.Targets);

        // One call through the copy's delegate must leave the source at 0 shots and bring the copy
        // to 1.
        copyWiring.Fired!();
        Assert.Equal((0, 1), (muzzle.Shots, copyMuzzle.Shots));
    }

    [Fact]
    public void CloneRunsCreationOnTheCopyOnlyAndAfterTheWholeCopyExists()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var source = new SceneObject("Source");
        var child = new SceneObject("Child", source.Transform);
        var top = Build.Probe(source, log, "top");
        Build.Probe(child, log, "child");
        // The frame uses up the source's own Start calls, so the two Starts counted further down
        // can come only from the copy.
        host.Frame();
        log.Take();

        var childSeen = false;
        // The source has already been created, so this action first runs when the copy's probe is
        // created. There p is the copied probe, and finding a child with its own Probe shows that
        // the tree was complete by then.
        top.OnCreateAction = p => childSeen = p.Transform.Find("Child")?.SceneObject.GetComponent<Probe>() is not null;
        var copy = Instantiation.Clone(source);

        Assert.Equal(new[] { "top.Create", "child.Create", "top.Enable", "child.Enable" }, log.Take());
        Assert.True(childSeen);
        host.Frame();
        Assert.Equal(2, log.Calls.Count(c => c.EndsWith(".Start", StringComparison.Ordinal)));
        Assert.Equal(2, copy.GetComponentsInChildren<Probe>().Length);
    }

    [Fact]
    public void AnInactiveSourceGivesAnInactiveCopyThatWakesOnActivation()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var sample = new SceneObject("Sample");
        Build.Probe(sample, log, "s");
        // Deactivating logs hooks of the source, which the Take below drops before the clone is
        // made.
        sample.SetActive(false);
        log.Take();

        var copy = Instantiation.Clone(sample);
        Assert.False(copy.ActiveSelf);
        host.Frame();
        Assert.Empty(log.Calls);

        copy.SetActive(true);
        // The source had run its creation hook already, yet the copy runs its own: having been
        // created is not a state that is cloned.
        Assert.Equal(new[] { "s.Create", "s.Enable" }, log.Take());
    }

    [Fact]
    public void ClonePlacement()
    {
        using var host = Build.StepHost();
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(100, 0, 0);
        var source = new SceneObject("Source", holder.Transform);
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        source.Transform.LocalScale = new Vector3(2, 2, 2);
        var pool = new SceneObject("Pool");
        pool.Transform.Position = new Vector3(0, 50, 0);

        // Three placements are compared: no parent keeps the world position, a parent alone keeps
        // the local position, and an explicit position is taken as world space.
        var asRoot = Instantiation.Clone(source);
        var underPool = Instantiation.Clone(source, pool.Transform);
        var placed = Instantiation.Clone(source, pool.Transform, new Vector3(5, 5, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));

        Assert.Null(asRoot.Transform.Parent);
        // Holder at x = 100 plus the local x = 1 gives 101.
        AssertNear(new Vector3(101, 2, 3), asRoot.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), asRoot.Transform.LocalScale);
        Assert.Same(pool.Transform, underPool.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), underPool.Transform.LocalPosition);
        // The unchanged local (1, 2, 3) under a pool at y = 50 gives y = 52.
        AssertNear(new Vector3(1, 52, 3), underPool.Transform.Position);
        AssertNear(new Vector3(5, 5, 5), placed.Transform.Position);
        // A quarter turn about Y carries +Z, the forward axis, onto +X.
        AssertNear(new Vector3(1, 0, 0), placed.Transform.Forward);
        Assert.Same(holder.Transform, source.Transform.Parent);
    }

    [Fact]
    public void CloningADestroyedObjectIsAProgrammingError()
    {
        using var host = Build.StepHost();
        var gone = new SceneObject("Gone");
        SceneObject.Destroy(gone);
        // Destroy takes effect during a frame, so the object is not gone until this one has run.
        host.Frame();

        var error = Assert.Throws<InvalidOperationException>(() => Instantiation.Clone(gone));
        Assert.Contains("Instantiation.Clone", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TemplatesAreBuiltWholeBeforeTheirCreationHooksRun()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var childSeen = false;
        // The builder receives a root that is already there and fills it. Its probe is added
        // before the roof exists, so the hook can see the roof only if creation waits until the
        // builder has returned.
        host.Runtime.Resources.RegisterTemplate("Prefabs/Objects/Tower", root =>
        {
            var top = Build.Probe(root, log, "tower");
            top.OnCreateAction = p => childSeen = p.Transform.Find("Roof") is not null;
            var roof = new SceneObject("Roof", root.Transform);
            Build.Probe(roof, log, "roof");
            roof.Transform.LocalPosition = new Vector3(0, 3, 0);
        });
        var parent = new SceneObject("Town");

        var tower = Instantiation.Instantiate("Prefabs/Objects/Tower", parent.Transform, new Vector3(4, 0, 0));

        Assert.NotNull(tower);
        // The object is named after the last segment of the template path.
        Assert.Equal("Tower", tower.Name);
        Assert.Same(parent.Transform, tower.Transform.Parent);
        // The roof's local height of 3 is added to the requested position (4, 0, 0).
        AssertNear(new Vector3(4, 3, 0), tower.Transform.Find("Roof")!.Position);
        Assert.True(childSeen);
        Assert.Equal(new[] { "tower.Create", "roof.Create", "tower.Enable", "roof.Enable" }, log.Take());
        Assert.True(host.Runtime.Resources.TemplateExists("Prefabs/Objects/Tower"));
    }

    [Fact]
    public void ATemplateMayLeaveItsRootInactive()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        host.Runtime.Resources.RegisterTemplate("Prefabs/Sleeper", root =>
        {
            Build.Probe(root, log, "sleeper");
            // The builder's own choice must survive: activating the root after the build would run
            // the hooks too early.
            root.SetActive(false);
        });

        var sleeper = Instantiation.Instantiate("Prefabs/Sleeper")!;

        Assert.False(sleeper.ActiveSelf);
        Assert.Empty(log.Calls);
        sleeper.SetActive(true);
        Assert.Equal(new[] { "sleeper.Create", "sleeper.Enable" }, log.Take());
    }

    [Fact]
    public void APrototypeTemplateGivesActiveClonesAndStaysDormant()
    {
        using var host = Build.StepHost();
        var log = new HookLog();
        var prototype = new SceneObject("Man_01");
        // Deactivated before the probe is added, so the prototype never runs a hook and each entry
        // in the log belongs to a clone.
        prototype.SetActive(false);
        Build.Probe(prototype, log, "man");
        SceneObject.MarkPersistent(prototype);
        host.Runtime.Resources.RegisterTemplate("Prefabs/Citizens/Man_01", prototype);

        // Both routes are covered, the loaded template object here and the path on the next line,
        // and both must give an active clone of the inactive prototype.
        var first = Instantiation.Instantiate(host.Runtime.Resources.LoadTemplate("Prefabs/Citizens/Man_01")!);
        var second = Instantiation.Instantiate("Prefabs/Citizens/Man_01")!;

        Assert.True(first.ActiveSelf && second.ActiveSelf);
        Assert.False(prototype.ActiveSelf);
        Assert.Equal("Man_01", first.Name);
        Assert.Equal(new[] { "man.Create", "man.Enable", "man.Create", "man.Enable" }, log.Take());
        // The prototype was marked persistent, but that mark must not pass to its clones.
        Assert.False(first.IsPersistent);
    }

    [Fact]
    public void AMissingTemplateIsLoggedAndGivesNothing()
    {
        using var host = Build.StepHost();

        // An unknown path gives null and a logged warning, not an exception, so callers have to
        // check the result.
        Assert.Null(Instantiation.Instantiate("Prefabs/Nothing"));
        Assert.False(host.Runtime.Resources.TemplateExists("Prefabs/Nothing"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Template Prefabs/Nothing not found"));
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, since the rotated directions carry rounding
    /// errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}");
    }

    /// <summary>
    /// Neither a component nor a scene object, so a clone keeps the reference instead of copying
    /// the instance.
    /// </summary>
    private sealed class SharedData
    {
    }

    /// <summary>
    /// Its properties cover the kinds of value a clone must handle: references to objects and
    /// components, a list, an array, a delegate, plain data and a number.
    /// </summary>
    private sealed class Wiring : Component
    {
        public SceneObject? Self { get; set; }

        public Transform? GunTransform { get; set; }

        public Muzzle? Muzzle { get; set; }

        public SceneObject? Outside { get; set; }

        public SharedData? Shared { get; set; }

        public List<SceneObject> Parts { get; set; } = new();

        public Transform[] Targets { get; set; } = Array.Empty<Transform>();

        public Action? Fired { get; set; }

        public int Ammo { get; set; }
    }

    private sealed class Muzzle : Component
    {
        public Wiring? Owner { get; set; }

        public int Shots { get; private set; }

        public void Fire() => Shots++;
    }
}
