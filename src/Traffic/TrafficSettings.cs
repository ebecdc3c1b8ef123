namespace CityPatrol.Traffic;

/// <summary>Tuning of the traffic system. Plain data; <see cref="Validate"/> before use.</summary>
public sealed class TrafficSettings
{
    /// <summary>Number of traffic cars kept around the focus.</summary>
    public int Density { get; set; } = 40;

    /// <summary>Cars are spawned up to this far from the focus, metres.</summary>
    public float SpawnRadius { get; set; } = 170f;

    /// <summary>Cars are never spawned closer than this to the focus, metres.</summary>
    public float MinSpawnDistance { get; set; } = 45f;

    /// <summary>Cars farther than this from the focus are removed once out of view, metres.</summary>
    public float DespawnRadius { get; set; } = 230f;

    /// <summary>Free distance around a spawn point, metres.</summary>
    public float SpawnClearance { get; set; } = 14f;

    /// <summary>Most cars spawned in one population pass (a pass runs every 0.1 s).</summary>
    public int MaxSpawnsPerPass { get; set; } = 2;

    /// <summary>Gap kept to the car ahead when standing, metres (bumper to bumper).</summary>
    public float StandstillGap { get; set; } = 2.5f;

    /// <summary>Time gap kept to the car ahead while moving, seconds.</summary>
    public float TimeHeadway { get; set; } = 1.3f;

    /// <summary>Acceleration of a traffic car, m/s².</summary>
    public float Acceleration { get; set; } = 2.2f;

    /// <summary>Comfortable deceleration, m/s² (the planned braking).</summary>
    public float ComfortBraking { get; set; } = 3f;

    /// <summary>Strongest deceleration, m/s².</summary>
    public float MaxBraking { get; set; } = 8f;

    /// <summary>Seconds the head of a jam stands (for no light, crossing, hold or player) before it frees itself.</summary>
    public float StuckRecoverySeconds { get; set; } = 10f;

    /// <summary>Share of lane-change points at which a car changes lanes for no reason, 0..1.</summary>
    public float LaneChangeChance { get; set; } = 0.15f;

    /// <summary>A message naming the first bad field, or null.</summary>
    public string? Validate()
    {
        if (Density is < 0 or > 500) return $"{nameof(Density)} must be 0..500 (is {Density}).";
        if (!(MinSpawnDistance >= 0f)) return $"{nameof(MinSpawnDistance)} must be 0 or more (is {MinSpawnDistance}).";
        if (!(SpawnRadius > MinSpawnDistance + 10f)) return $"{nameof(SpawnRadius)} must exceed {nameof(MinSpawnDistance)} by 10 m (is {SpawnRadius}).";
        if (!(DespawnRadius >= SpawnRadius)) return $"{nameof(DespawnRadius)} must be at least {nameof(SpawnRadius)} (is {DespawnRadius}).";
        if (!(SpawnClearance > 0f)) return $"{nameof(SpawnClearance)} must be positive (is {SpawnClearance}).";
        if (MaxSpawnsPerPass < 1) return $"{nameof(MaxSpawnsPerPass)} must be at least 1 (is {MaxSpawnsPerPass}).";
        if (!(StandstillGap > 0f)) return $"{nameof(StandstillGap)} must be positive (is {StandstillGap}).";
        if (!(TimeHeadway > 0f)) return $"{nameof(TimeHeadway)} must be positive (is {TimeHeadway}).";
        if (!(Acceleration > 0f)) return $"{nameof(Acceleration)} must be positive (is {Acceleration}).";
        if (!(ComfortBraking > 0f)) return $"{nameof(ComfortBraking)} must be positive (is {ComfortBraking}).";
        if (!(MaxBraking >= ComfortBraking)) return $"{nameof(MaxBraking)} must be at least {nameof(ComfortBraking)} (is {MaxBraking}).";
        if (!(StuckRecoverySeconds > 0f)) return $"{nameof(StuckRecoverySeconds)} must be positive (is {StuckRecoverySeconds}).";
        if (!(LaneChangeChance >= 0f && LaneChangeChance <= 1f)) return $"{nameof(LaneChangeChance)} must be 0..1 (is {LaneChangeChance}).";
        return null;
    }
}
