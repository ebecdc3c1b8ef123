using System.Numerics;
using Brask.Traffic;
using CityPatrol.Content.Characters;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;
using CityPatrol.Engine.Raylib;
using CityPatrol.Traffic;

namespace CityPatrol.Bench;

/// <summary>
/// Screenshots of the city's people in the window: a busy pavement by the office, a zebra crossing in use, and a
/// walker fleeing from an officer. The crowd and the traffic are the game's; only the camera is placed by hand.
/// </summary>
public static class PeopleShots
{
    public static void Take(string folder)
    {
        Directory.CreateDirectory(folder);
        Shot(Path.Combine(folder, "people-pavement.png"), 20, (city, camera) =>
        {
            var (from, along) = PavementNearOffice(city);
            camera.Position = from - along * 5f + Vector3.UnitY * 2.4f;
            camera.LookAt(from + along * 25f + Vector3.UnitY * 1.2f);
            return null;
        });

        Shot(Path.Combine(folder, "people-crossing.png"), 90, (city, camera) =>
        {
            var spawn = city.Places.Office.PlayerSpawn.Position;
            var crossing = city.Plan.Crosswalks.MinBy(c => Vector3.Distance(c.Area.Center(), spawn));
            var across = Vector3.Normalize((crossing.To - crossing.From).Flat());
            var side = new Vector3(across.Z, 0f, -across.X);
            var center = crossing.Area.Center();
            camera.Position = center + side * 9f + Vector3.UnitY * 5f;
            camera.LookAt(center);
            float start = Clock.Time;
            // Someone out on the road part, near the middle of the crossing.
            return () => Clock.Time - start > 15f && camera.Scene!.FindAll<NpcAI>().Any(n =>
                n.Transform.Position.Y < 0.05f && crossing.Area.Contains(n.Transform.Position) && Vector3.Distance(n.Transform.Position.Flat(), center.Flat()) < 3f);
        });

        Shot(Path.Combine(folder, "people-fleeing.png"), 40, (city, camera) =>
        {
            var (from, along) = PavementNearOffice(city);
            camera.Position = from - along * 6f + Vector3.UnitY * 2.6f;
            camera.LookAt(from + along * 10f + Vector3.UnitY * 1f);
            float scareAt = Clock.Time + 15f;
            float? scared = null;
            return () =>
            {
                if (scared is null && Clock.Time > scareAt && Scare(camera) is true) scared = Clock.Time;
                return scared is { } t && Clock.Time > t + 1.2f;
            };
        });
    }

    /// <summary>A walker in sight ahead of the camera is hurt by an officer just beyond it and runs towards the camera.</summary>
    private static bool? Scare(SceneObject camera)
    {
        var walker = camera.Scene!.FindAll<NpcAI>()
            .Where(n => n.IsLiving && Vector3.Dot(camera.Forward, n.Transform.Position - camera.Position) is > 6f and < 16f && PlayerCamera.IsPointInFrustum(n.Transform.Position, 0f, 0f))
            .MinBy(n => Vector3.Distance(n.Transform.Position, camera.Position));
        if (walker is null) return false;
        var officer = SceneObject.Instantiate(HumanoidFactory.Build(CharacterLooks.Officer, HumanoidFactory.Role.Body, "Officer"),
            walker.Transform.Position - MathX.SafeNormalize((camera.Position - walker.Transform.Position).Flat()) * 1.4f, Quaternion.Identity);
        officer.LookAt(walker.Transform.Position);
        var runner = new NpcRunner(walker._character, walker);
        walker.SetFightStrategy(runner);
        walker.SetAttacker(officer.GetComponent<Unit>());
        return true;
    }

    /// <summary>The walk link nearest the office door: a point on it and the way along it.</summary>
    private static (Vector3 From, Vector3 Along) PavementNearOffice(CityData city)
    {
        var walk = city.Walk;
        var spawn = city.Places.Office.PlayerSpawn.Position;
        var (a, b) = walk.Links.MinBy(l => Vector3.Distance((walk.Points[l.A].Position + walk.Points[l.B].Position) * 0.5f, spawn));
        var pa = walk.Points[a].Position;
        var pb = walk.Points[b].Position;
        return (pa, Vector3.Normalize((pb - pa).Flat()));
    }

    /// <summary>The city with its crowd and traffic in the window; the picture is taken when <c>done</c> holds or the time is up.</summary>
    private static void Shot(string path, double seconds, Func<CityData, SceneObject, Func<bool>?> arrange)
    {
        Rng.Reset(1);
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        Func<bool>? done = null;
        runtime.LoadSceneNow(new CitySceneBuilder(new CityOptions { Seed = 1 })
        {
            Populate = scene => Pedestrians.Populate(scene),
        }, 1);
        var city = runtime.ActiveScene!.GetData<CityData>()!;
        var camera = Camera.Main!.Object;
        camera.AddComponent<PlayerCamera>();
        done = arrange(city, camera);
        if (TrafficSystem.Current is { } traffic) traffic.Focus = camera;
        host.FrameDone += () =>
        {
            if (done?.Invoke() == true) App.Quit();
        };
        host.Run(runtime, new HostOptions { Seconds = seconds, Unpaced = false, Width = 1280, Height = 720, ScreenshotPath = path });
        runtime.Shutdown();
        Console.WriteLine($"wrote {path}");
    }
}
