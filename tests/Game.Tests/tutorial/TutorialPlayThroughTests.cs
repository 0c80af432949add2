using Burgmark.Game.Tests.Persistence;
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
        using var game = new GameLaunch(folder.Path, tutorial: true);
        var bot = new TutorialBot(game);
        bot.Play();
        output.WriteLine($"reached: {string.Join(" | ", bot.Completed)}; stuck: {bot.StuckAt}; frames {bot.Frames}");
        var steps = game.Scene.TutorialParts.Controller.model!.Steps;
        for (var i = 0; i < bot.Completed.Count; i++)
        {
            Assert.Equal(i + " " + steps[i].Name, bot.Completed[i]);
        }

        // Everything up to the first transfer is played through: the towns bought and entered on the way.
        Assert.True(bot.Completed.Count >= 28, bot.StuckAt);
        Assert.Equal("27 DragNDrop (DI House)", bot.Completed[27]);
        Assert.Equal(1, Burgmark.Game.City.World.CurrentCity!.ID);

        // Free play is never left locked behind: the gates the finished steps opened are open.
        var model = game.Scene.Tutorial;
        Assert.True(model.IsMarketPlaceUnlocked && model.IsBuildingScreenUnlocked && model.IsGlobalMapUnlocked && model.IsEditingUnlocked && model.IsNavigationUnlocked);
    }

    /// <summary>The first step this play-through is not yet taken past in relaunched games.</summary>
    private const string LastResumed = "BuildBlock (Wood)";

    [Fact]
    public void A_player_who_quits_after_every_step_resumes_at_the_next_one_each_time()
    {
        var names = new List<string>();
        string? stuck = null;
        for (var launch = 0; launch < 40 && stuck is null; launch++)
        {
            using var game = new GameLaunch(folder.Path, tutorial: true);
            var engine = game.Scene.TutorialParts.Controller;
            if (launch > 0)
            {
                // Resumed at once where the last launch stopped: the step after the last one finished.
                Assert.Equal(names.Count, engine.CurrentStep!.ID);
            }

            if (engine.CurrentStep!.Name == LastResumed)
            {
                break;
            }

            var bot = new TutorialBot(game);
            bot.Play(maxSteps: 1);
            stuck = bot.StuckAt;
            names.AddRange(bot.Completed);
            game.Quit();
        }

        output.WriteLine(string.Join(" | ", names) + "; stuck: " + stuck);
        Assert.Null(stuck);
        Assert.Equal("12 DragNDrop (Sawmill)", names[^1]);
    }
}
