using Burgmark.Desktop.Tests.Launch;

namespace Burgmark.Desktop.Tests.Tutorial;

/// <summary>
/// A new player's first six tutorial steps in the real executable, played by an input script through the window: the
/// guide's welcome, the tap on the construction button the pointer shows, the free first house dragged into the town,
/// three more houses, the guide asking for a bakery, and the bakery dragged out of the button the step set to it. The
/// script's taps and drags go where this process's own headless game puts the button and the cells, stepping game
/// time by a sixtieth of a second a frame. Each run starts on a save at the first step with coins enough for the houses,
/// stops on its step and takes its picture; the save the run leaves at its quit says which step the player was on.
/// BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
public sealed class FirstStepsWindowTests : WindowTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>The tap on the construction button, once the town has faded in and the step's pointer is up.</summary>
    private const int TapFrame = 330;

    /// <summary>Frames between one drag's start and the next: the drag, the goal's close (1.3 s) and the next step's start.</summary>
    private const int DragGap = 240;

    private const long Coins = 20_000;

    [WindowFact]
    public void The_first_six_steps_are_played_through_the_window_one_picture_each()
    {
        using var folder = new TempFolder();
        var (button, drops) = Layout(folder.Combine("layout"), 5);
        var script = new InputScript();
        var frame = 0L;
        void At(Vector2 p, bool held, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                script.Add(frame++, new RawInput(p, held, false, 0f), FrameTime);
            }
        }

        At(button, false, TapFrame);
        At(button, true, 3);
        At(button, false, 1);
        var dragStarts = new List<long>();
        var next = TapFrame + DragGap;
        foreach (var drop in drops)
        {
            At(button, false, (int)(next - frame));
            dragStarts.Add(frame);
            Drag(button, drop, At);
            next += DragGap;
        }

        // The bakery's drag is the last input; a line after it lets the run see the release handled before it ends.
        At(drops[^1] + Vector2.UnitX, false, 40);
        var path = folder.Combine("first-steps.input");
        script.Save(path);

        // Each picture: its name, the frame it is taken at, and the step the player is on then. The two spoken steps
        // end as they speak, so their pictures (the guide's bubble, held three seconds) find the next step current.
        var shots = new (string Name, long Frame, string Step)[]
        {
            ("tutorial-0-welcome", TapFrame - 90, "TapOnTarget (BuildButton)"),
            ("tutorial-1-build-button", TapFrame - 2, "TapOnTarget (BuildButton)"),
            ("tutorial-2-first-house", dragStarts[0] - 20, "DragNDrop (FirstHouse)"),
            ("tutorial-3-houses", dragStarts[2] - 20, "BuildBlock (Houses)"),
            ("tutorial-4-need-bakery", dragStarts[3] + 175, "DragNDrop (Bakery)"),
            ("tutorial-5-bakery", dragStarts[4] - 10, "DragNDrop (Bakery)"),
            ("tutorial-6-collect", frame + 60, "CollectCurrency (Soft 1)"),
        };

        var failures = new List<string>();
        var pictures = new Dictionary<string, PngImage>(StringComparer.Ordinal);
        foreach (var (name, at, step) in shots)
        {
            var data = folder.Combine("data-" + name);
            NewPlayerWithCoins(data);
            var shot = ScreenshotFolder.For(name);
            pictures[name] = ReplayRun.Picture(data, shot, at, path, tutorial: true);
            var (saved, buildings) = SavedStep(data);
            if (saved != step)
            {
                failures.Add($"{name} at frame {at}: the save is at '{saved}', not '{step}' ({string.Join("; ", buildings)})");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // Every step after the welcome shows its goal on the parchment card at the upper left.
        foreach (var (name, _, _) in shots.Skip(1))
        {
            var card = Share(pictures[name], 30, 165, 400, 240, Parchment);
            Assert.True(card > 0.5, $"{name}: the goal card's parchment covers {card:P0} of its place");
        }

        // The tap step: the hand points at the button, and the lock darkens the town around it.
        var hand = Share(pictures["tutorial-1-build-button"], (int)button.X - 40, (int)button.Y - 40, (int)button.X + 90, (int)button.Y + 70, Glove);
        Assert.True(hand > 0.02, $"the pointing hand covers {hand:P1} round the button");
        var locked = Brightness(pictures["tutorial-1-build-button"], 500, 280, 800, 400);
        var free = Brightness(pictures["tutorial-2-first-house"], 500, 280, 800, 400);
        Assert.True(locked < 0.75 * free, $"the town under the lock is {locked:F0} bright, {free:F0} once it is lifted");

        // After the bakery: four houses and the bakery in the first town.
        using var end = new SavedGame(folder.Combine("data-tutorial-6-collect"));
        var built = end.SavedBuildings("Ashford0");
        Assert.Equal(4, built.Count(b => b.StartsWith("Building Soft", StringComparison.Ordinal)));
        Assert.Single(built, b => b.StartsWith("Building Bread", StringComparison.Ordinal));
    }

    /// <summary>
    /// A save at the tutorial's first step whose first town holds coins enough for the four houses: a new player earns
    /// the third house's price only after half a minute of play, which the script does not wait out.
    /// </summary>
    private static void NewPlayerWithCoins(string data)
    {
        using var game = new SavedGame(data);
        game.Host.RunFrames(5);
        Assert.True(game.Scene.Economy.Change(Coins, Currency.Soft));
        ProgressController.PlayerData.Tutorial = new TutorialData { StepID = 0, StepName = "OnScreenMessage (Welcome)" };
        game.Quit();
    }

    private static readonly (int R, int G, int B) Parchment = (244, 230, 198);
    private static readonly (int R, int G, int B) Glove = (255, 248, 232);

    private static double Share(PngImage image, int x0, int y0, int x1, int y1, (int R, int G, int B) colour)
    {
        var hits = 0;
        var all = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Rgb(image[x, y]);
                all++;
                if (Math.Abs(r - colour.R) <= 14 && Math.Abs(g - colour.G) <= 14 && Math.Abs(b - colour.B) <= 14)
                {
                    hits++;
                }
            }
        }

        return hits / (double)all;
    }

    private static double Brightness(PngImage image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var (r, g, b) = Rgb(image[x, y]);
                sum += r + g + b;
                n++;
            }
        }

        return sum / (3 * n);
    }

    private static (int R, int G, int B) Rgb(uint p) => ((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF));

    /// <summary>A press on the button, the pointer dragged to the drop point in 20-pixel steps, held there, let go.</summary>
    private static void Drag(Vector2 button, Vector2 drop, Action<Vector2, bool, int> at)
    {
        at(button, true, 6);
        var steps = (int)MathF.Ceiling(Vector2.Distance(button, drop) / 20f);
        for (var i = 1; i <= steps; i++)
        {
            at(Vector2.Lerp(button, drop, i / (float)steps), true, 2);
        }

        at(drop, true, 10);
        at(drop, false, 2);
    }

    /// <summary>
    /// The construction button and drop points for <paramref name="count"/> cells of open ground in the first town,
    /// near its middle, three cells or more apart so each block stands as a building of its own.
    /// </summary>
    private static (Vector2 Button, List<Vector2> Drops) Layout(string folder, int count)
    {
        using var game = new SavedGame(folder);
        var cells = World.CurrentCity!.AvailableCells.Distinct().Select(v => new Vector3Int(v.x, 1, v.y))
            .Where(p => (p.x + p.z) % 2 == 0)
            .OrderBy(p => Vector2.Distance(new Vector2(p.x, p.z), new Vector2(12, 6)))
            .ToList();
        var chosen = new List<Vector3Int>();
        var drops = new List<Vector2>();
        Vector2 button = default;
        foreach (var c in cells)
        {
            if (chosen.Any(o => Math.Max(Math.Abs(o.x - c.x), Math.Abs(o.z - c.z)) < 3))
            {
                continue;
            }

            var (b, drop) = game.BuildGesture(c);
            if (drop.X is < 240 or > Width - 240 || drop.Y is < 200 or > Height - 200)
            {
                continue;
            }

            button = b;
            chosen.Add(c);
            drops.Add(drop);
            if (chosen.Count == count)
            {
                break;
            }
        }

        Assert.True(chosen.Count == count, $"only {chosen.Count} open cells in view");
        return (button, drops);
    }

    /// <summary>The step a save is on, read as the next launch reads it, and the first town's saved buildings.</summary>
    private static (string? Step, List<string> Buildings) SavedStep(string data)
    {
        using var game = new SavedGame(data);
        var step = ProgressController.GetPlayerData().Tutorial?.StepName;
        var city = "Ashford0" + ProgressController.CityDataSuffix;
        return (step, game.Store.TryRead(city, out var text) ? SavedGame.Describe(game.ReadCity(text)) : []);
    }
}
