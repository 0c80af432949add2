using System.Text;
using Burgmark.Engine.Core;
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Resources;

/// <summary>A text asset read from the content folder.</summary>
public sealed record TextAsset(string Path, string Name, string Text);

/// <summary>
/// A template registered in code under a resource path. Instantiating it runs its builder,
/// which fills a fresh (inactive while being built) root object.
/// </summary>
public sealed class Template
{
    internal Template(string path, Action<SceneObject> build)
    {
        Path = path;
        Build = build;
        Name = System.IO.Path.GetFileName(path.TrimEnd('/'));
    }

    public string Path { get; }

    /// <summary>Name the instances get: the last part of the path.</summary>
    public string Name { get; }

    internal Action<SceneObject> Build { get; }
}

/// <summary>
/// Content by resource path: text assets from the content folder on disk (path without extension, '/'-separated),
/// templates and other assets registered in code, and generated assets cached by name.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = { ".json", ".txt", ".xml", ".csv", ".bytes", string.Empty };

    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> _textCache = new(StringComparer.Ordinal);

    internal ResourceStore(GameRuntime runtime, string? contentRoot)
    {
        _runtime = runtime;
        ContentRoot = contentRoot;
    }

    /// <summary>Folder holding the content files; null when the runtime has no content on disk.</summary>
    public string? ContentRoot { get; set; }

    // ---- text ----

    /// <summary>The text asset at a resource path, or null (logged) when there is none.</summary>
    public TextAsset? LoadText(string path)
    {
        var asset = TryLoadText(path);
        if (asset is null)
        {
            _runtime.Logger.Warning($"Resource {path} not found");
        }

        return asset;
    }

    /// <summary>Like <see cref="LoadText"/> but quiet when missing.</summary>
    public TextAsset? TryLoadText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_textCache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var file = ResolveFile(path);
        if (file is null)
        {
            return null;
        }

        var text = File.ReadAllText(file, new UTF8Encoding(false));
        var asset = new TextAsset(path, System.IO.Path.GetFileNameWithoutExtension(file), text);
        _textCache[path] = asset;
        return asset;
    }

    public bool TextExists(string path) => _textCache.ContainsKey(path) || ResolveFile(path) is not null;

    /// <summary>Every text asset directly in a folder, ordered by file name (ordinal), so the order is the same everywhere.</summary>
    public IReadOnlyList<TextAsset> LoadAllText(string folder)
    {
        var list = new List<TextAsset>();
        if (ContentRoot is null)
        {
            return list;
        }

        var dir = System.IO.Path.Combine(ContentRoot, SafeRelative(folder));
        if (!Directory.Exists(dir))
        {
            return list;
        }

        foreach (var file in Directory.GetFiles(dir).OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(file);
            var path = folder.TrimEnd('/') + "/" + name;
            list.Add(_textCache.TryGetValue(path, out var cached)
                ? cached
                : new TextAsset(path, name, File.ReadAllText(file, new UTF8Encoding(false))));
        }

        return list;
    }

    /// <summary>Drops cached text so the next load reads the file again.</summary>
    public void Release(string path) => _textCache.Remove(path);

    /// <summary>Puts text under a path without a file (tests, generated content).</summary>
    public void AddText(string path, string text) => _textCache[path] = new TextAsset(path, System.IO.Path.GetFileName(path), text);

    // ---- templates ----

    public void RegisterTemplate(string path, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        _templates[path] = new Template(path, build);
    }

    public bool TemplateExists(string path) => _templates.ContainsKey(path);

    /// <summary>The template at a path, or null (logged).</summary>
    public Template? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t))
        {
            return t;
        }

        _runtime.Logger.Warning($"Template {path} not found");
        return null;
    }

    public IEnumerable<string> TemplatePaths => _templates.Keys;

    // ---- other assets ----

    public void AddAsset(string path, object asset) => _assets[path] = asset;

    public T? LoadAsset<T>(string path)
        where T : class
    {
        if (_assets.TryGetValue(path, out var a) && a is T t)
        {
            return t;
        }

        _runtime.Logger.Warning($"Asset {path} of type {typeof(T).Name} not found");
        return null;
    }

    /// <summary>A generated asset cached by name: made once, then handed out again.</summary>
    public T GetOrCreate<T>(string name, Func<T> create)
        where T : class
    {
        if (_assets.TryGetValue(name, out var a) && a is T t)
        {
            return t;
        }

        var made = create();
        _assets[name] = made;
        return made;
    }

    private string? ResolveFile(string path)
    {
        if (ContentRoot is null)
        {
            return null;
        }

        var relative = SafeRelative(path);
        if (relative.Length == 0)
        {
            return null;
        }

        foreach (var ext in TextExtensions)
        {
            var candidate = System.IO.Path.Combine(ContentRoot, relative + ext);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Keeps a resource path inside the content folder: no rooted paths, no "..".</summary>
    private static string SafeRelative(string path)
    {
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(p => p == ".." || p == "."))
        {
            return string.Empty;
        }

        return string.Join(System.IO.Path.DirectorySeparatorChar, parts);
    }
}
