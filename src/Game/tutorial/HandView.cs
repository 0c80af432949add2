namespace Burgmark.Game.Tutorial;

/// <summary>The pointing hand's tap: it shrinks to 0.9 and back over 0.3 s, then rests 0.3 s, while shown.</summary>
public sealed class HandView : Component
{
    public const float TapSeconds = 0.3f;
    public const float PauseSeconds = 0.3f;

    private float _time;

    /// <summary>The scale the pointer's set-up gave it; the tap scales around it.</summary>
    public Vector3 BaseScale { get; set; } = Vector3.One;

    protected override void OnEnabled() => _time = 0f;

    protected override void OnUpdate()
    {
        _time += Runtime.Time.UnscaledDeltaTime;
        var cycle = _time % (TapSeconds + PauseSeconds);
        var s = cycle < TapSeconds ? 1f - (0.1f * MathF.Sin(MathF.PI * cycle / TapSeconds)) : 1f;
        Transform.LocalScale = BaseScale * s;
    }
}
