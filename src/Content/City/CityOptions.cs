namespace CityPatrol.Content.City;

/// <summary>What the city generator is asked for. The same options always give the same city.</summary>
public sealed record CityOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>Side of the square city including the outskirts, metres.</summary>
    public float Size { get; init; } = 1000f;

    /// <summary>From the city's edge to the centre line of the ring road, metres.</summary>
    public float OutskirtsWidth { get; init; } = 28f;

    /// <summary>Range of distances between neighbouring street centre lines, metres.</summary>
    public float MinBlockSpacing { get; init; } = 120f;

    public float MaxBlockSpacing { get; init; } = 160f;

    /// <summary>Target distance between lane waypoints on open road, metres.</summary>
    public float WaypointSpacing { get; init; } = 10f;

    /// <summary>Target distance between waypoints of a turn through a junction, metres.</summary>
    public float TurnSpacing { get; init; } = 4f;

    /// <summary>Lane-change links between two neighbouring lanes along one street, spread evenly.</summary>
    public int LaneChangesPerStretch { get; init; } = 1;

    /// <summary>Edge of a mesh and collider chunk, metres.</summary>
    public float ChunkSize { get; init; } = 125f;

    /// <summary>Pixels per side of the top-down map.</summary>
    public int MapSize { get; init; } = 1024;

    /// <summary>Checks the options; returns a message naming the bad field, or null.</summary>
    public string? Validate()
    {
        if (!(Size >= 600f && Size <= 4000f)) return $"{nameof(Size)} must be 600..4000 m (is {Size}): smaller cities have no room for every landmark.";
        if (!(OutskirtsWidth >= 15f && OutskirtsWidth < Size * 0.1f)) return $"{nameof(OutskirtsWidth)} must be 15 m up to a tenth of the size (is {OutskirtsWidth}).";
        if (!(MinBlockSpacing >= 80f && MaxBlockSpacing >= MinBlockSpacing && MaxBlockSpacing <= 300f))
            return $"{nameof(MinBlockSpacing)}/{nameof(MaxBlockSpacing)} must satisfy 80 <= min <= max <= 300 (are {MinBlockSpacing}, {MaxBlockSpacing}).";
        if (!(WaypointSpacing >= 4f && WaypointSpacing <= 20f)) return $"{nameof(WaypointSpacing)} must be 4..20 m (is {WaypointSpacing}).";
        if (!(TurnSpacing >= 2f && TurnSpacing <= 8f)) return $"{nameof(TurnSpacing)} must be 2..8 m (is {TurnSpacing}).";
        if (LaneChangesPerStretch is < 1 or > 20) return $"{nameof(LaneChangesPerStretch)} must be 1..20 (is {LaneChangesPerStretch}).";
        if (!(ChunkSize >= 50f)) return $"{nameof(ChunkSize)} must be at least 50 m (is {ChunkSize}).";
        if (MapSize is < 64 or > 4096) return $"{nameof(MapSize)} must be 64..4096 px (is {MapSize}).";
        return null;
    }
}
