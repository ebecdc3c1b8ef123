using System.Globalization;
using System.Numerics;
using Brask.Traffic.Events;
using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Tests;

/// <summary>
/// A player at the keyboard and mouse who answers the chief's call, fights the gang and walks up to the chief,
/// looking only at what the screen would show him. Every key and mouse move it makes is written down as a
/// script line, so the run it played can be replayed from the script alone.
/// </summary>
internal sealed partial class MissionBot : IInputSource
{
    /// <summary>Degrees of view per pixel of mouse (600 pixels turn the view half round).</summary>
    private const float DegreesPerPixel = 0.3f;

    private readonly HashSet<Key> _held = new();
    private readonly List<string> _lines = new();
    private readonly Func<MissionBot, double, bool> _plan;
    private double _now;
    private Vector2 _mouse;
    private double _waitUntil;
    private int _step;

    /// <summary>Where a bot playing for a screenshot stops: the game quits there, on the frame the picture is taken of.</summary>
    public enum Pause
    {
        None,

        /// <summary>The call panel rings.</summary>
        Ring,

        /// <summary>The call is accepted and the overhead map opened on the place and the route.</summary>
        MapAfterAccept,

        /// <summary>Well on the way in the patrol car, the route ahead and the countdown at the top.</summary>
        Drive,

        /// <summary>The fight is on, the gang with their markers.</summary>
        Fight,

        /// <summary>The mission-completed panel is up.</summary>
        Completed,

        /// <summary>The chief's payout is up.</summary>
        Payout,
    }

    private Pause _pause;

    private MissionBot(Func<MissionBot, double, bool> plan, Pause pause, params string[] header)
    {
        _plan = plan;
        _pause = pause;
        _lines.AddRange(header.Select(h => "// " + h));
    }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The bot has done all it meant to.</summary>
    public bool Done { get; private set; }

    public void Poll(InputFrame frame, double unscaledTime)
    {
        _now = unscaledTime;
        _mouse = Vector2.Zero;
        var before = new HashSet<Key>(_held);
        if (!Done && _now >= _waitUntil) Done = _plan(this, _now);
        // Times cut to the millisecond below the frame's, so a replay applies each line in the very same frame.
        string t = (Math.Floor(unscaledTime * 1000) / 1000).ToString("0.###", CultureInfo.InvariantCulture);
        foreach (var key in _held.Except(before).Order()) _lines.Add($$"""{"t": {{t}}, "down": "{{KeyNames.Name(key)}}"}""");
        foreach (var key in before.Except(_held).Order()) _lines.Add($$"""{"t": {{t}}, "up": "{{KeyNames.Name(key)}}"}""");
        if (_mouse != Vector2.Zero) _lines.Add(string.Create(CultureInfo.InvariantCulture, $$"""{"t": {{t}}, "mouse": [{{_mouse.X:0.#}}, {{_mouse.Y:0.#}}]}"""));
        PollButtons(frame, t);
        Array.Clear(frame.Keys);
        foreach (var key in _held) frame.Keys[(int)key] = true;
        frame.MouseDelta += _mouse;
    }

    internal void Note(string text) => _lines.Add("// " + text);

    /// <summary>At the pause asked for: the game quits after this frame, whose picture the window takes.</summary>
    private bool PausesAt(Pause pause)
    {
        if (_pause != pause) return false;
        App.Quit();
        return true;
    }

    internal void Hold(Key key, bool held)
    {
        if (held) _held.Add(key);
        else _held.Remove(key);
    }

    /// <summary>Presses a key now and lets go a tenth of a second later.</summary>
    internal void Press(Key key)
    {
        _held.Add(key);
        _pendingRelease = (key, _now + 0.1);
    }

    private (Key Key, double At)? _pendingRelease;

    internal bool ReleasePending()
    {
        if (_pendingRelease is not { } pending) return false;
        if (_now < pending.At) return true;
        _held.Remove(pending.Key);
        _pendingRelease = null;
        return false;
    }

    internal void Wait(double seconds) => _waitUntil = _now + seconds;

    /// <summary>Turns the view towards a point, a part of the way each frame; true once it looks there.</summary>
    internal bool Look(Vector3 point, float toleranceDegrees)
    {
        if (PlayerCamera.Current?.Object is not { } camera) return false;
        var forward = camera.Forward;
        var wanted = Vector3.Normalize(point - camera.Position);
        float yaw = MathX.SignedAngle(forward.Flat(), wanted.Flat(), Vector3.UnitY);
        float pitch = MathF.Asin(Math.Clamp(-wanted.Y, -1f, 1f)) * MathX.Rad2Deg - MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        // A part of the error each frame: the view eases after the mouse, so a full step would overshoot.
        // Whole pixels, as a mouse reports them: a script line holds them exactly.
        _mouse = new Vector2(MathF.Round(Math.Clamp(yaw / DegreesPerPixel * 0.25f, -40f, 40f)), MathF.Round(Math.Clamp(pitch / DegreesPerPixel * 0.25f, -20f, 20f)));
        return MathF.Abs(yaw) < toleranceDegrees && MathF.Abs(pitch) < toleranceDegrees * 1.5f;
    }

    internal static EmergencyCallUI? Panel(string name) =>
        EngineRuntime.Current?.FindAll<EmergencyCallUI>(includeInactive: true).FirstOrDefault(p => p.Name == name && p.IsShowed);

    /// <summary>In the city: answer the call, walk to the patrol car, drive the route, shoot the gang down, close the two messages.</summary>
    public static MissionBot Call(Pause pause = Pause.None) => new(CallPlan, pause,
        "The chief's call, from ring to completion: the city in a fresh data folder, seconds of unscaled time since",
        "launch on the headless clock. He calls 30 s in; Enter accepts; the officer walks to the patrol car in the",
        "office's car park (F gets in), drives the route on the map with W A S D to the place's zone, where the fight",
        "starts; the view turns to each gang member in turn and Left Control fires; Enter closes the mission-completed",
        "panel and the chief's message. Written by the mission bot of the play-through tests.");

    private enum CallStep
    {
        Ring,
        Accepted,
        WalkToCar,
        GetIn,
        Drive,
        WalkIn,
        FightStarts,
        Fight,
        Completed,
        CloseCompleted,
        ChiefMessage,
        CloseChiefMessage,
        Done,
        Paused,
    }

    private CallStep _callStep;
    private double _driveStart, _fightStart;
    private List<Vector3> _walk = new();
    private readonly RouteDriver _driver = new();

    private static bool CallPlan(MissionBot bot, double now)
    {
        if (bot.ReleasePending()) return false;
        var fight = EngineRuntime.Current?.FindAll<GangstersEvent>().FirstOrDefault(e => e is GangstersRandomEvent);
        var player = ThirdPersonUserControl.Current?.Object;
        // Once the place's zone has taken him in, whatever he was doing gives way to the fight.
        if (bot._callStep is CallStep.WalkToCar or CallStep.GetIn or CallStep.Drive or CallStep.WalkIn && fight is { IsRunning: true })
        {
            bot.LetGoAll();
            bot._callStep = CallStep.FightStarts;
        }
        switch (bot._callStep)
        {
            case CallStep.Ring when Panel("EmergencyCall") is not null:
                if (bot.PausesAt(Pause.Ring)) return true;
                bot.Note("The call rings: accept it.");
                bot.Press(Key.Enter);
                bot._callStep = CallStep.Accepted;
                bot.Wait(1.0);
                return false;
            case CallStep.Accepted when bot._pause == Pause.MapAfterAccept:
                bot.Press(Key.M);
                bot._callStep = CallStep.Paused;
                bot.Wait(1.0);
                return false;
            // Held still a moment, so the picture shows what settled there.
            case CallStep.Paused:
                return bot.PausesAt(bot._pause);
            case CallStep.Accepted:
                if (ParkedPatrolCar() is not { } parked || player is null) return false;
                bot.Note("Walk to the patrol car in the office's car park.");
                bot._walk = WalkToDoor(player.Position, parked);
                bot._callStep = CallStep.WalkToCar;
                return false;
            case CallStep.WalkToCar:
                if (player is null) return false;
                if (DriveVehicle.CanGetVehicle)
                {
                    bot.Hold(Key.W, false);
                    bot.Note("At the driver's door: get in.");
                    bot.Press(Key.F);
                    bot._callStep = CallStep.GetIn;
                    return false;
                }
                if (bot._walk.Count == 0) return false;
                bot.Look(bot._walk[0] + new Vector3(0f, 1.2f, 0f), 8f);
                bot.Hold(Key.W, true);
                if (Vector3.Distance(player.Position.Flat(), bot._walk[0].Flat()) < 0.5f && bot._walk.Count > 1) bot._walk.RemoveAt(0);
                return false;
            case CallStep.GetIn when PlayerCar.Driven is not null:
                bot.Note("Drive the route on the map to the place.");
                bot._callStep = CallStep.Drive;
                bot._driveStart = now;
                return false;
            case CallStep.Drive:
                if (PlayerCar.Driven is not { } car || fight?.Current?.Trigger is not { } zone) return false;
                if (now - bot._driveStart > 25.0 && car.speed > 30f && bot.PausesAt(Pause.Drive)) return true;
                if (bot._driver.Drive(bot, car, zone.Object.Position, now)) return false;
                bot.LetGoAll();
                bot.Note("The car can go no nearer: get out and walk into the place.");
                bot.Press(Key.F);
                bot._callStep = CallStep.WalkIn;
                return false;
            case CallStep.WalkIn:
                if (player is null || !DriveVehicle.PlayerOutOfCar || fight?.Current is not { } place) return false;
                bot.Look(place.Center + new Vector3(0f, 1.2f, 0f), 8f);
                bot.Hold(Key.W, true);
                return false;
            case CallStep.FightStarts when fight is { IsRunning: true, Enemies.Count: > 0 }:
                bot.Note("The gang: take each one down.");
                bot._callStep = CallStep.Fight;
                bot._fightStart = now;
                bot.Wait(1.0);
                return false;
            case CallStep.Fight:
                var target = fight?.Enemies.Where(e => !e.IsDead).OrderBy(e => player is null ? 0f : Vector3.Distance(e.Npc.Transform.Position, player.Position)).FirstOrDefault();
                if (target is null || player is null)
                {
                    bot.LetGoAll();
                    bot.Note("The last one falls.");
                    bot._callStep = CallStep.Completed;
                    return false;
                }
                if (now - bot._fightStart > 2.5 && bot.PausesAt(Pause.Fight)) return true;
                var at = target.Npc.Transform.Position;
                bool aimed = bot.Look(at + new Vector3(0f, 1.2f, 0f), 2.5f);
                float distance = Vector3.Distance(at.Flat(), player.Position.Flat());
                bot.Hold(Key.LeftControl, aimed && distance < 30f);
                bot.Hold(Key.W, distance > 18f);
                return false;
            case CallStep.Completed when Panel("MissionCompleted") is not null && bot._pause == Pause.Completed:
                bot.Wait(0.5);
                bot._callStep = CallStep.Paused;
                return false;
            case CallStep.Completed when Panel("MissionCompleted") is not null:
                bot.Wait(1.0);
                bot._callStep = CallStep.CloseCompleted;
                return false;
            case CallStep.CloseCompleted:
                bot.Note("Mission completed: close the panel.");
                bot.Press(Key.Enter);
                bot._callStep = CallStep.ChiefMessage;
                return false;
            case CallStep.ChiefMessage when Panel("EmergencyCallDone") is not null:
                bot.Wait(1.5);
                bot._callStep = CallStep.CloseChiefMessage;
                return false;
            case CallStep.CloseChiefMessage:
                bot.Note("The chief: back to the office for the stars.");
                bot.Press(Key.Enter);
                bot._callStep = CallStep.Done;
                return false;
            case CallStep.Done:
                return true;
            default:
                return false;
        }
    }

    private void LetGoAll() => _held.Clear();

    /// <summary>The patrol car standing parked in the office's car park, as the player sees it there.</summary>
    private static VehicleControl? ParkedPatrolCar()
    {
        if (CityData.Current is not { } city) return null;
        var bay = city.Places.Office.CarSpawn.Position;
        return EngineRuntime.Current?.FindAll<VehicleControl>()
            .Where(c => c._vehicleStatus == VehicleControl.VehicleStatus.EmptyOff && c.GetComponent<CarComponents>()?.handleTrigger is not null)
            .OrderBy(c => Vector3.Distance(c.Object.Position, bay)).FirstOrDefault(c => Vector3.Distance(c.Object.Position, bay) < 6f);
    }

    /// <summary>
    /// From where he stands to the driver's door: out along the car's side a step away from it, passing its end
    /// nearer to him, then up to the handle.
    /// </summary>
    private static List<Vector3> WalkToDoor(Vector3 from, VehicleControl car)
    {
        var handle = car.GetComponent<CarComponents>()!.handleTrigger!.Position;
        var forward = car.Object.Forward.Flat();
        forward = Vector3.Normalize(forward);
        var outward = Vector3.Normalize((handle - car.Object.Position).Flat());
        outward = Vector3.Normalize(outward - forward * Vector3.Dot(outward, forward));
        float end = Vector3.Dot(from - car.Object.Position, forward) >= 0f ? 3.4f : -3.4f;
        var side = handle + outward * 1.3f;
        var corner = car.Object.Position.Flat() + forward * end + outward * (Vector3.Distance(handle.Flat(), car.Object.Position.Flat()) + 1.3f);
        return [corner, side, handle - outward * 0.2f];
    }

    /// <summary>
    /// A driver with keys only, following the route line the screen shows: he steers for a point a little way
    /// along it, slows for the bends he sees coming, and backs off whatever he ran into.
    /// </summary>
    private sealed class RouteDriver
    {
        /// <summary>km/h on a straight, and into a bend.</summary>
        private const float Cruise = 70f, Bend = 20f;

        private double _stuckSince = -1, _reverseUntil = -1;
        private float _reverseSteer;
        private double _waitingSince = -1, _passUntil = -1;
        private Vector3 _passSide;
        private TrafficVehicle? _passing;

        /// <summary>The nearest traffic car in the car's path within the range.</summary>
        private static TrafficVehicle? CarAhead(Vector3 position, Vector3 forward, float range, TrafficVehicle? except)
        {
            var right = Vector3.Cross(Vector3.UnitY, forward);
            TrafficVehicle? nearest = null;
            float best = range;
            foreach (var other in EngineRuntime.Current!.FindAll<TrafficVehicle>())
            {
                var to = other.Position.Flat() - position;
                float along = Vector3.Dot(to, forward), across = MathF.Abs(Vector3.Dot(to, right));
                if (other == except || along < 0f || along > best || across > 2.2f) continue;
                best = along;
                nearest = other;
            }
            return nearest;
        }

        /// <summary>
        /// Three and a half metres to the left or right of the car in the way, where a lane runs his way (the
        /// markings say so) with no car on it.
        /// </summary>
        private static Vector3? PassSide(VehicleControl car, TrafficVehicle leader, Vector3 forward)
        {
            if (CityData.Current is not { } city) return null;
            var right = Vector3.Cross(Vector3.UnitY, forward);
            foreach (float sign in new[] { -1f, 1f })
            {
                var offset = right * (3.5f * sign);
                var beside = leader.Position.Flat() + offset;
                bool lane = city.Lanes.Waypoints.Any(w => Vector3.Distance(w.Position.Flat(), beside) < 3f && Vector3.Dot(Vector3.Transform(Vector3.UnitZ, w.Rotation), forward) > 0.8f);
                bool clear = EngineRuntime.Current!.FindAll<TrafficVehicle>().All(t => t == leader || Vector3.Distance(t.Position.Flat(), beside) > 12f);
                if (lane && clear && city.IsDrivable(car.Object.Position.Flat() + offset)) return offset;
            }
            return null;
        }

        /// <summary>Drives on; false once the car stands at the end of the route beside the place, and he may get out.</summary>
        public bool Drive(MissionBot bot, VehicleControl car, Vector3 place, double now)
        {
            var position = car.Object.Position.Flat();
            var forward = Vector3.Normalize(car.Object.Forward.Flat());
            float speed = car.speed;
            var route = GameUI.UI?.Navigator is { IsShown: true } navigator ? navigator.GetPathPoints() : [];
            // The line is kept destination first: read it from the car's end.
            route.Reverse();
            route = route.Select(p => p.Flat()).ToList();
            bot.Hold(Key.W, false);
            bot.Hold(Key.S, false);
            bot.Hold(Key.A, false);
            bot.Hold(Key.D, false);
            if (now < _reverseUntil)
            {
                bot.Hold(Key.S, true);
                bot.Hold(_reverseSteer > 0f ? Key.D : Key.A, true);
                return true;
            }
            if (route.Count < 2 || Vector3.Distance(position, route[^1]) < 8f)
            {
                // At the end of the line, or it is gone (he arrived): stop, and walk the last of it.
                if (speed > 1f) bot.Hold(Key.S, true);
                return speed > 1f || route.Count >= 2 && Vector3.Distance(position, place.Flat()) > 60f;
            }
            float metres = speed / 3.6f;
            var aim = AimPoint(route, position, Math.Clamp(metres * 0.9f, 5f, 25f));
            // How far the road itself turns within braking distance sets the speed (the car's own weave does not).
            var ahead = Resample(route, position, 12f + metres * metres / 8f, 4f);
            float bend = 0f;
            if (ahead.Count >= 3)
            {
                var along = ahead[1] - ahead[0];
                for (int i = 2; i < ahead.Count; i++) bend = MathF.Max(bend, MathF.Abs(MathX.SignedAngle(along, ahead[i] - ahead[i - 1], Vector3.UnitY)));
            }
            // A slow screen shows his corrections late: he drives slower with one.
            float lag = Math.Clamp((Clock.UnscaledDeltaTime - 1f / 60f) / (1f / 20f - 1f / 60f), 0f, 1f);
            float cruise = Cruise - 25f * lag, slow = Bend - 5f * lag;
            float wanted = bend > 55f ? slow : bend > 25f ? (cruise + slow) * 0.5f : cruise;
            if (RemainingLength(route, position) < 25f) wanted = MathF.Min(wanted, 20f);
            // Keep a gap to the car in front, a little over a second's travel and four metres more.
            float free = wanted;
            if (_passing is not null && (!_passing.IsAlive || Vector3.Dot(_passing.Position.Flat() - position, forward) < -6f || now > _passUntil)) _passing = null;
            if (_passing is not null) aim += _passSide;
            // Passing or not, he keeps his gap to whatever is ahead of him (the car he passes apart).
            if (CarAhead(position, forward, 8f + metres * 2.5f, _passing) is { } leader)
            {
                float gap = Vector3.Distance(leader.Position.Flat(), position) - leader.HalfLength - 2.5f;
                float safe = 4f + metres * 1.2f;
                wanted = MathF.Min(wanted, MathF.Max(0f, leader.Speed * 3.6f + (gap - safe) * 3f));
                // Held up behind one standing or dawdling: round it where a lane the same way is clear.
                bool holdsUp = _passing is null && leader.Speed * 3.6f < free - 15f && gap < safe + 10f;
                if (!holdsUp) _waitingSince = -1;
                else if (_waitingSince < 0) _waitingSince = now;
                else if (now - _waitingSince > 2.0 && PassSide(car, leader, forward) is { } side)
                {
                    _passing = leader;
                    _passSide = side;
                    _passUntil = now + 8.0;
                    _waitingSince = -1;
                }
            }
            else _waitingSince = -1;
            float error = MathX.SignedAngle(forward, aim - position, Vector3.UnitY);
            if (speed < wanted - 2f) bot.Hold(Key.W, true);
            else if (speed > wanted + 5f || wanted < 1f && speed > 0.5f) bot.Hold(Key.S, true);
            // The wheel turned in proportion to the error; the keys nudge it there, as a hand on the keyboard does.
            float wheel = Math.Clamp(error / 15f, -1f, 1f);
            float turned = Input.GetAxis("Horizontal");
            if (turned < wheel - 0.08f) bot.Hold(Key.D, true);
            else if (turned > wheel + 0.08f) bot.Hold(Key.A, true);
            // Pressing on and going nowhere: a kerb, a wall or a car in the way.
            if (speed < 2f && bot._held.Contains(Key.W) && wanted > 5f)
            {
                if (_stuckSince < 0) _stuckSince = now;
                else if (now - _stuckSince > 1.5)
                {
                    _reverseUntil = now + 1.5;
                    _reverseSteer = -error;
                    _stuckSince = -1;
                }
            }
            else _stuckSince = -1;
            return true;
        }

        /// <summary>Points along the line from the car on, a step apart, as far as the given length.</summary>
        private static List<Vector3> Resample(List<Vector3> route, Vector3 from, float length, float step)
        {
            var points = new List<Vector3> { route[Nearest(route, from)] };
            float covered = 0f;
            foreach (var point in AlongRoute(route, from, float.MaxValue))
            {
                float d = Vector3.Distance(points[^1], point);
                if (d < step) continue;
                points.Add(point);
                covered += d;
                if (covered >= length) break;
            }
            return points;
        }

        /// <summary>The line from the point on it nearest the car on, in steps of its own points.</summary>
        private static IEnumerable<Vector3> AlongRoute(List<Vector3> route, Vector3 from, float length)
        {
            int nearest = Nearest(route, from);
            float covered = 0f;
            for (int i = nearest + 1; i < route.Count && covered < length; i++)
            {
                covered += Vector3.Distance(route[i - 1], route[i]);
                yield return route[i];
            }
        }

        private static int Nearest(List<Vector3> route, Vector3 from)
        {
            int nearest = 0;
            for (int i = 1; i < route.Count; i++)
            {
                if (Vector3.Distance(route[i], from) < Vector3.Distance(route[nearest], from)) nearest = i;
            }
            return nearest;
        }

        /// <summary>
        /// The point of the line he steers for: as far ahead as his speed asks, nearer when the straight way
        /// there would cut across a kerb (the inside of a corner).
        /// </summary>
        private static Vector3 AimPoint(List<Vector3> route, Vector3 from, float distance)
        {
            var city = CityData.Current;
            for (; distance > 3f; distance -= 2f)
            {
                var aim = PointAlong(route, from, distance);
                if (city is null || city.IsDrivable(Vector3.Lerp(from, aim, 0.5f)) && city.IsDrivable(Vector3.Lerp(from, aim, 0.8f))) return aim;
            }
            return PointAlong(route, from, 3f);
        }

        private static Vector3 PointAlong(List<Vector3> route, Vector3 from, float distance)
        {
            foreach (var point in AlongRoute(route, from, float.MaxValue))
            {
                if (Vector3.Distance(point, from) >= distance) return point;
            }
            return route[^1];
        }

        private static float RemainingLength(List<Vector3> route, Vector3 from)
        {
            int nearest = Nearest(route, from);
            float length = Vector3.Distance(from, route[nearest]);
            for (int i = nearest + 1; i < route.Count; i++) length += Vector3.Distance(route[i - 1], route[i]);
            return length;
        }
    }

    /// <summary>
    /// Aims at the nearest gang member still up and fires within <paramref name="fireRange"/> metres, walking
    /// closer but never farther than <paramref name="leash"/> metres from the fight's place (a runner is shot
    /// at from there, not chased out of the fight); true once the last one has fallen.
    /// </summary>
    /// <param name="choose">Picks the target among those still up; the nearest when unset.</param>
    internal bool TakeDown(GangstersEvent? fight, float fireRange = 30f, float leash = float.PositiveInfinity, Func<IReadOnlyList<GangstersEvent.Enemy>, GangstersEvent.Enemy?>? choose = null)
    {
        var player = ThirdPersonUserControl.Current?.Object;
        var standing = fight?.Enemies.Where(e => !e.IsDead).OrderBy(e => player is null ? 0f : Vector3.Distance(e.Npc.Transform.Position, player.Position)).ToList() ?? [];
        var target = choose is null ? standing.FirstOrDefault() : choose(standing);
        if (target is null || player is null)
        {
            Hold(Key.LeftControl, false);
            Hold(Key.W, false);
            Note("The last one falls.");
            return true;
        }
        var at = target.Npc.Transform.Position;
        bool aimed = Look(at + new Vector3(0f, 1.2f, 0f), 2.5f);
        float distance = Vector3.Distance(at.Flat(), player.Position.Flat());
        Hold(Key.LeftControl, aimed && distance < fireRange);
        var place = fight!.Current?.Center ?? player.Position;
        Hold(Key.W, distance > 18f && Vector3.Distance(player.Position.Flat(), place.Flat()) < leash);
        return false;
    }

    /// <summary>A bot that plays a plan of its own; <paramref name="header"/> opens its script as comments.</summary>
    internal static MissionBot WithPlan(Func<MissionBot, double, bool> plan, params string[] header) => new(plan, Pause.None, header);

    /// <summary>Where a plan of its own has got to.</summary>
    internal int Step
    {
        get => _step;
        set => _step = value;
    }

    internal bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Moves the mouse by this many pixels in this frame.</summary>
    internal void MoveMouse(Vector2 pixels) => _mouse = pixels;

    /// <summary>In the office: walk the floor path up to the chief, then close his payout.</summary>
    public static MissionBot Chief(Pause pause = Pause.None) => new(ChiefPlan, pause,
        "Back in the office with a fight done: walk the floor path up to the chief, who pays the stars; Enter",
        "closes his panel. The same data folder as the call's script, seconds since launch on the headless clock.",
        "Written by the mission bot of the play-through tests.");

    private static bool ChiefPlan(MissionBot bot, double now)
    {
        if (bot.ReleasePending()) return false;
        var office = OfficeData.Current;
        var player = ThirdPersonUserControl.Current?.Object;
        if (office is null || player is null || GameControl.manager is not { IsSceneStarted: true }) return false;
        // The floor path up to the chief: the spawn, then its points as far as his zone.
        var path = office.FloorPath.Take(office.FloorPath.IndexOf(office.ChiefZone.Position) + 1).Skip(1).ToList();
        if (bot._step < path.Count)
        {
            if (bot._step == 0 && !bot._held.Contains(Key.W)) bot.Note("Walk the yellow path to the chief.");
            var point = path[bot._step];
            bot.Look(point + new Vector3(0f, 1.2f, 0f), 5f);
            bot.Hold(Key.W, true);
            if (Vector3.Distance(player.Position.Flat(), point.Flat()) < 0.7f || Panel("ChiefSuccess") is not null) bot._step = Panel("ChiefSuccess") is not null ? path.Count : bot._step + 1;
            return false;
        }
        bot.Hold(Key.W, false);
        if (bot._step == path.Count && Panel("ChiefSuccess") is not null && bot.PausesAt(Pause.Payout)) return true;
        if (bot._step == path.Count && Panel("ChiefSuccess") is not null)
        {
            bot._step++;
            bot.Wait(2.0);
            return false;
        }
        if (bot._step == path.Count + 1)
        {
            bot.Note("The chief pays: close his panel.");
            bot.Press(Key.Enter);
            bot._step++;
            return false;
        }
        return bot._step > path.Count + 1;
    }
}
