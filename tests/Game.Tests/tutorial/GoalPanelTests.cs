/*
 * Drives the goal panel of a launched game with steps whose controllers do nothing of their own,
 * so that only the panel's behaviour is measured. The constructor launches the game and swaps the
 * engine's step kinds for two test kinds. A test then builds a step with Step, starts it through
 * the engine, and moves or completes the goal through the goal controller. Time passes only when a
 * test runs frames or seconds on the host, so an assert right after a call sees what that call did
 * by itself.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>A progress kind of the tests: a goal with a required amount and nothing to watch.</summary>
internal sealed class FakeProgressStep : ProgressStepModel
{
}

/// <summary>
/// Adds no watching to the base controller; the tests set the progress and complete the goal
/// themselves.
/// </summary>
internal sealed class FakeProgressController : StepController
{
}

/// <summary>The goal panel of the launched game, driven by steps of test kinds on the game's own engine.</summary>
public sealed class GoalPanelTests : IDisposable
{
    private readonly GameLaunch game;

    public GoalPanelTests()
    {
        game = GameLaunch.Fresh();
        game.Host.RunFrames(5);
        // From here on the game's engine knows only these two kinds. OnScreenMessageModel is the
        // game's own model, but with the fake controller it serves as a plain step with a goal
        // text.
        Parts.Controller.Kinds = new StepKindTable(
        [
            new StepKind("Progress", static () => new FakeProgressStep(), static () => new FakeProgressController()),
            new StepKind("Text", static () => new OnScreenMessageModel(), static () => new FakeProgressController()),
        ]);
    }

    private TutorialParts Parts => game.Scene.TutorialParts;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Adds the step under the tutorial's root. The defaults give a visible goal with a show-up, an
    /// exit and no counter, so a test names only what it changes.
    /// </summary>
    private T Step<T>(bool goal = true, bool showUp = true, bool exit = true, bool counter = false, long required = 0)
        where T : StepModel, new()
    {
        var o = new SceneObject("Goal step " + typeof(T).Name, game.Scene.Tutorial.Transform);
        var s = o.AddComponent<T>();
        (s.isGoalVisiable, s.hasShowUpAnimation, s.hasCompleteAnimation, s.isProgressBarTextVisible, s.Goaltext) = (goal, showUp, exit, counter, "Tutorial.Goal.TapBuildButton.Text");
        // The required amount has a place only on progress steps; for other kinds the argument has
        // no effect.
        if (s is ProgressStepModel p)
        {
            p.requiredValue = required;
        }

        return s;
    }

    private List<string> Completions()
    {
        var list = new List<string>();
        Events.TutorialStepCompleted.Subscribe(r => list.Add(r.Name));
        return list;
    }

    [Fact]
    public void A_goal_with_an_exit_completes_its_step_one_point_three_seconds_after_the_exit_begins_even_when_ended_during_its_show_up()
    {
        var step = Step<OnScreenMessageModel>();
        var calls = new List<string>();
        Parts.Controller.StartStep(step);
        Assert.Equal("TextTypeGoalShowUp", Parts.Goal.Animation);
        Assert.True(Parts.Goal.textTypeGoalView!.SceneObject.ActiveSelf);
        // Half a second is shorter than one play, so the show-up is still running when the exit
        // begins.
        game.Host.RunSeconds(0.5f);

        Parts.GoalController.CompleteGoal(step, () => calls.Add("done"));
        Assert.Equal("TextTypeGoalExit", Parts.Goal.Animation);
        // The callback is checked on both sides of the play time: not yet 0.1 seconds before its
        // end, and done 0.1 seconds after it.
        game.Host.RunSeconds(GoalView.PlaySeconds - 0.1f);
        Assert.Empty(calls);
        game.Host.RunSeconds(0.2f);

        // The show-up's play was stopped: one callback, the exit's, and the panel is hidden.
        Assert.Equal(["done"], calls);
        Assert.False(Parts.Goal.textTypeGoalView.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_step_without_a_panel_or_without_an_exit_completes_at_once(bool goal, bool exit)
    {
        var step = Step<OnScreenMessageModel>(goal: goal, exit: exit);
        Parts.Controller.StartStep(step);
        var calls = new List<string>();
        // No frame runs before the asserts, so the callback has to come from within this call and
        // not from the end of an animation.
        Parts.GoalController.CompleteGoal(step, () => calls.Add("done"));
        Assert.Equal(["done"], calls);
        Assert.False(Parts.Goal.textTypeGoalView!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_bar_fills_by_a_small_step_each_frame_and_drops_at_once_and_the_counter_counts()
    {
        var step = Step<FakeProgressStep>(counter: true, required: 1000);
        Parts.Controller.StartStep(step);
        var view = Parts.Goal.progressTypeGoalStagedView!;
        Assert.True(view.SceneObject.ActiveSelf);
        // The first display writes the required amount in full; UpdateProgress writes the short
        // form, so the same 1000 reads "1,00 K" below.
        Assert.Equal("0/1000", view.ProgressTextField!.Content);

        Parts.GoalController.UpdateProgress(300);
        // The target is 300/1000 = 0.3. About 0.05 after ten frames means roughly 0.005 a frame,
        // so some 60 frames reach it, and after 70 the bar must have stopped, at most one small
        // step over.
        game.Host.RunFrames(10);
        Assert.InRange(view.ProgressBarIMG!.FillAmount, 0.04f, 0.06f);
        game.Host.RunFrames(60);
        Assert.InRange(view.ProgressBarIMG.FillAmount, 0.3f, 0.305f);
        Assert.Equal("300/1,00 K", view.ProgressTextField.Content);

        // A fall to 200/1000 = 0.2 shows without a frame being run, unlike the rise above.
        Parts.GoalController.UpdateProgress(200);
        Assert.Equal(0.2f, view.ProgressBarIMG.FillAmount, 0.0001f);
    }

    [Fact]
    public void The_goal_text_follows_the_language()
    {
        var step = Step<OnScreenMessageModel>();
        Parts.Controller.StartStep(step);
        Assert.Equal("Tap the building button", Parts.Goal.textTypeGoalView!.Text!.Content);
        // The language can only be moved on to the next one, so the loop steps until German is
        // current. Three tries bound it; if German is not reached, the assert below fails.
        for (var i = 0; i < 3 && Burgmark.Game.Kernel.Localization.Localization.CurrentLanguage != Engine.Platform.SystemLanguage.German; i++)
        {
            Burgmark.Game.Kernel.Localization.Localization.SwitchToNextLanguage();
        }

        Assert.Equal("Tippe auf die Bau-Taste", Parts.Goal.textTypeGoalView.Text.Content);
    }
}
