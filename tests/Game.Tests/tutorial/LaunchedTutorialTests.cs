/*
 * Plays the tutorial's first steps in the launched game, from the welcome through the locked tap
 * on the build button to the first house step, and checks reports, reward, saved progress and
 * input lock on the way. Launches within one test share a save folder, so progress passes from one
 * game to the next only through what Quit saved. The last two tests launch without the tutorial
 * option and use the pointer and the guide directly.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>The shipped opening of the tutorial, played in the launched game with the pointer as the window feeds it.</summary>
public sealed class LaunchedTutorialTests : IDisposable
{
    private const string TapStep = "TapOnTarget (BuildButton)";
    private const string FirstHouseStep = "DragNDrop (FirstHouse)";
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each test starts with
    /// its own folder, and the launches inside it share that one.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static TutorialParts Parts(GameLaunch game) => game.Scene.TutorialParts;

    private static Vector2 CentreOf(Engine.Scene.SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Waits for the step and the lock together, since the step's name alone does not show that
    /// taps are already being held back. The limit of 600 keeps a step that does not come from
    /// hanging the test.
    /// </summary>
    private static void RunUntilTapStep(GameLaunch game) =>
        game.Host.RunUntil(() => Parts(game).Controller.RunningStep?.Name == TapStep && UiModel.Instance!.IsInputLocked, 600);

    [Fact]
    public void The_opening_welcomes_the_player_then_locks_the_screen_to_the_build_button_and_pays_for_the_tap()
    {
        using var game = new GameLaunch(folder.Path, tutorial: true);
        var parts = Parts(game);
        var reports = new List<string>();
        // Subscribed before the test runs any frames, while step 0 is still current, so that its
        // completion is in the list too.
        Events.TutorialStepCompleted.Subscribe(r => reports.Add($"{r.ID} {r.Name}"));
        Assert.Equal(0, parts.Controller.CurrentStep!.ID);

        RunUntilTapStep(game);
        Assert.Equal("Tutorial.Speech.Welcome.Text", parts.Guide.LastKey);
        Assert.True(parts.Guide.IsShown);
        Assert.Equal(["0 OnScreenMessage (Welcome)"], reports);

        // The goal panel shows the step's text and the hand points at the button.
        game.Host.RunSeconds(0.5f);
        var goal = parts.Goal.textTypeGoalView!;
        Assert.True(goal.SceneObject.ActiveInHierarchy);
        Assert.Equal("Tap the building button", goal.Text!.Content);
        Assert.True(parts.Pointer.PointerGO.ActiveInHierarchy);

        var item = game.Scene.Ui.HudController.objectItems[0];
        var button = item.GetComponent<Button>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Taken before the tap, so the reward can be checked as a difference of 50 whatever the
        // starting balance is.
        var soft = Burgmark.Game.City.World.CurrentCity!.Bank.SoftAmount;

        // Taps elsewhere are swallowed: the world map does not open and a drag does not move the camera.
        var map = game.Scene.Ui.Hud.GlobalMapBtn!;
        game.Host.Tap(CentreOf(map));
        Assert.Equal(WindowName.None, UiController.Instance!.CurrentWindowName);
        var camera = game.Scene.Camera.Transform.Position;
        game.Host.PointerDown(new Vector2(640, 360));
        for (var i = 1; i <= 10; i++)
        {
            game.Host.PointerMove(new Vector2(640 + (i * 30), 360));
            game.Host.Frame();
        }

        game.Host.PointerUp(new Vector2(940, 360));
        // Gives a late camera movement, such as one that follows the release, time to show before
        // the positions are compared.
        game.Host.RunFrames(30);
        Assert.Equal(camera, game.Scene.Camera.Transform.Position);
        Assert.Equal(0, clicks);
        Assert.Equal(TapStep, parts.Controller.RunningStep!.Name);

        // A tap one pixel outside the button is still outside; one on it passes through to the button, once.
        var rect = item.GetComponent<RectTransform>()!.ScreenRect;
        game.Host.Tap(new Vector2(rect.XMax + 1.5f, rect.Center.Y));
        Assert.Equal(0, clicks);
        game.Host.Tap(rect.Center);
        Assert.Equal(1, clicks);
        // The lock's release, the report and the reward are all expected right after the tap; only
        // the next step has to wait, until the goal has left.
        Assert.False(UiModel.Instance!.IsInputLocked);
        Assert.False(parts.Lock.SceneObject.ActiveSelf);
        Assert.Equal(["0 OnScreenMessage (Welcome)", "1 " + TapStep], reports);
        Assert.Equal(soft + 50, Burgmark.Game.City.World.CurrentCity!.Bank.SoftAmount);

        // The goal leaves, then the first house step takes over with its own goal.
        game.Host.RunUntil(() => parts.Controller.RunningStep?.Name == FirstHouseStep, 300);
        Assert.Equal(2, parts.Controller.CurrentStep!.ID);
        game.Host.RunSeconds(1.5f);
        Assert.True(goal.SceneObject.ActiveInHierarchy);
        // The variable still holds the view taken during the tap step. The next goal uses the same
        // view, so the change shows in its text and not in its visibility.
        Assert.NotEqual("Tap the building button", goal.Text!.Content);
    }

    [Fact]
    public void A_game_quit_during_the_tap_step_resumes_it_at_once_and_a_finished_opening_never_starts_again()
    {
        long paid;
        using (var first = new GameLaunch(folder.Path, tutorial: true))
        {
            RunUntilTapStep(first);
            // Read while the tap is still unpaid. The second game has to load this sum and add 50
            // once, so a reward lost or paid twice over the resume would show.
            paid = Burgmark.Game.City.World.CurrentCity!.Bank.SoftAmount;
            first.Quit();
        }

        // Opens the folder without launching the game, just to read what the quit wrote: both the
        // step's number and its name.
        var saved = new GameLaunch(folder.Path, launch: false).ReadPlayer().Tutorial!;
        Assert.Equal((1, TapStep), (saved.StepID, saved.StepName));

        using (var second = new GameLaunch(folder.Path, tutorial: true))
        {
            // Resumed past the first step: no first-step wait, the lock is on from the launch's next frame.
            second.Host.RunFrames(2);
            Assert.Equal(TapStep, Parts(second).Controller.RunningStep?.Name);
            Assert.True(UiModel.Instance!.IsInputLocked);
            second.Host.Tap(CentreOf(second.Scene.Ui.HudController.objectItems[0].SceneObject));
            second.Host.RunUntil(() => Parts(second).Controller.RunningStep?.Name == FirstHouseStep, 300);
            Assert.Equal(paid + 50, Burgmark.Game.City.World.CurrentCity!.Bank.SoftAmount);

            // The player is taken to the end: the last step is current when the game quits.
            var controller = Parts(second).Controller;
            // Jumps to the last step instead of playing all those between, so that the quit saves
            // it as the progress the third game starts from.
            controller.CurrentStep = controller.model!.Steps[^1];
            second.Quit();
        }

        using (var third = new GameLaunch(folder.Path, tutorial: true))
        {
            // Gives an opening that wrongly started again three seconds to show itself before the
            // state is checked.
            third.Host.RunSeconds(3f);
            Assert.True(Parts(third).Controller.IsFinished);
            Assert.Null(Parts(third).Controller.RunningStep);
            Assert.False(UiModel.Instance!.IsInputLocked);
            Assert.Equal("TutorialEnd", third.ReadPlayer().Tutorial!.StepName);
        }
    }

    [Fact]
    public void A_tap_step_that_ends_without_its_tap_takes_the_lock_with_it()
    {
        using var game = new GameLaunch(folder.Path, tutorial: true);
        RunUntilTapStep(game);
        // Ends the step through its controller with no tap made. Lock, overlay and pointer are
        // checked without a frame in between, so the step's own ending has to clear them.
        Parts(game).Controller.RunningController!.EndStep();
        Assert.False(UiModel.Instance!.IsInputLocked);
        Assert.False(Parts(game).Lock.SceneObject.ActiveSelf);
        Assert.False(Parts(game).Pointer.PointerGO.ActiveSelf);

        // The game takes taps again: the world map opens once its button is let in.
        Parts(game).Controller.model!.IsGlobalMapUnlocked = true;
        FeatureGates.ShowWorldMapButton(true);
        game.Host.Tap(CentreOf(game.Scene.Ui.Hud.GlobalMapBtn!));
        game.Host.RunFrames(5);
        Assert.NotEqual(WindowName.None, UiController.Instance!.CurrentWindowName);
    }

    [Fact]
    public void A_pointer_without_the_lock_answers_the_first_tap_once_and_leaves_the_buttons_own_handling_alone()
    {
        using var game = new GameLaunch(folder.Path);
        game.Host.RunFrames(120);
        var item = game.Scene.Ui.HudController.objectItems[0];
        var trigger = item.GetComponent<EventTrigger>()!;
        // Counted before the pointer attaches itself, so the equal count at the end shows that it
        // leaves no entry behind on the button's trigger and removes none of the button's own.
        var ownEntries = trigger.Triggers.Count;
        var taps = 0;
        var pointer = Parts(game).Pointer;
        pointer.Initialize(() => taps++, item.SceneObject, soloInteraction: false).Setup(new Vector3(40f, 0f, 0f), 0f, isFlipped: false, scaleMultiplayer: 2f).Display(true);
        // The multiplier 2 gives the size on all three axes, and with isFlipped false it is the x
        // axis that turns negative.
        Assert.Equal(new Vector3(-2f, 2f, 2f), pointer.PointerGO.Transform.LocalScale);
        Assert.False(UiModel.Instance!.IsInputLocked);

        game.Host.Tap(CentreOf(item.SceneObject));
        // The second tap hits the same button, yet the count stays at 1: the pointer's callback
        // answers once.
        game.Host.Tap(CentreOf(item.SceneObject));
        Assert.Equal(1, taps);
        Assert.Equal(ownEntries, trigger.Triggers.Count);
    }

    [Fact]
    public void Refused_placements_are_explained_by_the_guide_with_lines_that_do_not_repeat_back_to_back()
    {
        using var game = new GameLaunch(folder.Path);
        game.Host.RunFrames(120);
        var guide = Parts(game).Guide;
        // A fixed seed makes the choice of lines the same at every run, which the exact list of
        // floor lines below relies on.
        guide.Seed(7);
        var lines = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            Events.BlockForbidden.Publish(Burgmark.Game.City.Construction.Build.DenyReasons.RunOutOfMoney);
            lines.Add(guide.LastKey);
            Assert.Equal(CharFace.Sad, Parts(game).Guide.Face!.State);
        }

        Assert.All(lines, l => Assert.Matches(@"^Character\.Speach\.NotEnoughMoney\.[123]\.Text$", l));
        // Pairs each line with the one after it, so twelve lines give eleven pairs. A line may
        // come back later, but not directly after itself.
        Assert.All(lines.Zip(lines.Skip(1)), p => Assert.NotEqual(p.First, p.Second));

        var floors = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Events.BlockForbidden.Publish(Burgmark.Game.City.Construction.Build.DenyReasons.TutorialStepSecondFloor);
            // Cuts out the one character before the five of ".Text", so a key ending in "2.Text"
            // gives "2".
            floors.Add(guide.LastKey[^6..^5]);
        }

        // Two lines that may not repeat back to back can only alternate. Which comes first can
        // depend on the seed and the twelve draws before, so a change to either may turn this list
        // around.
        Assert.Equal(["2", "1", "2", "1"], floors);

        // The bubble holds three seconds of real time from the latest line, then the guide leaves.
        Events.BlockForbidden.Publish(Burgmark.Game.City.Construction.Build.DenyReasons.OutOfGridBounds);
        Assert.Equal(["2", "1", "2", "1"], floors);
        game.Host.RunSeconds(CharSpeech.BubbleSeconds - 0.2f);
        Assert.True(guide.IsShown);
        // The guide was still shown 0.2 seconds before the bubble's end. This run covers that rest
        // and the whole exit, with 0.3 seconds to spare.
        game.Host.RunSeconds(CharSpeech.ExitSeconds + 0.5f);
        Assert.False(guide.IsShown);
        Assert.False(game.HasLogged(LogLevel.Error, "key "));
    }
}
