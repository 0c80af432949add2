using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Resources;

/// <summary>A text asset read from the content folder.</summary>
public sealed record TextAsset(string Path, string Name, string Text);

/// <summary>
/// A template registered in code under a resource path. Instantiating it either runs its builder, which fills a fresh
/// root object (its creation hooks wait until the tree is complete), or clones a live prototype object.
/// </summary>
public sealed class Template
{
    internal Template(string path, Action<SceneObject>? build, SceneObject? prototype)
    {
        Path = path;
        Build = build;
        Prototype = prototype;
        Name = prototype?.Name ?? System.IO.Path.GetFileName(path.TrimEnd('/'));
    }

    public string Path { get; }

    /// <summary>Name the instances get: the last part of the path, or the prototype's name.</summary>
    public string Name { get; }

    /// <summary>The live object copied for each instance, when the template was registered from one.</summary>
    public SceneObject? Prototype { get; }

    internal Action<SceneObject>? Build { get; }
}

/// <summary>
/// Content by resource path: text assets from the content folder on disk (path without extension, '/'-separated),
/// templates and other assets registered in code, and generated assets cached by name.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = { ".json", ".txt", ".xml", ".csv", ".bytes", string.Empty };
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> _textCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> _addedText = new(StringComparer.Ordinal);

    internal ResourceStore(GameRuntime runtime, string? contentRoot)
    {
        _runtime = runtime;
        ContentRoot = contentRoot;
    }

    /// <summary>Folder holding the content files; null when the runtime has no content on disk.</summary>
    public string? ContentRoot { get; set; }

    // ---- text ----

    /// <summary>The text asset at a resource path, or null (logged) when there is none or the path is refused.</summary>
    public TextAsset? LoadText(string path)
    {
        var asset = TryLoadText(path);
        if (asset is null && IsSafePath(path))
        {
            _runtime.Logger.Warning($"Resource {path} not found");
        }

        return asset;
    }

    /// <summary>Like <see cref="LoadText"/> but quiet when missing (a refused path is still logged).</summary>
    public TextAsset? TryLoadText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_addedText.TryGetValue(path, out var added))
        {
            return added;
        }

        if (_textCache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        if (SafeRelative(path) is not { } relative)
        {
            RefusePath(path);
            return null;
        }

        var file = ResolveFile(relative);
        if (file is null)
        {
            return null;
        }

        var text = ReadFile(file, path);
        if (text is null)
        {
            return null;
        }

        var asset = new TextAsset(path, System.IO.Path.GetFileNameWithoutExtension(file), text);
        _textCache[path] = asset;
        return asset;
    }

    public bool TextExists(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return _addedText.ContainsKey(path) || _textCache.ContainsKey(path) || (SafeRelative(path) is { } relative && ResolveFile(relative) is not null);
    }

    /// <summary>
    /// Every text asset directly in a folder (files on disk and texts added under it), ordered by name (ordinal), so the
    /// order is the same everywhere. An added text hides a file of the same name.
    /// </summary>
    public IReadOnlyList<TextAsset> LoadAllText(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var byName = new SortedDictionary<string, TextAsset>(StringComparer.Ordinal);
        var prefix = folder.Replace('\\', '/').Trim('/');
        if (SafeRelative(prefix, allowEmpty: true) is not { } relative)
        {
            RefusePath(folder);
            return Array.Empty<TextAsset>();
        }

        if (ContentRoot is not null)
        {
            var dir = relative.Length == 0 ? ContentRoot : System.IO.Path.Combine(ContentRoot, relative);
            if (Directory.Exists(dir))
            {
                foreach (var file in Directory.GetFiles(dir))
                {
                    var name = System.IO.Path.GetFileNameWithoutExtension(file);
                    var path = prefix.Length == 0 ? name : prefix + "/" + name;
                    if (byName.ContainsKey(name))
                    {
                        continue;
                    }

                    if (_textCache.TryGetValue(path, out var cached))
                    {
                        byName[name] = cached;
                    }
                    else if (ReadFile(file, path) is { } text)
                    {
                        byName[name] = new TextAsset(path, name, text);
                    }
                }
            }
        }

        foreach (var (path, asset) in _addedText)
        {
            var slash = path.LastIndexOf('/');
            var parent = slash < 0 ? string.Empty : path[..slash];
            if (parent == prefix)
            {
                byName[asset.Name] = asset;
            }
        }

        return byName.Values.ToArray();
    }

    /// <summary>Drops cached text read from disk so the next load reads the file again (added texts stay).</summary>
    public void Release(string path) => _textCache.Remove(path);

    /// <summary>Puts text under a path without a file (tests, generated content); it wins over a file at the same path.</summary>
    public void AddText(string path, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(text);
        var clean = path.Replace('\\', '/').Trim('/');
        _addedText[clean] = new TextAsset(clean, System.IO.Path.GetFileName(clean), text);
    }

    // ---- templates ----

    /// <summary>Registers a template built by code; a second registration at the same path replaces the first.</summary>
    public void RegisterTemplate(string path, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        _templates[path] = new Template(path, build, null);
    }

    /// <summary>
    /// Registers a live object as the template at <paramref name="path"/>: each instance is a clone of it. Keep the
    /// prototype inactive so it does not run, and persistent when it must outlive the scene.
    /// </summary>
    public void RegisterTemplate(string path, SceneObject prototype)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(prototype);
        _templates[path] = new Template(path, null, prototype);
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

    /// <summary>Whether an asset is registered or cached under the name (no warning when it is not).</summary>
    public bool HasAsset(string path) => _assets.ContainsKey(path);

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

    /// <summary>
    /// As <see cref="GetOrCreate{T}(string, Func{T})"/>, the maker taking its input as an argument: with a static
    /// lambda, a look-up made every frame allocates no closure.
    /// </summary>
    public T GetOrCreate<T, TState>(string name, TState state, Func<TState, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (_assets.TryGetValue(name, out var a) && a is T t)
        {
            return t;
        }

        var made = create(state);
        _assets[name] = made;
        return made;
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

    private string? ResolveFile(string relative)
    {
        if (ContentRoot is null || relative.Length == 0)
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

    private string? ReadFile(string file, string path)
    {
        try
        {
            return File.ReadAllText(file, Utf8);
        }
        catch (IOException e)
        {
            _runtime.Logger.Error($"Resource {path} could not be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            _runtime.Logger.Error($"Resource {path} could not be read: {e.Message}");
        }

        return null;
    }

    private void RefusePath(string path) => _runtime.Logger.Error($"Resource path {path} is refused: it must stay inside the content folder");

    private static bool IsSafePath(string path) => SafeRelative(path) is not null;

    /// <summary>
    /// The path relative to the content folder, or null when it could leave it: "." or ".." parts, a rooted path,
    /// a drive or a character no file name may hold.
    /// </summary>
    private static string? SafeRelative(string path, bool allowEmpty = false)
    {
        if (path.Contains('\0', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        var normal = path.Replace('\\', '/');
        if (normal.StartsWith('/') || normal.StartsWith('~'))
        {
            return null;
        }

        var parts = normal.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var p in parts)
        {
            if (p is ".." or "." || p.Trim().Length == 0)
            {
                return null;
            }
        }

        if (parts.Length == 0 && !allowEmpty)
        {
            return null;
        }

        return string.Join(System.IO.Path.DirectorySeparatorChar, parts);
    }
}
