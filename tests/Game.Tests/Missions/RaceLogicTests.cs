/*
 * Checks the calculations behind races and deliveries, and the parsing of the mission flag, on
 * objects built by hand with no city running. Fields such as _checkPoints and _roadPoints are
 * filled directly, then one method is called and its result compared with numbers worked out
 * beforehand. Gate makes the checkpoints for the race tests and Near compares points with a
 * tolerance. A change to a formula shows up here as a wrong number, before any race is driven.
 */
using System.Numerics;
using Brask.AI;
using Brask.Traffic.Events;
using Brask.UI;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>The race's and delivery's arithmetic: polylines, target points, the counter, the arrow, delivery times and orders.</summary>
public class RaceLogicTests
{
    // Along +x: 0 → 10 → 10 (a segment of no length) → 30. Right of +x is −z.
    private static RoadPoints Road() => RoadPoints.From([new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0f, 0f), new(30f, 0f, 0f)]);

    /// <summary>
    /// Lengths outside 0 to 30 are held to the ends: −5 gives x = 0 and 45 gives x = 30. A positive
    /// offset goes to the right, which lowers z on this road. The cases at 10 and 30 sit where a
    /// search for the segment can meet the one of no length, or none at all.
    /// </summary>
    [Theory]
    // length, offset, expected point
    [InlineData(-5f, 0f, 0f, 0f)]
    [InlineData(0f, 2f, 0f, -2f)]
    [InlineData(5f, 1f, 5f, -1f)]
    [InlineData(10f, 0f, 10f, 0f)] // at the segment of no length: the next real one
    [InlineData(20f, 1f, 20f, -1f)]
    [InlineData(30f, 1f, 30f, -1f)] // exactly the end: no segment holds it
    [InlineData(45f, 0f, 30f, 0f)]
    public void A_point_along_the_polyline_lies_on_it_shifted_to_the_right(float s, float offset, float x, float z)
    {
        var road = Road();
        // The doubled point adds nothing: 10 + 0 + 20 = 30.
        Assert.Equal(30f, road.Distance);
        Assert.Equal(Vector3.UnitX, road.Direction);
        var p = road.PointAt(s, offset)!.Value;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Z, 4);
        // Normalizing a segment of no length gives NaN. NaN survives addition, so one test of the
        // sum covers all three components.
        Assert.False(float.IsNaN(p.X + p.Y + p.Z));
    }

    [Fact]
    public void A_polyline_of_one_point_or_none_gives_its_point_unshifted_or_nothing()
    {
        var single = RoadPoints.From([new Vector3(3f, 0f, 4f)]);
        Assert.Equal(new Vector3(3f, 0f, 4f), single.PointAt(5f, 2f));
        // One point has no direction, so the result is zero rather than NaN, and the offset of 2
        // above has no side to go to.
        Assert.Equal(Vector3.Zero, single.Direction);
        // With no points there is nothing to return, so the result is null and callers have to
        // handle it.
        Assert.Null(RoadPoints.From([]).PointAt(0f, 1f));
        // A polyline whose only segment has no length: its point, not shifted by a made-up side.
        Assert.Equal(new Vector3(1f, 0f, 1f), RoadPoints.From([new(1f, 0f, 1f), new(1f, 0f, 1f)]).PointAt(3f, 2f));
    }

    [Fact]
    public void Target_points_run_ahead_along_the_leg_and_on_into_the_next_one()
    {
        var race = new CheckPointsEvent();
        // Gates at (100, 0) and (100, 100); legs: origin → gate 0 along x, gate 0 → gate 1 along z.
        race._checkPoints = [Gate(new Vector3(100f, 0f, 0f)), Gate(new Vector3(100f, 0f, 100f))];
        race._roadPoints = [RoadPoints.From([Vector3.Zero, new(100f, 0f, 0f)]), RoadPoints.From([new(100f, 0f, 0f), new(100f, 0f, 100f)])];
        var settings = new CarAISettings { PredictionDistance = 10f, NextPredictionDistance = 20f };
        // The car is 50 m along its leg. The current point lies PredictionDistance ahead, 50 + 10
        // = 60. The next lies NextPredictionDistance beyond that, 60 + 20 = 80, because twice the
        // speed, 10, is less than 20.
        var (current, next) = race.GetRoadPosition(0, 0f, new Vector3(50f, 0f, 0f), 5f, settings);
        Near(new Vector3(60f, 0f, 0f), current);
        Near(new Vector3(80f, 0f, 0f), next);
        // 5 m before the gate: the current point is 5 m into the next leg, the next 2 × speed (30 m) past it.
        (current, next) = race.GetRoadPosition(0, 0f, new Vector3(95f, 0f, 0f), 15f, settings);
        // 95 + 10 = 105 on a leg of 100, so the 5 m left over are carried into the next leg
        // instead of stopping at the gate.
        Near(new Vector3(100f, 0f, 5f), current);
        Near(new Vector3(100f, 0f, 35f), next);
        // On the last leg, past its end: the end itself.
        (current, next) = race.GetRoadPosition(1, 0f, new Vector3(100f, 0f, 95f), 0f, settings);
        // There is no leg after this one to carry the remainder into, so both points stop at the
        // last gate.
        Near(new Vector3(100f, 0f, 100f), current);
        Near(new Vector3(100f, 0f, 100f), next);
        // No polyline for the gate: the gates themselves.
        race._roadPoints.RemoveAt(1);
        (current, next) = race.GetRoadPosition(1, 0f, Vector3.Zero, 0f, settings);
        Near(new Vector3(100f, 0f, 100f), current);
        Near(new Vector3(100f, 0f, 100f), next);
    }

    /// <summary>
    /// Compares by distance within a millimetre, since the points come from float sums and exact
    /// equality could fail on rounding alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds a gate outside any scene: the race needs the trigger component and the position of
    /// its object.
    /// </summary>
    private static CheckPointTrigger Gate(Vector3 at)
    {
        var gate = new SceneObject("Gate") { Position = at };
        return gate.AddComponent<CheckPointTrigger>();
    }

    [Fact]
    public void The_counter_counts_down_shows_the_start_text_then_the_clock_limit_minus_the_start_text()
    {
        var counter = new CounterUI();
        counter.StartAnimation(3, 60f, "GO!", 1f);
        var shown = new List<(CounterUI.State State, string Text)>();
        // Six steps of half a second use up exactly the three counts, so the first entry is still
        // in the countdown and the sixth is already in the start text.
        for (int i = 0; i < 6; i++)
        {
            counter.Step(0.5f);
            shown.Add((counter.CurrentState, counter._countdown.Seconds > 0f ? "count" : counter._start.Seconds > 0f ? "start" : "clock"));
        }
        Assert.Equal(CounterUI.State.Countdown, shown[0].State);
        Assert.Equal(CounterUI.State.Start, shown[5].State);
        // The clock is set before its phase begins, to 60 − 1 = 59: the second of start text is
        // taken off the limit.
        Assert.Equal(59f, counter._timer.Seconds);
        counter.Step(1f);
        // The tiny second step leaves room for the state to change one step after the start text's
        // time has run out.
        counter.Step(0.01f);
        Assert.Equal(CounterUI.State.Timer, counter.CurrentState);
        // No limit: the clock's phase has no time and is skipped.
        counter.StartAnimation(0, 0f, "", 1f);
        counter.Step(0.01f);
        Assert.Equal(CounterUI.State.Start, counter.CurrentState);
        counter.Step(1f);
        counter.Step(0.01f);
        // After the start text the counter goes to Await without passing through Timer.
        Assert.Equal(CounterUI.State.Await, counter.CurrentState);
    }

    [Fact]
    public void An_empty_text_shows_nothing_for_its_time_not_the_last_text()
    {
        var label = new BakcgroundText { _label = new Label() };
        label.Set("GO!", 1f);
        // Update returns true while time is left: half of the one second is used here.
        Assert.True(label.Update("GO!", 0.5f));
        Assert.Equal("GO!", label._label.Text);
        label.Set("", 1f);
        Assert.True(label.Update("", 0.5f));
        // The empty text has to overwrite the label; left alone, it would still read GO!.
        Assert.Equal("", label._label.Text);
        // 0.5 + 0.6 is past the one second, so the text's time is over.
        Assert.False(label.Update("", 0.6f));
    }

    [Fact]
    public void The_arrow_keeps_its_heading_with_no_level_direction_to_its_target()
    {
        var east = MathX.LookRotation(Vector3.UnitX);
        // The target is straight above, so nothing is left once the height is dropped. A rotation
        // cannot be built from a zero direction, and the previous heading is returned.
        Assert.Equal(east, DirectionArrowUI.Aim(east, new Vector3(5f, 0f, 5f), new Vector3(5f, 10f, 5f)));
        Assert.Equal(east, DirectionArrowUI.Aim(east, Vector3.One, Vector3.One));
        // The 3 m of height must not tilt the arrow: the result points along +z exactly.
        var north = DirectionArrowUI.Aim(east, Vector3.Zero, new Vector3(0f, 3f, 20f));
        Assert.Equal(1f, Vector3.Dot(Vector3.Transform(Vector3.UnitZ, north), Vector3.UnitZ), 4);
    }

    [Fact]
    public void The_arrow_aims_at_the_next_gate_and_swings_to_the_one_after_in_the_last_stretch()
    {
        var race = new CheckPointsEvent { _checkPoints = [Gate(new Vector3(0f, 0f, 100f)), Gate(new Vector3(100f, 0f, 100f))] };
        // The gates stand 100 m apart and the swing begins within that distance of the first gate.
        // From 150 m away there is none yet.
        Assert.Equal(new Vector3(0f, 0f, 100f), race.ArrowTarget(new Vector3(0f, 0f, -50f)));
        // Half the gates' spacing away: an eighth of the way over.
        Assert.Equal(new Vector3(12.5f, 0f, 100f), race.ArrowTarget(new Vector3(0f, 0f, 50f)));
        // At the gate the swing is complete. Half the distance gave an eighth, so the blend is not
        // linear but gathers pace near the gate.
        Assert.Equal(new Vector3(100f, 0f, 100f), race.ArrowTarget(new Vector3(0f, 0f, 100f)));
    }

    [Theory]
    // metres, coefficient, seconds
    [InlineData(150f, 10f, 20f)] // 15 s, up to the least
    [InlineData(455f, 10f, 45f)] // cut to whole seconds
    [InlineData(5000f, 10f, 100f)]
    [InlineData(300f, 0f, 100f)] // no coefficient: the most, not a division by zero
    [InlineData(300f, -2f, 100f)]
    public void A_delivery_gets_its_distance_over_the_coefficient_in_whole_seconds_within_the_limits(float metres, float coefficient, float seconds)
    {
        // Metres over the coefficient are cut to whole seconds and held between MinTime and
        // MaxTime: 5000 / 10 = 500 becomes 100. A negative coefficient must be caught before the
        // limits apply, or its negative time would come out as MinTime instead of MaxTime.
        var delivery = new DeliveryEvent { DynamicTimeCoef = coefficient, MinTime = 20f, MaxTime = 100f };
        Assert.Equal(seconds, delivery.TimeFor(metres));
    }

    [Theory]
    [InlineData(0f, 100)]
    [InlineData(500f, 300)]
    [InlineData(1000f, 500)]
    [InlineData(2500f, 500)]
    public void A_delivery_pays_by_distance_up_to_the_most_at_the_far_distance(float metres, int amount)
    {
        var mission = new GameEvent { IsDynamicAmount = true, MinAmount = 100f, MaxAmount = 500f, MaxDistance = 1000 };
        // The amount grows in a straight line from MinAmount to MaxAmount: 500 of 1000 m gives 100
        // + 400 × 0.5 = 300. Beyond MaxDistance the share stays at one, so 2500 m pays 500.
        mission.SetRewardAmountByDistance(metres);
        Assert.Equal(amount, mission.Reward.Amount.Value);
    }
}

/// <summary>
/// Checks how the mission flag's text is split into a kind and an optional index after a colon, and
/// which part an error blames.
/// </summary>
public class MissionFlagTests
{
    [Theory]
    [InlineData("ClassicRace", GameEventType.ClassicRace, null)]
    [InlineData("delivery", GameEventType.Delivery, null)]
    [InlineData("Time_CheckPoint_Solo:2", GameEventType.Time_CheckPoint_Solo, 2)]
    public void A_mission_kind_by_name_with_an_optional_index(string text, GameEventType type, int? index)
    {
        Assert.True(MissionLaunch.TryParse(text, out var request, out _));
        // Without a colon the index stays null, which keeps no index apart from index 0. The
        // kind's letter case does not matter, as delivery shows.
        Assert.Equal((type, index), request);
    }

    /// <summary>
    /// The text 3 needs its own case because Enum.TryParse accepts numbers and would turn it into a
    /// kind. With two colons the kind is blamed, not the index.
    /// </summary>
    [Theory]
    [InlineData("Race", "not a mission kind")]
    [InlineData("3", "not a mission kind")]
    [InlineData("", "not a mission kind")]
    [InlineData("ClassicRace:-1", "not an index")]
    [InlineData("ClassicRace:x", "not an index")]
    [InlineData("ClassicRace:1:2", "not a mission kind")]
    public void A_wrong_mission_flag_names_what_is_wrong(string text, string problem)
    {
        Assert.False(MissionLaunch.TryParse(text, out _, out var error));
        Assert.Contains(problem, error);
        // The message begins with the flag, so it makes sense on a console without further
        // context.
        Assert.StartsWith("--mission", error);
    }
}
