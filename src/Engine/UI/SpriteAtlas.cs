using Burgmark.Engine.Platform;

namespace Burgmark.Engine.UI;

/// <summary>
/// A picture in an atlas page. One sprite pixel is one canvas unit at its native size. The border (left, bottom,
/// right, top, in pixels) marks the parts that stay unstretched when the sprite is drawn nine-sliced.
/// </summary>
public sealed class Sprite
{
    internal Sprite(string name, SpriteAtlas atlas, int page, int x, int y, int width, int height, Vector4 border)
    {
        Name = name;
        Atlas = atlas;
        Page = page;
        PixelX = x;
        PixelY = y;
        Width = width;
        Height = height;
        Border = border;
    }

    public string Name { get; }

    public SpriteAtlas Atlas { get; }

    public int Page { get; }

    /// <summary>Left edge in the page, pixels.</summary>
    public int PixelX { get; }

    /// <summary>Top edge in the page, pixels (page rows run from the top).</summary>
    public int PixelY { get; }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Size => new(Width, Height);

    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>
    /// Texture coordinate of a point given as a fraction of the sprite (0,0 lower-left, 1,1 upper-right),
    /// with page coordinates running 0..1 from the page's top-left corner.
    /// </summary>
    public Vector2 Uv(float fx, float fy)
    {
        var page = Atlas.Pages[Page];
        return new Vector2((PixelX + (fx * Width)) / page.Width, (PixelY + ((1f - fy) * Height)) / page.Height);
    }

    public override string ToString() => $"Sprite '{Name}' {Width}x{Height}";
}

/// <summary>One texture of an atlas: straight-alpha RGBA bytes, rows from the top.</summary>
public sealed class SpritePage
{
    internal SpritePage(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    internal int ShelfX { get; set; }

    internal int ShelfY { get; set; }

    internal int ShelfHeight { get; set; }
}

/// <summary>
/// Sprites packed into a few large pages so that the UI draws from one texture. Sprites are looked up by name;
/// rich text asks for them by sprite asset name and index.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>Transparent gap around each sprite; its pixels take the colour of the sprite's edge so that filtering
    /// and mipmaps never pull in black.</summary>
    public const int Padding = 4;

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<SpritePage> _pages = new();

    public SpriteAtlas(int pageSize = 1024)
    {
        if (pageSize < 64)
        {
            throw new ArgumentOutOfRangeException(nameof(pageSize), "SpriteAtlas: pages must be at least 64 pixels");
        }

        PageSize = pageSize;
        var white = new PixelImage(8, 8);
        white.Fill(Shape.Rect(new UiRect(-1, -1, 10, 10)), UiColor.White);
        var sprite = Add("White", white);

        // Solid fills sample the middle of the white square, far from any filtered edge.
        White = new Sprite("White", this, sprite.Page, sprite.PixelX + 2, sprite.PixelY + 2, 4, 4, Vector4.Zero);
        _sprites["White"] = White;
    }

    public int PageSize { get; }

    public IReadOnlyList<SpritePage> Pages => _pages;

    /// <summary>Grows whenever pixels change, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>A white square for flat colour.</summary>
    public Sprite White { get; }

    public IEnumerable<string> Names => _sprites.Keys;

    public int Count => _sprites.Count;

    public Sprite Add(string name, PixelImage image, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Add(name, image.Width, image.Height, image.ToRgba(), border);
    }

    /// <summary>Packs straight-alpha RGBA pixels (rows from the top) under a name; a name already used is replaced.</summary>
    public Sprite Add(string name, int width, int height, byte[] rgba, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"SpriteAtlas.Add: '{name}' has {rgba.Length} bytes for {width}x{height}", nameof(rgba));
        }

        var cellW = width + (2 * Padding);
        var cellH = height + (2 * Padding);
        if (cellW > PageSize || cellH > PageSize)
        {
            throw new ArgumentException($"SpriteAtlas.Add: '{name}' ({width}x{height}) does not fit a {PageSize} page", nameof(width));
        }

        var (pageIndex, x, y) = Place(cellW, cellH);
        var page = _pages[pageIndex];
        var cell = Bleed(rgba, width, height);
        for (var row = 0; row < cellH; row++)
        {
            Buffer.BlockCopy(cell, row * cellW * 4, page.Rgba, (((y + row) * page.Width) + x) * 4, cellW * 4);
        }

        var sprite = new Sprite(name, this, pageIndex, x + Padding, y + Padding, width, height, border);
        _sprites[name] = sprite;
        Version++;
        return sprite;
    }

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprite with this name, or null (logged once per name).</summary>
    public Sprite? Find(string name)
    {
        if (_sprites.TryGetValue(name, out var s))
        {
            return s;
        }

        ReportMissing($"Sprite {name} not found");
        return null;
    }

    /// <summary>Names a list of sprites, as rich text's &lt;sprite="NAME" index=N&gt; asks for them.</summary>
    public void RegisterSpriteAsset(string assetName, params string[] spriteNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(spriteNames);
        _assets[assetName] = spriteNames.ToArray();
    }

    /// <summary>
    /// The sprite at <paramref name="index"/> of a sprite asset; a plain sprite name works with index 0.
    /// An unknown name or index is logged once and gives null.
    /// </summary>
    public Sprite? ResolveSpriteAsset(string assetName, int index)
    {
        if (_assets.TryGetValue(assetName, out var names))
        {
            if (index >= 0 && index < names.Length && _sprites.TryGetValue(names[index], out var s))
            {
                return s;
            }

            ReportMissing($"Sprite asset {assetName} has no sprite at index {index}");
            return null;
        }

        if (index == 0 && _sprites.TryGetValue(assetName, out var direct))
        {
            return direct;
        }

        ReportMissing($"Sprite asset {assetName} not found");
        return null;
    }

    private void ReportMissing(string message)
    {
        if (_reportedMissing.Add(message))
        {
            Log.Warning(message);
        }
    }

    private (int Page, int X, int Y) Place(int w, int h)
    {
        // Shelf packing: sprites are added in a fixed order, so the layout is the same on every run.
        for (var p = 0; p < _pages.Count; p++)
        {
            var page = _pages[p];
            if (page.ShelfX + w <= page.Width && page.ShelfY + Math.Max(h, page.ShelfHeight) <= page.Height)
            {
                var at = (p, page.ShelfX, page.ShelfY);
                page.ShelfX += w;
                page.ShelfHeight = Math.Max(page.ShelfHeight, h);
                return at;
            }

            if (page.ShelfY + page.ShelfHeight + h <= page.Height && w <= page.Width)
            {
                page.ShelfY += page.ShelfHeight;
                page.ShelfX = w;
                page.ShelfHeight = h;
                return (p, 0, page.ShelfY);
            }
        }

        var fresh = new SpritePage(PageSize, PageSize);
        _pages.Add(fresh);
        fresh.ShelfX = w;
        fresh.ShelfHeight = h;
        return (_pages.Count - 1, 0, 0);
    }

    /// <summary>The sprite inside its padding, with every transparent pixel near an edge given the edge's colour.</summary>
    private static byte[] Bleed(byte[] rgba, int width, int height)
    {
        var w = width + (2 * Padding);
        var h = height + (2 * Padding);
        var cell = new byte[w * h * 4];
        for (var row = 0; row < height; row++)
        {
            Buffer.BlockCopy(rgba, row * width * 4, cell, (((row + Padding) * w) + Padding) * 4, width * 4);
        }

        var known = new bool[w * h];
        for (var i = 0; i < w * h; i++)
        {
            known[i] = cell[(i * 4) + 3] > 0;
        }

        var next = new bool[w * h];
        for (var pass = 0; pass < Padding + 2; pass++)
        {
            Array.Copy(known, next, known.Length);
            var changed = false;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = (y * w) + x;
                    if (known[i])
                    {
                        continue;
                    }

                    int r = 0, g = 0, b = 0, n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var nx = x + dx;
                            var ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h || !known[(ny * w) + nx])
                            {
                                continue;
                            }

                            var j = ((ny * w) + nx) * 4;
                            r += cell[j];
                            g += cell[j + 1];
                            b += cell[j + 2];
                            n++;
                        }
                    }

                    if (n > 0)
                    {
                        cell[i * 4] = (byte)(r / n);
                        cell[(i * 4) + 1] = (byte)(g / n);
                        cell[(i * 4) + 2] = (byte)(b / n);
                        next[i] = true;
                        changed = true;
                    }
                }
            }

            Array.Copy(next, known, known.Length);
            if (!changed)
            {
                break;
            }
        }

        return cell;
    }
}
