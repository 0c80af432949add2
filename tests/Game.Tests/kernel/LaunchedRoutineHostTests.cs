/*
 * Launches the game through GameLaunch and checks that CoroutineUtils works there through the
 * Coroutiner standing in the scene. One test times a delayed and an immediate action; the other
 * changes scene to show that pending routines die with their host.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Kernel;

/// <summary>The shared routine host stands in the game scene as launched, and goes with it.</summary>
public sealed class LaunchedRoutineHostTests
{
    [Fact]
    public void RoutinesStartedThroughTheUtilitiesRunInTheLaunchedGame()
    {
        using var game = GameLaunch.Fresh();
        var host = Assert.IsType<Coroutiner>(Coroutiner.Instance);
        Assert.True(host.SceneObject.Transform.IsChildOf(game.Scene.Root.Transform));

        var ranAt = new List<long>();
        var start = game.Host.Runtime.Time.FrameCount;
        CoroutineUtils.Start(() => ranAt.Add(game.Host.Runtime.Time.FrameCount - start), 1f, true);
        var now = CoroutineUtils.Start(() => ranAt.Add(-1), 1f, false);
        Assert.Equal([-1], ranAt);

        game.Host.RunSeconds(1.2f);
        // The immediate action logged -1, so the filter leaves the delayed one, which must have
        // run exactly once. One second at about 60 frames a second puts it near frame 60.
        var frame = Assert.Single(ranAt, f => f >= 0);
        Assert.InRange(frame, 55, 65);
        Assert.False(now.IsRunning);
    }

    [Fact]
    public void TheHostGoesWithItsSceneAndTheNextSceneBringsItsOwn()
    {
        using var game = GameLaunch.Fresh();
        var first = Coroutiner.Instance;
        var ran = false;
        CoroutineUtils.Start(() => ran = true, 1f, true);

        game.Host.Runtime.Scenes.Load(Scenes.IngameScene.Name);
        // Longer than the one-second delay, so a routine that outlived its scene would have run by
        // now.
        game.Host.RunSeconds(1.5f);

        Assert.False(ran, "a routine of the old scene's host ran after the scene went");
        Assert.NotNull(Coroutiner.Instance);
        Assert.NotSame(first, Coroutiner.Instance);
    }
}
