/*
 * Checks that interface widgets and world text follow points of the 3D scene: placed where the
 * point shows, ordered by depth, scaled with zoom and hidden when the point cannot be seen. Each
 * test sets Ui.WorldToScreen, ties a widget to a scene object through Dashboard or adds a
 * WorldText, and then runs Host.Frame. Anchors are read only after that frame, because a moved
 * target or camera shows in the widget from the next frame on. Expected places come from asking
 * the same projection or camera for the same point.
 */
namespace Burgmark.Engine.Tests.UI;

public class WorldAnchorTests
{
    private static PerspectiveProjection Camera(Vector2 screen) =>
        new(new Vector3(0, 10, -20), Vector3.Zero, Vector3.UnitY, 30f, screen);

    /// <summary>
    /// The pivot is put in the middle, so the anchored point is the widget's centre and tests can
    /// compare it with ScreenRect.Center. The anchor is returned for the settings each test changes
    /// before its frame.
    /// </summary>
    private static (WorldAnchor Anchor, Image Image) Dashboard(UiFixture ui, Transform target, string name = "Dashboard")
    {
        var node = UiKit.CreateNode(ui.Root, name, Vector2.Zero, new Vector2(200, 72));
        node.Pivot = new Vector2(0.5f);
        var image = UiKit.AddImage(node, UiSprites.Panel);
        var anchor = node.SceneObject.AddComponent<WorldAnchor>();
        anchor.Target = target;
        return (anchor, image);
    }

    [Fact]
    public void AWidgetSitsWhereItsWorldPointShowsOnScreen()
    {
        using var ui = new UiFixture(1280, 720);
        var camera = Camera(new Vector2(1280, 720));
        ui.Ui.WorldToScreen = camera;
        var building = new SceneObject("Building");
        building.Transform.Position = new Vector3(3, 0, 4);
        var (anchor, image) = Dashboard(ui, building.Transform);
        anchor.WorldOffset = new Vector3(0, 2, 0);

        ui.Host.Frame();

        // The target's position plus WorldOffset: (3, 0, 4) + (0, 2, 0) = (3, 2, 4).
        var expected = camera.WorldToScreen(new Vector3(3, 2, 4))!.Value;
        var at = image.RectTransform.ScreenRect.Center;
        Assert.Equal(expected.X, at.X, 2);
        Assert.Equal(expected.Y, at.Y, 2);
        Assert.False(anchor.IsCulled);
        Assert.Same(image.SceneObject, ui.Ui.Raycast(at));

        building.Transform.Position = new Vector3(-3, 0, 4);
        ui.Host.Frame();
        Assert.Equal(camera.WorldToScreen(new Vector3(-3, 2, 4))!.Value.X, image.RectTransform.ScreenRect.Center.X, 2);
    }

    [Fact]
    public void BehindTheCameraTheWidgetIsNeitherDrawnNorHit()
    {
        using var ui = new UiFixture(1280, 720);
        ui.Ui.WorldToScreen = Camera(new Vector2(1280, 720));
        var behind = new SceneObject("Behind");
        // The camera stands at z = -20 and looks towards the origin, so z = -40 is 20 units behind
        // it.
        behind.Transform.Position = new Vector3(0, 10, -40);
        var (anchor, image) = Dashboard(ui, behind.Transform);

        ui.Host.Frame();

        Assert.True(anchor.IsCulled);
        Assert.DoesNotContain(ui.Ui.BuildDrawList().Batches, b => b.Source == image);
        Assert.DoesNotContain(image, ui.Ui.DrawOrder);

        // The target moves to a spot the camera could see, but there is no projection any more,
        // and without one the widget stays hidden.
        ui.Ui.WorldToScreen = null;
        behind.Transform.Position = Vector3.Zero;
        ui.Host.Frame();
        Assert.True(anchor.IsCulled);
    }

    [Fact]
    public void NearerWidgetsAreDrawnAndHitAboveFartherOnes()
    {
        using var ui = new UiFixture(1280, 720);
        ui.Ui.WorldToScreen = Camera(new Vector2(1280, 720));
        var near = new SceneObject("Near");
        near.Transform.Position = new Vector3(0, 0, -5);
        var far = new SceneObject("Far");
        // Farther along the same line of sight, a little to the side.
        far.Transform.Position = new Vector3(0.5f, -5f, 2.5f);
        var label = UiKit.AddImage(UiKit.CreateNode(ui.Root, "Label", Vector2.Zero, new Vector2(10, 10)), null);
        var (_, nearImage) = Dashboard(ui, near.Transform, "NearBoard");
        var (_, farImage) = Dashboard(ui, far.Transform, "FarBoard");
        var last = UiKit.AddImage(UiKit.CreateNode(ui.Root, "Hud", Vector2.Zero, new Vector2(10, 10)), null);

        ui.Host.Frame();

        // The near board was created before the far one, so creation order alone would put the far
        // one on top. Their depths along the view are about 17.9 and 26.8, and the farther is
        // drawn first. The boards trade places only between themselves: the plain images before
        // and after them stay first and last.
        Assert.Equal(new Graphic[] { label, farImage, nearImage, last }, ui.Ui.DrawOrder);
        var overlap = nearImage.RectTransform.ScreenRect.Intersect(farImage.RectTransform.ScreenRect);
        Assert.True(overlap.Width > 0 && overlap.Height > 0, "the boards should overlap on screen");
        Assert.Same(nearImage.SceneObject, ui.Ui.Raycast(overlap.Center));
    }

    [Fact]
    public void ZoomScalesTheWidgetAndZoomingOutFarEnoughHidesIt()
    {
        using var ui = new UiFixture(1280, 720);
        var camera = Camera(new Vector2(1280, 720));
        ui.Ui.WorldToScreen = camera;
        var spot = new SceneObject("Spot");
        var (anchor, image) = Dashboard(ui, spot.Transform);
        anchor.ScaleWithZoom = true;
        var depth = camera.WorldToScreen(Vector3.Zero)!.Value.Z;
        var ppu = camera.PixelsPerUnitAt(depth);
        // Scale is the pixels per unit at the target divided by this reference, so half the
        // current value gives 2. On screen the width is then 200 * 2 * (1280 / 1920), about 266.7
        // pixels.
        anchor.ReferencePixelsPerUnit = ppu / 2f;

        ui.Host.Frame();
        Assert.Equal(2f, image.RectTransform.Scale.X, 3);
        Assert.Equal(200f * 2f * (1280f / 1920f), image.RectTransform.ScreenRect.Width, 1);

        anchor.MaxScale = 1.5f;
        ui.Host.Frame();
        Assert.Equal(1.5f, image.RectTransform.Scale.X, 3);

        // The limit is set just above the current pixels per unit, which is the same as having
        // zoomed out past it.
        anchor.HideBelowPixelsPerUnit = ppu * 1.1f;
        ui.Host.Frame();
        Assert.True(anchor.IsCulled);
    }

    [Fact]
    public void WorldTextIsDrawnAtItsPointSizedByTheCamera()
    {
        using var ui = new UiFixture(1280, 720);
        var camera = Camera(new Vector2(1280, 720));
        ui.Ui.WorldToScreen = camera;
        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(1, 1, 2);
        var text = sign.AddComponent<WorldText>();
        text.Content = "Ashford";
        text.Size = 0.5f;
        var hidden = new SceneObject("Hidden");
        // Ten units behind the camera, so this second text must add no run to the draw list.
        hidden.Transform.Position = new Vector3(0, 10, -30);
        hidden.AddComponent<WorldText>().Content = "behind";
        ui.Host.Frame();

        var runs = ui.Ui.BuildDrawList().GlyphRuns.ToList();

        var run = Assert.Single(runs);
        var p = camera.WorldToScreen(new Vector3(1, 1, 2))!.Value;
        var ppu = camera.PixelsPerUnitAt(p.Z);
        // The run's axis carries the camera's scale, pixels per world unit at the point's depth,
        // while PixelSize is one of the sizes listed in WorldText.PixelSizes. Text size on screen
        // can thus change smoothly between those sizes.
        Assert.Equal(ppu, run.AxisX.X, 3);
        Assert.Equal(7, run.Glyphs.Count);
        var left = run.Glyphs[0].Origin.X;
        Assert.True(left < p.X && left > p.X - (4 * ppu), $"text starts at {left}, point at {p.X}");
        Assert.Contains(run.PixelSize, WorldText.PixelSizes);
        Assert.False(text.IsCulled);
    }

    [Fact]
    public void ALiveCameraProjectionFollowsTheCameraAndHidesWhenItGoes()
    {
        using var ui = new UiFixture(1280, 720);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 30, -60);
        cameraObject.Transform.Rotation = EulerMath.FromEuler(new Vector3(25, 0, 0));
        var camera = cameraObject.AddComponent<Burgmark.Engine.Rendering.Camera>();
        camera.FieldOfView = 20f;
        // The projection gets functions instead of values, so it sees the camera and the screen
        // size as they are at each call. The moves in the loop below rely on this.
        ui.Ui.WorldToScreen = new CameraProjection(() => camera, () => ui.Ui.ScreenSize);
        var building = new SceneObject("Building");
        var (anchor, image) = Dashboard(ui, building.Transform);
        anchor.WorldOffset = new Vector3(0, 2, 0);

        // Where the camera draws the point is where the widget sits, through turns, moves and zooms.
        foreach (var (position, fov) in new[] { (new Vector3(0, 30, -60), 20f), (new Vector3(12, 40, -70), 20f), (new Vector3(12, 40, -70), 9f) })
        {
            cameraObject.Transform.Position = position;
            camera.FieldOfView = fov;
            ui.Host.Frame();
            var expected = camera.WorldToScreenPoint(new Vector3(0, 2, 0));
            Assert.False(anchor.IsCulled);
            Assert.Equal(expected.X, image.RectTransform.ScreenRect.Center.X, 1);
            Assert.Equal(expected.Y, image.RectTransform.ScreenRect.Center.Y, 1);
            // Focal length in pixels: half the 720 screen height over the tangent of half the
            // field of view, with fov * pi / 360 being that half angle in radians. For 20 degrees
            // it is about 2042, and dividing by depth gives pixels per unit.
            var focal = 360f / MathF.Tan(fov * MathF.PI / 360f);
            Assert.Equal(focal / expected.Z, ui.Ui.WorldToScreen.PixelsPerUnitAt(expected.Z), 2);
        }

        // Nearer than the near plane the scene draws nothing, so nothing is anchored there.
        building.Transform.Position = cameraObject.Transform.Position + (cameraObject.Transform.Forward * (camera.Near * 0.5f));
        ui.Host.Frame();
        Assert.True(anchor.IsCulled);

        // The target goes back to a visible place first, so the disabled camera is the one reason
        // left for hiding the widget.
        building.Transform.Position = Vector3.Zero;
        camera.Enabled = false;
        ui.Host.Frame();
        Assert.True(anchor.IsCulled);
        Assert.DoesNotContain(image, ui.Ui.DrawOrder);
    }
}
