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

        var city = PlayThroughTests.Play(Script("call.jsonl"), "city", 240, data);
        var missions = city["missions"]!;
        Assert.Equal(0, (int)city["errors"]!);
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
    /// The README's mission screenshots, taken in the game window with the bot playing: only with CITYPATROL_SHOTS
    /// naming them ("call,fight,map,completed,chief") under a display (xvfb-run), as they overwrite the pictures in docs.
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public void The_mission_screenshots_are_taken_in_the_window_when_asked()
    {
        var wanted = (Environment.GetEnvironmentVariable("CITYPATROL_SHOTS") ?? "").Split(',');
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string docs = Path.Combine(PlayThroughTests.RepositoryRoot(), "docs");
        string Shot(string name) => Path.Combine(docs, $"mission-{name}.png");
        if (wanted.Contains("call")) Window(null, GameControl.CitySceneIndex, 30.4, Shot("call"));
        if (wanted.Contains("fight")) Window(MissionBot.Call(), GameControl.CitySceneIndex, 36, Shot("fight"));
        if (wanted.Contains("map")) Window(MissionBot.Call(MissionBot.Pause.MapAfterAccept), GameControl.CitySceneIndex, 34, Shot("map"));
        if (wanted.Contains("completed")) Window(MissionBot.Call(MissionBot.Pause.Completed), GameControl.CitySceneIndex, 70, Shot("completed"));
        if (!wanted.Contains("chief")) return;
        var data = Directory.CreateTempSubdirectory("citypatrol-shots-").FullName;
        PlayThroughTests.Play(Script("call.jsonl"), "city", 60, data);
        Window(MissionBot.Chief(MissionBot.Pause.Payout), GameControl.OfficeSceneIndex, 20, Shot("chief"), data);
    }

    private static void Window(MissionBot? bot, int scene, double seconds, string shot, string? data = null)
    {
        if (bot is not null) Input.AddSource(bot);
        var options = new LaunchOptions { SceneIndex = scene, Seconds = seconds, DataDirectory = data ?? Directory.CreateTempSubdirectory("citypatrol-shot-").FullName, ScreenshotPath = shot, SkipTutorial = true };
        Assert.Equal(0, GameLauncher.Run(options, new StringWriter(), new StringWriter()));
    }
}
