/*
 * Checks how the runtime's resource store finds, refuses, caches and lists content, using real
 * files in a temporary folder. The constructor writes the files first and then starts a headless
 * host whose content root is that folder, and the tests go through _host.Runtime.Resources. xUnit
 * builds a new instance for each test case, so texts added, files rewritten or log lines written
 * by one case are not seen by the next.
 */
namespace Burgmark.Engine.Tests.Core;

public sealed class ResourceTests : IDisposable
{
    private readonly TempFolder _root = new();
    /// <summary>
    /// A subfolder of _root rather than _root itself, so that a file can exist just outside the
    /// content root.
    /// </summary>
    private readonly string _content;
    private readonly HeadlessHost _host;

    public ResourceTests()
    {
        _content = _root.Combine("content");
        // Creates _content on the way, and must come before the writes below because
        // File.WriteAllText does not create folders.
        Directory.CreateDirectory(Path.Combine(_content, "Localization"));
        Directory.CreateDirectory(Path.Combine(_content, "PermanentData", "Settings"));
        File.WriteAllText(Path.Combine(_content, "Localization", "Russian.txt"), "Привет");
        File.WriteAllText(Path.Combine(_content, "Localization", "English.txt"), "Hello");
        // The one .json file among .txt files: a lookup without extension has to find both kinds.
        File.WriteAllText(Path.Combine(_content, "Localization", "German.json"), "Hallo");
        File.WriteAllText(Path.Combine(_content, "PermanentData", "Settings", "Debug Settings.txt"), "{}");
        // Lies exactly where "../secret" points from the content root, so a null result for that
        // path cannot be explained by a missing file.
        File.WriteAllText(_root.File("secret.txt"), "outside the content folder");
        _host = new HeadlessHost(new HostOptions { ContentRoot = _content });
    }

    public void Dispose()
    {
        // The host goes first because its content root lies inside the folder that is deleted
        // next.
        _host.Dispose();
        _root.Dispose();
    }

    [Theory]
    [InlineData("Localization/English", "English", "Hello")]
    [InlineData("Localization/Russian", "Russian", "Привет")]
    [InlineData("Localization/German", "German", "Hallo")]
    [InlineData("PermanentData/Settings/Debug Settings", "Debug Settings", "{}")]
    public void TextLoadsByResourcePathWithoutExtension(string path, string name, string text)
    {
        var asset = _host.Runtime.Resources.LoadText(path);

        Assert.NotNull(asset);
        Assert.Equal((path, name, text), (asset.Path, asset.Name, asset.Text));
        Assert.True(_host.Runtime.Resources.TextExists(path));
    }

    /// <summary>
    /// Refusal depends on the form of the path, not on where it ends up: "./Localization/English"
    /// names a file that exists inside the content folder and is still refused.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Localization/../../secret")]
    [InlineData("./Localization/English")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("..\\secret")]
    public void PathsThatCouldLeaveTheContentFolderAreRefused(string path)
    {
        Assert.Null(_host.Runtime.Resources.LoadText(path));
        Assert.False(_host.Runtime.Resources.TextExists(path));
        // The error line separates a refusal from a text that is merely missing, which is logged
        // as a warning.
        Assert.True(_host.Log.Contains(LogLevel.Error, $"Resource path {path} is refused"));
    }

    /// <summary>
    /// "../content/Localization" leads back into the content folder, yet it is refused because it
    /// climbs out first.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("Localization/..")]
    [InlineData("../content/Localization")]
    public void FolderListingsThatCouldLeaveTheContentFolderAreRefused(string folder)
    {
        Assert.Empty(_host.Runtime.Resources.LoadAllText(folder));
        Assert.True(_host.Log.Contains(LogLevel.Error, "is refused"));
    }

    [Fact]
    public void AMissingTextIsLoggedAndGivesNothing()
    {
        Assert.Null(_host.Runtime.Resources.LoadText("Localization/Klingon"));
        Assert.True(_host.Log.Contains(LogLevel.Warning, "Resource Localization/Klingon not found"));
        Assert.Null(_host.Runtime.Resources.TryLoadText("Localization/Klingon"));
    }

    [Fact]
    public void AFolderListsInOrdinalNameOrderWithAddedTextsAmongTheFiles()
    {
        var resources = _host.Runtime.Resources;
        resources.AddText("Localization/Dutch", "Hallo!");
        // Shares its path with English.txt. The added text wins over the file, and the listing
        // below holds one English, not two.
        resources.AddText("Localization/English", "Hello from code");
        resources.AddText("Localization/Deep/Nested", "not directly in the folder");

        var all = resources.LoadAllText("Localization");

        Assert.Equal(new[] { "Dutch", "English", "German", "Russian" }, all.Select(a => a.Name));
        Assert.Equal("Hello from code", all[1].Text);
        Assert.Equal("Localization/German", all[2].Path);
        Assert.Equal("Hello from code", resources.LoadText("Localization/English")!.Text);
        Assert.Empty(resources.LoadAllText("Nowhere"));
    }

    [Fact]
    public void ReleaseRereadsTheFile()
    {
        var resources = _host.Runtime.Resources;
        Assert.Equal("Hello", resources.LoadText("Localization/English")!.Text);
        File.WriteAllText(Path.Combine(_content, "Localization", "English.txt"), "Hello again");
        // The file on disk has already changed, so the old text shows that the first load was
        // cached. Only after Release does a load read the file again.
        Assert.Equal("Hello", resources.LoadText("Localization/English")!.Text);

        resources.Release("Localization/English");
        Assert.Equal("Hello again", resources.LoadText("Localization/English")!.Text);
    }

    [Fact]
    public void AssetsAndGeneratedAssetsByName()
    {
        var resources = _host.Runtime.Resources;
        var made = 0;
        var first = resources.GetOrCreate("Mesh/Roof_1", () => new object[] { ++made });
        // The name is already known, so this factory is not called: made stays 1 and the first
        // array comes back.
        var again = resources.GetOrCreate("Mesh/Roof_1", () => new object[] { ++made });
        resources.AddAsset("Sounds/Click", "click clip");

        Assert.Same(first, again);
        Assert.Equal(1, made);
        Assert.Equal("click clip", resources.LoadAsset<string>("Sounds/Click"));
        Assert.Null(resources.LoadAsset<string>("Sounds/Missing"));
        Assert.True(_host.Log.Contains(LogLevel.Warning, "Asset Sounds/Missing"));
    }
}
