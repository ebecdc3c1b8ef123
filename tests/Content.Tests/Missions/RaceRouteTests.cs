/*
 * Checks that every leg of each generated race gets a real road from the city's lane graph. Legs
 * with a fallback line are collected rather than asserted one by one, so a failing run names them
 * all.
 */
using Brask.Traffic.Events;
using CityPatrol.Content.Missions;

namespace CityPatrol.Content.Tests.Missions;

[Collection(RuntimeCollection.Name)]
public class RaceRouteTests
{
    [Fact]
    public void Every_leg_of_every_generated_race_follows_the_lanes()
    {
        using var city = new CityRuntime(withTraffic: true);
        var problems = new List<string>();
        foreach (var list in RaceContent.Lists(city.City.Places, RaceContent.Driver()))
        {
            foreach (var mission in list.GameEvents)
            {
                var race = (CheckPointsEvent)mission.Event!;
                // Roads is read only after this call has been given the lanes. The count check
                // that follows catches a missing leg, which the loop over Roads could not notice.
                race.BuildRoadPoints(city.City.Lanes);
                Assert.Equal(race.CheckPoints.Count, race.Roads.Count);
                for (int leg = 0; leg < race.Roads.Count; leg++)
                {
                    // Two points is the fallback of a failed search: a straight line through the blocks.
                    if (race.Roads[leg].Positions.Count <= 2) problems.Add($"{race.RaceName} leg {leg} ({race.Roads[leg].Distance:0} m)");
                }
            }
        }
        Assert.True(problems.Count == 0, "legs without a road: " + string.Join("; ", problems));
    }
}
