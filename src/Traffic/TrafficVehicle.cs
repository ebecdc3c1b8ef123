using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Traffic;

/// <summary>What a traffic car is doing this step.</summary>
public enum TrafficVehicleState
{
    Driving,

    /// <summary>Waiting behind a car that stands or crawls.</summary>
    Queued,

    /// <summary>Waiting at a junction for its turn.</summary>
    GivingWay,

    /// <summary>Stopped in front of an obstacle that is not traffic (a parked car, a person, a barrier).</summary>
    Blocked,

    /// <summary>Held by the game (the player's car touches it, a mission holds it).</summary>
    Stopped,

    /// <summary>Backing away from something it was stuck on.</summary>
    Recovering,
}

/// <summary>Why a car slows down or stands: the nearest thing its driver waits for.</summary>
public enum StandingReason
{
    /// <summary>Nothing: free road.</summary>
    None,

    /// <summary>The car ahead in its path (a queued car takes its leader's reason, see <see cref="TrafficVehicle.ChainReason"/>).</summary>
    Leader,

    /// <summary>A red or amber light.</summary>
    Red,

    /// <summary>Someone on a zebra crossing of its path.</summary>
    Crossing,

    /// <summary>Its turn at a junction: a conflicting car, no room on the way out.</summary>
    Junction,

    /// <summary>Something that is not traffic: a parked car, a barrier, a person.</summary>
    Obstacle,

    /// <summary>The game holds it, or a closed lane ahead.</summary>
    Held,

    /// <summary>The player or his car stands in its way.</summary>
    Player,
}

/// <summary>
/// A traffic car: the template's parts that a take-over reads (wheel models, colour, door handle
/// zone, the drivable twin's name) and the state of its simple lane driver. The traffic system
/// drives every car each physics step.
/// </summary>
public sealed class TrafficVehicle : Component
{
    /// <summary>Name of the drivable car that replaces this one when the player takes it over.</summary>
    public string DrivableTwin = "Sedan";

    /// <summary>The paint colour of this car (chosen from <see cref="Palette"/> when spawned).</summary>
    public Color Color = Color.White;

    /// <summary>Colours a spawned car is painted in, picked at random.</summary>
    public Color[] Palette = [];

    /// <summary>Renderer of the painted body: its pure white vertices take <see cref="Color"/> when the car is spawned.</summary>
    public MeshRenderer? BodyRenderer;

    /// <summary>Wheel models in the order front left, front right, rear left, rear right; they spin and steer.</summary>
    public SceneObject?[] WheelModels = new SceneObject?[4];

    /// <summary>Wheel radius, metres (sets the spin rate).</summary>
    public float WheelRadius = 0.33f;

    /// <summary>The trigger zone at the driver's door, tagged "HandleTrigger".</summary>
    public SceneObject? HandleTrigger;

    /// <summary>Body length and width, metres.</summary>
    public float Length = 4.5f;

    public float Width = 1.8f;

    /// <summary>Distance between the axles, metres.</summary>
    public float WheelBase = 2.7f;

    /// <summary>Mass of the body, kilograms.</summary>
    public float Mass = 1300f;

    private readonly List<int> _route = new();
    private Quaternion[] _wheelRest = [];
    private float _wheelSpin;
    private float _steer;

    public TrafficSystem? System { get; internal set; }

    public TrafficVehicleState State { get; internal set; }

    /// <summary>Forward speed, m/s.</summary>
    public float Speed { get; internal set; }

    /// <summary>
    /// Seconds the car has stood (under 0.3 m/s) for a reason that no light, crossing, hold or player
    /// explains: the length of a jam it is part of so far.
    /// </summary>
    public float StuckSeconds { get; internal set; }

    /// <summary>Seconds the car has stood, whatever the reason.</summary>
    public float StandingSeconds { get; internal set; }

    /// <summary>What the car's own driver waits for now.</summary>
    public StandingReason Reason { get; internal set; }

    /// <summary>The reason at the head of the queue the car stands in: its own unless it waits for its leader.</summary>
    public StandingReason ChainReason { get; internal set; }

    /// <summary>The traffic car ahead in its path, or null (none, or a vehicle that is not traffic).</summary>
    public TrafficVehicle? Leader { get; internal set; }

    /// <summary>Ground speed, m/s (for engine sounds and the like; <see cref="Speed"/> is signed along the heading).</summary>
    public Vector3 Velocity => Motion?.Velocity ?? Vector3.Zero;

    /// <summary>True while the game holds the car (see <see cref="TrafficSystem.StopVehicle"/>).</summary>
    public bool IsStopped => StopRequests > 0;

    internal int StopRequests;

    /// <summary>The waypoint the car drives from.</summary>
    internal int Previous = -1;

    /// <summary>The planned waypoints ahead; the first is the one the car is heading for.</summary>
    internal List<int> Route => _route;

    internal int Target => _route.Count > 0 ? _route[0] : -1;

    internal ITrafficMotion? Motion;

    internal (JunctionControl Junction, int Path)? Reservation;

    internal float BlockedSeconds;
    internal float RecoverSeconds;
    internal int Recoveries;
    internal bool WasStanding;

    /// <summary>The junction whose light the car brakes for (it does not change its mind at amber), or -1.</summary>
    internal int StoppingAt = -1;

    /// <summary>The junction whose box the car's front has entered on its present turn, or -1.</summary>
    internal int EnteredBox = -1;

    /// <summary>Order of spawning within its system.</summary>
    internal long Serial;

    /// <summary>Seconds until a jam this car heads may be tried again.</summary>
    internal float JamRetrySeconds;

    public float HalfLength => Length * 0.5f;

    /// <summary>The waypoint the car last passed (it drives on the segment from here to <see cref="TargetWaypoint"/>), or null.</summary>
    public LaneWaypoint? PreviousWaypoint => Previous >= 0 && System?.SceneData is { } data ? data.Waypoints[Previous] : null;

    /// <summary>The waypoint the car is heading for, or null.</summary>
    public LaneWaypoint? TargetWaypoint => Target >= 0 && System?.SceneData is { } data ? data.Waypoints[Target] : null;

    public Vector3 Position => Motion?.Position ?? Object.Position;

    public Vector3 Forward
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, Motion?.Rotation ?? Object.Rotation);
            f.Y = 0f;
            return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }
    }

    internal void CaptureWheels()
    {
        _wheelRest = WheelModels.Select(w => w?.LocalRotation ?? Quaternion.Identity).ToArray();
    }

    /// <summary>Spins the wheels by the distance driven and turns the front pair by the steering angle (radians).</summary>
    internal void TurnWheels(float distance, float steer)
    {
        if (WheelModels.Length == 0 || _wheelRest.Length != WheelModels.Length) return;
        _wheelSpin = (_wheelSpin + distance / MathF.Max(0.05f, WheelRadius)) % MathF.Tau;
        _steer = steer;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _wheelSpin);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steer);
        for (int i = 0; i < WheelModels.Length; i++)
        {
            var wheel = WheelModels[i];
            if (wheel is null) continue;
            wheel.LocalRotation = i < 2 ? yaw * _wheelRest[i] * spin : _wheelRest[i] * spin;
        }
    }

    /// <summary>Current spin angle of the wheels about their axles, radians (a take-over copies it).</summary>
    public float WheelSpinAngle => _wheelSpin;

    protected override void OnDestroyed() => System?.Forget(this);

    protected override void OnCollisionEntered(Collision collision)
    {
        // Both cars hear the contact: the one with the lower id counts it.
        if (collision.Object.GetComponent<TrafficVehicle>() is { } other && other.System == System && Serial < other.Serial) System?.CountBump(this, other);
    }
}
