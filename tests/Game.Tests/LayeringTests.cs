/*
 * Reads the game's source as text and checks that its top folders depend on each other only as
 * declared. SourceSet.Read turns each file into a path, a namespace and stripped code, then
 * collects folder-to-folder edges with the files that cause them. One test compares those edges
 * with the Down and Back lists, and another checks the lists against the code, so an entry nobody
 * uses fails as well. The namespace test and the project file test guard what the reading relies
 * on: namespaces that follow folders, and references written in the files themselves.
 */
using System.Text.RegularExpressions;
using Burgmark.Game.Tests.Tools.Maps;

namespace Burgmark.Game.Tests;

/// <summary>
/// The game's folders stack in layers: a folder reaches the folders under it and the ones this file names, nothing
/// else. A folder's references are read from its code: the <c>using</c> lines (a stale one counts too) and names
/// written with their namespace (<c>Burgmark.Game.Persistence.X</c> or <c>Persistence.X</c>). Each file's namespace
/// follows its folder, so reading a namespace says which folder it lives in.
/// </summary>
public sealed partial class LayeringTests
{
    /// <summary>The top folders of src/Game, bottom first: each may use the ones before it.</summary>
    private static readonly string[] Layers =
        ["kernel", "services", "economy", "city", "geometry", "tutorial", "persistence", "ui", "scenes", "tools"];

    /// <summary>Every edge down the layers that the code has, with what it is for.</summary>
    private static readonly Edge[] Down =
    [
        new("services", "kernel", "the platform stand-ins log, read the settings asset and raise the bus's events"),
        new("economy", "kernel", "wallets, banks and boards use the currencies, the settings asset and the event bus"),
        new("city", "kernel", "the city and its construction use the container, the bus, the settings asset and the pools"),
        new("city", "economy", "a city holds its bank, cash and specializations; buildings are priced in cash"),
        new("city", "services", "an area's speed-up is paid for with a rewarded video"),
        new("economy", "services", "a transfer's journey is shortened by a rewarded video"),
        new("tutorial", "economy", "steps pay their rewards and wait for amounts of a currency"),
        new("ui", "services", "windows offer rewarded videos and draw the advert layer"),
        new("ui", "persistence", "the settings, rating and welcome-back windows read and write the player record"),
        new("geometry", "kernel", "pieces are pooled and coloured through the kernel"),
        new("geometry", "city", "the geometry draws the city's blocks, buildings, areas and roads"),
        new("tutorial", "kernel", "the tutorial's steps listen on the event bus"),
        new("tutorial", "city", "the tutorial's steps name the buildings the player places"),
        new("persistence", "kernel", "the saves use the settings asset, the scrambler and the event bus"),
        new("persistence", "services", "the launch asks for consent and schedules notifications"),
        new("persistence", "economy", "the player record and the launch save and restore the wallets and banks"),
        new("persistence", "city", "the city files hold the city records and their buildings"),
        new("ui", "kernel", "windows are named, localized and opened through the kernel"),
        new("ui", "economy", "the head-up display shows the wallets and the boards"),
        new("ui", "city", "the windows and construction items show and drive the city"),
        new("ui", "tutorial", "the guide's dialogue window draws the guide's own picture"),
        new("scenes", "kernel", "the scene set-ups install the kernel"),
        new("scenes", "services", "the scene set-ups install the debug tools and the stand-ins"),
        new("scenes", "economy", "the scene set-ups add the economy's controllers and boards"),
        new("scenes", "city", "the scene set-ups add the city, its markets and its ground"),
        new("scenes", "geometry", "the scene set-ups add the scenery"),
        new("scenes", "tutorial", "the game scene adds the tutorial"),
        new("scenes", "persistence", "the scene set-ups add the launch, the migration and the player's switches"),
        new("scenes", "ui", "the scene set-ups build the interface"),
        new("tools", "kernel", "the authoring tools read templates and settings"),
        new("tools", "economy", "the spreadsheet import writes the specializations"),
        new("tools", "city", "the map tools write cities and areas"),
        new("tools", "geometry", "the map tools place the environment"),
        new("tools", "scenes", "the map and template tools build the game scene"),
        new("tools", "tutorial", "the tutorial lint reads the step file into the game's own steps"),
        new("tools", "persistence", "the tutorial lint checks the step names older saves move to"),
        new("tools", "ui", "the tutorial lint finds the head-up display's targets and gates"),
    ];

    /// <summary>
    /// The edges up the layers that stay, each with its reason and, where it is narrow, the only files or folders
    /// (under src/Game) allowed to have it.
    /// </summary>
    private static readonly Edge[] Back =
    [
        new("kernel", "city", "the bus's typed events carry the city's records; the debug helper opens every area of the open city",
            "kernel/Events.cs", "kernel/EventPayloads.cs", "kernel/Util.cs"),
        new("kernel", "economy", "the bus's typed events carry wallets and reward placements; the settings asset's remote values go into the specialization records",
            "kernel/Events.cs", "kernel/EventPayloads.cs", "kernel/SettingsData.cs"),
        new("kernel", "persistence", "the bus's typed event of a loaded player record carries it", "kernel/Events.cs"),
        new("kernel", "services", "the bus's typed events carry advert placements and notification data",
            "kernel/Events.cs", "kernel/EventPayloads.cs"),
        new("services", "city", "the debug tools' data sample holds an area state; notifications name the cities and the area being opened",
            "services/debugtools/", "services/Notifications.cs", "services/PushNotificationFabric.cs"),
        new("services", "economy", "the debug panel's buttons act on the open city's economy; notifications tell of double income running out and of goods arriving",
            "services/debugtools/", "services/Notifications.cs", "services/PushNotificationFabric.cs"),
        new("economy", "city", "the economy's controllers act on the open city's records and the production boards on its buildings"),
        new("city", "geometry", "an area's sign is drawn from scenery pieces and its unlock clears the environment and roads", "city/areas/"),
        new("city", "tutorial", "the construction site and the build controller ask the tutorial which step is on",
            "city/construction/ConstructionSite.cs", "city/placement/BuildController.cs"),
        new("city", "persistence", "the camera reads the player's sensitivity and the clean-up the time spent offline",
            "city/cameras/CameraController.cs", "city/areas/CleanupController.cs"),
        new("geometry", "persistence", "the scenery reads the player's clouds switch", "geometry/environment/SceneryKit.cs"),
        new("city", "ui", "the tutorial's input lock, kept on the interface model, stops touches, pans and clicks on the town",
            "city/cameras/CameraController.cs", "city/input/GameObjectClickController.cs", "city/placement/BuildController.Frame.cs"),
        new("economy", "persistence", "double income and the running transfer are kept in the player record and resumed with the time away",
            "economy/GlobalDoubleIncomeController.cs", "economy/TransferController.cs", "economy/TransferRouteState.cs"),
        new("economy", "ui", "rewards fly onto the wallet strip, double income counts down on the head-up display, the transfer machine opens its windows; the production boards are drawn in the interface's colours",
            "economy/GlobalDoubleIncomeController.cs", "economy/RewardController.cs", "economy/TransferController.cs", "economy/production/DashboardView.cs"),
        new("services", "ui", "the consent dialog is drawn with the interface kit in the interface's colours", "services/Gdpr/GDPRCanvas.cs"),
        new("services", "persistence", "the consent dialog stores its answer; notifications are built from the player record",
            "services/Gdpr/GDPRCanvas.cs", "services/Notifications.cs", "services/PushNotificationFabric.cs"),
        new("tutorial", "ui", "steps open windows, point at interface targets and lock the input; the guide's sprites are drawn in the interface's colours",
            "tutorial/Features.cs", "tutorial/StepActions.cs", "tutorial/StepModel.cs", "tutorial/TapOnTarget.cs", "tutorial/TutorialModel.cs",
            "tutorial/CityAndTransferSteps.cs", "tutorial/DragNDrop.cs", "tutorial/MessageAndBuildingSteps.cs", "tutorial/ShopSteps.cs", "tutorial/TutorialSprites.cs"),
        new("persistence", "ui", "the loading screen has the interface's sprites drawn while it waits and gives the kit the interface's colours", "persistence/preloading/PreloaderScene.cs"),
        new("tutorial", "persistence", "the tutorial's progress is kept in the player record",
            "tutorial/StepActions.cs", "tutorial/TutorialController.cs", "tutorial/Hints.cs"),
    ];

    /// <summary>
    /// The tests need the repository's sources on disk, since they read files and not the built
    /// assembly.
    /// </summary>
    private static string GameFolder => Path.Combine(MapFilesTests.RepositoryRoot, "src", "Game");

    [Fact]
    public void Every_file_of_the_game_is_in_the_namespace_of_its_folder()
    {
        // Case is ignored because folders are lower case and namespaces are not:
        // economy/production/DashboardView.cs expects Burgmark.Game.economy.production, and
        // Burgmark.Game.Economy.Production matches it.
        var wrong = Sources.Value.Files
            .Where(f => !string.Equals(f.Namespace, FolderNamespace(f.Path), StringComparison.OrdinalIgnoreCase))
            .Select(f => $"{f.Path}: namespace {f.Namespace}, folder {FolderNamespace(f.Path)}")
            .ToList();
        Assert.True(wrong.Count == 0, "Files whose namespace does not follow their folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_folders_reach_only_down_the_layers_or_along_a_named_edge()
    {
        // Failures are gathered before asserting, so one run names all the offending edges with
        // their files.
        var failures = new List<string>();
        foreach (var (edge, files) in Sources.Value.Edges)
        {
            // An edge down the layers is open to all files of its folder, so the files are not
            // looked at.
            if (Down.Any(e => e.Is(edge)))
            {
                continue;
            }

            var back = Back.FirstOrDefault(e => e.Is(edge));
            // An edge in neither list fails with all its files; a back edge fails only with files
            // it does not allow. For services -> ui, services/Gdpr/GDPRCanvas.cs passes, while the
            // same reference from services/Notifications.cs would be reported.
            var outside = back is null ? files : files.Where(f => !back.Allows(f)).ToList();
            if (outside.Count > 0)
            {
                failures.Add($"{edge.From} -> {edge.To}: {string.Join(", ", outside)}");
            }
        }

        Assert.True(failures.Count == 0,
            "Folders reaching where the layers do not let them (reach through the container, a scene singleton or the event bus, or name the edge here):\n"
            + string.Join("\n", failures));
    }

    [Fact]
    public void The_named_edges_are_the_ones_the_code_has()
    {
        Assert.All(Layers, l => Assert.True(Directory.Exists(Path.Combine(GameFolder, l)), $"no folder src/Game/{l}"));
        // Layers runs from bottom to top, so a down edge must start at the higher index: ui (7) ->
        // city (3) passes. The next check asks the reverse of the back edges, such as services (1)
        // -> ui (7).
        Assert.All(Down, e => Assert.True(Array.IndexOf(Layers, e.From) > Array.IndexOf(Layers, e.To),
            $"{e.From} -> {e.To} goes up the layers; it belongs with the back edges"));
        Assert.All(Back, e => Assert.True(Array.IndexOf(Layers, e.From) < Array.IndexOf(Layers, e.To),
            $"{e.From} -> {e.To} goes down the layers; it needs no exception"));

        var used = Sources.Value.Edges.Select(e => e.Key).ToHashSet();
        // Is compares the folder pair alone, so an edge counts as used as soon as one file has it,
        // whatever its reason or file list says.
        var unused = Down.Concat(Back).Where(e => !used.Any(e.Is)).Select(e => $"{e.From} -> {e.To}").ToList();
        Assert.True(unused.Count == 0, "Named edges the code no longer has (take them out of the list):\n" + string.Join("\n", unused));
        // Each file or folder named for a back edge must still match at least one file that makes
        // this edge. If a listed file loses its last reference to the target folder, its entry has
        // to go, or it would quietly permit the reference later.
        var stale = Back.SelectMany(e => e.Only.Select(only => (e, only)))
            .Where(p => !Sources.Value.Edges.TryGetValue((p.e.From, p.e.To), out var files) || !files.Any(f => f.StartsWith(p.only, StringComparison.Ordinal)))
            .Select(p => $"{p.e.From} -> {p.e.To}: {p.only}")
            .ToList();
        Assert.True(stale.Count == 0, "Files named for a back edge that no longer have it:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void Project_wide_usings_name_only_the_platform_and_the_engine_so_every_folder_edge_stays_in_its_files()
    {
        // A using in the project file applies to all files without standing in any of them, so the
        // reading of sources would miss the edges it makes.
        var project = File.ReadAllText(Path.Combine(GameFolder, "Game.csproj"));
        var usings = ProjectUsing().Matches(project).Select(m => m.Groups[1].Value).ToList();
        // A using known to be in the project is looked for first. Should the pattern stop
        // matching, the list would be empty and the check below would pass without having tested
        // anything.
        Assert.Contains("Burgmark.Engine.Scene", usings);
        // The dot belongs to the prefix so that a different namespace which merely begins with the
        // same letters is not caught.
        var game = usings.Where(u => u == "Burgmark.Game" || u.StartsWith("Burgmark.Game.", StringComparison.Ordinal)).ToList();
        Assert.True(game.Count == 0,
            "Project-wide usings of the game's own namespaces hide folder edges from this test; write them in the files:\n"
            + string.Join("\n", game));
    }

    /// <summary>
    /// Gives the namespace a path should have, in the folder's own letter case. "city/areas/X.cs"
    /// gives Burgmark.Game.city.areas, and a file directly in src/Game gives plain Burgmark.Game.
    /// </summary>
    private static string FolderNamespace(string path)
    {
        var folder = Path.GetDirectoryName(path)!.Replace('\\', '/');
        return folder.Length == 0 ? "Burgmark.Game" : "Burgmark.Game." + folder.Replace('/', '.');
    }

    /// <summary>
    /// The sources are read once, on first use, and shared by the tests as data they must not
    /// change. Lazy also keeps an exception thrown by Read, so a file without a namespace line
    /// fails each test that asks for the sources.
    /// </summary>
    private static readonly Lazy<SourceSet> Sources = new(() => SourceSet.Read(GameFolder));

    /// <summary>
    /// One permitted dependency between two top folders. Only narrows it to certain files; left
    /// empty, the whole From folder may use it.
    /// </summary>
    private sealed record Edge(string From, string To, string Reason, params string[] Only)
    {
        public bool Is((string From, string To) edge) => edge.From == From && edge.To == To;

        /// <summary>
        /// Entries are compared as case-sensitive path prefixes, which is why "city/areas/" covers
        /// everything below that folder and a full file path covers that file.
        /// </summary>
        public bool Allows(string file) => Only.Length == 0 || Only.Any(o => file.StartsWith(o, StringComparison.Ordinal));
    }

    /// <summary>
    /// Path is relative to src/Game with forward slashes, and Code has its line comments and string
    /// literals removed.
    /// </summary>
    private sealed record SourceFile(string Path, string Namespace, string Code);

    /// <summary>The game's source files and the folder edges their references make, each edge with its files.</summary>
    private sealed class SourceSet
    {
        public required List<SourceFile> Files { get; init; }

        /// <summary>
        /// Keyed by the top folders at both ends. A file appears once per edge however many
        /// references it has.
        /// </summary>
        public required Dictionary<(string From, string To), List<string>> Edges { get; init; }

        /// <summary>
        /// Works in two passes. The first records all namespaces and their types; only then can the
        /// second tell whether a name in some file refers to one of them, as the file that declares
        /// it may come later in the list.
        /// </summary>
        public static SourceSet Read(string root)
        {
            // Paths get forward slashes so that they compare with the lists above on all systems.
            // Build output in the top-level bin and obj folders is left out, and the ordinal sort
            // keeps failure messages in the same order from run to run.
            var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
                .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
                .OrderBy(p => p, StringComparer.Ordinal)
                .Select(p =>
                {
                    var text = File.ReadAllText(Path.Combine(root, p));
                    var ns = NamespaceLine().Match(text);
                    // Without a namespace the file could not be placed in the maps below, so
                    // reading stops here instead of leaving its edges out.
                    Assert.True(ns.Success, $"{p} declares no file-scoped namespace");
                    return new SourceFile(p, ns.Groups[1].Value, Strip(text));
                })
                .ToList();

            // Which folder each namespace lives in, and the type names declared directly in it.
            var folders = new Dictionary<string, string>(StringComparer.Ordinal);
            var types = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            foreach (var f in files)
            {
                // The top folder is stored, not the full one: both Burgmark.Game.City and
                // Burgmark.Game.City.Placement lead to "city". If two top folders shared a
                // namespace, the later file would win, which the namespace test rules out.
                folders[f.Namespace] = TopFolder(f.Path);
                // Files of one namespace add to the same set, which is created at the first of
                // them.
                var set = types.TryGetValue(f.Namespace, out var s) ? s : types[f.Namespace] = new HashSet<string>(StringComparer.Ordinal);
                set.UnionWith(TypeDeclaration().Matches(f.Code).Select(m => m.Groups[1].Value));
            }

            var edges = new Dictionary<(string, string), List<string>>();
            foreach (var f in files)
            {
                var from = TopFolder(f.Path);
                // References inside the own folder are dropped; there is at least one in files
                // below a top folder, because a file's own namespace line matches the full-name
                // pattern too. Distinct keeps a file from being listed twice for one edge.
                foreach (var to in References(f.Code, folders, types).Where(t => t != from).Distinct())
                {
                    (edges.TryGetValue((from, to), out var list) ? list : edges[(from, to)] = new List<string>()).Add(f.Path);
                }
            }

            return new SourceSet { Files = files, Edges = edges };
        }

        /// <summary>
        /// Yields the top folder of each reference found, repeats included, in two passes for the
        /// two ways a name can be written. Names that lead to no known namespace yield nothing.
        /// </summary>
        private static IEnumerable<string> References(string code, Dictionary<string, string> folders, Dictionary<string, HashSet<string>> types)
        {
            // using lines, aliases and full names: the longest namespace of the game the name starts with.
            foreach (Match m in FullName().Matches(code))
            {
                var parts = m.Groups[1].Value.Split('.');
                // Shortens the name from the right until a declared namespace is left.
                // City.Placement.BuildController fails with three parts and matches with two,
                // giving "city"; the break then keeps shorter prefixes from being counted as well.
                for (var n = parts.Length; n > 0; n--)
                {
                    if (folders.TryGetValue("Burgmark.Game." + string.Join('.', parts[..n]), out var folder))
                    {
                        yield return folder;
                        break;
                    }
                }
            }

            // Names written from a namespace the file sits beside: Persistence.ProgressController, Kernel.Pools.X.
            foreach (Match m in QualifiedName().Matches(code))
            {
                // A capitalised word before a dot may just as well be a property or a type. It
                // counts as a namespace only if the word after the dot is a type declared in it or
                // a namespace below it, so City.Name is no reference unless the City namespace has
                // a Name.
                var ns = "Burgmark.Game." + m.Groups[1].Value;
                if (folders.TryGetValue(ns, out var folder)
                    && (types[ns].Contains(m.Groups[2].Value) || folders.ContainsKey(ns + "." + m.Groups[2].Value)))
                {
                    yield return folder;
                }
            }
        }

        /// <summary>
        /// "city/areas/X.cs" gives "city". A file directly in src/Game gives an empty name, which
        /// no listed edge starts from.
        /// </summary>
        private static string TopFolder(string path) => path.Contains('/') ? path[..path.IndexOf('/')] : "";

        /// <summary>The code without comments and string literals, so neither counts as a reference.</summary>
        private static string Strip(string text) => StringLiteral().Replace(LineComment().Replace(text, ""), "\"\"");
    }

    /// <summary>
    /// Needs the line to start with the keyword and end the name with a semicolon, so a namespace
    /// with braces does not match.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Matches declarations that start at the line's first column, after any attributes and
    /// modifiers, so indented nested types stay out of the set. The group holds the bare name:
    /// "internal readonly record struct Y" gives Y.
    /// </summary>
    [GeneratedRegex(@"^(?:\[[^\]\n]*\]\s*)*(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|ref|file)\s+)*(?:class|struct|enum|interface|record(?:\s+(?:class|struct))?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// Takes the whole dotted name, including type and member names at its end, and leaves it to
    /// References to find where the namespace stops.
    /// </summary>
    [GeneratedRegex(@"\bBurgmark\.Game\.([\w.]+)")]
    private static partial Regex FullName();

    /// <summary>
    /// The look-behind refuses a word that follows a dot or another letter, so a match starts at
    /// the beginning of a dotted name. In Kernel.Pools.X it takes Kernel and Pools, never Pools and
    /// X.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])([A-Z]\w*)\.([A-Z]\w*)")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    /// <summary>
    /// An escaped character counts as one unit, so \" does not end the literal, and a match never
    /// runs past the end of its line.
    /// </summary>
    [GeneratedRegex(@"@?""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex StringLiteral();

    [GeneratedRegex(@"<Using\s+Include=""([^""]+)""")]
    private static partial Regex ProjectUsing();
}
