using Burgmark.Engine.Audio;
using Burgmark.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib's device. Each clip is loaded once; each voice is an alias of it with its own volume and pitch,
/// so one-shots overlap. When no device is ready, <see cref="Create"/> gives the silent backend instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextClip = 1;
    private int _nextVoice = 1;

    private RaylibAudioBackend()
    {
    }

    public bool IsAudible => true;

    public int VoiceCount => _voices.Count;

    /// <summary>
    /// The raylib backend when the audio device is ready (the window host opens it), otherwise the silent one,
    /// with one log line saying so.
    /// </summary>
    public static IAudioBackend Create(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        if (RL.IsAudioDeviceReady())
        {
            return new RaylibAudioBackend();
        }

        logger.Warning("Audio: no audio device is open; the game runs silently");
        return new SilentAudioBackend();
    }

    public AudioClip? LoadClip(string file, string name)
    {
        if (!File.Exists(file))
        {
            Log.Warning($"Audio: clip file {file} not found");
            return null;
        }

        var sound = RL.LoadSound(file);
        if (!RL.IsSoundValid(sound))
        {
            Log.Error($"Audio: {file} could not be decoded");
            return null;
        }

        var id = _nextClip++;
        _clips[id] = sound;
        var length = sound.Stream.SampleRate > 0 ? sound.FrameCount / (float)sound.Stream.SampleRate : 0f;
        return new AudioClip(name, length, id);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clips.TryGetValue(clip.Handle, out var sound))
        {
            return 0;
        }

        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        var id = _nextVoice++;
        _voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            RL.SetSoundVolume(v.Alias, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            RL.SetSoundPitch(v.Alias, pitch);
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        // Removing while walking a dictionary is allowed; a copy each frame would allocate while any sound plays.
        foreach (var (id, v) in _voices)
        {
            if (RL.IsSoundPlaying(v.Alias))
            {
                continue;
            }

            if (v.Loop)
            {
                RL.PlaySound(v.Alias);
            }
            else
            {
                RL.UnloadSoundAlias(v.Alias);
                _voices.Remove(id);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }

        _voices.Clear();
        foreach (var s in _clips.Values)
        {
            RL.UnloadSound(s);
        }

        _clips.Clear();
    }

    private readonly record struct Voice(Sound Alias, bool Loop);
}
