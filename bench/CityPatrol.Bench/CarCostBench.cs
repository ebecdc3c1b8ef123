using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;

namespace CityPatrol.Bench;

/// <summary>
/// What a simulated car costs per physics step: one car and forty cars driving, each against bare rigid bodies of the
/// same shape that make the same four ground queries per step, measured side by side in one run.
/// </summary>
public static class CarCostBench
{
    private const int Fleet = 40;
    private const int Warmup = 150;
    private const int Measured = 500;

    /// <summary>A bare body's stand-in for the wheels' ground work: the same four sphere casts each step.</summary>
    private sealed class GroundProbe : Component
    {
        public Rigidbody Body = null!;
        public Vector3[] Mounts = [];
        public float Radius;
        public float Reach;
        public int Hits;

        protected override void OnPhysicsStep()
        {
            var down = -Object.Up;
            foreach (var mount in Mounts)
            {
                var start = Object.TransformPoint(mount) + Object.Up * Radius;
                if (Physics.SphereCast(start, Radius, down, out _, Reach, Layers.AllLayers, QueryTriggers.Ignore, Body)) Hits++;
            }
        }
    }

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        var library = CarTuningLibrary.LoadDefault();
        if (!library.TryCreate("PoliceCar", out _))
        {
            Console.Error.WriteLine("error: the police car tuning did not load");
            return 1;
        }

        double oneCar = Cars(library, 1), oneBare = Bare(library, 1);
        double fleetCars = Cars(library, Fleet), fleetBare = Bare(library, Fleet);
        double own = (fleetCars - fleetBare) / Fleet, bare = fleetBare / Fleet;

        var table = new BenchTable($"carcost: simulated cars per physics step (physics threads: {Physics.ThreadCount})");
        table.Add("1 car, whole step", $"{oneCar:0.000} ms");
        table.Add("1 bare body, same shape and queries", $"{oneBare:0.000} ms");
        table.Add($"{Fleet} cars, whole step", $"{fleetCars:0.000} ms", "< 2 ms", fleetCars < 2.0);
        table.Add($"{Fleet} bare bodies, same shape and queries", $"{fleetBare:0.000} ms");
        table.Add("per car: simulation's own work", $"{own * 1000.0:0.0} µs", $"< bare body ({bare * 1000.0:0.0} µs)", own < bare);
        table.Add("cars / bare bodies", $"{fleetCars / fleetBare:0.00}x");
        // Five alternated rounds, the fastest of each: the two fleets differ by less than a shared machine's load
        // moves a single run, and the fastest round is the one least disturbed.
        var rounds = Enumerable.Range(0, 5).Select(_ => (With: DamageCars(Fleet, parts: true), Without: DamageCars(Fleet, parts: false))).ToList();
        double withParts = rounds.Min(r => r.With), withoutParts = rounds.Min(r => r.Without);
        table.Add($"{Fleet} patrol cars with damage and 8 detachable parts each", $"{withParts:0.000} ms");
        table.Add($"{Fleet} patrol cars with damage, parts removed", $"{withoutParts:0.000} ms");
        table.Add("with parts / without", $"{withParts / withoutParts:0.00}x", "<= 1.10x", withParts / withoutParts <= 1.10);
        table.Print();
        return 0;
    }

    private static (CarTuning Tuning, CarPhysicSettings Settings) PoliceCar(CarTuningLibrary library)
    {
        library.TryCreate("PoliceCar", out var tuning);
        return (tuning, library.Settings);
    }

    private static (float X, float Z) Slot(int i) => ((i % 8) * 12f - 42f, (i / 8) * 25f - 900f);

    /// <summary>Median milliseconds of one step with <paramref name="count"/> cars driving.</summary>
    private static double Cars(CarTuningLibrary library, int count)
    {
        using var track = new CarProvingGround(length: 2000f, width: 200f);
        var cars = new List<CarPhysic>();
        for (int i = 0; i < count; i++)
        {
            var (tuning, settings) = PoliceCar(library);
            var (x, z) = Slot(i);
            var car = track.AddCar(tuning, settings, x, z);
            car.SetCanControl(false);
            cars.Add(car);
        }
        return DriveMedianMs(track, cars);
    }

    /// <summary>Median milliseconds of one step with the cars weaving gently along the track, after a warm-up.</summary>
    private static double DriveMedianMs(CarProvingGround track, List<CarPhysic> cars)
    {
        int step = 0;
        void Drive()
        {
            step++;
            for (int i = 0; i < cars.Count; i++) cars[i].ApplyInput(0.4f, MathF.Sin((step + i * 7) * 0.01f) * 0.2f, 0f, 0f, false);
            track.Runtime.RunFrame(CarProvingGround.Step);
        }
        for (int i = 0; i < Warmup; i++) Drive();
        return BenchTable.MedianMs(Drive, Measured, warmup: 0);
    }

    /// <summary>
    /// Median milliseconds of one step with <paramref name="count"/> of the game's patrol cars driving, with their
    /// detachable parts held fast or with the parts taken off the car before it starts.
    /// </summary>
    private static double DamageCars(int count, bool parts)
    {
        using var track = new CarProvingGround(length: 2000f, width: 200f);
        var template = CityPatrol.Content.Vehicles.VehicleTemplates.Get("PoliceCar")!;
        var cars = new List<CarPhysic>();
        for (int i = 0; i < count; i++)
        {
            var (x, z) = Slot(i);
            var car = SceneObject.Instantiate(template, track.SurfacePoint(x, z), Quaternion.Identity);
            if (!parts)
            {
                foreach (var part in car.GetComponentsInChildren<CarDetachablePart>(includeInactive: true)) SceneObject.DestroyNow(part.Object);
            }
            car.GetComponent<VehicleControl>()!.Enabled = false;
            var physic = car.GetComponent<CarPhysic>()!;
            physic.SetCanControl(false);
            cars.Add(physic);
        }
        return DriveMedianMs(track, cars);
    }

    /// <summary>Median milliseconds of one step with <paramref name="count"/> bare bodies of the car's shape probing the ground.</summary>
    private static double Bare(CarTuningLibrary library, int count)
    {
        using var track = new CarProvingGround(length: 2000f, width: 200f);
        var (tuning, _) = PoliceCar(library);
        var mounts = CarModel.WheelPlacements(tuning).Select(p => new Vector3(p.X, tuning.Wheels.MountHeight, p.Z)).ToArray();
        for (int i = 0; i < count; i++)
        {
            var (x, z) = Slot(i);
            var obj = new SceneObject("Bare");
            obj.Position = track.SurfacePoint(x, z) + new Vector3(0f, tuning.Body.Size.Y * 0.5f - tuning.Body.Center.Y + 0.01f, 0f);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = tuning.Body.Size;
            box.Center = tuning.Body.Center;
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = tuning.Body.MassKg;
            var probe = obj.AddComponent<GroundProbe>();
            probe.Body = body;
            probe.Mounts = mounts;
            probe.Radius = tuning.Wheels.Radius;
            probe.Reach = tuning.Wheels.SuspensionDistance + tuning.Wheels.Radius;
        }
        void Frame() => track.Runtime.RunFrame(CarProvingGround.Step);
        for (int i = 0; i < Warmup; i++) Frame();
        return BenchTable.MedianMs(Frame, Measured, warmup: 0);
    }
}
