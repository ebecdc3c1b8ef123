/*
 * Runs a full city with traffic for 600 simulated seconds per seed while the camera, which is also
 * the traffic's focus, circles the streets. Every fifth step each car is checked for finite values
 * and distance from its lane, and its speed and stuck time are added to running figures. After the
 * run the totals are judged together with the counters kept by the traffic system and its
 * TrafficWatch.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests.Traffic;

/// <summary>The whole city with traffic for ten minutes of game time, the camera touring the streets.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class TrafficSoakTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public TrafficSoakTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    public void Ten_minutes_of_traffic_stay_finite_on_their_lanes_without_bumps_jams_or_pop_ups(int seed)
    {
        using var city = new CityRuntime(new CityOptions { Seed = seed }, new TrafficSettings { Density = 40 });
        var camera = city.Camera.Object;
        city.Traffic.Focus = camera;
        // A loop just inside the ring road, driven at 12 m/s with the camera looking ahead.
        float r = city.City.Plan.LinesX[^1].Coordinate - 30f;
        var corners = new[] { new Vector3(-r, 6f, -r), new Vector3(r, 6f, -r), new Vector3(r, 6f, r), new Vector3(-r, 6f, r) };
        // Four sides of 2r each.
        float lap = 8f * r;

        const int sampleEvery = 5;
        float sample = sampleEvery * CityRuntime.Step;
        // Seconds each car has been stuck without a break, as seen by this test and apart from the
        // traffic system's own count.
        var stuck = new Dictionary<TrafficVehicle, float>();
        float worstStuck = 0f, speedSum = 0f;
        int speedSamples = 0, waitingSamples = 0;
        TrafficVehicle? worstCar = null;
        int frames = (int)(600f / CityRuntime.Step);
        for (int frame = 0; frame < frames; frame++)
        {
            // Turns distance driven into a side and a fraction of it. With r = 200 the sides are
            // 400 m and a lap 1600 m: at 1000 m, side is 2 and t is 0.5, halfway from corner 2 to
            // corner 3. The % 4 below leads the last side back to corner 0.
            float along = frame * CityRuntime.Step * 12f % lap;
            int side = (int)(along / (2f * r));
            float t = along % (2f * r) / (2f * r);
            var from = corners[side];
            var to = corners[(side + 1) % 4];
            camera.Position = Vector3.Lerp(from, to, t);
            camera.LookAt(camera.Position + (to - from) + new Vector3(0f, -20f, 0f));
            city.Host.Step();
            // The simulation advances on every step. Only the checks are thinned out, which is why
            // stuck time grows by a whole sample at once.
            if (frame % sampleEvery != 0) continue;

            foreach (var car in city.Traffic.Vehicles)
            {
                var p = car.Position;
                Assert.True(MathX.IsFinite(p) && float.IsFinite(car.Speed), $"car {car.Name} has position {p} and speed {car.Speed}");
                // Near the segment it drives (along its lane, through a junction, over to the next lane) or the lane before or after it.
                var (previous, target) = (car.PreviousWaypoint!, car.TargetWaypoint!);
                var (a, b) = (previous.Position, target.Position);
                float off = OffLane(p, a, b);
                // The neighbouring segments count because a car near a waypoint may lie closer to
                // the one before or after. Only the first listed neighbour on either side is
                // tried, and the smallest distance wins.
                if (previous.Previous.Count > 0) off = MathF.Min(off, OffLane(p, city.Waypoints[previous.Previous[0]].Position, a));
                if (target.Next.Count > 0) off = MathF.Min(off, OffLane(p, b, city.Waypoints[target.Next[0]].Position));
                // A car in recovery is exempt from the 1.5 m limit.
                Assert.True(off <= 1.5f || car.State == TrafficVehicleState.Recovering, $"car {car.Name} is {off:0.0} m off its lane at {p} ({car.State}, {a} -> {b})");
                bool waiting = car.ChainReason is not (StandingReason.Junction or StandingReason.Obstacle);
                // Stuck time grows only while the car is almost still and its chain reason is
                // Junction or Obstacle. Moving again, or any other reason, sets it back to zero.
                float s = MathF.Abs(car.Speed) < 0.3f && !waiting ? stuck.GetValueOrDefault(car) + sample : 0f;
                stuck[car] = s;
                if (s > worstStuck)
                {
                    worstStuck = s;
                    worstCar = car;
                }
                speedSum += MathF.Abs(car.Speed);
                speedSamples++;
                if (waiting) waitingSamples++;
            }
            // ToList finishes the query before the dictionary is changed. Dropping dead cars keeps
            // the table to those still driving, while worstStuck and worstCar keep their record.
            foreach (var gone in stuck.Keys.Where(c => !c.IsAlive).ToList()) stuck.Remove(gone);
        }

        // Written before the assertions, so the figures are there when one of them fails.
        _output.WriteLine($"seed {seed}: mean speed {speedSum / Math.Max(1, speedSamples):0.0} m/s, waiting {(float)waitingSamples / Math.Max(1, speedSamples):P0}, worst stuck {worstStuck:0.0} s, {city.Traffic.Vehicles.Count} cars");
        Assert.Equal(0, Log.ErrorCount);
        var watch = city.Traffic.GetComponent<TrafficWatch>()!;
        Assert.Equal(0, city.Traffic.Bumps);
        Assert.Equal((0, 0), (watch.SpawnedInView, watch.RemovedInView));
        // The traffic system's own figure and the one sampled above are held to the same 20 s.
        Assert.True(city.Traffic.MaxStuckSeconds <= 20f, $"a car stood {city.Traffic.MaxStuckSeconds:0.0} s in a jam");
        Assert.True(worstStuck <= 20f, $"car {worstCar?.Name} stood stuck for {worstStuck:0.0} s at {worstCar?.Position} ({worstCar?.State})");
        float meanSpeed = speedSum / Math.Max(1, speedSamples);
        float waitingShare = (float)waitingSamples / Math.Max(1, speedSamples);
        Assert.True(meanSpeed > 4f, $"traffic crawls at {meanSpeed:0.0} m/s on average");
        Assert.True(waitingShare < 0.4f, $"{waitingShare:P0} of the time cars wait: traffic piles up");
        Assert.InRange(city.Traffic.Vehicles.Count, 30, 40);
    }

    /// <summary>
    /// Distance in the ground plane from p to the segment from a to b, with t clamped to its ends.
    /// For a = (0, 0), b = (10, 0) and p = (12, 1), t is 1.2 and becomes 1, so the distance is to
    /// b: about 2.24. A segment of almost no length uses t = 0, which avoids dividing by zero and
    /// measures to a.
    /// </summary>
    private static float OffLane(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }
}
