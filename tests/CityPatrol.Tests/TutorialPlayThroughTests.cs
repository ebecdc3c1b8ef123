using System.Text.Json.Nodes;
using CityPatrol.Engine;

namespace CityPatrol.Tests;

/// <summary>Both tutorials played through from their script, as the README tells a player to run it, and the bot that writes it.</summary>
[Collection(ProcessCollection.Name)]
public class TutorialPlayThroughTests
{
    private const double Seconds = 300;

    private static string Script => Path.Combine(PlayThroughTests.RepositoryRoot(), "docs", "tutorial.jsonl");

    /// <summary>Every kind of step the two tutorials hold (a kind may come twice).</summary>
    private static readonly string[] Kinds =
    [
        "TutorialStepBuyCar", "TutorialStepCameraMove", "TutorialStepEquipWeapon", "TutorialStepEvent", "TutorialStepGetOutCar",
        "TutorialStepGetOutOffice", "TutorialStepGoToAction", "TutorialStepGoToCar", "TutorialStepGoToDealer", "TutorialStepGoToGarage",
        "TutorialStepMoveCar", "TutorialStepMoveToPoint", "TutorialStepOpenMap", "TutorialStepPlayerMove", "TutorialStepSelectCharacter",
        "TutorialStepSelectWeapon", "TutorialStepSitToCar", "TutorialStepTempWeapon", "TutorialStepTouch", "TutorialStepWeaponShooting",
    ];

    [Fact]
    public void The_tutorial_script_takes_a_new_player_through_every_step_of_both_tutorials_the_same_way_twice()
    {
        Assert.True(ScriptedInput.Load(Script).Duration <= Seconds);
        var (first, analytics) = Play();
        var tutorial = first["tutorial"]!;
        foreach (var id in new[] { "OfficeTutorial", "CityTutorial" })
        {
            var entry = tutorial[id]!;
            Assert.True((bool)entry["finished"]!, $"{id} finished");
            int steps = (int)entry["steps"]!;
            Assert.Equal(steps, (int)entry["step"]!);
            Assert.Equal(steps, entry["reached"]!.AsArray().Count);
        }
        var reached = tutorial["OfficeTutorial"]!["reached"]!.AsArray().Concat(tutorial["CityTutorial"]!["reached"]!.AsArray()).Select(k => (string)k!).ToHashSet();
        Assert.Equal(Kinds, reached.Order(StringComparer.Ordinal));
        Assert.Equal("City", (string?)first["sceneName"]);
        Assert.Equal(0, (int)first["errors"]!);
        // Every step's start and finish reached the analytics file, in order, as "onboarding" events.
        var onboarding = analytics.Select(l => JsonNode.Parse(l)!).Where(e => (string?)e["event"] == "onboarding")
            .Select(e => $"{e["params"]!["type"]} {e["params"]!["id"]} {e["params"]!["status"]}").ToList();
        var expected = new[] { ("OfficeTutorial", (int)tutorial["OfficeTutorial"]!["steps"]!), ("CityTutorial", (int)tutorial["CityTutorial"]!["steps"]!) }
            .SelectMany(t => Enumerable.Range(1, t.Item2).SelectMany(id => new[] { $"{t.Item1} {id} Started", $"{t.Item1} {id} Finished" }));
        Assert.Equal(expected, onboarding);

        var (second, _) = Play();
        foreach (var varying in new[] { "wallSeconds", "frameMs", "managedBytes" })
        {
            first.Remove(varying);
            second.Remove(varying);
        }
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }

    /// <summary>The bot plays both tutorials again and must write the very script the docs hold; CITYPATROL_RECORD=1 writes it instead.</summary>
    [Fact]
    public void The_tutorial_bot_plays_the_script_as_it_stands()
    {
        var bot = TutorialBot.Create();
        Input.AddSource(bot);
        var data = Directory.CreateTempSubdirectory("citypatrol-tutorial-record-").FullName;
        var options = new LaunchOptions { Headless = true, SceneIndex = GameControl.OfficeSceneIndex, Seconds = Seconds, DataDirectory = data };
        Assert.Equal(0, GameLauncher.Run(options, new StringWriter(), new StringWriter()));
        if (Environment.GetEnvironmentVariable("CITYPATROL_RECORD") == "1") File.WriteAllLines(Script, bot.Lines);
        Assert.True(bot.Done, "the bot got through both tutorials: " + bot.Lines.LastOrDefault(l => l.StartsWith("//", StringComparison.Ordinal)));
        Assert.Equal(File.ReadAllLines(Script), bot.Lines);
    }

    /// <summary>The run's stats and the lines of its analytics file.</summary>
    private static (JsonObject Stats, string[] Analytics) Play()
    {
        var dir = Directory.CreateTempSubdirectory("citypatrol-tutorial-").FullName;
        var stats = Path.Combine(dir, "stats.json");
        // A process each, as a player starts the game: the second run must not lean on what the first left in memory.
        var (code, _, error) = GameProcess.Run(["--headless", "--seconds", Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir, "data"), "--script", Script, "--stats", stats], TimeSpan.FromMinutes(4));
        Assert.True(code == 0, error);
        return (JsonNode.Parse(File.ReadAllText(stats))!.AsObject(), File.ReadAllLines(Path.Combine(dir, "data", "analytics.jsonl")));
    }
}

/// <summary>
/// The README's tutorial and pick-up pictures, taken in the game window: only with CITYPATROL_SHOTS naming them
/// ("tutorial,collectible") under a display (xvfb-run), as they overwrite the pictures in docs.
/// </summary>
[Collection(ProcessCollection.Name)]
public class TutorialScreenshotTests
{
    [Fact]
    [Trait("Category", "Window")]
    public void The_tutorial_screenshots_are_taken_in_the_window_when_asked()
    {
        var wanted = (Environment.GetEnvironmentVariable("CITYPATROL_SHOTS") ?? "").Split(',');
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string docs = Path.Combine(PlayThroughTests.RepositoryRoot(), "docs");
        if (wanted.Contains("tutorial"))
        {
            // The bot plays live up to the floor path to the chief and stops a moment after it lights up.
            var bot = TutorialBot.Create(stopAt: ("OfficeTutorial", 3, 2.0));
            Window(bot, GameControl.OfficeSceneIndex, 9, Path.Combine(docs, "tutorial-hint.png"), skipTutorial: false);
        }
        if (wanted.Contains("collectible"))
        {
            // Staged: the first badge is picked up where the officer stands; the pop-up holds the game in slow motion.
            var bot = MissionBot.WithPlan((b, now) =>
            {
                if (now < 3 || EngineRuntime.Current?.ActiveScene?.FindObject("Badges")?.GetComponent<CollectibleObjectRoot>() is not { IsReady: true } set) return false;
                set._collectibleObjects.First(o => !o.IsCollected).Collect();
                return true;
            });
            Window(bot, GameControl.CitySceneIndex, 3.3, Path.Combine(docs, "collectible-popup.png"), skipTutorial: true);
        }
    }

    private static void Window(MissionBot bot, int scene, double seconds, string shot, bool skipTutorial)
    {
        Input.AddSource(bot);
        var options = new LaunchOptions
        {
            SceneIndex = scene, Seconds = seconds, ScreenshotPath = shot, SkipTutorial = skipTutorial,
            DataDirectory = Directory.CreateTempSubdirectory("citypatrol-tutorial-shot-").FullName,
        };
        Assert.Equal(0, GameLauncher.Run(options, new StringWriter(), new StringWriter()));
    }
}
