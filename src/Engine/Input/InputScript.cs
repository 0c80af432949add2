using System.Globalization;
using System.Numerics;
using System.Text;
using Burgmark.Engine.Platform;

namespace Burgmark.Engine.Input;

/// <summary>One line of an input script: the raw input from a frame on, counted from the script's first frame.</summary>
public readonly record struct InputScriptEntry(long Frame, RawInput Input);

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
/// A recorded stream of raw input. As text, one line per frame where the input changed:
/// "frame x y buttons wheel" (buttons: 1 left, 2 right), invariant numbers, after a header line; and a line
/// "frame key NAME" for each press of a key the host answers to (<see cref="ScriptKeys"/>), due just before that frame.
/// Frames count from 0 at the first recorded frame, so a script plays the same from any start.
/// </summary>
public sealed class InputScript
{
    public const string Header = "burgmark-input 1";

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

    /// <summary>Adds the input of a frame; frames must not go backwards. Lines equal to the previous state are dropped.</summary>
    public void Add(long frame, RawInput input)
    {
        if (_entries.Count > 0)
        {
            var last = _entries[^1];
            if (frame < last.Frame)
            {
                throw new ArgumentException($"InputScript.Add: frame {frame} comes before frame {last.Frame}", nameof(frame));
            }

            if (frame == last.Frame)
            {
                _entries[^1] = new InputScriptEntry(frame, input);
                return;
            }

            // A wheel turn lasts one frame, so a line after it always says the wheel stopped.
            if (last.Input == input && input.Wheel == 0f)
            {
                return;
            }
        }

        _entries.Add(new InputScriptEntry(frame, input));
    }

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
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
                $"{e.Frame} {e.Input.MousePosition.X:R} {e.Input.MousePosition.Y:R} {buttons} {e.Input.Wheel:R}\n"));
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
        if (lines.Length == 0 || lines[0].Trim() != Header)
        {
            Log.Error($"InputScript.Parse: the first line is not \"{Header}\"; the script is ignored");
            return script;
        }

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

            if (parts.Length != 5 ||
                !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) ||
                !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var buttons) ||
                !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var wheel) ||
                frame < 0 || buttons is < 0 or > 3 || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(wheel) ||
                (script._entries.Count > 0 && frame <= script._entries[^1].Frame))
            {
                Log.Error($"InputScript.Parse: line {i + 1} \"{line}\" is not \"frame x y buttons wheel\" in order; skipped");
                continue;
            }

            script._entries.Add(new InputScriptEntry(frame, new RawInput(new Vector2(x, y), (buttons & 1) != 0, (buttons & 2) != 0, wheel)));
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
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var temp = full + ".tmp";
        File.WriteAllText(temp, ToText(), new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>A source that plays this script back.</summary>
    public InputReplayer CreateReplayer() => new(this);
}

/// <summary>
/// Writes down the raw input of every frame. Either wrap the backend's source (it is then a source itself) or set it as
/// <see cref="InputState.Recorder"/>, which also catches input injected by the headless host.
/// </summary>
public sealed class InputRecorder : IInputSource, IKeyPressSource
{
    private readonly IInputSource? _inner;
    private long? _firstFrame;
    private long _nextFrame;

    public InputRecorder(IInputSource? inner = null)
    {
        _inner = inner;
    }

    public InputScript Script { get; } = new();

    public RawInput Read(long frame)
    {
        if (_inner is null)
        {
            throw new InvalidOperationException("InputRecorder.Read: this recorder wraps no source; set it as InputState.Recorder instead");
        }

        var raw = _inner.Read(frame);
        Record(frame, raw);
        return raw;
    }

    public void Record(long frame, RawInput raw)
    {
        _firstFrame ??= frame;
        Script.Add(frame - _firstFrame.Value, raw);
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
/// Plays a script back as the input source and as the source of key presses; past its end the last state holds. A key
/// press is due once the frames before its frame have run: while the game is paused no frame runs, so presses due at
/// the same frame are taken one a drawn frame (a second P then resumes).
/// </summary>
public sealed class InputReplayer : IInputSource, IKeyPressSource
{
    private readonly InputScript _script;
    private readonly bool[] _taken;
    private long? _firstFrame;
    private long _nextFrame;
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

    public RawInput Read(long frame)
    {
        _firstFrame ??= frame;
        var relative = frame - _firstFrame.Value;
        _nextFrame = relative + 1;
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

/// <summary>A source set by hand (tests, tools); a wheel turn is read once.</summary>
public sealed class ManualInputSource : IInputSource
{
    public RawInput State { get; set; }

    public RawInput Read(long frame)
    {
        var s = State;
        State = s with { Wheel = 0f };
        return s;
    }
}
