using Burgmark.Engine.UI;
using Raylib_cs;

namespace Burgmark.Engine.Raylib.UI;

/// <summary>
/// The atlas pages as GPU textures with mipmaps and trilinear filtering, so sprites stay smooth at every canvas scale.
/// Uploaded once, and again only when the atlas changes.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<(SpriteAtlas Atlas, int Page), (Texture2D Texture, int Version)> _textures = new();

    public SpriteTextures(SpriteAtlas atlas)
    {
        for (var p = 0; p < atlas.Pages.Count; p++)
        {
            Get(atlas, p);
        }
    }

    /// <summary>How many textures are alive (a leak shows as growth).</summary>
    public int Count => _textures.Count;

    public Texture2D Get(SpriteAtlas atlas, int page)
    {
        if (_textures.TryGetValue((atlas, page), out var entry) && entry.Version == atlas.Version)
        {
            return entry.Texture;
        }

        if (entry.Texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }

        var texture = Upload(atlas.Pages[page]);
        _textures[(atlas, page)] = (texture, atlas.Version);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }

    private static unsafe Texture2D Upload(SpritePage page)
    {
        // The levels are made on the CPU (raylib's image mipmaps) and uploaded with the page: on a software renderer the
        // driver's first mipmap generation compiles its own drawing code, a wait longer than the game's first frames.
        Raylib_cs.Image image;
        fixed (byte* pixels = page.Rgba)
        {
            var source = new Raylib_cs.Image
            {
                Data = pixels,
                Width = page.Width,
                Height = page.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };

            // A copy raylib owns, which its mipmaps may grow.
            image = Raylib_cs.Raylib.ImageCopy(source);
        }

        Raylib_cs.Raylib.ImageMipmaps(ref image);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
