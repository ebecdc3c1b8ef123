using System.Numerics;
using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>
/// The city's map image and where it lies in the world: the image is painted on the CPU from the city plan
/// (so the headless host has the same one), and both maps draw it in 2D. North (+z) is up on the image.
/// </summary>
public sealed class MinimapGenerator : Component
{
    /// <summary>The painted city; null leaves the maps blank (markers and the route still show).</summary>
    public Texture? _generatedTexture;

    /// <summary>World centre of the area the image covers (y is the map's own height).</summary>
    public Vector3 _positionMap;

    /// <summary>World size the image covers: x east-west, z north-south, metres.</summary>
    public Vector3 _scaleMap = new(1f, 1f, 1f);

    /// <summary>The spots the next-destination key cycles through, in its order.</summary>
    public IReadOnlyList<MapPlace> Places { get; set; } = [];

    public Texture? Texture => _generatedTexture;

    /// <summary>Metres per texture pixel (1 without an image).</summary>
    public float MetresPerPixel => _generatedTexture is { } t ? _scaleMap.X / t.Width : 1f;

    public float MinX => _positionMap.X - _scaleMap.X * 0.5f;
    public float MaxX => _positionMap.X + _scaleMap.X * 0.5f;
    public float MinZ => _positionMap.Z - _scaleMap.Z * 0.5f;
    public float MaxZ => _positionMap.Z + _scaleMap.Z * 0.5f;

    /// <summary>World position to image coordinates 0..1 (u to the east, v downwards: v = 0 is the north edge).</summary>
    public Vector2 WorldToUv(Vector3 world) => new((world.X - MinX) / _scaleMap.X, (MaxZ - world.Z) / _scaleMap.Z);

    public Vector3 UvToWorld(Vector2 uv) => new(MinX + uv.X * _scaleMap.X, 0f, MaxZ - uv.Y * _scaleMap.Z);

    /// <summary>The generator for a map source: the image's corners fix where it lies.</summary>
    public static MinimapGenerator From(MapSource source)
    {
        var northWest = source.UvToWorld(Vector2.Zero);
        var southEast = source.UvToWorld(Vector2.One);
        var size = new Vector3(MathF.Abs(southEast.X - northWest.X), 1f, MathF.Abs(northWest.Z - southEast.Z));
        if (!(size.X > 0f) || !(size.Z > 0f)) throw new ArgumentException("the map image must cover an area of the world", nameof(source));
        return new MinimapGenerator
        {
            _generatedTexture = source.Image,
            _positionMap = (northWest + southEast) * 0.5f,
            _scaleMap = size,
            Places = source.Places,
        };
    }
}
