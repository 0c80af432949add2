/*
 * Checks SaveStore on real files: writing, reading, backups, damage, listing, deleting and
 * clearing. A fault hook given to the store can throw at a chosen step of a write to act out a
 * crash, and a fresh store over the same folder then plays the next launch. A file that cannot be
 * decoded, or that the caller's parser rejects, is moved aside under a stamped name and its backup
 * is tried. The clock stands still, so the stamp is 20260504-131415 throughout, and a memory sink
 * collects the log for the tests to search.
 */
using System.Text;

namespace Burgmark.Engine.Tests.Platform;

public sealed class SaveStoreTests : IDisposable
{
    private const string OldText = "{\"version\":1,\"payload\":\"old old old old old old old old old old\"}";
    private const string NewText = "{\"version\":2,\"payload\":\"new new new new new new new new new new new new new new\"}";

    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 5, 4, 13, 14, 15, DateTimeKind.Utc));
    private readonly Logger _logger = new() { MinimumLevel = LogLevel.Debug };
    private readonly MemoryLogSink _log = new();

    public SaveStoreTests()
    {
        _logger.AddSink(_log);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call makes a new store over the same folder, so only what is on disk passes from one to
    /// the next, as in a restart.
    /// </summary>
    private SaveStore NewStore(ISaveStoreFaults? faults = null) => new(_folder.Path, _clock, _logger, faults);

    /// <summary>Acts out a crash at one step of a write.</summary>
    private sealed class CrashAt : ISaveStoreFaults
    {
        private readonly SaveStoreStep _step;

        public CrashAt(SaveStoreStep step)
        {
            _step = step;
        }

        /// <summary>
        /// The store calls this as it reaches each step. The exception must come out of Write
        /// uncaught, unlike a disk error, which Write turns into false.
        /// </summary>
        public void Reached(SaveStoreStep step, string fileName)
        {
            if (step == _step)
            {
                throw new SimulatedCrash();
            }
        }
    }

    /// <summary>What a power cut adds to a crash: the unfinished temporary file loses its tail.</summary>
    private void TearLeftoverTemp(string fileName)
    {
        var temp = _folder.File(fileName + SaveStore.TempSuffix);
        // After some steps, such as Renamed, there may be no temporary file left to tear.
        if (File.Exists(temp))
        {
            using var stream = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite);
            stream.SetLength(stream.Length / 2);
        }
    }

    /// <summary>
    /// A type of its own, because Assert.Throws wants the exact type: a real I/O error cannot pass
    /// for the planned crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception
    {
    }

    /// <summary>
    /// The verdict lies in throwing or not; the returned value is ignored by the callers. Only the
    /// two exact texts pass, so a cut or mixed one is rejected.
    /// </summary>
    private static bool ParseWhole(string text) =>
        text is OldText or NewText ? true : throw new FormatException("torn text: " + text);

    public static TheoryData<SaveStoreStep, bool, string> CrashPoints
    {
        get
        {
            var data = new TheoryData<SaveStoreStep, bool, string>();
            foreach (var step in Enum.GetValues<SaveStoreStep>())
            {
                foreach (var tear in new[] { false, true })
                {
                    // The rename is the moment the new text takes effect, so a crash at any other
                    // step must leave the old one. A step added to the enum joins the data by
                    // itself and is expected to leave OldText; one that comes after Renamed would
                    // need this choice extended.
                    data.Add(step, tear, step == SaveStoreStep.Renamed ? NewText : OldText);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void CrashAtAnyStepLeavesTheOldOrTheNewFileWhole(SaveStoreStep step, bool tearTemp, string expected)
    {
        Assert.True(NewStore().Write("PlayerData.txt", OldText));
        // The old text was written by a store without faults, so the crash hits only the second
        // write.
        var crashing = NewStore(new CrashAt(step));

        Assert.Throws<SimulatedCrash>(() => crashing.Write("PlayerData.txt", NewText));
        if (tearTemp)
        {
            TearLeftoverTemp("PlayerData.txt");
        }

        // The next launch: a fresh store reads a whole text, checked by a parser that rejects anything torn.
        var afterRestart = NewStore();
        // The parsed read comes first because it would move a torn file aside, which the check for
        // corrupt names below would then notice.
        Assert.True(afterRestart.TryRead("PlayerData.txt", ParseWhole, out _));
        Assert.True(afterRestart.TryRead("PlayerData.txt", out var text));
        Assert.Equal(expected, text);
        Assert.Equal(expected, File.ReadAllText(_folder.File("PlayerData.txt")));
        Assert.DoesNotContain(_folder.Names(), n => n.Contains(SaveStore.CorruptMarker, StringComparison.Ordinal));

        // ...and its next save goes through, leaving no leftovers behind.
        Assert.True(afterRestart.Write("PlayerData.txt", NewText));
        // The exact list proves that the temporary file left by the crash is gone.
        Assert.Equal(["PlayerData.txt", "PlayerData.txt.bak"], _folder.Names());
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void CrashDuringTheFirstWriteLeavesNothingHalfWritten(SaveStoreStep step, bool tearTemp, string unused)
    {
        // CrashPoints is shared with the test above and has three columns, so the parameter must
        // exist; with no earlier file its old text means nothing here.
        _ = unused;
        var crashing = NewStore(new CrashAt(step));
        Assert.Throws<SimulatedCrash>(() => crashing.Write("PlayerData.txt", NewText));
        if (tearTemp)
        {
            TearLeftoverTemp("PlayerData.txt");
        }

        var found = NewStore().TryRead("PlayerData.txt", out var text);

        // Either the whole new text or no file at all (a first run), never a torn one.
        Assert.Equal(step == SaveStoreStep.Renamed, found);
        // A read that finds nothing sets the text to an empty string, not null.
        Assert.Equal(found ? NewText : string.Empty, text);
    }

    [Fact]
    public void WriteKeepsThePreviousFileAsBackup()
    {
        var store = NewStore();
        store.Write("City.txt", "one");
        store.Write("City.txt", "two");
        store.Write("City.txt", "three");
        Assert.Equal("three", File.ReadAllText(_folder.File("City.txt")));
        // Only one generation is kept: the third write replaces the backup "one" with "two".
        Assert.Equal("two", File.ReadAllText(_folder.File("City.txt.bak")));
    }

    [Fact]
    public void TextIsUtf8WithoutByteOrderMark()
    {
        NewStore().Write("Moscow.txt", "Москва 😀");
        var bytes = File.ReadAllBytes(_folder.File("Moscow.txt"));
        // GetBytes adds no byte order mark, so equal bytes prove that the file has none.
        Assert.Equal(Encoding.UTF8.GetBytes("Москва 😀"), bytes);
    }

    [Fact]
    public void DamagedFileIsMovedAsideAndTheBackupIsRead()
    {
        var store = NewStore();
        store.Write("PlayerData.txt", OldText);
        store.Write("PlayerData.txt", NewText);
        // The cut text still decodes as UTF-8, so only a parser can tell that it is damaged.
        File.WriteAllText(_folder.File("PlayerData.txt"), "{\"version\":2,\"payl");

        // This read does the repair: ParseWhole rejects the main file, which is moved aside, and
        // the backup is used. The plain read after it would have accepted the cut text had the
        // file stayed in place.
        Assert.True(NewStore().TryRead("PlayerData.txt", ParseWhole, out _));
        Assert.True(NewStore().TryRead("PlayerData.txt", out var text));

        Assert.Equal(OldText, text);
        var aside = _folder.File("PlayerData.txt.corrupt-20260504-131415");
        Assert.Equal("{\"version\":2,\"payl", File.ReadAllText(aside));
        Assert.True(_log.Contains(LogLevel.Error, "PlayerData.txt is damaged"));
        Assert.True(_log.Contains(LogLevel.Warning, "read its backup"));
    }

    [Fact]
    public void FileThatIsNotTextIsDamagedEvenWithoutAParser()
    {
        var store = NewStore();
        store.Write("City.txt", "good");
        store.Write("City.txt", "newer");
        // 0xFF occurs nowhere in valid UTF-8, so decoding alone finds the damage.
        File.WriteAllBytes(_folder.File("City.txt"), [0xFF, 0xFE, 0xC3, 0x28]);

        Assert.True(store.TryRead("City.txt", out var text));
        Assert.Equal("good", text);
        Assert.Contains(_folder.Names(), n => n.StartsWith("City.txt.corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFileFallsBackToItsBackup()
    {
        var store = NewStore();
        store.Write("City.txt", "good");
        store.Write("City.txt", "newer");
        File.Delete(_folder.File("City.txt"));

        // A backup alone is enough for the file to count as existing.
        Assert.True(store.Exists("City.txt"));
        Assert.True(store.TryRead("City.txt", out var text));
        Assert.Equal("good", text);
        Assert.True(_log.Contains(LogLevel.Warning, "City.txt was missing"));
    }

    [Fact]
    public void BothDamagedGivesNothingAndLosesNothing()
    {
        var store = NewStore();
        store.Write("City.txt", "one");
        store.Write("City.txt", "two");
        File.WriteAllText(_folder.File("City.txt"), "torn");
        File.WriteAllText(_folder.File("City.txt.bak"), "torn too");

        Assert.False(store.TryRead("City.txt", ParseWhole, out _));

        // The marker follows the full name, .bak included, so the file and its backup can be set
        // aside in the same second without a clash. Copies set aside no longer count for Exists.
        Assert.Equal(["City.txt.bak.corrupt-20260504-131415", "City.txt.corrupt-20260504-131415"], _folder.Names());
        Assert.False(store.Exists("City.txt"));
    }

    [Fact]
    public void DamagedCopiesInTheSameSecondDoNotOverwriteEachOther()
    {
        var store = NewStore();
        // The clock does not move, so all three copies get the same stamp and the store has to
        // tell their names apart itself.
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(_folder.File("City.txt"), "torn " + i);
            Assert.False(store.TryRead("City.txt", ParseWhole, out _));
        }

        var aside = _folder.Names();
        Assert.Equal(3, aside.Length);
        // Sorted by content, because the order of the names need not follow the order of the
        // damage.
        Assert.Equal(["torn 0", "torn 1", "torn 2"], aside.Select(n => File.ReadAllText(_folder.File(n))).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TextThatIsNotEvenReadableTextNeverReplacesAGoodBackup()
    {
        var store = NewStore();
        store.Write("City.txt", "good");
        store.Write("City.txt", "newer");
        File.WriteAllBytes(_folder.File("City.txt"), [0xC3, 0x28]);

        // Write checks the current file before making it the backup. This one does not decode, so
        // it goes aside and "good" stays; rotating it as usual would destroy the last readable
        // copy.
        store.Write("City.txt", "newest");

        Assert.Equal("newest", File.ReadAllText(_folder.File("City.txt")));
        Assert.Equal("good", File.ReadAllText(_folder.File("City.txt.bak")));
        Assert.Contains(_folder.Names(), n => n.StartsWith("City.txt.corrupt-", StringComparison.Ordinal));
    }

    /// <summary>
    /// None of these is the FormatException that ParseWhole throws, so the store cannot rely on a
    /// short list of expected types.
    /// </summary>
    public static TheoryData<Exception> ParserFailures => new()
    {
        new ArgumentException("An item with the same key has already been added"),
        new InvalidOperationException("the parser gave up"),
        new NullReferenceException(),
        new OverflowException(),
    };

    /// <summary>Whatever way reading a file fails, it is damage: a launch must never stop at one file.</summary>
    [Theory]
    [MemberData(nameof(ParserFailures))]
    public void AnyFailureToParseAFileIsDamageAndTheBackupIsRead(Exception failure)
    {
        var store = NewStore();
        store.Write("City.txt", "good");
        store.Write("City.txt", "bad");

        // The parser fails only on "bad", so the same parser accepts the backup.
        Assert.True(store.TryRead("City.txt", t => t == "bad" ? throw failure : t, out var text));

        Assert.Equal("good", text);
        Assert.Single(_folder.Names(), n => n.StartsWith("City.txt" + SaveStore.CorruptMarker, StringComparison.Ordinal));
        Assert.True(_log.Contains(LogLevel.Error, failure.GetType().Name));
    }

    [Fact]
    public void DiskRefusalIsLoggedAndReportedNotThrown()
    {
        // A plain file in the folder's place makes the write fail on disk, though the name itself
        // is acceptable.
        var blocked = _folder.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the save folder should be");
        var store = new SaveStore(blocked, _clock, _logger);

        Assert.False(store.Write("PlayerData.txt", "x"));
        Assert.True(_log.Contains(LogLevel.Error, "could not write PlayerData.txt"));
    }

    /// <summary>
    /// The names cover separators and path steps, leading dots and spaces, a trailing dot,
    /// characters outside the allowed set, and the endings the store uses for its own files. A save
    /// called x.bak would collide with the backup of x.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("..")]
    [InlineData("a/b.txt")]
    [InlineData("a\\b.txt")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("trailing.")]
    [InlineData(" lead")]
    [InlineData("")]
    [InlineData("semi;colon")]
    [InlineData("star*")]
    [InlineData("nul\0byte")]
    [InlineData("C:drive")]
    [InlineData("x.tmp")]
    [InlineData("x.bak")]
    [InlineData("x.corrupt-20260101-000000")]
    public void BadNamesAreRefusedNamingTheStore(string name)
    {
        var store = NewStore();
        // The message has to name the method that was called, so a log shows which call passed the
        // bad name.
        Assert.Contains("SaveStore.Write", Assert.Throws<ArgumentException>(() => store.Write(name, "x")).Message, StringComparison.Ordinal);
        Assert.Contains("SaveStore.TryRead", Assert.Throws<ArgumentException>(() => store.TryRead(name, out _)).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => store.Delete(name));
        Assert.Throws<ArgumentException>(() => store.Exists(name));
        // The refusal comes before the disk is touched.
        Assert.Empty(_folder.Names());
    }

    [Fact]
    public void OverlongNameIsRefused()
    {
        // The letter is allowed in names, so the length is the only ground for refusal.
        Assert.Throws<ArgumentException>(() => NewStore().Write(new string('a', SaveStore.MaxNameLength + 1), "x"));
    }

    [Theory]
    [InlineData("PlayerData.txt")]
    [InlineData("New Town Data.txt")]
    [InlineData("МоскваData.txt")]
    [InlineData("clock_mark-2.json")]
    public void OrdinaryNamesAreAccepted(string name)
    {
        var store = NewStore();
        Assert.True(store.Write(name, "x"));
        Assert.True(store.TryRead(name, out var text));
        Assert.Equal("x", text);
        // One write makes no backup, and the name comes back unchanged, spaces and non-Latin
        // letters included.
        Assert.Equal([name], store.List());
    }

    [Fact]
    public void ListShowsStoredNamesOnly()
    {
        var store = NewStore();
        store.Write("B.txt", "1");
        // Written after B.txt to show that the list is sorted. The second write of A.txt makes a
        // backup, which must not add a second entry.
        store.Write("A.txt", "1");
        store.Write("A.txt", "2");
        // A backup without its file is listed under the plain name, since TryRead can still serve
        // it.
        File.WriteAllText(_folder.File("OnlyBackup.txt.bak"), "b");
        File.WriteAllText(_folder.File("Left.txt.tmp"), "t");
        File.WriteAllText(_folder.File("Old.txt.corrupt-20250101-000000"), "c");
        // The store would refuse this name, so listing it would offer something no other method
        // accepts.
        File.WriteAllText(_folder.File("bad;name"), "c");
        Directory.CreateDirectory(_folder.File("sub"));

        Assert.Equal(["A.txt", "B.txt", "OnlyBackup.txt"], store.List());
    }

    [Fact]
    public void DeleteRemovesFileBackupAndLeftoversButNotDamagedCopies()
    {
        var store = NewStore();
        store.Write("A.txt", "1");
        store.Write("A.txt", "2");
        File.WriteAllText(_folder.File("A.txt.tmp"), "t");
        File.WriteAllText(_folder.File("A.txt.corrupt-20250101-000000"), "c");

        Assert.True(store.Delete("A.txt"));
        // False because nothing was left to remove; the damaged copy does not count.
        Assert.False(store.Delete("A.txt"));
        Assert.Equal(["A.txt.corrupt-20250101-000000"], _folder.Names());
    }

    [Fact]
    public void ClearDeletesFilesOfAnyNameButKeepsDamagedCopiesKeptFilesAndFolders()
    {
        using var outside = new TempFolder();
        var target = outside.File("precious.txt");
        File.WriteAllText(target, "not ours");

        var store = NewStore();
        store.Write("PlayerData.txt", "p");
        store.Write("PlayerData.txt", "p2");
        store.Write("clock.json", "mark");
        store.Write("clock.json", "mark2");
        // Given the plain name only, yet it protects the backup as well, as the list of names
        // below shows.
        store.KeepOnClear("clock.json");
        File.WriteAllText(_folder.File("stray;file"), "s");
        File.WriteAllText(_folder.File("Old.txt.corrupt-20250101-000000"), "c");
        Directory.CreateDirectory(_folder.File("logs"));
        File.WriteAllText(Path.Combine(_folder.File("logs"), "game.log"), "l");
        // Clear must remove the link itself and not reach through it to the file outside. On
        // Windows, making a link needs developer mode or a special right.
        File.CreateSymbolicLink(_folder.File("link.txt"), target);

        // The four are PlayerData.txt, its backup, stray;file and link.txt.
        Assert.Equal(4, store.Clear());

        Assert.Equal(["Old.txt.corrupt-20250101-000000", "clock.json", "clock.json.bak"], _folder.Names());
        Assert.True(File.Exists(Path.Combine(_folder.File("logs"), "game.log")));
        Assert.Equal("not ours", File.ReadAllText(target));
    }
}
