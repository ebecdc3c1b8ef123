using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Content.City;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;
using CityPatrol.Engine.Raylib;
using CityPatrol.Traffic;

namespace CityPatrol.Bench;

/// <summary>
/// The README's pictures of damage, tyre marks and the boost: the game's own cars and city in the window, each
/// scene played out on the game's physics (hits are the damage component's own, at real impulses) and shot at its end.
/// </summary>
public static class DamageShots
{
    public static void Take(string directory)
    {
        if (DisplayProbe.FindProblem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Console.WriteLine($"shots skipped ({problem})");
            return;
        }
        Directory.CreateDirectory(directory);
        Shoot(Path.Combine(directory, "damage.png"), 9, Dented);
        Shoot(Path.Combine(directory, "skidmarks.png"), 9, Skid);
        Shoot(Path.Combine(directory, "pickup-boost.png"), 7, Boost);
    }

    /// <summary>Arranges a scene; what it returns runs after every frame with the game time (s) since the scene began.</summary>
    private delegate Action<float> Scene(CityData city, Camera camera);

    private static void Shoot(string path, double seconds, Scene arrange)
    {
        Rng.Reset(1);
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        var options = new CityOptions { Seed = 1 };
        runtime.LoadSceneNow(new CitySceneBuilder(options) { Traffic = new TrafficSettings { Density = 0 }, Populate = scene => Skidmarks.Ensure(scene) }, 1);
        var city = runtime.ActiveScene!.GetData<CityData>()!;
        var each = arrange(city, Camera.Main!);
        float start = Clock.Time;
        host.FrameDone += () => each(Clock.Time - start);
        host.Run(runtime, new HostOptions { Seconds = seconds, Unpaced = false, ScreenshotPath = path });
        runtime.Shutdown();
        Console.WriteLine("shot " + path);
    }

    /// <summary>The longest avenue: its start, its direction and its right.</summary>
    private static (Vector3 Start, Vector3 Heading, Vector3 Right, RoadNode End) Avenue(CityData city)
    {
        var segment = city.Plan.Segments.Where(s => s.Profile.Kind == StreetKind.Avenue).MaxBy(s => s.Length)!;
        var heading = segment.AlongX ? Vector3.UnitX : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, heading);
        var start = segment.A.Position + right * segment.Profile.HalfWidth * 0.45f + heading * (segment.A.HalfAlong(segment.AlongX ? 0 : 1) + 4f);
        return (start, heading, right, segment.B);
    }

    private static VehicleControl Spawn(string name, Vector3 ground, Vector3 heading)
    {
        var template = VehicleTemplates.Get(name)!;
        var car = SceneObject.Instantiate(template, ground, MathX.LookRotation(heading)).GetComponent<VehicleControl>()!;
        car.Status = VehicleControl.VehicleStatus.AI;
        return car;
    }

    /// <summary>A patrol car hit hard at its front corner and twice at the driver's door, rolled on so the door swings.</summary>
    private static Action<float> Dented(CityData city, Camera camera)
    {
        var (start, heading, right, _) = Avenue(city);
        var car = Spawn("PoliceCar", start + heading * 30f, heading);
        var physic = car.Physic!;
        car.Enabled = false;
        physic.SetCanControl(false);
        var damage = car.GetComponent<CarDamage>()!;
        var door = car.GetComponent<CarComponents>()!.door!;
        bool hit = false, told = false;
        return t =>
        {
            var body = physic.Object;
            if (t >= 1f && !hit)
            {
                hit = true;
                damage.Collect();
                var corner = body.TransformPoint(new Vector3(-0.85f, 0.75f, 2.3f));
                damage.OnHit(28000f, corner, body.Forward * 12f, CarDamage.RoadObstacleTag);
                var doorPoint = door.TransformPoint(new Vector3(-0.05f, 0.75f, -0.7f));
                for (int i = 0; i < 3; i++) damage.OnHit(32000f, doorPoint - body.Forward * (0.15f * i), body.Right * 8f, CarDamage.RoadObstacleTag);
            }
            // Rolling on, not braking: braking would swing the front-hinged door shut again.
            physic.ApplyInput(t > 1.2f ? 0.5f : 0f, 0f, 0f, 0f, false);
            if (t >= 5f && !told && (told = true))
                Console.WriteLine("  parts: " + string.Join(", ", damage._parts.Select(p => $"{p.label} {p.strength:0}{(p.broken ? " off" : p.IsLoose ? " loose" : "")}")) + $"; {physic.SpeedKmH:0} km/h");
            camera.Object.Position = body.Position - body.Right * 4.6f + body.Forward * 4.2f + Vector3.UnitY * 2.0f;
            camera.Object.LookAt(body.Position + body.Forward * 0.4f + Vector3.UnitY * 0.7f);
        };
    }

    /// <summary>A patrol car at 60 km/h thrown sideways through a junction with the hand brake, seen from above.</summary>
    private static Action<float> Skid(CityData city, Camera camera)
    {
        var (start, heading, right, junction) = Avenue(city);
        var entry = junction.Position - heading * 34f + right * 3f;
        var car = Spawn("PoliceCar", entry, heading);
        var physic = car.Physic!;
        car.Enabled = false;
        physic.SetCanControl(false);
        camera.Object.Position = junction.Position - heading * 14f - right * 16f + Vector3.UnitY * 17f;
        camera.Object.LookAt(junction.Position - heading * 4f);
        bool launched = false;
        return t =>
        {
            if (t < 0.5f) return;
            if (!launched && (launched = true)) physic.Rigidbody!.Velocity = heading * 17f;
            bool slide = t > 1.35f;
            physic.ApplyInput(slide ? 0f : 0.6f, slide ? -1f : 0f, 0f, slide ? 1f : 0f, false);
        };
    }

    /// <summary>The Pickup down the avenue on its boost, from a chase view.</summary>
    private static Action<float> Boost(CityData city, Camera camera)
    {
        var (start, heading, right, _) = Avenue(city);
        var car = Spawn("Pickup", start, heading);
        return t =>
        {
            var body = car.Object;
            car.accel = t > 0.5f ? 1f : 0f;
            car.shift = car.SpeedKmH > 72f;
            camera.Object.Position = body.Position - body.Forward * 8.5f + body.Right * 2.5f + Vector3.UnitY * 2.6f;
            camera.Object.LookAt(body.Position + body.Forward * 3f + Vector3.UnitY * 0.8f);
        };
    }
}
