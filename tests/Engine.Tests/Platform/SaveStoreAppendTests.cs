/*
 * Tries SaveStore.Append on a real temp folder: each call adds text to the end of one file, and
 * the caller supplies the line breaks. A bad name throws, while a disk failure returns false and
 * logs an error. The constructor wires a memory sink to the logger so that the logged message can
 * be checked.
 */
namespace Burgmark.Engine.Tests.Platform;

/// <summary>Appending lines to a file of the store: kept in order, readable as a whole, refused names refused.</summary>
public sealed class SaveStoreAppendTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Logger _logger = new() { MinimumLevel = LogLevel.Debug };
    private readonly MemoryLogSink _log = new();

    public SaveStoreAppendTests()
    {
        _logger.AddSink(_log);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Lines_are_appended_in_order_to_a_file_made_on_first_use()
    {
        // Nothing has made the "saves" folder, so the first Append has to create it along with the
        // file.
        var store = new SaveStore(System.IO.Path.Combine(_folder.Path, "saves"), new ManualClock(), _logger);

        Assert.True(store.Append("events.jsonl", "{\"n\":1}\n"));
        Assert.True(store.Append("events.jsonl", "{\"n\":\"é\"}\n"));

        Assert.Equal(["{\"n\":1}", "{\"n\":\"é\"}"], File.ReadAllLines(System.IO.Path.Combine(_folder.Path, "saves", "events.jsonl")));
        Assert.True(store.TryRead("events.jsonl", out var text));
        Assert.Equal("{\"n\":1}\n{\"n\":\"é\"}\n", text);
        // Unlike a second Write, a second Append leaves no backup.
        Assert.False(File.Exists(System.IO.Path.Combine(_folder.Path, "saves", "events.jsonl" + SaveStore.BackupSuffix)));
    }

    [Theory]
    [InlineData("../escape.jsonl")]
    [InlineData("a/b.jsonl")]
    [InlineData("")]
    public void A_name_the_store_refuses_is_refused_for_appending_too(string name)
    {
        var store = new SaveStore(_folder.Path, new ManualClock(), _logger);
        Assert.ThrowsAny<ArgumentException>(() => store.Append(name, "x\n"));
    }

    [Fact]
    public void A_disk_that_refuses_gives_false_and_an_error()
    {
        var store = new SaveStore(_folder.Path, new ManualClock(), _logger);
        // A folder that already has the name makes opening the file fail without any change of
        // permissions.
        Directory.CreateDirectory(_folder.File("taken.jsonl"));
        Assert.False(store.Append("taken.jsonl", "x\n"));
        Assert.True(_log.Contains(LogLevel.Error, "could not append to taken.jsonl"));
    }
}
