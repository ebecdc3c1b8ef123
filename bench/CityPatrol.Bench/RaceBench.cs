using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brask.AI;
using Brask.CarPhysic;
using Brask.Traffic;
using Brask.Traffic.Events;
using CityPatrol.Content;
using CityPatrol.Content.Missions;
using CityPatrol.Engine;
using CityPatrol.Game;
using CityPatrol.Game.Characters;

namespace CityPatrol.Bench;

/// <summary>
/// The computer drivers on the city's race routes. Per route, one opponent alone with traffic off: its course time
/// against a reference worked out from the opponent car's own measured acceleration, braking and cornering over the
/// course polylines (a point mass at the car's limits), and its longest spell without progress. Then the step cost of
/// four computer-driven cars on a route with traffic, against the same four cars on a fixed input.
/// </summary>
public static class RaceBench
{
    private const float Gravity = 9.81f;
    private const float SampleMetres = 10f;
    private const float RatioGoal = 1.15f;
    private const float StuckGoalSec = 20f;
    private const double StepGoalMs = 1.0;
    private const float CourseCapSec = 400f;

    /// <summary>--trace: the opponent's speed against the reference's, pedals and probes, twice a second.</summary>
    private static bool Trace;

    /// <summary>Options: --routes (only the course times), --cost (only the step cost).</summary>
    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        bool routes = !args.Contains("--cost"), cost = !args.Contains("--routes");
        bool passed = true;
        Trace = args.Contains("--trace");
        int only = args.Contains("--route") ? int.Parse(args[Array.IndexOf(args, "--route") + 1], CultureInfo.InvariantCulture) : -1;
        var c = CultureInfo.InvariantCulture;
        if (routes)
        {
            var driver = RaceContent.Driver() ?? throw new InvalidOperationException("the drivers' file can't be read (see the log)");
            var car = CarLimits.Measure(RaceContent.OpponentCar, driver);
            Console.WriteLine(string.Create(c, $"{RaceContent.OpponentCar}: lateral {car.LateralMs2 / Gravity:0.00} g on a 50 m circle, top {car.TopMs * 3.6f:0} km/h, 0-100 km/h {car.TimeTo(100f / 3.6f):0.0} s, braking {car.Braking(25f):0.0} m/s2 at 90 km/h"));
            for (int i = only < 0 ? 0 : only; only < 0 || i == only; i++)
            {
                var run = CourseRun.Drive(i, car, driver);
                if (run is null) break;
                bool ok = run.Ratio <= RatioGoal && run.LongestStuckSec <= StuckGoalSec;
                passed &= ok;
                Console.WriteLine(string.Create(c, $"race route {run.Route}: {run.LengthM:0} m, course {Sec(run.Seconds)} s, reference {run.ReferenceSec:0.0} s, ratio {run.Ratio:0.00} (goal ≤ {RatioGoal:0.00}), longest stuck {run.LongestStuckSec:0.0} s (goal ≤ {StuckGoalSec:0}), off the road {run.OffRoadSec:0.0} s, hits {run.Hits}, resets {run.Resets} {(ok ? "PASS" : "FAIL")}"));
            }
        }
        if (cost)
        {
            var (driven, fixedInput) = StepCost.Measure();
            double p95 = Percentile(driven, 95) - Percentile(fixedInput, 95);
            bool ok = p95 < StepGoalMs;
            passed &= ok;
            Console.WriteLine(string.Create(c, $"race 4 AI cars: {p95:0.000} ms per step p95 (goal < {StepGoalMs:0} ms; steps p95 {Percentile(driven, 95):0.000} ms with the drivers judging, {Percentile(fixedInput, 95):0.000} ms without; p50 difference {Percentile(driven, 50) - Percentile(fixedInput, 50):0.000} ms) {(ok ? "PASS" : "FAIL")}"));
        }
        Console.WriteLine(passed ? "race: all checks PASS" : "race: some checks FAIL");
        return passed ? 0 : 1;
    }

    private static string Sec(float s) => float.IsFinite(s) ? s.ToString("0.0", CultureInfo.InvariantCulture) : "none";

    private static double Percentile(double[] samples, double percent)
    {
        var sorted = samples.OrderBy(s => s).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The car's limits as measured on the proving ground: acceleration and braking by speed, steady cornering.</summary>
    public sealed class CarLimits
    {
        private float[] _accel = [];
        private float[] _brake = [];

        public float LateralMs2 { get; private set; }
        public float TopMs { get; private set; }

        /// <summary>Full-throttle acceleration at a speed, m/s² (per 1 m/s band).</summary>
        public float Acceleration(float v) => Band(_accel, v);

        public float Braking(float v) => Band(_brake, v);

        private static float Band(float[] bands, float v) => bands.Length == 0 ? 0f : bands[Math.Clamp((int)v, 0, bands.Length - 1)];

        /// <summary>Seconds from rest to a speed by the measured bands.</summary>
        public float TimeTo(float v)
        {
            float t = 0f;
            for (int k = 0; k < (int)v && k < _accel.Length; k++) t += _accel[k] > 0f ? 1f / _accel[k] : float.PositiveInfinity;
            return t;
        }

        /// <summary>The car as a computer driver races it: with the steering helper the driver gives it.</summary>
        public static CarLimits Measure(string name, CarAISettings driver)
        {
            var library = CarTuningLibrary.LoadDefault();
            void AsRaced(CarPhysic car) => car.Stability.SteerHelperStrength = driver.StabilitySteeringHelper;
            var limits = new CarLimits { LateralMs2 = CarDrivingBench.Circle(name, library, setUp: AsRaced) * Gravity };
            if (!library.TryCreate(name, out var tuning)) throw new InvalidOperationException($"no car-physics tuning for {name}");
            // Flat out from rest: the time to cross each 1 m/s band.
            using (var track = new CarProvingGround(length: 8000f))
            {
                var car = track.AddCar(tuning, library.Settings, z: -3900f);
                AsRaced(car);
                track.Run(1f, () => car.ApplyInput(0f, 0f, 1f, 0f, false));
                limits._accel = Bands(track, car, 1f, 0f, 150f, rising: true);
                limits.TopMs = limits._accel.Length;
                // From the top of that run, full brakes down to rest.
                var brake = Bands(track, car, 0f, 1f, 60f, rising: false);
                limits._brake = brake;
            }
            return limits;
        }

        private static float[] Bands(CarProvingGround track, CarPhysic car, float throttle, float brake, float maxSec, bool rising)
        {
            var crossed = new List<float>();
            float t = 0f, last = 0f;
            int band = rising ? 0 : (int)car.Rigidbody!.Velocity.Length();
            var times = new SortedDictionary<int, float>();
            track.RunUntil(() => t > maxSec || (rising && t - last > 8f) || (!rising && band <= 0), maxSec + 1f, () =>
            {
                car.ApplyInput(throttle, 0f, brake, 0f, false);
                t += CarProvingGround.Step;
                float v = car.Rigidbody!.Velocity.Length();
                if (rising && v >= band + 1)
                {
                    times[band] = t - last;
                    last = t;
                    band++;
                }
                else if (!rising && v < band)
                {
                    times[band - 1] = t - last;
                    last = t;
                    band--;
                }
            });
            int count = times.Count == 0 ? 0 : times.Keys.Max() + 1;
            var bands = new float[count];
            foreach (var (k, dt) in times) bands[k] = dt > 0f ? 1f / dt : 0f;
            // A band crossed within one step reads as the next one's.
            for (int k = 0; k < count; k++)
                if (bands[k] == 0f) bands[k] = k > 0 ? bands[k - 1] : count > 1 ? bands[1] : 0f;
            return bands;
        }
    }

    /// <summary>The fastest a point mass with the car's limits covers the course: the speed profile's forward and backward passes.</summary>
    public static float ReferenceSeconds(IReadOnlyList<Vector3> course, CarLimits car)
    {
        var (p, v) = SpeedProfile(course, car);
        float seconds = 0f;
        for (int i = 1; i < p.Count; i++) seconds += 2f * Vector3.Distance(p[i - 1], p[i]) / MathF.Max(v[i - 1] + v[i], 0.1f);
        return seconds;
    }

    /// <summary>Points every 10 m along the course and the point mass's speed at each.</summary>
    public static (List<Vector3> Points, float[] Speeds) SpeedProfile(IReadOnlyList<Vector3> course, CarLimits car)
    {
        var p = Resample(course, SampleMetres);
        if (p.Count < 2) return (p, new float[p.Count]);
        var limit = new float[p.Count];
        for (int i = 0; i < p.Count; i++)
        {
            float r = i == 0 || i == p.Count - 1 ? float.PositiveInfinity : CircleRadius(p[i - 1], p[i], p[i + 1]);
            limit[i] = MathF.Min(car.TopMs, MathF.Sqrt(car.LateralMs2 * r));
        }
        var v = new float[p.Count];
        v[0] = 0f;
        for (int i = 1; i < p.Count; i++)
        {
            float ds = Vector3.Distance(p[i - 1], p[i]);
            v[i] = MathF.Min(limit[i], MathF.Sqrt(v[i - 1] * v[i - 1] + 2f * car.Acceleration(v[i - 1]) * ds));
        }
        for (int i = p.Count - 2; i >= 0; i--)
        {
            float ds = Vector3.Distance(p[i], p[i + 1]);
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[i + 1] * v[i + 1] + 2f * car.Braking(v[i + 1]) * ds));
        }
        return (p, v);
    }

    /// <summary>Points every <paramref name="step"/> metres along the polyline, on the flat.</summary>
    private static List<Vector3> Resample(IReadOnlyList<Vector3> points, float step)
    {
        var result = new List<Vector3>();
        if (points.Count == 0) return result;
        var previous = points[0] with { Y = 0f };
        result.Add(previous);
        float carry = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            var next = points[i] with { Y = 0f };
            float length = Vector3.Distance(previous, next);
            float s = step - carry;
            while (s <= length)
            {
                result.Add(Vector3.Lerp(previous, next, s / length));
                s += step;
            }
            carry = length - (s - step);
            previous = next;
        }
        if (carry > 1e-3f) result.Add(previous);
        return result;
    }

    /// <summary>Radius of the circle through three points (infinite when they are in line).</summary>
    private static float CircleRadius(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
        float twiceArea = Vector3.Cross(b - a, c - a).Length();
        return twiceArea < 1e-6f ? float.PositiveInfinity : ab * bc * ca / (2f * twiceArea);
    }

    /// <summary>A fresh game in the city, headless on a temporary data folder, with the player in his parked car.</summary>
    private sealed class CityRun : IDisposable
    {
        private readonly string _data;

        public CityRun(double frameSeconds = 1.0 / 60.0)
        {
            _data = Directory.CreateTempSubdirectory("citypatrol-race-bench-").FullName;
            App.DataDirectory = _data;
            Brask.Platform.ResetProcessState();
            PlayerProfile.ResetProcessState();
            GameControl.ResetProcessState();
            ThirdPersonUserControl.ResetProcessState();
            DriveVehicle.ResetProcessState();
            Rng.Reset(1);
            Host = new HeadlessHost(frameSeconds);
            Runtime = Host.StartRuntime();
            Physics.ThreadCount = 1;
            GameContent.Register(Runtime);
            Runtime.LoadSceneNow(GameControl.CitySceneIndex);
            Host.RunUntil(() => GameControl.manager is { IsSceneStarted: true } && Handler is { IsInitialized: true }, 20, "the city and its missions");
            var car = Runtime.FindAll<VehicleControl>().First(v => v.Object.Name.StartsWith("Parked", StringComparison.Ordinal));
            ThirdPersonUserControl.Current!.GetComponent<DriveVehicle>()!.TryGettingCar(car.Object, forceSit: true);
            Host.RunUntil(() => DriveVehicle.PlayerInCar && DriveVehicle.CurrentVehicle == car, 5, "the player in his car");
        }

        public HeadlessHost Host { get; }
        public EngineRuntime Runtime { get; }
        public GameEventsHandler? Handler => Runtime.Find<GameEventsHandler>();

        /// <summary>Starts the kind's race of that index; <paramref name="adjust"/> changes its set-up before the fade ends.</summary>
        public CheckPointsEvent? Start(GameEventType type, int index, Action<RaceEventSettings> adjust)
        {
            var handler = Handler!;
            var list = handler.GameEventsData.ListOf(type);
            if (list is null || index >= list.GameEvents.Count) return null;
            handler._testingEventType = type;
            handler._testingIndex = index;
            var race = handler.StartTestingEvent()?.Event as CheckPointsEvent;
            if (race is null) return null;
            adjust(race.RaceSetup);
            Host.RunUntil(() => race.IsReady && race.RaceSetup.Rivals.All(r => r.IsDriving), 20, "the cars released");
            return race;
        }

        public void Dispose()
        {
            Runtime.Shutdown();
            GameControl.ResetProcessState();
            try
            {
                Directory.Delete(_data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class CourseRun
    {
        public string Route = "";
        public float LengthM, Seconds = float.PositiveInfinity, ReferenceSec, LongestStuckSec, OffRoadSec;
        public int Hits, Resets;

        public float Ratio => ReferenceSec > 0f ? Seconds / ReferenceSec : float.PositiveInfinity;

        /// <summary>The classic race of that index with its first opponent alone and no traffic, driven to its last gate.</summary>
        public static CourseRun? Drive(int index, CarLimits limits, CarAISettings driver)
        {
            using var city = new CityRun();
            var race = city.Start(GameEventType.ClassicRace, index, setup =>
            {
                // The racers' driving on every route, whatever the race gives its opponents.
                var first = setup.Opponents.Settings[0];
                setup.Opponents.Settings = [new OpponentSetupSettings.OpponentSetup { Car = first.Car, StartPosition = first.StartPosition, AISettings = driver.Copy() }];
                setup.TrafficDensity = 0;
            });
            if (race is null) return null;
            var rival = race.RaceSetup.Rivals.Single();
            var course = race.Roads.SelectMany(r => r.Positions).ToList();
            var run = new CourseRun
            {
                Route = race.RaceName[..race.RaceName.IndexOf(" (", StringComparison.Ordinal)],
                LengthM = race.Roads.Sum(r => r.Distance),
                ReferenceSec = ReferenceSeconds(course, limits),
            };
            var ground = city.Runtime.ActiveScene!.GetData<CityPatrol.Content.City.CityData>()?.Ground;
            var body = rival.Physic!.Rigidbody!;
            var profile = SpeedProfile(course, limits).Speeds;
            float released = Clock.Time, best = float.NegativeInfinity, sinceProgress = 0f;
            int gates = race.CheckPoints.Count;
            bool contact = false;
            var root = rival.Object.Root;
            while (race.IndexOf(root) < gates && Clock.Time - released < CourseCapSec)
            {
                var velocity = body.Velocity;
                float before = Clock.Time;
                city.Host.Step();
                float dt = Clock.Time - before;
                // Progress by our own measure: metres along the legs passed plus the nearest point of the current one.
                int leg = race.IndexOf(root);
                float along = race.Roads.Take(leg).Sum(r => r.Distance) + (leg < race.Roads.Count ? race.Roads[leg].NearestLength(rival.Object.Position) : 0f);
                if (along > best + 1f)
                {
                    best = along;
                    sinceProgress = 0f;
                }
                else sinceProgress += dt;
                run.LongestStuckSec = MathF.Max(run.LongestStuckSec, sinceProgress);
                if (ground is not null && !ground.IsDrivable(rival.Object.Position)) run.OffRoadSec += dt;
                // A hit: the speed drops by more than 3 m/s within a frame.
                bool hit = (velocity - body.Velocity).Length() > 3f;
                if (hit && !contact) run.Hits++;
                contact = hit;
                if (Trace && Clock.FrameCount % 30 == 0)
                {
                    var ai = rival.GetComponent<DriverNpc>()!.AI;
                    int k = Math.Clamp((int)(along / SampleMetres), 0, profile.Length - 1);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  t {Clock.Time - released,6:0.0} gate {leg} along {along,6:0} v {body.Velocity.Length(),5:0.0} ref {profile[k],5:0.0} thr {ai.Throttle:0.00} brk {ai.Brake:0.00} hb {ai.Handbrake:0.00} st {ai.Steer,5:0.00} back {ai.DriveBack} probes {ai.Probes} road {ground?.IsDrivable(rival.Object.Position)} sees {Seen(rival)}"));
                }
            }
            if (race.IndexOf(root) >= gates) run.Seconds = Clock.Time - released;
            run.Resets = RaceStats.Current.Resets;
            return run;
        }

        /// <summary>For the trace: the first thing a box swept 30 m ahead of the car meets, the usual clue to a stop.</summary>
        private static string Seen(VehicleControl car)
        {
            var hits = new RaycastHit[5];
            int n = Physics.BoxCastNonAlloc(car.Object.Position + Vector3.UnitY * 0.6f, new Vector3(0.9f, 0.5f, 0.25f), car.Object.Forward, hits, car.Object.Rotation, 30f, DriveCarAI.RaycastLayers, QueryTriggers.Ignore, car.Physic!.Rigidbody);
            return n > 0 ? $"{hits[0].Object.Root.Name}/{hits[0].Object.Name} at {hits[0].Distance:0.0} ({hits[0].Point.X:0},{hits[0].Point.Z:0}) car ({car.Object.Position.X:0},{car.Object.Position.Z:0})" : $"- car ({car.Object.Position.X:0},{car.Object.Position.Z:0})";
        }
    }

    /// <summary>
    /// Four opponents on the first route with the city's traffic, all on the same fixed input, so the physics is the
    /// same on every step; their drivers judge every other step (the probes, the points ahead; what they decide is
    /// not applied). Steps with and without side by side in one run: the difference is what four drivers cost.
    /// </summary>
    private static class StepCost
    {
        private const int WarmSteps = 300;
        private const int Steps = 3000;

        /// <summary>Holds a car's pedals and wheel; on the steps the bench says, lets its driver judge too.</summary>
        private sealed class FixedInput : Component
        {
            public static bool Judging;

            public VehicleControl? Car;
            public CheckPointsEvent? Race;
            public CarAISettings? Settings;
            public readonly DriveCarAI Driver = new();

            protected override void OnPhysicsStep()
            {
                if (Car is not { IsAlive: true, Physic: { } physic }) return;
                if (Judging && Race is not null && Settings is not null)
                {
                    var (current, next) = Race.GetRoadPosition(Race.IndexOf(Car.Object.Root), 0f, Car.Object.Position, MathF.Abs(Car.SpeedMs), Settings);
                    Driver.DriveTo(current, next, physic, Settings, Clock.FixedDeltaTime);
                }
                physic.ApplyInput(0.4f, 0.3f, 0f, 0f, false);
            }
        }

        public static (double[] Driven, double[] FixedInput) Measure()
        {
            using var city = new CityRun(1.0 / 50.0);
            var race = city.Start(GameEventType.ClassicRace, 0, setup =>
            {
                setup.TrafficDensity = -1;
                var opponents = setup.Opponents.Settings;
                var last = opponents[^1];
                var behind = new SceneObject("Opponent 4 (bench)");
                var pose = last.StartPosition!;
                behind.SetPositionAndRotation(pose.Position - pose.Forward * 9f, pose.Rotation);
                setup.Opponents.Settings = [.. opponents, new OpponentSetupSettings.OpponentSetup
                {
                    Car = last.Car, StartPosition = behind, AISettings = last.AISettings, MinimapMarker = last.MinimapMarker,
                }];
            })!;
            foreach (var rival in race.RaceSetup.Rivals)
            {
                // Without its driver the race leaves the car alone to the held input.
                var settings = rival.GetComponent<DriverNpc>()!.CarAISettings;
                SceneObject.Destroy(rival.GetComponent<DriverNpc>());
                rival.Object.AddComponent(new FixedInput { Car = rival, Race = race, Settings = settings });
            }
            // Frame and physics step are one: each sample is one step, judged or not.
            city.Host.StepFrames(WarmSteps);
            var driven = new List<double>();
            var fixedInput = new List<double>();
            for (int i = 0; i < Steps; i++)
            {
                FixedInput.Judging = i % 2 == 0;
                long start = Stopwatch.GetTimestamp();
                city.Host.Step();
                (FixedInput.Judging ? driven : fixedInput).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return (driven.ToArray(), fixedInput.ToArray());
        }
    }
}
