namespace Burgmark.Desktop.Tests.Launch;

/// <summary>
/// A new player's first house in the real executable, played by a recorded input script (first-house.input beside this
/// file): after the loading screen the pointer presses on the construction button, drags a house out over open ground of
/// the start city and lets it go on the aimed cell. Some seconds later the save holds the house and the paid price, and
/// the picture shows the house's board above it (parchment, currency badge, income, a bar part way full) and the road
/// ring round it. BURGMARK_SCREENSHOTS keeps the picture.
/// </summary>
/// <remarks>
/// The script was recorded from the window: the executable run with <c>--size 1280x720 --frames 700 --record FILE</c> on a
/// fresh <c>--data-dir</c>, the pointer pressed on the construction button once the city had faded in, dragged to the
/// aimed cell and let go there. Record it again whenever the head-up display, the camera or the start city move; the
/// test first checks that the recorded press and release still fall on the button and the cell, and says so if not.
/// </remarks>
public sealed class FirstHouseReplayTests : WindowTests
{
    /// <summary>Where the recorded drag lets the house go: open ground in the middle of the start city.</summary>
    private static readonly Vector3Int Cell = new(12, 1, 6);

    /// <summary>
    /// Frames run after the release before the picture: a cycle and a half of the first house's production (its cycles
    /// are the shortest, three seconds, and the first starts as the house is built), so its bar is about half full.
    /// </summary>
    private const int FramesAfterRelease = 270;

    /// <summary>The road ring keeps this far (in cells, either way) from a one-cell house.</summary>
    private const int RingDistance = 2;

    private static string ScriptPath([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.Combine(Path.GetDirectoryName(file)!, "first-house.input");

    [WindowFact]
    public void TheReplayedFirstHouseStandsOnTheAimedCellWithItsBoardAndItsRoadRing()
    {
        var script = InputScript.Load(ScriptPath());
        var press = script.Entries.First(e => e.Input.LeftHeld);
        var release = script.Entries.First(e => e.Frame > press.Frame && !e.Input.LeftHeld);

        using var folder = new TempFolder();
        var data = folder.Combine("data");
        var shot = ScreenshotFolder.For("first-house");

        // The same start city as the executable opens, headless in this process: where the button and the cell are seen,
        // and what the player starts with.
        using var layout = new SavedGame(folder.Combine("layout"));
        var (button, drop) = layout.BuildGesture(Cell);
        Assert.True(Vector2.Distance(press.Input.MousePosition, button) < 24f, $"the recorded press at {press.Input.MousePosition} misses the construction button at {button}: record first-house.input again");
        Assert.True(Vector2.Distance(release.Input.MousePosition, drop) < 4f, $"the recorded release at {release.Input.MousePosition} is not where the cell {Cell} is aimed at ({drop}): record first-house.input again");
        Assert.DoesNotContain(script.Entries, e => e.Frame > release.Frame && e.Input.LeftHeld);
        var startSoft = World.CurrentCity!.Bank.SoftAmount;
        var camera = layout.Scene.Camera.MainCamera!;
        var ring = RingCells().ToList();
        Assert.DoesNotContain(layout.Scene.Scenery.Roads.Network!.PresentRoads(), r => ring.Contains(new Vector3Int(r.x, 1, r.z)));
        var settings = Settings.Data;
        var fills = new[] { settings.ProgressFillColor, settings.AutomatedProgressFillColor }.Select(c => ((int)c.r, (int)c.g, (int)c.b)).ToList();

        var frames = (release.Frame + FramesAfterRelease).ToString(CultureInfo.InvariantCulture);
        var result = DesktopProcess.Run(
            ["--size", $"{Width}x{Height}", "--data-dir", data, "--skip-tutorial", "--replay", ScriptPath(), "--frames", frames, "--screenshot", shot],
            timeout: TimeSpan.FromMinutes(10));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Input script played to its end at frame", result.Stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result}");

        // The save, read as the next launch reads it: the house on the aimed cell, paid for.
        var city = layout.ReadCity(File.ReadAllText(Path.Combine(data, "Ashford0" + ProgressController.CityDataSuffix)));
        var built = Assert.Single(SavedGame.Describe(city));
        Assert.Equal($"Building Soft ({Cell.x},{Cell.y},{Cell.z})", built);
        // The house has paid a cycle or two back by the end, a small share of its price.
        Assert.True(city.Bank.SoftAmount < startSoft, $"the wallet holds {city.Bank.SoftAmount} after the house, {startSoft} before");

        AssertBoardAndRing(PngImage.Load(shot), w => camera.WorldToScreenPoint(w), fills);
    }

    /// <summary>
    /// The picture shows the house on the aimed cell, the road ring round it and its board above it, as the camera
    /// <paramref name="toScreen"/> sees them; <paramref name="fills"/> are the bar's fill colours.
    /// </summary>
    private static void AssertBoardAndRing(PngImage picture, Func<Vector3, Vector3> toScreen, IReadOnlyList<(int r, int g, int b)> fills)
    {
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        var ring = RingCells().ToList();
        Point Screen(float x, float y, float z)
        {
            var p = toScreen(new Vector3(x, y, z));
            return new Point((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }

        // The board over the roof: a parchment panel (its dense rows and columns, so that a walker's pale hat beside
        // it does not count).
        var roof = Screen(Cell.x, Cell.y + 0.5f, Cell.z);
        var search = new Box(roof.X - 160, roof.Y - 130, roof.X + 160, roof.Y + 30);
        var board = DenseBounds(picture, search, IsParchment, perRow: 30, perColumn: 6);
        Assert.True(board.Count > 1500, $"{board.Count} parchment pixels over the house (searched {search})");
        var panel = board.Bounds;
        Assert.True(panel.Bottom <= roof.Y + 12 && Math.Abs(panel.CentreX - roof.X) < 40, $"the board {panel} is not above the roof at {roof}");

        // The ring: the paving of every road tile round the house, where the fresh city had grass. A tile counts as
        // paved when most of five points over its middle are (a walker hides one or two); the board, with its frame,
        // hides points of the far tiles.
        var hidden = panel.Grown(10);
        var offsets = new[] { (0f, 0f), (0.25f, 0f), (-0.25f, 0f), (0f, 0.25f), (0f, -0.25f) };
        List<Point> Seen(Vector3Int c) => offsets.Select(d => Screen(c.x + d.Item1, 0.42f, c.z + d.Item2)).Where(p => !hidden.Contains(p)).ToList();
        var shown = ring.Where(c => Seen(c).Count >= 3).ToList();
        var unpaved = shown.Where(c => Seen(c).Count(p => IsPaving(MeanAround(picture, p))) * 2 <= Seen(c).Count).ToList();
        Assert.True(shown.Count >= ring.Count - 3, $"the board hides {ring.Count - shown.Count} of the ring's tiles");
        Assert.True(unpaved.Count == 0, $"{unpaved.Count} of the ring's {shown.Count} tiles in view show no paving: {string.Join(", ", unpaved.Select(c => $"({c.x},{c.z}) {string.Join(" ", Seen(c).Select(p => MeanAround(picture, p)))}"))}");
        var inside = MeanAround(picture, Screen(Cell.x, 1f, Cell.z));
        Assert.False(IsGrass(inside), $"the aimed cell shows grass {inside}, no house");

        // On the board: the gold coin badge at its left end, dark income letters, and the cycle's bar under them,
        // filled part way.
        var left = panel with { Right = panel.Left + (panel.Width / 3) };
        var coin = Count(picture, left.Grown(12), IsCoin);
        Assert.True(coin > 300, $"{coin} pixels of the gold coin badge at the board's left end {left}");
        var rest = panel with { Left = panel.Left + (panel.Width / 3) };
        var ink = Count(picture, rest, (r, g, b) => r < 110 && g < 90 && b < 75);
        Assert.True(ink > 60, $"{ink} dark pixels of the income label on the board {rest}");
        var bar = rest with { Top = panel.Top + (panel.Height / 2) };
        var fill = BoundsOf(picture, bar, (r, g, b) => fills.Any(f => Math.Abs(r - f.r) <= 6 && Math.Abs(g - f.g) <= 6 && Math.Abs(b - f.b) <= 8));
        Assert.True(fill.Count > 12 && fill.Bounds.Right > bar.Left + 3, $"{fill.Count} pixels of the bar's fill right of the badge in {bar}: the bar has not started");
        Assert.True(fill.Bounds.Right < panel.Right - (panel.Width * 0.15), $"the bar's fill reaches {fill.Bounds.Right} on the board {panel}: the bar is already full");
    }

    /// <summary>The cells of the road ring round the aimed cell.</summary>
    private static IEnumerable<Vector3Int> RingCells()
    {
        for (var dx = -RingDistance; dx <= RingDistance; dx++)
        {
            for (var dz = -RingDistance; dz <= RingDistance; dz++)
            {
                if (Math.Max(Math.Abs(dx), Math.Abs(dz)) == RingDistance)
                {
                    yield return new Vector3Int(Cell.x + dx, Cell.y, Cell.z + dz);
                }
            }
        }
    }

    // Cobbles are a warm light grey; grass is green; the boards' parchment a pale cream; the coin a saturated gold.
    private static bool IsPaving(Vector3 c) => c.X is > 135 and < 235 && Math.Abs(c.X - c.Y) < 25 && c.Y - c.Z is > -8 and < 40 && c.Y < c.X + 8;

    private static bool IsGrass(Vector3 c) => c.Y > c.X + 15 && c.Y > c.Z + 40;

    private static bool IsParchment(int r, int g, int b) => r is > 222 and < 253 && g is > 200 and < 242 && b is > 150 and < 215 && r > g && g > b;

    private static bool IsCoin(int r, int g, int b) => r > 190 && g is > 130 and < 225 && b < 125 && r - b > 110;

    private static Vector3 MeanAround(PngImage picture, Point p)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = p.Y - 1; y <= p.Y + 1; y++)
        {
            for (var x = p.X - 1; x <= p.X + 1; x++)
            {
                if (x >= 0 && y >= 0 && x < picture.Width && y < picture.Height)
                {
                    var (r, g, b) = Rgb(picture[x, y]);
                    sum += new Vector3(r, g, b);
                    n++;
                }
            }
        }

        return n == 0 ? Vector3.Zero : sum / n;
    }

    private static (int R, int G, int B) Rgb(uint p) => ((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF));

    private readonly record struct Point(int X, int Y);

    /// <summary>A screen box, edges included.</summary>
    private readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public int Width => Right - Left + 1;

        public int Height => Bottom - Top + 1;

        public int CentreX => (Left + Right) / 2;

        public Box Grown(int by) => new(Left - by, Top - by, Right + by, Bottom + by);

        public bool Contains(Point p) => p.X >= Left && p.X <= Right && p.Y >= Top && p.Y <= Bottom;

        public override string ToString() => $"({Left},{Top})-({Right},{Bottom})";
    }

    private static int Count(PngImage picture, Box box, Func<int, int, int, bool> test) => BoundsOf(picture, box, test).Count;

    /// <summary>
    /// How many pixels of the box pass the test, and the box round the rows and columns that hold at least
    /// <paramref name="perRow"/> and <paramref name="perColumn"/> of them: a panel without the specks around it.
    /// </summary>
    private static (int Count, Box Bounds) DenseBounds(PngImage picture, Box box, Func<int, int, int, bool> test, int perRow, int perColumn)
    {
        var rows = new Dictionary<int, int>();
        var columns = new Dictionary<int, int>();
        var n = 0;
        for (var y = Math.Max(0, box.Top); y <= Math.Min(picture.Height - 1, box.Bottom); y++)
        {
            for (var x = Math.Max(0, box.Left); x <= Math.Min(picture.Width - 1, box.Right); x++)
            {
                var (pr, pg, pb) = Rgb(picture[x, y]);
                if (test(pr, pg, pb))
                {
                    rows[y] = rows.GetValueOrDefault(y) + 1;
                    columns[x] = columns.GetValueOrDefault(x) + 1;
                    n++;
                }
            }
        }

        var denseRows = rows.Where(r => r.Value >= perRow).Select(r => r.Key).ToList();
        var denseColumns = columns.Where(c => c.Value >= perColumn).Select(c => c.Key).ToList();
        return denseRows.Count == 0 || denseColumns.Count == 0
            ? (n, default)
            : (n, new Box(denseColumns.Min(), denseRows.Min(), denseColumns.Max(), denseRows.Max()));
    }

    /// <summary>How many pixels of the box pass the test, and the box round them.</summary>
    private static (int Count, Box Bounds) BoundsOf(PngImage picture, Box box, Func<int, int, int, bool> test)
    {
        var n = 0;
        var (l, t, r, b) = (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        for (var y = Math.Max(0, box.Top); y <= Math.Min(picture.Height - 1, box.Bottom); y++)
        {
            for (var x = Math.Max(0, box.Left); x <= Math.Min(picture.Width - 1, box.Right); x++)
            {
                var (pr, pg, pb) = Rgb(picture[x, y]);
                if (test(pr, pg, pb))
                {
                    n++;
                    (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
                }
            }
        }

        return (n, n == 0 ? default : new Box(l, t, r, b));
    }
}
