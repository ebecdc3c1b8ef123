/*
 * Extends a recorded walk to the car with a drive through the city and writes both as one input
 * script. The walk is replayed until the player is seated; then a simple autopilot follows a route
 * of points, steering and pressing keys through its own input source. Each change it makes is also
 * appended to the script lines with its time, and the file is written once the drive ends. Without
 * REC_WALK it does nothing.
 */
using System.Globalization;
using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;
using Xunit.Abstractions;
namespace CityPatrol.Game.Tests.Vehicles;
[Collection(GameCollection.Name)]
public sealed class VehicleRecord(ITestOutputHelper o)
{
    private sealed class Hands : IInputSource
    {
        public HashSet<Key> Keys { get; } = new();
        public float? Steer;
        public void Poll(InputFrame frame, double t)
        {
            Array.Clear(frame.Keys);
            foreach (var key in Keys) frame.Keys[(int)key] = true;
            // Steer stays null until the autopilot starts, so this source leaves the steering axis
            // alone during the walk.
            if (Steer is { } s) frame.AxisOverrides["Horizontal"] = s;
        }
    }

    [Fact]
    public void Record()
    {
        var walkPath = Environment.GetEnvironmentVariable("REC_WALK");
        if (walkPath is null) return;
        var lines = File.ReadAllLines(walkPath).ToList();
        using var game = new CityPatrol.Game.Tests.TestGame(GameControl.CitySceneIndex);
        Input.AddSource(ScriptedInput.FromLines(lines));
        var hands = new Hands();
        Input.AddSource(hands);
        game.Host.RunUntil(() => DriveVehicle.PlayerInCar, 40, "seated");
        game.Host.RunFor(0.6);
        var car = DriveVehicle.CurrentVehicle!;
        var lanes = EngineRuntime.Current!.ActiveScene!.GetData<TrafficSceneData>()!;
        var route = new List<Vector3> { new(176f, 0f, 13.5f), new(186f, 0f, 17.5f), new(193f, 0f, 17f) };
        // Keeps waypoints facing within about 26 degrees of negative Z, then takes the one nearest
        // to a point 1.8 m across and 10 m on from the last hand-set point: (193, 0, 17) gives
        // (194.8, 0, 7).
        var lane = lanes.Waypoints.Where(w => Vector3.Transform(Vector3.UnitZ, w.Rotation).Z < -0.9f).OrderBy(w => Vector3.Distance(w.Position, route[^1] + new Vector3(1.8f, 0f, -10f))).First();
        // Adds at most 60 lane points; the chain also ends at a waypoint with no successor.
        for (int i = 0; i < 60 && lane is not null; i++)
        {
            route.Add(lane.Position);
            var heading = Vector3.Transform(Vector3.UnitZ, lane.Rotation);
            // At a junction the successor most in line with the present heading wins: straight
            // ahead scores 1, a right-angled turn 0.
            lane = lane.Next.Select(n => lanes.Waypoints[n]).OrderByDescending(n => Vector3.Dot(MathX.SafeNormalize(n.Position - lane.Position), heading)).FirstOrDefault();
        }
        int target = 0;
        double stopAt = double.Parse(Environment.GetEnvironmentVariable("REC_DRIVE") ?? "14", CultureInfo.InvariantCulture);
        double end = Clock.RealtimeSinceStartup + stopAt;
        // Steering stays within -1 and 1, so 99 forces the first value to be written.
        bool w = false, s = false; float lastSteer = 99;
        // Invariant culture keeps the decimal point in the script whatever the machine's locale.
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        while (Clock.RealtimeSinceStartup < end)
        {
            var p = car.Object.Position;
            while (target < route.Count - 1 && Vector3.Distance(p.Flat(), route[target].Flat()) < 6f) target++;
            float angle = MathX.SignedAngle(car.Object.Forward.Flat(), (route[target] - p).Flat(), Vector3.UnitY);
            // Full lock at 30 degrees off the target; 15 degrees gives 0.5.
            float steer = MathF.Round(MathX.Clamp(angle / 30f, -1f, 1f), 2);
            float wanted = target < 3 ? 20f : 50f;
            // Leaves a coasting band so the keys do not flutter: for 20 km/h, W is held below 17
            // and S above 28.
            bool nw = car.speed < wanted - 3f, ns = car.speed > wanted + 8f;
            double t = Clock.RealtimeSinceStartup;
            // Only changes are written, as an input holds until its next line. Rounding to
            // hundredths means a 0.01 wobble is driven but not recorded.
            if (MathF.Abs(steer - lastSteer) >= 0.02f) { lines.Add($"{{\"t\": {F(t)}, \"axis\": \"Horizontal\", \"value\": {F(steer)}}}"); lastSteer = steer; }
            if (nw != w) { lines.Add($"{{\"t\": {F(t)}, \"{(nw ? "down" : "up")}\": \"W\"}}"); w = nw; }
            if (ns != s) { lines.Add($"{{\"t\": {F(t)}, \"{(ns ? "down" : "up")}\": \"S\"}}"); s = ns; }
            hands.Steer = steer; hands.Keys.Clear(); if (w) hands.Keys.Add(Key.W); if (s) hands.Keys.Add(Key.S);
            // The lines above carry the clock from before this step, the step in which their input
            // takes effect.
            game.Host.Step();
        }
        o.WriteLine($"end {car.Object.Position} kmh {car.speed:0} t={Clock.RealtimeSinceStartup:0.0}");
        File.WriteAllLines(Environment.GetEnvironmentVariable("REC_OUT")!, lines);
    }
}
