using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Traffic;

public sealed partial class TrafficSystem
{
    private readonly HashSet<int> _targetLane = new();

    /// <summary>Below this speed (m/s) a car stands.</summary>
    public const float StandingSpeed = 0.3f;

    /// <summary>Seconds between two tries to clear the same jam.</summary>
    private const float JamRetryInterval = 4f;

    /// <summary>The longest wait chain followed to its head; longer ones are cut there.</summary>
    private const int MaxChain = 64;

    /// <summary>Cars this system put on the road and took off it by itself (not counting cars the game asked for or removed).</summary>
    public int SpawnedCount { get; private set; }

    public int RemovedCount { get; private set; }

    /// <summary>Contact starts between two traffic cars.</summary>
    public int Bumps { get; private set; }

    /// <summary>Traffic cars that crossed into a junction against a red light.</summary>
    public int RedLightRuns { get; private set; }

    /// <summary>Times a car came to a stand first in line at a red light.</summary>
    public int RedStops { get; private set; }

    /// <summary>The longest time any car has stood in a jam (see <see cref="TrafficVehicle.StuckSeconds"/>), seconds.</summary>
    public float MaxStuckSeconds { get; private set; }

    /// <summary>The system put a car on the road by itself.</summary>
    public event Action<TrafficVehicle>? VehicleSpawned;

    /// <summary>The system is about to take a car off the road by itself (its object is still in the scene).</summary>
    public event Action<TrafficVehicle>? VehicleRemoving;

    internal void CountBump(TrafficVehicle a, TrafficVehicle b)
    {
        Bumps++;
        Log.Message($"[Traffic] {a.Name} ({a.State}, {a.Reason}, {a.Speed:0.0} m/s, {a.PreviousWaypoint} -> {a.TargetWaypoint}) bumped {b.Name} ({b.State}, {b.Reason}, {b.Speed:0.0} m/s, {b.PreviousWaypoint} -> {b.TargetWaypoint})");
    }

    /// <summary>
    /// Counts a car whose front crosses into a lit junction (over its lane's last point, where the way through
    /// begins) while its light shows red. Crossed on amber, it clears the box in the all-red.
    /// </summary>
    private void CountRedLightRun(TrafficVehicle car, Vector3 front)
    {
        if (car.Reservation is not { } held)
        {
            car.EnteredBox = -1;
            return;
        }
        var junction = held.Junction.Junction;
        var line = SceneData!.Waypoints[junction.Paths[held.Path].From];
        if (car.EnteredBox == junction.Id || Vector3.Dot(Flat(front - line.Position), line.Forward) < 0f) return;
        car.EnteredBox = junction.Id;
        if (junction.Signal is not { } signal || signal.StateFor(junction.Paths[held.Path].FromArm, Clock.FixedTime) != SignalState.Red) return;
        RedLightRuns++;
        Log.Message($"[Traffic] {car.Name} entered junction {junction.Id} on red at {car.Speed:0.0} m/s");
    }

    /// <summary>
    /// After every car drove: who stands, for what reason at the head of its queue, how long; and the
    /// heads of jams (a chain standing for no light, crossing, hold or player) try to clear them.
    /// </summary>
    private void UpdateStanding(float dt)
    {
        foreach (var car in _vehicles)
        {
            if (!car.IsAlive) continue;
            bool standing = MathF.Abs(car.Speed) < StandingSpeed && car.State != TrafficVehicleState.Recovering;
            car.StandingSeconds = standing ? car.StandingSeconds + dt : 0f;
            if (standing && !car.WasStanding && car.Reason == StandingReason.Red) RedStops++;
            car.WasStanding = standing;
        }
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var car = _vehicles[i];
            if (!car.IsAlive) continue;
            var head = HeadOf(car);
            car.ChainReason = head.Reason == StandingReason.Leader ? StandingReason.Junction : head.Reason;
            bool jammed = car.StandingSeconds > 0f && car.ChainReason is StandingReason.Junction or StandingReason.Obstacle;
            car.StuckSeconds = jammed ? car.StuckSeconds + dt : 0f;
            MaxStuckSeconds = MathF.Max(MaxStuckSeconds, car.StuckSeconds);
            car.JamRetrySeconds = MathF.Max(0f, car.JamRetrySeconds - dt);
            if (head == car && jammed && car.StuckSeconds >= _settings.StuckRecoverySeconds && car.JamRetrySeconds <= 0f) ClearJam(car);
        }
    }

    /// <summary>The first car of the standing queue <paramref name="car"/> is in (itself when it waits for no car; in a ring, the car itself).</summary>
    private static TrafficVehicle HeadOf(TrafficVehicle car)
    {
        var at = car;
        for (int hop = 0; hop < MaxChain; hop++)
        {
            if (at.Reason != StandingReason.Leader || at.Leader is not { IsAlive: true } leader || leader.StandingSeconds <= 0f) return at;
            if (leader == car) return car;
            at = leader;
        }
        return at;
    }

    /// <summary>The head of a jam: out of view it leaves; in view it changes lane, takes another way or backs off a car length.</summary>
    private void ClearJam(TrafficVehicle car)
    {
        car.JamRetrySeconds = JamRetryInterval;
        var position = car.Position;
        if (MayTakeAway(car))
        {
            RemoveBySystem(car);
            return;
        }
        bool cleared = (car.Reason == StandingReason.Junction && TryOtherWay(car)) || TryChangeLane(car, position) || TryBackOff(car, position);
        if (cleared) car.Recoveries++;
    }

    /// <summary>At a junction: another open way out of the approach, one with room for the car.</summary>
    private bool TryOtherWay(TrafficVehicle car)
    {
        var waypoints = SceneData!.Waypoints;
        var route = car.Route;
        for (int k = 0; k + 1 < route.Count && k < 4; k++)
        {
            var wp = waypoints[route[k]];
            if (!wp.GiveWay || (uint)wp.JunctionId >= (uint)_junctions.Length) continue;
            var control = _junctions[wp.JunctionId];
            foreach (int next in wp.Next)
            {
                if (next == route[k + 1] || !waypoints[next].Enabled) continue;
                var path = control.Junction.FindPath(route[k], next);
                if (path is null || !HasRoom(car, path)) continue;
                Vacate(car);
                route.RemoveRange(k + 1, route.Count - k - 1);
                route.Add(next);
                Occupy(car);
                ExtendRoute(car, 60f);
                return true;
            }
            return false;
        }
        return false;
    }

    /// <summary>Backs a car length along its lane when nothing stands there.</summary>
    private bool TryBackOff(TrafficVehicle car, Vector3 position)
    {
        var back = -car.Forward;
        float room = car.Length + _settings.StandstillGap + 1f;
        foreach (var other in _sensed)
        {
            if (other.Traffic == car) continue;
            var d = Flat(other.Position - position);
            float along = Vector3.Dot(d, back);
            if (along <= 0f || along > room + car.HalfLength + other.HalfLength) continue;
            if (MathF.Abs(d.X * back.Z - d.Z * back.X) < car.Width * 0.5f + other.HalfWidth + 0.5f) return false;
        }
        car.State = TrafficVehicleState.Recovering;
        car.RecoverSeconds = car.Length / -RecoverSpeed;
        return true;
    }

    /// <summary>Metres around the focus within which the system never takes a car away, seen or not.</summary>
    private const float KeepNearFocus = 30f;

    /// <summary>
    /// Whether the system may take a car off the road now: out of the main camera's view and not near the
    /// player, whose camera may swing round to it any moment (walking up to its door, say).
    /// </summary>
    private bool MayTakeAway(TrafficVehicle car)
    {
        var d = Flat(car.Position - FocusPosition);
        return d.LengthSquared() > KeepNearFocus * KeepNearFocus && !InView(Camera.Main, car.Position, car.Length);
    }

    /// <summary>Takes a car off the road on the system's own account (counted).</summary>
    private void RemoveBySystem(TrafficVehicle car)
    {
        RemovedCount++;
        VehicleRemoving?.Invoke(car);
        RemoveVehicle(car);
    }

    /// <summary>
    /// A lane change is safe when the car would keep a follower's gap to whatever is ahead in the target
    /// lane and nothing behind there would have to brake harder than in comfort.
    /// </summary>
    private bool IsLaneChangeSafe(TrafficVehicle car, Vector3 position, int target)
    {
        var waypoints = SceneData!.Waypoints;
        // The target lane around the car: a few points back and ahead of the target point.
        _corridor.Clear();
        _corridorLength.Clear();
        int w = target;
        for (int i = 0; i < 3 && waypoints[w].Previous.Count > 0; i++) w = waypoints[w].Previous[0];
        float total = 0f;
        _targetLane.Clear();
        for (int i = 0; i < 9; i++)
        {
            _targetLane.Add(w);
            var p = Flat(waypoints[w].Position);
            if (_corridor.Count > 0) total += Vector3.Distance(_corridor[^1], p);
            _corridor.Add(p);
            _corridorLength.Add(total);
            if (waypoints[w].Next.Count == 0) break;
            w = waypoints[w].Next[0];
        }
        float mine = AlongCorridor(position);
        float v = MathF.Max(0f, car.Speed);
        foreach (var other in _sensed)
        {
            if (other.Traffic == car) continue;
            var d = other.Position - position;
            if (d.X * d.X + d.Z * d.Z > 60f * 60f) continue;
            if (!InCorridor(other, out float along, out var direction))
            {
                // Another car moving over into the same lane beside this one: one of them waits.
                if (other.Traffic is { } mover && d.X * d.X + d.Z * d.Z < 30f * 30f && _targetLane.Contains(mover.Target)) return false;
                continue;
            }
            float ov = Vector3.Dot(other.Velocity, direction);
            if (along >= mine)
            {
                float gap = along - mine - car.HalfLength - other.HalfLength;
                if (gap < _settings.StandstillGap + v * _settings.TimeHeadway * 0.5f) return false;
            }
            else
            {
                float gap = mine - along - car.HalfLength - other.HalfLength;
                if (gap < _settings.StandstillGap) return false;
                float limit = waypoints[target].SpeedLimit;
                if (Idm(MathF.Max(0f, ov), limit, gap, MathF.Max(0f, ov) - v) < -_settings.ComfortBraking) return false;
            }
        }
        return true;
    }
}
