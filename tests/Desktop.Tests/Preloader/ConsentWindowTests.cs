using System.Text.Json;
using Burgmark.Game.Services;

namespace Burgmark.Desktop.Tests.Loading;

/// <summary>
/// The consent dialog in the real executable's window on a first start with no location service configured: it stands
/// over the loading screen and holds it; a tap on the accept box and one on OK go on to the game, and only then do the
/// analytics lines start. Pausing (as minimising does) schedules the notifications and coming back cancels them.
/// </summary>
public sealed class ConsentWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const float FrameTime = 1f / 60f;

    // Where the dialog's widgets are at 1280×720: the accept box and OK.
    private static readonly Vector2 AcceptBox = new(368, 359);
    private static readonly Vector2 Ok = new(640, 504);

    [WindowFact]
    public void The_first_start_shows_the_consent_dialog_and_the_loading_screen_waits_for_it()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        var shot = ScreenshotFolder.For("consent-dialog");

        var image = ReplayRun.Picture(data, shot, 240, firstStart: true);

        // A parchment panel in the middle under the dim, a red ribbon on its top edge, the empty accept box (no green
        // check) and OK on its grey face.
        var (pr, pg, pb) = image.Rgb(new Vector2(300, 540));
        Assert.True(pr > 200 && pg > 185 && pb > 150 && pr > pb + 25, $"the panel is ({pr}, {pg}, {pb}), not parchment");
        var (rr, rg, rb) = image.Rgb(new Vector2(Width / 2f - 120, 148));
        Assert.True(rr > rg + 60 && rr > rb + 60, $"the ribbon is ({rr}, {rg}, {rb}), not red");
        var (ar, ag, ab) = image.Rgb(AcceptBox);
        Assert.False(ag > ar + 30 && ag > ab + 30, $"the accept box shows a green check ({ar}, {ag}, {ab}) before any tap");
        Assert.True(image.DarkPixels((int)AcceptBox.X - 34, (int)AcceptBox.Y - 34, (int)AcceptBox.X + 34, (int)AcceptBox.Y + 34) > 80, "no dark frame round the accept box");
        var (or, og, ob) = image.Rgb(Ok + new Vector2(-60, 8));
        Assert.True(Math.Abs(or - og) < 25 && Math.Abs(og - ob) < 25 && or > 110, $"OK is ({or}, {og}, {ob}), not grey");
        Assert.True(image.DarkPixels(300, 190, 980, 330) > 400, "no text on the panel");

        // Four seconds on, the game has not started and nothing was recorded.
        Assert.False(File.Exists(Path.Combine(data, ProgressController.PlayerDataFileName)), "the game scene started behind the dialog");
        Assert.False(File.Exists(Path.Combine(data, JsonLinesAnalyticsBackend.FileName)));
        Assert.DoesNotContain("GDPR_SETTINGS_FIRST", ReadPreferences(data), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_tap_on_the_accept_box_shows_the_green_check_and_the_green_OK()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        var shot = ScreenshotFolder.For("consent-dialog-accepted");
        var path = new TapScript(AcceptBox).Tap(150, AcceptBox).Still(154, AcceptBox + new Vector2(200, 150)).Save(folder.Combine("accept.input"));

        var image = ReplayRun.Picture(data, shot, 200, path, firstStart: true);
        var greenInBox = 0;
        for (var y = (int)AcceptBox.Y - 20; y < AcceptBox.Y + 20; y++)
        {
            for (var x = (int)AcceptBox.X - 20; x < AcceptBox.X + 20; x++)
            {
                var (r, g, b) = image.Rgb(new Vector2(x, y));
                greenInBox += g > r + 30 && g > b + 30 ? 1 : 0;
            }
        }

        Assert.True(greenInBox > 60, $"{greenInBox} green pixels of the check in the accept box");
        var (or, og, ob) = image.Rgb(Ok + new Vector2(-60, 8));
        Assert.True(og > or + 30 && og > ob + 30, $"OK is ({or}, {og}, {ob}), not green");
        Assert.Contains("\"GDPR_SETTINGS_CONSENT\":1", ReadPreferences(data), StringComparison.Ordinal);
    }

    [WindowFact]
    public void Accepting_by_tap_goes_on_to_the_game_and_only_then_do_analytics_lines_appear()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        var shot = ScreenshotFolder.For("consent-accepted-game");

        // The consent taps, then the first house as the recorded script drags it, later by the time the dialog took.
        var script = new TapScript(AcceptBox).Tap(150, AcceptBox).Tap(160, Ok).Script;
        const int shift = 60;
        foreach (var e in InputScript.Load(FirstHouseScript()).Entries.Where(e => e.Frame > 1))
        {
            script.Add(e.Frame + shift, e.Input, e.FrameTime);
        }

        var path = folder.Combine("consent.input");
        script.Save(path);

        var result = ReplayRun.Shot(data, shot, script.LastFrame + 200, path, firstStart: true);
        Assert.Contains("Input script played to its end at frame", result.Stderr, StringComparison.Ordinal);
        var preferences = ReadPreferences(data);
        Assert.Contains("\"GDPR_SETTINGS_FIRST\":1", preferences, StringComparison.Ordinal);
        Assert.Contains("\"GDPR_SETTINGS_CONSENT\":1", preferences, StringComparison.Ordinal);

        // The house's "building" event went to both back ends, with its parameters in order.
        var lines = File.ReadAllLines(Path.Combine(data, JsonLinesAnalyticsBackend.FileName)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var building = lines.Where(l => l.GetProperty("name").GetString() == "building").ToList();
        Assert.Equal(["engine", "sdk"], building.Select(l => l.GetProperty("backend").GetString()));
        Assert.All(building, l => Assert.Equal(["city_id", "type", "action", "number", "income"], l.GetProperty("params").EnumerateObject().Select(p => p.Name)));
        Assert.True(File.Exists(Path.Combine(data, ProgressController.PlayerDataFileName)));
    }

    [WindowFact]
    public void Pausing_the_window_schedules_the_notifications_into_the_data_folder_and_coming_back_cancels_them()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        var script = new InputScript();
        script.Add(0, RawInput.None(new Vector2(Width * 0.8f, Height * 0.2f)), FrameTime);
        // Two presses before one frame: the first pauses, the second (read while paused) resumes.
        script.AddKeyPress(240, ScriptKeys.Pause);
        script.AddKeyPress(240, ScriptKeys.Pause);
        var path = folder.Combine("pause.input");
        script.Save(path);

        var result = DesktopProcess.Run(["--size", $"{Width}x{Height}", "--data-dir", data, "--replay", path, "--frames", "300"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var told = result.Stderr.Split('\n').Where(l => l.Contains("Notifications: ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();

        // Paused: scheduled; back: cancelled; the quit leaves the game once more, so the reminders stay in the file.
        Assert.True(told.Count == 3, string.Join("\n", told));
        Assert.Matches("Notifications: 1[1-4] scheduled$", told[0]);
        Assert.EndsWith("Notifications: all cancelled", told[1], StringComparison.Ordinal);
        Assert.Matches("Notifications: 1[1-4] scheduled$", told[2]);
        var entries = FileNotificationScheduler.Parse(File.ReadAllText(Path.Combine(data, FileNotificationScheduler.FileName)));
        Assert.Equal(Enumerable.Range(0, 11), entries.Select(e => e.Id).Where(i => i < 500).Order());
    }

    private static string ReadPreferences(string data)
    {
        var path = Path.Combine(data, "config", "preferences.json");
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    private static string FirstHouseScript([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.Combine(Path.GetDirectoryName(file)!, "..", "Launch", "first-house.input");
}
