/*
 * Sets up a game without sound hardware, so that tests can check which clips the sound code
 * starts. SoundFixture builds the host, hands it a RecordingAudioBackend, points the controller at
 * its own preferences and builds the rig on clips made by that backend. The backend notes each
 * start in Played and leaves the timing of voices to a SilentAudioBackend.
 */
using Burgmark.Engine.Audio;
using Burgmark.Game.Kernel.Sound;

namespace Burgmark.Game.Tests.Kernel.Sound;

/// <summary>An audio backend that notes every voice it starts: which clip, at what volume and pitch.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend _time = new();

    public List<(string Clip, float Volume, float Pitch)> Played { get; } = new();

    public bool IsAudible => false;

    public AudioClip? LoadClip(string file, string name) => null;

    public AudioClip Clip(string name, float length) => _time.CreateClip(name, length);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add((clip.Name, volume, pitch));
        return _time.Play(clip, volume, pitch, loop);
    }

    public void Stop(int voice) => _time.Stop(voice);

    public bool IsPlaying(int voice) => _time.IsPlaying(voice);

    /// <summary>
    /// Volume changes on a running voice are dropped: Played keeps the volume given at the start,
    /// and MusicVolume reads the controller's source instead.
    /// </summary>
    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch) => _time.SetPitch(voice, pitch);

    public void Update(float unscaledDeltaTime) => _time.Update(unscaledDeltaTime);

    public void Dispose() => _time.Dispose();
}

/// <summary>A headless game with the sound rig: every clip a named stand-in of known length, the switches in <see cref="Prefs"/>.</summary>
public sealed class SoundFixture : IDisposable
{
    public const float TrackLength = 100f;

    public SoundFixture(bool soundOff = false, bool musicOff = false)
    {
        Host = new HeadlessHost();
        Backend = new RecordingAudioBackend();
        AudioService.Of(Host.Runtime).UseBackend(Backend);
        Prefs = new PlayerPreferences { SoundOff = soundOff, MusicOff = musicOff };
        // The lambda reads Prefs at each call, so switches changed during a test are seen without
        // a new rig.
        SoundController.PreferencesSource = () => Prefs;
        // A path such as "Music/x" gives a clip of 100, anything else one of 0.3.
        Controller = SoundRig.Build(null, path => Backend.Clip(path, path.StartsWith("Music/", StringComparison.Ordinal) ? TrackLength : 0.3f));
        Host.Frame();
        // Forgets what the build and the first frame started, so Played holds only what the test
        // causes.
        Backend.Played.Clear();
    }

    public HeadlessHost Host { get; }

    public RecordingAudioBackend Backend { get; }

    public PlayerPreferences Prefs { get; }

    public SoundController Controller { get; }

    public float MusicVolume => Controller.MusicSource!.Volume;

    public List<string> PlayedClips => Backend.Played.Select(p => p.Clip).ToList();

    public void Dispose() => Host.Dispose();
}
