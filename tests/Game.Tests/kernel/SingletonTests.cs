/*
 * Pins down how Singleton<T>.Instance finds its object: a component in the scene wins and is
 * initialised once, a persistent one is made when there is none, and a destroyed one gives way to
 * a later one. The nested Registry is the singleton under test and counts its own initialisations.
 * The tests create their host first, because Instance answers for the runtime that is current.
 */
namespace Burgmark.Game.Tests.Kernel;

public class SingletonTests
{
    public sealed class Registry : Singleton<Registry>
    {
        /// <summary>
        /// Rises by one for each OnInitialize call, so 0 proves that a path skipped initialisation
        /// and 1 that a repeated read did not run it again.
        /// </summary>
        public int Initialized { get; private set; }

        protected override void OnInitialize() => Initialized++;
    }

    [Fact]
    public void TheSceneComponentIsFoundAndInitialised()
    {
        using var host = TestHosts.Create();
        Registry placed = null!;
        host.LoadScene(() => placed = new SceneObject("R").AddComponent<Registry>());

        Assert.Same(placed, Registry.Instance);
        Assert.Same(placed, Registry.Instance);
        Assert.Equal(1, placed.Initialized);
        Assert.True(Registry.HasInstance);
    }

    [Fact]
    public void WithoutOneInTheSceneAPersistentOneIsMadeWithoutInitialisation()
    {
        using var host = TestHosts.Create();
        var made = Registry.Instance!;

        Assert.Equal("(s)" + typeof(Registry).FullName, made.SceneObject.Name);
        Assert.True(made.SceneObject.IsPersistent);
        Assert.Equal(0, made.Initialized);

        // Loading another scene and running a frame would take an object bound to its scene away;
        // the persistent one has to survive both.
        host.LoadScene(() => new SceneObject("Other"));
        host.Frame();
        Assert.True(made.IsAlive);
        Assert.Same(made, Registry.Instance);
    }

    [Fact]
    public void TwoActiveOnesAreReportedAndTheFirstStays()
    {
        using var host = TestHosts.Create();
        Registry first = null!;
        host.LoadScene(() =>
        {
            first = new SceneObject("R1").AddComponent<Registry>();
            new SceneObject("R2").AddComponent<Registry>();
        });

        Assert.Same(first, Registry.Instance);
        // The text is matched as it is logged, spelling included, so it can change only together
        // with the message itself.
        Assert.True(host.Log.Contains(LogLevel.Error,
            "someting went really wrong  - there should never be more than 1 singleton! Re-openning the scene might fix it."));
        Assert.Equal(0, first.Initialized);
    }

    [Fact]
    public void AfterADestructionNothingIsMadeButTheNextScenesOwnTakesOver()
    {
        using var host = TestHosts.Create();
        Registry placed = null!;
        host.LoadScene(() => placed = new SceneObject("R").AddComponent<Registry>());
        Assert.Same(placed, Registry.Instance);

        // Going with its scene (or the game shutting down): no new one is made, the old reference is kept.
        SceneObject.Destroy(placed.SceneObject);
        host.Frame();
        Assert.False(Registry.HasInstance);
        Assert.Same(placed, Registry.Instance);
        Assert.Empty(host.Runtime.Scenes.FindAllOfType<Registry>(includeInactive: true));

        // A scene loaded again brings its own: that one is the instance, not the destroyed one.
        var fresh = new SceneObject("R again").AddComponent<Registry>();
        Assert.Same(fresh, Registry.Instance);
        Assert.True(Registry.HasInstance);
    }

    [Fact]
    public void EachRuntimeHasItsOwnInstance()
    {
        using var first = TestHosts.Create();
        var a = Registry.Instance;
        using var second = TestHosts.Create();
        var b = Registry.Instance;
        Assert.NotSame(a, b);
        // Creating the second host made its runtime current, so the first has to be made current
        // again before its instance can be read.
        first.Runtime.MakeCurrent();
        Assert.Same(a, Registry.Instance);
    }
}
