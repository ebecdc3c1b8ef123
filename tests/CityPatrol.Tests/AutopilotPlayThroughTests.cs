using System.Globalization;
using System.Text.Json.Nodes;

namespace CityPatrol.Tests;

/// <summary>
/// Each race kind and two deliveries played by the autopilot from docs/autopilot.jsonl, as the README tells a player
/// to run them: through the result, the payment, the saved progress and the next offer.
/// </summary>
[Collection(ProcessCollection.Name)]
public class AutopilotPlayThroughTests
{
    private static readonly string Script = Path.Combine(PlayThroughTests.RepositoryRoot(), "docs", "autopilot.jsonl");

    /// <param name="autopilot">False: nobody drives, the car stands where the mission put it.</param>
    private static JsonObject Play(string mission, int seed, double seconds, string data, bool autopilot = true)
    {
        var stats = Path.Combine(Directory.CreateTempSubdirectory("citypatrol-autopilot-").FullName, "stats.json");
        string[] args = ["--headless", "--mission", mission, "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--stats", stats, .. (autopilot ? new[] { "--script", Script } : [])];
        // A process of its own, as the README runs it: nothing of an earlier game in this process can change the play.
        var (code, _, error) = GameProcess.Run(args, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, error);
        return JsonNode.Parse(File.ReadAllText(stats))!.AsObject();
    }

    private static string NewData() => Path.Combine(Directory.CreateTempSubdirectory("citypatrol-autopilot-").FullName, "data");

    private static JsonNode Finished(JsonObject stats) => stats["missions"]!["finished"]!.AsArray().Single()!;

    private static int Offered(JsonObject stats, string type) =>
        (int)stats["missions"]!["offered"]!.AsArray().Single(o => (string)o!["type"]! == type)!["index"]!;

    private static int Soft(JsonObject stats) => (int)stats["wallet"]!["soft"]!;

    [Fact]
    public void The_time_trial_is_won_paid_saved_and_the_next_route_offered_the_same_way_twice()
    {
        var data = NewData();
        var first = Play("Time_CheckPoint_Solo:0", 1, 130, data);
        var again = Play("Time_CheckPoint_Solo:0", 1, 130, NewData());
        Assert.Equal(first["missions"]!["finished"]!.ToJsonString(), again["missions"]!["finished"]!.ToJsonString());
        Assert.Equal(first["vehicle"]!["position"]!.ToJsonString(), again["vehicle"]!["position"]!.ToJsonString());

        var race = Finished(first);
        Assert.True((bool)race["completed"]!);
        Assert.InRange((double)race["seconds"]!, 60, 125);
        int reward = (int)race["reward"]!;
        Assert.True(reward > 0);
        Assert.Equal(0, (int)first["errors"]!);
        Assert.Equal(1, Offered(first, "Time_CheckPoint_Solo"));
        Assert.Equal("D", (string)first["vehicle"]!["mode"]!);

        // A new session on the same profile: the money and the next route are still there. It ends within the
        // countdown, before the car moves: a walker knocked down on the way would pay too.
        var later = Play("Time_CheckPoint_Solo", 1, 3, data);
        Assert.Equal(Soft(first), Soft(later));
        Assert.Equal(1, Offered(later, "Time_CheckPoint_Solo"));
    }

    [Fact]
    public void A_race_against_three_opponents_and_the_clock_is_won_and_paid_and_the_next_offered()
    {
        var stats = Play("Time_CheckPoint_Enemy:0", 1, 80, NewData());
        var race = Finished(stats);
        Assert.True((bool)race["completed"]!);
        Assert.True((int)race["reward"]! > 0);
        Assert.Equal(1, Offered(stats, "Time_CheckPoint_Enemy"));
        // Won: no opponent through the last gate first. Their clocks start at the release, the mission's 3.5 s
        // earlier (the fade and the countdown).
        var opponents = stats["race"]!["opponents"]!.AsArray();
        Assert.Equal(3, opponents.Count);
        double player = (double)race["seconds"]!;
        Assert.All(opponents, o => Assert.True(o!["seconds"] is null || (double)o["seconds"]! > player - 3.5, o!.ToJsonString()));
        Assert.Equal(0, (int)stats["race"]!["liveOpponents"]!);
    }

    [Fact]
    public void A_classic_race_against_the_racers_is_lost_unpaid_and_offered_again_and_the_city_put_back()
    {
        var stats = Play("ClassicRace:2", 1, 110, NewData());
        var race = Finished(stats);
        Assert.False((bool)race["completed"]!);
        Assert.Equal(0, (int)race["reward"]!);
        Assert.Equal(0, Offered(stats, "ClassicRace"));
        var opponents = stats["race"]!["opponents"]!.AsArray();
        Assert.Equal(3, opponents.Count);
        Assert.Contains(opponents, o => (bool)o!["finished"]!);
        // Two seconds after the end the opponents are gone and the traffic is back.
        Assert.Equal(0, (int)stats["race"]!["liveOpponents"]!);
        Assert.Equal((int)stats["traffic"]!["defaultDensity"]!, (int)stats["traffic"]!["density"]!);
        Assert.Equal(0, (int)stats["traffic"]!["disabledWaypoints"]!);
    }

    [Fact]
    public void One_delivery_arrives_in_time_and_pays_by_distance_another_times_out_unpaid()
    {
        var arrived = Play("Delivery", 2, 70, NewData());
        var again = Play("Delivery", 2, 70, NewData());
        Assert.Equal(arrived["missions"]!["finished"]!.ToJsonString(), again["missions"]!["finished"]!.ToJsonString());
        var order = Finished(arrived);
        Assert.True((bool)order["completed"]!);
        Assert.InRange((int)order["reward"]!, 100, 500);
        Assert.Equal(0, Offered(arrived, "Delivery"));

        // Left standing at the pizza place, the order runs out of time.
        var late = Play("Delivery", 1, 70, NewData(), autopilot: false);
        var missed = Finished(late);
        Assert.False((bool)missed["completed"]!);
        Assert.Equal(0, (int)missed["reward"]!);
        // Both started on a new profile: the one in time is richer by its reward alone.
        Assert.Equal(Soft(late) + (int)order["reward"]!, Soft(arrived));
    }
}
