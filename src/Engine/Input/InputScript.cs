using Burgmark.Engine.Platform;

namespace Burgmark.Engine.Input;

/// <summary>
/// One line of an input script: the raw input from a frame on, counted from the script's first frame, and how long
/// each of those frames lasted in seconds (null: the script does not say, the host steps its fixed time).
/// </summary>
public readonly record struct InputScriptEntry(long Frame, RawInput Input, float? FrameTime = null);

/// <summary>Says how long the next frame lasts (a replayed recording); hosts of scripted runs step game time by it.</summary>
public interface IFrameTimeSource
{
    /// <summary>Seconds of the frame about to run, or null when the source does not know.</summary>
    float? NextFrameTime { get; }
}

/// <summary>A key pressed just before a frame of an input script runs.</summary>
public readonly record struct InputScriptKey(long Frame, string Key);

/// <summary>The keys the window host answers to, by the names input scripts give them.</summary>
public static class ScriptKeys
{
    /// <summary>Pauses the game by hand, or resumes it.</summary>
    public const string Pause = "P";

    /// <summary>What a phone's back button does.</summary>
    public const string Back = "Escape";

    /// <summary>Shows or hides the debug console and its buttons (debug builds).</summary>
    public const string Debug = "F1";

    public static IReadOnlyList<string> All { get; } = [Pause, Back, Debug];
}

/// <summary>
/// Gives the window host the key presses of a frame. A press is taken once: the host asks before each frame (and on
/// each frame drawn while the game is paused), and a press it took is gone.
/// </summary>
public interface IKeyPressSource
{
    /// <summary>True once for each press of <paramref name="key"/> (one of <see cref="ScriptKeys"/>) that is due.</summary>
    bool TakePress(string key);
}

/// <summary>
/// A recorded stream of raw input. As text, one line per frame where the input (or the frame time) changed:
/// "frame x y buttons wheel" (buttons: 1 left, 2 right) or, in scripts with frame times, "frame x y buttons wheel seconds";
/// invariant numbers, after a header line; and a line "frame key NAME" for each press of a key the host answers to
/// (<see cref="ScriptKeys"/>), due just before that frame. A frame without a line keeps the line before it. Frames count
/// from 0 at the first recorded frame, so a script plays the same from any start. Scripts without times (the first
/// version) read as before and replay at the host's fixed step.
/// </summary>
public sealed class InputScript
{
    /// <summary>The header of scripts whose lines carry no frame times.</summary>
    public const string Header = "burgmark-input 1";

    /// <summary>The header of scripts whose lines may carry each frame's time.</summary>
    public const string TimedHeader = "burgmark-input 2";

    private readonly List<InputScriptEntry> _entries = new();
    private readonly List<InputScriptKey> _keys = new();

    public IReadOnlyList<InputScriptEntry> Entries => _entries;

    /// <summary>The key presses, in frame order.</summary>
    public IReadOnlyList<InputScriptKey> Keys => _keys;

    /// <summary>The last frame the script speaks of.</summary>
    public long LastFrame => Math.Max(_entries.Count == 0 ? -1 : _entries[^1].Frame, _keys.Count == 0 ? -1 : _keys[^1].Frame);

    /// <summary>Adds a press of a key just before a frame; presses must not go backwards.</summary>
    public void AddKeyPress(long frame, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!ScriptKeys.All.Contains(key))
        {
            throw new ArgumentException($"InputScript.AddKeyPress: \"{key}\" is not one of {string.Join(", ", ScriptKeys.All)}", nameof(key));
        }

        if (frame < 0 || (_keys.Count > 0 && frame < _keys[^1].Frame))
        {
            throw new ArgumentException($"InputScript.AddKeyPress: frame {frame} comes before frame {(_keys.Count > 0 ? _keys[^1].Frame : 0)}", nameof(frame));
        }

        _keys.Add(new InputScriptKey(frame, key));
    }

    /// <summary>True when any line says how long its frames lasted.</summary>
    public bool HasFrameTimes => _entries.Exists(e => e.FrameTime is not null);

    /// <summary>
    /// Adds the input of a frame, with how long the frame lasted when known; frames must not go backwards. Lines equal to
    /// the previous state (input and time) are dropped.
    /// </summary>
    public void Add(long frame, RawInput input, float? frameTime = null)
    {
        if (frameTime is { } t && !(t >= 0f && float.IsFinite(t)))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), $"InputScript.Add: frame time {t} is not a number of seconds");
        }

        if (_entries.Count > 0)
        {
            var last = _entries[^1];
            if (frame < last.Frame)
            {
                throw new ArgumentException($"InputScript.Add: frame {frame} comes before frame {last.Frame}", nameof(frame));
            }

            if (frame == last.Frame)
            {
                _entries[^1] = new InputScriptEntry(frame, input, frameTime);
                return;
            }

            // A wheel turn lasts one frame, so a line after it always says the wheel stopped.
            if (last.Input == input && input.Wheel == 0f && last.FrameTime == frameTime)
            {
                return;
            }
        }

        _entries.Add(new InputScriptEntry(frame, input, frameTime));
    }

    /// <summary>The script as text; scripts without frame times keep the first version's header and lines.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(HasFrameTimes ? TimedHeader : Header).Append('\n');
        var k = 0;
        void KeysBefore(long frame)
        {
            for (; k < _keys.Count && _keys[k].Frame < frame; k++)
            {
                sb.Append(string.Create(CultureInfo.InvariantCulture, $"{_keys[k].Frame} key {_keys[k].Key}\n"));
            }
        }

        foreach (var e in _entries)
        {
            KeysBefore(e.Frame + 1);
            var buttons = (e.Input.LeftHeld ? 1 : 0) | (e.Input.RightHeld ? 2 : 0);
            sb.Append(string.Create(
                CultureInfo.InvariantCulture,
                $"{e.Frame} {e.Input.MousePosition.X:R} {e.Input.MousePosition.Y:R} {buttons} {e.Input.Wheel:R}"));
            if (e.FrameTime is { } t)
            {
                sb.Append(' ').Append(t.ToString("R", CultureInfo.InvariantCulture));
            }

            sb.Append('\n');
        }

        KeysBefore(long.MaxValue);

        return sb.ToString();
    }

    /// <summary>
    /// Reads a script. A bad line is logged with its number and skipped; text without the header gives an empty
    /// script (logged), so a wrong file replays as no input rather than as garbage.
    /// </summary>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var script = new InputScript();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var header = lines.Length == 0 ? string.Empty : lines[0].Trim();
        if (header != Header && header != TimedHeader)
        {
            Log.Error($"InputScript.Parse: the first line is not \"{Header}\" or \"{TimedHeader}\"; the script is ignored");
            return script;
        }

        var timed = header == TimedHeader;

        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3 && parts[1] == "key")
            {
                if (!long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) || at < 0 ||
                    !ScriptKeys.All.Contains(parts[2]) || (script._keys.Count > 0 && at < script._keys[^1].Frame))
                {
                    Log.Error($"InputScript.Parse: line {i + 1} \"{line}\" is not \"frame key NAME\" with NAME one of {string.Join(", ", ScriptKeys.All)}, in order; skipped");
                    continue;
                }

                script._keys.Add(new InputScriptKey(at, parts[2]));
                continue;
            }

            float? frameTime = null;
            if (timed && parts.Length == 6)
            {
                if (float.TryParse(parts[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= 0f && float.IsFinite(t))
                {
                    frameTime = t;
                }
                else
                {
                    Log.Error($"InputScript.Parse: line {i + 1} \"{line}\" has no usable frame time; skipped");
                    continue;
                }

                parts = parts[..5];
            }

            if (parts.Length != 5 ||
                !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) ||
                !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var buttons) ||
                !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var wheel) ||
                frame < 0 || buttons is < 0 or > 3 || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(wheel) ||
                (script._entries.Count > 0 && frame <= script._entries[^1].Frame))
            {
                Log.Error(timed
                    ? $"InputScript.Parse: line {i + 1} \"{line}\" is not \"frame x y buttons wheel [seconds]\" in order; skipped"
                    : $"InputScript.Parse: line {i + 1} \"{line}\" is not \"frame x y buttons wheel\" in order; skipped");
                continue;
            }

            script._entries.Add(new InputScriptEntry(frame, new RawInput(new Vector2(x, y), (buttons & 1) != 0, (buttons & 2) != 0, wheel), frameTime));
        }

        return script;
    }

    /// <summary>Loads a script file; a missing or unreadable file is logged and gives an empty script.</summary>
    public static InputScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return Parse(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"InputScript.Load: cannot read {path}: {e.Message}");
            return new InputScript();
        }
    }

    /// <summary>Writes the script next to its place and moves it over, so a crash never leaves half a script.</summary>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        LocalFiles.ReplaceText(path, ToText());
    }

    /// <summary>A source that plays this script back.</summary>
    public InputReplayer CreateReplayer() => new(this);
}

/// <summary>
/// Writes down the raw input of every frame, and how long each frame lasted. Either wrap the backend's source (it is
/// then a source itself; <paramref name="frameTime"/> tells it the length of the frame being read) or set it as
/// <see cref="InputState.Recorder"/>, which also catches input injected by the headless host and passes the frame time.
/// </summary>
public sealed class InputRecorder : IInputSource, IKeyPressSource
{
    private readonly IInputSource? _inner;
    private readonly Func<float>? _frameTime;
    private long? _firstFrame;
    private long _nextFrame;

    public InputRecorder(IInputSource? inner = null, Func<float>? frameTime = null)
    {
        _inner = inner;
        _frameTime = frameTime;
    }

    public InputScript Script { get; } = new();

    public RawInput Read(long frame)
    {
        if (_inner is null)
        {
            throw new InvalidOperationException("InputRecorder.Read: this recorder wraps no source; set it as InputState.Recorder instead");
        }

        var raw = _inner.Read(frame);
        Record(frame, raw, _frameTime?.Invoke());
        return raw;
    }

    public void Record(long frame, RawInput raw, float? frameTime = null)
    {
        _firstFrame ??= frame;
        Script.Add(frame - _firstFrame.Value, raw, frameTime);
        _nextFrame = frame - _firstFrame.Value + 1;
    }

    /// <summary>Passes the wrapped source's key presses on, writing each down as due before the next frame.</summary>
    public bool TakePress(string key)
    {
        if (_inner is not IKeyPressSource keys || !keys.TakePress(key))
        {
            return false;
        }

        Script.AddKeyPress(_nextFrame, key);
        return true;
    }

    public void Save(string path) => Script.Save(path);
}

/// <summary>
/// Plays a script back as the input source and as the source of key presses, and says how long each frame it plays
/// lasted when the script recorded it; past its end the last state holds. A key press is due once the frames before its
/// frame have run: while the game is paused no frame runs, so presses due at the same frame are taken one a drawn frame
/// (a second P then resumes).
/// </summary>
public sealed class InputReplayer : IInputSource, IKeyPressSource, IFrameTimeSource
{
    private readonly InputScript _script;
    private readonly bool[] _taken;
    private long? _firstFrame;
    private long _nextFrame;
    private long _lastRelative = -1;
    private int _next;
    private InputScriptEntry? _current;

    public InputReplayer(InputScript script)
    {
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _taken = new bool[script.Keys.Count];
    }

    /// <summary>True once every line has been played: input lines read, key presses taken or their frame run past.</summary>
    public bool Finished => _next >= _script.Entries.Count && (_script.Keys.Count == 0 || _taken.All(t => t) || _nextFrame > _script.Keys[^1].Frame);

    public bool TakePress(string key)
    {
        var keys = _script.Keys;
        for (var i = 0; i < keys.Count && keys[i].Frame <= _nextFrame; i++)
        {
            if (!_taken[i] && keys[i].Key == key)
            {
                _taken[i] = true;
                return true;
            }
        }

        return false;
    }

    /// <summary>The recorded time of the frame the next read plays (its line, or the line before it), or null.</summary>
    public float? NextFrameTime
    {
        get
        {
            var next = _lastRelative + 1;
            var entries = _script.Entries;
            var line = _current;
            for (var i = _next; i < entries.Count && entries[i].Frame <= next; i++)
            {
                line = entries[i];
            }

            return line?.FrameTime;
        }
    }

    public RawInput Read(long frame)
    {
        _firstFrame ??= frame;
        var relative = frame - _firstFrame.Value;
        _nextFrame = relative + 1;
        _lastRelative = relative;
        var entries = _script.Entries;
        while (_next < entries.Count && entries[_next].Frame <= relative)
        {
            _current = entries[_next];
            _next++;
        }

        if (_current is not { } e)
        {
            return RawInput.None(Vector2.Zero);
        }

        // The wheel belongs to the frame of its line only.
        return e.Frame == relative ? e.Input : e.Input with { Wheel = 0f };
    }
}
