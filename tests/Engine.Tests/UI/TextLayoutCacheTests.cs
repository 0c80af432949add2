/*
 * Guards the work saved between frames: text layouts are kept until something that shapes their
 * lines changes, and a steady interface draws without allocating. The layout tests draw once or
 * more to settle, note LayoutBuilds, make a change, draw again and compare the counter. The
 * allocation tests likewise warm up first, then compare the thread's allocated bytes before and
 * after a loop. FixedProjection stands in for a camera so that world text can be drawn.
 */
namespace Burgmark.Engine.Tests.UI;

public sealed class TextLayoutCacheTests
{
    /// <summary>
    /// Each row holds a label for the failure message, a change to a 300 by 60 label saying "Wood
    /// 120", and whether a new layout is due. Width matters because lines wrap at it; height, place
    /// and colour leave the line breaks alone.
    /// </summary>
    public static TheoryData<string, Action<Text>, bool> Changes => new()
    {
        { "the same words again", t => t.Content = "Wood 120", false },
        { "other words", t => t.Content = "Wood 121", true },
        { "the face", t => t.Face = FontFace.Bold, true },
        { "the size", t => t.FontSize = 40f, true },
        { "the line spacing", t => t.LineSpacing = 1.5f, true },
        { "the slant", t => t.Italic = true, true },
        { "rich text off", t => t.RichText = false, true },
        { "the width, wrapping", t => t.RectTransform.SizeDelta = new Vector2(150, 60), true },
        { "the height", t => t.RectTransform.SizeDelta = new Vector2(300, 90), false },
        { "the place", t => t.RectTransform.AnchoredPosition = new Vector2(400, 300), false },
        { "the colour", t => t.Color = UiColor.White, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_label_is_laid_out_again_only_when_what_shapes_its_lines_changes(string change, Action<Text> act, bool relaid)
    {
        using var ui = new UiFixture();
        var text = UiKit.AddText(ui.Node("Amount", 100, 100, 300, 60), "Wood 120", TextRole.Body);
        ui.Ui.BuildDrawList();
        ui.Ui.BuildDrawList();
        var before = text.LayoutBuilds;
        Assert.True(before > 0);

        act(text);
        ui.Host.Frame();
        ui.Ui.BuildDrawList();
        ui.Ui.BuildDrawList();
        // The comparison binds tighter than ==, so this reads relaid == (LayoutBuilds > before).
        // One rebuild or several both count as laid out again.
        Assert.True(relaid == text.LayoutBuilds > before, $"{change}: {before} layouts before, {text.LayoutBuilds} after");

        // And what it draws is the new layout, not a stale one.
        var drawn = string.Concat(ui.Ui.BuildDrawList().GlyphRuns.SelectMany(r => r.Glyphs).Select(g => char.ConvertFromUtf32(g.Codepoint)));
        // Spaces are taken out of the expected text because the drawn glyphs are expected to hold
        // none.
        Assert.Equal(text.VisibleText.Replace(" ", string.Empty, StringComparison.Ordinal), drawn);
    }

    [Fact]
    public void Wrapping_off_a_new_width_keeps_the_layout_and_wrapping_on_it_breaks_the_lines_again()
    {
        using var ui = new UiFixture();
        var text = UiKit.AddText(ui.Node("Hint", 100, 100, 600, 200), "Build houses to bring people to your town", TextRole.Body);
        text.Wrap = false;
        ui.Ui.BuildDrawList();
        var builds = text.LayoutBuilds;
        // With wrapping off the width cannot move a line break, so going from 600 to 200 must cost
        // no new layout.
        text.RectTransform.SizeDelta = new Vector2(200, 200);
        ui.Ui.BuildDrawList();
        Assert.Equal(builds, text.LayoutBuilds);
        Assert.Single(text.Layout.Lines);

        text.Wrap = true;
        ui.Ui.BuildDrawList();
        Assert.True(text.LayoutBuilds > builds);
        Assert.True(text.Layout.Lines.Count > 1);
    }

    [Fact]
    public void A_board_setting_the_same_words_every_frame_keeps_its_layout_and_new_words_show()
    {
        using var ui = new UiFixture();
        ui.Ui.WorldToScreen = new FixedProjection();
        var board = new SceneObject("Board").AddComponent<WorldText>();
        board.Content = "+12/h";
        ui.Ui.BuildDrawList();
        var builds = board.LayoutBuilds;
        for (var i = 0; i < 5; i++)
        {
            // Builds a new string with equal characters on each pass, so the layout is kept only
            // if contents are compared by value and not by reference.
            board.Content = "+" + (12).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/h";
            ui.Ui.BuildDrawList();
        }

        Assert.Equal(builds, board.LayoutBuilds);
        board.Content = "+13/h";
        var drawn = string.Concat(ui.Ui.BuildDrawList().GlyphRuns.SelectMany(r => r.Glyphs).Select(g => char.ConvertFromUtf32(g.Codepoint)));
        Assert.Equal("+13/h", drawn);
        Assert.Equal(builds + 1, board.LayoutBuilds);
    }

    [Fact]
    public void A_steady_interface_is_drawn_without_allocating()
    {
        using var ui = new UiFixture();
        var title = UiKit.AddText(ui.Node("Amount", 100, 100, 300, 60), "1 234 <b>+5</b>/h", TextRole.Title);
        title.OutlineWidth = 2f;
        ui.Box("Panel", 50, 50, 400, 300);
        var bar = ui.Box("Cycle", 500, 100, 80, 80);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillAmount = 0.6f;
        ui.Ui.WorldToScreen = new FixedProjection();
        new SceneObject("Board").AddComponent<WorldText>().Content = "+12/h";
        // The first draws may build layouts and grow buffers. They run before the measurement, so
        // what is counted afterwards is the steady cost alone.
        for (var i = 0; i < 3; i++)
        {
            ui.Ui.BuildDrawList();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            ui.Ui.BuildDrawList();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Every world point a little right of the screen's middle, a hundred pixels to a unit.</summary>
    private sealed class FixedProjection : IWorldToScreen
    {
        /// <summary>
        /// The world origin lands at (960, 540), the middle of a 1920 by 1080 screen. World Y is
        /// subtracted because screen y runs down, and the result is never null, so no point counts
        /// as hidden.
        /// </summary>
        public Vector3? WorldToScreen(Vector3 world) => new Vector3(960f + world.X, 540f - world.Y, 10f);

        public float PixelsPerUnitAt(float depth) => 100f;
    }
}

public sealed class SteadyWindowCallsTests
{
    [Fact]
    public void Telling_the_runtime_the_same_focus_and_pause_every_frame_allocates_nothing()
    {
        using var host = new Burgmark.Engine.Hosting.HeadlessHost();
        var runtime = host.Runtime;
        // Sets both states once before measuring, so the loop below repeats values the runtime
        // already has and no change falls inside the measured part.
        runtime.SetFocus(false);
        runtime.SetPaused(false);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // What the window does each frame when it has no focus (a virtual screen without a window manager).
            runtime.SetFocus(false);
            runtime.SetPaused(false);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(runtime.HasFocus);
    }
}
