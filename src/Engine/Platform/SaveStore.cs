using System.Text.Json;

namespace Burgmark.Engine.Platform;

/// <summary>The moments of a write at which a crash can be injected.</summary>
public enum SaveStoreStep
{
    /// <summary>The new text is in "name.tmp" but not yet flushed to disk.</summary>
    TempWritten,

    /// <summary>"name.tmp" is flushed to disk.</summary>
    TempFlushed,

    /// <summary>The old file has been copied to "name.bak"; the rename is next.</summary>
    BackupKept,

    /// <summary>"name.tmp" has replaced the file.</summary>
    Renamed,
}

/// <summary>Test seam: called at every step of a write; a test throws from it to act out a crash at that point.</summary>
public interface ISaveStoreFaults
{
    void Reached(SaveStoreStep step, string fileName);
}

/// <summary>
/// The only way the game writes files: named text files in one folder, UTF-8 without BOM.
/// A write goes to "name.tmp", is flushed to disk and renamed over the old file, whose last good copy is kept as "name.bak",
/// so that at any moment of a crash the old text or the new one is whole. Reading falls back to the backup when the file is
/// missing or damaged; a damaged file is moved aside as "name.corrupt-yyyyMMdd-HHmmss", logged, and never deleted.
/// Names are checked, never built from file contents: no folders, no "..", only letters, digits, space, '.', '_' and '-'.
/// With a <see cref="Writer"/> the game's saves are written on its thread; every other use of the store from another
/// thread (a read, a list, a delete, a write of its own) first waits for those writes, so it sees what was saved last.
/// </summary>
public sealed class SaveStore
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string CorruptMarker = ".corrupt-";
    public const int MaxNameLength = 120;

    private static readonly UTF8Encoding WriteEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static readonly UTF8Encoding StrictEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly IClock _clock;
    private readonly Logger _logger;
    private readonly HashSet<string> _keptOnClear = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    // Appends touch only their own file, so they never wait behind a save being written on the writer thread.
    private readonly object _appendGate = new();

    public SaveStore(string folder, IClock clock, Logger logger, ISaveStoreFaults? faults = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(logger);
        Folder = Path.GetFullPath(folder);
        _clock = clock;
        _logger = logger;
        Faults = faults;
    }

    public string Folder { get; }

    /// <summary>Crash points for tests; null in the game.</summary>
    public ISaveStoreFaults? Faults { get; set; }

    /// <summary>The thread the game's saves are written on; none writes them on the caller's thread.</summary>
    public SaveWriter? Writer { get; set; }

    /// <summary>Waits (bounded) until the writes posted to <see cref="Writer"/> have finished; true when none is left.</summary>
    public bool WaitForWrites()
    {
        if (Writer is not { } writer || writer.IsWriterThread)
        {
            return true;
        }

        if (writer.WaitIdle(SaveWriter.WaitBound))
        {
            return true;
        }

        _logger.Warning(string.Create(CultureInfo.InvariantCulture, $"SaveStore: saves still being written in {Folder} after {SaveWriter.WaitBound.TotalSeconds:F0} s; going on without them"));
        return false;
    }

    /// <summary>True when the name is one the store accepts.</summary>
    public static bool IsValidFileName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.Length > MaxNameLength)
        {
            return false;
        }

        if (fileName[0] is '.' or ' ' || fileName[^1] is '.' or ' ' || fileName.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in fileName)
        {
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '.' or '_' or '-'))
            {
                return false;
            }
        }

        // The store's own companions are not names of their own.
        return !fileName.EndsWith(TempSuffix, StringComparison.OrdinalIgnoreCase)
            && !fileName.EndsWith(BackupSuffix, StringComparison.OrdinalIgnoreCase)
            && !fileName.Contains(CorruptMarker, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Writes the whole text, replacing the file. Returns false, with an error in the log, when the disk refuses
    /// (full, read-only, no permission); the old file is then untouched.
    /// </summary>
    public bool Write(string fileName, string text)
    {
        ValidateName(fileName, nameof(Write));
        ArgumentNullException.ThrowIfNull(text);
        WaitForWrites();
        var main = PathOf(fileName);
        var temp = main + TempSuffix;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                WriteDurably(temp, WriteEncoding.GetBytes(text), fileName, SaveStoreStep.TempWritten, SaveStoreStep.TempFlushed);
                KeepBackup(fileName, main);
                Faults?.Reached(SaveStoreStep.BackupKept, fileName);
                File.Move(temp, main, overwrite: true);

                Faults?.Reached(SaveStoreStep.Renamed, fileName);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _logger.Error($"SaveStore: could not write {fileName} in {Folder}: {e.Message}");
                TryDelete(temp);
                return false;
            }
        }
    }

    /// <summary>
    /// Appends the text to the end of the file (made when missing) and flushes it, for logs of one line per entry. No
    /// backup is kept: a line is either there or not. False, with an error in the log, when the disk refuses.
    /// </summary>
    public bool Append(string fileName, string text)
    {
        ValidateName(fileName, nameof(Append));
        ArgumentNullException.ThrowIfNull(text);
        lock (_appendGate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                using var stream = new FileStream(PathOf(fileName), FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(WriteEncoding.GetBytes(text));
                stream.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _logger.Error($"SaveStore: could not append to {fileName} in {Folder}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>The file's text, or its backup's when the file is missing or unreadable. False when neither can be read.</summary>
    public bool TryRead(string fileName, out string text)
    {
        var found = TryRead(fileName, static t => t, out var value);
        text = found ? value! : string.Empty;
        return found;
    }

    /// <summary>
    /// Reads and parses the file. A text the parser rejects in any way (by throwing, or by giving null) counts as a damaged
    /// file: it is moved aside and the backup is tried.
    /// </summary>
    public bool TryRead<T>(string fileName, Func<string, T?> parse, out T? value)
    {
        ValidateName(fileName, nameof(TryRead));
        ArgumentNullException.ThrowIfNull(parse);
        WaitForWrites();
        var main = PathOf(fileName);
        var backup = main + BackupSuffix;
        lock (_gate)
        {
            var mainExisted = File.Exists(main);
            if (mainExisted)
            {
                var outcome = TryReadOne(main, fileName, parse, out value, out var problem);
                if (outcome == ReadOutcome.Read)
                {
                    return true;
                }

                if (outcome == ReadOutcome.Damaged)
                {
                    MoveAside(main, fileName, problem);
                }
            }

            if (File.Exists(backup))
            {
                var outcome = TryReadOne(backup, fileName + BackupSuffix, parse, out value, out var problem);
                if (outcome == ReadOutcome.Read)
                {
                    _logger.Warning(mainExisted
                        ? $"SaveStore: {fileName} could not be read; read its backup instead"
                        : $"SaveStore: {fileName} was missing; read its backup instead");
                    return true;
                }

                if (outcome == ReadOutcome.Damaged)
                {
                    MoveAside(backup, fileName + BackupSuffix, problem);
                }
            }

            value = default;
            return false;
        }
    }

    /// <summary>True when the file or its backup is there (so reading it may succeed).</summary>
    public bool Exists(string fileName)
    {
        ValidateName(fileName, nameof(Exists));
        var main = PathOf(fileName);
        return File.Exists(main) || File.Exists(main + BackupSuffix);
    }

    /// <summary>Deletes the file with its backup and any leftover temporary file. Damaged copies moved aside stay.</summary>
    public bool Delete(string fileName)
    {
        ValidateName(fileName, nameof(Delete));
        WaitForWrites();
        var main = PathOf(fileName);
        lock (_gate)
        {
            var any = false;
            foreach (var path in new[] { main, main + BackupSuffix, main + TempSuffix })
            {
                any |= TryDelete(path);
            }

            return any;
        }
    }

    /// <summary>Names of the stored files (those with a file or a backup), in ordinal order.</summary>
    public IReadOnlyList<string> List()
    {
        WaitForWrites();
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(Folder))
        {
            var name = Path.GetFileName(path);
            if (name.EndsWith(BackupSuffix, StringComparison.Ordinal))
            {
                name = name[..^BackupSuffix.Length];
            }

            if (IsValidFileName(name))
            {
                names.Add(name);
            }
        }

        return names.ToArray();
    }

    /// <summary>Keeps a file through <see cref="Clear"/> (the clock's mark, which must outlive a wipe of the saves).</summary>
    public void KeepOnClear(string fileName)
    {
        ValidateName(fileName, nameof(KeepOnClear));
        lock (_gate)
        {
            _keptOnClear.Add(fileName);
        }
    }

    /// <summary>
    /// Deletes every file directly in the folder, whatever its name; sub-folders are left alone and links are removed, never
    /// followed. Kept are the damaged copies moved aside and the files named in <see cref="KeepOnClear"/>.
    /// </summary>
    public int Clear()
    {
        WaitForWrites();
        if (!Directory.Exists(Folder))
        {
            return 0;
        }

        lock (_gate)
        {
            var deleted = 0;
            foreach (var path in Directory.EnumerateFiles(Folder))
            {
                var name = Path.GetFileName(path);
                if (name.Contains(CorruptMarker, StringComparison.Ordinal) || IsKept(name))
                {
                    continue;
                }

                if (TryDelete(path))
                {
                    deleted++;
                }
            }

            _logger.Info(string.Create(CultureInfo.InvariantCulture, $"SaveStore: cleared {deleted} files from {Folder}"));
            return deleted;
        }
    }

    private bool IsKept(string name)
    {
        foreach (var kept in _keptOnClear)
        {
            if (name == kept || name == kept + BackupSuffix || name == kept + TempSuffix)
            {
                return true;
            }
        }

        return false;
    }

    private string PathOf(string fileName) => Path.Combine(Folder, fileName);

    private static void ValidateName(string fileName, string member)
    {
        if (!IsValidFileName(fileName))
        {
            throw new ArgumentException(
                $"SaveStore.{member}: '{fileName}' is not a valid save file name (letters, digits, space, '.', '_' and '-' only, no folders, no '..', at most {MaxNameLength} characters)",
                nameof(fileName));
        }
    }

    private void WriteDurably(string path, byte[] bytes, string fileName, SaveStoreStep written, SaveStoreStep flushed)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        if (Faults is { } faults)
        {
            faults.Reached(written, fileName);
        }

        stream.Flush(flushToDisk: true);
        if (Faults is { } faultsAfter)
        {
            faultsAfter.Reached(flushed, fileName);
        }
    }

    /// <summary>
    /// Copies the current file to "name.bak" (through its own temporary file, so the backup is whole too) before it is replaced.
    /// A current file that is not even readable text is moved aside instead, so it never takes the place of a good backup.
    /// The copy is not flushed to disk on its own: it only ever stands in for a file that was flushed before it was
    /// renamed into place, so a save costs one flush per file, not two.
    /// </summary>
    private void KeepBackup(string fileName, string main)
    {
        if (!File.Exists(main))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(main);
            _ = StrictEncoding.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            MoveAside(main, fileName, e.Message);
            return;
        }

        var backup = main + BackupSuffix;
        var backupTemp = backup + TempSuffix;
        try
        {
            using (var stream = new FileStream(backupTemp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
            }

            File.Move(backupTemp, backup, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: the half copy must not stay behind taking space; the old backup is still whole.
            TryDelete(backupTemp);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files left by writes of these names that a crash or a full disk cut off ("name.tmp" and
    /// "name.bak.tmp"). They never hold the only copy of anything: a write counts only once renamed. Returns how many went.
    /// </summary>
    public int RemoveStaleTemporaries(IEnumerable<string> fileNames)
    {
        ArgumentNullException.ThrowIfNull(fileNames);
        WaitForWrites();
        var removed = 0;
        lock (_gate)
        {
            foreach (var fileName in fileNames)
            {
                ValidateName(fileName, nameof(RemoveStaleTemporaries));
                var main = PathOf(fileName);
                foreach (var path in new[] { main + TempSuffix, main + BackupSuffix + TempSuffix })
                {
                    if (TryDelete(path))
                    {
                        removed++;
                    }
                }
            }
        }

        if (removed > 0)
        {
            _logger.Warning(string.Create(CultureInfo.InvariantCulture, $"SaveStore: removed {removed} temporary files an unfinished write left in {Folder}"));
        }

        return removed;
    }

    private enum ReadOutcome
    {
        Read,

        /// <summary>The text is there but wrong: moved aside.</summary>
        Damaged,

        /// <summary>The disk refused (permission, lock): left where it is, it may be fine.</summary>
        Refused,
    }

    private ReadOutcome TryReadOne<T>(string path, string shownName, Func<string, T?> parse, out T? value, out string problem)
    {
        value = default;
        string text;
        try
        {
            var bytes = File.ReadAllBytes(path);
            text = StrictEncoding.GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF')
            {
                text = text[1..];
            }
        }
        catch (DecoderFallbackException e)
        {
            problem = "not UTF-8 text: " + e.Message;
            return ReadOutcome.Damaged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            _logger.Error($"SaveStore: could not read {shownName}: {e.Message}");
            return ReadOutcome.Refused;
        }

        try
        {
            value = parse(text);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or DecoderFallbackException)
        {
            problem = e.Message;
            return ReadOutcome.Damaged;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Not a failure the parser reports on purpose (a member written twice, say): still the file's fault, but a
            // parser that should have said so more plainly, so the kind of error is logged as well.
            problem = e.GetType().Name + ": " + e.Message;
            return ReadOutcome.Damaged;
        }

        if (value is null)
        {
            problem = "the text holds no record";
            return ReadOutcome.Damaged;
        }

        problem = string.Empty;
        return ReadOutcome.Read;
    }

    /// <summary>Moves a damaged file out of the way under a timestamped name; never deletes it.</summary>
    private void MoveAside(string path, string shownName, string problem)
    {
        var stamp = _clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + CorruptMarker + stamp;
        for (var n = 2; File.Exists(target); n++)
        {
            target = string.Create(CultureInfo.InvariantCulture, $"{path}{CorruptMarker}{stamp}-{n}");
        }

        try
        {
            File.Move(path, target, overwrite: false);
            _logger.Error($"SaveStore: {shownName} is damaged ({problem}); moved aside as {Path.GetFileName(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.Error($"SaveStore: {shownName} is damaged ({problem}) and could not be moved aside: {e.Message}");
        }
    }

    private bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.Error($"SaveStore: could not delete {Path.GetFileName(path)}: {e.Message}");
            return false;
        }
    }
}
