using System.Numerics;

namespace CityPatrol.Engine.Navigation;

/// <summary>
/// Plans and follows paths on the scene's walkable area for a body that moves itself (by root motion): each
/// physics step it reads its object's position and answers the velocity the body should walk at, steering
/// round other agents and obstacles and never off the area. It never moves or turns the object, except
/// <see cref="Warp"/>.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Neighbours farther than this are not avoided, metres.</summary>
    private const float AvoidRange = 5f;

    /// <summary>Seconds ahead that a coming collision is steered away from.</summary>
    private const float AvoidHorizon = 2.5f;

    /// <summary>Extra room kept between two bodies passing each other, metres.</summary>
    private const float PassingGap = 0.25f;

    /// <summary>How far ahead a steered direction is checked to stay on the area, metres.</summary>
    private const float LookAhead = 0.5f;

    /// <summary>A body off the area looks this far for the way back onto it, metres.</summary>
    private const float ReturnReach = 3f;

    /// <summary>Seconds between checks that the way to the next corner is still clear of the area's edge.</summary>
    private const float RecheckSeconds = 0.5f;

    /// <summary>Seconds a body may get nowhere while it wants to walk before it steps aside to get out of a knot.</summary>
    private const float BlockedSeconds = 1.5f;

    /// <summary>Seconds it then keeps stepping aside.</summary>
    private const float SidestepSeconds = 0.8f;

    /// <summary>Getting less far than this counts as getting nowhere, metres.</summary>
    private const float HeldUpDistance = 0.5f;

    /// <summary>Desired speed, in the units the body's motor takes (its move amount).</summary>
    public float Speed = 0.5f;

    /// <summary>Degrees per second the body should turn on the spot.</summary>
    public float AngularSpeed = 120f;

    /// <summary>Within this ground distance of the path's end the agent has arrived, metres.</summary>
    public float StoppingDistance = 0.5f;

    /// <summary>Metres; what others keep clear of.</summary>
    public float Radius = 0.35f;

    /// <summary>Highest step the body walks up, metres.</summary>
    public float ClimbHeight = 0.4f;

    /// <summary>Height of the body above the area's surface that the agent allows for, metres.</summary>
    public float BaseOffset;

    public NavAreaKind AreaMask = NavAreaKind.All;

    private NavRoute _route = new();
    private List<Vector3> _remaining = new();
    private NavArea? _area;
    private int _corner;
    private Vector3 _destination;
    private bool _hasPath;
    private Vector3 _position;
    private Vector3 _velocity;
    private Vector3 _desired;
    private long _refreshedStep = -1;
    private float _nextRecheck;
    private Vector3 _progressFrom;
    private float _progressSince;
    private float _sidestepUntil;

    public NavArea? Area => _area;

    /// <summary>The body's ground position as the agent last read it.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _position;
        }
    }

    /// <summary>The body's measured velocity over the last step, metres per second.</summary>
    public Vector3 Velocity
    {
        get
        {
            Refresh();
            return _velocity;
        }
    }

    /// <summary>While set, <see cref="DesiredVelocity"/> is zero; the path is kept.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The body stands on the area (ground of the mask, within a step of its surface).</summary>
    public bool IsOnArea => _area is not null && IsActiveAndEnabled && _area.IsOnArea(Transform.Position, AreaMask, ClimbHeight + BaseOffset + 0.5f);

    public Vector3 Destination => _destination;

    public bool HasPath => _hasPath;

    public NavRouteStatus PathStatus => _hasPath ? _route.Status : NavRouteStatus.Invalid;

    /// <summary>A path is set and leads somewhere (completely or as near as the area allows).</summary>
    public bool IsPathValid => _hasPath && _route.Status != NavRouteStatus.Invalid;

    /// <summary>The end of the current path (the destination, or the nearest point to it that can be reached).</summary>
    public Vector3 PathEnd => _hasPath ? _route.End : Transform.Position;

    /// <summary>The rest of the path: the body's position, then the corners still ahead.</summary>
    public IReadOnlyList<Vector3> Corners
    {
        get
        {
            Refresh();
            _remaining.Clear();
            if (!_hasPath) return _remaining;
            _remaining.Add(_position);
            for (int i = _corner; i < _route.Corners.Count; i++) _remaining.Add(_route.Corners[i]);
            return _remaining;
        }
    }

    /// <summary>Ground distance still to walk along the path, metres (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            Refresh();
            if (!_hasPath) return 0f;
            var corners = _route.Corners;
            float total = 0f;
            var from = _position;
            for (int i = _corner; i < corners.Count; i++)
            {
                total += NavRoute.GroundDistance(from, corners[i]);
                from = corners[i];
            }
            return total;
        }
    }

    /// <summary>The velocity the body should walk at now (in the motor's units; zero when stopped, arrived or without a path).</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            Refresh();
            return _desired;
        }
    }

    protected override void OnEnabled()
    {
        _area = NavArea.Of(Object.Scene);
        _area?.AddAgent(this);
        _refreshedStep = -1;
        _position = Transform.Position;
        _velocity = Vector3.Zero;
    }

    protected override void OnDisabled()
    {
        _area?.RemoveAgent(this);
        _area = null;
        _desired = Vector3.Zero;
        _velocity = Vector3.Zero;
    }

    /// <summary>Plans a path to <paramref name="target"/>; false (and no path) when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        _hasPath = false;
        _corner = 0;
        _refreshedStep = -1;
        if (_area is null || !IsActiveAndEnabled || !MathX.IsFinite(target)) return false;
        if (!_area.CalculatePath(Transform.Position, target, AreaMask, _route)) return false;
        _destination = _area.SamplePosition(target, NavArea.EndSnapDistance, AreaMask, out var onArea) ? onArea.Position : target;
        _hasPath = true;
        _corner = Math.Min(1, _route.Corners.Count - 1);
        _nextRecheck = Clock.Time + RecheckSeconds;
        return true;
    }

    /// <summary>Forgets the path; the body stands.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _route.Clear();
        _desired = Vector3.Zero;
    }

    /// <summary>Puts the body at a position (snapped onto the area when it is near) and forgets the path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!MathX.IsFinite(position)) return false;
        if (_area is not null && _area.SamplePosition(position, NavArea.StartSnapDistance, AreaMask, out var hit)) position = hit.Position;
        Transform.Position = position;
        if (GetComponent<Rigidbody>() is { } body) body.Position = position;
        ResetPath();
        _refreshedStep = -1;
        _position = position;
        _velocity = Vector3.Zero;
        return true;
    }

    /// <summary>
    /// The point <paramref name="distance"/> metres further along the path (at the area's surface height there);
    /// false when the path ends sooner (the point is then its end).
    /// </summary>
    public bool SamplePathPosition(float distance, out Vector3 point)
    {
        point = Transform.Position;
        if (_area is null || !_hasPath) return false;
        point = _area.SampleAlong(Corners, distance, AreaMask, out bool reached);
        return reached;
    }

    /// <summary>Reads the body once per physics step: position, measured velocity, corners passed, the desired velocity.</summary>
    private void Refresh()
    {
        long step = Clock.FixedStepCount;
        if (step == _refreshedStep) return;
        var position = Transform.Position;
        if (_refreshedStep >= 0 && step > _refreshedStep)
        {
            float dt = (step - _refreshedStep) * Clock.FixedStep;
            var v = (position - _position) / dt;
            _velocity = MathX.IsFinite(v) ? v : Vector3.Zero;
        }
        _refreshedStep = step;
        _position = position;
        _desired = Vector3.Zero;
        if (!_hasPath || _area is null) return;
        AdvanceCorners();
        if (!IsStopped && IsActiveAndEnabled) _desired = Steer();
        // Standing still by choice is no knot: the count of getting nowhere starts when it walks.
        if (_desired == Vector3.Zero)
        {
            _progressFrom = _position;
            _progressSince = Clock.Time;
        }
    }

    private void AdvanceCorners()
    {
        var corners = _route.Corners;
        float reach = MathF.Max(0.3f, Radius);
        while (_corner < corners.Count - 1)
        {
            var corner = corners[_corner];
            float d = NavRoute.GroundDistance(_position, corner);
            // Passed: the corner now lies behind, seen along the next leg.
            var next = corners[_corner + 1] - corner;
            bool passed = d < 1.5f && Vector2.Dot(Flat(corner - _position), Flat(next)) < 0f;
            if (d > reach && !passed) break;
            _corner++;
        }
        if (Clock.Time < _nextRecheck) return;
        _nextRecheck = Clock.Time + RecheckSeconds;
        // Pushed aside round a corner of the area: plan again from here.
        if (_area!.IsOnArea(_position, AreaMask, float.PositiveInfinity) && !_area.IsLineOnArea(_position, corners[_corner], AreaMask))
        {
            var destination = _destination;
            bool stopped = IsStopped;
            if (!SetDestination(destination)) _hasPath = false;
            IsStopped = stopped;
        }
    }

    private Vector3 Steer()
    {
        var corners = _route.Corners;
        var target = corners[_corner];
        bool last = _corner == corners.Count - 1;
        var to = Flat(target - _position);
        float distance = to.Length();
        if (last && RemainingDistanceFrom(_position) <= StoppingDistance) return Vector3.Zero;
        if (distance < 1e-4f) return Vector3.Zero;
        var heading = to / distance;
        var steered = SidestepIfHeldUp(Avoid(heading), heading);
        var chosen = KeepOnArea(steered, heading);
        return new Vector3(chosen.X, 0f, chosen.Y) * Speed;
    }

    private float RemainingDistanceFrom(Vector3 from)
    {
        var corners = _route.Corners;
        float total = 0f;
        for (int i = _corner; i < corners.Count; i++)
        {
            total += NavRoute.GroundDistance(from, corners[i]);
            from = corners[i];
        }
        return total;
    }

    /// <summary>
    /// Turns the heading away from bodies that would come too close within the horizon. Those met head-on are passed
    /// keeping right; both sides of an encounter see the mirror of the same picture, so they turn apart.
    /// </summary>
    private Vector2 Avoid(Vector2 heading)
    {
        var area = _area!;
        var me = Flat(_position);
        float speed = MathF.Max(1f, Flat(_velocity).Length());
        var mine = heading * speed;
        var right = new Vector2(heading.Y, -heading.X);
        var steer = Vector2.Zero;
        foreach (var other in area.AgentList)
        {
            if (other == this || !other.IsActiveAndEnabled) continue;
            var p = Flat(other.Transform.Position) - me;
            if (p.LengthSquared() > AvoidRange * AvoidRange) continue;
            steer += Deflection(p, mine - Flat(other.Velocity), Radius + other.Radius + PassingGap, right);
        }
        if (NavObstacles.Of(Object.Runtime)?.Live is { } obstacles)
        {
            for (int i = 0; i < obstacles.Count; i++)
            {
                var p = ClosestOnFootprint(obstacles[i], me) - me;
                if (p.LengthSquared() > AvoidRange * AvoidRange) continue;
                // A moving obstacle (the player running, a car pulling off) closes at its own speed too.
                steer += Deflection(p, mine - Flat(obstacles[i].Velocity), Radius + PassingGap, right);
            }
        }
        var result = heading + steer;
        return result.LengthSquared() > 1e-6f ? Vector2.Normalize(result) : heading;
    }

    /// <summary>
    /// Bodies that press into each other (or shuffle against a post) can hold each other up for good; one that has
    /// got less than half a metre further in a second and a half steps off to its right for a moment (its left
    /// when the right is not walkable), which unties the knot.
    /// </summary>
    private Vector2 SidestepIfHeldUp(Vector2 steered, Vector2 heading)
    {
        float now = Clock.Time;
        if (_sidestepUntil > now)
        {
            var right = new Vector2(heading.Y, -heading.X);
            var me = Flat(_position);
            bool rightFree = _area!.IsOnArea(new Vector3(me.X + right.X, _position.Y, me.Y + right.Y), AreaMask, float.PositiveInfinity);
            return Vector2.Normalize((rightFree ? right : -right) + heading * 0.3f);
        }
        if (Vector2.DistanceSquared(Flat(_position), Flat(_progressFrom)) > HeldUpDistance * HeldUpDistance)
        {
            _progressFrom = _position;
            _progressSince = now;
        }
        else if (now - _progressSince > BlockedSeconds)
        {
            _sidestepUntil = now + SidestepSeconds;
            _progressFrom = _position;
            _progressSince = now + SidestepSeconds;
        }
        return steered;
    }

    /// <summary>The push one neighbour at relative position <paramref name="p"/>, closing at <paramref name="closing"/> m/s, asks for.</summary>
    private static Vector2 Deflection(Vector2 p, Vector2 closing, float room, Vector2 right)
    {
        float d = p.Length();
        var push = Vector2.Zero;
        if (d < room && d > 1e-4f) push -= p / d * ((room - d) / room * 2f);
        float closingSq = closing.LengthSquared();
        if (closingSq < 1e-6f) return push;
        float t = Vector2.Dot(p, closing) / closingSq;
        if (t <= 0f || t > AvoidHorizon) return push;
        var atClosest = p - closing * t;
        float miss = atClosest.Length();
        if (miss >= room) return push;
        float side = Vector2.Dot(atClosest, right);
        // Nearly straight ahead: keep right. Otherwise turn away from the side it will pass on.
        var away = MathF.Abs(side) < 0.1f * room ? right : side > 0f ? -right : right;
        float urgency = (room - miss) / room * (1f - t / AvoidHorizon);
        return push + away * (urgency * 1.5f);
    }

    /// <summary>The first of the steered heading, the path's own heading and their axis parts that stays on the area a step ahead.</summary>
    private Vector2 KeepOnArea(Vector2 steered, Vector2 heading)
    {
        var area = _area!;
        var me = Flat(_position);
        if (!area.IsOnArea(_position, AreaMask, float.PositiveInfinity)) return BackOntoArea(heading);
        // Sliding along an edge: the axis parts go at full speed, however small they were.
        Span<Vector2> options = [steered, heading, new Vector2(MathF.Sign(steered.X), 0f), new Vector2(0f, MathF.Sign(steered.Y))];
        foreach (var option in options)
        {
            if (option.LengthSquared() < 1e-4f) continue;
            var direction = Vector2.Normalize(option);
            var ahead = me + direction * (LookAhead + Radius * 0.5f);
            if (area.IsOnArea(new Vector3(ahead.X, _position.Y, ahead.Y), AreaMask, float.PositiveInfinity)) return direction;
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// Off the area (shoved, or a swerve the body could not follow in time): make for the nearest walkable point while
    /// going on, not along the edge outside it, which on a crossing's side means a walk down the road.
    /// </summary>
    private Vector2 BackOntoArea(Vector2 heading)
    {
        if (!_area!.SamplePosition(_position, ReturnReach, AreaMask, out var back)) return heading;
        var to = Flat(back.Position - _position);
        return to.LengthSquared() < 1e-6f ? heading : Vector2.Normalize(Vector2.Normalize(to) * 2f + heading);
    }

    /// <summary>The point of an obstacle's box, seen from above, nearest to a ground point (the point itself inside).</summary>
    private static Vector2 ClosestOnFootprint(NavObstacle obstacle, Vector2 point)
    {
        var center = obstacle.WorldCenter;
        var rotation = obstacle.Object.Rotation;
        var local = Vector3.Transform(new Vector3(point.X - center.X, 0f, point.Y - center.Z), Quaternion.Inverse(rotation));
        var half = obstacle.Size * 0.5f;
        var clamped = new Vector3(Math.Clamp(local.X, -half.X, half.X), 0f, Math.Clamp(local.Z, -half.Z, half.Z));
        var world = center + Vector3.Transform(clamped, rotation);
        return new Vector2(world.X, world.Z);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    protected override Component CloneForCopy()
    {
        // Each copy plans its own paths.
        var copy = (NavAgent)base.CloneForCopy();
        copy._route = new NavRoute();
        copy._remaining = new List<Vector3>();
        copy._area = null;
        copy._hasPath = false;
        return copy;
    }
}
