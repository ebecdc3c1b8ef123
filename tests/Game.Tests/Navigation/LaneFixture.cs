using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>Hand-built lane networks: add waypoints, chain them, mark lane changes.</summary>
internal sealed class LaneFixture
{
    private readonly List<LaneWaypoint> _waypoints = new();

    public LaneWaypoint this[int index] => _waypoints[index];

    public int Count => _waypoints.Count;

    public int Add(float x, float z, float y = 0f)
    {
        int index = _waypoints.Count;
        _waypoints.Add(new LaneWaypoint(new Vector3(x, y, z)) { Index = index });
        return index;
    }

    /// <summary>Waypoints along a straight line, chained in order; returns their indices.</summary>
    public int[] Line(Vector3 start, Vector3 step, int count)
    {
        var indices = new int[count];
        for (int i = 0; i < count; i++)
        {
            var p = start + step * i;
            indices[i] = Add(p.X, p.Z, p.Y);
        }
        Chain(indices);
        return indices;
    }

    /// <summary>Links each waypoint to the following one (next and previous lists).</summary>
    public LaneFixture Chain(params int[] indices)
    {
        for (int i = 0; i + 1 < indices.Length; i++)
        {
            _waypoints[indices[i]].Next.Add(indices[i + 1]);
            _waypoints[indices[i + 1]].Previous.Add(indices[i]);
        }
        return this;
    }

    public LaneFixture OtherLane(int from, int to)
    {
        _waypoints[from].OtherLanes.Add(to);
        return this;
    }

    public TrafficSceneData Build() => new(_waypoints.ToArray());

    public LaneWaypoint[] Of(params int[] indices) => indices.Select(i => _waypoints[i]).ToArray();
}

/// <summary>Collects the log lines written by the current thread while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = new();

    public LogCapture() => Log.Logged += OnLogged;

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Dispose() => Log.Logged -= OnLogged;

    private void OnLogged(LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(entry.Text);
    }
}
