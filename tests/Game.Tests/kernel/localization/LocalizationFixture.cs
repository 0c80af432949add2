/*
 * Writes each test's language files into a temporary content folder, then starts a headless host
 * over that folder and makes its runtime current. The static localization calls in a test
 * therefore read these files and log to this host. Texts and Units build key-text pairs, which the
 * constructor turns into JSON through FileText. Logged and Count read the host's log afterwards,
 * and Dispose ends the host and the folder together.
 */
namespace Burgmark.Game.Tests.Kernel.Localization;

/// <summary>
/// A running game whose content is only the language files a test writes: each file is a language name and its
/// key-text pairs (written in the shipped file format), or raw text for damaged files.
/// </summary>
internal sealed class LocalizationFixture : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _content;

    public LocalizationFixture(params (string File, object Texts)[] files)
        : this(SystemLanguage.English, files)
    {
    }

    public LocalizationFixture(SystemLanguage systemLanguage, params (string File, object Texts)[] files)
    {
        _content = _folder.Path;
        var folder = Path.Combine(_content, LocalizationModel.Folder);
        Directory.CreateDirectory(folder);
        foreach (var (file, texts) in files)
        {
            // A string goes to disk unchanged, so a test can supply broken JSON; pairs go through
            // FileText, and any other type throws before the host is started.
            var text = texts switch
            {
                string raw => raw,
                IEnumerable<(string Key, string Value)> pairs => FileText(pairs),
                _ => throw new ArgumentException("texts: raw text or key-value pairs", nameof(files)),
            };
            File.WriteAllText(Path.Combine(folder, file + ".json"), text);
        }

        var data = Path.Combine(_content, "data");
        Directory.CreateDirectory(data);
        var services = TestHosts.Services(data, language: systemLanguage);
        Host = new HeadlessHost(new HostOptions { DataFolder = data, ContentRoot = _content, Services = services });
        Host.Runtime.MakeCurrent();
    }

    public HeadlessHost Host { get; }

    public static (string Key, string Value)[] Texts(params string[] keyValues)
    {
        var list = new List<(string, string)>();
        // The bound i + 1 drops a last key that has no value: three strings give one pair.
        // Repeated keys stay, in order, for the duplicate-key test.
        for (var i = 0; i + 1 < keyValues.Length; i += 2)
        {
            list.Add((keyValues[i], keyValues[i + 1]));
        }

        return list.ToArray();
    }

    /// <summary>Four unit names, so duration texts read plainly: "1h 2m".</summary>
    public static (string Key, string Value)[] Units(string d = "d", string h = "h", string m = "m", string s = "s") =>
        Texts(SecondsToString.DaysKey, d, SecondsToString.HoursKey, h, SecondsToString.MinutesKey, m, SecondsToString.SecondsKey, s);

    public static string FileText(IEnumerable<(string Key, string Value)> pairs)
    {
        using var stream = new MemoryStream();
        // The inner using block ends before the stream is read, because disposing the writer
        // flushes its buffered JSON into the stream.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("Objects");
            foreach (var (key, value) in pairs)
            {
                w.WriteStartObject();
                w.WriteString("Key", key);
                w.WriteString("Value", value);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public bool Logged(LogLevel level, string fragment) => Host.Log.Contains(level, fragment);

    public int Count(LogLevel level, string fragment) =>
        Host.Log.Lines.Count(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        // The host goes first, since its data and content folders lie inside the temporary folder.
        Host.Dispose();
        _folder.Dispose();
    }
}
