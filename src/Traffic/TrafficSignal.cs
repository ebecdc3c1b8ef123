namespace CityPatrol.Traffic;

/// <summary>What a signal head shows to one approach.</summary>
public enum SignalState
{
    Green,
    Amber,
    Red,
}

/// <summary>
/// The lights of one junction: two phases, one per axis (cars along x, cars along z), each a green,
/// an amber and an all-red clearance. The offset shifts the cycle so neighbouring junctions differ.
/// </summary>
public sealed class TrafficSignal
{
    public const float AmberSeconds = 3f;
    public const float AllRedSeconds = 2f;
    public const float MaxCycleSeconds = 50f;

    public TrafficSignal(float greenAlongX, float greenAlongZ, float offset)
    {
        if (!(greenAlongX > 0f) || !(greenAlongZ > 0f)) throw new ArgumentOutOfRangeException(nameof(greenAlongX), "green times must be positive");
        GreenAlongX = greenAlongX;
        GreenAlongZ = greenAlongZ;
        if (CycleSeconds > MaxCycleSeconds + 1e-3f) throw new ArgumentOutOfRangeException(nameof(greenAlongX), $"a cycle of {CycleSeconds} s is longer than {MaxCycleSeconds} s");
        Offset = ((offset % CycleSeconds) + CycleSeconds) % CycleSeconds;
    }

    /// <summary>Green time of the phase for cars driving along x (approaching by the east or west arm), seconds.</summary>
    public float GreenAlongX { get; }

    public float GreenAlongZ { get; }

    /// <summary>Seconds added to the clock before the cycle is read.</summary>
    public float Offset { get; }

    public float CycleSeconds => GreenAlongX + GreenAlongZ + 2f * (AmberSeconds + AllRedSeconds);

    /// <summary>The light shown to cars coming in by <paramref name="arm"/> (0 east, 1 north, 2 west, 3 south) at <paramref name="time"/> seconds.</summary>
    public SignalState StateFor(int arm, double time)
    {
        var (into, green) = PhaseTime(arm, time);
        if (into < green) return SignalState.Green;
        return into < green + AmberSeconds ? SignalState.Amber : SignalState.Red;
    }

    /// <summary>Seconds the light shown to <paramref name="arm"/> keeps its present state.</summary>
    public double SecondsLeft(int arm, double time)
    {
        var (into, green) = PhaseTime(arm, time);
        if (into < green) return green - into;
        return into < green + AmberSeconds ? green + AmberSeconds - into : CycleSeconds - into;
    }

    /// <summary>Seconds until the light shown to <paramref name="arm"/> next turns green (0 while it is green).</summary>
    public double SecondsToGreen(int arm, double time)
    {
        var (into, green) = PhaseTime(arm, time);
        return into < green ? 0 : CycleSeconds - into;
    }

    /// <summary>Seconds into the arm's phase (from the start of its green, 0 up to the cycle) and its green time.</summary>
    private (double Into, double Green) PhaseTime(int arm, double time)
    {
        double t = ((time + Offset) % CycleSeconds + CycleSeconds) % CycleSeconds;
        bool alongX = arm % 2 == 0;
        // The x phase runs first, then the z phase.
        double start = alongX ? 0.0 : GreenAlongX + AmberSeconds + AllRedSeconds;
        double into = t - start;
        if (into < 0) into += CycleSeconds;
        return (into, alongX ? GreenAlongX : GreenAlongZ);
    }
}
