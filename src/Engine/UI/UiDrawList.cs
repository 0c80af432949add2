namespace Burgmark.Engine.UI;

/// <summary>One corner of a drawn triangle: screen pixels (y down), page texture coordinates and colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, UiColor Color);

public enum UiBatchKind
{
    /// <summary>Triangles textured from an atlas page.</summary>
    Sprites,

    /// <summary>A run of glyphs in one face, size and colour; the renderer takes the glyph images from its font atlas.</summary>
    Glyphs,
}

/// <summary>Bold or regular; italics are slanted by the renderer.</summary>
public enum FontFace
{
    Regular = 0,
    Bold = 1,
}

/// <summary>A glyph to draw: its codepoint and where the top of its line (baseline minus ascent) is at the pen, on screen.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Vector2 Origin);

/// <summary>
/// Glyphs that share a face, a size and a colour. <see cref="AxisX"/> and <see cref="AxisY"/> are the screen vectors of
/// one canvas unit along the text's right and down directions, so rotated and scaled text needs nothing more.
/// </summary>
public sealed class GlyphRun
{
    public FontFace Face { get; internal set; }

    /// <summary>Size in canvas units (ascent to descent).</summary>
    public float FontSize { get; internal set; }

    /// <summary>The size in pixels to rasterise the font at: the size at the canvas scale, rounded.</summary>
    public int PixelSize { get; internal set; }

    public Vector2 AxisX { get; internal set; }

    public Vector2 AxisY { get; internal set; }

    public bool Italic { get; internal set; }

    public UiColor Color { get; internal set; }

    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; internal set; }

    public UiColor OutlineColor { get; internal set; }

    public List<PlacedGlyph> Glyphs { get; } = new();
}

/// <summary>A stretch of the draw list with one texture, one clip and one kind. Valid until the list is built again.</summary>
public sealed class UiBatch
{
    public UiBatchKind Kind { get; internal set; }

    public SpriteAtlas? Atlas { get; internal set; }

    public int Page { get; internal set; }

    public int VertexStart { get; internal set; }

    public int VertexCount { get; internal set; }

    /// <summary>Screen rectangle (pixels, y down) outside of which nothing of this batch shows; null for no clip.</summary>
    public UiRect? Clip { get; internal set; }

    public GlyphRun? Glyphs { get; internal set; }

    /// <summary>The graphic that produced the batch (tests and debugging).</summary>
    public Graphic? Source { get; internal set; }
}

/// <summary>
/// What the UI looks like this frame, ready for a renderer: triangles in screen pixels grouped by texture and clip,
/// in drawing order. Built headless, so tests can check it without a window.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<UiBatch> _batches = new();

    // Batches and glyph runs are kept from frame to frame and handed out again, so a steady frame allocates nothing.
    private readonly List<UiBatch> _batchPool = new();
    private readonly List<GlyphRun> _runPool = new();
    private int _runsUsed;

    public IReadOnlyList<UiVertex> Vertices => _vertices;

    public IReadOnlyList<UiBatch> Batches => _batches;

    internal UiRect? Clip { get; set; }

    internal Graphic? Source { get; set; }

    public void Clear()
    {
        _vertices.Clear();
        _batches.Clear();
        _runsUsed = 0;
        Clip = null;
        Source = null;
    }

    public void AddTriangle(SpriteAtlas atlas, int page, in UiVertex a, in UiVertex b, in UiVertex c)
    {
        var batch = SpriteBatch(atlas, page);
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        batch.VertexCount += 3;
    }

    /// <summary>Two triangles over corners given in order around the quad.</summary>
    public void AddQuad(SpriteAtlas atlas, int page, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        var batch = SpriteBatch(atlas, page);
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(a);
        _vertices.Add(c);
        _vertices.Add(d);
        batch.VertexCount += 6;
    }

    /// <summary>Starts a run of glyphs in one face, size and colour; the caller adds its glyphs.</summary>
    public GlyphRun AddGlyphRun(FontFace face, float fontSize, int pixelSize, Vector2 axisX, Vector2 axisY, bool italic, UiColor color, float outlineWidth, UiColor outlineColor)
    {
        GlyphRun run;
        if (_runsUsed < _runPool.Count)
        {
            run = _runPool[_runsUsed];
            run.Glyphs.Clear();
        }
        else
        {
            run = new GlyphRun();
            _runPool.Add(run);
        }

        _runsUsed++;
        run.Face = face;
        run.FontSize = fontSize;
        run.PixelSize = pixelSize;
        run.AxisX = axisX;
        run.AxisY = axisY;
        run.Italic = italic;
        run.Color = color;
        run.OutlineWidth = outlineWidth;
        run.OutlineColor = outlineColor;
        var batch = NextBatch(UiBatchKind.Glyphs, null, 0);
        batch.Glyphs = run;
        return run;
    }

    private UiBatch NextBatch(UiBatchKind kind, SpriteAtlas? atlas, int page)
    {
        UiBatch batch;
        if (_batches.Count < _batchPool.Count)
        {
            batch = _batchPool[_batches.Count];
        }
        else
        {
            batch = new UiBatch();
            _batchPool.Add(batch);
        }

        batch.Kind = kind;
        batch.Atlas = atlas;
        batch.Page = page;
        batch.Clip = Clip;
        batch.Source = Source;
        batch.VertexStart = _vertices.Count;
        batch.VertexCount = 0;
        batch.Glyphs = null;
        _batches.Add(batch);
        return batch;
    }

    /// <summary>Every glyph run in drawing order (tests).</summary>
    public IEnumerable<GlyphRun> GlyphRuns => _batches.Where(b => b.Glyphs is not null).Select(b => b.Glyphs!);

    /// <summary>The vertices of one batch.</summary>
    public IEnumerable<UiVertex> VerticesOf(UiBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        for (var i = 0; i < batch.VertexCount; i++)
        {
            yield return _vertices[batch.VertexStart + i];
        }
    }

    private UiBatch SpriteBatch(SpriteAtlas atlas, int page)
    {
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.Kind == UiBatchKind.Sprites && last.Atlas == atlas && last.Page == page && last.Clip == Clip && last.Source == Source
                && last.VertexStart + last.VertexCount == _vertices.Count)
            {
                return last;
            }
        }

        return NextBatch(UiBatchKind.Sprites, atlas, page);
    }
}
