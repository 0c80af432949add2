using Burgmark.Engine.Platform;

namespace Burgmark.Engine.UI;

/// <summary>
/// The bundled fonts of a runtime: their metrics for measuring text, and the set of codepoints the font atlas holds
/// (every character of the localization files, plus the Latin and Cyrillic basics).
/// </summary>
public sealed class FontLibrary
{
    public const string RegularFile = "Fonts/DejaVuSans.ttf";
    public const string BoldFile = "Fonts/DejaVuSans-Bold.ttf";
    public const string LocalizationFolder = "Localization";

    private readonly HashSet<int> _reportedMissing = new();
    private int[]? _codepoints;

    public FontLibrary(string? contentRoot)
    {
        ContentRoot = contentRoot;
        RegularPath = contentRoot is null ? null : Path.Combine(contentRoot, RegularFile);
        BoldPath = contentRoot is null ? null : Path.Combine(contentRoot, BoldFile);
        Regular = Load(RegularPath);
        // A missing bold file is not logged: bold text is then measured with the regular face's
        // metrics.
        Bold = BoldPath is not null && File.Exists(BoldPath) ? Load(BoldPath) : Regular;
    }

    public string? ContentRoot { get; }

    /// <summary>Full path of the regular face, for the renderer; null without a content folder.</summary>
    public string? RegularPath { get; }

    public string? BoldPath { get; }

    public FontMetrics Regular { get; }

    public FontMetrics Bold { get; }

    public FontMetrics Get(FontFace face) => face == FontFace.Bold ? Bold : Regular;

    public string? PathOf(FontFace face) => face == FontFace.Bold ? BoldPath : RegularPath;

    /// <summary>The codepoints to put in the font atlas, ascending.</summary>
    public IReadOnlyList<int> Codepoints => _codepoints ??= CollectCodepoints();

    /// <summary>The library of the runtime, made on first use.</summary>
    public static FontLibrary For(GameRuntime? runtime)
    {
        if (runtime is null)
        {
            return Detached;
        }

        return runtime.Resources.GetOrCreate("UI/FontLibrary", runtime.Resources.ContentRoot, static root => new FontLibrary(root));
    }

    /// <summary>
    /// Lazy delays the folder search and font loading until the first call without a runtime, then
    /// hands out the same instance.
    /// </summary>
    private static readonly Lazy<FontLibrary> DetachedLazy = new(() => new FontLibrary(Hosting.HeadlessHost.FindContentRoot()));

    private static FontLibrary Detached => DetachedLazy.Value;

    /// <summary>Logs, once per codepoint, a character that text asks for but the font atlas lacks.</summary>
    internal void NoteCodepoint(int codepoint)
    {
        // Codepoints below 32 are never reported. Contains runs before Add, so the set only takes
        // in missing codepoints, and Add returns false for one already logged.
        if (codepoint < 32 || Contains(codepoint) || !_reportedMissing.Add(codepoint))
        {
            return;
        }

        Log.Warning($"Character U+{codepoint:X4} is not in the font atlas");
    }

    /// <summary>
    /// Binary search, which relies on the ascending order that SortedSet gives the list.
    /// </summary>
    public bool Contains(int codepoint)
    {
        var list = Codepoints;
        var lo = 0;
        var hi = list.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid] == codepoint)
            {
                return true;
            }

            if (list[mid] < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return false;
    }

    /// <summary>The basic sets plus every character of the given texts, kept to what the font can draw.</summary>
    public int[] CollectCodepoints(IEnumerable<string>? extraTexts = null)
    {
        var set = new SortedSet<int>();
        AddRange(set, 0x20, 0x7E);
        AddRange(set, 0xA0, 0xFF);
        AddRange(set, 0x100, 0x17F);
        AddRange(set, 0x400, 0x45F);
        AddRange(set, 0x2010, 0x2027);
        foreach (var c in new[] { 0x2030, 0x2039, 0x203A, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2713 })
        {
            set.Add(c);
        }

        // Runes join surrogate pairs, so U+1F600 counts as one codepoint rather than two halves.
        // Line breaks and other codes below 0x20 are dropped, and the set removes duplicates.
        foreach (var text in LocalizationTexts().Concat(extraTexts ?? []))
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 0x20)
                {
                    set.Add(rune.Value);
                }
            }
        }

        // Only the regular face decides what is kept. Fallback metrics know no real glyphs, so the
        // set then stays unfiltered.
        var font = Regular;
        return font.IsFallback ? set.ToArray() : set.Where(font.HasGlyph).ToArray();
    }

    /// <summary>
    /// Serves the Codepoints property; the explicit null picks the public overload, so this does
    /// not call itself.
    /// </summary>
    private int[] CollectCodepoints() => CollectCodepoints(null);

    private IEnumerable<string> LocalizationTexts()
    {
        if (ContentRoot is null)
        {
            yield break;
        }

        var dir = Path.Combine(ContentRoot, LocalizationFolder);
        if (!Directory.Exists(dir))
        {
            yield break;
        }

        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Filled inside the try but yielded after it, because C# forbids yield return in a try
            // block that has a catch. A file that fails with an IOException loses only its own
            // characters.
            string text;
            try
            {
                text = File.ReadAllText(file, Encoding.UTF8);
            }
            catch (IOException e)
            {
                Log.Error($"Localization file {file} could not be read for the font atlas: {e.Message}");
                continue;
            }

            yield return text;
        }
    }

    private static FontMetrics Load(string? path)
    {
        if (path is null)
        {
            Log.Error("No content folder, so the bundled font cannot be read; text is measured with stand-in metrics");
            return FontMetrics.Fallback;
        }

        if (!File.Exists(path))
        {
            Log.Error($"Font {path} not found; text is measured with stand-in metrics");
            return FontMetrics.Fallback;
        }

        return FontMetrics.LoadFile(path);
    }

    /// <summary>
    /// Both ends are included: 0x20 to 0x7E adds 95 codepoints.
    /// </summary>
    private static void AddRange(SortedSet<int> set, int from, int to)
    {
        for (var c = from; c <= to; c++)
        {
            set.Add(c);
        }
    }
}
