using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Traffic;

public sealed partial class TrafficSystem
{
    /// <summary>A waypoint closer than this counts as reached, metres.</summary>
    private const float ArrivalDistance = 1.2f;

    /// <summary>Seconds spent backing away from an obstacle the car got stuck on.</summary>
    private const float RecoverDuration = 2f;

    private const float RecoverSpeed = -2.5f;

    /// <summary>Seconds in front of an obstacle before the car looks for another lane.</summary>
    private const float BlockedBeforeLaneChange = 3f;

    /// <summary>
    /// One step of one car's driver: follow the route, keep a safe gap to the car ahead, wait for a
    /// turn at junctions, stop in front of obstacles, and free itself when stuck.
    /// </summary>
    private void Drive(TrafficVehicle car, float dt)
    {
        var waypoints = SceneData!.Waypoints;
        var motion = car.Motion!;
        var position = motion.Position;
        var forward = car.Forward;
        float v = Vector3.Dot(motion.Velocity, forward);
        car.Speed = v;
        if (!MathX.IsFinite(position) || position.Y < -5f)
        {
            RemoveBySystem(car);
            return;
        }

        Advance(car, position);
        float lookahead = MathF.Max(40f, v * 4f + 25f);
        ExtendRoute(car, lookahead + 20f);
        if (car.Route.Count == 0 || car.Previous < 0)
        {
            Reseat(car, position);
            if (!car.IsAlive || car.Route.Count == 0) return;
        }

        if (car.State == TrafficVehicleState.Recovering)
        {
            car.Reason = StandingReason.None;
            car.Leader = null;
            car.RecoverSeconds -= dt;
            motion.Drive(RecoverSpeed, 0f, _settings.Acceleration, _settings.MaxBraking, dt);
            car.TurnWheels(v * dt, 0f);
            if (car.RecoverSeconds <= 0f) car.State = TrafficVehicleState.Driving;
            return;
        }

        if (car.IsStopped)
        {
            motion.Drive(0f, 0f, _settings.Acceleration, _settings.MaxBraking, dt);
            car.State = TrafficVehicleState.Stopped;
            car.Reason = StandingReason.Held;
            car.Leader = null;
            car.TurnWheels(v * dt, 0f);
            return;
        }

        float s0 = _settings.StandstillGap;
        float limit = waypoints[car.Previous].SpeedLimit;
        // Negative once the car is past the point it heads for (held before a junction's line).
        var toTarget = Flat(waypoints[car.Target].Position - position);
        float cumulative = toTarget.Length() * (Vector3.Dot(toTarget, Flat(waypoints[car.Target].Position - waypoints[car.Previous].Position)) < 0f ? -1f : 1f);
        float stopGap = float.PositiveInfinity;
        var stopReason = StandingReason.None;
        bool junctionSeen = false;
        var route = car.Route;
        for (int k = 0; k < route.Count; k++)
        {
            int w = route[k];
            var wp = waypoints[w];
            if (k > 0) cumulative += Vector3.Distance(waypoints[route[k - 1]].Position, wp.Position);
            if (cumulative - car.HalfLength > lookahead) break;

            // Slow down in time for every lower limit ahead (turns carry their own).
            float ahead = MathF.Max(0f, cumulative - car.HalfLength);
            limit = MathF.Min(limit, MathF.Sqrt(wp.SpeedLimit * wp.SpeedLimit + 2f * _settings.ComfortBraking * ahead));

            if (!junctionSeen && wp.GiveWay && wp.JunctionId >= 0 && wp.JunctionId < _junctions.Length && k + 1 < route.Count)
            {
                var junction = _junctions[wp.JunctionId];
                var path = junction.Junction.FindPath(w, route[k + 1]);
                if (path is null) continue;
                junctionSeen = true;
                float toLine = cumulative - car.HalfLength - StopLineSetback;
                var hold = JunctionHold(car, junction, path, toLine, MathF.Max(v, 0f), cumulative);
                if (hold == StandingReason.None) continue;
                // A car that stops gives up its turn: conflicting cars need not wait for it.
                if (car.Reservation?.Junction == junction)
                {
                    junction.Release(car);
                    car.Reservation = null;
                }
                // Stop with the front bumper just short of the approach's last point.
                stopGap = toLine + s0;
                stopReason = hold;
            }
        }
        // A closed lane ahead: stop before it like at a junction.
        var last = waypoints[route[^1]];
        if (!last.Next.Any(n => waypoints[n].Enabled))
        {
            float toEnd = Flat(position - waypoints[route[0]].Position).Length();
            for (int k = 1; k < route.Count; k++) toEnd += Vector3.Distance(waypoints[route[k - 1]].Position, waypoints[route[k]].Position);
            float closedGap = toEnd - car.HalfLength + s0 - StopLineSetback;
            if (closedGap < stopGap)
            {
                stopGap = closedGap;
                stopReason = StandingReason.Held;
            }
        }

        BuildCorridor(car, position, lookahead);
        bool hasLeader = FindLeader(car, position, lookahead, out float leaderGap, out float leaderSpeed, out var leader);
        car.Leader = hasLeader ? leader.Traffic : null;

        float probe = motion.ProbeAhead(MathF.Max(6f, v * v / (2f * _settings.ComfortBraking) + 5f), ObstacleMask, out var probed);
        float obstacleGap = probe >= 0f ? probe : float.PositiveInfinity;

        float a = Idm(v, limit, float.PositiveInfinity, 0f);
        var reason = StandingReason.None;
        void Consider(float gap, float closing, StandingReason why)
        {
            if (float.IsPositiveInfinity(gap)) return;
            float candidate = Idm(v, limit, gap, closing);
            if (candidate < a)
            {
                a = candidate;
                reason = why;
            }
        }
        if (hasLeader) Consider(leaderGap, v - leaderSpeed, leader.IsTraffic ? StandingReason.Leader : IsFocus(leader.Body) ? StandingReason.Player : StandingReason.Obstacle);
        Consider(stopGap, v, stopReason);
        Consider(obstacleGap, v, probed is { Tag: Tags.Player } || IsFocus(probed?.GetComponent<Rigidbody>()) ? StandingReason.Player : StandingReason.Obstacle);
        a = Math.Clamp(a, -_settings.MaxBraking, _settings.Acceleration);
        float targetSpeed = Math.Clamp(v + a * dt, 0f, limit + 1f);
        car.Reason = reason;

        var aim = AimPoint(car, position, Math.Clamp(3f + 0.5f * MathF.Abs(v), 4f, 12f));
        var toAim = Flat(aim - position);
        float distance = MathF.Max(toAim.Length(), 0.5f);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        float sinAlpha = Vector3.Dot(toAim / distance, right);
        float curvature = 2f * sinAlpha / distance;
        float yawRate = MathF.Max(v, 0f) * curvature;
        motion.Drive(targetSpeed, yawRate, _settings.MaxBraking, _settings.MaxBraking, dt);
        car.TurnWheels(v * dt, MathF.Atan(curvature * car.WheelBase));

        bool leaderWaits = hasLeader && (leaderSpeed < 1.5f || leader.Traffic?.State is TrafficVehicleState.Queued or TrafficVehicleState.GivingWay or TrafficVehicleState.Stopped or TrafficVehicleState.Blocked);
        bool queued = leaderWaits && leaderGap < s0 + 6f + v * _settings.TimeHeadway;
        bool blocked = obstacleGap < s0 + 4f || (hasLeader && !leader.IsTraffic && queued);
        car.State = stopReason is not StandingReason.None and not StandingReason.Held && stopGap < 15f + s0 ? TrafficVehicleState.GivingWay
            : queued && leader.IsTraffic ? TrafficVehicleState.Queued
            : blocked ? TrafficVehicleState.Blocked
            : TrafficVehicleState.Driving;

        car.BlockedSeconds = blocked ? car.BlockedSeconds + dt : 0f;
        if (car.BlockedSeconds > BlockedBeforeLaneChange && TryChangeLane(car, position)) car.BlockedSeconds = 0f;
        if (!car.IsAlive) return;
        CountRedLightRun(car, position + forward * car.HalfLength);
        ReleasePassedJunction(car, position);
    }

    /// <summary>Intelligent-driver acceleration towards <paramref name="desired"/> with a gap to something ahead closing at <paramref name="closing"/> m/s.</summary>
    private float Idm(float v, float desired, float gap, float closing)
    {
        float a = _settings.Acceleration, b = _settings.ComfortBraking;
        float ratio = v / MathF.Max(desired, 0.1f);
        float free = 1f - ratio * ratio * ratio * ratio;
        if (float.IsPositiveInfinity(gap)) return a * free;
        float wanted = _settings.StandstillGap + MathF.Max(0f, v * _settings.TimeHeadway + v * closing / (2f * MathF.Sqrt(a * b)));
        float s = MathF.Max(gap, 0.05f);
        return a * (free - (wanted / s) * (wanted / s));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Steps past every waypoint the car has reached or driven by.</summary>
    private void Advance(TrafficVehicle car, Vector3 position)
    {
        var waypoints = SceneData!.Waypoints;
        while (car.Route.Count > 0 && car.Previous >= 0)
        {
            var target = waypoints[car.Target].Position;
            var segment = Flat(target - waypoints[car.Previous].Position);
            var offset = Flat(position - target);
            if (Vector3.Dot(offset, segment) < 0f && offset.LengthSquared() > ArrivalDistance * ArrivalDistance) break;
            // The line of a junction is passed only with the car's turn through it: one that braked late stays before it.
            if (!MayPass(car)) break;
            Vacate(car);
            car.Previous = car.Target;
            car.Route.RemoveAt(0);
            if (car.Route.Count == 0) ExtendRoute(car, 20f);
            Occupy(car);
            var reached = waypoints[car.Previous];
            if (reached.OtherLanes.Count > 0 && Rng.Value < _settings.LaneChangeChance) TryChangeLane(car, position);
        }
    }

    /// <summary>False while the car heads for a junction's line without having been let in on the path beyond it.</summary>
    private bool MayPass(TrafficVehicle car)
    {
        var wp = SceneData!.Waypoints[car.Target];
        if (!wp.GiveWay || (uint)wp.JunctionId >= (uint)_junctions.Length || car.Route.Count < 2) return true;
        var control = _junctions[wp.JunctionId];
        if (control.Junction.FindPath(car.Target, car.Route[1]) is not { } path) return true;
        return car.Reservation is { } held && held.Junction == control && held.Path == path.Index;
    }

    /// <summary>Plans on from the last planned waypoint, choosing at random among open ways, until the plan is long enough.</summary>
    private void ExtendRoute(TrafficVehicle car, float length)
    {
        var waypoints = SceneData!.Waypoints;
        var route = car.Route;
        // Lanes closed since they were planned are not entered.
        for (int k = 1; k < route.Count; k++)
        {
            if (!waypoints[route[k]].Enabled)
            {
                route.RemoveRange(k, route.Count - k);
                break;
            }
        }
        float planned = 0f;
        for (int k = 1; k < route.Count; k++) planned += Vector3.Distance(waypoints[route[k - 1]].Position, waypoints[route[k]].Position);
        int guard = 0;
        while (planned < length && guard++ < 64)
        {
            int from = route.Count > 0 ? route[^1] : car.Previous;
            if (from < 0) return;
            var next = waypoints[from].Next;
            int open = 0;
            foreach (int n in next) if (waypoints[n].Enabled) open++;
            if (open == 0) return;
            int pick = Rng.Range(0, open);
            int chosen = -1;
            foreach (int n in next)
            {
                if (!waypoints[n].Enabled) continue;
                if (pick-- == 0)
                {
                    chosen = n;
                    break;
                }
            }
            if (route.Count > 0) planned += Vector3.Distance(waypoints[route[^1]].Position, waypoints[chosen].Position);
            route.Add(chosen);
            if (route.Count == 1) Occupy(car);
        }
    }

    /// <summary>The point <paramref name="lookahead"/> metres down the route from the car's place on its lane.</summary>
    private Vector3 AimPoint(TrafficVehicle car, Vector3 position, float lookahead)
    {
        var waypoints = SceneData!.Waypoints;
        var from = waypoints[car.Previous].Position;
        var to = waypoints[car.Target].Position;
        var segment = to - from;
        float length2 = Flat(segment).LengthSquared();
        float t = length2 > 1e-6f ? Math.Clamp(Vector3.Dot(Flat(position - from), Flat(segment)) / length2, 0f, 1f) : 1f;
        var point = from + segment * t;
        float left = lookahead;
        var current = point;
        foreach (int w in car.Route)
        {
            var next = waypoints[w].Position;
            float d = Vector3.Distance(current, next);
            if (d >= left) return current + (next - current) * (left / MathF.Max(d, 1e-4f));
            left -= d;
            current = next;
        }
        return current;
    }

    /// <summary>Room for the car on the departure lane of a junction path: nobody standing or crawling in the first car length.</summary>
    private bool HasRoom(TrafficVehicle car, JunctionPath path)
    {
        var waypoints = SceneData!.Waypoints;
        float need = car.Length + _settings.StandstillGap + 1f;
        int w = path.To;
        float distance = 0f;
        for (int step = 0; step < 6 && w >= 0; step++)
        {
            var occupants = OccupantsOf(w);
            if (occupants is not null)
            {
                foreach (var other in occupants)
                {
                    if (other == car || !other.IsAlive || other.Speed >= 3f) continue;
                    float along = distance - Flat(other.Position - waypoints[w].Position).Length();
                    if (along - other.HalfLength < need && along + other.HalfLength > -1f) return false;
                }
            }
            if (distance > need || waypoints[w].Next.Count != 1) break;
            int next = waypoints[w].Next[0];
            distance += Vector3.Distance(waypoints[w].Position, waypoints[next].Position);
            w = next;
        }
        // A vehicle that is not traffic (a parked car) on the first car length of the way out.
        var exit = waypoints[path.To];
        foreach (var other in _sensed)
        {
            if (other.IsTraffic) continue;
            var d = Flat(other.Position - exit.Position);
            float along = Vector3.Dot(d, exit.Forward);
            float side = MathF.Abs(d.X * exit.Forward.Z - d.Z * exit.Forward.X);
            if (along > -other.HalfLength - 1f && along - other.HalfLength < need && side < CorridorHalfWidth + other.HalfWidth) return false;
        }
        return true;
    }

    private void ReleasePassedJunction(TrafficVehicle car, Vector3 position)
    {
        if (car.Reservation is not { } held) return;
        var path = held.Junction.Junction.Paths[held.Path];
        var waypoints = SceneData!.Waypoints;
        bool approaching = car.Route.Contains(path.From) || car.Previous == path.From;
        bool inside = Array.IndexOf(path.Points, car.Previous) >= 0
            || (car.Previous == path.To && Flat(position - waypoints[path.To].Position).Length() < car.HalfLength + 0.5f);
        if (approaching || inside) return;
        held.Junction.Release(car);
        car.Reservation = null;
    }

    /// <summary>Moves the plan onto the neighbour lane when a point ahead offers a change and the other lane is free there.</summary>
    private bool TryChangeLane(TrafficVehicle car, Vector3 position)
    {
        var waypoints = SceneData!.Waypoints;
        var candidates = new List<int> { car.Previous };
        candidates.AddRange(car.Route.Take(3));
        for (int k = 0; k < candidates.Count; k++)
        {
            var wp = waypoints[candidates[k]];
            foreach (int other in wp.OtherLanes)
            {
                var target = waypoints[other];
                if (!target.Enabled || target.JunctionId >= 0 || Vector3.Dot(Flat(target.Position - position), car.Forward) < 3f) continue;
                if (!IsLaneChangeSafe(car, position, other)) continue;
                Vacate(car);
                if (k == 0)
                {
                    car.Route.Clear();
                }
                else
                {
                    int keep = k;
                    car.Route.RemoveRange(keep, car.Route.Count - keep);
                }
                // Over two lane points rather than one: at speed a car needs the room to move across.
                int into = other;
                if (target.Next.Count == 1 && waypoints[target.Next[0]] is { JunctionId: < 0, Enabled: true }) into = target.Next[0];
                car.Route.Add(into);
                Occupy(car);
                ExtendRoute(car, 60f);
                return true;
            }
        }
        return false;
    }

    /// <summary>A car knocked off its lanes picks up the nearest lane that runs its way, or leaves if none is near.</summary>
    private void Reseat(TrafficVehicle car, Vector3 position)
    {
        var waypoints = SceneData!.Waypoints;
        _scratch.Clear();
        _grid!.Near(position, 2, _scratch);
        var forward = car.Forward;
        int best = -1;
        float bestDistance = float.MaxValue;
        foreach (int i in _scratch)
        {
            var wp = waypoints[i];
            if (!wp.Enabled || wp.Previous.Count == 0 || Vector3.Dot(wp.Forward, forward) < 0.3f) continue;
            float d = Vector3.DistanceSquared(wp.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        if (best < 0)
        {
            if (MayTakeAway(car)) RemoveBySystem(car);
            return;
        }
        Vacate(car);
        car.Route.Clear();
        car.Previous = waypoints[best].Previous[0];
        car.Route.Add(best);
        Occupy(car);
        ExtendRoute(car, 40f);
    }
}
