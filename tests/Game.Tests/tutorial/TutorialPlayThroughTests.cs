using Burgmark.Game.Tests.Persistence;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>The authored tutorial, played from a fresh save in the launched game by a bot that uses the pointer.</summary>
public sealed class TutorialPlayThroughTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;

    public TutorialPlayThroughTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_new_player_plays_the_tutorial_step_by_step_from_a_fresh_save()
    {
        var wall = Stopwatch.StartNew();
        using var game = new GameLaunch(folder.Path, tutorial: true);
        var bot = new TutorialBot(game.Host);
        bot.Play();
        wall.Stop();
        output.WriteLine($"reached: {string.Join(" | ", bot.Completed)}; stuck: {bot.StuckAt}");
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} frames ({1:F0} s of game time) in {2:F1} s of wall time: {3:F0} simulated frames per second",
            bot.Frames, game.Host.Runtime.Time.Time, wall.Elapsed.TotalSeconds, bot.Frames / wall.Elapsed.TotalSeconds));
        var steps = game.Scene.TutorialParts.Controller.model!.Steps;
        output.WriteLine("taps for the hand: " + string.Join(" | ", bot.Taps) + $"; drag steps done along the hand's slide: {bot.HandDrags}");
        Assert.Null(bot.StuckAt);
        Assert.Equal(steps.Select(s => s.ID + " " + s.Name), bot.Completed);
        Assert.True(game.Scene.TutorialParts.Controller.IsFinished);

        // The last towns were bought and entered on the way, and the goods sent were claimed.
        Assert.Equal(2, Burgmark.Game.City.World.CurrentCity!.ID);
        Assert.True(game.World.AllCities.Where(c => c.ID <= 2).All(c => c.IsUnlocked));
        Assert.Equal(Burgmark.Game.Economy.TransferStates.Idle, Burgmark.Game.Economy.TransferController.Instance!.State);

        // Free play is never left locked behind: the gates the finished steps opened are open.
        var model = game.Scene.Tutorial;
        Assert.True(model.IsMarketPlaceUnlocked && model.IsBuildingScreenUnlocked && model.IsGlobalMapUnlocked && model.IsEditingUnlocked && model.IsNavigationUnlocked);
        Assert.False(Burgmark.Game.UI.UiModel.Instance!.IsInputLocked);
    }

    [Fact]
    public void A_player_who_quits_after_every_step_resumes_at_the_next_one_each_time()
    {
        var names = new List<string>();
        string? stuck = null;
        var steps = new List<string>();

        // One clock through every launch: the player comes back the moment the game has closed.
        var clock = new Burgmark.Engine.Platform.ManualClock(GameLaunch.Start);
        for (var launch = 0; launch < 60 && stuck is null; launch++)
        {
            using var game = new GameLaunch(folder.Path, clock: clock, tutorial: true, launch: false);
            var bot = new TutorialBot(game.Host);
            game.Launch();
            var engine = game.Scene.TutorialParts.Controller;
            steps = engine.model!.Steps.Select(s => s.ID + " " + s.Name).ToList();
            if (launch > 0)
            {
                // Resumed where the last launch stopped: the step after the last one finished (a step whose goal is
                // met already ends as the game opens).
                var resumed = bot.Completed.Count > 0 ? int.Parse(bot.Completed[0].Split(' ')[0], CultureInfo.InvariantCulture) : engine.CurrentStep!.ID;
                Assert.Equal(Math.Min(names.Count, steps.Count - 1), resumed);
            }

            if (engine.IsFinished)
            {
                names.AddRange(bot.Completed);
                break;
            }

            bot.Play(maxSteps: 1);
            stuck = bot.StuckAt;
            if (stuck is not null)
            {
                output.WriteLine("taps for the hand: " + string.Join(" | ", bot.Taps));
            }

            names.AddRange(bot.Completed);
            game.Quit();
        }

        output.WriteLine(string.Join(" | ", names) + "; stuck: " + stuck);
        Assert.Null(stuck);
        Assert.Equal(steps, names);
    }
}
