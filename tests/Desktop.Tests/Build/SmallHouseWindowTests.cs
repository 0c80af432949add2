using Burgmark.Engine.Raylib.Rendering;

namespace Burgmark.Desktop.Tests.Builder;

/// <summary>A recorded mouse script builds a small house; headless it leaves the house in the grid, in the window the house shows.</summary>
[Collection(WindowCollection.Name)]
public sealed class SmallHouseWindowTests
{
    // BURGMARK_RECORD_INPUT=1 records the script afresh into the source folder (after the scene or the camera changed).
    private static readonly bool Rerecord = Environment.GetEnvironmentVariable("BURGMARK_RECORD_INPUT") == "1";

    private static InputScript Script()
    {
        if (Rerecord)
        {
            using var scene = new SmallHouseScene();
            scene.Record().Save(SmallHouseScene.ScriptPath);
        }

        Assert.True(File.Exists(SmallHouseScene.ScriptPath), $"{SmallHouseScene.ScriptPath} is missing");
        var script = InputScript.Load(SmallHouseScene.ScriptPath);
        Assert.NotEmpty(script.Entries);
        return script;
    }

    private static void AssertHouseBuilt(SmallHouseScene scene)
    {
        foreach (var cell in SmallHouseScene.House)
        {
            Assert.True(scene.BlockAt(cell)?.IsPlaced, $"no placed block at {cell}");
        }

        var house = Assert.Single(scene.Build.Site.houseBuildingList);
        Assert.Equal(SmallHouseScene.House.Length, house.Cells.Count);
        Assert.Equal(2, house.level);
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    [Fact]
    public void TheRecordedScriptBuildsTheHouseHeadless()
    {
        var script = Script();
        using var scene = new SmallHouseScene();
        var replay = script.CreateReplayer();
        scene.Host.Input.Source = replay;

        scene.Host.RunUntil(() => replay.Finished, maxFrames: (int)script.LastFrame + 10);
        scene.Host.RunFrames(10);

        AssertHouseBuilt(scene);
    }

    [WindowFact]
    public void TheRecordedScriptBuildsAHouseThatShowsInTheWindow()
    {
        var script = Script();
        using var scene = new SmallHouseScene();
        using var window = RenderHarness.Open(SmallHouseScene.Width, SmallHouseScene.Height, "Burgmark build check");
        window.Add(new SceneRenderPass(), scene.Host.Runtime);
        var before = ScreenshotFolder.For("small-house-before");
        var after = ScreenshotFolder.For("small-house");
        window.Frame(scene.Host.Runtime, screenshot: before);

        var replay = script.CreateReplayer();
        scene.Host.Input.Source = replay;
        for (var i = 0; i <= script.LastFrame + 20; i++)
        {
            window.Frame(scene.Host.Runtime, screenshot: i == script.LastFrame + 20 ? after : null);
        }

        AssertHouseBuilt(scene);
        var empty = PngImage.Load(before);
        var built = PngImage.Load(after);
        // The tops in plain view: the nearest ground-floor block's and the upper floor's (the others are under or behind it).
        foreach (var cell in new[] { new Vector3Int(13, 1, 6), new Vector3Int(12, 2, 6) })
        {
            var top = scene.Screen(new Vector3(cell.x, cell.y + 0.5f, cell.z));
            var (r, g, b) = Rgb(built, top);
            Assert.True(r > g + 40 && r > b + 40, $"the top of {cell} at {top} is ({r}, {g}, {b}), not the red top of a block");
            Assert.True(Difference(empty, built, top) > 60, $"the top of {cell} at {top} looks as it did before the house");
        }

        // Four red tops' worth of roof colour, where the empty city had none.
        Assert.True(RedPixels(empty) < 20, $"{RedPixels(empty)} red pixels before the house");
        Assert.True(RedPixels(built) > 1500, $"only {RedPixels(built)} red pixels with the house");

        var wall = scene.Screen(new Vector3(13f, 1f, 5.5f));
        var (wr, wg, wb) = Rgb(built, wall);
        // The wall facing the camera is on the shady side: a greyed whitewash, with no green in it.
        Assert.True(wr > 110 && wg > 110 && wb > 95 && wr >= wg && wg >= wb, $"the front wall at {wall} is ({wr}, {wg}, {wb}), not whitewash");
        var (gr, gg, gb) = Rgb(empty, wall);
        Assert.True(gg > gr && gg > gb, $"before the house the ground at {wall} was ({gr}, {gg}, {gb}), not grass");
    }

    private static (int R, int G, int B) Rgb(PngImage image, Vector2 at)
    {
        var p = image[Math.Clamp((int)at.X, 0, image.Width - 1), Math.Clamp((int)at.Y, 0, image.Height - 1)];
        return ((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF));
    }

    private static int RedPixels(PngImage image) =>
        image.Pixels().Count(p => (int)(p >> 24) > ((int)((p >> 16) & 0xFF)) + 50 && (int)(p >> 24) > ((int)((p >> 8) & 0xFF)) + 50);

    private static int Difference(PngImage a, PngImage b, Vector2 at)
    {
        var (ar, ag, ab) = Rgb(a, at);
        var (br, bg, bb) = Rgb(b, at);
        return Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb);
    }
}
