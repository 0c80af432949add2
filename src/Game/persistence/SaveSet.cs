namespace Burgmark.Game.Persistence;

/// <summary>
/// One file of a save: its name in the save folder and its whole text. The text may be given as the way to make it
/// from values already copied off the running game (see <see cref="SaveFile(string, Func{string})"/>): the save set
/// then makes it where it writes it, on the writer thread when there is one.
/// </summary>
public sealed class SaveFile
{
    private Func<string>? _make;
    private string? _text;

    public SaveFile(string name, string text)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _text = text ?? throw new ArgumentNullException(nameof(text));
    }

    /// <param name="make">Makes the text; it may run on another thread, so it must read nothing the game changes.</param>
    public SaveFile(string name, Func<string> make)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _make = make ?? throw new ArgumentNullException(nameof(make));
    }

    public string Name { get; }

    /// <summary>The whole text, made at the first call when it was given as the way to make it.</summary>
    public string Text
    {
        get
        {
            if (_text is null)
            {
                _text = _make!() ?? throw new InvalidOperationException($"SaveFile: the text of {Name} was made as null");
                _make = null;
            }

            return _text;
        }
    }
}

/// <summary>
/// Writes the player file and the city files as one consistent set. The player file holds the goods on their way
/// between cities and the city files hold the wallets, so a set half old and half new would duplicate or lose cargo.
/// Every file is written whole by the save store (temporary file, flush, rename, backup); in front of them the whole
/// set goes into one journal file, "SaveSet.txt", which is removed once every file is in place. A journal found at
/// launch means a save was cut off after the set was decided: its files are written again before anything is read.
/// Without a journal the files on disk are all from one save.
/// When the save store has a writer thread, the set is decided on the caller's thread and its texts are made and
/// written on the writer's: a set asked for while an earlier one waits joins it (the later text of a file wins), and
/// the outcome comes back to the caller's thread through <see cref="DeliverOutcomes"/>. A file whose text cannot be
/// made is left out of its set (logged) and keeps its last save; the rest of the set is written.
/// </summary>
public sealed class SaveSet
{
    public const string JournalFileName = "SaveSet.txt";

    private readonly SaveStore _store;
    private readonly JsonObjectSerializer _json;
    private readonly Logger _log;
    private readonly object _pendingGate = new();
    private readonly Queue<bool> _outcomes = new();
    private List<SaveFile>? _pending;
    private int _generation;

    public SaveSet(SaveStore store, JsonObjectSerializer json, Logger log)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _json = json ?? throw new ArgumentNullException(nameof(json));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Saves written since this object was made; a debug line names each with the digest of its files.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>Sets asked for that joined one still waiting for the writer instead of being written on their own.</summary>
    public int Coalesced { get; private set; }

    /// <summary>The outcome of the last set whose outcome has reached the caller's thread; true before any.</summary>
    public bool LastSucceeded { get; private set; } = true;

    /// <summary>Told, on the caller's thread, the outcome of every set written on the writer's (see <see cref="Write"/>).</summary>
    public event Action<bool>? Finished;

    /// <summary>
    /// Writes the files as one set. Without a writer thread: false when the set could not be decided (the journal could
    /// not be written: the files on disk stay as they were) or when some file could not be written (logged per file;
    /// the journal stays, so the next launch completes the set). With one the set is only handed over and this returns
    /// true; the same outcome comes later through <see cref="DeliverOutcomes"/>.
    /// </summary>
    public bool Write(IReadOnlyList<SaveFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0)
        {
            return true;
        }

        if (_store.Writer is not { } writer)
        {
            var written = WriteNow(files);
            LastSucceeded = written;
            return written;
        }

        lock (_pendingGate)
        {
            if (_pending is null)
            {
                _pending = new List<SaveFile>(files);
                writer.Post(WritePending);
            }
            else
            {
                Coalesced++;
                foreach (var f in files)
                {
                    var at = _pending.FindIndex(p => p.Name == f.Name);
                    if (at >= 0)
                    {
                        _pending[at] = f;
                    }
                    else
                    {
                        _pending.Add(f);
                    }
                }
            }
        }

        return true;
    }

    /// <summary>Waits (bounded) until every set handed to the writer thread is written; true when none is left.</summary>
    public bool WaitForWrites()
    {
        var done = _store.WaitForWrites();
        DeliverOutcomes();
        return done;
    }

    /// <summary>
    /// On the caller's thread: takes the outcomes of the sets the writer thread has finished, in order, into
    /// <see cref="LastSucceeded"/> and <see cref="Finished"/>. The writer has logged why a set failed.
    /// </summary>
    public void DeliverOutcomes()
    {
        while (true)
        {
            bool outcome;
            lock (_outcomes)
            {
                if (!_outcomes.TryDequeue(out outcome))
                {
                    return;
                }
            }

            LastSucceeded = outcome;
            if (!outcome)
            {
                _log.Error("Save: the last save was not written whole; the files keep the save before it until the next one");
            }

            Finished?.Invoke(outcome);
        }
    }

    private void WritePending()
    {
        List<SaveFile>? files;
        lock (_pendingGate)
        {
            files = _pending;
            _pending = null;
        }

        if (files is null)
        {
            return;
        }

        var written = false;
        try
        {
            written = WriteNow(files);
        }
        finally
        {
            lock (_outcomes)
            {
                _outcomes.Enqueue(written);
            }
        }
    }

    private bool WriteNow(IReadOnlyList<SaveFile> asked)
    {
        var files = Made(asked);
        if (files.Count == 0)
        {
            return true;
        }

        var generation = Interlocked.Increment(ref _generation);
        if (_log.MinimumLevel <= LogLevel.Debug)
        {
            _log.Debug(string.Create(CultureInfo.InvariantCulture, $"Save set {generation}: {Describe(files)}"));
        }

        if (files.Count > 1)
        {
            var journal = new SaveSetJournal();
            foreach (var f in files)
            {
                journal.Files.Add(new SaveSetEntry { Name = f.Name, Text = f.Text });
            }

            if (!_store.Write(JournalFileName, _json.ToJson(journal)))
            {
                _log.Error("Save: the save set could not be recorded, so no file was written; the last save stays as it was");
                return false;
            }
        }

        var allWritten = true;
        foreach (var f in files)
        {
            if (!_store.Write(f.Name, f.Text))
            {
                // The store has logged why; the other files still get their chance, the journal keeps the whole set.
                allWritten = false;
            }
        }

        if (files.Count > 1 && allWritten)
        {
            _store.Delete(JournalFileName);
        }

        return allWritten;
    }

    /// <summary>The files whose texts could be made, in order; each that could not is logged and left out.</summary>
    private List<SaveFile> Made(IReadOnlyList<SaveFile> files)
    {
        var made = new List<SaveFile>(files.Count);
        foreach (var f in files)
        {
            try
            {
                _ = f.Text;
                made.Add(f);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Exception(e, $"Saving {f.Name}; the file keeps its last save");
            }
        }

        return made;
    }

    /// <summary>
    /// Completes a save that was cut off: every file of the journal whose text differs on disk is written again, then
    /// the journal goes. Only names in <paramref name="knownNames"/> are written, so a journal can never direct a write
    /// to a file the game does not own. Returns the number of files written.
    /// </summary>
    /// <remarks>
    /// A journal the game wrote names each file once, with a text the game can read. A name given twice, or a text that
    /// <paramref name="readable"/> refuses, is damage: that file is left as it is on disk, with its backup, rather than
    /// replaced by something that would cost the last good copy.
    /// </remarks>
    public int Recover(IReadOnlyCollection<string> knownNames, Func<string, string, bool>? readable = null)
    {
        ArgumentNullException.ThrowIfNull(knownNames);
        if (!_store.Exists(JournalFileName))
        {
            return 0;
        }

        if (!_store.TryRead(JournalFileName, text => _json.FromJson<SaveSetJournal>(text), out var journal) || journal is null)
        {
            _log.Error("Save: an unfinished save was found but its record is unreadable; the files are read as they are");
            return 0;
        }

        var written = 0;
        var complete = true;
        var files = journal.Files ?? new List<SaveSetEntry>();
        var twice = files.Where(e => e?.Name is not null).GroupBy(e => e.Name, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var entry in files)
        {
            if (entry is null || entry.Name is null || !knownNames.Contains(entry.Name))
            {
                _log.Error($"Save: the unfinished save names the file '{entry?.Name}', which is not one of the game's; it is left alone");
                continue;
            }

            if (twice.Contains(entry.Name))
            {
                _log.Error($"Save: the unfinished save holds {entry.Name} more than once; the file is left as it is");
                continue;
            }

            if (entry.Text is null || (readable is not null && !readable(entry.Name, entry.Text)))
            {
                _log.Error($"Save: the unfinished save's text of {entry.Name} cannot be read; the file is left as it is");
                continue;
            }

            if (_store.TryRead(entry.Name, out var current) && string.Equals(current, entry.Text, StringComparison.Ordinal))
            {
                continue;
            }

            if (_store.Write(entry.Name, entry.Text))
            {
                written++;
            }
            else
            {
                complete = false;
            }
        }

        _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Save: the last save was cut off; {written} of its {files.Count} files were written now"));
        if (complete)
        {
            _store.Delete(JournalFileName);
        }

        return written;
    }

    /// <summary>A short digest of each file ("name=hash"), for the debug log.</summary>
    public static string Describe(IEnumerable<SaveFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        return string.Join("; ", files.Select(f => f.Name + "=" + Digest(f.Text)));
    }

    /// <summary>The first 16 hex digits of the SHA-256 of the text's UTF-8 bytes.</summary>
    public static string Digest(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(hash, 0, 8);
    }
}

/// <summary>The journal of a save in progress.</summary>
public sealed class SaveSetJournal
{
    public List<SaveSetEntry> Files = new();
}

public sealed class SaveSetEntry
{
    public string Name = string.Empty;

    public string Text = string.Empty;
}
