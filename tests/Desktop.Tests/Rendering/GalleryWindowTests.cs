/*
 * Draws GalleryScene pieces in a real window and checks the result by pixels, by the scene pass's
 * counters and by allocated bytes. Each test makes its own host and camera before it opens the
 * window; those that draw add a SceneRenderPass and then run frames, since a change to the scene
 * shows only in a frame drawn after it. Pixel tests save a screenshot, decode it with Picture and
 * read the pixel where the camera maths puts a world point. Shade predicts the lit colours, and
 * Box makes the plain meshes for the tests that count uploads and allocations.
 */
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Mesh = Burgmark.Engine.Rendering.Mesh;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Desktop.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because raylib
/// keeps a single global window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryWindowTests
{
    /// <summary>
    /// The same size goes to the window and to the camera maths; if they differed, projected points
    /// would miss their pixels in the screenshot.
    /// </summary>
    private const int Width = 960;
    private const int Height = 600;
    [WindowFact]
    public void AGalleryOfKitPiecesIsLitInTheThreeTonesOfTheTown()
    {
        using var host = new HeadlessHost();
        var camera = GalleryScene.AddCamera();
        GalleryScene.BuildTown(host.Runtime);

        // A plain whitewashed block by the rig shows its top, its +X face and its −Z face.
        var block = GalleryScene.Piece("Block", GalleryScene.Build(b => MeshKit.Box(b, new Vector3(-1, 0, -1), new Vector3(1, 1.4f, 1), TownPalette.Whitewash), "block"), new Vector3(0, 0.4f, -6.5f));
        using var window = RenderHarness.Open(Width, Height);
        var scene = window.Add(new SceneRenderPass(), host.Runtime);
        var shot = ScreenshotFolder.For("gallery");
        // Only the third frame is saved, so the picture and LastFrame below describe the same
        // frame.
        for (var i = 0; i < 3; i++)
        {
            window.Frame(host.Runtime, screenshot: i == 2 ? shot : null);
        }

        Assert.True(File.Exists(shot));
        using var image = new Picture(shot);
        Assert.True(image.DistinctColours() > 200, $"{image.DistinctColours()} colours: the picture is nearly uniform");
        Assert.True(scene.LastFrame.InstancedCalls >= 1, "the trees should be drawn instanced");

        var view = camera.GetMath(new Vector2(Width, Height));
        var sun = Light.DefaultDirectionToLight;
        // The block's mesh runs from y = 0 to 1.4, so its middle is 0.7 above its position: 0.4 +
        // 0.7 = 1.1. The offsets in the next line go from there to the middle of each face, for
        // example y = 1.8 for the top.
        var centre = block.Transform.Position + new Vector3(0, 0.7f, 0);
        // The order matters: the brightness check at the end reads the results by index as top,
        // +X, −Z.
        var faces = new (Vector3 Normal, Vector3 At)[] { (Vector3.UnitY, centre + new Vector3(0, 0.7f, 0)), (Vector3.UnitX, centre + new Vector3(1, 0, 0)), (-Vector3.UnitZ, centre + new Vector3(0, 0, -1)) };
        var seen = new List<float>();
        foreach (var (normal, at) in faces)
        {
            var p = view.WorldToScreen(at);
            var actual = image.At((int)p.X, (int)p.Y);
            var expected = Shade(TownPalette.Whitewash, normal, at, view.Position, sun, camera);
            Assert.True(
                Math.Abs(actual.R - expected.X) < 14 && Math.Abs(actual.G - expected.Y) < 14 && Math.Abs(actual.B - expected.Z) < 14,
                $"face {normal}: expected about {expected}, drew {actual}");
            // All three faces have the same albedo, so the plain sum of the channels is enough to
            // rank them by light.
            seen.Add(actual.R + actual.G + actual.B);
        }

        // Top brightest, the sunny +X wall next, the −Z wall darkest.
        Assert.True(seen[0] > seen[1] && seen[1] > seen[2], string.Join(", ", seen));
    }

    [WindowFact]
    public void TextureOffsetsAndTintsShiftAndScaleWhatIsDrawn()
    {
        using var host = new HeadlessHost();
        var camera = GalleryScene.AddCamera();
        var red = new Color32(220, 40, 40);
        var blue = new Color32(40, 40, 220);
        // Two texels, red on the left and blue on the right. Bilinear filtering is off so that the
        // samples are pure red or blue and not a mix.
        var material = new Burgmark.Engine.Rendering.Material("Halves", ShadingMode.Unlit)
        {
            Texture = new TextureData("halves", 2, 1, new[] { red, blue }) { Bilinear = false },
        };
        var quad = GalleryScene.Piece("Quad", GalleryScene.Build(b =>
        {
            MeshKit.Quad(b, new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4), Color32.White, Vector3.UnitY);
            // At 0.25 per unit the 4 unit wide quad spans the texture exactly once: x = 1 gets u =
            // 0.25, in the red texel, and x = 3 gets u = 0.75, in the blue one.
            b.ProjectUvs(0, 0.25f);
        }, "quad"), new Vector3(0, 0.45f, 0), material);
        var renderer = quad.GetComponent<MeshRenderer>()!;
        using var window = RenderHarness.Open(Width, Height);
        window.Add(new SceneRenderPass(), host.Runtime);
        var view = camera.GetMath(new Vector2(Width, Height));
        var near = view.WorldToScreen(new Vector3(1, 0.45f, 2));
        var far = view.WorldToScreen(new Vector3(3, 0.45f, 2));

        // Draws a new frame on each call, so it picks up whatever was set on the renderer just
        // before. Each call needs its own name to keep its own picture.
        Color Sample(string name, Vector3 at)
        {
            var file = ScreenshotFolder.For("gallery-" + name);
            window.Frame(host.Runtime, screenshot: file);
            using var picture = new Picture(file);
            return picture.At((int)at.X, (int)at.Y);
        }

        bool Near(Color c, Color32 expected, float scale) =>
            Math.Abs(c.R - (expected.R * scale)) < 20 && Math.Abs(c.G - (expected.G * scale)) < 20 && Math.Abs(c.B - (expected.B * scale)) < 20;

        var a = Sample("plain-near", near);
        var b = Sample("plain-far", far);
        Assert.True(Near(a, red, 1f) && Near(b, blue, 1f), $"plain: {a} and {b}");

        // Half a texture swaps the halves: u = 0.25 becomes 0.75, blue, and 0.75 becomes 1.25,
        // which is red only if the texture repeats.
        renderer.UvOffset = new Vector2(0.5f, 0f);
        a = Sample("shifted-near", near);
        b = Sample("shifted-far", far);
        Assert.True(Near(a, blue, 1f) && Near(b, red, 1f), $"shifted: {a} and {b}");

        // The offset is still set, so the near point stays blue; the tint halves it from (40, 40,
        // 220) to (20, 20, 110), too far from the untinted colour for the tolerance of 20 to hide
        // a missing tint.
        renderer.Color = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        a = Sample("tinted", near);
        Assert.True(Near(a, blue, 0.5f), $"tinted: {a}");
    }

    [WindowFact]
    public void TransparentMeshesBlendOverWhatIsBehindThem()
    {
        using var host = new HeadlessHost();
        var camera = GalleryScene.AddCamera();
        var veil = new Burgmark.Engine.Rendering.Material("Veil", ShadingMode.Transparent);
        // No ground is built here, so the only thing behind the veil is the camera's clear colour.
        // The quad's middle lies on the rig, the point the camera looks at.
        GalleryScene.Piece("Cloud", GalleryScene.Build(b =>
            MeshKit.Quad(b, new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(2, 0, 2), new Vector3(-2, 0, 2), new Color32(220, 40, 40, 128), Vector3.UnitY), "veil"), new Vector3(0, 1.1f, 0), veil);
        using var window = RenderHarness.Open(Width, Height);
        window.Add(new SceneRenderPass(), host.Runtime);
        var file = ScreenshotFolder.For("gallery-veil");
        window.Frame(host.Runtime, screenshot: file);
        using var picture = new Picture(file);
        var p = camera.GetMath(new Vector2(Width, Height)).WorldToScreen(new Vector3(0, 1.1f, 0));
        var c = picture.At((int)p.X, (int)p.Y);
        var fog = camera.ClearColor;
        // Alpha 128 of 255 is close to one half, so the blend is taken as the mean of the veil and
        // the background; the tolerance below covers the small rest.
        var expected = new Vector3((220 + fog.R) / 2f, (40 + fog.G) / 2f, (40 + fog.B) / 2f);
        Assert.True(Math.Abs(c.R - expected.X) < 16 && Math.Abs(c.G - expected.Y) < 16 && Math.Abs(c.B - expected.Z) < 16, $"blended {c}, expected about {expected}");
    }

    [WindowFact]
    public void TheCameraMathsAgreesWithRaylibs()
    {
        using var host = new HeadlessHost();
        var camera = GalleryScene.AddCamera(fov: 23.4f);
        using var window = RenderHarness.Open(Width, Height);
        var view = camera.GetMath(new Vector2(Width, Height));
        // raylib wants a target point and not a direction, hence position plus forward.
        var rl = new Camera3D(view.Position, view.Position + view.Forward, view.Up, view.FieldOfView, CameraProjection.Perspective);
        foreach (var p in new[] { new Vector3(0, 1.1f, 0), new Vector3(5, 0.4f, -3), new Vector3(-8, 3, 8), new Vector3(10, 0, 10) })
        {
            var ours = view.WorldToScreen(p);
            var theirs = RL.GetWorldToScreenEx(p, rl, Width, Height);
            Assert.True(Math.Abs(ours.X - theirs.X) < 0.5f && Math.Abs(ours.Y - theirs.Y) < 0.5f, $"{p}: ours {ours}, raylib {theirs}");

            // Goes back from the projected pixel to a ray. Only raylib's direction is normalised
            // in the comparison, so ours must already have unit length to pass.
            var ray = view.ScreenPointToRay(new Vector2(ours.X, ours.Y));
            var rlRay = RL.GetScreenToWorldRayEx(new Vector2(ours.X, ours.Y), rl, Width, Height);
            Assert.True(Vector3.Distance(ray.Direction, Vector3.Normalize(rlRay.Direction)) < 1e-3f, $"{p}: ray {ray.Direction} vs {rlRay.Direction}");
        }
    }

    [WindowFact]
    public void ReplacingMeshesDoesNotGrowTheGpuMeshCount()
    {
        using var host = new HeadlessHost();
        GalleryScene.AddCamera();
        var chunk = GalleryScene.Piece("CombinedChunk", Box(TownPalette.Stone), Vector3.Zero);
        var reshaped = GalleryScene.Piece("Reshaped", Box(TownPalette.Brick), new Vector3(2, 0.4f, 0));
        var filter = chunk.GetComponent<MeshFilter>()!;
        // Replaces the mesh that Piece assigned before any frame is drawn, so that first box never
        // reaches the GPU and the baseline is two: this mesh and the one of Reshaped.
        filter.SetOwnedMesh(Box(TownPalette.Stone));
        using var window = RenderHarness.Open(Width, Height);
        var scene = window.Add(new SceneRenderPass(), host.Runtime);
        window.Frame(host.Runtime);
        var baseline = scene.Meshes.Count;
        Assert.Equal(2, baseline);

        var counts = new List<int>();
        // Each cycle changes both kinds of mesh: the chunk gets a new Mesh object that it owns,
        // while Reshaped keeps its object and is recoloured in place. The count is read after a
        // single frame, so a replaced copy must be gone by then.
        for (var cycle = 0; cycle < 20; cycle++)
        {
            filter.SetOwnedMesh(Box(cycle % 2 == 0 ? TownPalette.Plaster : TownPalette.Stone));
            reshaped.GetComponent<MeshFilter>()!.SharedMesh!.SetColor(cycle % 2 == 0 ? TownPalette.Log : TownPalette.Brick);
            window.Frame(host.Runtime);
            counts.Add(scene.Meshes.Count);
        }

        Assert.All(counts, c => Assert.Equal(baseline, c));
        // Every upload is either still held or was unloaded. This balance holds however many
        // uploads a recolouring costs.
        Assert.Equal(scene.Meshes.Uploads - scene.Meshes.Count, scene.Meshes.Unloads);

        // Destroying the owner frees its mesh; an unowned mesh nobody draws goes after a while.
        SceneObject.Destroy(chunk);
        window.Frame(host.Runtime);
        window.Frame(host.Runtime);
        Assert.Equal(1, scene.Meshes.Count);
        // Shortens the wait so that five frames are enough. The mesh replaced next was only
        // shared, so it is age that removes it; until then the count would be 2.
        scene.Meshes.EvictAfterFrames = 3;
        reshaped.GetComponent<MeshFilter>()!.SharedMesh = Box(TownPalette.Log);
        for (var i = 0; i < 5; i++)
        {
            window.Frame(host.Runtime);
        }

        Assert.Equal(1, scene.Meshes.Count);
    }

    [WindowFact]
    public void InstancedCopiesLookLikeSeparateDraws()
    {
        using var host = new HeadlessHost();
        GalleryScene.AddCamera();
        GalleryScene.BuildTown(host.Runtime);
        using var window = RenderHarness.Open(Width, Height);
        var scene = window.Add(new SceneRenderPass(), host.Runtime);
        var instanced = ScreenshotFolder.For("gallery-instanced");
        var separate = ScreenshotFolder.For("gallery-separate");
        // The trees share one mesh, so a threshold of 2 lets them be instanced, while int.MaxValue
        // further down is out of reach for any group and forces separate draws.
        scene.InstancingThreshold = 2;
        window.Frame(host.Runtime);
        window.Frame(host.Runtime, screenshot: instanced);
        Assert.True(scene.LastFrame.InstancedCalls > 0);
        scene.InstancingThreshold = int.MaxValue;
        window.Frame(host.Runtime);
        window.Frame(host.Runtime, screenshot: separate);
        Assert.Equal(0, scene.LastFrame.InstancedCalls);

        using var a = new Picture(instanced);
        using var b = new Picture(separate);
        // The mean runs over the whole picture, so local differences are thinned out: 1% of the
        // pixels being off by 50 in each channel already gives 0.5.
        Assert.True(a.MeanDifference(b) < 0.5, $"mean difference {a.MeanDifference(b)}");
    }

    [WindowFact]
    public void TheSnapshotIsAFifthOfTheScreenBlurredAndTheOldOneIsFreed()
    {
        using var host = new HeadlessHost();
        GalleryScene.AddCamera();
        GalleryScene.BuildTown(host.Runtime);
        using var window = RenderHarness.Open(Width, Height);
        var scene = window.Add(new SceneRenderPass(), host.Runtime);
        var snapshotPass = window.Add(new SnapshotPass(scene), host.Runtime);
        var sharp = ScreenshotFolder.For("gallery-sharp");
        var blurred = ScreenshotFolder.For("gallery-blurred");
        window.Frame(host.Runtime, screenshot: sharp);

        var snapshot = SceneSnapshot.Of(host.Runtime);
        for (var i = 0; i < 5; i++)
        {
            // Each request is served by the frame that follows, so five rounds must give five
            // captures. A still that was not freed would push the texture count above 2 in the
            // next round.
            snapshot.Capture();
            window.Frame(host.Runtime, screenshot: i == 4 ? blurred : null);
            Assert.Equal(2, snapshotPass.LiveTextures);
        }

        Assert.Equal(5, snapshotPass.Captures);
        Assert.False(snapshot.CapturePending);
        // 960 x 600 divides evenly by five, to 192 x 120, so rounding plays no part.
        Assert.Equal(new Vector2(Width / 5, Height / 5), snapshotPass.StillSize);

        using var a = new Picture(sharp);
        using var b = new Picture(blurred);
        Assert.True(b.EdgeEnergy() < a.EdgeEnergy() * 0.5, $"edges {b.EdgeEnergy()} against {a.EdgeEnergy()}");

        snapshot.Hide();
        // Hiding the snapshot does not release its textures; the count stays at 2.
        window.Frame(host.Runtime);
        Assert.Equal(2, snapshotPass.LiveTextures);
    }

    [WindowFact]
    public void DrawnFramesAllocateNothingAlsoWhenAPieceReturnsAfterItsGpuCopyWasDropped()
    {
        using var host = new HeadlessHost();
        GalleryScene.AddCamera();
        GalleryScene.BuildTown(host.Runtime);
        var boat = GalleryScene.Piece("Boat", Box(TownPalette.DoorOak), new Vector3(1.5f, 0.4f, -5f));
        var hull = boat.GetComponent<MeshRenderer>()!;
        using var window = RenderHarness.Open(Width, Height);
        var scene = window.Add(new SceneRenderPass(), host.Runtime);

        // The scene pass alone, as the window host calls it, so only the game's frame and the pass are measured.
        var context = new Burgmark.Engine.Raylib.RenderContext(Width, Height);
        // Goes round window.Frame and reuses one context, which leaves the harness and the
        // screenshot code out of the measurement.
        void Draw()
        {
            host.Runtime.Frame(1f / 60f);
            RL.BeginDrawing();
            RL.ClearBackground(new Color(191, 221, 232, 255));
            scene.Draw(host.Runtime, context);
            RL.EndDrawing();
        }

        // Sails off for longer than a GPU copy is kept, then comes back: dropped, uploaded again, drawn in its group.
        void SailOffAndBack()
        {
            // A disabled renderer is not drawn, so the boat's GPU copy starts to age. The boat is
            // the only piece with this mesh, so nothing else keeps the copy in use.
            hull.Enabled = false;
            for (var i = 0; i < scene.Meshes.EvictAfterFrames + 10; i++)
            {
                Draw();
            }

            hull.Enabled = true;
            for (var i = 0; i < 10; i++)
            {
                Draw();
            }
        }

        // Draws the boat for a while first, so that it has a GPU copy to lose on the first trip.
        for (var i = 0; i < 10; i++)
        {
            Draw();
        }

        // The first trip fills what the pass keeps for the next ones.
        SailOffAndBack();
        // Taken after the first trip, so the check for one more upload proves that the measured
        // trip really dropped the copy and made it again. Without it, zero allocations could
        // simply mean that nothing was evicted.
        var uploads = scene.Meshes.Uploads;
        // The counter covers this thread only, so work on other threads does not disturb it. Keep
        // anything that allocates out of the lines between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        SailOffAndBack();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(uploads + 1, scene.Meshes.Uploads);
        Assert.Equal(0, allocated);
        Assert.True(scene.LastFrame.InstancedCalls >= 1, "the trees should still be drawn instanced");
    }

    /// <summary>
    /// Returns a new Mesh on every call, even for the same colour; the tests that count GPU meshes
    /// rely on that.
    /// </summary>
    private static Mesh Box(Color32 colour) => GalleryScene.Build(b => MeshKit.Box(b, new Vector3(-0.5f, -0.6f, -0.5f), new Vector3(0.5f, 0.4f, 0.5f), colour), "box");

    /// <summary>The lit shader's sum, worked out on the CPU, in 0..255 per channel.</summary>
    private static Vector3 Shade(Color32 albedo, Vector3 n, Vector3 at, Vector3 eye, Vector3 sunDir, Camera camera)
    {
        // A fresh Light supplies the default colour and ambients, so the prediction holds only
        // while the scene is lit by those defaults.
        var light = new Light();
        // Blends by how far the face looks up: a normal with Y = 1 takes the sky colour, Y = 0 an
        // even mix, Y = -1 the ground colour.
        var ambient = Vector3.Lerp(light.GroundAmbient, light.SkyAmbient, (n.Y * 0.5f) + 0.5f);
        // The dot product is cut at zero, so a face turned away from the sun keeps its ambient
        // light and is not darkened further.
        var lit = new Vector3(albedo.R, albedo.G, albedo.B) / 255f * (ambient + (light.Color * MathF.Max(Vector3.Dot(n, sunDir), 0f)));
        // No fog up to FogStart, then a linear rise over FogRange, capped at FogMaximum; halfway
        // through the range the share is half of FogMaximum.
        var fog = Math.Clamp((Vector3.Distance(at, eye) - camera.FogStart) / camera.FogRange, 0f, 1f) * camera.FogMaximum;
        var fogColour = new Vector3(camera.FogColor.R, camera.FogColor.G, camera.FogColor.B) / 255f;
        return Vector3.Lerp(lit, fogColour, fog) * 255f;
    }

    /// <summary>A decoded PNG.</summary>
    private sealed class Picture : IDisposable
    {
        private readonly Image _image;
        /// <summary>
        /// A managed copy in row order, index = y * width + x, so that the measurements below need
        /// no native call per pixel.
        /// </summary>
        private readonly Color[] _pixels;

        public Picture(string path)
        {
            _image = RL.LoadImage(path);
            // LoadImage reports a failure through an empty image and does not throw, so the width
            // has to be checked here.
            Assert.True(_image.Width > 0, $"{path} did not decode");
            _pixels = new Color[_image.Width * _image.Height];
            for (var y = 0; y < _image.Height; y++)
            {
                for (var x = 0; x < _image.Width; x++)
                {
                    _pixels[(y * _image.Width) + x] = RL.GetImageColor(_image, x, y);
                }
            }
        }

        public int Width => _image.Width;

        public int Height => _image.Height;

        /// <summary>
        /// Coordinates outside the picture are pulled to the nearest edge, so x = 960 in a 960 wide
        /// picture reads column 959. A point projected off screen therefore gives an edge colour
        /// and no exception.
        /// </summary>
        public Color At(int x, int y) => _pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

        /// <summary>
        /// Packs the three channels into one int as the key, so (1, 2, 3) becomes 66051; alpha is
        /// left out.
        /// </summary>
        public int DistinctColours() => _pixels.Select(p => (p.R << 16) | (p.G << 8) | p.B).Distinct().Count();

        /// <summary>
        /// Mean absolute difference per channel, from 0 to 255. Both pictures must have the same
        /// size, because pixels are paired by index over this picture's length.
        /// </summary>
        public double MeanDifference(Picture other)
        {
            double sum = 0;
            for (var i = 0; i < _pixels.Length; i++)
            {
                sum += Math.Abs(_pixels[i].R - other._pixels[i].R) + Math.Abs(_pixels[i].G - other._pixels[i].G) + Math.Abs(_pixels[i].B - other._pixels[i].B);
            }

            return sum / (_pixels.Length * 3);
        }

        /// <summary>
        /// Sums the steps between horizontal neighbours. Blur lowers it by flattening fine detail:
        /// a channel going 0, 100, 0 counts 200, and smoothed to 25, 50, 25 only 50. The sum is not
        /// divided by the area, so compare only pictures of equal size.
        /// </summary>
        public double EdgeEnergy()
        {
            double sum = 0;
            for (var y = 0; y < Height; y++)
            {
                // Starts at 1 because each pixel is compared with the one to its left.
                for (var x = 1; x < Width; x++)
                {
                    var a = At(x, y);
                    var b = At(x - 1, y);
                    sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                }
            }

            return sum;
        }

        /// <summary>
        /// The decoded image lives in native memory that the garbage collector does not free, so
        /// every Picture belongs in a using.
        /// </summary>
        public void Dispose() => RL.UnloadImage(_image);
    }
}
