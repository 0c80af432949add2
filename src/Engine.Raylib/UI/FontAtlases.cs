/*
 * Turns a face and a pixel size into a raylib font for the glyph drawing in UiRenderPass. Get
 * clamps the size and looks in the cache; on a miss Load takes the face's bytes from File and
 * rasterises them. When there are no bytes or no usable font, raylib's built-in font is cached in
 * its place, so the caller still has something to draw with. Rasterising uploads a texture, so Get
 * and Dispose need the window's GL context.
 */
using Burgmark.Engine.Platform;
using Burgmark.Engine.UI;
using Raylib_cs;

namespace Burgmark.Engine.Raylib.UI;

/// <summary>A font rasterised at one pixel size.</summary>
internal readonly record struct LoadedFont(Font Font, int PixelSize, bool Owned);

/// <summary>
/// The bundled faces rasterised at the pixel sizes the UI asks for, each holding every codepoint of the font library's
/// set (the localization files' characters). Sizes load on first use and stay until disposal.
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    private const int MaxPixelSize = 400;

    private readonly FontLibrary _library;
    private readonly Dictionary<(FontFace Face, int Size), LoadedFont> _fonts = new();
    /// <summary>
    /// A null value records a face with no readable file, so later sizes neither go back to the
    /// disk nor log again.
    /// </summary>
    private readonly Dictionary<FontFace, byte[]?> _files = new();
    private int[]? _codepoints;

    public FontAtlases(FontLibrary library)
    {
        _library = library;
    }

    public float AscentRatio(FontFace face) => _library.Get(face).AscentRatio;

    public LoadedFont Get(FontFace face, int pixelSize)
    {
        // Clamped before the lookup, so requests for 500 and 400 share one atlas; callers scale by
        // the returned PixelSize, not by the size they asked for.
        pixelSize = Math.Clamp(pixelSize, 4, MaxPixelSize);
        if (_fonts.TryGetValue((face, pixelSize), out var loaded))
        {
            return loaded;
        }

        loaded = Load(face, pixelSize);
        _fonts[(face, pixelSize)] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            // The built-in font belongs to raylib and may sit in several entries, so it is left
            // alone here.
            if (f.Owned)
            {
                Raylib_cs.Raylib.UnloadFont(f.Font);
            }
        }

        _fonts.Clear();
    }

    private LoadedFont Load(FontFace face, int pixelSize)
    {
        var bytes = File(face);
        if (bytes is null)
        {
            var fallback = Raylib_cs.Raylib.GetFontDefault();
            // Reporting the built-in font's own base size lets the drawing code scale it: with a
            // base of 10, text of size 30 gets a factor of 3.
            return new LoadedFont(fallback, fallback.BaseSize, Owned: false);
        }

        _codepoints ??= _library.Codepoints.ToArray();
        var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", bytes, pixelSize, _codepoints, _codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            Log.Error($"Font {face} at {pixelSize} px could not be rasterised; using the built-in font");
            var fallback = Raylib_cs.Raylib.GetFontDefault();
            return new LoadedFont(fallback, fallback.BaseSize, Owned: false);
        }

        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new LoadedFont(font, pixelSize, Owned: true);
    }

    private byte[]? File(FontFace face)
    {
        if (_files.TryGetValue(face, out var bytes))
        {
            return bytes;
        }

        var path = _library.PathOf(face);
        try
        {
            bytes = path is null ? null : System.IO.File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Log.Error($"Font {path} could not be read: {e.Message}");
            bytes = null;
        }

        if (bytes is null)
        {
            Log.Error($"No font file for {face}; using the built-in font");
        }

        _files[face] = bytes;
        return bytes;
    }
}
