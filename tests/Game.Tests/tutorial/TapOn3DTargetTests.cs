/*
 * Tests the step that asks the player to tap something in the world, from its arrow geometry to a
 * complete run. EdgePoint and EdgeArrowAngle are checked as plain functions with fixed numbers.
 * The other tests launch a game, add a TapOn3DTargetModel under the tutorial's transform, start it
 * on the tutorial's controller and let frames pass. Where a tap is needed, the world position is
 * projected through the main camera and tapped as a screen point, so the game's own picking is
 * tested as well.
 */
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Areas;

namespace Burgmark.Game.Tests.Tutorial;

public sealed class TapOn3DTargetTests
{
    /// <summary>
    /// The frame runs from 50 to 950 across and 50 to 550 down, with its centre at (500, 300). For
    /// (1500, 1300) the offset is (1000, 1000); the height limits it to 250 / 1000 = 0.25, which
    /// gives (750, 550). For (2000, 600) the width limits it to 450 / 1500 = 0.3, which gives (950,
    /// 390). A target on the frame's corner still counts as on screen. One behind the camera is
    /// mirrored, so x = 600 leads to the left edge.
    /// </summary>
    public static TheoryData<float, float, bool, float?, float?> Edges => new()
    {
        // target x, y on a 1000 × 600 screen with a 50-pixel margin, behind the camera, the edge point (none: on screen)
        { 500f, 300f, false, null, null },
        { 950f, 550f, false, null, null },
        { 1500f, 300f, false, 950f, 300f },
        { 500f, -900f, false, 500f, 50f },
        { 1500f, 1300f, false, 750f, 550f },
        { 2000f, 600f, false, 950f, 390f },
        { 600f, 300f, true, 50f, 300f },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void The_edge_arrow_sits_where_the_line_from_the_target_to_the_centre_meets_the_frame(float x, float y, bool behind, float? ex, float? ey)
    {
        var p = TapOn3DTargetView.EdgePoint(new Vector2(1000f, 600f), 50f, new Vector2(x, y), behind);
        // The two expected values are null together, so testing one is enough and `ey!` below
        // holds.
        if (ex is null)
        {
            Assert.Null(p);
        }
        else
        {
            Assert.NotNull(p);
            Assert.Equal(ex.Value, p!.Value.X, 0.01f);
            Assert.Equal(ey!.Value, p.Value.Y, 0.01f);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, -90f)]
    public void The_edge_arrow_turns_its_downward_point_towards_the_target(float x, float y, float degrees)
    {
        var angle = TapOn3DTargetView.EdgeArrowAngle(new Vector2(x, y));
        Assert.Equal(degrees, angle, 0.01f);

        // Turned counter-clockwise on the screen (y up there), the arrow's down direction meets the target's direction.
        var r = angle * MathF.PI / 180f;
        // An angle of 90 gives (sin 90, -cos 90) = (1, 0), which points right like the input (1,
        // 0). The input has y down and this vector has y up, hence the `-y` in the comparison.
        var turned = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        Assert.Equal(new Vector2(x, -y), turned, new Vector2Comparer());
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that are nearly equal must share a hash code, and one constant is a simple way
        /// to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// Builds a step outside the step file. Its fields are set here, before StartStep reads them.
    /// </summary>
    private static TapOn3DTargetModel Step(GameLaunch game, TapOn3DTargetModel.ObjectTypes type, bool forceSpawn = false)
    {
        var o = new SceneObject("TapOn3DTarget (" + type + ")", game.Scene.Tutorial.Transform);
        var model = o.AddComponent<TapOn3DTargetModel>();
        model.ObjectType = type;
        model.ForceSpawn = forceSpawn;
        model.Worldwide = true;
        return model;
    }

    [Fact]
    public void A_one_block_house_is_marked_and_locked_and_opening_it_ends_the_step_a_frame_later()
    {
        using var game = GameLaunch.Fresh();
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
        var house = game.Site.Grid.GetInstance<Block>(new Vector3Int(12, 1, 6))!.Building!;
        // Counted after the build and compared after StartStep: a house that fits is already
        // there, so the step must mark it and not place another.
        var buildings = game.Site.buildingList.Count;
        var engine = game.Scene.TutorialParts.Controller;
        var completed = new List<string>();
        Events.TutorialStepCompleted.Subscribe(r => completed.Add(r.Name));

        var step = Step(game, TapOn3DTargetModel.ObjectTypes.Singleton);
        engine.StartStep(step);
        Assert.True(house.isLocked);
        Assert.Equal(buildings, game.Site.buildingList.Count);
        game.Host.RunFrames(60);
        Assert.True(game.Scene.TutorialParts.Marks.IsShown);

        // The tap on the house, through the camera as the window feeds it.
        var camera = game.Scene.Camera.MainCamera!;
        var seen = camera.WorldToScreenPoint(new Vector3(12f, 0.5f, 6f));
        // The house and the step write to the same list, so the final comparison also proves the
        // order: the house opens first, then the step completes.
        house.Opened.Subscribe(() => completed.Add("opened"));
        game.Host.Tap(new Vector2(seen.X, seen.Y));
        game.Host.RunFrames(2);

        Assert.Equal(["opened", step.Name], completed);
        Assert.False(house.isLocked);
        Assert.False(game.Scene.TutorialParts.Marks.IsShown);
    }

    [Fact]
    public void A_forced_house_and_a_missing_market_are_placed_to_be_marked()
    {
        using var game = GameLaunch.Fresh();
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
        var engine = game.Scene.TutorialParts.Controller;
        var houses = game.Site.houseBuildingList.Count;

        // A suitable house exists, yet ForceSpawn must add one more. The new house is last in the
        // list, and it is the one locked.
        engine.StartStep(Step(game, TapOn3DTargetModel.ObjectTypes.Singleton, forceSpawn: true));
        Assert.Equal(houses + 1, game.Site.houseBuildingList.Count);
        Assert.True(game.Site.houseBuildingList[^1].isLocked);
        // Failing the step must release its lock, just as completing it does, or the house would
        // stay locked for the player.
        engine.RunningController!.FailStep();
        Assert.DoesNotContain(game.Site.houseBuildingList, b => b.isLocked);

        Assert.Empty(game.Site.marketBuildingList);
        engine.StartStep(Step(game, TapOn3DTargetModel.ObjectTypes.Market));
        Assert.Single(game.Site.marketBuildingList);
        Assert.True(game.Site.marketBuildingList[0].isLocked);
    }
}

public sealed class TapOnAreaSignTests
{
    [Fact]
    public void The_first_area_sign_is_marked_and_a_tap_on_its_button_ends_the_step_once()
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunFrames(60);
        // The first sign waits for the tutorial's area gate, as an earlier step would open it.
        var sign = AreaController.FirstElement;
        Assert.NotNull(sign);
        Assert.False(sign!.ActiveSelf);
        // GetFeatureAction returns the action that opens the gate; the second pair of brackets
        // runs it.
        FeatureGates.GetFeatureAction(FeatureType.Area, true)!();
        game.Host.RunFrames(2);
        var engine = game.Scene.TutorialParts.Controller;
        var completed = new List<string>();
        Events.TutorialStepCompleted.Subscribe(r => completed.Add(r.Name));
        var o = new SceneObject("TapOn3DTarget (Area)", game.Scene.Tutorial.Transform);
        var step = o.AddComponent<TapOn3DTargetModel>();
        step.ObjectType = TapOn3DTargetModel.ObjectTypes.Area;
        step.Worldwide = true;
        engine.StartStep(step);

        // The camera travels to the sign; then the sign's buy button is tapped where it is seen.
        game.Host.RunSeconds(2f);
        // Inactive buttons are included in the search, so a hidden button fails in the detailed
        // assertion below and not as a null here.
        var button = sign!.GetComponentInChildren<SignButton>(includeInactive: true)!;
        var seen = game.Scene.Camera.MainCamera!.WorldToScreenPoint(button.Transform.Position);
        var at = new Vector2(seen.X, seen.Y);
        // Makes sure the tap can hit: the button is active, in front of the camera and inside the
        // 1280 × 720 view.
        Assert.True(button.IsActiveAndEnabled && seen.Z > 0 && at.X is > 0 and < 1280 && at.Y is > 0 and < 720, $"sign button {button.Name} active {button.IsActiveAndEnabled} seen at {seen} layer {button.SceneObject.Layer}");
        game.Host.Tap(at);
        Burgmark.Game.UI.UiController.Instance?.CloseWindows();
        game.Host.RunFrames(5);
        // A second tap at the same point, after the windows are closed, must not complete the step
        // again; the list still holds one name.
        game.Host.Tap(at);
        Assert.Equal([step.Name], completed);
    }
}
