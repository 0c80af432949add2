namespace Burgmark.Game.Kernel;

/// <summary>
/// The one live component of a kind in each running game: it registers itself when it is made and leaves when it
/// goes, so others find the window or controller without a search, and games side by side never see each other's.
/// </summary>
public sealed class LiveInstance<T>
    where T : Component
{
    private readonly RuntimeLocal<Holder> _holders = new(() => new Holder());

    /// <summary>The current game's instance while it lives, or none.</summary>
    public T? Current => _holders.Value.Instance is { IsAlive: true } c ? c : null;

    /// <summary>Makes <paramref name="instance"/> its game's one; a later one takes the place of an earlier.</summary>
    public void Set(T instance) => HolderOf(instance).Instance = instance;

    /// <summary>Forgets <paramref name="instance"/>, unless another has taken its place since.</summary>
    public void Release(T instance)
    {
        var holder = HolderOf(instance);
        if (ReferenceEquals(holder.Instance, instance))
        {
            holder.Instance = null;
        }
    }

    private Holder HolderOf(T instance) => _holders.For(instance.SceneObject.Runtime ?? GameRuntime.Current);

    private sealed class Holder
    {
        public T? Instance { get; set; }
    }
}
