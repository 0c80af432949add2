using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Cameras;

/// <summary>Shakes the camera a little whenever a block is built.</summary>
public sealed class CameraAnimController : Component
{
    public const string ShakeClipName = "CameraShake";

    /// <summary>Length of the shake, seconds.</summary>
    public const float ShakeLength = 0.2f;

    /// <summary>Largest offset of the shake, world units.</summary>
    public const float ShakeAmplitude = 0.04f;

    private static readonly LiveInstance<CameraAnimController> Live = new();

    private readonly CompositeDisposable subscriptions = new();

    /// <summary>The shake of the running game, set when created.</summary>
    public static CameraAnimController? CameraAnimCtrl => Live.Current;

    public AnimationPlayer? anim { get; private set; }

    /// <summary>A decaying shake of the object's local position about where it rests (the origin of its parent).</summary>
    public static AnimationClip CreateShakeClip()
    {
        var clip = new AnimationClip(ShakeClipName, ShakeLength)
        {
            Sampler = static (target, time) =>
            {
                var k = Math.Clamp(1f - (time / ShakeLength), 0f, 1f);
                var phase = time / ShakeLength * MathF.PI * 2f * 3f;
                target.Transform.LocalPosition = new Vector3(MathF.Sin(phase), MathF.Sin(phase * 1.3f), 0f) * (ShakeAmplitude * k);
            },
        };
        return clip;
    }

    protected override void OnCreate()
    {
        Live.Set(this);
    }

    protected override void OnStart()
    {
        anim = GetComponent<AnimationPlayer>();
        if (subscriptions.Count == 0)
        {
            Events.BlockBuilded.Subscribe(OnBlockBuilded).AddTo(subscriptions);
        }
    }

    protected override void OnDestroyed()
    {
        subscriptions.Clear();
    }

    private void OnBlockBuilded() => anim?.Play(ShakeClipName);
}
