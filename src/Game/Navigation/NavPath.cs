using System.Numerics;
using CityPatrol.Engine;

namespace Brask.Traffic;

/// <summary>
/// The walk network: points on pavements and squares linked in both directions, along which
/// pedestrians wander. Sits on the network's root object; its points are child objects.
/// The authoring operations build and edit it (scene tools, the city generator).
/// </summary>
public sealed class NavPath : Component
{
    public List<NavPoint> _points = new();

    public IReadOnlyList<NavPoint> Points => _points;

    /// <summary>Creates a point named "Point" under this network at <paramref name="position"/>, linked both ways with <paramref name="fromNavPoint"/> when one is given.</summary>
    public NavPoint AddNewPoint(Vector3 position, NavPoint? fromNavPoint)
    {
        var point = CreatePoint(position);
        if (fromNavPoint is not null) LinkPoints(fromNavPoint, point);
        return point;
    }

    public static bool CanLinkPoints(NavPoint from, NavPoint to) => from != to && from.FindLink(to) is null;

    /// <summary>Links two points both ways; false when they are the same point or already linked from <paramref name="from"/>.</summary>
    public bool LinkPoints(NavPoint from, NavPoint to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!CanLinkPoints(from, to)) return false;
        from.Links.Add(new NavPoint.NavLink(to));
        // A one-way link from the other side may already exist; keep one link per direction.
        if (to.FindLink(from) is null) to.Links.Add(new NavPoint.NavLink(from));
        return true;
    }

    /// <summary>Removes a point and every link back to it.</summary>
    public void DeletePoint(NavPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        foreach (var link in point.Links)
            link.Point?.Links.RemoveAll(back => back.Point == point);
        _points.Remove(point);
    }

    /// <summary>
    /// Splits the two-way connection between <paramref name="from"/> and <paramref name="to"/> with a new
    /// point at <paramref name="position"/>; none (and nothing changed) unless both directions exist.
    /// </summary>
    public NavPoint? InsertPoint(NavPoint from, NavPoint to, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (from == to) return null;
        var forward = from.FindLink(to);
        var backward = to.FindLink(from);
        if (forward is null || backward is null) return null;

        var inserted = CreatePoint(position);
        forward.Point = inserted;
        backward.Point = inserted;
        inserted.Links.Add(new NavPoint.NavLink(from) { PassObject = backward.PassObject });
        inserted.Links.Add(new NavPoint.NavLink(to) { PassObject = forward.PassObject });
        return inserted;
    }

    /// <summary>The first point closer than <paramref name="distance"/> (metres) to <paramref name="position"/>.</summary>
    public NavPoint? FindNearestPoint(Vector3 position, float distance)
    {
        float limit = distance * distance;
        foreach (var point in _points)
            if (Vector3.DistanceSquared(point.Position, position) < limit) return point;
        return null;
    }

    /// <summary>
    /// The first link of <paramref name="point"/> whose segment passes within <paramref name="distance"/>
    /// of <paramref name="position"/>: its point and the projection; else the point itself and the position.
    /// </summary>
    public (NavPoint Point, Vector3 Position) FindNearestPointByLine(NavPoint point, Vector3 position, float distance)
    {
        ArgumentNullException.ThrowIfNull(point);
        var start = point.Position;
        foreach (var link in point.Links)
        {
            if (link.Point is null) continue;
            var segment = link.Point.Position - start;
            float lengthSquared = segment.LengthSquared();
            if (lengthSquared <= 0f) continue;
            float t = Vector3.Dot(position - start, segment) / lengthSquared;
            if (t < 0f || t > 1f) continue;
            var projected = start + segment * t;
            if (Vector3.Distance(projected, position) < distance) return (link.Point, projected);
        }
        return (point, position);
    }

    private NavPoint CreatePoint(Vector3 position)
    {
        var child = new SceneObject("Point", Object) { Position = position };
        var point = child.AddComponent<NavPoint>();
        point.Root = this;
        _points.Add(point);
        return point;
    }
}

/// <summary>One point of the walk network; walkers scatter within <see cref="Radius"/> around it.</summary>
public sealed class NavPoint : Component
{
    public const float MaxDegrees = 360f;

    /// <summary>A link to a neighbouring point; closed while its pass object (a gate) is deactivated.</summary>
    public sealed class NavLink
    {
        public NavLink()
        {
        }

        public NavLink(NavPoint point)
        {
            Point = point;
        }

        public NavPoint? Point;

        /// <summary>The link is open while this object is active, or when there is none.</summary>
        public SceneObject? PassObject;

        public bool Enabled => PassObject is null || PassObject.IsDestroyed || PassObject.ActiveSelf;
    }

    public NavPath? Root;

    /// <summary>Metres on the ground plane; 0 or less means the exact point.</summary>
    public float Radius = 1f;

    public List<NavLink> Links = new();

    public Vector3 Position => Object.Position;

    public NavLink? FindLink(NavPoint to)
    {
        foreach (var link in Links)
            if (link.Point == to) return link;
        return null;
    }

    /// <summary>A random spot within <see cref="Radius"/> of the point on the ground plane.</summary>
    public Vector3 GetAroundPoint()
    {
        var p = Position;
        if (Radius <= 0f) return p;
        var offset = Rng.InsideUnitCircle * Radius;
        return new Vector3(p.X + offset.X, p.Y, p.Z + offset.Y);
    }

    /// <summary>A random spot on the way from this point to a random open neighbour (which is returned); this point when there is none.</summary>
    public Vector3 GetAroundPoint(out NavPoint nextPoint)
    {
        var p = GetAroundPoint();
        var link = GetNextRandomLink(null);
        if (link?.Point is null)
        {
            nextPoint = this;
            return p;
        }
        nextPoint = link.Point;
        float t = Math.Clamp(Rng.Value, 0f, 1f);
        return p + t * (nextPoint.Position - p);
    }

    /// <summary>One of the open links not leading to <paramref name="excludeNavPoint"/>, chosen uniformly; none if there is none.</summary>
    public NavLink? GetNextRandomLink(NavPoint? excludeNavPoint)
    {
        int count = 0;
        foreach (var link in Links)
            if (IsCandidate(link, excludeNavPoint)) count++;
        if (count == 0) return null;
        int pick = Rng.Range(0, count);
        foreach (var link in Links)
        {
            if (!IsCandidate(link, excludeNavPoint)) continue;
            if (pick-- == 0) return link;
        }
        return null;
    }

    private static bool IsCandidate(NavLink link, NavPoint? exclude) =>
        link.Point is not null && link.Point != exclude && link.Enabled;

    protected override void OnDestroyed() => Root?.DeletePoint(this);
}
