using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Traffic;

public sealed partial class TrafficSystem
{
    /// <summary>From the front bumper of a car waiting at a junction to the approach's last point, metres.</summary>
    private const float StopLineSetback = 0.8f;

    /// <summary>Physics steps a crossing's occupancy is trusted before it is looked at again.</summary>
    private const int CrossingCheckInterval = 5;

    private int[] _crossingStamp = [];
    private bool[] _crossingOccupied = [];

    /// <summary>Layers of the people a crossing is held for: walkers and the player on foot.</summary>
    public int WalkerMask { get; set; } = DefaultWalkerMask();

    public static int DefaultWalkerMask() => Layers.GetMask("Player");

    /// <summary>What a car must do at the junction path ahead, given how far its front bumper is from the stop point.</summary>
    private StandingReason JunctionHold(TrafficVehicle car, JunctionControl control, JunctionPath path, float toLine, float v, float distanceToFrom)
    {
        var junction = control.Junction;
        bool holds = car.Reservation is { } held && held.Junction == control && held.Path == path.Index;
        float comfortStop = v * v / (2f * _settings.ComfortBraking);
        // Committed: too close to stop in comfort, so stopping would leave it on the crossing or in the box.
        bool committed = holds && toLine < comfortStop;
        if (junction.Signal is { } signal)
        {
            var state = signal.StateFor(path.FromArm, Clock.FixedTime);
            bool mayGo = state switch
            {
                SignalState.Green => true,
                // Once it brakes for the amber it keeps braking: slower, it would soon be "too close to stop" again.
                SignalState.Amber => car.StoppingAt != junction.Id && GoesAtAmber(signal, path.FromArm, toLine, v),
                // Only a car that cannot stop short of the line any more goes on.
                _ => holds && toLine + StopLineSetback < v * v / (2f * _settings.MaxBraking),
            };
            car.StoppingAt = mayGo ? -1 : junction.Id;
            if (!mayGo) return StandingReason.Red;
        }
        if (!committed)
        {
            foreach (int crossing in path.Crossings)
            {
                if (IsCrossingOccupied(crossing)) return StandingReason.Crossing;
            }
            if (ForeignInBox(junction)) return StandingReason.Player;
        }
        if (holds) return StandingReason.None;
        float requestDistance = MathF.Max(25f, comfortStop + 12f);
        if (distanceToFrom <= requestDistance && control.TryEnter(car, path.Index, HasRoom))
        {
            car.Reservation?.Junction.Release(car);
            car.Reservation = (control, path.Index);
            return StandingReason.None;
        }
        return StandingReason.Junction;
    }

    /// <summary>From the stop point to well inside the box, metres: how far a car goes on at amber to be in before red.</summary>
    private const float IntoBox = 10f;

    /// <summary>
    /// At amber a car goes on when it cannot stop in comfort and is in the box before the red; if it would
    /// be late, it stops harder when it can.
    /// </summary>
    private bool GoesAtAmber(TrafficSignal signal, int arm, float toLine, float v)
    {
        if (toLine >= v * v / (2f * _settings.ComfortBraking)) return false;
        if (v > 0.5f && (toLine + IntoBox) / v < signal.SecondsLeft(arm, Clock.FixedTime)) return true;
        return toLine + StopLineSetback < v * v / (2f * _settings.MaxBraking);
    }

    /// <summary>Someone (a walker, the player) stands on the crossing; looked at a few times a second.</summary>
    public bool IsCrossingOccupied(int crossing)
    {
        var crossings = SceneData?.Crossings ?? [];
        if ((uint)crossing >= (uint)crossings.Length) return false;
        if (_crossingStamp.Length != crossings.Length)
        {
            _crossingStamp = new int[crossings.Length];
            _crossingOccupied = new bool[crossings.Length];
            Array.Fill(_crossingStamp, -CrossingCheckInterval);
        }
        if (_stepCounter - _crossingStamp[crossing] < CrossingCheckInterval) return _crossingOccupied[crossing];
        _crossingStamp[crossing] = _stepCounter;
        return _crossingOccupied[crossing] = AnyoneOn(crossings[crossing]);
    }

    private bool AnyoneOn(TrafficCrossing crossing)
    {
        if (WalkerMask == 0) return false;
        var center = crossing.Center + Vector3.UnitY;
        float radius = MathF.Sqrt(crossing.RoadHalfWidth * crossing.RoadHalfWidth + crossing.Width * crossing.Width) + 0.5f;
        int count = Physics.OverlapSphereNonAlloc(center, radius, _overlap, WalkerMask, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
        {
            var collider = _overlap[i];
            var at = collider.AttachedRigidbody?.Position ?? collider.Object.Position;
            if (crossing.Contains(at, 0.4f)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a walker may step onto <paramref name="crossing"/> now: its traffic has red (where there are
    /// lights), no car that takes a path over it has entered or been let into the junction, and every car
    /// heading there can still stop in comfort before its line. Walkers ask before each step on.
    /// </summary>
    public bool MayCross(TrafficCrossing crossing)
    {
        ArgumentNullException.ThrowIfNull(crossing);
        if (SceneData is null || (uint)crossing.Junction >= (uint)_junctions.Length) return true;
        var control = _junctions[crossing.Junction];
        if (control.Junction.Signal is { } signal && signal.StateFor(crossing.Arm, Clock.FixedTime) != SignalState.Red) return false;
        var waypoints = SceneData.Waypoints;
        foreach (var car in _vehicles)
        {
            if (!car.IsAlive || car.Motion is null) continue;
            if (car.Reservation is { } held && held.Junction == control && crossing.Paths.Contains((crossing.Junction, held.Path))) return false;
            float v = MathF.Max(0f, car.Speed);
            if (v < 0.5f) continue;
            var position = car.Position;
            float distance = Flat(position - waypoints[car.Target].Position).Length();
            var route = car.Route;
            float stopping = v * v / (2f * _settings.ComfortBraking) + 2f;
            for (int k = 0; k + 1 < route.Count && distance - car.HalfLength < stopping + 10f; k++)
            {
                if (k > 0) distance += Vector3.Distance(waypoints[route[k - 1]].Position, waypoints[route[k]].Position);
                var wp = waypoints[route[k]];
                if (wp.JunctionId != crossing.Junction || !wp.GiveWay) continue;
                var path = control.Junction.FindPath(route[k], route[k + 1]);
                if (path is not null && path.Crossings.Contains(crossing.Id) && distance - car.HalfLength - StopLineSetback < stopping) return false;
                break;
            }
        }
        return true;
    }

    /// <summary>The crossing whose strip holds a ground point (within <paramref name="margin"/> metres), or null.</summary>
    public TrafficCrossing? CrossingAt(Vector3 point, float margin = 0.5f)
    {
        foreach (var crossing in SceneData?.Crossings ?? [])
        {
            if (crossing.Contains(point, margin)) return crossing;
        }
        return null;
    }

    /// <summary>The light shown to a junction arm now; null where the junction has none.</summary>
    public SignalState? SignalAt(int junction, int arm) =>
        SceneData is { } data && (uint)junction < (uint)data.Junctions.Length && data.Junctions[junction].Signal is { } signal
            ? signal.StateFor(arm, Clock.FixedTime)
            : null;
}
