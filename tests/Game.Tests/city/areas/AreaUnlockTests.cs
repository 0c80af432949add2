/*
 * Runs the launched game through area purchases and watches the unlock from outside: area state,
 * ground tint and buildability, signs, roads, and the Unlocks log of "city area currency event"
 * entries. Time moves in two ways that must not be confused: RunSeconds plays frames of the
 * running game, while Clock.AdvanceSeconds moves the clock with no frame played, which stands for
 * time away. Tests about closing the game launch twice, and the first launch must Quit before the
 * second starts so that its progress is there to be read back. The others stay within one launch
 * and buy through g.Buy, or through the area's controller when the city is not the open one.
 */
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Areas;
using Burgmark.Game.Tests.Geometry.Environment;

namespace Burgmark.Game.Tests.City.Areas;

/// <summary>
/// Areas unlocking in the running game: the countdown after a purchase, what the unlock opens, the signs, and the time
/// spent away (game closed, or paused) taken off a running unlock.
/// </summary>
public sealed class AreaUnlockTests : SceneryGameTests
{
    /// <summary>
    /// Follows area 0 through its 60 s wait: checks at 55 s and 63 s lie on either side of the end,
    /// and a further 130 s would cover two more full countdowns if the timer restarted.
    /// </summary>
    [Fact]
    public void A_bought_area_opens_when_its_countdown_ends_once_and_its_ground_becomes_buildable()
    {
        using var g = Launch();
        var area = g.Area(0);
        Assert.Equal(60f, area.duration);
        Assert.False(g.GroundOpen(area));
        Assert.Equal(EnvironmentView.LockedTint, g.GroundColour(area));
        // Cell (19, 4) belongs to the locked area and must change with the unlock, while (12, 5)
        // is open from the start and shows that the ground test does not simply refuse everything.
        Assert.False(g.IsOnGround(19, 4));
        Assert.True(g.IsOnGround(12, 5));

        g.Buy(0);
        Assert.Equal(TimeState.Proceccing, area.timeState);
        Assert.Equal(1, g.Screens.Closed);
        Assert.True(g.Sign(0)!.rewardButton!.ActiveSelf);
        g.RunSeconds(55);
        Assert.Equal(TimeState.Proceccing, area.timeState);
        // The purchase is logged at once, but the open entry must wait for the end of the
        // countdown.
        Assert.Equal(new[] { "0 0 soft buy" }, g.Unlocks);

        g.RunSeconds(8);
        Assert.Equal(TimeState.Unlocked, area.timeState);
        Assert.Equal(new[] { "0 0 soft buy", "0 0 soft open" }, g.Unlocks);
        Assert.True(g.GroundOpen(area));
        Assert.Equal(System.Numerics.Vector4.One, g.GroundColour(area));
        Assert.True(g.IsOnGround(19, 4));
        Assert.Null(g.Sign(0));

        // The countdown ended for good: it does not come round again and unlock the area a second time.
        g.RunSeconds(130);
        // Still the one buy and the one open.
        Assert.Equal(2, g.Unlocks.Count);
    }

    [Fact]
    public void Only_the_next_areas_sign_shows_and_the_one_after_appears_when_it_is_open_not_while_it_runs()
    {
        using var g = Launch();

        // The very first sign waits for the tutorial; the others wait for the areas before them.
        Assert.False(g.Sign(0)!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(g.Sign(1)!.view!.SceneObject.ActiveSelf);
        // FirstElement is the parent object of the sign, not the sign itself, so hiding it hides
        // the sign whatever the sign's own active flag says.
        Assert.Equal(g.Sign(0)!.Transform.Parent!.SceneObject, AreaController.FirstElement);

        g.Buy(0);
        Assert.False(g.Sign(1)!.view!.SceneObject.ActiveSelf);
        g.RunSeconds(63);
        Assert.True(g.Sign(1)!.view!.SceneObject.ActiveSelf);
        Assert.False(g.Sign(2)!.view!.SceneObject.ActiveSelf);

        // The signs of cities that are not open stay hidden.
        var other = g.Launch.City("Thornbury1").Areas[0].Controller!;
        Assert.False(other.view!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_area_without_a_wait_opens_at_once_with_no_countdown()
    {
        using var g = Launch();
        var area = g.Area(1);
        // The duration has to be zero before the purchase; no frame is run afterwards, so the
        // opening must happen inside Buy itself.
        area.duration = 0f;
        g.Buy(1);

        Assert.Equal(TimeState.Unlocked, area.timeState);
        Assert.Equal(new[] { "0 1 soft buy", "0 1 soft open" }, g.Unlocks);
        Assert.True(g.GroundOpen(area));
    }

    [Fact]
    public void The_progress_bar_fills_from_nothing_to_full_over_the_countdown()
    {
        using var g = Launch();
        var sign = g.Sign(0)!;
        var bar = sign.timerController!.progressBarView!;
        g.Buy(0);
        g.RunSeconds(0.1f);
        // After 0.1 s of 60 the fill should be about 0.0017, well under the 0.01 allowed.
        Assert.InRange(bar.FillAmount, 0f, 0.01f);
        Assert.True(sign.view!.timerGO!.ActiveSelf);
        Assert.False(sign.view.buttonGO!.ActiveSelf);

        g.RunSeconds(30);
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);

        var last = 0f;
        // Stepping by a sixtieth of a second keeps the last fill read while the area was still
        // counting. One such step adds only about 0.0003 of the bar, so a bar that follows the
        // countdown is practically full in that reading.
        while (g.Area(0).timeState == TimeState.Proceccing)
        {
            last = bar.FillAmount;
            g.RunSeconds(1f / 60f);
        }

        Assert.InRange(last, 0.97f, 1f);
    }

    /// <summary>
    /// Columns are seconds run, seconds away, the state expected at relaunch, and the range for the
    /// seconds left. With a 60 s wait, 20 run and 10 away leave 30, hence 28 to 31; 20 and 39 leave
    /// 1, hence 0.5 to 2; 20 and 100 overrun, so the area is open and the range is not used.
    /// </summary>
    public static TheoryData<float, float, TimeState, float, float> Away => new()
    {
        // Bought, 20 s run, closed for a while, opened again.
        { 20f, 10f, TimeState.Proceccing, 28f, 31f },
        { 20f, 39f, TimeState.Proceccing, 0.5f, 2f },
        { 20f, 100f, TimeState.Unlocked, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Away))]
    public void Time_away_is_taken_off_a_running_unlock_and_one_that_ran_out_meanwhile_is_open_at_once_and_quietly(
        float ran, float away, TimeState state, float leftFrom, float leftTo)
    {
        using (var first = Launch())
        {
            first.Buy(0);
            first.RunSeconds(ran);
            first.Launch.Quit();
        }

        // The clock moves between the two launches, when no game is running, so the second launch
        // has to work out the loss from the clock.
        Clock.AdvanceSeconds(away);
        using var g = Launch();
        var area = g.Area(0);

        Assert.Equal(state, area.timeState);
        // An unlock that ran out while away is applied without an open entry, and a running one
        // has not opened yet, so the log is empty in either case.
        Assert.Empty(g.Unlocks);
        if (state == TimeState.Unlocked)
        {
            Assert.Null(g.Sign(0));
            Assert.True(g.GroundOpen(area));
            return;
        }

        var timer = g.Sign(0)!.timerController!;
        Assert.InRange(timer.currentTime, leftFrom, leftTo);

        // The very first sign waits for the tutorial again; its countdown goes on meanwhile and ends once it shows.
        Assert.False(AreaController.FirstElement!.ActiveSelf);
        // Runs past the largest time left, so the countdown is over while the sign is still
        // hidden; the opening is then expected within 1.5 s of the sign being shown.
        g.RunSeconds(leftTo + 2f);
        g.TutorialShowsFirstSign();
        g.RunSeconds(1.5f);
        Assert.Equal(TimeState.Unlocked, area.timeState);
        // Removing "soft" makes "0 0 soft open" and "0 0  open" compare equal, so the currency
        // part of the entry is left out of the check.
        Assert.Equal(new[] { "0 0  open" }, g.Unlocks.Select(u => u.Replace("soft", string.Empty, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pause_is_taken_off_a_running_unlock_when_the_game_comes_back()
    {
        using var g = Launch();
        g.Buy(0);
        g.RunSeconds(10);
        var timer = g.Sign(0)!.timerController!;
        var before = timer.currentTime;

        // A frame follows each change of the pause so that the game takes notice of it. The 30 s
        // pass on the clock alone, so a drop of about 30 on the timer can only come from the
        // correction made on return; the half second or more of slack covers the frames
        // themselves.
        g.Launch.Host.Runtime.SetPaused(true);
        g.Launch.Host.Frame();
        Clock.AdvanceSeconds(30);
        g.Launch.Host.Runtime.SetPaused(false);
        g.Launch.Host.Frame();

        Assert.InRange(before - timer.currentTime, 29.5f, 31.5f);
    }

    [Fact]
    public void An_area_of_a_city_that_is_not_open_unlocks_once_without_touching_the_open_city()
    {
        using var g = Launch();
        var thornbury = g.Launch.City("Thornbury1");
        var element = thornbury.Areas[0];
        // Calling the controller directly bypasses g.Buy, and the log then holds no buy entry and
        // an empty currency, as the expected "1 0  open" shows.
        element.Controller!.OnAreaBuy();
        Assert.Equal(TimeState.Proceccing, element.Model.timeState);

        g.RunSeconds(element.Model.duration + 4f);
        Assert.Equal(TimeState.Unlocked, element.Model.timeState);
        Assert.Equal(new[] { "1 0  open" }, g.Unlocks);
        // The open city also has an area with index 0, which must stay locked: the unlock has to
        // be told apart by city as well as by index.
        Assert.False(g.GroundOpen(g.Area(0)));

        g.RunSeconds(element.Model.duration + 4f);
        Assert.Single(g.Unlocks);
    }

    [Fact]
    public void Opening_an_area_lays_the_rings_its_lock_had_cut_and_a_reopened_city_lays_none_into_locked_ground()
    {
        using (var first = Launch())
        {
            // Two cells from area 0: the ring's far column lies on the locked meadow.
            Assert.True(first.Launch.Build(StructureTypes.Building, Burgmark.Game.Kernel.Currency.Soft, 16, 1, 6));
            var roads = first.Parts.Roads.Network!;
            // A building at x = 16 has ring columns at x = 14 and x = 18. Only the second falls on
            // locked ground and is left out, while the near one proves that the ring was laid at
            // all.
            Assert.False(Road.IsPresent(roads[18, 6]));
            Assert.True(Road.IsPresent(roads[14, 6]));
            first.Launch.Quit();
        }

        using var g = Launch();
        var network = g.Parts.Roads.Network!;
        // The building has come back from the save, so the ring was laid again during loading and
        // had to be cut a second time.
        Assert.Single(g.Launch.Site.houseBuildingList);
        Assert.False(Road.IsPresent(network[18, 6]));
        Assert.True(Road.IsPresent(network[14, 6]));

        // A zero wait makes Buy open the area before it returns, so the roads can be checked
        // without running frames.
        g.Area(0).duration = 0f;
        g.Buy(0);
        Assert.True(Road.IsPresent(network[18, 6]));
        // Cell (18, 8) is a corner of the ring, so a turn piece there shows that the added column
        // was joined to the existing road rather than laid as a loose strip.
        Assert.Equal(Road.types.Road_turn_1, network[18, 8]!.type);
    }
}
