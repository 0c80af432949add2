/*
 * Checks how the engine maps between world and screen, which camera and sun a scene picks, and
 * what the view frustum keeps. The projection and frustum tests build a CameraMath directly and
 * need no scene. The others create a HeadlessHost first, add SceneObjects with components, and
 * query the results through Camera.Main, PhysicsWorld.Of or Light.FindSun. Expected values come
 * from plain trigonometry or from undoing the operation, so a changed sign or axis convention
 * shows up here as a failure.
 */
using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>The game's view: pitched 33.18 degrees down, turned −45, 70 units back from the rig.</summary>
    private static CameraMath GameView(float fov = 14f)
    {
        // The angles are pitch, yaw and roll in degrees. Turning +Z by the result gives the
        // forward direction, and stepping 70 units against it from the rig keeps the rig at the
        // exact centre of the view.
        var rotation = EulerMath.FromEuler(new Vector3(33.18f, -45f, 0f));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var rig = new Vector3(0, 1.1f, 0);
        return new CameraMath(rig - (forward * 70f), rotation, fov, 10f, 600f, Screen);
    }

    /// <summary>
    /// The first point is the rig itself, on the view axis. The others lie off-centre, nearer or
    /// farther, and above or below it.
    /// </summary>
    public static TheoryData<float, float, float> WorldPoints => new()
    {
        { 0f, 1.1f, 0f },
        { 3f, 0.4f, -2f },
        { -5f, 2f, 7f },
        { 0.5f, 0.4f, 0.5f },
        { 12f, 0f, 12f },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void WorldToScreenAndBackRoundTrips(float x, float y, float z)
    {
        var cam = GameView();
        var world = new Vector3(x, y, z);
        // X and Y are pixels and Z is the depth in front of the camera. ScreenToWorld needs that
        // same depth, because a pixel alone only fixes a line through the world.
        var screen = cam.WorldToScreen(world);
        Assert.True(screen.Z > 0f);

        var back = cam.ScreenToWorld(new Vector2(screen.X, screen.Y), screen.Z);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        // The ray through the screen point passes through the world point.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray to find the nearest spot on it. This is a distance only
        // while ray.Direction has unit length, so the check also fails if the direction is not
        // normalised.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void ScreenGeometryFollowsTheFieldOfViewAndTheMirroredFrame()
    {
        // With no rotation the camera looks along +Z. The 60 degrees span the picture vertically,
        // so the top edge lies 30 degrees (pi/6) up: at depth 10 that is a height of 10 * tan 30,
        // about 5.77.
        var cam = new CameraMath(Vector3.Zero, Quaternion.Identity, 60f, 1f, 100f, Screen);

        // Straight ahead is the centre; the top of the field of view is the top row (y down).
        var centre = cam.WorldToScreen(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        var top = cam.WorldToScreen(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10));
        Assert.Equal(0f, top.Y, 2);

        // The camera's own +X lies on the left of the picture, as the renderer draws it.
        Assert.True(cam.WorldToScreen(new Vector3(1, 0, 10)).X < 640f);
        // A point behind the camera reports a negative depth, which is how a caller tells it from
        // one in front.
        Assert.True(cam.WorldToScreen(new Vector3(0, 0, -10)).Z < 0f);
    }

    [Fact]
    public void RayFromTheScreenCentreHitsTheColliderTheCameraLooksAt()
    {
        using var host = new HeadlessHost();
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camObj.Transform.Rotation = EulerMath.FromEuler(new Vector3(33.18f, -45f, 0f));
        var target = new Vector3(4, 0.4f, -3);
        // Backing off 70 units along the camera's own forward puts the target on the centre ray,
        // whatever the rotation.
        camObj.Transform.Position = target - (camObj.Transform.Forward * 70f);

        var looked = new SceneObject("Looked at");
        looked.Transform.Position = target;
        looked.AddComponent<BoxCollider>();
        var beside = new SceneObject("Beside");
        // Three units along X leaves this collider's centre about 2.4 units from the ray, close
        // enough to catch a ray that is noticeably off.
        beside.Transform.Position = target + new Vector3(3, 0, 0);
        beside.AddComponent<BoxCollider>();
        host.RunFrames(1);

        Assert.Same(camera, Camera.Main);
        var ray = camera.ScreenPointToRay(camera.ScreenSize / 2);
        Assert.True(PhysicsWorld.Of(host.Runtime).Raycast(ray, out var hit, 100f));
        Assert.Equal("Looked at", hit.SceneObject.Name);
        // The target's centre is 70 units away, but the ray stops at the surface of the box facing
        // the camera, so the distance must come out a little shorter.
        Assert.True(hit.Distance is > 60f and < 70f);
    }

    [Fact]
    public void TheMainCameraIsTheFirstEnabledOneTaggedSoOnAnActiveObject()
    {
        using var host = new HeadlessHost();
        var untagged = new SceneObject("Thumbnail camera").AddComponent<Camera>();
        var first = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var second = new SceneObject("Spare") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        // Each change below is followed directly by a lookup, so Camera.Main has to reflect the
        // current enabled, active and tag state without a frame in between.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        SceneObject.Destroy(first.SceneObject);
        // Destruction is given a frame to complete before the lookup. The spare camera is still
        // inactive and the remaining one untagged, so nothing qualifies.
        host.RunFrames(1);
        Assert.Null(Camera.Main);
        untagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(untagged, Camera.Main);

        Assert.Null(Light.FindSun(host.Runtime));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.SetDirectionToLight(Light.DefaultDirectionToLight);
        Assert.Same(sun, Light.FindSun(host.Runtime));
        Assert.True(Vector3.Distance(Light.DefaultDirectionToLight, sun.DirectionToLight) < 1e-5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(-37f)]
    public void TheSunTurnsWithTheViewSoEveryTwistShowsTheSameTones(float twist)
    {
        using var host = new HeadlessHost();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.SetDirectionToLight(Light.DefaultDirectionToLight);
        var rest = EulerMath.FromEuler(new Vector3(33.18f, -45f, 0f));
        // The twist is about the world's vertical axis. In turn * rest the right-hand rotation
        // applies first, so the camera pitches as at rest and then swings round without tilting.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, twist * MathF.PI / 180f);
        var view = Vector3.Transform(Vector3.UnitZ, turn * rest);

        // Fixed in the world, the faces turned toward the camera change their light with the twist.
        Assert.True(Vector3.Distance(Light.DefaultDirectionToLight, sun.DirectionToLightSeenAlong(view)) < 1e-5f);

        // Following the view, each face the camera sees at rest has, once turned with the camera, the light it had.
        sun.ViewForwardAtRest = Vector3.Transform(Vector3.UnitZ, rest);
        var seen = sun.DirectionToLightSeenAlong(view);
        // X, Z and Y together span space, so equal dot products for them pin down the whole light
        // direction, not just one shade. The slanted normal adds a face that mixes two axes.
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, Vector3.Normalize(new Vector3(1, 1, 0)) })
        {
            var turned = Vector3.Transform(normal, turn);
            Assert.Equal(Vector3.Dot(Light.DefaultDirectionToLight, normal), Vector3.Dot(seen, turned), 4);
        }

        // Looking straight down there is no yaw to follow: the sun stays put rather than turning at random.
        Assert.True(Vector3.Distance(Light.DefaultDirectionToLight, sun.DirectionToLightSeenAlong(-Vector3.UnitY)) < 1e-5f);
    }

    [Fact]
    public void FrustumKeepsWhatIsInFrontAndDropsWhatIsBehind()
    {
        var cam = GameView(23.4f);
        var planes = cam.FrustumPlanes();
        Assert.True(CameraMath.IsVisible(planes, Bounds.FromCenterSize(new Vector3(0, 0.4f, 0), Vector3.One)));
        Assert.False(CameraMath.IsVisible(planes, Bounds.FromCenterSize(cam.Position - (cam.Forward * 20f), Vector3.One)));
        Assert.False(CameraMath.IsVisible(planes, Bounds.FromCenterSize(new Vector3(200, 0, -200), Vector3.One)));
        // This box is in front of the camera but nearer than the near plane at 10: centred 5 units
        // ahead, it reaches to only about 5.4.
        Assert.False(CameraMath.IsVisible(planes, Bounds.FromCenterSize(cam.Position + (cam.Forward * 5f), Vector3.One * 0.5f)));
    }
}
