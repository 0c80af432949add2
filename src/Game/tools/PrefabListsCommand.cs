using System.CommandLine;
using Burgmark.Engine.Hosting;
using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Scenes;

namespace Burgmark.Game.Tools;

/// <summary>
/// Writes the template lists the pools are built from (content/PrefabsList/): one per country of the world with the
/// templates under "Prefabs/Objects/" + country, and the interface list with those under "Prefabs/Objects/UiObjects/".
/// Our templates are registered by code rather than kept as files, so the game is started headless and its template
/// registry, as it stands when the first city has opened, is the folder tree that is read.
/// </summary>
public static class PrefabListsCommand
{
    /// <summary>Where every listed template lives, by resource path.</summary>
    public const string ObjectsFolder = "Prefabs/Objects/";

    public static Command Create()
    {
        var content = ToolOptions.Content();
        return ToolOptions.Define(
            "prefab-lists",
            """
            prefab-lists [--content DIR]
                Starts the game headless on DIR and writes the template lists the object pools are built from:
                DIR/PrefabsList/COUNTRY.xml for each country of the world with the templates registered under
                Prefabs/Objects/COUNTRY/, and DIR/PrefabsList/UiObjects.xml with those under Prefabs/Objects/UiObjects/.
                Earlier lists in that folder are removed first. Within a list the templates go folder by folder: the
                folder itself, its direct sub-folders, then the deeper sub-folders of each of those depth first.
            """,
            [content],
            (result, output, error) => Run(result.GetValue(content) ?? ToolCommands.FindRepositoryContent(), output, error));
    }

    public static int Run(string content, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        IReadOnlyList<(string Name, string Xml)> lists;
        try
        {
            lists = GenerateAllLists(content);
        }
        catch (ArgumentException e)
        {
            // A template path the list format cannot carry: nothing is written.
            error.WriteLine("Burgmark.Tools: " + e.Message);
            return 1;
        }

        foreach (var file in Write(content, lists))
        {
            output.WriteLine(file);
        }

        return 0;
    }

    /// <summary>The lists of the game on a content folder, each as its list name and XML text, countries in world order, the interface list last.</summary>
    public static IReadOnlyList<(string Name, string Xml)> GenerateAllLists(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        using var host = new HeadlessHost(new HostOptions { ContentRoot = contentRoot });
        host.Runtime.MakeCurrent();
        IngameScene.Register(host.Runtime);
        host.Runtime.Scenes.Load(IngameScene.Name);
        host.Frame();
        var scene = IngameScene.Current(host.Runtime) ?? throw new InvalidOperationException("PrefabListsCommand.GenerateAllLists: the game scene did not load");
        var countries = scene.World.Countries.Select(c => c.Name).ToList();
        var templates = host.Runtime.Resources.TemplatePaths.ToList();
        return Generate(templates, countries);
    }

    /// <summary>The list of each country, in the order given, then the interface list, from a set of template paths.</summary>
    public static IReadOnlyList<(string Name, string Xml)> Generate(IEnumerable<string> templatePaths, IEnumerable<string> countries)
    {
        ArgumentNullException.ThrowIfNull(templatePaths);
        ArgumentNullException.ThrowIfNull(countries);
        var paths = templatePaths.ToList();
        var lists = new List<(string, string)>();
        foreach (var country in countries.Append(PoolController.UiListName))
        {
            lists.Add((country, PrefabsList.Write(Collect(paths, ObjectsFolder + country + "/"))));
        }

        return lists;
    }

    /// <summary>
    /// The templates under a folder, folder by folder: the folder itself, then each of its direct sub-folders, then,
    /// for each direct sub-folder in turn, its deeper sub-folders depth first. Names sort ordinally within a folder.
    /// Throws for a path the comma-separated list cannot hold (empty, with a comma or a blank).
    /// </summary>
    public static List<string> Collect(IEnumerable<string> templatePaths, string folder)
    {
        ArgumentNullException.ThrowIfNull(templatePaths);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!folder.EndsWith('/'))
        {
            folder += "/";
        }

        // Files by the folder that holds them, relative to the listed folder ("" for the folder itself).
        var files = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in templatePaths)
        {
            if (!path.StartsWith(folder, StringComparison.Ordinal))
            {
                continue;
            }

            var name = path[(path.LastIndexOf('/') + 1)..];
            if (name.Length == 0 || path.Any(c => c == ',' || char.IsWhiteSpace(c)) || path.Contains("//", StringComparison.Ordinal))
            {
                throw new ArgumentException($"the template path '{path}' cannot go into a comma-separated list");
            }

            var relative = path[folder.Length..];
            var dir = relative.Contains('/', StringComparison.Ordinal) ? relative[..relative.LastIndexOf('/')] : string.Empty;
            for (var d = dir; d.Length > 0; d = Parent(d))
            {
                files.TryAdd(d, new List<string>());
            }

            files.TryAdd(string.Empty, new List<string>());
            files[dir].Add(path);
        }

        if (files.Count == 0)
        {
            return new List<string>();
        }

        // The folders in the order they are read.
        var subDirs = new List<string> { string.Empty };
        var top = Children(files.Keys, string.Empty);
        subDirs.AddRange(top);
        foreach (var sub in top)
        {
            AddDepthFirst(files.Keys, sub, subDirs);
        }

        return subDirs.SelectMany(d => files[d].Order(StringComparer.Ordinal)).ToList();
    }

    /// <summary>Writes the lists as DIR/PrefabsList/NAME.xml after removing the lists there; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string contentFolder, IReadOnlyList<(string Name, string Xml)> lists)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(lists);
        var folder = Path.Combine(contentFolder, PrefabsList.Folder.TrimEnd('/'));
        if (Directory.Exists(folder))
        {
            // A country that left the world must not leave its list behind.
            foreach (var old in Directory.GetFiles(folder, "*.xml"))
            {
                File.Delete(old);
            }
        }

        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, xml) in lists)
        {
            var file = Path.Combine(folder, name + ".xml");
            File.WriteAllText(file, xml + "\n");
            written.Add(file);
        }

        return written;
    }

    private static void AddDepthFirst(IEnumerable<string> folders, string folder, List<string> order)
    {
        foreach (var child in Children(folders, folder))
        {
            order.Add(child);
            AddDepthFirst(folders, child, order);
        }
    }

    private static List<string> Children(IEnumerable<string> folders, string folder) =>
        folders.Where(f => f.Length > 0 && Parent(f) == folder).Order(StringComparer.Ordinal).ToList();

    private static string Parent(string folder) => folder.Contains('/', StringComparison.Ordinal) ? folder[..folder.LastIndexOf('/')] : string.Empty;
}
