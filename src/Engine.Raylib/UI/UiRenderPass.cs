/*
 * Puts the UI on screen once a frame, after the scene and the snapshot. Draw hands the screen size
 * to the UI system, asks it for a draw list and passes that to Render, which walks the batches in
 * list order, so later ones cover earlier ones. Sprite batches go through DrawTriangles and glyph
 * runs through DrawGlyphs, both as rlgl quads in screen coordinates. Render also owns the GL state
 * around them: scissor, culling and bound texture are put back before it returns. The sprite and
 * font caches live from Initialize to Dispose.
 */
using Burgmark.Engine.UI;
using Raylib_cs;

namespace Burgmark.Engine.Raylib.UI;

/// <summary>
/// Draws the UI system's draw list: atlas triangles through rlgl (one texture, so they batch), glyph runs from the font
/// atlases at their exact pixel sizes, clip rectangles as scissors. It also tells the UI the screen size each frame.
/// </summary>
public sealed class UiRenderPass : IRenderPass
{
    /// <summary>
    /// Keep this a multiple of 3, so that each chunk starts on a triangle's first corner. A full
    /// chunk becomes 600 / 3 * 4 = 800 quad vertices.
    /// </summary>
    private const int ChunkVertices = 600;
    private const float ItalicSlant = 0.2f;

    private SpriteTextures? _textures;
    private FontAtlases? _fonts;
    private UiSystem? _ui;

    /// <summary>
    /// Higher than the snapshot pass's 50, so windows are drawn over the blurred still and its dim.
    /// </summary>
    public int Order => 100;

    public void Initialize(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _ui = UiSystem.Install(runtime);
        _textures = new SpriteTextures(_ui.Sprites);
        _fonts = new FontAtlases(_ui.Fonts);
    }

    public void Draw(GameRuntime runtime, RenderContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(context);
        // This also holds after Dispose, which clears both caches, so a later Draw builds them
        // again.
        if (_ui is null || _textures is null || _fonts is null)
        {
            Initialize(runtime);
        }

        var ui = _ui!;
        // Set before the list is built, so that BuildDrawList works with this frame's size and not
        // the last one's.
        ui.ScreenSize = context.ScreenSize;
        var list = ui.BuildDrawList();
        Render(list, context);
    }

    public void Dispose()
    {
        _textures?.Dispose();
        _fonts?.Dispose();
        _textures = null;
        _fonts = null;
    }

    private void Render(UiDrawList list, RenderContext context)
    {
        // Mirrored widgets (a negative scale) turn their triangles around, so nothing is culled here.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        UiRect? clip = null;
        var batches = list.Batches;
        for (var bi = 0; bi < batches.Count; bi++)
        {
            var batch = batches[bi];
            // Starting or ending a scissor flushes rlgl's batch, so neighbouring batches with an
            // equal clip share one. A null clip after a set one ends the scissor.
            if (batch.Clip != clip)
            {
                SetClip(batch.Clip, context);
                clip = batch.Clip;
            }

            if (batch.Kind == UiBatchKind.Sprites && batch.Atlas is not null)
            {
                DrawTriangles(list, batch);
            }
            else if (batch.Glyphs is { } run)
            {
                DrawGlyphs(run);
            }
        }

        // A clip left on by the last batch would also cut whatever is drawn after the UI.
        if (clip is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }

        Rlgl.SetTexture(0);
        // Flushed while culling is still off: rlgl only queues vertices, and mirrored triangles
        // still waiting would vanish if culling came back first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SetClip(UiRect? clip, RenderContext context)
    {
        if (clip is not { } r)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }

        // Rounded outwards so that partly covered edge pixels stay visible: X 10.4 to XMax 20.2
        // gives 10 to 21, a width of 11. A rectangle wholly off screen clamps to zero width or
        // height and hides its batches.
        var x = (int)MathF.Floor(Math.Clamp(r.X, 0, context.ScreenWidth));
        var y = (int)MathF.Floor(Math.Clamp(r.Y, 0, context.ScreenHeight));
        var x1 = (int)MathF.Ceiling(Math.Clamp(r.XMax, 0, context.ScreenWidth));
        var y1 = (int)MathF.Ceiling(Math.Clamp(r.YMax, 0, context.ScreenHeight));
        Raylib_cs.Raylib.BeginScissorMode(x, y, Math.Max(0, x1 - x), Math.Max(0, y1 - y));
    }

    private void DrawTriangles(UiDrawList list, UiBatch batch)
    {
        var texture = _textures!.Get(batch.Atlas!, batch.Page);
        var vertices = list.Vertices;
        var end = batch.VertexStart + batch.VertexCount;
        for (var start = batch.VertexStart; start < end; start += ChunkVertices)
        {
            var count = Math.Min(ChunkVertices, end - start);
            // Drops an incomplete triangle at the end of a batch, so 8 vertices draw 6 and the
            // reads at i + 2 stay inside the batch.
            count -= count % 3;

            // Drawn as quads with the last corner repeated, as raylib does for its own textured triangles:
            // quads are rlgl's usual mode, so the texture stays bound to the draw call.
            Rlgl.CheckRenderBatchLimit(count / 3 * 4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (var i = start; i < start + count; i += 3)
            {
                Corner(vertices[i]);
                Corner(vertices[i + 1]);
                Corner(vertices[i + 2]);
                Corner(vertices[i + 2]);
            }

            Rlgl.End();
        }
    }

    private static void Corner(in UiVertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawGlyphs(GlyphRun run)
    {
        var font = _fonts!.Get(run.Face, run.PixelSize);
        if (run.OutlineWidth > 0f && run.OutlineColor.A > 0f)
        {
            // Eight offset copies in the outline colour, then the text itself.
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0)
                    {
                        continue;
                    }

                    // Shortens the diagonals so that all eight copies lie equally far out: a width
                    // of 2 gives about 1.414 along each axis, which is 2 again when the axes are
                    // square and equally long.
                    var len = dx != 0 && dy != 0 ? 0.7071f : 1f;
                    // Built from the run's own axes, so the outline turns and scales with the
                    // text.
                    var offset = ((run.AxisX * dx) + (run.AxisY * dy)) * (run.OutlineWidth * len);
                    DrawGlyphQuads(run, font, run.OutlineColor, offset);
                }
            }
        }

        DrawGlyphQuads(run, font, run.Color, Vector2.Zero);
    }

    private unsafe void DrawGlyphQuads(GlyphRun run, LoadedFont loaded, UiColor color, Vector2 offset)
    {
        var font = loaded.Font;
        if (font.GlyphCount <= 0)
        {
            return;
        }

        // Converts atlas pixels to the run's units, before its axes scale them to the screen. Size
        // 16 text from a 32 pixel atlas has k = 0.5; with an axis length of 2 it comes out at one
        // atlas pixel per screen pixel, the case in which snapping applies.
        var k = run.FontSize / Math.Max(1, loaded.PixelSize);
        var ascent = _fonts!.AscentRatio(run.Face) * run.FontSize;
        var axisX = run.AxisX;
        var axisY = run.AxisY;
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        var pad = font.GlyphPadding;

        // Upright text at its atlas size lands on whole pixels, which keeps small text crisp.
        var snap = MathF.Abs(axisX.Y) < 1e-4f && MathF.Abs(axisY.X) < 1e-4f && MathF.Abs((axisX.X * k) - 1f) < 0.01f && !run.Italic;
        var (r, g, b, a) = color.ToBytes();
        // Makes room for the whole run before Begin, at four vertices a glyph; skipped glyphs
        // leave some of it unused.
        Rlgl.CheckRenderBatchLimit(run.Glyphs.Count * 4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var glyph in run.Glyphs)
        {
            var index = Raylib_cs.Raylib.GetGlyphIndex(font, glyph.Codepoint);
            if (index < 0 || index >= font.GlyphCount)
            {
                continue;
            }

            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            // A glyph without a picture adds no quad. Each glyph carries its own origin, so
            // skipping one does not move the rest.
            if (rec.Width <= 0 || rec.Height <= 0)
            {
                continue;
            }

            var origin = glyph.Origin + offset;
            if (snap)
            {
                origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            }

            // The atlas rectangle leaves out the padding, so the quad and its texture coordinates
            // both grow by pad on each side. Widening only one of them would stretch the glyph.
            var x0 = (info.OffsetX - pad) * k;
            var y0 = (info.OffsetY - pad) * k;
            var x1 = x0 + ((rec.Width + (2 * pad)) * k);
            var y1 = y0 + ((rec.Height + (2 * pad)) * k);
            var u0 = (rec.X - pad) / texW;
            var v0 = (rec.Y - pad) / texH;
            var u1 = (rec.X + rec.Width + pad) / texW;
            var v1 = (rec.Y + rec.Height + pad) / texH;
            // Shears around the baseline, which stays put. With an ascent of 16, a top edge at 4
            // moves right by 12 * 0.2 = 2.4 and a bottom edge at 21 moves left by 1.
            var slantTop = run.Italic ? (ascent - y0) * ItalicSlant : 0f;
            var slantBottom = run.Italic ? (ascent - y1) * ItalicSlant : 0f;
            var tl = origin + (axisX * (x0 + slantTop)) + (axisY * y0);
            var tr = origin + (axisX * (x1 + slantTop)) + (axisY * y0);
            var br = origin + (axisX * (x1 + slantBottom)) + (axisY * y1);
            var bl = origin + (axisX * (x0 + slantBottom)) + (axisY * y1);
            Vertex(tl, u0, v0, r, g, b, a);
            Vertex(bl, u0, v1, r, g, b, a);
            Vertex(br, u1, v1, r, g, b, a);
            Vertex(tr, u1, v0, r, g, b, a);
        }

        Rlgl.End();
    }

    private static void Vertex(Vector2 p, float u, float v, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
