/*
 * Pins down what the cloud controller does to its plane and renderer (size, texture repeat, drift,
 * visibility), along with the renderer switch-off, the texture scroller and the generated cloud
 * texture. xUnit builds a new instance for each test, so the constructor gives every one its own
 * headless host and a controller wired by hand to a real cloud plane. A test then either calls a
 * method and reads the transform, mesh or renderer at once, or runs frames so that the components'
 * own start and update code does the work.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Environment;

namespace Burgmark.Game.Tests.Geometry.Environment;

/// <summary>The cloud layer fitted to the grid, its drift, the player's switch, and the renderer switch-off.</summary>
public sealed class CloudTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CloudController clouds;

    public CloudTests()
    {
        // SceneObject is given no runtime, so the host's has to be current before the first one is
        // made.
        host.Runtime.MakeCurrent();
        var o = new SceneObject("CloudController");
        clouds = o.AddComponent<CloudController>();
        clouds.CloudsGO = CloudMeshes.CreatePlane(host.Runtime, null);
        clouds.cloudRenderer = clouds.CloudsGO.GetComponent<MeshRenderer>();
        clouds.CloudsEnabled = () => true;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The side is the grid plus 25, the centre is half the grid rounded down, and the repeat is
    /// 0.054 of the side. A 31-cell grid gives 31 + 25 = 56, a centre of 15 rather than 15.5, and
    /// 56 × 0.054 = 3.024. The 26 by 34 row shows that x and z are worked out separately.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 55f, 55f, 15f, 15f, 2.97f, 2.97f)]
    [InlineData(31, 31, 56f, 56f, 15f, 15f, 3.024f, 3.024f)]
    [InlineData(26, 34, 51f, 59f, 13f, 17f, 2.754f, 3.186f)]
    public void The_cloud_plane_spans_the_grid_and_a_margin_at_its_whole_number_centre_with_the_texture_repeated_to_match(
        int gx, int gz, float sx, float sz, float cx, float cz, float ux, float uz)
    {
        clouds.SetModelAndMaterialScale(gx, gz);
        var t = clouds.CloudsGO!.Transform;
        Assert.Equal(new Vector3(sx, 1, sz), t.LocalScale);
        Assert.Equal(new Vector3(cx, 3.75f, cz), t.Position);
        Assert.Equal(ux, clouds.cloudRenderer!.UvScale.X, 3);
        Assert.Equal(uz, clouds.cloudRenderer.UvScale.Y, 3);
    }

    [Fact]
    public void The_clouds_are_clear_over_the_town_thick_beyond_it_and_gone_at_the_planes_edge()
    {
        clouds.SetModelAndMaterialScale(30, 30);
        var mesh = clouds.CloudsGO!.GetComponent<MeshFilter>()!.SharedMesh!;
        var alphas = new List<(float Beyond, float Alpha)>();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Back from the unit plane to world units about the centre.
            var x = mesh.Vertices[i].X * 55f;
            var z = mesh.Vertices[i].Z * 55f;
            // Taking the larger axis distance makes the bands square like the grid: half of 30
            // cells is 15, and half of the 55-unit plane is 27.5. The 27.49 below leaves room for
            // rounding at the rim.
            alphas.Add((Math.Max(Math.Abs(x), Math.Abs(z)), mesh.Colors[i].A / 255f));
        }

        Assert.All(alphas.Where(a => a.Beyond <= 15f), a => Assert.Equal(0.10f, a.Alpha, 2));
        Assert.All(alphas.Where(a => a.Beyond >= 27.49f), a => Assert.Equal(0f, a.Alpha, 2));
        Assert.Contains(alphas, a => a.Alpha > 0.8f);
        Assert.Equal(0.92f, CloudMeshes.FrameMask(24f, 0f, 15f, 15f, 40f, 40f), 3);
    }

    [Fact]
    public void The_texture_drifts_along_z_and_stays_within_one_repeat_however_long_the_game_runs()
    {
        // The drift is 0.01 a second, so 50 seconds give 0.5.
        Assert.Equal(new Vector2(0f, 0.5f), clouds.OffsetAt(50));
        // Late in a long run a second still moves it by the drift speed, not by a jump of lost precision.
        var late = clouds.OffsetAt(123_456_789.25);
        var second = clouds.OffsetAt(123_456_790.25);
        Assert.InRange(late.Y, 0f, 1f);
        // Adding 1 before the remainder covers a wrap between the two readings: from 0.995 to
        // 0.005 is −0.99, and −0.99 + 1 is 0.01 again.
        Assert.Equal(0.01f, (second.Y - late.Y + 1f) % 1f, 3);

        host.RunFrames(30);
        Assert.Equal(clouds.OffsetAt(host.Runtime.Time.Time).Y, clouds.cloudRenderer!.UvOffset.Y, 5);
        // Without this, the comparison above would also pass with both sides stuck at zero.
        Assert.True(clouds.cloudRenderer.UvOffset.Y > 0f);
    }

    [Fact]
    public void The_players_switch_hides_and_shows_the_clouds()
    {
        host.Frame();
        Assert.True(clouds.CloudsGO!.ActiveSelf);
        Events.CloudsToggleSwithed.Publish(false);
        Assert.False(clouds.CloudsGO.ActiveSelf);
        Events.CloudsToggleSwithed.Publish(true);
        Assert.True(clouds.CloudsGO.ActiveSelf);
    }

    [Fact]
    public void The_clouds_start_as_the_player_left_them()
    {
        var off = new SceneObject("Off").AddComponent<CloudController>();
        off.CloudsGO = new SceneObject("Clouds");
        // The choice is supplied after the component was added, so the controller has to read it
        // when the frame runs.
        off.CloudsEnabled = () => false;
        host.Frame();
        Assert.False(off.CloudsGO.ActiveSelf);
    }

    [Fact]
    public void Three_seconds_after_it_starts_the_replacer_switches_off_every_renderer_below_it_but_the_clouds()
    {
        var root = new SceneObject("Scenery");
        var replacer = root.AddComponent<MaterialReplacer>();
        var house = new SceneObject("House", root.Transform).AddComponent<MeshRenderer>();
        var hidden = new SceneObject("Hidden", root.Transform);
        var sleeping = hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        // It hangs beside the house with the same kind of renderer, so its name is what spares it.
        var sky = new SceneObject(CloudMeshes.ObjectName, root.Transform).AddComponent<MeshRenderer>();

        // 2.9 seconds and then 0.2 more put the checks on either side of the three-second mark.
        host.RunSeconds(2.9f);
        Assert.True(house.Enabled);
        host.RunSeconds(0.2f);
        Assert.True(replacer.Done);
        Assert.False(house.Enabled);
        Assert.False(sleeping.Enabled);
        Assert.True(sky.Enabled);
    }

    [Fact]
    public void A_texture_scroller_moves_its_renderers_texture_along_its_direction()
    {
        var water = new SceneObject("Water").AddComponent<MeshRenderer>();
        var scroller = water.SceneObject.AddComponent<TextureScroller>();
        scroller.scrolledRenderer = water;
        scroller.scrollSpeed = 0.1f;
        scroller.scrollVector = new Vector2(1f, 0.5f);
        // 5 × 0.1 = 0.5 along the direction, so x moves by 0.5 × 1 and y by 0.5 × 0.5.
        Assert.Equal(new Vector2(0.5f, 0.25f), scroller.OffsetAt(5));
        Assert.InRange(scroller.OffsetAt(1e9).X, 0f, 1f);
    }

    [Fact]
    public void The_cloud_texture_is_tileable_soft_and_covers_about_a_third()
    {
        var texture = CloudMeshes.MakeTexture(256, 7);
        var covered = texture.Pixels.Count(p => p.A > 127) / (float)texture.Pixels.Length;
        Assert.True(covered is > 0.15f and < 0.45f, $"{covered:P0} covered");
        Assert.Contains(texture.Pixels, p => p.A is > 20 and < 235);
        Assert.True(texture.Repeat);

        // Opposite edges meet: the step across the wrap is no larger than the steepest step between neighbours inside.
        var size = texture.Width;
        int A(int x, int y) => texture.Pixels[(y * size) + x].A;
        var wrapJump = Enumerable.Range(0, size).Max(y => Math.Max(Math.Abs(A(size - 1, y) - A(0, y)), Math.Abs(A(y, size - 1) - A(y, 0))));
        // The first index stops one short of the edge so that x + 1 stays inside; swapping the
        // arguments covers steps down the columns in the same pass.
        var innerJump = Enumerable.Range(0, size - 1).Max(x => Enumerable.Range(0, size).Max(y => Math.Max(Math.Abs(A(x, y) - A(x + 1, y)), Math.Abs(A(y, x) - A(y, x + 1)))));
        Assert.True(wrapJump <= innerJump, $"wrap {wrapJump}, inside {innerJump}");
    }
}
