using Burgmark.Game.Kernel.Sound;
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.UI;

/// <summary>
/// The launched start city left alone, as the window runs it: each frame the game's logic, then the interface's draw
/// list built as the window's interface pass builds it. Once warm, such a frame allocates nothing; only the autosave's
/// frames (a save builds its files) may.
/// </summary>
public class SteadyFrameTests
{
    // 5 s of game time: the city settles; the first music cycle (the track, then its silence) is measured.
    private const int WarmupFrames = 300;

    // 25 s more: longer than a music cycle, and over before the first ship arrives a minute into the session.
    private const int MeasuredFrames = 1500;

    [Fact]
    public void TheStartCityRunsAndDrawsItsInterfaceWithoutAllocating()
    {
        using var game = GameLaunch.Fresh();
        var runtime = game.Host.Runtime;
        var ui = UiSystem.Install(runtime);
        ui.ScreenSize = new Vector2(1280, 720);
        var sound = SoundController.Instance;
        Assert.NotNull(sound);

        for (var i = 0; i < WarmupFrames; i++)
        {
            game.Host.Frame();
            ui.BuildDrawList();
        }

        // A whole music cycle fits in the measured frames, so the track starts again in them: a played sound is
        // part of what is measured.
        Assert.InRange(sound.musicLength * (1f + (sound.MaxQuietPercent / 100f)), 0.5f, MeasuredFrames / 60f);

        var bytes = new long[MeasuredFrames];
        var saved = new bool[MeasuredFrames];
        var lastClock = game.Progress.currentTime;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Frame();
            ui.BuildDrawList();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;

            // The autosave's clock starts again in the frame that saved.
            var clock = game.Progress.currentTime;
            saved[i] = clock < lastClock;
            lastClock = clock;
        }

        var allocating = Enumerable.Range(0, MeasuredFrames).Where(i => bytes[i] > 0 && !saved[i]).Select(i => $"frame {i}: {bytes[i]} bytes").ToList();
        Assert.True(allocating.Count == 0, "steady frames allocated: " + string.Join(", ", allocating));
        Assert.NotEmpty(ui.BuildDrawList().Batches);
    }
}
