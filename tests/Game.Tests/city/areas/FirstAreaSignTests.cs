using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Areas;
using Burgmark.Game.Tests.Geometry.Environment;

namespace Burgmark.Game.Tests.City.Areas;

/// <summary>
/// The sign of the first area of the first city, which only the tutorial brings out: hidden at every launch whatever
/// its state, while a countdown under way keeps counting behind it.
/// </summary>
public sealed class FirstAreaSignTests : SceneryGameTests
{
    /// <summary>
    /// Seconds the unlock ran before quitting (none: never bought), seconds the game then runs with the sign hidden,
    /// and the seconds left on its countdown when the tutorial shows it.
    /// </summary>
    public static TheoryData<float?, float, float?> States => new()
    {
        { null, 30f, null },
        { 20f, 0f, 40f },
        { 20f, 15f, 25f },
        { 20f, 45f, 0f },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_first_sign_stays_hidden_until_the_tutorial_shows_it_and_a_running_countdown_loses_no_time(float? ran, float hidden, float? left)
    {
        if (ran is { } seconds)
        {
            using var first = Launch();
            first.Buy(0);
            first.RunSeconds(seconds);
            first.Launch.Quit();
        }

        using var g = Launch();
        var area = g.Area(0);
        var sign = AreaController.FirstElement!;
        Assert.Same(g.Sign(0)!.Transform.Parent!.SceneObject, sign);
        Assert.Equal(ran is null ? TimeState.Locked : TimeState.Proceccing, area.timeState);
        Assert.False(sign.ActiveSelf);

        // Time passing does not bring it out.
        g.RunSeconds(hidden);
        Assert.False(sign.ActiveSelf);
        if (left is { } expected)
        {
            // A save made meanwhile keeps the countdown's true remaining time.
            g.Launch.Progress.SaveProgress();
            Assert.InRange(area.currentTime, expected - 1.5f, expected + 1.5f);
        }

        g.TutorialShowsFirstSign();
        g.RunSeconds(1.1f);
        switch (left)
        {
            case null:
                Assert.True(g.Sign(0)!.view!.SceneObject.ActiveSelf);
                Assert.True(g.Sign(0)!.view!.buttonGO!.ActiveSelf);
                Assert.Empty(g.Unlocks);
                break;
            case 0f:
                Assert.Equal(TimeState.Unlocked, area.timeState);
                Assert.Equal(new[] { "0 0 soft open" }, g.Unlocks);
                break;
            default:
                Assert.InRange(g.Sign(0)!.timerController!.currentTime, left.Value - 2.5f, left.Value + 0.5f);
                Assert.True(g.Sign(0)!.view!.SceneObject.ActiveSelf);
                Assert.True(g.Sign(0)!.view!.timerGO!.ActiveSelf);
                g.RunSeconds(left.Value + 3f);
                Assert.Equal(TimeState.Unlocked, area.timeState);
                break;
        }
    }
}
