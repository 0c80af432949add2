using System.Globalization;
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
        var application = new FixedApplicationInfo(paths.DataFolder)
        {
            Version = ApplicationVersion,
#if DEBUG
            IsDebugBuild = true,
#endif
            SystemLanguage = LanguageOf(CultureInfo.CurrentUICulture),
        };
        return new PlatformServices(logger, new SystemClock(), new MemoryPreferences(), application, new NullRemoteSettings());
    }

    /// <summary>The executable's version as digits and dots (major.minor.patch).</summary>
    public static string ApplicationVersion =>
        (typeof(DesktopServices).Assembly.GetName().Version ?? new Version(0, 1, 0)).ToString(3);

    /// <summary>The system language from the user's UI culture; anything the table does not know counts as English.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return culture.TwoLetterISOLanguageName switch
        {
            "ru" => SystemLanguage.Russian,
            "de" => SystemLanguage.German,
            "uk" => SystemLanguage.Ukrainian,
            "be" => SystemLanguage.Belarusian,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "pl" => SystemLanguage.Polish,
            "nl" => SystemLanguage.Dutch,
            "tr" => SystemLanguage.Turkish,
            _ => SystemLanguage.English,
        };
    }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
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
