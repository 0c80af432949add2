/*
 * Checks that FilePreferences keeps typed values on disk, and what it does with damaged files, by
 * working on real files in a temporary folder. Open builds a new store and new preferences over
 * the same folder, which stands for restarting the program: whatever a second Open sees must have
 * come from disk. The logger writes to a memory sink, so tests can also check that a problem was
 * reported. xUnit makes a new instance for each test, so files and log entries do not carry over
 * between tests.
 */
namespace Burgmark.Engine.Tests.Platform;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new();
    private readonly Logger _logger = new() { MinimumLevel = LogLevel.Debug };
    private readonly MemoryLogSink _log = new();

    public FilePreferencesTests()
    {
        _logger.AddSink(_log);
    }

    public void Dispose() => _folder.Dispose();

    private FilePreferences Open() => new(new SaveStore(_folder.Path, _clock, _logger), _logger);

    [Fact]
    public void ValuesSurviveARestart()
    {
        var prefs = Open();
        prefs.SetInt("GDPR_SETTINGS_CONSENT", 1);
        // The lowest int and, below, a float that needs an exponent are the values most likely to
        // be lost in a trip through text.
        prefs.SetInt("Negative", int.MinValue);
        prefs.SetFloat("Sensitivity", 0.6f);
        prefs.SetFloat("Tiny", 1e-7f);
        prefs.SetString("Name", "Москва \"quoted\" 😀");
        prefs.SetString("Empty", string.Empty);
        prefs.Save();

        var again = Open();

        Assert.Equal(1, again.GetInt("GDPR_SETTINGS_CONSENT"));
        Assert.Equal(int.MinValue, again.GetInt("Negative"));
        // Compared without a tolerance, so the text form must read back as exactly the same float.
        Assert.Equal(0.6f, again.GetFloat("Sensitivity"));
        Assert.Equal(1e-7f, again.GetFloat("Tiny"));
        Assert.Equal("Москва \"quoted\" 😀", again.GetString("Name"));
        // An empty string is a stored value: the key exists, and the default passed to GetString
        // must not replace it.
        Assert.True(again.HasKey("Empty"));
        Assert.Equal(string.Empty, again.GetString("Empty", "default"));
    }

    [Fact]
    public void NothingIsWrittenUntilSave()
    {
        var prefs = Open();
        prefs.SetInt("A", 1);
        // The second instance reads the folder, while the new value is still only in the memory of
        // the first.
        Assert.False(Open().HasKey("A"));
        prefs.Save();
        Assert.True(Open().HasKey("A"));
    }

    [Fact]
    public void AKeyHoldsOneKindOfValue()
    {
        var prefs = Open();
        prefs.SetInt("K", 3);
        // Reading a key as another kind gives the caller's default; the int 3 is not turned into
        // 3f.
        Assert.Equal(-1f, prefs.GetFloat("K", -1f));
        Assert.Equal("d", prefs.GetString("K", "d"));
        // Setting a float replaces the int under the same key, so after a reload the int read
        // falls back to 7.
        prefs.SetFloat("K", 2.5f);
        prefs.Save();

        var again = Open();
        Assert.Equal(7, again.GetInt("K", 7));
        Assert.Equal(2.5f, again.GetFloat("K"));
    }

    [Fact]
    public void DeletedKeysStayDeleted()
    {
        var prefs = Open();
        prefs.SetInt("A", 1);
        prefs.SetInt("B", 2);
        prefs.Save();
        prefs.DeleteKey("A");
        prefs.Save();
        Assert.False(Open().HasKey("A"));
        Assert.True(Open().HasKey("B"));

        prefs.DeleteAll();
        prefs.Save();
        Assert.False(Open().HasKey("B"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonFiniteFloatIsRefusedAndTheOldValueKept(float value)
    {
        var prefs = Open();
        prefs.SetFloat("Sensitivity", 0.6f);
        // The bad value is dropped without an exception and 0.6 stays. The warning must name the
        // key.
        prefs.SetFloat("Sensitivity", value);
        prefs.Save();
        Assert.Equal(0.6f, Open().GetFloat("Sensitivity"));
        Assert.True(_log.Contains(LogLevel.Warning, "Sensitivity"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"A\":")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void DamagedFileIsMovedAsideAndTheBackupUsed(string damage)
    {
        var prefs = Open();
        // Two saves are needed: the second leaves the first one's content, A = 1, as the backup.
        // Damaging the main file then loses A = 2, so 1 is the value to expect.
        prefs.SetInt("A", 1);
        prefs.Save();
        prefs.SetInt("A", 2);
        prefs.Save();
        File.WriteAllText(_folder.File(FilePreferences.DefaultFileName), damage);

        var again = Open();

        Assert.Equal(1, again.GetInt("A"));
        Assert.Contains(_folder.Names(), n => n.StartsWith("preferences.json.corrupt-", StringComparison.Ordinal));
        Assert.True(_log.Contains(LogLevel.Error, "preferences.json is damaged"));
    }

    [Fact]
    public void DamagedFileWithoutBackupGivesDefaultsAndIsKept()
    {
        // Nothing has been saved yet, so there is no backup to fall back on.
        File.WriteAllText(_folder.File(FilePreferences.DefaultFileName), "not json");
        var prefs = Open();
        Assert.Equal(5, prefs.GetInt("A", 5));
        prefs.SetInt("A", 6);
        prefs.Save();

        Assert.Equal(6, Open().GetInt("A"));
        // Single also shows that opening the folder again after the good save set no second file
        // aside.
        var aside = _folder.Names().Single(n => n.StartsWith("preferences.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal("not json", File.ReadAllText(_folder.File(aside)));
    }

    [Fact]
    public void EntriesOfTheWrongKindAreDroppedAndTheRestKept()
    {
        // Each section holds good and bad entries: 1.5 is not whole, 99999999999 is above
        // int.MaxValue (2147483647), and the others have the wrong JSON type. The unknown "extra"
        // entry must not stop the load.
        File.WriteAllText(_folder.File(FilePreferences.DefaultFileName),
            """{"ints":{"Good":4,"Fraction":1.5,"Text":"x","Huge":99999999999},"floats":{"F":0.25,"Bad":true},"strings":{"S":"s","N":3},"extra":7}""");

        var prefs = Open();

        Assert.Equal(4, prefs.GetInt("Good"));
        Assert.Equal(0.25f, prefs.GetFloat("F"));
        Assert.Equal("s", prefs.GetString("S"));
        foreach (var dropped in new[] { "Fraction", "Text", "Huge", "Bad", "N" })
        {
            Assert.False(prefs.HasKey(dropped));
            // One warning per dropped entry, with the key in quotes, so a single general message
            // would not pass.
            Assert.True(_log.Contains(LogLevel.Warning, $"\"{dropped}\""));
        }
    }
}
