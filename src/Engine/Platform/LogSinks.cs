namespace Burgmark.Engine.Platform;

/// <summary>
/// Writes log lines to "burgmark-yyyyMMdd-HHmmss.log" in the logs folder, each line stamped with the injected clock and flushed
/// at once so a crash loses nothing. A line that would take a file past <see cref="MaxFileBytes"/> begins a new one; only the
/// newest <see cref="KeepFiles"/> log files are kept.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FilePrefix = "burgmark-";
    public const string FileExtension = ".log";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly IClock _clock;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _written;
    private bool _disposed;

    public FileLogSink(string folder, IClock clock, int keepFiles = 5, long maxFileBytes = 8L * 1024 * 1024)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(keepFiles, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1024L);
        Folder = Path.GetFullPath(folder);
        _clock = clock;
        KeepFiles = keepFiles;
        MaxFileBytes = maxFileBytes;
    }

    public string Folder { get; }

    public int KeepFiles { get; }

    public long MaxFileBytes { get; }

    /// <summary>The file being written; null before the first line.</summary>
    public string? CurrentFile { get; private set; }

    public void Write(LogLevel level, string message)
    {
        var now = _clock.Now;
        var line = string.Create(CultureInfo.InvariantCulture, $"{now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            var bytes = Utf8.GetByteCount(line) + 1;
            try
            {
                if (_writer is null || (_written > 0 && _written + bytes > MaxFileBytes))
                {
                    Open(now);
                }

                _writer!.WriteLine(line);
                _written += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full or read-only disk: the line is lost, never the caller's work. The next line tries a file again.
                Failures++;
                CloseQuietly();
            }
        }
    }

    /// <summary>Lines the disk refused (full, read-only); they are dropped.</summary>
    public int Failures { get; private set; }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseQuietly();
        }
    }

    /// <summary>Closes the file; a flush the disk refuses loses the unwritten tail, nothing else.</summary>
    private void CloseQuietly()
    {
        var writer = _writer;
        _writer = null;
        if (writer is null)
        {
            return;
        }

        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failures++;
            try
            {
                // The stream still holds the bytes it could not write; let it go without another flush.
                writer.BaseStream.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
            }
        }
    }

    private void Open(DateTime now)
    {
        CloseQuietly();
        Directory.CreateDirectory(Folder);
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Numbered after the newest file of the same second, never reusing the name of one already removed.
        var taken = Directory.GetFiles(Folder, FilePrefix + stamp + "*" + FileExtension)
            .Select(f => LogNameComparer.Split(Path.GetFileNameWithoutExtension(f)))
            .Where(p => p.Stamp == FilePrefix + stamp)
            .Select(p => p.Number)
            .DefaultIfEmpty(0)
            .Max();
        var path = taken == 0
            ? Path.Combine(Folder, FilePrefix + stamp + FileExtension)
            : Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{FilePrefix}{stamp}-{taken + 1}{FileExtension}"));

        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(stream, Utf8) { AutoFlush = true, NewLine = "\n" };
        _written = 0;
        CurrentFile = path;
        RemoveOldFiles();
    }

    private void RemoveOldFiles()
    {
        // Names carry their start time, so ordinal order is age order ("-2" suffixes sort after their stamp's first file).
        var files = Directory.GetFiles(Folder, FilePrefix + "*" + FileExtension)
            .OrderBy(f => Path.GetFileNameWithoutExtension(f), LogNameComparer.Instance)
            .ToList();
        for (var i = 0; i < files.Count - KeepFiles; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Orders "burgmark-stamp" before "burgmark-stamp-2" before "burgmark-stamp-10".</summary>
    private sealed class LogNameComparer : IComparer<string>
    {
        public static readonly LogNameComparer Instance = new();

        public int Compare(string? x, string? y)
        {
            var (xs, xn) = Split(x ?? string.Empty);
            var (ys, yn) = Split(y ?? string.Empty);
            var c = string.CompareOrdinal(xs, ys);
            return c != 0 ? c : xn.CompareTo(yn);
        }

        public static (string Stamp, int Number) Split(string name)
        {
            // burgmark-yyyyMMdd-HHmmss[-n]
            var stampLength = FilePrefix.Length + 15;
            if (name.Length > stampLength + 1 && name[stampLength] == '-'
                && int.TryParse(name.AsSpan(stampLength + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                return (name[..stampLength], n);
            }

            return (name, 1);
        }
    }
}

/// <summary>The desktop build's standard error, one "[Level] message" line each. The only place the game writes to a console.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly object _gate = new();

    /// <param name="writer">Where lines go; standard error when null.</param>
    public ConsoleLogSink(TextWriter? writer = null)
    {
        _writer = writer ?? Console.Error;
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{level}] {message}"));
            _writer.Flush();
        }
    }
}
