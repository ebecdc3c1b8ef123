using System.Numerics;
using CityPatrol.Engine;

/// <summary>A named spot of the city where a destination can be set.</summary>
public readonly record struct MapPlace(string Name, Vector3 Position);

/// <summary>What the overhead map shows: the scene's map image, how world positions land on it, and the named places.</summary>
public sealed class MapSource
{
    public required Texture Image { get; init; }

    /// <summary>World position to image coordinates 0..1 (u to the right, v downwards).</summary>
    public required Func<Vector3, Vector2> WorldToUv { get; init; }

    /// <summary>Image coordinates 0..1 to the ground position they show.</summary>
    public required Func<Vector2, Vector3> UvToWorld { get; init; }

    /// <summary>The places the destination key cycles through, in its order.</summary>
    public IReadOnlyList<MapPlace> Places { get; init; } = [];
}
