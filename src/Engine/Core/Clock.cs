namespace CityPatrol.Engine;

/// <summary>
/// Game time. "Real" time is the host's clock: wall time in the window, the virtual clock headless,
/// so a headless run repeats exactly.
/// </summary>
public static class Clock
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in scaled seconds; with a smaller time scale steps come less often.</summary>
    public static float FixedDeltaTime => FixedStep;

    /// <summary>Unscaled physics step, seconds (1/50 by default).</summary>
    public static float FixedStep { get; set; } = 1f / 50f;

    /// <summary>Scaled seconds since start (the fixed-step time inside a physics step).</summary>
    public static float Time { get; internal set; }

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Unscaled seconds since start, advanced once per frame.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Unscaled seconds since start, as precise as the host clock allows.</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    public static int FrameCount { get; internal set; }

    private static DateTime _startUtc = DateTime.UtcNow;

    /// <summary>
    /// The wall clock for timestamps and pacing: the system's in a window; headless, on the game's main thread,
    /// the moment the runtime started plus unscaled virtual time, so a run's pacing does not depend on the
    /// machine's speed. Other threads always get the system's.
    /// </summary>
    public static DateTime UtcNow => App.IsHeadless && EngineRuntime.Current?.IsMainThread == true ? _startUtc.AddSeconds(RealtimeSinceStartup) : DateTime.UtcNow;

    /// <summary>Moves the headless wall clock's start (a test that needs a particular day or hour).</summary>
    public static void SetHeadlessStart(DateTime utc) => _startUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc) - TimeSpan.FromSeconds(RealtimeSinceStartup);

    public static long FixedStepCount { get; internal set; }

    /// <summary>True while the physics step callbacks run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Fraction of a physics step the frame lies past the last step, for rendering interpolation.</summary>
    public static float InterpolationAlpha { get; internal set; }

    /// <summary>0 pauses scaled time, physics steps and scaled delays; 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>
    /// The player's pause, kept apart from <see cref="TimeScale"/> because gameplay writes that (slow motion
    /// resets it to 1): while paused, scaled time stands still whatever the scale says.
    /// </summary>
    public static bool Paused { get; set; }

    /// <summary>The scale the frame actually runs at: 0 while <see cref="Paused"/>, else <see cref="TimeScale"/>.</summary>
    public static float EffectiveTimeScale => Paused ? 0f : _timeScale;

    internal static void Reset()
    {
        _timeScale = 1f;
        Paused = false;
        FixedStep = 1f / 50f;
        DeltaTime = UnscaledDeltaTime = Time = FixedTime = UnscaledTime = 0f;
        RealtimeSinceStartup = 0;
        _startUtc = DateTime.UtcNow;
        FrameCount = 0;
        FixedStepCount = 0;
        InPhysicsStep = false;
        InterpolationAlpha = 0f;
    }
}
