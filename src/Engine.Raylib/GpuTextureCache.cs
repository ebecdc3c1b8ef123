using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// Uploads engine textures when first drawn and again when their version changes; frees unused ones.
/// A texture drawn on surfaces repeats and has mipmaps (tiled facades far away); one drawn on the screen is
/// clamped so its edges do not bleed. A texture used both ways is uploaded once for each.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public int LastSeenFrame;
    }

    private readonly Dictionary<Texture, Entry> _screen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, Entry> _surface = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _stale = new();

    /// <summary>The texture for drawing on the screen: clamped, no mipmaps.</summary>
    public RlTexture GetForScreen(Texture texture, int frame) => Get(_screen, texture, frame, surface: false);

    /// <summary>The texture for drawing on 3D surfaces: repeating, mipmapped.</summary>
    public RlTexture GetForSurface(Texture texture, int frame) => Get(_surface, texture, frame, surface: true);

    public void Sweep(int frame)
    {
        Sweep(_screen, frame);
        Sweep(_surface, frame);
    }

    public void Dispose()
    {
        foreach (var entry in _screen.Values) RL.UnloadTexture(entry.Texture);
        foreach (var entry in _surface.Values) RL.UnloadTexture(entry.Texture);
        _screen.Clear();
        _surface.Clear();
    }

    private static RlTexture Get(Dictionary<Texture, Entry> entries, Texture texture, int frame, bool surface)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Texture = Load(texture, surface), Version = texture.Version };
            entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels)
                Rlgl.UpdateTexture(entry.Texture.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            if (surface) RL.GenTextureMipmaps(ref entry.Texture);
            entry.Version = texture.Version;
        }
        entry.LastSeenFrame = frame;
        return entry.Texture;
    }

    private void Sweep(Dictionary<Texture, Entry> entries, int frame)
    {
        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastSeenFrame > GpuMeshCache.EvictAfterFrames) _stale.Add(texture);
        }
        foreach (var texture in _stale)
        {
            RL.UnloadTexture(entries[texture].Texture);
            entries.Remove(texture);
        }
        _stale.Clear();
    }

    private static RlTexture Load(Texture texture, bool surface)
    {
        uint id;
        fixed (byte* pixels = texture.Pixels)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var result = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (surface)
        {
            RL.GenTextureMipmaps(ref result);
            RL.SetTextureFilter(result, TextureFilter.Trilinear);
            RL.SetTextureWrap(result, TextureWrap.Repeat);
        }
        else
        {
            RL.SetTextureFilter(result, TextureFilter.Bilinear);
            RL.SetTextureWrap(result, TextureWrap.Clamp);
        }
        return result;
    }
}
