/*
 * Feeds a TouchEmulator made-up mouse states, one Update call per frame, and checks the touches it
 * reports. A held left button should act as one finger, and a right drag or a wheel notch as two.
 * The emulator carries state from frame to frame, so the order of the Update calls inside a test
 * matters, and each test makes its own emulator. The second argument of Update tells it whether a
 * fixed step has run since the last call, which decides how long a wheel pinch lasts.
 */
using Burgmark.Engine.Input;

namespace Burgmark.Engine.Tests.Input;

public class TouchEmulatorTests
{
    private static readonly Vector2 P = new(400, 300);

    /// <summary>
    /// The arguments are position, left button, right button and wheel movement, so Left, Right and
    /// Up differ only in the two button flags.
    /// </summary>
    private static RawInput Left(Vector2 p) => new(p, true, false, 0f);

    private static RawInput Right(Vector2 p) => new(p, false, true, 0f);

    private static RawInput Up(Vector2 p) => RawInput.None(p);

    [Fact]
    public void TheLeftButtonIsOneFingerThroughItsPhases()
    {
        var e = new TouchEmulator();
        var phases = new List<(TouchPhase Phase, Vector2 Delta)>();
        // Six frames give four touches, since the first and last Up report none. The release frame
        // still reports a finger, with what it moved since the frame before: (7, -2) less (5, -2)
        // is (2, 0).
        foreach (var raw in new[] { Up(P), Left(P), Left(P), Left(P + new Vector2(5, -2)), Up(P + new Vector2(7, -2)), Up(P) })
        {
            e.Update(raw, fixedStepSinceLastUpdate: true);
            phases.AddRange(e.Touches.Select(t => (t.Phase, t.DeltaPosition)));
            Assert.True(e.Touches.Count <= 1);
        }

        Assert.Equal(
            new[] { (TouchPhase.Began, Vector2.Zero), (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Moved, new Vector2(5, -2)), (TouchPhase.Ended, new Vector2(2, 0)) },
            phases);
    }

    [Fact]
    public void ARightDragIsTwoFingersThatTurnSidewaysAndPinchUpAndDown()
    {
        var e = new TouchEmulator();
        e.Update(Right(P), true);
        Assert.Equal(2, e.Touches.Count);
        Assert.All(e.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(P, (e.Touches[0].Position + e.Touches[1].Position) / 2);
        var spread = Vector2.Distance(e.Touches[0].Position, e.Touches[1].Position);
        Assert.Equal(2 * e.StartRadius, spread, 3);

        // Sideways: the fingers turn about the press point and keep their spread.
        e.Update(Right(P + new Vector2(90, 0)), true);
        var v = e.Touches[0].Position - e.Touches[1].Position;
        // The angle counts from the press, where finger 0 lies along +X from finger 1. Atan2 gives
        // radians, so this comparison holds only while the turn stays within half a circle.
        Assert.Equal(90 * e.TwistPerPixel, MathF.Atan2(v.Y, v.X), 4);
        Assert.Equal(spread, v.Length(), 2);
        Assert.All(e.Touches, t => Assert.Equal(TouchPhase.Moved, t.Phase));

        // Up spreads them, down closes them.
        e.Update(Right(P + new Vector2(90, -20)), true);
        // Smaller Y is up. Each finger moves out by one pixel per pixel dragged, so 20 up adds 40
        // to the spread.
        Assert.Equal(spread + 40, Vector2.Distance(e.Touches[0].Position, e.Touches[1].Position), 2);
        e.Update(Right(P + new Vector2(90, 30)), true);
        // The spread follows the offset from the press point, not the last frame: +30 gives spread
        // - 60, although the mouse moved 50 since the previous update.
        Assert.Equal(spread - 60, Vector2.Distance(e.Touches[0].Position, e.Touches[1].Position), 2);

        // Each finger's previous position is its position less its delta.
        var t0 = e.Touches[0];
        e.Update(Right(P + new Vector2(90, 30)), true);
        Assert.Equal(t0.Position, e.Touches[0].Position - e.Touches[0].DeltaPosition);
        Assert.All(e.Touches, t => Assert.Equal(TouchPhase.Stationary, t.Phase));

        e.Update(Up(P), true);
        Assert.Equal(2, e.Touches.Count);
        Assert.All(e.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        e.Update(Up(P), true);
        Assert.Empty(e.Touches);
    }

    [Fact]
    public void AWheelPinchLastsUntilAFixedStepHasSeenIt()
    {
        var e = new TouchEmulator();
        e.Update(new RawInput(P, false, false, 1f), fixedStepSinceLastUpdate: false);
        Assert.Equal(2, e.Touches.Count);
        var pinch = PinchOf(e);
        Assert.Equal(2 * e.PinchPerWheelNotch, pinch, 3);

        // No fixed step ran: the fingers stay and the change is still in their deltas.
        e.Update(Up(P), fixedStepSinceLastUpdate: false);
        Assert.Equal(2, e.Touches.Count);
        // The wheel reads zero in this frame, so an equal pinch shows that the deltas were held
        // over rather than worked out afresh.
        Assert.Equal(pinch, PinchOf(e), 3);

        // A fixed step saw it: the fingers lift (with no further change), then are gone.
        e.Update(Up(P), fixedStepSinceLastUpdate: true);
        Assert.All(e.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Equal(0f, PinchOf(e), 3);
        e.Update(Up(P), true);
        Assert.Empty(e.Touches);
    }

    [Fact]
    public void ALeftPressDuringARightDragDoesNotAddAFinger()
    {
        var e = new TouchEmulator();
        e.Update(new RawInput(P, true, true, 0f), true);
        Assert.Equal(2, e.Touches.Count);
        // The right button is let go while the left is still down. The pair must end first, and
        // the left finger begins only in the next frame.
        e.Update(Left(P), true);
        Assert.All(e.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        e.Update(Left(P), true);
        Assert.Single(e.Touches);
        Assert.Equal(TouchPhase.Began, e.Touches[0].Phase);
        // The sum is the finger's id plus one, so the left finger is expected to have id 2.
        Assert.Equal(3, e.Touches.Select(t => t.FingerId).Distinct().Single() + 1);
    }

    /// <summary>How much the fingers spread since the previous frame, as the camera's pinch works it out.</summary>
    internal static float PinchOf(TouchEmulator e)
    {
        // Needs two touches in the list. Fingers 110 apart now and 100 apart before their deltas
        // give +10; a closing pair gives a negative number.
        var a = e.Touches[0];
        var b = e.Touches[1];
        return Vector2.Distance(a.Position, b.Position) - Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
    }
}
