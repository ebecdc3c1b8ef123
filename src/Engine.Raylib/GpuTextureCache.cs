using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>Uploads engine textures when first drawn and again when their version changes; frees unused ones.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public int LastSeenFrame;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _stale = new();

    public RlTexture Get(Texture texture, int frame)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Texture = Load(texture), Version = texture.Version };
            _entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels)
                Rlgl.UpdateTexture(entry.Texture.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            entry.Version = texture.Version;
        }
        entry.LastSeenFrame = frame;
        return entry.Texture;
    }

    public void Sweep(int frame)
    {
        foreach (var (texture, entry) in _entries)
        {
            if (frame - entry.LastSeenFrame > GpuMeshCache.EvictAfterFrames) _stale.Add(texture);
        }
        foreach (var texture in _stale)
        {
            RL.UnloadTexture(_entries[texture].Texture);
            _entries.Remove(texture);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) RL.UnloadTexture(entry.Texture);
        _entries.Clear();
    }

    private static RlTexture Load(Texture texture)
    {
        uint id;
        fixed (byte* pixels = texture.Pixels)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var result = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(result, TextureFilter.Bilinear);
        // Clamped: UI images and the map must not bleed their opposite edge into their border.
        RL.SetTextureWrap(result, TextureWrap.Clamp);
        return result;
    }
}
