/*
 * Checks how a scene's installer collects objects into a container and how the kernel fills fields
 * marked with Bind from it. Tests of the game installer call BuildGameScene for the kernel, an
 * InstallerGame and its root objects, then hang components under those roots with Add; simpler
 * cases use FixedInstaller, which binds a given list. Binding and filling happen after the build
 * callback has put the scene together. Results are read through InstallerScene.Current, SP.Get or
 * the components' own fields. Two tests exercise the hierarchy searches without a kernel.
 */
using KernelComponent = Burgmark.Game.Kernel.Kernel;

namespace Burgmark.Game.Tests.Kernel;

public class InstallerTests
{
    public sealed class ModelA : Component
    {
    }

    public sealed class ModelB : Component
    {
    }

    public sealed class ViewA : Component
    {
    }

    public sealed class ViewB : Component
    {
    }

    public class PopupBase : Component
    {
    }

    public sealed class PopupA : PopupBase
    {
    }

    public sealed class FullA : Component
    {
    }

    /// <summary>
    /// Derives from EngineComponent instead of Component. Even under the controllers root it must
    /// stay out of the container.
    /// </summary>
    public sealed class EngineThing : EngineComponent
    {
    }

    /// <summary>
    /// A plain class rather than a component, so no search of the scene can find it; the game
    /// installer gets it from the CreateGrid callback.
    /// </summary>
    public sealed class TestGrid
    {
    }

    /// <summary>A controller that reads its marked fields when it is created.</summary>
    public sealed class Controller : Component
    {
        [Bind]
        public ModelA? Model;

        [Bind]
        public SettingsData? Settings;

        /// <summary>
        /// Keeps what Model held during OnCreate. Model alone could not show the order, because a
        /// field filled after creation would look the same by the time a test reads it.
        /// </summary>
        public ModelA? SeenAtCreate { get; private set; }

        protected override void OnCreate() => SeenAtCreate = Model;
    }

    public sealed class NeedsMissing : Component
    {
        /// <summary>
        /// FixedInstaller binds this type only if a test puts an instance in ToBind; leaving it out
        /// provokes the failure.
        /// </summary>
        [Bind]
        public TestGrid? Missing;
    }

    /// <summary>An installer that binds a fixed set of objects.</summary>
    public sealed class FixedInstaller : InstallerScene
    {
        /// <summary>
        /// Tests fill this after AddComponent has returned, which works because InstallBindings
        /// runs only once the scene has been built.
        /// </summary>
        public List<object> ToBind { get; } = new();

        public override void InstallBindings()
        {
            foreach (var o in ToBind)
            {
                // The static type here is object, yet tests resolve by ModelA, so the binding is
                // keyed by the object's runtime type.
                Container.BindAsSingle(o);
            }
        }
    }

    private sealed class GameScene
    {
        public InstallerGame Installer = null!;
        public SceneObject Models = null!, Views = null!, Controllers = null!, Popups = null!, Fullscreens = null!;
    }

    /// <summary>
    /// Callers run this inside the LoadScene callback and then add components under the returned
    /// roots. The installer's types, grid factory and roots are assigned after AddComponent, still
    /// in time for the bindings, which are made after the callback ends.
    /// </summary>
    private static GameScene BuildGameScene()
    {
        var s = new GameScene();
        var kernel = new SceneObject("Kernel");
        kernel.AddComponent<KernelComponent>();
        s.Installer = kernel.AddComponent<InstallerGame>();
        s.Installer.ModelTypes = [typeof(ModelA), typeof(ModelB)];
        s.Installer.ViewTypes = [typeof(ViewA), typeof(ViewB)];
        // Popups are described by a common base class, from which PopupA derives, while models and
        // views are listed type by type.
        s.Installer.PopupViewType = typeof(PopupBase);
        s.Installer.FullScreenViewType = typeof(FullA);
        s.Installer.CreateGrid = () => new TestGrid();
        s.Models = new SceneObject("Models");
        s.Views = new SceneObject("Views");
        s.Controllers = new SceneObject("Controllers");
        s.Popups = new SceneObject("Popups");
        s.Fullscreens = new SceneObject("Fullscreens");
        s.Installer.rootModel = s.Models;
        s.Installer.rootView = s.Views;
        s.Installer.rootController = s.Controllers;
        s.Installer.rootPopups = s.Popups;
        s.Installer.rootFullscreens = s.Fullscreens;
        return s;
    }

    private static T Add<T>(SceneObject parent, string name, bool active = true)
        where T : Component, new()
    {
        var o = new SceneObject(name, parent.Transform);
        // Set before the component is added, so a component meant to be inactive joins an object
        // that is already switched off.
        o.SetActive(active);
        return o.AddComponent<T>();
    }

    [Fact]
    public void TheKernelFillsMarkedFieldsBeforeAnyOtherComponentIsCreated()
    {
        using var host = TestHosts.Create();
        Controller? controller = null;
        ModelA? model = null;
        host.LoadScene(() =>
        {
            // The kernel's object is made last, yet it runs first.
            var s = BuildGameScene();
            controller = Add<Controller>(s.Controllers, "C");
            model = Add<ModelA>(s.Models, "M");
        });

        Assert.NotNull(controller);
        // The model is added after the controller, so this holds only if filling waits for the
        // whole scene and still comes before OnCreate.
        Assert.Same(model, controller!.SeenAtCreate);
        Assert.Same(Settings.Data, controller.Settings);
        Assert.Same(InstallerScene.Current!.Container.Resolve<ModelA>(), model);
        Assert.IsType<TestGrid>(SP.Get<TestGrid>());
    }

    [Fact]
    public void OnlyTheFirstComponentOfATypeIsBoundAndTheSecondIsNeverInjected()
    {
        using var host = TestHosts.Create();
        GameScene s = null!;
        ModelA first = null!, second = null!;
        host.LoadScene(() =>
        {
            s = BuildGameScene();
            first = Add<ModelA>(s.Models, "M1");
            second = Add<ModelA>(s.Models, "M2");
            Add<Controller>(s.Controllers, "C");
        });

        // One type has one binding. M1 was added under the models root before M2, so SP.Get and
        // the injected field must both give M1.
        Assert.Same(first, SP.Get<ModelA>());
        Assert.All(host.Runtime.Scenes.FindAllOfType<Controller>(), c => Assert.Same(first, c.Model));
    }

    [Fact]
    public void DeepSearchYieldsTheFirstInDepthFirstOrderAndShallowSearchEveryDirectChild()
    {
        using var host = TestHosts.Create();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var b = new SceneObject("b", root.Transform);
        var deepView = a1.AddComponent<ViewA>();
        b.AddComponent<ViewA>();
        var bView = b.AddComponent<ViewB>();
        var aModel = a.AddComponent<ModelA>();
        var bModel = b.AddComponent<ModelA>();
        a1.AddComponent<ModelB>();
        a1.SetActive(false);

        // Depth first, the walk goes root, a, a1, b. It meets ViewA on a1 before the one on b, so
        // b contributes only its ViewB; a1 counts although it is inactive.
        var deep = root.Transform.GetComps(true, [typeof(ViewA), typeof(ViewB)]);
        // The shallow search keeps repeats of a type, so both ModelA components are returned, but
        // it stops at direct children: the ModelB on a1, a grandchild of root, is left out.
        var shallow = root.Transform.GetComps(false, [typeof(ModelA), typeof(ModelB)]);

        Assert.Equal(new Component[] { deepView, bView }, deep);
        Assert.Equal(new Component[] { aModel, bModel }, shallow);
    }

    [Fact]
    public void InactiveControllersAreBoundButInactivePopupsAreNotAndInactiveComponentsAreNotFilled()
    {
        using var host = TestHosts.Create();
        Controller inactiveController = null!;
        host.LoadScene(() =>
        {
            var s = BuildGameScene();
            Add<ModelA>(s.Models, "M");
            inactiveController = Add<Controller>(s.Controllers, "C", active: false);
            Add<PopupA>(s.Popups, "P", active: false);
            Add<FullA>(s.Fullscreens, "F");
            Add<EngineThing>(s.Controllers, "E");
        });

        var container = InstallerScene.Current!.Container;
        Assert.Same(inactiveController, container.Resolve<Controller>());
        // Being bound and being filled are separate: an inactive controller can be resolved by
        // others, but its own marked fields stay null.
        Assert.Null(inactiveController.Model);
        Assert.False(container.IsBound(typeof(PopupA)));
        Assert.True(container.IsBound(typeof(FullA)));
        Assert.False(container.IsBound(typeof(EngineThing)));
    }

    [Fact]
    public void AnUnboundMarkedFieldFailsTheKernelWithTheInstallerMessage()
    {
        using var host = TestHosts.Create();
        host.LoadScene(() =>
        {
            var kernel = new SceneObject("Kernel");
            kernel.AddComponent<KernelComponent>();
            kernel.AddComponent<FixedInstaller>();
            new SceneObject("N").AddComponent<NeedsMissing>();
        });

        // The missing binding surfaces as a logged exception and LoadScene itself returns, so the
        // log is what the test inspects.
        Assert.True(host.Log.Contains(LogLevel.Exception, $"There is no {typeof(TestGrid).FullName} type in the container"));
        Assert.Throws<KeyNotFoundException>(() => SP.Get<TestGrid>());
    }

    [Fact]
    public void AKernelWithoutAnInstallerLogsAnError()
    {
        using var host = TestHosts.Create();
        host.LoadScene(() => new SceneObject("Kernel").AddComponent<KernelComponent>());
        Assert.True(host.Log.Contains(LogLevel.Error, "no active InstallerScene"));
        Assert.Null(InstallerScene.Current);
    }

    [Fact]
    public void EachLoadedSceneGetsANewContainerAndBecomesCurrent()
    {
        using var host = TestHosts.Create();
        var first = new ModelA();
        var second = new ModelA();
        foreach (var (name, model) in new[] { ("One", first), ("Two", second) })
        {
            // The loop variables are new in each pass, so each callback keeps its own model
            // although it runs only when its scene is loaded.
            host.Runtime.Scenes.Register(name, _ =>
            {
                var kernel = new SceneObject("Kernel");
                kernel.AddComponent<KernelComponent>();
                kernel.AddComponent<FixedInstaller>().ToBind.Add(model);
            });
        }

        host.Runtime.Scenes.LoadImmediately("One");
        Assert.Same(first, SP.Get<ModelA>());
        // SP.Get follows the current scene, so after the second load the same call must stop
        // giving the first scene's model.
        host.Runtime.Scenes.LoadImmediately("Two");
        Assert.Same(second, SP.Get<ModelA>());
    }

    [Fact]
    public void AComponentAddedAtRunTimeFromTheSceneSourceGetsItsFields()
    {
        using var host = TestHosts.Create();
        var model = new ModelA();
        host.LoadScene(() =>
        {
            var kernel = new SceneObject("Kernel");
            kernel.AddComponent<KernelComponent>();
            var installer = kernel.AddComponent<FixedInstaller>();
            installer.ToBind.Add(model);
            // Controller marks Settings as well as Model, so the container needs both types.
            installer.ToBind.Add(new SettingsData());
        });

        // The scene is already loaded and the kernel's pass is over; naming the scene source makes
        // AddComponent fill the marked fields from the current container.
        var added = new SceneObject("Step").AddComponent<Controller>(DI.DISources.Scene);
        Assert.Same(model, added.Model);
    }

    [Fact]
    public void ComponentsInChildrenCanLeaveOutTheFirstOneOnTheObjectItself()
    {
        using var host = TestHosts.Create();
        var root = new SceneObject("root");
        var own = root.AddComponent<ViewA>();
        var ownSecond = root.AddComponent<ViewA>();
        var child = new SceneObject("child", root.Transform);
        child.SetActive(false);
        var below = child.AddComponent<ViewA>();

        Assert.Equal([own, ownSecond, below], root.Transform.GetComponentsInChildren<ViewA>(NoSelf: false));
        // NoSelf drops one component, not the whole object: of the two ViewA on root only the
        // first is left out. The inactive child counts in both calls.
        Assert.Equal([ownSecond, below], root.Transform.GetComponentsInChildren<ViewA>(NoSelf: true));
    }
}
