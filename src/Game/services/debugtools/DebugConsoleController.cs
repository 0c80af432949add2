using Burgmark.Game.Kernel;

namespace Burgmark.Game.Services.DebugTools;

/// <summary>
/// The debug console: echoes the game's log into a text panel and, when logging to file is on, buffers the lines for
/// "log.txt" in the save folder, appended at each pause. The settings switch it (<see cref="SettingsData.LogsEnabled"/>,
/// <see cref="SettingsData.LogToConsole"/>, <see cref="SettingsData.LogToFile"/>). The panel keeps only the newest
/// <see cref="MaxLines"/> lines, each cut at <see cref="MaxLineLength"/>, so neither its text nor its drawing grows with
/// the length of a session; the buffer is also written at quit and whenever it passes <see cref="MaxBufferChars"/>,
/// so a session that is never paused loses no lines.
/// </summary>
public sealed class DebugConsoleController : Component
{
    public const string LogFileName = "log.txt";
    public const int MaxLines = 60;
    public const int MaxLineLength = 300;
    public const int MaxBufferChars = 256 * 1024;

    /// <summary>The file keeps its newest part within this size.</summary>
    public const int MaxFileChars = 2 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private ILogSink? _sink;
    private bool _dirty;

    /// <summary>The console panel's text.</summary>
    public Text? TextField;

    /// <summary>Lines waiting for the log file; only while logging to file was on when the console was enabled.</summary>
    public StringBuilder? log;

    /// <summary>The panel's text as it stands: the newest lines, oldest first, one per line.</summary>
    public string ConsoleText
    {
        get
        {
            lock (_gate)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    public void Log(string logString) => LogInternal(logString);

    public void HandleLog(string logString, string stackTrace, LogType type) => LogInternal(logString);

    public void LogInternal(string logString)
    {
        var settings = Settings.Data;
        if (settings.LogToConsole)
        {
            WriteToConsole(logString);
        }

        if (settings.LogToFile && log is not null)
        {
            bool full;
            lock (_gate)
            {
                log.Append(logString).Append('\n');
                full = log.Length > MaxBufferChars;
            }

            if (full)
            {
                WriteLogFile();
            }
        }
    }

    public void WriteToConsole(object? obj)
    {
        var text = obj?.ToString() ?? string.Empty;
        lock (_gate)
        {
            foreach (var line in text.Split('\n'))
            {
                _lines.Enqueue(line.Length > MaxLineLength ? string.Concat(line.AsSpan(0, MaxLineLength - 1), "…") : line);
            }

            while (_lines.Count > MaxLines)
            {
                _lines.Dequeue();
            }

            _dirty = true;
        }
    }

    /// <summary>Does nothing: the file is written from the buffer at each pause.</summary>
    public void WriteToFile(object? obj)
    {
    }

    /// <summary>Appends the buffered lines to the log file and empties the buffer; nothing when nothing is buffered.</summary>
    public void WriteLogFile()
    {
        string text;
        lock (_gate)
        {
            if (log is null || log.Length == 0)
            {
                return;
            }

            text = log.ToString();
            log.Clear();
        }

        var saves = Runtime.Services.Saves;
        var whole = saves.TryRead(LogFileName, out var old) ? old + text : text;
        if (whole.Length > MaxFileChars)
        {
            var cut = whole.IndexOf('\n', whole.Length - MaxFileChars);
            whole = cut < 0 ? whole[^MaxFileChars..] : whole[(cut + 1)..];
        }

        saves.Write(LogFileName, whole);
    }

    protected override void OnEnabled()
    {
        var settings = Settings.Data;
        if (!settings.LogsEnabled)
        {
            return;
        }

        _sink ??= LogCallbacks.Sink(HandleLog);
        Runtime.Logger.AddSink(_sink);
        if (settings.LogToFile)
        {
            lock (_gate)
            {
                log = new StringBuilder();
            }
        }
    }

    protected override void OnDisabled()
    {
        if (_sink is not null)
        {
            Runtime.Logger.RemoveSink(_sink);
        }
    }

    protected override void OnUpdate()
    {
        if (!_dirty || TextField is null)
        {
            return;
        }

        _dirty = false;
        TextField.Content = ConsoleText;
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            WriteLogFile();
        }
    }

    protected override void OnQuit() => WriteLogFile();
}

/// <summary>A short way to write into the scene's debug console.</summary>
public static class Deb
{
    public static void Log(object? obj)
    {
        if (InstallerScene.Current?.Container is { } container && container.IsBound(typeof(DebugConsoleController))
            && container.Resolve<DebugConsoleController>() is { } console)
        {
            console.LogInternal(obj?.ToString() ?? string.Empty);
        }
    }
}
