using CityPatrol.Engine;

namespace CityPatrol.Traffic;

/// <summary>
/// Right of way at one junction: a car may enter on a path when no car is on a conflicting path,
/// no car that asked earlier for a conflicting path is waiting only for that, and its departure
/// lane has room for it. First come, first served, so no approach waits for ever.
/// </summary>
internal sealed class JunctionControl
{
    /// <summary>A request untouched this long (seconds) is dropped: its car drove off or was removed.</summary>
    private const float RequestLifetime = 0.5f;

    private sealed class Request
    {
        public required TrafficVehicle Car;
        public required int Path;
        public required long Sequence;
        public double Touched;
    }

    private readonly List<(TrafficVehicle Car, int Path)> _holders = new();
    private readonly List<Request> _waiting = new();
    private long _sequence;

    public JunctionControl(TrafficJunction junction)
    {
        Junction = junction;
    }

    public TrafficJunction Junction { get; }

    public int HolderCount => _holders.Count;

    /// <summary>True when <paramref name="car"/> may enter on <paramref name="path"/> (and now holds it).</summary>
    public bool TryEnter(TrafficVehicle car, int path, Func<TrafficVehicle, JunctionPath, bool> hasRoom)
    {
        foreach (var (holder, held) in _holders)
        {
            if (holder == car && held == path) return true;
        }
        double now = Clock.FixedTime;
        _waiting.RemoveAll(r => now - r.Touched > RequestLifetime || !r.Car.IsAlive);
        var mine = _waiting.FirstOrDefault(r => r.Car == car);
        if (mine is null || mine.Path != path)
        {
            if (mine is not null) _waiting.Remove(mine);
            mine = new Request { Car = car, Path = path, Sequence = _sequence++ };
            _waiting.Add(mine);
        }
        mine.Touched = now;

        var conflicts = Junction.Paths[path].Conflicts;
        if (HeldConflict(conflicts, car)) return false;
        foreach (var earlier in _waiting)
        {
            if (earlier == mine || earlier.Sequence > mine.Sequence || !conflicts.Contains(earlier.Path)) continue;
            // An earlier car waiting only for room on its own way out does not hold this one up.
            bool blockedByHolder = HeldConflict(Junction.Paths[earlier.Path].Conflicts, earlier.Car);
            bool ready = !blockedByHolder && hasRoom(earlier.Car, Junction.Paths[earlier.Path]);
            if (blockedByHolder || ready) return false;
        }
        if (!hasRoom(car, Junction.Paths[path])) return false;
        _waiting.Remove(mine);
        _holders.Add((car, path));
        return true;
    }

    private bool HeldConflict(HashSet<int> conflicts, TrafficVehicle except)
    {
        foreach (var (holder, held) in _holders)
        {
            if (holder != except && holder.IsAlive && conflicts.Contains(held)) return true;
        }
        return false;
    }

    public void Release(TrafficVehicle car)
    {
        _holders.RemoveAll(h => h.Car == car || !h.Car.IsAlive);
        _waiting.RemoveAll(r => r.Car == car);
    }

    public void Clear()
    {
        _holders.Clear();
        _waiting.Clear();
    }
}
