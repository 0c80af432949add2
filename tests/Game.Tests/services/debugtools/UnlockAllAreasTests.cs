using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Tests.Geometry.Environment;

namespace Burgmark.Game.Tests.Services.DebugTools;

/// <summary>The debug tool that opens every area of the open city at once, in the launched game.</summary>
public sealed class UnlockAllAreasTests : SceneryGameTests
{
    /// <summary>What the player did before the tool runs: nothing, bought the first area (still running), or opened it.</summary>
    public static TheoryData<string, string[]> Before => new()
    {
        { "nothing", new[] { "0 0  open", "0 1  open", "0 2  open", "0 3  open" } },
        { "first running", new[] { "0 0 soft open", "0 1  open", "0 2  open", "0 3  open" } },
        { "first open", new[] { "0 1  open", "0 2  open", "0 3  open" } },
    };

    [Theory]
    [MemberData(nameof(Before))]
    public void Every_area_of_the_open_city_opens_once_in_order_and_stays_open_after_a_relaunch(string before, string[] announced)
    {
        using (var g = Launch())
        {
            Assert.Equal(4, g.City.Areas.Count);
            if (before != "nothing")
            {
                g.Buy(0);
                if (before == "first open")
                {
                    g.RunSeconds(g.Area(0).duration + 2f);
                    Assert.Equal(TimeState.Unlocked, g.Area(0).timeState);
                }
            }

            g.Unlocks.Clear();
            Util.UnlockCurrentCityAllAreas();
            Assert.Equal(announced, g.Unlocks);

            // The signs go at the end of the frame.
            g.RunSeconds(0.1f);
            for (var i = 0; i < g.City.Areas.Count; i++)
            {
                Assert.Equal(TimeState.Unlocked, g.Area(i).timeState);
                Assert.True(g.GroundOpen(g.Area(i)), $"area {i}");
                Assert.Null(g.Sign(i));
            }

            // Nothing is left to unlock: neither a second use nor the old countdown announces anything again.
            Util.UnlockCurrentCityAllAreas();
            g.RunSeconds(130);
            Assert.Equal(announced, g.Unlocks);

            // Only the open city: another city's areas keep their locks.
            Assert.All(g.Launch.City("Thornbury1").Areas, a => Assert.Equal(TimeState.Locked, a.Model.timeState));
            g.Launch.Quit();
        }

        using var again = Launch();
        Assert.All(again.City.Areas, a => Assert.Equal(TimeState.Unlocked, a.Model.timeState));
        Assert.All(again.City.Areas, a => Assert.True(again.GroundOpen(a.Model)));
        Assert.Empty(again.Unlocks);
    }
}
