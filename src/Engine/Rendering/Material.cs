namespace CityPatrol.Engine;

/// <summary>How a surface is lit and coloured. Shared between renderers: change a copy for one object.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>Light the surface gives off by itself (lit windows, lamps, brake lights).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Ignores the sun and ambient light (UI-like overlays, route lines).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after opaque geometry with alpha blending.</summary>
    public bool Transparent { get; set; }

    public Texture? Texture { get; set; }

    public Material Copy(string? name = null) => new(name ?? Name, Color)
    {
        Emission = Emission,
        Unlit = Unlit,
        Transparent = Transparent,
        Texture = Texture,
    };

    public override string ToString() => Name;
}

/// <summary>An RGBA8 image in memory (the city map, generated signs); hosts upload it when drawn.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows top to bottom, 4 bytes per pixel (R, G, B, A).</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var (r, g, b, a) = color.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }
}
