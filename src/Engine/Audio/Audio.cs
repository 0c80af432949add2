using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Audio;

/// <summary>A sound the backend has loaded (or, in a silent run, only measured).</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, float length, int handle)
    {
        Name = name;
        Length = length;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Seconds, 0 when unknown.</summary>
    public float Length { get; }

    /// <summary>The backend's number for it.</summary>
    public int Handle { get; }
}

/// <summary>
/// Where sound goes: loads clips and plays voices. Voices are numbers; a finished or stopped voice is simply
/// no longer playing. Every call must be safe with unknown numbers.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend.</summary>
    bool IsAudible { get; }

    /// <summary>Loads a file; null (logged) when it cannot.</summary>
    AudioClip? LoadClip(string file, string name);

    /// <summary>Starts a voice of a clip; several voices of one clip overlap.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Once per frame with the real frame time: loops restart, finished voices end.</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>
/// Plays nothing but keeps time: a voice counts as playing for its clip's length (divided by its pitch), so code that
/// waits for a sound behaves the same with no device and in headless runs.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = new();

    // Finished voices, kept for the next sound so a game that plays the same few sounds allocates nothing.
    private readonly Stack<Voice> _spare = new(8);
    private int _nextVoice = 1;
    private int _nextClip = 1;

    public bool IsAudible => false;

    public int VoiceCount => _voices.Count;

    public AudioClip? LoadClip(string file, string name)
    {
        if (!File.Exists(file))
        {
            Platform.Log.Warning($"Audio: clip file {file} not found");
            return null;
        }

        return new AudioClip(name, WavLength(file), _nextClip++);
    }

    /// <summary>A clip that exists only in time (tests, generated cues).</summary>
    public AudioClip CreateClip(string name, float length) => new(name, Math.Max(0f, length), _nextClip++);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = _nextVoice++;
        var v = _spare.TryPop(out var spare) ? spare : new Voice();
        v.Set(clip, Math.Max(0.01f, pitch), loop);
        _voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            PutAside(v);
        }
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Pitch = Math.Max(0.01f, pitch);
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        // Removing while walking a dictionary is allowed, and copying it every frame is not needed.
        foreach (var (id, v) in _voices)
        {
            v.Elapsed += unscaledDeltaTime * v.Pitch;
            if (v.Elapsed >= v.Clip.Length && !v.Loop)
            {
                _voices.Remove(id);
                PutAside(v);
            }
        }
    }

    public void Dispose()
    {
        _voices.Clear();
        _spare.Clear();
    }

    private void PutAside(Voice v)
    {
        v.Set(null!, 1f, false);
        _spare.Push(v);
    }

    /// <summary>Length of a PCM WAV file from its header; 0 for anything else.</summary>
    internal static float WavLength(string file)
    {
        try
        {
            using var s = File.OpenRead(file);
            using var r = new BinaryReader(s);
            if (s.Length < 12 || new string(r.ReadChars(4)) != "RIFF")
            {
                return 0f;
            }

            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE")
            {
                return 0f;
            }

            var byteRate = 0;
            while (s.Position + 8 <= s.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadInt32();
                if (size < 0)
                {
                    return 0f;
                }

                if (id == "fmt " && size >= 16)
                {
                    r.ReadInt16();
                    r.ReadInt16();
                    r.ReadInt32();
                    byteRate = r.ReadInt32();
                    s.Position += size - 12;
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? size / (float)byteRate : 0f;
                }
                else
                {
                    s.Position += size + (size & 1);
                }
            }
        }
        catch (IOException)
        {
        }

        return 0f;
    }

    private sealed class Voice
    {
        public AudioClip Clip { get; private set; } = null!;

        public float Pitch { get; set; }

        public bool Loop { get; private set; }

        public float Elapsed { get; set; }

        public void Set(AudioClip clip, float pitch, bool loop)
        {
            Clip = clip;
            Pitch = pitch;
            Loop = loop;
            Elapsed = 0f;
        }
    }
}

/// <summary>
/// The runtime's sound: its backend (silent until a host gives a real one), clips loaded by resource path from the
/// content folder, and master volumes. Ticked at the end of each frame.
/// </summary>
public sealed class AudioService : IFrameSystem, IDisposable
{
    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3" };
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly GameRuntime _runtime;

    private AudioService(GameRuntime runtime, IAudioBackend backend)
    {
        _runtime = runtime;
        Backend = backend;
    }

    public FrameStage Stage => FrameStage.EndFrame;

    public IAudioBackend Backend { get; private set; }

    /// <summary>Multiplies every voice's volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The runtime's audio service, made silent on first use.</summary>
    public static AudioService Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<AudioService>() ?? Install(runtime);
    }

    // Apart from Of: a lambda capturing the runtime makes its closure as the method that holds it starts, and Of runs
    // at every sound played.
    private static AudioService Install(GameRuntime runtime) => runtime.GetOrAddSystem(() => new AudioService(runtime, new SilentAudioBackend()));

    /// <summary>Switches to another backend (the window's), dropping loaded clips; the old backend is disposed.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend))
        {
            return;
        }

        var old = Backend;
        Backend = backend;
        _clips.Clear();
        old.Dispose();
    }

    /// <summary>A clip by resource path ("Sounds/Click"), loaded once; null (logged once) when missing.</summary>
    public AudioClip? LoadClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_clips.TryGetValue(path, out var cached))
        {
            return cached;
        }

        AudioClip? clip = null;
        var root = _runtime.Resources.ContentRoot;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (root is not null && parts.Length > 0 && !parts.Any(p => p is ".." or "."))
        {
            var baseFile = Path.Combine(root, Path.Combine(parts));
            var file = Extensions.Select(e => baseFile + e).FirstOrDefault(File.Exists);
            if (file is not null)
            {
                clip = Backend.LoadClip(file, parts[^1]);
            }
        }

        if (clip is null)
        {
            _runtime.Logger.Warning($"Audio clip {path} not found");
        }

        _clips[path] = clip;
        return clip;
    }

    public void Tick(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Backend.Update(runtime.Time.UnscaledDeltaTime);
    }

    public void Dispose() => Backend.Dispose();
}

/// <summary>
/// Plays clips from an object: one main voice (Play, Stop, IsPlaying) and any number of overlapping one-shots.
/// Volume and pitch apply to the main voice at once and to one-shots as they start.
/// </summary>
public sealed class AudioSource : EngineComponent
{
    private readonly List<int> _oneShots = new();
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; }

    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (_voice != 0)
            {
                Backend?.SetVolume(_voice, EffectiveVolume(1f));
            }
        }
    }

    /// <summary>Playback speed and pitch together, 0.05 to 4.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 4f);
            if (_voice != 0)
            {
                Backend?.SetPitch(_voice, _pitch);
            }
        }
    }

    /// <summary>True while the main voice plays (one-shots do not count).</summary>
    public bool IsPlaying => _voice != 0 && Backend is { } b && b.IsPlaying(_voice);

    /// <summary>How many one-shots are still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            var b = Backend;
            _oneShots.RemoveAll(v => b is null || !b.IsPlaying(v));
            return _oneShots.Count;
        }
    }

    private IAudioBackend? Backend => SceneObject.Runtime is { } rt ? AudioService.Of(rt).Backend : null;

    private float Master => SceneObject.Runtime is { } rt ? AudioService.Of(rt).MasterVolume : 1f;

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Platform.Log.Warning($"AudioSource.Play: '{SceneObject.Name}' has no clip");
            return;
        }

        if (Backend is not { } b)
        {
            return;
        }

        if (_voice != 0)
        {
            b.Stop(_voice);
        }

        _voice = b.Play(Clip, EffectiveVolume(1f), _pitch, Loop);
    }

    /// <summary>Plays a clip over whatever is playing, at <paramref name="volumeScale"/> of this source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Platform.Log.Warning($"AudioSource.PlayOneShot: no clip on '{SceneObject.Name}'");
            return;
        }

        if (Backend is { } b)
        {
            // Walked by hand: a predicate would capture the backend, a closure made at every tap.
            for (var i = _oneShots.Count - 1; i >= 0; i--)
            {
                if (!b.IsPlaying(_oneShots[i]))
                {
                    _oneShots.RemoveAt(i);
                }
            }

            _oneShots.Add(b.Play(clip, EffectiveVolume(volumeScale), _pitch, false));
        }
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        if (Backend is { } b)
        {
            if (_voice != 0)
            {
                b.Stop(_voice);
            }

            foreach (var v in _oneShots)
            {
                b.Stop(v);
            }
        }

        _voice = 0;
        _oneShots.Clear();
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    private float EffectiveVolume(float scale) => Mute ? 0f : Math.Clamp(_volume * scale * Master, 0f, 1f);
}
