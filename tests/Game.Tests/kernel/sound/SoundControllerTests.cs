/*
 * Drives SoundController through game events and looks at what reaches the audio backend: which
 * clip plays on which source, when music is scheduled, and how volume and pitch move. SoundFixture
 * supplies the host, the preferences, the controller and the record of played clips; time passes
 * only as far as a test runs the host or moves its manual clock. Three behaviours share the music
 * and move sources and are tested apart: the cycle of track and silence, the lowering of music
 * under a jingle (the duck), and the speeding up of move sounds.
 */
using Burgmark.Game.Kernel.Sound;
using Burgmark.Game.City.Markets;

namespace Burgmark.Game.Tests.Kernel.Sound;

public sealed class SoundControllerTests
{
    private static readonly TransferReport Sent = new("sent", nameof(Currency.Wood), 40, 60, 0, 1);
    private static readonly TransferReport Received = Sent with { Type = "received" };

    /// <summary>
    /// Each row holds a trigger for Fire, the clip expected and the name of the source it plays on.
    /// Several triggers share a source, as BlockForbidden does with BlockBuilded, and windows
    /// without a sound of their own, such as Settings and Area, fall back to WindowOpen.
    /// </summary>
    public static TheoryData<string, string, string> Triggers => new()
    {
        { "BlockBuilded", "Sounds/Build", "BlockBuildedSource" },
        { "BlockMoved", "Sounds/Move", "BlockMovedSource" },
        { "BlockForbidden", "Sounds/Forbidden", "BlockBuildedSource" },
        { "Window Building", "Sounds/WindowBuilding", "PopupOpeningSource" },
        { "Window MarketPlace", "Sounds/WindowMarket", "PopupOpeningSource" },
        { "Window RateUs", "Sounds/RateUs", "PopupOpeningSource" },
        { "Window Global", "Sounds/WorldMap", "PopupOpeningSource" },
        { "Window Settings", "Sounds/WindowOpen", "PopupOpeningSource" },
        { "Window Area", "Sounds/WindowOpen", "PopupOpeningSource" },
        { "ItemBought", "Sounds/ItemBought", "PopupOpeningSource" },
        { "Transfer.NodeSelected", "Sounds/TransferSent", "PopupOpeningSource" },
        { "Transfer.Sent", "Sounds/TransferSent", "PopupOpeningSource" },
        { "Transfer.Delivered", "Sounds/TransferDelivered", "JingleSource" },
        { "Transfer.TimeReduced", "Sounds/TransferTimeReduced", "JingleSource" },
        { "Transfer.Claimed", "Sounds/TransferClaimed", "PopupOpeningSource" },
        { "goal", "Sounds/TutorialGoal", "TutorialGoalSource" },
        { "collect", "Sounds/Collect", "BlockMovedSource" },
        { "button", "Sounds/Click", "PopupOpeningSource" },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_trigger_plays_its_effect_on_its_source(string trigger, string clip, string sourceName)
    {
        using var f = new SoundFixture();
        Fire(f.Controller, trigger);

        // Comparing the whole list also shows that the trigger played nothing besides its own
        // clip.
        Assert.Equal([clip], f.PlayedClips);
        var source = sourceName switch
        {
            "BlockBuildedSource" => f.Controller.BlockBuildedSource,
            "BlockMovedSource" => f.Controller.BlockMovedSource,
            "PopupOpeningSource" => f.Controller.PopupOpeningSource,
            "JingleSource" => f.Controller.JingleSource,
            _ => f.Controller.TutorialGoalSource,
        };
        Assert.Equal(clip, source!.Clip!.Name);
    }

    [Fact]
    public void Sound_off_plays_nothing_schedules_no_music_and_on_restarts_track_and_ambience()
    {
        using var f = new SoundFixture(soundOff: true);
        Assert.False(f.Controller.sourcesRoot!.ActiveSelf);
        // PlayMusic and KeepSilence are the two timers that call each other in turn. With sound
        // off neither may be pending, or music would start by itself later.
        Assert.False(f.Controller.IsInvoking(nameof(SoundController.PlayMusic)) || f.Controller.IsInvoking(nameof(SoundController.KeepSilence)));
        Events.BlockBuilded.Publish();
        Events.WindowOpenedAny.Publish(WindowName.Settings);
        f.Host.RunSeconds(2f);
        Assert.Empty(f.Backend.Played);

        // The settings window stores the switch, then announces it.
        f.Prefs.SoundOff = false;
        Events.SoundToggleSwithced.Publish(true);
        Assert.True(f.Controller.sourcesRoot.ActiveSelf);
        Assert.Equal(["Music/Theme", "Music/Ambience"], f.PlayedClips);
        Assert.True(f.Controller.MusicSource!.IsPlaying);
        Assert.True(f.Controller.EnvironmentSource!.IsPlaying);
        // The track is playing, so the pending timer is the one that will begin the silence after
        // it.
        Assert.True(f.Controller.IsInvoking(nameof(SoundController.KeepSilence)));

        f.Prefs.SoundOff = true;
        Events.SoundToggleSwithced.Publish(false);
        Assert.False(f.Controller.MusicSource.IsPlaying);
        Assert.False(f.Controller.IsInvoking(nameof(SoundController.KeepSilence)) || f.Controller.IsInvoking(nameof(SoundController.PlayMusic)));
    }

    [Fact]
    public void A_second_delivery_restores_the_volume_first_then_ducks_anew()
    {
        using var f = new SoundFixture();
        Assert.Equal(0.6f, f.MusicVolume, 3);
        Events.Transfer.Delivered.Publish(Received);
        f.Host.RunSeconds(0.5f);
        // Half a second into the duck the music stands at its own volume of 0.6 times MuteRate.
        Assert.Equal(0.6f * SoundController.MuteRate, f.MusicVolume, 3);

        f.Host.RunSeconds(0.5f);
        Events.Transfer.Delivered.Publish(Received);
        // The second delivery comes 1 second after the first, and this check 1.8 seconds after it.
        // Had the second duck started from the lowered volume, the music would now stand at 0.6
        // times MuteRate squared and would later return to the wrong level.
        f.Host.RunSeconds(0.8f);

        // The first duck would be on its way back by now; the second keeps the music down, from its own volume.
        Assert.Equal(0.6f * SoundController.MuteRate, f.MusicVolume, 3);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(0.6f, f.MusicVolume, 3);
    }

    [Fact]
    public void Music_off_during_a_duck_stops_it_and_on_brings_back_the_music_own_volume()
    {
        using var f = new SoundFixture();
        Events.WindowOpenedAny.Publish(WindowName.RateUs);
        f.Host.RunSeconds(0.6f);
        Assert.Equal(0.6f * SoundController.MuteRate, f.MusicVolume, 3);

        Events.MusicToggleSwitched.Publish(false);
        Assert.Equal(0f, f.MusicVolume);
        // The wait is long enough for a running duck to end. A duck that was not stopped would
        // raise the volume again although music is off.
        f.Host.RunSeconds(3f);
        Assert.Equal(0f, f.MusicVolume);

        Events.MusicToggleSwitched.Publish(true);
        Assert.Equal(0.6f, f.MusicVolume, 3);
        Events.MusicToggleSwitched.Publish(false);
        // Switching off twice must not store the 0 of the first time as the music's own volume;
        // otherwise switching on would bring back silence.
        Events.MusicToggleSwitched.Publish(false);
        Events.MusicToggleSwitched.Publish(true);
        Assert.Equal(0.6f, f.MusicVolume, 3);
    }

    [Fact]
    public void No_duck_while_music_is_off_and_the_track_keeps_running_silently()
    {
        using var f = new SoundFixture(musicOff: true);
        Assert.Equal(0f, f.MusicVolume);
        // Unlike sound off, music off leaves the track running at volume 0.
        Assert.True(f.Controller.MusicSource!.IsPlaying);
        Events.Transfer.Delivered.Publish(Received);
        // The delivery's jingle would normally lower the music and raise it again; after 2.5
        // seconds the volume is still 0, so no duck has brought it back.
        f.Host.RunSeconds(2.5f);
        Assert.Equal(0f, f.MusicVolume);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(59)]
    public void Silence_after_the_track_lasts_the_drawn_share_of_it(int clockSecond)
    {
        using var f = new SoundFixture();
        f.Host.ManualClock!.AdvanceSeconds(clockSecond);
        f.Controller.MinQuietPercent = 20;
        f.Controller.MaxQuietPercent = 50;
        // Twenty draws are made for each starting second, with the clock moved a little between
        // them. Limits of 20 and 50 give whole numbers from 20 to 49, so the upper limit itself is
        // not drawn.
        for (var i = 0; i < 20; i++)
        {
            f.Controller.PlayMusic();
            Assert.InRange(f.Controller.quietLength, 20f, 49f);
            Assert.Equal(0f, f.Controller.quietLength % 1f, 3);
            // Drops the timer this PlayMusic call set, so that timers do not pile up over the
            // loop.
            f.Controller.CancelInvoke();
            f.Host.ManualClock.AdvanceSeconds(0.013);
        }
    }

    [Fact]
    public void Music_plays_its_track_then_keeps_silent_then_starts_again()
    {
        using var f = new SoundFixture();
        // Removes the timer set when the fixture started, which would otherwise disturb the timing
        // measured here.
        f.Controller.CancelInvoke();
        f.Controller.MinQuietPercent = 30;
        // As the upper limit is not drawn, 30 to 31 leaves 30 as the one possible share, and the
        // length of the silence is known exactly.
        f.Controller.MaxQuietPercent = 31;
        f.Controller.PlayMusic();
        // Cleared after PlayMusic, so the start of the first track is not taken for the second.
        f.Backend.Played.Clear();
        // Runs to 1 second before track and silence are over; the 2 seconds that follow pass that
        // point and must bring the track back.
        f.Host.RunSeconds(SoundFixture.TrackLength + (0.3f * SoundFixture.TrackLength) - 1f);
        Assert.DoesNotContain("Music/Theme", f.PlayedClips);
        f.Host.RunSeconds(2f);
        Assert.Contains("Music/Theme", f.PlayedClips);
    }

    [Fact]
    public void Quick_moves_rise_in_pitch_fall_in_volume_and_skip_pops_until_the_rate_decays()
    {
        using var f = new SoundFixture();
        var c = f.Controller;
        var source = c.BlockMovedSource!;
        // Each move adds 0.4 to delta and 0.1 to the pitch, and takes 0.2 from the volume. After
        // three moves the pitch is 1.3 and the volume would be 0.4, but the threshold holds it at
        // 0.5.
        c.moveSoundSpeedTsheshold = 1.0f;
        c.popSoundVolumeDelta = 0.2f;
        c.popSoundVolumeTsreshold = 0.5f;

        Events.BlockMoved.Publish();
        Events.BlockMoved.Publish();
        Events.BlockMoved.Publish();

        Assert.Equal(1.3f, source.Pitch, 3);
        Assert.Equal(0.5f, source.Volume, 3);
        Assert.Equal(1.2f, c.delta, 3);
        // Pops at delta 0.4 and 0.8; the third move reached the threshold and was skipped.
        Assert.Equal(2, f.PlayedClips.Count(n => n == "Sounds/Move"));

        // Delta falls from 1.2 to zero or below within 0.2 seconds, so the next move is under the
        // threshold and is heard again.
        f.Host.RunSeconds(0.2f);
        Assert.True(c.delta <= 0f);
        Assert.InRange(source.Pitch, 1f, 2.6f);
        Events.BlockMoved.Publish();
        Assert.Equal(3, f.PlayedClips.Count(n => n == "Sounds/Move"));

        // Placing a block ends the run of moves: pitch, volume and delta go back to their resting
        // values at once.
        Events.BlockBuilded.Publish();
        Assert.Equal(1f, source.Pitch);
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0f, c.delta);
        Events.BuildStateEnded.Publish();
        // The end of building switches off the object that carries the modifier.
        Assert.False(MoveSoundModifier.instance!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Turns a row's trigger into the real call. "Window X" publishes the opening of window X, and
    /// Enum.Parse throws if no such window exists. Most others publish an event, while goal,
    /// collect and button call the controller directly.
    /// </summary>
    private static void Fire(SoundController c, string trigger)
    {
        if (trigger.StartsWith("Window ", StringComparison.Ordinal))
        {
            Events.WindowOpenedAny.Publish(Enum.Parse<WindowName>(trigger["Window ".Length..]));
            return;
        }

        switch (trigger)
        {
            case "BlockBuilded": Events.BlockBuilded.Publish(); break;
            case "BlockMoved": Events.BlockMoved.Publish(); break;
            case "BlockForbidden": Events.BlockForbidden.Publish(0); break;
            case "ItemBought": Events.ItemBought.Publish(new Item()); break;
            case "Transfer.NodeSelected": Events.Transfer.NodeSelected.Publish(); break;
            case "Transfer.Sent": Events.Transfer.Sent.Publish(Sent); break;
            case "Transfer.Delivered": Events.Transfer.Delivered.Publish(Received); break;
            case "Transfer.TimeReduced": Events.Transfer.TimeReduced.Publish(); break;
            case "Transfer.Claimed": Events.Transfer.Claimed.Publish(); break;
            case "goal": c.OnTutorialStepCompleted(); break;
            case "collect": c.OnResourceCollected(); break;
            // Any name not listed above counts as a button press, so a new trigger needs its own
            // case before its row can test anything.
            default: c.OnButtonPressed(); break;
        }
    }
}
