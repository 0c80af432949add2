/*
 * Checks how the tutorial engine resolves, starts, ends and resumes steps, using fake steps named
 * S0, S1 and so on. A test builds an EngineFixture from a step count, a callback that shapes each
 * step by its index and, where needed, saved progress. Engine.Run then picks the current step, and
 * EndRunning or the running controller ends it. What happens is written to one shared journal of
 * strings, so comparing lists checks order as well as content. Most tests resume at step 1 or
 * later, because step zero starts only after a delay that the host's clock must run through.
 */
using Burgmark.Game.Persistence.Migration;

namespace Burgmark.Game.Tests.Tutorial;

public class StepEngineTests
{
    [Fact]
    public void A_first_run_starts_step_zero_after_the_first_step_delay_and_replays_nothing()
    {
        // The callback gives all three steps the Editing unlock, so replaying even one of them
        // would open the gate that the next line closes.
        using var f = new EngineFixture(3, (i, s) => s.Features = [FeatureType.Editing]);
        f.Model.IsEditingUnlocked = false;
        f.Engine.Run();
        Assert.Same(f.Step(0), f.Model.CurrentStepModel);
        Assert.False(f.Model.IsEditingUnlocked);

        // The delay is probed from both sides: 0.1 s short of it the journal is still empty, and
        // 0.2 s more lands 0.1 s past it.
        f.Host.RunSeconds(TutorialController.FirstStepDelayTime - 0.1f);
        Assert.Empty(f.Journal);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(["start S0"], f.Journal);
    }

    /// <summary>
    /// Ten steps, S0 to S9, with step 4 renamed. A name that matches beats the index, so S5 wins
    /// over 9. Without a match the index is clamped to 0..9: 999 gives 9 and -4 gives 0. The old
    /// name leads to step 4 when it is translated and falls back to index 2 when it is not. The
    /// rows that do not start are the last step and step zero, whose delay has not run.
    /// </summary>
    public static TheoryData<string, int, bool, int, bool> Resumes => new()
    {
        // saved name, saved index, migrate old names, expected current step, whether it starts
        { "S5", 9, false, 5, true },
        { string.Empty, 3, false, 3, true },
        { "NoSuchStep", 999, false, 9, false },
        { "NoSuchStep", -4, false, 0, false },
        { "TapOnTarget (GlobalMap) BCV", 2, true, 4, true },
        { "TapOnTarget (GlobalMap) BCV", 2, false, 2, true },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_resumed_game_takes_the_saved_step_by_name_then_by_clamped_index(string name, int index, bool migrate, int expected, bool starts)
    {
        using var f = new EngineFixture(
            10,
            (i, s) =>
            {
                // Step 4 bears the name that the old one must translate to. The index saved beside
                // it is 2, so a failed translation shows up as the wrong step.
                if (i == 4)
                {
                    s.SceneObject.Name = "BuyDorurIdaro";
                }
            },
            new TutorialData { StepID = index, StepName = name },
            migrate ? VersionResolver.TranslateStep : null);
        f.Engine.Run();
        Assert.Equal(expected, f.Model.CurrentStepModel!.ID);

        // A resumed step other than the first starts at once; the last one never starts again.
        var started = f.Journal.Where(j => j.StartsWith("start", StringComparison.Ordinal)).ToList();
        Assert.Equal(starts ? [$"start {f.Model.CurrentStepModel.Name}"] : [], started);
    }

    /// <summary>Records, in the shared journal, when its object is shown.</summary>
    private sealed class ShownRecorder : Component
    {
        /// <summary>
        /// Null until the test sets it; an enable before that moment records nothing.
        /// </summary>
        public List<string>? Journal { get; set; }

        protected override void OnEnabled() => Journal?.Add("shown " + Name);
    }

    [Fact]
    public void A_resume_replays_the_unlocks_of_the_steps_before_in_order_and_goes_on_past_a_broken_one()
    {
        var journal = new List<string>();
        using var f = new EngineFixture(
            5,
            (i, s) =>
            {
                // The element is switched off before the recorder is attached, so the "shown" line
                // comes from the replay activating it and not from this setup.
                var shown = new SceneObject("Element" + i);
                shown.SetActive(false);
                shown.AddComponent<ShownRecorder>().Journal = s.Journal;
                s.UIElementsGOs = [shown];

                // Step 1's second feature needs a head-up display this scene lacks: its gate action throws.
                s.Features = i == 1 ? [FeatureType.UiElement, FeatureType.Build, FeatureType.CameraScroll] : [FeatureType.UiElement];
            },
            new TutorialData { StepID = 3, StepName = "S3" });
        f.Model.IsNavigationUnlocked = false;
        f.Engine.Run();

        // Element3 is absent because the replay stops before the resumed step: S3 has started but
        // has not yet earned its own unlocks.
        Assert.Equal(["shown Element0", "shown Element1", "shown Element2", "start S3"], f.Journal);
        // CameraScroll stands after the throwing Build feature, and no other step lists it. An
        // open gate therefore means the replay went on within step 1 and did not merely skip to
        // step 2.
        Assert.True(f.Model.IsNavigationUnlocked);
        Assert.True(f.Host.Log.Contains(LogLevel.Exception, "replaying the unlocks of step 1_S1 failed"));
    }

    [Fact]
    public void Demands_are_looked_at_fifteen_times_then_the_step_starts_and_later_steps_are_checked_afresh()
    {
        // The demand comes back on every pass whatever the engine does about it, so the pass limit
        // is what lets the step start.
        using var f = new EngineFixture(
            3,
            (i, s) => s.Demands = () => [new TutorialDemand { DemandType = TutorialDemandType.WrongCurrentCity, CityID = 1 }],
            new TutorialData { StepID = 1, StepName = "S1" });
        f.Engine.Run();
        // The count is compared with the constant itself, so the number in the method's name is
        // not what is checked.
        Assert.Equal(TutorialController.maxResolveDeapth, f.Step(1).DemandPasses);
        Assert.Equal(["start S1"], f.Journal);

        // The counter starts again at the limit: the next step's demands are asked for as many passes before it starts.
        f.EndRunning();
        Assert.Equal(TutorialController.maxResolveDeapth, f.Step(2).DemandPasses);
        Assert.Contains("start S2", f.Journal);
    }

    /// <summary>
    /// Pairs a feature with the model property its gate action switches. The property is looked up
    /// by reflection, so it must be a public bool on TutorialModel; nameof makes a rename fail at
    /// compile time.
    /// </summary>
    public static TheoryData<FeatureType, string> Answerable => new()
    {
        { FeatureType.GlobalScreen, nameof(TutorialModel.IsGlobalMapUnlocked) },
        { FeatureType.CameraScroll, nameof(TutorialModel.IsNavigationUnlocked) },
        { FeatureType.Editing, nameof(TutorialModel.IsEditingUnlocked) },
        { FeatureType.MarketScreen, nameof(TutorialModel.IsMarketPlaceUnlocked) },
        { FeatureType.BuildingScreen, nameof(TutorialModel.IsBuildingScreenUnlocked) },
        { FeatureType.FirstFloor, nameof(TutorialModel.IsFirstFloorAllowed) },
    };

    [Theory]
    [MemberData(nameof(Answerable))]
    public void A_locked_feature_demand_is_opened_by_the_engine_and_the_step_starts_on_the_next_pass(FeatureType feature, string gate)
    {
        // The demand callback is written before the fixture has a model to offer, so it reads this
        // variable late. It must be assigned before Run, or the reflected getter throws on a null
        // target.
        TutorialModel? model = null;
        bool Open() => (bool)typeof(TutorialModel).GetProperty(gate)!.GetValue(model)!;
        using var f = new EngineFixture(
            3,
            (i, s) => s.Demands = () => Open() ? [] : [new TutorialDemand { DemandType = TutorialDemandType.FeatureLocked, Feature = feature }],
            new TutorialData { StepID = 1, StepName = "S1" });
        model = f.Model;
        // Closes the gate first, so that the demand really exists on the first pass.
        FeatureGates.GetFeatureAction(feature, false)!();
        Assert.False(Open());

        f.Engine.Run();
        Assert.True(Open());
        // Pass one finds the gate shut and returns the demand, which the engine answers by opening
        // it. Pass two gets an empty list and starts the step, and the depth counter is back at
        // zero.
        Assert.Equal(2, f.Step(1).DemandPasses);
        Assert.Equal(0, f.Engine.resolveDeapth);
        Assert.Equal(["start S1"], f.Journal);
    }

    [Fact]
    public void A_city_price_short_starts_a_dynamic_collect_step_in_its_place_which_resolves_the_step_again_when_done()
    {
        var paid = false;
        // Filled by the dynamic factory passed to the fixture. The made step gets a journal of its
        // own at first, which keeps its start out of the shared one.
        FakeStep? made = null;
        using var f = new EngineFixture(
            3,
            (i, s) =>
            {
                if (i == 1)
                {
                    s.Demands = () => paid ? [] : [new TutorialDemand { DemandType = TutorialDemandType.NotEnoughCurrencyForCity, CityID = 1, Cash = new Cash(1000, Currency.Soft) }];
                }
            },
            new TutorialData { StepID = 1, StepName = "S1" },
            dynamic: d => made = new FakeStep { Journal = new List<string>() });
        f.Engine.Run();

        Assert.NotNull(made);
        // Running step and current step differ here: the collect step runs while the model still
        // points to S1, which is what the engine returns to afterwards.
        Assert.Same(made, f.Engine.RunningStep);
        Assert.Same(f.Step(1), f.Model.CurrentStepModel);
        Assert.Equal(StepModel.DynamicStepID, made!.ID);
        Assert.Equal(TutorialController.DynamicStepName, made.Name);
        Assert.True(made is { StepType: StepTypes.Dynamic, Worldwide: true, isGoalVisiable: true, hasShowUpAnimation: true, hasCompleteAnimation: true, isProgressBarTextVisible: true });
        Assert.Equal(1000, made.DynamicDemand!.Cash.amount);

        // The collect step ends: no step is reported done, the current step does not move, and it is resolved again.
        paid = true;
        // From here the collect step writes to the shared journal too, so anything its end
        // records, apart from dispose lines, would break the exact comparison below.
        made.Journal = f.Journal;
        // The price must count as paid before this call, because S1's demands are asked for again
        // inside it; an unpaid price would call for another collect step.
        f.EndRunning();
        Assert.Equal(["start S1"], f.Journal.Where(j => !j.StartsWith("dispose", StringComparison.Ordinal)));
        Assert.Same(f.Step(1), f.Model.CurrentStepModel);
    }

    [Fact]
    public void A_step_that_fails_to_start_sends_the_tutorial_back_one_step_which_starts_again_on_the_next_frame()
    {
        using var f = new EngineFixture(
            4,
            (i, s) =>
            {
                if (i == 2)
                {
                    // One failure only, so S2 can start when the tutorial comes back to it. The
                    // mute gives the failed start something to undo.
                    s.StartsToFail = 1;
                    s.Mute([FeatureType.CameraScroll]);
                }
            },
            new TutorialData { StepID = 2, StepName = "S2" });
        f.Engine.Run();

        // The failed start's mute is undone, and the step before runs again only on the next frame, not inside the call.
        Assert.Equal(["fail S2", "dispose S2"], f.Journal);
        Assert.True(f.Model.IsNavigationUnlocked);
        Assert.Same(f.Step(1), f.Model.CurrentStepModel);
        // A retry inside Run would already have put "start S1" in the journal compared above; it
        // takes this frame to bring it.
        f.Host.Frame();
        Assert.Equal("start S1", f.Journal[^1]);

        // The player finishes it, and the step that failed once starts.
        f.Host.Frame();
        f.EndRunning();
        Assert.Equal("start S2", f.Journal[^1]);
        Assert.False(f.Engine.IsParked);
    }

    [Fact]
    public void A_first_step_that_never_starts_parks_the_tutorial_after_two_tries_instead_of_retrying_for_ever()
    {
        using var f = new EngineFixture(3, (i, s) => s.FailsAlways = i == 0);
        f.Engine.Run();
        // Two seconds let the start delay pass and the first try happen. The ten frames after them
        // give any retry beyond the second a chance to show.
        f.Host.RunSeconds(2f);
        f.Host.RunFrames(10);

        Assert.True(f.Engine.IsParked);
        Assert.Equal(2, f.Journal.Count(j => j == "fail S0"));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "failed to start 2 times"));
    }

    [Fact]
    public void Two_steps_that_send_each_other_back_without_input_park_instead_of_bouncing()
    {
        // S1 ends at once, S2 always fails: back to S1, which ends at once again, and so on without the player.
        using var f = new EngineFixture(4, (i, s) => (s.EndsAtOnce, s.FailsAlways) = (i == 1, i == 2), new TutorialData { StepID = 1, StepName = "S1" });
        f.Engine.Run();
        f.Host.RunFrames(20);

        Assert.True(f.Engine.IsParked);
        // S1 starts and ends between the two failures, so a success without player input does not
        // clear the failure count.
        Assert.Equal(2, f.Journal.Count(j => j == "fail S2"));
    }

    [Fact]
    public void A_step_ends_once_however_often_its_controller_ends_or_fails_it()
    {
        using var f = new EngineFixture(4, saved: new TutorialData { StepID = 1, StepName = "S1" });
        f.Engine.Run();
        // Held in a local because the engine moves to S2's controller on the first EndStep; the
        // later calls must reach the finished one.
        var controller = f.Engine.RunningController!;
        controller.EndStep();
        controller.EndStep();
        controller.FailStep();

        Assert.Single(f.Journal, j => j.StartsWith("completed", StringComparison.Ordinal));
        Assert.Single(f.Journal, j => j == "dispose S1");
        // A second accepted end would have moved the tutorial on to S3.
        Assert.Same(f.Step(2), f.Model.CurrentStepModel);
    }

    [Fact]
    public void A_step_without_a_goal_panel_has_the_next_step_running_before_its_reward_is_paid()
    {
        using var f = new EngineFixture(
            3,
            (i, s) =>
            {
                if (i == 1)
                {
                    s.SceneObject.AddComponent<StepReward>().Cashes.Add(new Cash(50, Currency.Soft));
                }
            },
            new TutorialData { StepID = 1, StepName = "S1" });
        f.Engine.Run();
        f.EndRunning();

        // One end traced: S1 is disposed, then reported with its ID and name, S2 starts, and the
        // 50 Soft is paid last.
        Assert.Equal(["start S1", "dispose S1", "completed 1 S1", "start S2", "reward 50 Soft"], f.Journal);
    }

    [Fact]
    public void A_failed_step_undoes_its_mutes_and_starts_again_without_being_reported()
    {
        TutorialModel? model = null;
        using var f = new EngineFixture(
            3,
            (i, s) =>
            {
                if (i == 1)
                {
                    s.Mute([FeatureType.CameraScroll]);
                    // An unlock that success would grant. The market gate is closed before Run, so
                    // finding it still closed at the end shows that failure grants nothing.
                    s.Features = [FeatureType.MarketScreen];

                    // Asked when the step is resolved: before it starts, and again after the failure before it restarts.
                    s.Demands = () =>
                    {
                        s.Journal.Add("scroll " + model!.IsNavigationUnlocked);
                        return [];
                    };
                }
            },
            new TutorialData { StepID = 1, StepName = "S1" });
        // Must precede Run, since the demand callback dereferences the model as soon as S1 is
        // resolved.
        model = f.Model;
        f.Model.IsNavigationUnlocked = false;
        f.Model.IsMarketPlaceUnlocked = false;
        f.Engine.Run();
        Assert.False(f.Model.IsNavigationUnlocked);

        // Failing a step that already runs restarts that same step within the call, unlike a
        // failed start, which goes back one step and waits for a frame.
        f.Engine.RunningController!.FailStep();

        // The mute ends with the failure even though the feature was off before the step; no unlock, no report.
        Assert.Equal(["scroll False", "start S1", "dispose S1", "scroll True", "start S1"], f.Journal);
        Assert.False(f.Model.IsMarketPlaceUnlocked);
    }

    [Fact]
    public void The_last_step_succeeding_finishes_the_tutorial_without_moving_on()
    {
        using var f = new EngineFixture(3, saved: new TutorialData { StepID = 1, StepName = "S1" });
        f.Engine.Run();
        f.EndRunning();
        f.EndRunning();

        Assert.Equal("completed 2 S2", f.Journal.Last(j => j.StartsWith("completed", StringComparison.Ordinal)));
        Assert.Same(f.Step(2), f.Model.CurrentStepModel);
        Assert.True(f.Engine.IsFinished);
        var data = new TutorialData();
        // Progress still names the last step after the finish. Resuming from it does not start
        // that step again, as the resume cases show.
        f.Engine.SaveProgress(data);
        Assert.Equal((2, "S2"), (data.StepID, data.StepName));
    }

    [Fact]
    public void Inactive_step_objects_are_not_steps()
    {
        using var f = new EngineFixture(4, (i, s) => s.SceneObject.SetActive(i != 1));
        f.Engine.Initialize();
        Assert.Equal(["S0", "S2", "S3"], f.Model.Steps.Select(s => s.Name));
        // IDs are positions among the active steps, so S2 becomes 1 here. A saved index of 2 would
        // now mean S3, while a saved name still finds its step.
        Assert.Equal([0, 1, 2], f.Model.Steps.Select(s => s.ID));
    }
}
