using System.Numerics;
using Brask.AI;
using Brask.UI;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Traffic;
using Brask.Traffic.Navigation;
using CityPatrol.Game.Vehicles;

namespace Brask.Traffic.Events;

/// <summary>
/// A checkpoint race in the player's car: against the clock, against computer drivers, or both. The player
/// sees his next gate and an arrow to it; the opponents follow the road between the gates.
/// </summary>
public sealed class CheckPointsEvent : Event
{
    public const float AddDistancePredictionBySpeedMs = 2f;
    public const int MaxPointsBeatweenTriggers = 50;
    public const float OffsetDamp = 0.25f;

    /// <summary>Metres behind the nearest road point where a hopelessly stuck opponent is put back.</summary>
    public const float ResetBehindMetres = 6f;

    public RaceEventSettings _raceSetup = new();
    public bool _disableDirectionHit;
    public bool _enableNavigation = true;
    public List<CheckPointTrigger> _checkPoints = new();
    public List<RoadPoints> _roadPoints = new();

    /// <summary>The gates' parent, shown while the race runs.</summary>
    public SceneObject? _course;

    /// <summary>A name for the log and the stats.</summary>
    public string _raceName = "";

    private SceneObject? _player;
    private VehicleControl? _playerCar;
    private readonly Dictionary<SceneObject, int> _currentIndedices = new();
    private readonly Dictionary<VehicleControl, float> _offsetCheckpoints = new();

    // Set-up done: until then the last run's clock must not end the new run.
    private bool _ready;
    private float _startTime;

    private CopyFixup.Source? _copiedFrom;

    public RaceEventSettings RaceSetup => _raceSetup;

    public IReadOnlyList<CheckPointTrigger> CheckPoints => _checkPoints;

    public IReadOnlyList<RoadPoints> Roads => _roadPoints;

    public string RaceName => _raceName;

    /// <summary>The index of the gate the player must pass next (the count once he is through).</summary>
    public int PlayerIndex => _player is not null && _currentIndedices.TryGetValue(_player, out int i) ? i : 0;

    public int IndexOf(SceneObject carRoot) => _currentIndedices.TryGetValue(carRoot, out int i) ? i : 0;

    /// <summary>Set-up done and the cars are not yet parked at the end.</summary>
    public bool IsReady => _ready;

    public override bool IsAvailable => !IsRunning && DriveVehicle.CurrentVehicle is { IsAlive: true };

    protected override void OnCreated()
    {
        CopyFixup.Remap(_raceSetup, _copiedFrom, this);
        if (_course is not null) CollectPoints();
    }

    // Each live race gets its own set-up record: the copier would share it, opponents list and all, with the template.
    protected override Component CloneForCopy()
    {
        var copy = (CheckPointsEvent)base.CloneForCopy();
        copy._raceSetup = CopyFixup.CloneRecord(_raceSetup);
        copy._copiedFrom = new CopyFixup.Source(this);
        return copy;
    }

    /// <summary>The gates among the children of the race object, in hierarchy order.</summary>
    public void CollectPoints()
    {
        var root = _course ?? Object;
        _checkPoints = root.GetComponentsInChildren<CheckPointTrigger>(includeInactive: true).Where(c => c.Object.ActiveSelf).ToList();
    }

    /// <summary>The road between the gates from the lane network: start to gate 0, then gate to gate in driving order.</summary>
    public void BuildRoadPoints(TrafficSceneData? sceneData)
    {
        _roadPoints.Clear();
        if (_checkPoints.Count == 0 || sceneData is null) return;
        var map = new TrafficNavigatorMap();
        if (!map.Rebuild(sceneData)) return;
        var start = _raceSetup.StartPosition?.Position ?? _checkPoints[0].Transform.Position;
        _roadPoints.Add(Leg(map, start, _checkPoints[0].Transform.Position, null));
        for (int i = 0; i + 1 < _checkPoints.Count; i++)
        {
            var previous = i == 0 ? start : _checkPoints[i - 1].Transform.Position;
            var at = _checkPoints[i].Transform.Position;
            var entry = at - previous;
            entry = entry.LengthSquared() > 0f ? Vector3.Normalize(entry) : Vector3.Zero;
            _roadPoints.Add(Leg(map, at, _checkPoints[i + 1].Transform.Position, entry));
        }
    }

    /// <summary>
    /// The junction route, unless the lane-by-lane route the map draws is shorter: the junction search detours
    /// (a U-turn further on, or more points than a leg may hold, which leaves a straight line through the blocks)
    /// where the junctions don't link a turn the lanes allow.
    /// </summary>
    private static RoadPoints Leg(TrafficNavigatorMap map, Vector3 from, Vector3 to, Vector3? entry)
    {
        var road = RoadPoints.From(map.GetPath(from, to, entry, MaxPointsBeatweenTriggers, false).Select(w => w.Position));
        if (map.GetPathEx(from, to) is not { Count: > 2 and <= MaxPointsBeatweenTriggers } lanes) return road;
        var alternative = RoadPoints.From(lanes.Select(w => w.Position));
        return road.Positions.Count <= 2 || alternative.Distance < road.Distance ? alternative : road;
    }

    protected override bool IsCompleted() =>
        _ready && ((_raceSetup.TimeLimitSec > 0f && _timerSec <= 0f) || PlayerIndex >= _checkPoints.Count);

    /// <summary>Won: within the time, through every gate, and no opponent through the last gate first.</summary>
    public bool IsWon()
    {
        if (_raceSetup.TimeLimitSec > 0f && _timerSec <= 0f) return false;
        int player = PlayerIndex;
        if (player < _checkPoints.Count) return false;
        int best = 0;
        foreach (var (car, index) in _currentIndedices)
        {
            if (car != _player) best = Math.Max(best, index);
        }
        return best < player;
    }

    protected override async Task StartEvent()
    {
        _ready = false;
        var car = DriveVehicle.CurrentVehicle;
        if (car is null)
        {
            Log.Warning($"[Missions] {GetType().Name} can't start: the player is not in a car");
            IsRunning = false;
            return;
        }
        if (_roadPoints.Count == 0) BuildRoadPoints(TrafficSceneData.Current);
        if (_enableNavigation && GameUI.UI?.Navigator is { } navigator)
        {
            if (_roadPoints.Count == 0 && _checkPoints.Count > 0) navigator.FindPath(car.Object.Position, _checkPoints[^1].Transform.Position, true);
            else navigator.SetPath(_roadPoints.SelectMany(r => r.Positions).ToList(), false);
            navigator.EnableGPS();
        }
        _playerCar = car;
        car.EnableNeutral();
        if (RaceHUD.Instance is { } hud) await hud.FadeInAndOut(false);
        if (!IsAlive) return;
        await base.StartEvent();
        CheckPointTrigger.OnEnter -= OnCheckPoint;
        CheckPointTrigger.OnEnter += OnCheckPoint;
        _timerSec = _raceSetup.TimeLimitSec + _raceSetup.CountdownTimeSec;
        var rivals = _raceSetup.SetupCars(car);
        ResetCourse(car, rivals);
        _ready = true;
        _startTime = Clock.Time;
        RaceStats.Current.Begin(rivals);
        Log.Message($"[Race] Start {_raceName}");
        if (RaceHUD.Instance is { } counter) await counter.StartEvent(_raceSetup.CountdownTimeSec, _raceSetup.TimeLimitSec, _raceSetup.StartText);
        if (!IsRunning || !_ready) return;
        car.EnableDrive();
        foreach (var rival in rivals)
        {
            if (rival.IsAlive) rival.EnableDrive();
        }
    }

    private void ResetCourse(VehicleControl car, List<VehicleControl> rivals)
    {
        foreach (var gate in _checkPoints) gate.ShowIndicator(false);
        _currentIndedices.Clear();
        _offsetCheckpoints.Clear();
        _player = car.Object.Root;
        _currentIndedices[_player] = 0;
        if (_checkPoints.Count > 0) _checkPoints[0].ShowIndicator(true);
        var first = _checkPoints.Count > 0 ? _checkPoints[0].Transform.Position : Vector3.Zero;
        foreach (var rival in rivals)
        {
            _currentIndedices[rival.Object.Root] = 0;
            rival.EnableNeutral();
            var local = Vector3.Transform(rival.Object.Position - first, Quaternion.Inverse(rival.Object.Rotation));
            _offsetCheckpoints[rival] = local.X;
        }
        _course.SetActiveEx(true);
    }

    private void OnCheckPoint(CheckPointTrigger gate, Collider other)
    {
        if (!IsRunning || !_ready) return;
        var root = other.Object.Root;
        if (!_currentIndedices.TryGetValue(root, out int index)) return;
        if (index >= _checkPoints.Count || _checkPoints[index] != gate) return;
        bool isPlayer = root == _player;
        if (isPlayer) gate.ShowIndicator(false);
        _currentIndedices[root] = index + 1;
        if (isPlayer && index + 1 < _checkPoints.Count) _checkPoints[index + 1].ShowIndicator(true);
        if (!isPlayer && index + 1 == _checkPoints.Count) RaceStats.Current.OpponentFinished(root, Clock.Time - _startTime - _raceSetup.CountdownTimeSec);
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (!IsRunning || !_ready) return;
        UpdateDirectionArrow();
        float dt = Clock.FixedDeltaTime;
        foreach (var rival in _raceSetup.Rivals)
        {
            if (!rival.IsAlive || !rival.IsDriving || rival.Physic is not { } physic) continue;
            int index = IndexOf(rival.Object.Root);
            if (index >= _checkPoints.Count)
            {
                rival.EnableParking();
                continue;
            }
            if (rival.GetComponent<DriverNpc>() is not { } driver) continue;
            float offset = _offsetCheckpoints.GetValueOrDefault(rival);
            var settings = driver.CarAISettings ?? new CarAISettings();
            var (current, next) = GetRoadPosition(index, offset, rival.Object.Position, MathF.Abs(rival.SpeedMs), settings);
            if (Watch(rival, driver, index, dt)) continue;
            driver.DriveCar(physic, current, next);
            offset = NextOffset(offset, driver.AI.SideOffset, driver.AI.Steer, physic.Direction > 0, dt);
            _offsetCheckpoints[rival] = offset;
        }
    }

    /// <summary>The opponent's lateral offset after a step: widened by the room its driver sees while swerving, then eased back to the centre line.</summary>
    public static float NextOffset(float offset, float sideOffset, float steer, bool forward, float dt)
    {
        if (forward && sideOffset != 0f && steer != 0f)
        {
            float r = sideOffset * steer;
            offset = r > 0f ? MathF.Max(offset, r) : MathF.Min(offset, r);
        }
        return offset + (0f - offset) * Math.Clamp(dt * OffsetDamp, 0f, 1f);
    }

    /// <summary>Feeds the watchdog the opponent's progress; true when it was put back on the road this step.</summary>
    private bool Watch(VehicleControl rival, DriverNpc driver, int index, float dt)
    {
        float course = CourseLength(index, rival.Object.Position);
        if (driver.Watchdog.Update(course, dt) != UnstuckWatchdog.Action.Reset) return false;
        if (index >= _roadPoints.Count || _roadPoints[index].Positions.Count == 0) return false;
        var road = _roadPoints[index];
        float s = MathF.Max(0f, road.NearestLength(rival.Object.Position) - ResetBehindMetres);
        var at = road.PointAt(s, 0f) ?? rival.Object.Position;
        var facing = road.DirectionAt(s);
        rival.SetPosition(at, facing.LengthSquared() > 0f ? MathX.LookRotation(facing with { Y = 0f }) : rival.Object.Rotation, true);
        RaceStats.Current.Resets++;
        Log.Message($"[Race] Opponent reset: {rival.Object.Name} at gate {index + 1} of {_raceName}");
        return true;
    }

    /// <summary>Metres along the course: the legs behind plus how far along the current one.</summary>
    public float CourseLength(int index, Vector3 position)
    {
        float total = 0f;
        for (int i = 0; i < index && i < _roadPoints.Count; i++) total += _roadPoints[i].Distance;
        if (index < _roadPoints.Count) total += _roadPoints[index].NearestLength(position);
        return total;
    }

    /// <summary>The two points a car heading for gate <paramref name="index"/> aims at, ahead of it along the road.</summary>
    public (Vector3 Current, Vector3 Next) GetRoadPosition(int index, float offset, Vector3 position, float speed, CarAISettings settings)
    {
        int last = _checkPoints.Count - 1;
        if (last < 0) return (position, position);
        var current = _checkPoints[Math.Min(index, last)].Transform.Position;
        var next = _checkPoints[Math.Min(index + 1, last)].Transform.Position;
        if (index >= _roadPoints.Count || _roadPoints[index].Positions.Count == 0) return (current, next);
        // Remaining road, not the straight line to the leg's end: across a corner that would aim past the bend.
        var road = _roadPoints[index];
        float r = road.Distance - road.NearestLength(position);
        current = PointAhead(index, settings.PredictionDistance, r, offset) ?? current;
        next = PointAhead(index, MathF.Max(settings.NextPredictionDistance, 2f * speed), r - settings.PredictionDistance, offset) ?? next;
        return (current, next);
    }

    private Vector3? PointAhead(int index, float ahead, float remaining, float offset)
    {
        var road = _roadPoints[index];
        if (remaining > ahead) return road.PointAt(road.Distance - remaining + ahead, offset);
        if (index + 1 < _roadPoints.Count && _roadPoints[index + 1].Positions.Count > 0) return _roadPoints[index + 1].PointAt(ahead - remaining, offset);
        return road.PointAt(road.Distance, offset);
    }

    /// <summary>Where the arrow points: the next gate, swinging towards the one after it in the last stretch before it.</summary>
    public Vector3 ArrowTarget(Vector3 player)
    {
        int last = _checkPoints.Count - 1;
        int i = Math.Min(PlayerIndex, last);
        var a = _checkPoints[i].Transform.Position;
        var b = _checkPoints[Math.Min(i + 1, last)].Transform.Position;
        float d = Vector3.Distance(a, b);
        if (d <= 0f) return a;
        float e = MathF.Pow(Math.Clamp(MathF.Max(0f, d - Vector3.Distance(a, player)) / d, 0f, 1f), 3f);
        return a + (b - a) * e;
    }

    private void UpdateDirectionArrow()
    {
        if (DirectionArrowUI.Instance is not { } arrow) return;
        if (_disableDirectionHit || _playerCar is not { IsAlive: true } car || _checkPoints.Count == 0)
        {
            arrow.Reset();
            return;
        }
        arrow.SetTarget(car.Object, ArrowTarget(car.Object.Position));
    }

    protected override async Task FinishedEvent()
    {
        _ready = false;
        var car = _playerCar;
        car?.EnableParking();
        // Opponents still on the course would keep their last throttle.
        foreach (var rival in _raceSetup.Rivals)
        {
            if (rival.IsAlive) rival.EnableParking();
        }
        bool won = IsWon();
        if (_gameEvent is not null) _gameEvent.IsCompleted = won;
        float seconds = Clock.Time - _startTime - _raceSetup.CountdownTimeSec;
        Log.Message($"[Race] Finish {_raceName}: {(won ? "won" : "lost")} in {seconds:0.0} s");
        RaceStats.Current.End();
        // Before the base: the manager destroys a won list race in there, and the rest must still run.
        CheckPointTrigger.OnEnter -= OnCheckPoint;
        DirectionArrowUI.Instance?.Reset();
        var setup = _raceSetup;
        var text = won ? setup.WinText : setup.LoseText;
        await base.FinishedEvent();
        await FinishFlow(setup, car, text);
        _currentIndedices.Clear();
        _offsetCheckpoints.Clear();
        IsFinished = true;
    }

    /// <summary>The result on screen, the fade, and the city back as it was: runs on values captured before the mission may be gone.</summary>
    private static async Task FinishFlow(RaceEventSettings setup, VehicleControl? car, string text)
    {
        var hud = RaceHUD.Instance;
        if (hud is not null) await hud.FinishEvent(text);
        if (hud is { IsAlive: true }) await hud.FadeInAndOut(false);
        setup.RestoreCar(car);
        if (car is { IsAlive: true }) car.EnableDrive();
    }

    public override void Hide()
    {
        base.Hide();
        foreach (var gate in _checkPoints) gate.ShowIndicator(false);
        _course.SetActiveEx(false);
    }
}
