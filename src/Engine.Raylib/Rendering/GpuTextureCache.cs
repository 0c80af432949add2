/*
 * Uploads pixels on the first Get for an Id and returns that same GPU copy until Version differs.
 * Nothing is evicted for disuse, so copies stay until Dispose. A returned handle dies when its
 * copy is replaced, so callers should ask again for each draw.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Burgmark.Engine.Raylib.Rendering;

/// <summary>GPU copies of generated textures, replaced when their pixels change and freed with the cache.</summary>
public sealed class GpuTextureCache : IDisposable
{
    private readonly Dictionary<long, (Texture2D Texture, int Version)> _textures = new();

    public int Count => _textures.Count;

    public unsafe Texture2D Get(TextureData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_textures.TryGetValue(data.Id, out var e))
        {
            if (e.Version == data.Version)
            {
                return e.Texture;
            }

            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        }

        // raylib reads through a raw pointer, so pinning keeps the garbage collector from moving
        // the array during the upload.
        var handle = GCHandle.Alloc(data.Pixels, GCHandleType.Pinned);
        Texture2D tex;
        try
        {
            // Four bytes per pixel and one mip level: a 2×2 texture needs 16 bytes.
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = data.Width,
                Height = data.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            handle.Free();
        }

        // Wrap and filter are read only on upload, so changing them takes effect with the next
        // Version change.
        Raylib_cs.Raylib.SetTextureWrap(tex, data.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Raylib_cs.Raylib.SetTextureFilter(tex, data.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures[data.Id] = (tex, data.Version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(tex);
        }

        _textures.Clear();
    }
}
