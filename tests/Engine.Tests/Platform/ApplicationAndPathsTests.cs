/*
 * Checks how the desktop platform layer turns its surroundings into plain facts: the data, config
 * and log folders, a clean version number, the system language and a few fixed flags.
 * DataPaths.Resolve takes the environment as a lookup function, so these tests never read or
 * change the real variables. The rest go through DesktopApplicationInfo, first its static helpers
 * and then a whole instance.
 */
using System.Globalization;

namespace Burgmark.Engine.Tests.Platform;

public class ApplicationAndPathsTests
{
    /// <summary>
    /// Columns are the override, the three XDG values, then the expected data, config and log
    /// folders. An override is used as the data folder itself, with config and logs inside it;
    /// otherwise each kind has its own root with "burgmark" added.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string, string, string> PathCases => new()
    {
        // --data-dir wins over everything
        { "/games/bm", "/x/data", "/x/config", "/x/state", "/games/bm", "/games/bm/config", "/games/bm/logs" },

        // XDG folders when set and absolute
        { null, "/x/data", "/x/config", "/x/state", "/x/data/burgmark", "/x/config/burgmark", "/x/state/burgmark/logs" },

        // relative XDG values are ignored, one by one
        { null, "rel/data", "/x/config", "./state", "/home/p/.local/share/burgmark", "/x/config/burgmark", "/home/p/.local/state/burgmark/logs" },

        // nothing set: the home folder's usual places
        { null, null, null, null, "/home/p/.local/share/burgmark", "/home/p/.config/burgmark", "/home/p/.local/state/burgmark/logs" },

        // an empty or blank override is no override
        { "  ", "", null, null, "/home/p/.local/share/burgmark", "/home/p/.config/burgmark", "/home/p/.local/state/burgmark/logs" },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void DataPathsResolve(string? dataDir, string? xdgData, string? xdgConfig, string? xdgState, string data, string config, string logs)
    {
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/p",
            ["XDG_DATA_HOME"] = xdgData,
            ["XDG_CONFIG_HOME"] = xdgConfig,
            ["XDG_STATE_HOME"] = xdgState,
        };

        // GetValueOrDefault gives null for a name that is not in the table, just as an unset
        // variable would.
        var paths = DataPaths.Resolve(dataDir, name => env.GetValueOrDefault(name));

        Assert.Equal(new DataPaths(data, config, logs), paths);
    }

    [Fact]
    public void RelativeDataDirIsMadeAbsolute()
    {
        // The lookup knows nothing, not even HOME, so the override alone has to be enough.
        var paths = DataPaths.Resolve("saves-here", _ => null);
        Assert.True(Path.IsPathRooted(paths.DataFolder));
        Assert.Equal(Path.GetFullPath("saves-here"), paths.DataFolder);
    }

    /// <summary>
    /// After trimming, the leading run of digits and dots is kept and a dot left at its end is
    /// dropped. "1.4.2-beta.1+3f2c9ab" stops at the hyphen and gives "1.4.2", while "v1.2" stops at
    /// its first letter and gives nothing.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "1.4.2")]
    [InlineData("1.4.2+3f2c9ab", "1.4.2")]
    [InlineData("1.4.2-beta.1+3f2c9ab", "1.4.2")]
    [InlineData(" 2.0 ", "2.0")]
    [InlineData("1.", "1")]
    [InlineData("v1.2", "")]
    [InlineData("+abc", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void VersionIsDigitsAndDots(string? informational, string expected)
    {
        Assert.Equal(expected, DesktopApplicationInfo.CleanVersion(informational));
    }

    [Fact]
    public void VersionOfAnAssemblyIsClean()
    {
        var version = DesktopApplicationInfo.VersionOf(typeof(DesktopApplicationInfo).Assembly);
        // The pattern needs at least one digit, so an assembly whose version cleaned to nothing
        // would fail here.
        Assert.Matches("^[0-9]+(\\.[0-9]+)*$", version);
    }

    /// <summary>
    /// The region usually makes no difference, as en-US and en-GB show. Chinese is the exception:
    /// zh-CN and zh-Hans are simplified, zh-TW is traditional. A language without a match, such as
    /// sw-KE, gives Unknown instead of an error.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("uk-UA", SystemLanguage.Ukrainian)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void LanguageComesFromTheUiCulture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, DesktopApplicationInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void DesktopFacts()
    {
        // Three different folders, so that mixing them up would show: the persistent path must be
        // the data folder.
        var paths = new DataPaths("/d", "/c", "/l");
        var info = new DesktopApplicationInfo(paths, typeof(DesktopApplicationInfo).Assembly, CultureInfo.GetCultureInfo("de-DE"), debugBuild: true);
        Assert.Equal("com.burgmark.game", info.Identifier);
        Assert.Equal("/d", info.PersistentDataPath);
        Assert.Equal(SystemLanguage.German, info.SystemLanguage);
        Assert.True(info.IsDebugBuild);
        Assert.False(info.IsMobile);
        Assert.False(info.IsEditor);
        // The assembly and culture may be left out, and the flag passed in decides the build kind.
        Assert.False(new DesktopApplicationInfo(paths, debugBuild: false).IsDebugBuild);
    }
}
