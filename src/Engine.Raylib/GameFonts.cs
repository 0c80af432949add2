using Burgmark.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib;

/// <summary>
/// The bundled font, rasterised with every glyph the game's languages need. Raylib loads only ASCII unless told otherwise,
/// which would turn German umlauts and all Russian text into question marks.
/// </summary>
public static class GameFonts
{
    public const string RegularFile = "Fonts/DejaVuSans.ttf";

    public const string BoldFile = "Fonts/DejaVuSans-Bold.ttf";

    /// <summary>Latin-1 (German, French...), Cyrillic (Russian, Ukrainian...) and the dashes, quotes and ellipsis of typeset text.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>
    /// Loads a font file from the content folder at its exact pixel size (no scaling blur). A missing or unreadable file is
    /// logged and Raylib's built-in font is returned instead, with <paramref name="owned"/> false (never unload that one).
    /// </summary>
    public static Font Load(string? contentRoot, string relativePath, int pixelSize, Logger logger, out bool owned)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(logger);
        owned = false;
        var path = contentRoot is null ? null : Path.Combine(contentRoot, relativePath);
        if (path is null || !File.Exists(path))
        {
            logger.Error($"Font {relativePath} not found under {contentRoot ?? "(no content folder)"}; using the built-in font");
            return RL.GetFontDefault();
        }

        var font = RL.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
        if (!RL.IsFontValid(font))
        {
            logger.Error($"Font {path} could not be read; using the built-in font");
            return RL.GetFontDefault();
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        owned = true;
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0xFF; c++)
        {
            if (c is < 0x7F or > 0x9F)
            {
                list.Add(c);
            }
        }

        // Three archaic or enclosing Cyrillic signs are taller than the line; Raylib would warn about them at every start.
        for (var c = 0x400; c <= 0x4FF; c++)
        {
            if (c is not (0x46E or 0x489 or 0x48A))
            {
                list.Add(c);
            }
        }

        for (var c = 0x2010; c <= 0x2026; c++)
        {
            list.Add(c);
        }

        list.Add(0x20AC); // euro sign
        list.Add(0x2116); // numero sign, common in Russian text
        return list.ToArray();
    }
}
