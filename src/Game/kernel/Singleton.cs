namespace Burgmark.Game.Kernel;

/// <summary>
/// Base of the scene singletons. <see cref="Instance"/> finds the one active component of type T in the loaded scenes,
/// or makes one on an object that survives scene changes. The slot is kept per running game (not per process), so
/// games side by side in the tests never see each other's singletons.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    internal const string TooManyMessage =
        "someting went really wrong  - there should never be more than 1 singleton! Re-openning the scene might fix it.";

    private static readonly RuntimeLocal<Slot> Slots = new(() => new Slot());

    public static T? Instance
    {
        get
        {
            var slot = Slots.Value;
            if (slot._instance is not null && slot._instance.IsAlive)
            {
                return slot._instance;
            }

            var runtime = GameRuntime.Current
                ?? throw new InvalidOperationException($"Singleton<{typeof(T).Name}>.Instance: no runtime is current");
            if (slot.isQuitingProcess)
            {
                // Nothing is made once a singleton went with its scene; but a scene loaded again brings its own,
                // and that one is the instance from then on rather than the destroyed one.
                if (runtime.Scenes.FindFirstOfType<T>() is { } again)
                {
                    slot._instance = again;
                    slot.isQuitingProcess = false;
                }

                return slot._instance;
            }

            slot._instance = runtime.Scenes.FindFirstOfType<T>();
            var count = runtime.Scenes.FindAllOfType<T>().Length;
            if (count >= 2)
            {
                Log.Error(TooManyMessage);
            }
            else if (slot._instance is null)
            {
                var holder = new SceneObject("(s)" + typeof(T).FullName);
                slot._instance = (T)holder.AddComponent(typeof(T));
                SceneObject.MarkPersistent(holder);
            }
            else
            {
                slot._instance.OnInitialize();
            }

            return slot._instance;
        }
    }

    /// <summary>True while the stored instance is a live component.</summary>
    public static bool HasInstance => Slots.Value._instance is { IsAlive: true };

    /// <summary>True once a singleton of this type was destroyed: no new one is made after that.</summary>
    protected static bool IsQuitingProcess => Slots.Value.isQuitingProcess;

    /// <summary>Called when <see cref="Instance"/> finds the scene's own component (not when it has to make one).</summary>
    protected virtual void OnInitialize()
    {
    }

    /// <summary>
    /// Sets the quitting flag so that nothing is made during shutdown. Singletons that handle their own destruction
    /// override this without calling the base.
    /// </summary>
    protected override void OnDestroyed()
    {
        Slots.For(SceneObject.Runtime).isQuitingProcess = true;
    }

    private sealed class Slot
    {
        public T? _instance;
        public bool isQuitingProcess;
    }
}
