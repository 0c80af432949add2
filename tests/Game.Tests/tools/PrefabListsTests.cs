using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Tools;

namespace Burgmark.Game.Tests.Tools;

public sealed class PrefabListsTests
{
    private const string Root = "Prefabs/Objects/Land/";

    private static string Content => HeadlessHost.FindContentRoot() ?? throw new InvalidOperationException("no content folder");

    public static TheoryData<string[], string[]> FolderOrders => new()
    {
        // The folder's own templates first, then each direct sub-folder, then the deeper ones of each, depth first.
        {
            new[] { "Road/Road_Hor", "Block/A/Decore/Roof", "Top", "Block/A/Wall", "Block/B/Wall", "Block/A/Decore/Deep/Tile", "Road/Decore/Tree", "Characters/Man_01" },
            new[] { "Top", "Characters/Man_01", "Road/Road_Hor", "Block/A/Wall", "Block/A/Decore/Roof", "Block/A/Decore/Deep/Tile", "Block/B/Wall", "Road/Decore/Tree" }
        },
        // Names sort ordinally within a folder whatever order they were registered in; an empty direct sub-folder
        // (only deeper folders hold templates) still takes its turn among the direct ones.
        {
            new[] { "b", "B", "a", "Deep/Only/x", "Mid/y" },
            new[] { "B", "a", "b", "Mid/y", "Deep/Only/x" }
        },
        // A folder of no templates gives an empty list.
        { Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(FolderOrders))]
    public void Templates_are_listed_folder_by_folder(string[] registered, string[] expected)
    {
        // Templates of other folders, and of a folder whose name only begins like this one, stay out.
        var paths = registered.Select(p => Root + p).Concat(new[] { "Prefabs/Objects/LandOfOthers/Road_Hor", "Prefabs/Objects/Other/Land/x", "Prefabs/UI/Land" });
        Assert.Equal(expected.Select(p => Root + p), PrefabListsCommand.Collect(paths, Root));
    }

    [Theory]
    [InlineData(Root + "Road/Road,Hor")]
    [InlineData(Root + "Road/Road Hor")]
    [InlineData(Root + "Road/")]
    public void A_path_the_list_cannot_carry_is_refused_rather_than_split(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => PrefabListsCommand.Collect(new[] { Root + "Road/Road_Vert", path }, Root));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_lists_are_what_the_command_writes_and_the_launched_game_pools_every_entry()
    {
        // The command, run on a copy of the content, rewrites the lists; a stale list there is removed.
        using var copy = new TempFolder();
        CopyTree(Content, copy.Path);
        var stale = Path.Combine(copy.Path, "PrefabsList", "Atlantis.xml");
        File.WriteAllText(stale, PrefabsList.Write(new[] { "Prefabs/Objects/Atlantis/x" }));
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ToolCommands.Run(new[] { "prefab-lists", "--content", copy.Path }, output, error));
        Assert.Equal(string.Empty, error.ToString());
        Assert.False(File.Exists(stale));

        var shipped = Names(Path.Combine(Content, "PrefabsList"));
        Assert.Equal(shipped, Names(Path.Combine(copy.Path, "PrefabsList")));
        foreach (var name in shipped)
        {
            var made = File.ReadAllText(Path.Combine(copy.Path, "PrefabsList", name));
            Assert.True(
                made == File.ReadAllText(Path.Combine(Content, "PrefabsList", name)),
                $"content/PrefabsList/{name} is not what the generator writes: run `dotnet run --project tools/Burgmark.Tools -- prefab-lists`");
        }

        // The game opens its first city on those lists: every listed template is there to fill its pool.
        using var saves = new TempFolder();
        using var game = new GameLaunch(saves.Path);
        var pools = PoolController.Instance!;
        var country = Burgmark.Game.City.World.CurrentCountry!.Name;
        var listed = PrefabsList.Load(game.Host.Runtime.Resources, PoolController.UiListName)!.Concat(PrefabsList.Load(game.Host.Runtime.Resources, country)!).ToList();
        Assert.Equal(listed, pools.CurrentPrefabList);
        Assert.Empty(pools.PoolTable.Where(p => p.Value is null).Select(p => p.Key));
        Assert.False(game.HasLogged(LogLevel.Warning, "no pool for"));
        Assert.False(game.HasLogged(LogLevel.Error, "PoolTable does not contain"));
    }

    private static string[] Names(string folder) =>
        Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
