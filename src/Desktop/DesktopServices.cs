using Burgmark.Engine.Platform;

namespace Burgmark.Desktop;

/// <summary>
/// The platform services of the desktop build, made in one place so they can be switched over together
/// (file-backed preferences, a clock that never runs backwards, a log file) without touching the rest of start-up.
/// </summary>
public static class DesktopServices
{
    public static PlatformServices CreateServices(DataPaths paths, LogLevel logLevel)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var logger = new Logger { MinimumLevel = logLevel };
        logger.AddSink(new StderrLogSink());
        var services = PlatformServices.CreateDesktop(paths, logger);

        // The game's saves are written and flushed away from the frame; the quit waits for them.
        services.Saves.Writer = new SaveWriter(logger);
        return services;
    }
}

/// <summary>Writes each log line to standard error as "level: message".</summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly object _gate = new();

    public StderrLogSink(TextWriter? writer = null)
    {
        _writer = writer ?? Console.Error;
    }

    public void Write(LogLevel level, string message)
    {
        var name = level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "exception",
        };
        lock (_gate)
        {
            _writer.WriteLine($"{name}: {message}");
            _writer.Flush();
        }
    }
}
