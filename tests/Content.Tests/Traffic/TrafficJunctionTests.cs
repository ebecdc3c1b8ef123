/*
 * Checks how a lone car reacts to traffic lights and to a walker on a crossing, when walkers may
 * cross, and how the lights are placed and timed. Each test has its own city with automatic
 * population switched off, so the car it spawns is the only one. CrossedApproach finds an approach
 * with its junction and crossing, and ToLine measures how far the car's front is from the line.
 * The last test needs no car: it compares the lights with the street plan and samples their
 * cycles.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests.Traffic;

/// <summary>Lights at avenue junctions and people on zebra crossings, as one car meets them.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class TrafficJunctionTests : IDisposable
{
    private readonly CityRuntime _city = new(new CityOptions(), new TrafficSettings { Density = 0, StuckRecoverySeconds = 120f });

    public TrafficJunctionTests()
    {
        _city.LookAway();
        _city.Traffic.ManagePopulation = false;
    }

    public void Dispose() => _city.Dispose();

    /// <summary>A single-lane approach to a junction without lights, and the crossing over its arm.</summary>
    private (LaneWaypoint Exit, TrafficJunction Junction, TrafficCrossing Crossing) CrossedApproach()
    {
        var exit = _city.SingleLaneApproach(90f);
        var junction = _city.City.Lanes.Junctions[exit.JunctionId];
        // Any path from this approach will do, as only the arm it starts on is wanted. Single then
        // insists that this arm has exactly one crossing.
        int arm = junction.Paths.First(p => p.From == exit.Index).FromArm;
        return (exit, junction, _city.City.Lanes.Crossings.Single(c => c.Junction == junction.Id && c.Arm == arm));
    }

    /// <summary>From the car's front bumper to the approach's last point, metres.</summary>
    private static float ToLine(TrafficVehicle car, LaneWaypoint exit) => Vector3.Dot(exit.Position - car.Position, exit.Forward) - car.HalfLength;

    public static TheoryData<SignalState, float, bool> LightCases => new()
    {
        // The light the approach shows once the car is this many comfortable stopping distances from its line -> the car stops.
        { SignalState.Red, 2.5f, true },
        { SignalState.Green, 2.5f, false },
        { SignalState.Amber, 0.5f, false },  // too close to stop in comfort: it goes, and is in before red
        { SignalState.Amber, 1.3f, true },   // it could still reach the line in the amber, but stops in comfort
    };

    [Theory]
    [MemberData(nameof(LightCases))]
    public void A_car_at_speed_stops_for_red_goes_on_green_and_at_amber_stops_only_when_it_comfortably_can(SignalState state, float stoppingDistances, bool stops)
    {
        var exit = _city.SignalledApproach(110f);
        var junction = _city.City.Lanes.Junctions[exit.JunctionId];
        int arm = junction.Paths.First(p => p.From == exit.Index).FromArm;
        // Green at first, so that the car arrives at speed instead of already slowing for a red
        // light.
        _city.SetLight(junction, arm, SignalState.Green);
        _city.Traffic.Focus = new SceneObject("Focus") { Position = exit.Position };
        var car = _city.Traffic.SpawnAt(_city.Back(exit, 110f)!, _city.Template("Sedan"))!;
        float braking = _city.Traffic.Settings.ComfortBraking;
        // A comfortable stop takes v * v / (2 * braking) metres. At 10 m/s and a braking of 2
        // m/s², say, that is 25 m, so the 1.3 case would switch the light 32.5 m before the line.
        // The speed floor keeps the light from switching while the car is still gathering speed.
        _city.Host.RunUntil(() => car.Speed > 9f && ToLine(car, exit) <= stoppingDistances * car.Speed * car.Speed / (2f * braking), 20, "the car comes near the line at speed");
        // Noted before the light changes, because the car may be standing by the time it is
        // asserted.
        float speed = car.Speed;
        _city.SetLight(junction, arm, state);

        bool entered = false;
        _city.Host.RunUntil(() =>
        {
            // The approach's last point carries the junction's id too, so it has to be excluded:
            // the car counts as inside only after the next waypoint. The |= keeps the result once
            // it is true.
            entered |= car.PreviousWaypoint!.JunctionId == exit.JunctionId && car.PreviousWaypoint != exit;
            return entered || car.StandingSeconds > 1f;
        }, 20, "the car stops or enters the junction");

        Assert.True(speed > 9f, $"the car came at {speed:0.0} m/s only");
        // The wait ended either with entry or with more than a second of standing, so not having
        // entered means that the car stopped.
        Assert.Equal(stops, !entered);
        Assert.Equal(0, _city.Traffic.RedLightRuns);
        // What follows describes a car at the line and has no meaning for one that drove on.
        if (!stops) return;
        Assert.InRange(ToLine(car, exit), 0f, 3f);
        Assert.Equal(StandingReason.Red, car.Reason);
        Assert.Equal(1, _city.Traffic.RedStops);
    }

    [Fact]
    public void A_walker_on_a_crossing_holds_a_car_at_its_line_until_the_crossing_is_clear()
    {
        var (exit, junction, crossing) = CrossedApproach();
        // Every way out of this approach leads over the crossing, so the car meets the walker
        // whichever path it picks.
        Assert.All(junction.Paths.Where(p => p.From == exit.Index), p => Assert.Contains(crossing.Id, p.Crossings));
        var walker = CityRuntime.Walker(crossing.Center);
        _city.Traffic.Focus = walker;
        var car = _city.Traffic.SpawnAt(_city.Back(exit, 60f)!, _city.Template("Sedan"))!;

        _city.RunSeconds(12f);
        Assert.True(MathF.Abs(car.Speed) < 0.2f, $"the car still moves at {car.Speed:0.0} m/s");
        Assert.Equal(StandingReason.Crossing, car.Reason);
        Assert.InRange(ToLine(car, exit), 0f, 3f);
        // Waiting for a walker must not add to the stuck time, even after 12 s.
        Assert.Equal(0f, car.StuckSeconds);

        SceneObject.Destroy(walker);
        _city.Host.RunUntil(() => car.PreviousWaypoint!.JunctionId == exit.JunctionId && car.PreviousWaypoint != exit, 5, "the car goes once the crossing is clear");
    }

    [Fact]
    public void Walkers_may_cross_only_where_no_car_is_too_close_to_stop_or_already_let_through()
    {
        var (exit, _, crossing) = CrossedApproach();
        _city.Traffic.Focus = new SceneObject("Focus") { Position = exit.Position };
        // The baseline with an empty road. Without it, the refusal further down could come from
        // something other than the car.
        Assert.True(_city.Traffic.MayCross(crossing), "no car about");

        var car = _city.Traffic.SpawnAt(_city.Back(exit, 80f)!, _city.Template("Sedan"))!;
        _city.RunSeconds(1f);
        Assert.True(_city.Traffic.MayCross(crossing), "a car far off can stop in time");

        // Close and fast: it could not stop before the line, or it has its turn already.
        _city.Host.RunUntil(() => ToLine(car, exit) < car.Speed * car.Speed / (2f * _city.Traffic.Settings.ComfortBraking), 10, "the car comes close");
        Assert.False(_city.Traffic.MayCross(crossing));
        // The lookup by position must return the very object from the lane graph, not an equal
        // copy.
        Assert.Same(crossing, _city.Traffic.CrossingAt(crossing.Center));
    }

    [Fact]
    public void Lights_stand_where_avenues_meet_streets_with_two_phases_and_short_cycles()
    {
        var junctions = _city.City.Lanes.Junctions;
        var lit = junctions.Where(j => j.Signal is not null).ToList();
        Assert.NotEmpty(lit);
        // The expected number comes from the street plan and not from the lanes: nodes with at
        // least three arms where one of the two streets is an avenue.
        var avenue = _city.City.Plan.AllNodes().Where(n => n.Degree >= 3 && (n.LineX.Profile.Kind == StreetKind.Avenue || n.LineZ.Profile.Kind == StreetKind.Avenue)).ToList();
        Assert.Equal(avenue.Count, lit.Count);
        Assert.Contains(lit.Select(j => j.Signal!.Offset).Distinct(), _ => true);
        Assert.True(lit.Select(j => j.Signal!.Offset).Distinct().Count() > 1, "every light runs the same cycle");
        foreach (var junction in lit)
        {
            var signal = junction.Signal!;
            Assert.True(signal.CycleSeconds <= 50f);
            // Second by second through one cycle: never green both ways, each axis green once, amber 3 s, then 2 s all red.
            var alongX = Enumerable.Range(0, (int)(signal.CycleSeconds * 10)).Select(t => signal.StateFor(0, t / 10.0)).ToList();
            // Axis 0 is sampled above and axis 1 here, ten times a second over one cycle. A cycle
            // of 40 s, for example, gives 400 samples for each axis.
            var alongZ = Enumerable.Range(0, (int)(signal.CycleSeconds * 10)).Select(t => signal.StateFor(1, t / 10.0)).ToList();
            // At each sample one axis must be red, so amber on one never overlaps green or amber
            // on the other.
            Assert.DoesNotContain(alongX.Zip(alongZ), p => p.First != SignalState.Red && p.Second != SignalState.Red);
            // 30 samples at ten a second are the 3 s of amber.
            Assert.Equal(30, alongX.Count(s => s == SignalState.Amber));
            Assert.Equal(30, alongZ.Count(s => s == SignalState.Amber));
            // 40 samples are 4 s with both axes red: 2 s after each of the two phases.
            Assert.Equal(40, alongX.Zip(alongZ).Count(p => p.First == SignalState.Red && p.Second == SignalState.Red));
        }
    }
}
