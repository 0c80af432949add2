/*
 * Drives the city camera with simulated pointer and wheel input and reads back the rig position,
 * field of view, yaw and navigation state. Most tests use the shared Town scene: they press, run a
 * few frames so the input is taken up, move, run more frames so the motion settles, then assert.
 * Camera and building controls exclude one another, so several tests also check NavigationEnabled,
 * EditingEnabled and the current State. One test builds its own host and rig because it has to
 * supply the sensitivity before the first frame.
 */
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.City.Cameras;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>The city camera under the mouse: pan with the left button, pinch with the wheel, turn with the right button.</summary>
public class CameraTests : BuildSceneTests
{
    /// <summary>
    /// Casts the camera ray for a screen point onto the horizontal plane at GroundTop. The point
    /// must look down at the ground: a ray that misses the plane has no value and the helper
    /// throws.
    /// </summary>
    private static Vector3 OnGround(BuildScene s, Vector2 screen)
    {
        var ray = s.Camera.MainCamera!.ScreenPointToRay(screen);
        return Engine.Physics.Physics.RayPlane(ray, new Vector3(0, GroundTop, 0), Vector3.UnitY)!.Value;
    }

    private static float Yaw(BuildScene s) => s.Camera.rotator!.pivot!.LocalEulerAngles.Y;

    /// <summary>
    /// Remembers the world point under the finger, drags, and projects that same point back to the
    /// screen, where it must lie within 3 pixels of the pointer.
    /// </summary>
    [Fact]
    public void APanCarriesThePointUnderTheFingerAlongWithIt()
    {
        var start = new Vector2(700, 420);
        var grabbed = OnGround(Town, start);
        var rig = Town.Camera.RigPosition;

        Town.Host.PointerDown(start);
        Town.Host.RunFrames(2);
        Town.MoveHeld(start + new Vector2(-160, 60));
        // The long run gives the rig time to catch up with the finger; measured too early, the
        // grabbed point would still trail behind.
        Town.Host.RunSeconds(1.5f);

        Assert.NotEqual(rig, Town.Camera.RigPosition);
        var under = Town.Screen(grabbed);
        Assert.True(Vector2.Distance(under, Town.Host.Pointer.MousePosition) < 3f, $"the grabbed point is at {under}, the finger at {Town.Host.Pointer.MousePosition}");
        Town.Release();
        // After the release the rig must stay exactly where it was, with no glide, and the shared
        // static drag must be back at zero.
        var stopped = Town.Camera.RigPosition;
        Town.Host.RunSeconds(0.5f);
        Assert.Equal(stopped, Town.Camera.RigPosition);
        Assert.Equal(Vector3.Zero, BuildController.drag);
    }

    /// <summary>
    /// Repeats one long swipe twelve times in the same direction, checking the bounds after each.
    /// Grid cells are counted from 0, so the last allowed coordinate is the size less one.
    /// </summary>
    [Fact]
    public void ThePanStopsAtTheEdgesOfTheCity()
    {
        var size = Town.City.GridSize;
        for (var swipe = 0; swipe < 12; swipe++)
        {
            Town.Host.PointerDown(new Vector2(300, 200));
            Town.Host.RunFrames(2);
            Town.MoveHeld(new Vector2(1000, 600));
            Town.Host.RunSeconds(0.6f);
            Town.Release();
            var p = Town.Camera.RigPosition;
            Assert.InRange(p.X, 0f, size.x - 1);
            Assert.InRange(p.Z, 0f, size.z - 1);
        }

        var end = Town.Camera.RigPosition;
        // Being within bounds would also hold for a camera that hardly moved, so the rig must have
        // reached at least one edge, give or take 0.01.
        Assert.True(end.X <= 0.01f || end.X >= size.x - 1.01f || end.Z <= 0.01f || end.Z >= size.z - 1.01f, $"the rig stopped at {end}, short of every edge");
    }

    [Fact]
    public void TheWheelZoomsWithinTheLimitsOfTheView()
    {
        var camera = Town.Camera.MainCamera!;
        var fov = camera.FieldOfView;

        Wheel(Town, +1f, 1);
        Assert.True(camera.FieldOfView < fov, "turning the wheel up brings the view closer");

        // Forty notches are more than enough to hit the limit, and the exact equality shows that
        // the zoom is clamped to it. A smaller field of view is a closer view, so MinZoom goes
        // with zoom factor 0 and MaxZoom with 1.
        Wheel(Town, +1f, 40);
        Assert.Equal(CameraController.MinZoom, camera.FieldOfView);
        Assert.Equal(0f, Town.Camera.CurrentZoomFactor);

        Wheel(Town, -1f, 80);
        Assert.Equal(CameraController.MaxZoom, camera.FieldOfView);
        Assert.Equal(1f, Town.Camera.CurrentZoomFactor, 5);
        Assert.Equal(CameraController.NavStates.idle, Town.Camera.NavState);
    }

    /// <summary>
    /// Turns the wheel one notch at a time with three frames after each, so that every notch takes
    /// effect before the next one arrives.
    /// </summary>
    private static void Wheel(BuildScene s, float notch, int times)
    {
        for (var i = 0; i < times; i++)
        {
            s.Host.Wheel(notch);
            s.Host.RunFrames(3);
        }
    }

    /// <summary>
    /// Twenty steps of 10 pixels make a 200 pixel drag, which must turn the view by about 50
    /// degrees, a quarter of a degree per pixel, without altering the zoom. Editing is off for the
    /// length of the turn and comes back after the button is released.
    /// </summary>
    [Fact]
    public void ARightDragTurnsTheViewAndNoBlockCanBeGrabbedMeanwhile()
    {
        var yaw = Yaw(Town);
        var fov = Town.Camera.MainCamera!.FieldOfView;
        var at = new Vector2(640, 360);

        Town.Host.SecondaryDown(at);
        Town.Host.RunFrames(4);
        Assert.Equal(CameraController.NavStates.orbit, Town.Camera.NavState);
        Assert.False(BuildController.EditingEnabled);
        for (var x = 10; x <= 200; x += 10)
        {
            Town.Host.PointerMove(at + new Vector2(x, 0));
            Town.Host.Frame();
        }

        Town.Host.RunFrames(3);
        var turned = MathF.Abs(Delta(Yaw(Town), yaw));
        Assert.InRange(turned, 48f, 52f);
        Assert.Equal(fov, Town.Camera.MainCamera.FieldOfView, 3);

        Town.Host.SecondaryUp(at + new Vector2(200, 0));
        Town.Host.RunFrames(4);
        Assert.Equal(CameraController.NavStates.idle, Town.Camera.NavState);
        Assert.True(BuildController.EditingEnabled);
    }

    /// <summary>
    /// Signed difference of two angles in degrees, wrapped to at most half a turn. For 5 and 355
    /// the plain difference is -350, which becomes 10; for 350 and 10 it is 340, which becomes -20.
    /// </summary>
    private static float Delta(float a, float b)
    {
        var d = (a - b) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Fact]
    public void TheCameraStandsStillWhileABlockIsDragged()
    {
        var rig = Town.Camera.RigPosition;

        // The press lands on the block item rather than on open ground, so the same gesture that
        // would pan the town drags a block instead.
        Town.Host.PointerDown(Town.Item.Centre);
        Town.Host.Frame();
        Town.DragAlong(P(12, 1, 6), P(14, 1, 4), P(9, 1, 9));

        Assert.Equal(State.build, StateController.CurrentState);
        Assert.False(BuildController.NavigationEnabled);
        Assert.Equal(rig, Town.Camera.RigPosition);
        Town.Release();
        Assert.True(BuildController.NavigationEnabled);
    }

    /// <summary>
    /// Samples the glide at 0.35 s, 0.75 s and 1.55 s. At the second sample X and Z have arrived
    /// but navigation is still off, so arrival and the return of control are separate moments. The
    /// target's height of 3 is not kept: the rig ends at CorrectedHeight.
    /// </summary>
    [Fact]
    public void AMoveToATargetGlidesThereAndSettlesAtTheRigHeightWithNavigationOffMeanwhile()
    {
        var target = new Vector3(16, 3, 9);

        Town.Camera.MoveCameraToTarget(target);
        Town.Host.RunSeconds(0.35f);
        Assert.False(BuildController.NavigationEnabled);
        Town.Host.RunSeconds(0.4f);
        Assert.Equal(16f, Town.Camera.RigPosition.X, 3);
        Assert.Equal(9f, Town.Camera.RigPosition.Z, 3);
        Assert.False(BuildController.NavigationEnabled);
        Town.Host.RunSeconds(0.8f);

        Assert.True(BuildController.NavigationEnabled);
        Assert.Equal(new Vector3(16, CameraController.CorrectedHeight, 9), Town.Camera.RigPosition);
    }

    [Fact]
    public void TheSensitivitySliderSetsThePanFactor()
    {
        Events.SensitivityLevelSelected.Publish(new(0.5f, 15.6));

        // A slider value of 0.5 gives 10, a factor of 20.
        Assert.Equal(10f, Town.Camera.dragSensitivity);
    }

    [Fact]
    public void AWindowSwitchesTheCameraOffUntilItCloses()
    {
        StateController.CurrentState = State.ui;
        Assert.False(Town.Camera.Enabled);
        StateController.CurrentState = State.idle;
        Assert.True(Town.Camera.Enabled);
    }

    [Fact]
    public void WithThePlayersSensitivityWiredInThePanStartsFromItAndTheZoomFollowsIt()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.MakeCurrent();
        var rig = CameraController.CreateRig();
        var sensitivity = 0.5f;
        // The delegate has to be in place before the first frame, since dragSensitivity is already
        // expected to hold 0.5 x 20 = 10 right after it.
        rig.Sensitivity = () => sensitivity;
        host.Frame();
        Assert.Equal(10f, rig.dragSensitivity);

        var fov = rig.MainCamera!.FieldOfView;
        host.Wheel(1f);
        host.RunFrames(3);
        var half = fov - rig.MainCamera.FieldOfView;
        // The lambda captures the variable, so this assignment changes what the rig reads at the
        // next notch without any event being published.
        sensitivity = 1f;
        fov = rig.MainCamera.FieldOfView;
        host.Wheel(1f);
        host.RunFrames(3);
        var full = fov - rig.MainCamera.FieldOfView;

        Assert.True(half > 0f);
        // Comparing two notches tests proportion only: doubling the sensitivity doubles the change
        // in field of view, whatever the step itself is.
        Assert.Equal(2f * half, full, 3);
    }

    [Fact]
    public void BuildingABlockShakesTheCameraBrieflyAndItComesBackToRest()
    {
        // The shake moves the camera's parent, so it can be measured as that parent's local
        // position, apart from where the rig stands.
        var shake = Town.Camera.MainCamera!.Transform.Parent!;
        var rest = Town.Camera.MainCamera.Transform.Position;

        Events.BlockBuilded.Publish();
        Town.Host.RunSeconds(0.05f);
        var moved = shake.LocalPosition.Length();
        Town.Host.RunSeconds(0.3f);

        // The lower bound proves that there was a shake 0.05 s in, and the upper one that it kept
        // within its amplitude. By 0.35 s the offset must be exactly zero, or repeated building
        // would push the camera away from its place.
        Assert.InRange(moved, 0.001f, CameraAnimController.ShakeAmplitude);
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
        Assert.Equal(rest, Town.Camera.MainCamera.Transform.Position);
    }

    [Fact]
    public void SignsFaceTheWayTheCameraLooksAndALockedRotationIgnoresItsParent()
    {
        var sign = new Engine.Scene.SceneObject("Sign").AddComponent<FaceToCameraRotator>();
        var parent = new Engine.Scene.SceneObject("Turning");
        var locked = new Engine.Scene.SceneObject("Locked", parent.Transform).AddComponent<LockRotation>();
        // The locked value is a world rotation: with the parent turned to 75 degrees the object
        // must still read 30, not 105.
        locked._lockRotation = new Vector3(0, 30, 0);
        parent.Transform.EulerAngles = new Vector3(0, 75, 0);

        Town.Host.SecondaryDown(new Vector2(640, 360));
        Town.Host.RunFrames(3);
        for (var x = 10; x <= 120; x += 10)
        {
            Town.Host.PointerMove(new Vector2(640 + x, 360));
            Town.Host.Frame();
        }

        Town.Host.SecondaryUp(new Vector2(760, 360));
        Town.Host.RunFrames(2);

        var camera = Town.Camera.MainCamera!.Transform;
        // Forward alone would not reveal a roll about the viewing axis, so Up is compared as well.
        Assert.True(Vector3.Distance(camera.Forward, sign.Transform.Forward) < 1e-3f, $"{sign.Transform.Forward} against {camera.Forward}");
        Assert.True(Vector3.Distance(camera.Up, sign.Transform.Up) < 1e-3f);
        Assert.Equal(30f, locked.Transform.EulerAngles.Y, 2);
    }
}
