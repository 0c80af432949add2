/*
 * Plays clips on a headless host whose frames last 0.1 seconds, so the end of a sound can be
 * counted in frames. The constructor fills a temporary content folder with a valid half-second
 * wave file and a text file posing as one, then starts the host on that folder. The test runner
 * builds a new instance for each test, so no test sees another's clips or voices, and Dispose
 * tears both down.
 */
using Burgmark.Engine.Audio;

namespace Burgmark.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _content;
    private readonly HeadlessHost _host;

    public AudioTests()
    {
        _content = _folder.Path;
        Directory.CreateDirectory(Path.Combine(_content, "Sounds"));
        WriteWav(Path.Combine(_content, "Sounds", "Click.wav"), seconds: 0.5f);
        File.WriteAllText(Path.Combine(_content, "Sounds", "Broken.wav"), "not a wave file");
        _host = new HeadlessHost(new HostOptions { ContentRoot = _content, FrameTime = 0.1f });
    }

    [Fact]
    public void ASilentRunStillKeepsTheClipsTime()
    {
        var audio = AudioService.Of(_host.Runtime);
        Assert.False(audio.Backend.IsAudible);
        var click = audio.LoadClip("Sounds/Click");
        Assert.NotNull(click);
        Assert.Equal(0.5f, click.Length, 3);
        Assert.Same(click, audio.LoadClip("Sounds/Click"));

        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = click;
        source.Play();
        Assert.True(source.IsPlaying);
        // Four frames reach 0.4 of the clip's 0.5 seconds, and two more reach 0.6. Neither check
        // falls on exactly 0.5, where float rounding could decide the result.
        _host.RunFrames(4);
        Assert.True(source.IsPlaying);
        _host.RunFrames(2);
        Assert.False(source.IsPlaying);

        // Twice the pitch, half the time.
        source.Pitch = 2f;
        source.Play();
        // The clip now lasts 0.25 seconds, so the third frame, at 0.3, is past its end.
        _host.RunFrames(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndStopEndsEverything()
    {
        var silent = (SilentAudioBackend)AudioService.Of(_host.Runtime).Backend;
        var clip = silent.CreateClip("coin", 1f);
        var source = new SceneObject("Wallet").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, source.OneShotsPlaying);
        Assert.Equal(3, silent.VoiceCount);
        // 15 frames are 1.5 seconds: the one-second one-shots run out while the looping voice
        // wraps round.
        _host.RunFrames(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);

        source.PlayOneShot(clip);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, silent.VoiceCount);

        // Destroying the object silences it too.
        source.Play();
        SceneObject.Destroy(source.SceneObject);
        // Destroy takes effect at the end of a frame, so one has to run before the voices are
        // counted.
        _host.RunFrames(1);
        Assert.Equal(0, silent.VoiceCount);
    }

    [Fact]
    public void MissingAndDamagedClipsAreLoggedAndSafe()
    {
        var audio = AudioService.Of(_host.Runtime);
        Assert.Null(audio.LoadClip("Sounds/Nothing"));
        Assert.Null(audio.LoadClip("../Sounds/Click"));
        Assert.True(_host.Log.Contains(LogLevel.Warning, "Audio clip Sounds/Nothing not found"));

        var broken = audio.LoadClip("Sounds/Broken");
        // A file that exists but cannot be read as a wave gives a clip of zero length; null is
        // kept for a clip that is not found.
        Assert.NotNull(broken);
        Assert.Equal(0f, broken.Length);

        var source = new SceneObject("Mute").AddComponent<AudioSource>();
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
    }

    public void Dispose()
    {
        // The host goes first because its content root is the folder deleted next.
        _host.Dispose();
        _folder.Dispose();
    }

    private static void WriteWav(string path, float seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8.ToArray());
        // The RIFF size counts what follows this field: 36 header bytes plus two bytes per sample,
        // so 8036 for half a second.
        w.Write(36 + (samples * 2));
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }
}
