using System.Numerics;

namespace CityPatrol.Content.City;

/// <summary>One point of the pedestrian walk network; walkers scatter within its radius.</summary>
public readonly record struct WalkPoint(Vector3 Position, float Radius);

/// <summary>The walk network as plain data: points and two-way links between them.</summary>
public sealed class WalkPlan
{
    private readonly HashSet<(int, int)> _linkSet = new();

    public List<WalkPoint> Points { get; } = new();

    /// <summary>Two-way links, each stored once with A &lt; B.</summary>
    public List<(int A, int B)> Links { get; } = new();

    public int Add(Vector3 position, float radius = 1f)
    {
        Points.Add(new WalkPoint(position, radius));
        return Points.Count - 1;
    }

    public void Link(int a, int b)
    {
        if (a == b) return;
        var key = a < b ? (a, b) : (b, a);
        if (_linkSet.Add(key)) Links.Add(key);
    }

    public List<int>[] Neighbours()
    {
        var result = new List<int>[Points.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new List<int>();
        foreach (var (a, b) in Links)
        {
            result[a].Add(b);
            result[b].Add(a);
        }
        return result;
    }

    /// <summary>The point nearest to a position on the ground plane, or -1 for an empty plan.</summary>
    public int Nearest(Vector3 position)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Points.Count; i++)
        {
            var d = Points[i].Position - position;
            float sq = d.X * d.X + d.Z * d.Z;
            if (sq < bestDistance)
            {
                bestDistance = sq;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Number of points reachable from point 0 over the links.</summary>
    public int CountReachable()
    {
        if (Points.Count == 0) return 0;
        var neighbours = Neighbours();
        var seen = new bool[Points.Count];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        int count = 1;
        while (stack.Count > 0)
        {
            foreach (int n in neighbours[stack.Pop()])
            {
                if (seen[n]) continue;
                seen[n] = true;
                count++;
                stack.Push(n);
            }
        }
        return count;
    }
}
