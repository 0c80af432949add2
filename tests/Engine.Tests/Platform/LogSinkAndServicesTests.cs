/*
 * Runs the log sinks and the bundle of platform services against real files in a temp folder,
 * which is new for each test because xUnit makes a new instance of the class per test and disposes
 * it afterwards. Where file names or line stamps are compared, time comes from a ManualClock, so
 * the expected strings can be exact. The bundle is built in three ways, for the desktop, for tests
 * and from parts, and the tests check which implementations it holds and where their files end up.
 */
namespace Burgmark.Engine.Tests.Platform;

public sealed class LogSinkAndServicesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void FileSinkStampsEachLineWithTheClockAndFlushesIt()
    {
        var clock = new ManualClock(new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        using var sink = new FileLogSink(_folder.Path, clock);
        sink.Write(LogLevel.Info, "first");
        // 1.25 s after 04:05:06.000 is 04:05:07.250: the stamp is taken at each write, while the
        // file name keeps the earlier time.
        clock.AdvanceSeconds(1.25);
        sink.Write(LogLevel.Error, "Ошибка: second");

        // Read while the sink is still open: every line is already on disk.
        Assert.Equal(_folder.File("burgmark-20260203-040506.log"), sink.CurrentFile);
        // The sink still has the file open for writing, so the reader must share write access, or
        // Windows would refuse to open it.
        using var reader = new StreamReader(new FileStream(sink.CurrentFile!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal(
            "2026-02-03 04:05:06.000 [Info] first\n2026-02-03 04:05:07.250 [Error] Ошибка: second\n",
            reader.ReadToEnd());
    }

    [Fact]
    public void FileSinkKeepsOnlyTheNewestFiles()
    {
        var clock = new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        for (var run = 0; run < 6; run++)
        {
            // Disposed at the end of each pass, so one sink is closed before the next is made. The
            // minute between runs gives each its own file name, from 000000 to 000500, and
            // keepFiles: 3 leaves the last three.
            using var sink = new FileLogSink(_folder.Path, clock, keepFiles: 3);
            sink.Write(LogLevel.Info, "run " + run);
            clock.AdvanceSeconds(60);
        }

        Assert.Equal(["burgmark-20260101-000300.log", "burgmark-20260101-000400.log", "burgmark-20260101-000500.log"], _folder.Names());
    }

    [Fact]
    public void FileSinkStartsANewFileWhenOneIsFull()
    {
        var clock = new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var sink = new FileLogSink(_folder.Path, clock, keepFiles: 3, maxFileBytes: 1024);
        // A written line is 332 bytes: 23 for the stamp, 6 for [Info], 2 spaces, 300 for the text
        // and 1 for the line end. Three fit into 1024 (996) and a fourth would not, so 20 lines
        // fill six files and put two lines into a seventh, the one ending in -7.
        var line = new string('x', 300);
        for (var i = 0; i < 20; i++)
        {
            sink.Write(LogLevel.Info, line);
        }

        var names = _folder.Names();
        Assert.Equal(3, names.Length);
        Assert.Equal("burgmark-20260101-000000-7.log", Path.GetFileName(sink.CurrentFile));
        Assert.Equal(["burgmark-20260101-000000-5.log", "burgmark-20260101-000000-6.log", "burgmark-20260101-000000-7.log"], names);
        Assert.All(names, n => Assert.InRange(new FileInfo(_folder.File(n)).Length, 1, 1024));
    }

    [Fact]
    public void ConsoleSinkWritesLevelAndMessage()
    {
        using var writer = new StringWriter();
        new ConsoleLogSink(writer).Write(LogLevel.Warning, "careful");
        // The line end is the platform's own here, unlike the fixed \n of the file sink, and there
        // is no time stamp.
        Assert.Equal("[Warning] careful" + Environment.NewLine, writer.ToString());
    }

    [Fact]
    public void DesktopServicesKeepEverythingInTheirFolders()
    {
        var paths = DataPaths.InOneFolder(_folder.Path);
        var logger = new Logger();
        var services = PlatformServices.CreateDesktop(paths, logger);

        services.Preferences.SetInt("GDPR_SETTINGS_FIRST", 1);
        Assert.True(services.Saves.Write("PlayerData.txt", services.Json.ToJson(new Inner())));
        // Read before Shutdown, to be compared with the clock of the second launch below.
        var now = services.Clock.Now;
        services.Shutdown();

        Assert.IsType<SystemClock>(services.Clock);
        Assert.IsType<NullRemoteSettings>(services.RemoteSettings);
        Assert.Equal("com.burgmark.game", services.Application.Identifier);
        Assert.Equal(paths.DataFolder, services.Application.PersistentDataPath);
        Assert.Same(paths, services.Paths);
        Assert.True(File.Exists(Path.Combine(paths.DataFolder, "PlayerData.txt")));
        Assert.True(File.Exists(Path.Combine(paths.DataFolder, SystemClock.MarkFileName)));
        Assert.True(File.Exists(Path.Combine(paths.ConfigFolder, FilePreferences.DefaultFileName)));
        var log = Assert.Single(Directory.GetFiles(paths.LogsFolder));
        // The test logs nothing itself, so this line comes from the services.
        Assert.Contains("[Info] Burgmark ", File.ReadAllText(log), StringComparison.Ordinal);

        // A second launch reads back what the first one kept.
        var again = PlatformServices.CreateDesktop(paths, new Logger());
        Assert.Equal(1, again.Preferences.GetInt("GDPR_SETTINGS_FIRST"));
        // The mark file written by the first launch keeps the second one from starting earlier.
        Assert.True(again.Clock.Now >= now);
        again.Shutdown();
    }

    [Fact]
    public void TestServicesUseTheGivenClockAndARealStore()
    {
        var clock = new ManualClock();
        var services = PlatformServices.CreateForTests(_folder.Path, clock);

        Assert.Same(clock, services.Clock);
        Assert.IsType<MemoryPreferences>(services.Preferences);
        Assert.Equal(Path.GetFullPath(_folder.Path), services.Saves.Folder);
        Assert.True(services.Saves.Write("A.txt", "a"));
        // The single name also shows that these services put no log, preferences or clock mark
        // beside the saves, and that a first write makes no backup.
        Assert.Equal(["A.txt"], _folder.Names());
    }

    [Fact]
    public void ServicesFromPartsGetAStoreOverTheDataFolder()
    {
        var clock = new ManualClock(new DateTime(2026, 7, 8, 9, 10, 11, DateTimeKind.Utc));
        var logger = new Logger();
        var services = new PlatformServices(logger, new ManualClock(), new MemoryPreferences(), new FixedApplicationInfo(_folder.Path), new NullRemoteSettings());

        // The store stamps damaged files with the services' clock of the moment, even one set after it was made.
        var store = services.Saves;
        services.Clock = clock;
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it, so the file fails to
        // decode and counts as damaged without any parser.
        File.WriteAllBytes(_folder.File("A.txt"), [0xC3, 0x28]);
        Assert.False(store.TryRead("A.txt", out _));

        Assert.Equal(["A.txt.corrupt-20260708-091011"], _folder.Names());
        // No paths were passed in: the bundle derives them from the data folder of the application
        // info.
        Assert.Equal(Path.Combine(Path.GetFullPath(_folder.Path), "config"), services.Paths.ConfigFolder);
        Assert.NotNull(services.Json);
    }
}
