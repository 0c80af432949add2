/*
 * Gathers localization keys by two routes and looks them up in a language file. CodeKeys scans the
 * C# sources under src/Game with regular expressions, while DataKeys builds names from the world
 * and specialization JSON; the theories compare these with the set that Keys reads. One more
 * theory checks how the loading hints are numbered, and a fact pins known keys so that a scan
 * which finds too little is noticed.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Burgmark.Game.Tests.Tools;

/// <summary>
/// Every localization key the game uses, in its code or in its data, is in each of the three language files. Keys in
/// code are the dotted string literals ("Common.OK", "Preloader.Title"); a few dotted namespaces name sprites, caches
/// or code instead and are left out. Keys made from data are the city and area names and the specializations' titles.
/// </summary>
public sealed partial class LocalizationKeyLintTests
{
    /// <summary>First parts of dotted literals that are not localization keys.</summary>
    private static readonly HashSet<string> NotKeys = new(StringComparer.Ordinal)
    {
        "Background", "Hud", "Icon", "Node", "Material", "Mesh", "Burgmark", "SP", "TransformExtensions", "UiController",
    };

    public static TheoryData<string> Languages => new() { "English", "Russian", "German" };

    /// <summary>
    /// A prefix counts only up to a dot: "A.B" is accepted because of "A.B.1" but not because of
    /// "A.Bc". Literals holding a brace are skipped, since their final text is known only at run
    /// time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_in_code_is_in_the_language_file(string language)
    {
        var keys = Keys(language);
        // A literal that is the common start of keys (counted or composed in code) counts when such keys exist.
        var missing = CodeKeys()
            .Where(k => !k.Key.Contains('{', StringComparison.Ordinal) && !keys.Contains(k.Key) && !keys.Any(f => f.StartsWith(k.Key + ".", StringComparison.Ordinal)))
            .Select(k => $"{k.Key} ({k.File})").ToList();
        Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_made_from_data_is_in_the_language_file(string language)
    {
        var keys = Keys(language);
        var missing = DataKeys().Where(k => !keys.Contains(k)).ToList();
        Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
    }

    /// <summary>
    /// The hints are distinct, so finding the numbers 1 to Count among them leaves no room for a
    /// gap: eight hints numbered 1 to 7 and 9 fail when n reaches 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_loading_hints_are_numbered_from_one_without_gaps(string language)
    {
        var hints = Keys(language).Where(k => k.Contains(Burgmark.Game.Persistence.Preloading.Preloader.HintKeyPart, StringComparison.Ordinal)).ToList();
        Assert.True(hints.Count >= 8, $"{language} has only {hints.Count} loading hints");
        for (var n = 1; n <= hints.Count; n++)
        {
            Assert.Contains(string.Format(CultureInfo.InvariantCulture, Burgmark.Game.Persistence.Preloading.Preloader.HintKeyFormat, n), hints);
        }
    }

    /// <summary>
    /// An empty scan would leave the missing lists empty and the theories green. The two refused
    /// literals cover separate filters: "PlayerData.txt" falls to its lower-case last part,
    /// "Mesh.RegionDisc" to NotKeys.
    /// </summary>
    [Fact]
    public void The_lint_sees_the_keys_it_must_see()
    {
        var code = CodeKeys().Select(k => k.Key).ToHashSet();
        Assert.Contains("Preloader.Title", code);
        Assert.Contains("TimeUnits.Days", code);
        Assert.DoesNotContain("PlayerData.txt", code);
        Assert.DoesNotContain("Mesh.RegionDisc", code);
        Assert.Contains("City.Ashford0", DataKeys());
    }

    private static HashSet<string> Keys(string language)
    {
        var file = Path.Combine(Content, "Localization", language + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // The set is filled before doc is disposed and holds plain strings, so it outlives the
        // document. Duplicate keys collapse into one; an entry without a Key property throws.
        return doc.RootElement.GetProperty("Objects").EnumerateArray().Select(o => o.GetProperty("Key").GetString()!).ToHashSet(StringComparer.Ordinal);
    }

    private static IEnumerable<(string Key, string File)> CodeKeys()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repository, "src", "Game"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            var text = Comments().Replace(File.ReadAllText(file), string.Empty);
            foreach (Match m in DottedLiteral().Matches(text))
            {
                var key = m.Groups[1].Value;
                var parts = key.Split('.');
                // A literal ending in a dot, such as "City.", has an empty last part and is
                // dropped; the length test must come before the [0] index, which would throw on
                // it.
                if (NotKeys.Contains(parts[0]) || parts[^1].Length == 0 || char.IsLower(parts[^1][0]))
                {
                    continue;
                }

                yield return (key, Path.GetFileName(file));
            }
        }
    }

    private static List<string> DataKeys()
    {
        var keys = new List<string>();
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var world = WorldContent.Parse(File.ReadAllText(Path.Combine(Content, "World", "World.json")), out _)!;
        foreach (var (_, cities) in world)
        {
            foreach (var city in cities)
            {
                keys.Add("City." + city.Name);
                // The two ids are joined without a separator: city 3 with model id 4 gives
                // "Area.34".
                keys.AddRange(city.Areas.Select(a => string.Create(CultureInfo.InvariantCulture, $"Area.{city.ID}{a.Model.Id}")));
            }
        }

        using var specs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "World", "Specializations.json")));
        foreach (var name in LocalizedNames(specs.RootElement))
        {
            keys.Add(name);
        }

        return keys;
    }

    /// <summary>
    /// Walks the tree depth first. A LocalizedName that is not a string is searched like other
    /// properties, and plain values yield nothing.
    /// </summary>
    private static IEnumerable<string> LocalizedNames(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "LocalizedName" && p.Value.ValueKind == JsonValueKind.String)
                {
                    yield return p.Value.GetString()!;
                }
                else
                {
                    foreach (var inner in LocalizedNames(p.Value))
                    {
                        yield return inner;
                    }
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                foreach (var inner in LocalizedNames(item))
                {
                    yield return inner;
                }
            }
        }
    }

    private static string Content => HeadlessHost.FindContentRoot() ?? throw new InvalidOperationException("no content folder");

    /// <summary>
    /// Three steps up from tests/Game.Tests/tools. The compiler fills in the path because
    /// SourceFolder is called without an argument, so the sources must still lie where they were
    /// compiled.
    /// </summary>
    private static string Repository => Path.GetFullPath(Path.Combine(SourceFolder(), "..", "..", ".."));

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>
    /// Needs a leading capital and at least one dot between the quotes; braces are allowed, so
    /// simple interpolated literals match too.
    /// </summary>
    [GeneratedRegex("\"([A-Z][A-Za-z0-9]*(?:\\.[A-Za-z0-9{}]*)+)\"")]
    private static partial Regex DottedLiteral();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex Comments();
}
