/*
 * Runs the traffic system in a CityRuntime that each test builds for itself, and checks which cars
 * exist, where they are and whether they move. Tests about particular cars set Density to 0 and
 * place cars with SpawnAt, with ManagePopulation off; tests about population set a Focus and a
 * density and let simulated seconds pass. LookAway comes before them because cars are not meant to
 * come or go in the camera's view. One test does the reverse and moves the camera through the
 * traffic to prove that rule. The lane data is also reachable through the static
 * TrafficSceneData.Current, so a runtime is disposed before the next one is built.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests.Traffic;

/// <summary>What the game asks of the traffic: population, clearing, holding cars, density, closed lanes, respawn points.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class TrafficSystemTests
{
    private static readonly CityOptions Small = new() { Seed = 11, Size = 600f };

    [Fact]
    public void Clearing_a_sphere_removes_exactly_the_cars_whose_centre_lies_inside()
    {
        using var city = new CityRuntime(Small, new TrafficSettings { Density = 0 });
        city.LookAway();
        city.Traffic.ManagePopulation = false;
        var center = city.Waypoints.First(w => w.IsRespawnPoint).Position;
        // Lane points by their distance from the centre: inside, on the border, just outside, far out.
        var byDistance = city.Waypoints.Where(w => w.IsRespawnPoint).ToList();
        // Takes the lane point whose distance is closest to d, so the real distance may differ a
        // little from the number asked for.
        LaneWaypoint At(float d) => byDistance.OrderBy(w => MathF.Abs(Vector3.Distance(w.Position, center) - d)).First();
        var cases = new[] { (At(0f), true), (At(18f), true), (At(35f), true), (At(52f), false), (At(90f), false), (At(200f), false) };
        // The border lies halfway between the real distances of the third and fourth points: 35
        // and 52 would give 43.5. No centre then sits on the border, where rounding could decide
        // the result.
        float radius = (Vector3.Distance(cases[2].Item1.Position, center) + Vector3.Distance(cases[3].Item1.Position, center)) * 0.5f;
        // ToList spawns the cars once; a lazy query would spawn them again at each Count below.
        var cars = cases.Select(c => (Car: city.Traffic.SpawnAt(c.Item1, city.Template("Sedan"))!, Inside: c.Item2)).ToList();

        int removed = city.Traffic.ClearTrafficInSphere(center, radius);

        Assert.Equal(cars.Count(c => c.Inside), removed);
        foreach (var (car, inside) in cars) Assert.Equal(inside, car.Object.IsDestroyed);
        Assert.Equal(cars.Count(c => !c.Inside), city.Traffic.Vehicles.Count);
        // The three cars outside the sphere are still there, and clearing reports the same three.
        Assert.Equal(cars.Count(c => !c.Inside), city.Traffic.ClearAllTraffic());
        Assert.Empty(city.Traffic.Vehicles);
    }

    [Fact]
    public void Density_can_be_lowered_and_restored_and_the_count_follows_out_of_view()
    {
        using var city = new CityRuntime(traffic: new TrafficSettings { Density = 24 });
        city.LookAway();
        city.Traffic.Focus = new SceneObject("Focus") { Position = Vector3.Zero };
        // The population needs simulated time to fill up to its density.
        city.RunSeconds(10f);
        Assert.Equal(24, city.Traffic.Vehicles.Count);

        city.Traffic.SetDensity(6);
        // Going from 24 to 6 takes 18 cars away within one second, which is only possible because
        // the camera looks elsewhere.
        city.RunSeconds(1f);
        Assert.Equal(6, city.Traffic.Density);
        Assert.Equal(6, city.Traffic.Vehicles.Count);

        // Takes no number: the density goes back to the 24 given in the settings.
        city.Traffic.RestoreDensity();
        city.RunSeconds(10f);
        Assert.Equal(24, city.Traffic.Density);
        Assert.Equal(24, city.Traffic.Vehicles.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => city.Traffic.SetDensity(-1));
    }

    [Fact]
    public void No_car_appears_or_vanishes_inside_the_camera_view()
    {
        using var city = new CityRuntime(traffic: new TrafficSettings { Density = 40, DespawnRadius = 200f });
        var camera = city.Camera;
        city.Traffic.Focus = camera.Object;
        // Counts removals that happen in view at the moment they happen, since a destroyed car can
        // no longer be tested against the camera.
        var watch = city.Traffic.GetComponent<TrafficWatch>()!;
        // Each living car with its last position, so a failure can still say where a vanished car
        // was.
        var known = new Dictionary<TrafficVehicle, Vector3>();
        int spawns = 0, removals = 0;
        var start = camera.Object.Position;
        // Cars present before the tour are not counted as spawns.
        foreach (var car in city.Traffic.Vehicles) known[car] = car.Position;
        for (int frame = 0; frame < 50 * 60; frame++)
        {
            // The camera turns round and travels, so cars must appear and leave all around it.
            float t = frame * CityRuntime.Step;
            // Swings 120 to either side while z runs from -200 to 200 at 4 per second, then wraps.
            // At t = 25 the offset is about (114, 0, -100).
            camera.Object.Position = start + new Vector3(MathF.Sin(t * 0.05f) * 120f, 0f, t * 4f % 400f - 200f);
            // At 0.4 radians per second a full turn takes about 15.7 seconds.
            camera.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.4f);
            // The camera moves before the step, so the view tested below is the one the traffic
            // had during that step.
            city.Host.Step();
            foreach (var car in city.Traffic.Vehicles)
            {
                if (known.ContainsKey(car)) continue;
                spawns++;
                Assert.False(TrafficWatch.CanSee(camera, car), $"a car appeared in view at {car.Position}");
                known[car] = car.Position;
            }
            // ToList copies the dead cars first, because the loop removes entries from the
            // dictionary it reads.
            foreach (var car in known.Keys.Where(c => !c.IsAlive).ToList())
            {
                removals++;
                // Judged as it went, by the watch's own view test (its object is gone now).
                Assert.True(watch.RemovedInView == 0, $"a car vanished in view at {known[car]}");
                known.Remove(car);
            }
            foreach (var car in city.Traffic.Vehicles) known[car] = car.Position;
        }
        // Without enough coming and going the checks above would pass with nothing tested.
        Assert.True(spawns > 60 && removals > 20, $"the camera tour should make traffic come and go ({spawns} spawns, {removals} removals)");
    }

    [Fact]
    public void Held_cars_stop_until_every_hold_is_released_and_removed_cars_are_gone()
    {
        using var city = new CityRuntime(Small, new TrafficSettings { Density = 0 });
        city.LookAway();
        city.Traffic.ManagePopulation = false;
        var car = city.Traffic.SpawnAt(city.Waypoints.First(w => w.IsRespawnPoint), city.Template("Sedan"))!;
        city.Traffic.StopVehicle(car);
        // Holds are counted, so this second stop needs a release of its own.
        city.Traffic.StopVehicle(car);
        city.RunSeconds(3f);
        Assert.True(car.IsStopped && MathF.Abs(car.Speed) < 0.1f);
        city.Traffic.ReleaseVehicle(car);
        city.RunSeconds(2f);
        Assert.True(car.IsStopped && MathF.Abs(car.Speed) < 0.1f, "one release of two holds keeps the car held");
        city.Traffic.ReleaseVehicle(car);
        city.RunSeconds(2f);
        // Being released is not enough: the car must also have picked up speed again.
        Assert.True(!car.IsStopped && car.Speed > 1f);

        city.Traffic.RemoveVehicle(car);
        Assert.True(car.Object.IsDestroyed);
        Assert.Empty(city.Traffic.Vehicles);
    }

    [Fact]
    public void Closed_lanes_get_no_cars_and_cars_stop_short_of_them_until_they_open()
    {
        using var city = new CityRuntime(traffic: new TrafficSettings { Density = 40 });
        city.LookAway();
        var focus = city.City.Places.Office.PlayerSpawn.Position;
        city.Traffic.Focus = new SceneObject("Focus") { Position = focus };
        int closed = city.Traffic.DisableWaypointsInArea(focus, 120f);
        // The expected count uses horizontal distance with the border included, as the area does.
        Assert.Equal(city.Waypoints.Count(w => Flat(w.Position - focus).Length() <= 120f), closed);
        // Cars already inside the area would otherwise break the check below; those seen later
        // have spawned after the closing.
        city.Traffic.ClearAllTraffic();
        city.RunSeconds(20f);
        Assert.NotEmpty(city.Traffic.Vehicles);
        foreach (var car in city.Traffic.Vehicles)
        {
            // Allows one car length over the border, measured at the car's position: a car 5 long
            // must stay beyond 115.
            Assert.True(Flat(car.Position - focus).Length() > 120f - car.Length, $"a car drives at {car.Position} ({car.State}, from {car.PreviousWaypoint} to {car.TargetWaypoint}), inside the closed area");
        }
        city.Traffic.EnableAllWaypoints();
        Assert.All(city.Waypoints, w => Assert.True(w.Enabled));
        city.RunSeconds(20f);
        // A car nearer than 100 is well inside the 120 that was closed, so traffic has really come
        // back.
        Assert.Contains(city.Traffic.Vehicles, car => Flat(car.Position - focus).Length() < 100f);
    }

    [Fact]
    public void Respawn_waypoints_are_found_near_a_point_with_the_nearest_one_as_fallback()
    {
        using var city = new CityRuntime(Small, withTraffic: true, traffic: new TrafficSettings { Density = 0 });
        var traffic = city.Traffic;
        var lane = city.Waypoints.First(w => w.IsRespawnPoint);
        // About 3.6 from the lane point, so the search has at least one candidate that near and
        // may not return a farther one.
        var near = lane.Position + new Vector3(3f, 0f, 2f);

        var found = traffic.FindRespawnWaypoint(near, 2);
        Assert.NotNull(found);
        Assert.True(found.IsRespawnPoint && found.Enabled);
        Assert.True(Vector3.Distance(found.Position, near) <= Vector3.Distance(lane.Position, near) + 0.01f);

        // Out in the middle of a block no lane lies within two cells; the fallback still answers.
        var park = city.City.Plan.BlockOfKind(BlockKind.Park)!.Area.Center();
        // A plain search over all respawn points gives the expected answer independently of the
        // traffic system's own lookup.
        var nearest = city.Waypoints.Where(w => w.IsRespawnPoint).MinBy(w => Vector3.Distance(w.Position, park))!;
        Assert.Null(traffic.FindRespawnWaypoint(park, 0));
        Assert.Same(nearest, traffic.FindNearestRespawnWaypoint(park));
        Assert.Same(nearest, traffic.FindRespawnWaypointOrNearest(park, 0));

        // Closed lanes are no place to put a car back.
        traffic.DisableWaypointsInArea(nearest.Position, 1f);
        Assert.NotSame(nearest, traffic.FindNearestRespawnWaypoint(park));
        Assert.Same(city.City.Lanes, TrafficSceneData.Current);
    }

    /// <summary>
    /// Drops the height, so that distances are measured on the ground plane.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
