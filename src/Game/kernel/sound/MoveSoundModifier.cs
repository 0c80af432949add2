namespace Burgmark.Game.Kernel.Sound;

/// <summary>
/// While a block is being dragged, relaxes the move pop a little every frame: its pitch sinks back toward 1, its volume
/// rises back toward 1 and the move-rate accumulator drains, so quick successive moves sound higher and softer and slow
/// ones sound plain. The controller switches its object on at the first move and off when the drag ends.
/// </summary>
[ExecutionOrder(-500)]
public sealed class MoveSoundModifier : Component
{
    /// <summary>How fast the accumulator drains, per second.</summary>
    public const float DeltaDecay = 12f;

    private static readonly LiveInstance<MoveSoundModifier> Live = new();

    public AudioSource? BlockMovedSource;

    /// <summary>The scene's modifier; it registers itself when created, before the controller looks for it.</summary>
    public static MoveSoundModifier? instance => Live.Current;

    protected override void OnCreate() => Live.Set(this);

    protected override void OnStart() => BlockMovedSource = SoundController.Instance?.BlockMovedSource;

    protected override void OnUpdate()
    {
        if (BlockMovedSource is not { } source)
        {
            return;
        }

        var dt = Runtime.Time.DeltaTime;
        if (source.Pitch > 1f)
        {
            source.Pitch -= dt;
        }

        if (source.Volume < 1f)
        {
            source.Volume += dt;
        }

        if ((double)source.Pitch > 1.1)
        {
            source.Pitch = Rand.NextFloat(1f, 2.6f);
        }

        if (source.Pitch < 1f)
        {
            source.Pitch = 1f;
        }

        if (SoundController.Instance is { delta: > 0f } controller)
        {
            controller.delta -= DeltaDecay * dt;
        }

        source.Volume += dt;
    }

    protected override void OnDestroyed()
    {
        Live.Release(this);
    }
}
