using Burgmark.Engine.Rendering;

namespace Burgmark.Game.City.Cameras;

/// <summary>
/// Turns the camera pivot about the vertical by the twist of two fingers: each frame, the angle between the line through
/// the two fingers now and in the previous frame. Enabled by the camera only while two fingers are down.
/// </summary>
public sealed class TouchCamera : Component
{
    private readonly Vector2?[] oldTouchPositions = new Vector2?[2];
    private Vector2 oldTouchVector;
    private float oldTouchDistance;

    /// <summary>The first camera on the object or below it, taken when created.</summary>
    public Camera? camera { get; private set; }

    /// <summary>The transform it turns.</summary>
    public Transform? pivot { get; set; }

    /// <summary>How many degrees the pivot turns per degree of twist: the player's camera sensitivity, 1 at its default.</summary>
    public Func<float>? TurnScale { get; set; }

    protected override void OnCreate()
    {
        camera = GetComponentInChildren<Camera>(includeInactive: true);
    }

    protected override void OnUpdate()
    {
        var input = Runtime.GetService<InputState>();
        var count = input?.TouchCount ?? 0;
        if (input is null || count == 0)
        {
            oldTouchPositions[0] = null;
            oldTouchPositions[1] = null;
            return;
        }

        if (count == 1)
        {
            oldTouchPositions[0] = input.GetTouch(0).Position;
            oldTouchPositions[1] = null;
            return;
        }

        var a = input.GetTouch(0).Position;
        var b = input.GetTouch(1).Position;
        if (oldTouchPositions[1] is null)
        {
            oldTouchPositions[0] = a;
            oldTouchPositions[1] = b;
            oldTouchVector = a - b;
            oldTouchDistance = oldTouchVector.Length();
            return;
        }

        var v = a - b;
        var d = v.Length();
        if (oldTouchDistance > 0f && d > 0f && pivot is { } p)
        {
            var s = Math.Clamp(((oldTouchVector.X * v.Y) - (oldTouchVector.Y * v.X)) / oldTouchDistance / d, -1f, 1f);
            var angle = MathF.Asin(s) * 180f / MathF.PI * (TurnScale?.Invoke() ?? 1f);
            p.LocalRotation = Quaternion.Concatenate(EulerMath.FromEuler(new Vector3(0f, angle, 0f)), p.LocalRotation);
        }

        oldTouchPositions[0] = a;
        oldTouchPositions[1] = b;
        oldTouchVector = v;
        oldTouchDistance = d;
    }

    protected override void OnDisabled()
    {
        oldTouchPositions[0] = null;
        oldTouchPositions[1] = null;
    }
}
