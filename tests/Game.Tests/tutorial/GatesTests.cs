/*
 * Checks the tutorial's feature gates from two sides: the action FeatureGates.GetFeatureAction
 * returns for a feature, and the way steps apply such actions as the engine runs them. The direct
 * tests invoke an action or a step's action list and read a model flag, a recording mask, a scene
 * object or the events heard. The engine tests give saved progress that names a step, call Run,
 * and read the flags, some again after EndRunning. A fixture comes first in these tests, since it
 * makes the host current and builds the model that the statically reached gates change. The last
 * two tests call static helpers and need no scene.
 */
namespace Burgmark.Game.Tests.Tutorial;

public class GatesTests
{
    /// <summary>
    /// Pairs a feature with the name of the model property its action sets. A gate backed by a flag
    /// is covered by the test below only if it has a row here.
    /// </summary>
    public static TheoryData<FeatureType, string> Flags => new()
    {
        { FeatureType.MarketScreen, nameof(TutorialModel.IsMarketPlaceUnlocked) },
        { FeatureType.BuildingScreen, nameof(TutorialModel.IsBuildingScreenUnlocked) },
        { FeatureType.Editing, nameof(TutorialModel.IsEditingUnlocked) },
        { FeatureType.CameraScroll, nameof(TutorialModel.IsNavigationUnlocked) },
        { FeatureType.FirstFloor, nameof(TutorialModel.IsFirstFloorAllowed) },
        { FeatureType.MarketBlock, nameof(TutorialModel.IsMarketBlockUnlocked) },
        { FeatureType.GlobalScreen, nameof(TutorialModel.IsGlobalMapUnlocked) },
        { FeatureType.ResourceCollecton, nameof(TutorialModel.IsResourceCollectionUnlocked) },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_gate_action_sets_its_flag_both_ways(FeatureType feature, string flag)
    {
        using var f = new EngineFixture(1);
        // Reads the property by reflection at each call, so both asserts see the present value;
        // nameof in the table makes a renamed property a compile error instead of a null lookup
        // here.
        bool Read() => (bool)typeof(TutorialModel).GetProperty(flag)!.GetValue(f.Model)!;
        // Closing and then opening means that one of the two calls has to change the flag,
        // whatever it was at first. An action that ignored its argument would fail one of the
        // asserts.
        FeatureGates.GetFeatureAction(feature, false)!();
        Assert.False(Read());
        FeatureGates.GetFeatureAction(feature, true)!();
        Assert.True(Read());
    }

    [Theory]
    [InlineData(FeatureType.none)]
    [InlineData(FeatureType.UiElement)]
    [InlineData(FeatureType.EnableElementInteraction)]
    public void Features_without_a_gate_have_no_action_and_mute_nothing(FeatureType feature)
    {
        // The step mutes the very feature under test, so the empty list below shows that a feature
        // without an action is left out, not that nothing was asked for.
        using var f = new EngineFixture(1, (_, s) => s.Mute([feature]));
        Assert.Null(FeatureGates.GetFeatureAction(feature, true));
        Assert.Empty(f.StepNamed("S0").MutableActions(false));
    }

    [Fact]
    public void Opening_the_market_and_the_market_block_announces_each_once_and_closing_announces_nothing()
    {
        using var f = new EngineFixture(1);
        var heard = new List<string>();
        Events.MarketScreenUnlocked.Subscribe(() => heard.Add("market"));
        Events.MarketBlockUnlocked.Subscribe(() => heard.Add("block"));
        // UiElement has no action and stands between two gated features, so this also shows that
        // such an entry does not keep the one after it from running.
        f.StepNamed("S0").Features = [FeatureType.MarketScreen, FeatureType.UiElement, FeatureType.MarketBlock];
        // Both passes fill the same list, so an announcement made by the closing pass would be an
        // extra entry and fail the equality.
        StepController.Run(f.StepNamed("S0").UnlockingActions(false));
        StepController.Run(f.StepNamed("S0").UnlockingActions(true));
        Assert.Equal(["market", "block"], heard);
    }

    /// <summary>
    /// Writes each call with its arguments into one list, so a test can compare the order of the
    /// calls as well as their content.
    /// </summary>
    private sealed class Mask : IMarketSpecializationMask
    {
        public List<string> Calls { get; } = new();

        public void SetFullMask() => Calls.Add("full");

        public void EnableSpecialization(bool value, Currency[] specializations) => Calls.Add($"{value} {string.Join(",", specializations)}");

        public void UpdateView() => Calls.Add("update");
    }

    [Fact]
    public void The_specialization_features_go_to_the_market_window_mask_whatever_their_value()
    {
        using var f = new EngineFixture(1);
        var mask = new Mask();
        FeatureGates.MarketMask = mask;
        // Wood and stone are passed false and still expected as "True Wood" and "True Stone": the
        // value asked for does not reach the mask. Each feature makes one change followed by one
        // update, so five features give ten calls.
        foreach (var (feature, value) in new[] { (FeatureType.HideAllSpecs, true), (FeatureType.EnableWoodSpec, false), (FeatureType.EnableBreadSpec, true), (FeatureType.EnableSoftSpec, true), (FeatureType.EnableStoneSpec, false) })
        {
            FeatureGates.GetFeatureAction(feature, value)!();
        }

        Assert.Equal(["full", "update", "True Wood", "update", "True Bread", "update", "True Soft", "update", "True Stone", "update"], mask.Calls);
    }

    [Fact]
    public void The_world_map_and_area_sign_gates_show_and_hide_their_objects()
    {
        using var f = new EngineFixture(1);
        var map = new SceneObject("Map");
        var sign = new SceneObject("Sign");
        FeatureGates.WorldMapButton = () => map;
        FeatureGates.FirstAreaSign = () => sign;
        FeatureGates.GetFeatureAction(FeatureType.GlobalScreen, false)!();
        FeatureGates.GetFeatureAction(FeatureType.Area, false)!();
        Assert.False(map.ActiveSelf || sign.ActiveSelf);
        FeatureGates.GetFeatureAction(FeatureType.GlobalScreen, true)!();
        FeatureGates.GetFeatureAction(FeatureType.Area, true)!();
        Assert.True(map.ActiveSelf && sign.ActiveSelf);
    }

    /// <summary>
    /// The action closes editing at the start and opens it at the end. DoAtStart therefore leaves
    /// it closed (false, false), UndoAtEnd only opens it at the end (false, true), and Both closes
    /// it and opens it again (false, true).
    /// </summary>
    public static TheoryData<StepAction.ActionTypes, bool, bool> LockEditingCases => new()
    {
        // action type, editing while the step runs, editing after it
        { StepAction.ActionTypes.DoAtStart, false, false },
        { StepAction.ActionTypes.UndoAtEnd, false, true },
        { StepAction.ActionTypes.Both, false, true },
    };

    [Theory]
    [MemberData(nameof(LockEditingCases))]
    public void A_lock_editing_action_runs_at_the_start_the_end_or_both(StepAction.ActionTypes type, bool during, bool after)
    {
        using var f = new EngineFixture(3, (i, s) =>
        {
            // Only the middle step carries the action. The saved progress names S1, so Run begins
            // there, and S2 leaves the engine a step to go on to.
            if (i == 1)
            {
                s.SceneObject.AddComponent<LockEditing>().ActionType = type;
            }
        }, new TutorialData { StepID = 1, StepName = "S1" });
        // UndoAtEnd does nothing at the start, so editing is closed by hand to let the opening at
        // the end show. The other two types begin with it open, so that the closing must come from
        // the action.
        f.Model.IsEditingUnlocked = type != StepAction.ActionTypes.UndoAtEnd;
        f.Engine.Run();
        Assert.Equal(during, f.Model.IsEditingUnlocked);
        f.EndRunning();
        Assert.Equal(after, f.Model.IsEditingUnlocked);
    }

    [Fact]
    public void A_mute_lasts_from_the_start_until_the_goal_and_opens_the_feature_even_when_it_was_closed_before()
    {
        using var f = new EngineFixture(3, (i, s) =>
        {
            if (i == 1)
            {
                s.Mute([FeatureType.CameraScroll, FeatureType.FirstFloor]);
            }
        }, new TutorialData { StepID = 1, StepName = "S1" });
        // Closed before the mute begins, so the open flag after the goal shows that the end of a
        // mute opens the feature and does not restore its earlier value.
        f.Model.IsNavigationUnlocked = false;
        f.Engine.Run();
        Assert.False(f.Model.IsNavigationUnlocked || f.Model.IsFirstFloorAllowed);
        f.EndRunning();
        Assert.True(f.Model.IsNavigationUnlocked && f.Model.IsFirstFloorAllowed);
    }

    [Fact]
    public void A_game_resumed_past_the_world_map_step_has_its_button_shown_before_the_current_step_starts()
    {
        using var f = new EngineFixture(
            22,
            (i, s) =>
            {
                // The feature belongs to S12 while the saved progress names S20, so the button can
                // only appear if the engine applies the features of steps already passed.
                if (i == 12)
                {
                    s.Features = [FeatureType.GlobalScreen];
                }
            },
            new TutorialData { StepID = 20, StepName = "S20" });
        var map = new SceneObject("Map");
        FeatureGates.WorldMapButton = () => map;
        // Hides the button and clears the flag by hand first; without this, finding both on after
        // Run would prove nothing.
        FeatureGates.GetFeatureAction(FeatureType.GlobalScreen, false)!();
        f.Engine.Run();
        Assert.True(map.ActiveSelf && f.Model.IsGlobalMapUnlocked);
        Assert.Equal("start S20", f.Journal[^1]);
    }

    /// <summary>
    /// The half sizes are 50 and 20, so the area spans x from 150 to 250 and y from 280 to 320.
    /// Points on an edge or a corner are inside, and 0.01 beyond an edge is outside.
    /// </summary>
    public static TheoryData<float, float, bool> Boundaries => new()
    {
        // tap x, tap y around a 100 × 40 rectangle centred on (200, 300)
        { 200f, 300f, true },
        { 250f, 300f, true },
        { 150f, 320f, true },
        { 250.01f, 300f, false },
        { 149.99f, 300f, false },
        { 200f, 320.01f, false },
        { 200f, 279.99f, false },
        { 250f, 320f, true },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void The_lock_passes_taps_inside_the_target_rectangle_edges_included(float x, float y, bool inside) =>
        Assert.Equal(inside, InputLockOverlay.IsInsideArea(new Vector2(200f, 300f), new Vector2(x, y), 100f, 40f));

    [Fact]
    public void A_progress_goal_text_takes_the_amount_in_place_of_every_copy_of_its_first_placeholder()
    {
        Assert.Equal("Earn 2,00 M coins, 2,00 M in all", ProgressStepModel.PlaceAmount("Earn <Amount> coins, <Amount> in all", 2_000_000));
        Assert.Equal("Place 4 house blocks", ProgressStepModel.PlaceAmount("Place <Amount> house blocks", 4));
        Assert.Equal("Raise the sawmills to level 250", ProgressStepModel.PlaceAmount("Raise the sawmills to level <Amount>", 250));
        // Text with no placeholder, or with one that lacks its closing bracket, comes back
        // unchanged and raises no error.
        Assert.Equal("No placeholder", ProgressStepModel.PlaceAmount("No placeholder", 5));
        Assert.Equal("Broken <Amount", ProgressStepModel.PlaceAmount("Broken <Amount", 5));
    }
}
