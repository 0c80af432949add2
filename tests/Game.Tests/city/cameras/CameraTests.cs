using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.City.Cameras;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>The city camera under the mouse: pan with the left button, pinch with the wheel, turn with the right button.</summary>
public class CameraTests
{
    private static Vector3 OnGround(BuildScene s, Vector2 screen)
    {
        var ray = s.Camera.MainCamera!.ScreenPointToRay(screen);
        return Engine.Physics.Physics.RayPlane(ray, new Vector3(0, GroundTop, 0), Vector3.UnitY)!.Value;
    }

    private static float Yaw(BuildScene s) => s.Camera.rotator!.pivot!.LocalEulerAngles.Y;

    [Fact]
    public void APanCarriesThePointUnderTheFingerAlongWithIt()
    {
        using var s = new BuildScene();
        var start = new Vector2(700, 420);
        var grabbed = OnGround(s, start);
        var rig = s.Camera.RigPosition;

        s.Host.PointerDown(start);
        s.Host.RunFrames(2);
        s.MoveHeld(start + new Vector2(-160, 60));
        s.Host.RunSeconds(1.5f);

        Assert.NotEqual(rig, s.Camera.RigPosition);
        var under = s.Screen(grabbed);
        Assert.True(Vector2.Distance(under, s.Host.Pointer.MousePosition) < 3f, $"the grabbed point is at {under}, the finger at {s.Host.Pointer.MousePosition}");
        s.Release();
        var stopped = s.Camera.RigPosition;
        s.Host.RunSeconds(0.5f);
        Assert.Equal(stopped, s.Camera.RigPosition);
        Assert.Equal(Vector3.Zero, BuildController.drag);
    }

    [Fact]
    public void ThePanStopsAtTheEdgesOfTheCity()
    {
        using var s = new BuildScene();
        var size = s.City.GridSize;
        for (var swipe = 0; swipe < 12; swipe++)
        {
            s.Host.PointerDown(new Vector2(300, 200));
            s.Host.RunFrames(2);
            s.MoveHeld(new Vector2(1000, 600));
            s.Host.RunSeconds(0.6f);
            s.Release();
            var p = s.Camera.RigPosition;
            Assert.InRange(p.X, 0f, size.x - 1);
            Assert.InRange(p.Z, 0f, size.z - 1);
        }

        var end = s.Camera.RigPosition;
        Assert.True(end.X <= 0.01f || end.X >= size.x - 1.01f || end.Z <= 0.01f || end.Z >= size.z - 1.01f, $"the rig stopped at {end}, short of every edge");
    }

    [Fact]
    public void TheWheelZoomsWithinTheLimitsOfTheView()
    {
        using var s = new BuildScene();
        var camera = s.Camera.MainCamera!;
        var fov = camera.FieldOfView;

        Wheel(s, +1f, 1);
        Assert.True(camera.FieldOfView < fov, "turning the wheel up brings the view closer");

        Wheel(s, +1f, 40);
        Assert.Equal(CameraController.MinZoom, camera.FieldOfView);
        Assert.Equal(0f, s.Camera.CurrentZoomFactor);

        Wheel(s, -1f, 80);
        Assert.Equal(CameraController.MaxZoom, camera.FieldOfView);
        Assert.Equal(1f, s.Camera.CurrentZoomFactor, 5);
        Assert.Equal(CameraController.NavStates.idle, s.Camera.NavState);
    }

    private static void Wheel(BuildScene s, float notch, int times)
    {
        for (var i = 0; i < times; i++)
        {
            s.Host.Wheel(notch);
            s.Host.RunFrames(3);
        }
    }

    [Fact]
    public void ARightDragTurnsTheViewAndNoBlockCanBeGrabbedMeanwhile()
    {
        using var s = new BuildScene();
        var yaw = Yaw(s);
        var fov = s.Camera.MainCamera!.FieldOfView;
        var at = new Vector2(640, 360);

        s.Host.SecondaryDown(at);
        s.Host.RunFrames(4);
        Assert.Equal(CameraController.NavStates.orbit, s.Camera.NavState);
        Assert.False(BuildController.EditingEnabled);
        for (var x = 10; x <= 200; x += 10)
        {
            s.Host.PointerMove(at + new Vector2(x, 0));
            s.Host.Frame();
        }

        s.Host.RunFrames(3);
        var turned = MathF.Abs(Delta(Yaw(s), yaw));
        Assert.InRange(turned, 48f, 52f);
        Assert.Equal(fov, s.Camera.MainCamera.FieldOfView, 3);

        s.Host.SecondaryUp(at + new Vector2(200, 0));
        s.Host.RunFrames(4);
        Assert.Equal(CameraController.NavStates.idle, s.Camera.NavState);
        Assert.True(BuildController.EditingEnabled);
    }

    private static float Delta(float a, float b)
    {
        var d = (a - b) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Fact]
    public void TheCameraStandsStillWhileABlockIsDragged()
    {
        using var s = new BuildScene();
        var rig = s.Camera.RigPosition;

        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        s.DragAlong(P(12, 1, 6), P(14, 1, 4), P(9, 1, 9));

        Assert.Equal(State.build, StateController.CurrentState);
        Assert.False(BuildController.NavigationEnabled);
        Assert.Equal(rig, s.Camera.RigPosition);
        s.Release();
        Assert.True(BuildController.NavigationEnabled);
    }

    [Fact]
    public void AMoveToATargetGlidesThereAndSettlesAtTheRigHeightWithNavigationOffMeanwhile()
    {
        using var s = new BuildScene();
        var target = new Vector3(16, 3, 9);

        s.Camera.MoveCameraToTarget(target);
        s.Host.RunSeconds(0.35f);
        Assert.False(BuildController.NavigationEnabled);
        s.Host.RunSeconds(0.4f);
        Assert.Equal(16f, s.Camera.RigPosition.X, 3);
        Assert.Equal(9f, s.Camera.RigPosition.Z, 3);
        Assert.False(BuildController.NavigationEnabled);
        s.Host.RunSeconds(0.8f);

        Assert.True(BuildController.NavigationEnabled);
        Assert.Equal(new Vector3(16, CameraController.CorrectedHeight, 9), s.Camera.RigPosition);
    }

    [Fact]
    public void TheSensitivitySliderSetsThePanFactor()
    {
        using var s = new BuildScene();

        Events.SensitivityLevelSelected.Publish(new(0.5f, 15.6));

        Assert.Equal(10f, s.Camera.dragSensitivity);
    }

    [Fact]
    public void AWindowSwitchesTheCameraOffUntilItCloses()
    {
        using var s = new BuildScene();

        StateController.CurrentState = State.ui;
        Assert.False(s.Camera.Enabled);
        StateController.CurrentState = State.idle;
        Assert.True(s.Camera.Enabled);
    }

    [Fact]
    public void WithThePlayersSensitivityWiredInThePanStartsFromItAndTheZoomFollowsIt()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.MakeCurrent();
        var rig = CameraController.CreateRig();
        var sensitivity = 0.5f;
        rig.Sensitivity = () => sensitivity;
        host.Frame();
        Assert.Equal(10f, rig.dragSensitivity);

        var fov = rig.MainCamera!.FieldOfView;
        host.Wheel(1f);
        host.RunFrames(3);
        var half = fov - rig.MainCamera.FieldOfView;
        sensitivity = 1f;
        fov = rig.MainCamera.FieldOfView;
        host.Wheel(1f);
        host.RunFrames(3);
        var full = fov - rig.MainCamera.FieldOfView;

        Assert.True(half > 0f);
        Assert.Equal(2f * half, full, 3);
    }

    [Fact]
    public void BuildingABlockShakesTheCameraBrieflyAndItComesBackToRest()
    {
        using var s = new BuildScene();
        var shake = s.Camera.MainCamera!.Transform.Parent!;
        var rest = s.Camera.MainCamera.Transform.Position;

        Events.BlockBuilded.Publish();
        s.Host.RunSeconds(0.05f);
        var moved = shake.LocalPosition.Length();
        s.Host.RunSeconds(0.3f);

        Assert.InRange(moved, 0.001f, CameraAnimController.ShakeAmplitude);
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
        Assert.Equal(rest, s.Camera.MainCamera.Transform.Position);
    }

    [Fact]
    public void SignsFaceTheWayTheCameraLooksAndALockedRotationIgnoresItsParent()
    {
        using var s = new BuildScene();
        var sign = new Engine.Scene.SceneObject("Sign").AddComponent<FaceToCameraRotator>();
        var parent = new Engine.Scene.SceneObject("Turning");
        var locked = new Engine.Scene.SceneObject("Locked", parent.Transform).AddComponent<LockRotation>();
        locked._lockRotation = new Vector3(0, 30, 0);
        parent.Transform.EulerAngles = new Vector3(0, 75, 0);

        s.Host.SecondaryDown(new Vector2(640, 360));
        s.Host.RunFrames(3);
        for (var x = 10; x <= 120; x += 10)
        {
            s.Host.PointerMove(new Vector2(640 + x, 360));
            s.Host.Frame();
        }

        s.Host.SecondaryUp(new Vector2(760, 360));
        s.Host.RunFrames(2);

        var camera = s.Camera.MainCamera!.Transform;
        Assert.True(Vector3.Distance(camera.Forward, sign.Transform.Forward) < 1e-3f, $"{sign.Transform.Forward} against {camera.Forward}");
        Assert.True(Vector3.Distance(camera.Up, sign.Transform.Up) < 1e-3f);
        Assert.Equal(30f, locked.Transform.EulerAngles.Y, 2);
    }
}
