using System.Text.Json.Nodes;
using CityPatrol.Engine;

namespace CityPatrol.Tests;

/// <summary>The chief's call and his payout, played from their scripts as the README tells a player to run them.</summary>
[Collection(ProcessCollection.Name)]
public class MissionPlayThroughTests
{
    private static string Script(string name) => Path.Combine(PlayThroughTests.RepositoryRoot(), "docs", name);

    [Fact]
    public void The_call_script_plays_a_random_call_to_completion_and_the_chief_script_collects_its_star()
    {
        var data = Directory.CreateTempSubdirectory("citypatrol-missions-").FullName;
        Assert.True(ScriptedInput.Load(Script("call.jsonl")).Duration <= 240);
        Assert.True(ScriptedInput.Load(Script("chief.jsonl")).Duration <= 60);

        // Driven there along the route: the developer jump is no part of it.
        Assert.DoesNotContain("\"F4\"", File.ReadAllText(Script("call.jsonl")));
        var city = PlayThroughTests.Play(Script("call.jsonl"), "city", 240, data);
        var missions = city["missions"]!;
        Assert.Equal(0, (int)city["errors"]!);
        Assert.Equal(0, (int)missions["failedCalls"]!);
        Assert.Equal((1, 0, 1), ((int)missions["accepted"]!, (int)missions["ignored"]!, (int)missions["completed"]!["Gangsters_Random"]!));
        Assert.InRange((double)missions["callTimes"]![0]!, 29.9, 30.2);
        Assert.True((int)missions["enemiesSpawned"]! >= 3);
        Assert.Equal((int)missions["enemiesSpawned"]!, (int)missions["enemiesKilled"]!);
        Assert.Equal(1, (int)missions["starsWaiting"]!);
        Assert.True((bool)missions["eventIsRunning"]!, "the stars wait for the chief: missions stay locked");

        var office = PlayThroughTests.Play(Script("chief.jsonl"), "office", 60, data);
        Assert.Equal(0, (int)office["errors"]!);
        Assert.Equal(1, (int)office["missions"]!["starsPaidByChief"]!);
        Assert.Equal(0, (int)office["missions"]!["starsWaiting"]!);
        Assert.Equal(1, (int)office["missions"]!["progress"]!["Gangsters_Random"]!["lastRewarded"]!);
        // The rank screen follows the payout and counts the star in; a restart keeps the star and what was counted.
        var rank = office["rank"]!;
        Assert.Equal((1, true, false, 1), ((int)rank["stars"]!, (bool)rank["screenShown"]!, (bool)rank["animating"]!, (int)rank["collectedStars"]!));
        var idle = Path.Combine(Directory.CreateTempSubdirectory("citypatrol-idle-").FullName, "idle.jsonl");
        File.WriteAllLines(idle, ["""{"t": 0.5, "mouse": [0, 0]}"""]);
        var again = PlayThroughTests.Play(idle, "office", 3, data)["rank"]!;
        Assert.Equal((1, "Cadet", 1, 1, false), ((int)again["stars"]!, (string?)again["name"], (int)again["collectedStars"]!, (int)again["rewardsCollected"]!, (bool)again["screenShown"]!));
    }

    /// <summary>The bot plays both again from scratch and must write the very scripts the docs hold; CITYPATROL_RECORD=1 writes them instead.</summary>
    [Fact]
    public void The_mission_bot_plays_the_scripts_as_they_stand()
    {
        var data = Directory.CreateTempSubdirectory("citypatrol-record-").FullName;
        var call = Record(MissionBot.Call(), GameControl.CitySceneIndex, 240, data);
        var chief = Record(MissionBot.Chief(), GameControl.OfficeSceneIndex, 60, data);
        if (Environment.GetEnvironmentVariable("CITYPATROL_RECORD") == "1")
        {
            File.WriteAllLines(Script("call.jsonl"), call);
            File.WriteAllLines(Script("chief.jsonl"), chief);
        }
        Assert.Equal(File.ReadAllLines(Script("call.jsonl")), call);
        Assert.Equal(File.ReadAllLines(Script("chief.jsonl")), chief);
    }

    private static IReadOnlyList<string> Record(MissionBot bot, int scene, double seconds, string data)
    {
        Input.AddSource(bot);
        var options = new LaunchOptions { Headless = true, SceneIndex = scene, Seconds = seconds, DataDirectory = data, SkipTutorial = true };
        Assert.Equal(0, GameLauncher.Run(options, new StringWriter(), new StringWriter()));
        Assert.True(bot.Done, "the bot got through its plan");
        return bot.Lines;
    }

    /// <summary>
    /// The README's mission screenshots, taken in the game window with the bot playing until the moment of each:
    /// only with CITYPATROL_SHOTS naming them ("call,map,drive,fight,completed,chief") under a display (xvfb-run),
    /// as they overwrite the pictures in docs.
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public void The_mission_screenshots_are_taken_in_the_window_when_asked()
    {
        var wanted = (Environment.GetEnvironmentVariable("CITYPATROL_SHOTS") ?? "").Split(',');
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string docs = Path.Combine(PlayThroughTests.RepositoryRoot(), "docs");
        var shots = new (string Name, MissionBot.Pause Pause)[]
        {
            ("call", MissionBot.Pause.Ring), ("map", MissionBot.Pause.MapAfterAccept), ("drive", MissionBot.Pause.Drive),
            ("fight", MissionBot.Pause.Fight), ("completed", MissionBot.Pause.Completed),
        };
        foreach (var (name, pause) in shots.Where(s => wanted.Contains(s.Name))) Window(MissionBot.Call(pause), GameControl.CitySceneIndex, Path.Combine(docs, $"mission-{name}.png"));
        if (!wanted.Contains("chief")) return;
        var data = Directory.CreateTempSubdirectory("citypatrol-shots-").FullName;
        PlayThroughTests.Play(Script("call.jsonl"), "city", 240, data);
        Window(MissionBot.Chief(MissionBot.Pause.Payout), GameControl.OfficeSceneIndex, Path.Combine(docs, "mission-chief.png"), data);
    }

    /// <summary>Plays in the window until the bot quits at its pause (the picture is of that frame); 240 s at most.</summary>
    private static void Window(MissionBot bot, int scene, string shot, string? data = null)
    {
        Input.AddSource(bot);
        var options = new LaunchOptions { SceneIndex = scene, Seconds = 240, DataDirectory = data ?? Directory.CreateTempSubdirectory("citypatrol-shot-").FullName, ScreenshotPath = shot, SkipTutorial = true };
        Assert.Equal(0, GameLauncher.Run(options, new StringWriter(), new StringWriter()));
        Assert.True(bot.Done, $"the bot reached its pause for {Path.GetFileName(shot)}");
    }
}
