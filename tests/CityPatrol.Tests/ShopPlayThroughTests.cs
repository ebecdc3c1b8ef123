/*
 * Checks the shops from two sides: the scripts in docs are played and their stats examined, and a
 * live MissionBot plays the same visits and must produce those scripts line for line. Record and
 * Window both register their bot with Input.AddSource before GameLauncher.Run, since the bot acts
 * only while the game runs. Record is headless and returns the bot's lines; Window leaves Headless
 * unset and passes a screenshot path instead.
 */
using CityPatrol.Engine;

namespace CityPatrol.Tests;

/// <summary>A new player in the shops, played from the scripts the README names: the dealer in the city, the armoury and lockers in the office.</summary>
[Collection(ProcessCollection.Name)]
public class ShopPlayThroughTests
{
    /// <summary>
    /// Points into the repository's docs, so recording replaces the very files the first test
    /// plays.
    /// </summary>
    private static string Script(string name) => Path.Combine(PlayThroughTests.RepositoryRoot(), "docs", name);

    [Fact]
    public void A_new_player_takes_the_free_car_at_the_dealer_and_drives_off_and_takes_a_pistol_and_the_officer_in_the_office()
    {
        // The lengths, 90 s here and 60 s for the office, match those given to Record below;
        // change them together.
        var city = PlayThroughTests.Play(Script("dealer.jsonl"), "city", 90);
        Assert.Equal(0, (int)city["errors"]!);
        // The whole list is compared, so a second car taken by mistake would fail too.
        Assert.Equal(["PoliceCar"], city["garage"]!["cars"]!.AsArray().Select(n => (string?)n));
        Assert.Equal("PoliceCar", (string?)city["garage"]!["carName"]);
        Assert.True((bool)city["player"]!["inVehicle"]!, "at the wheel of the car he took");
        Assert.Equal("hud", (string?)city["ui"]!["screen"]);

        var office = PlayThroughTests.Play(Script("office-shops.jsonl"), "office", 60);
        Assert.Equal(0, (int)office["errors"]!);
        Assert.Equal("Pistol", (string?)office["player"]!["weapon"]);
        Assert.Equal((0, 0), ((int)office["shops"]!["equipedWeapon"]!, (int)office["shops"]!["selectedSkin"]!));
        // Exactly one weapon and one skin may be owned, both index 0, the same ones checked as
        // chosen just above.
        Assert.Equal([0], office["shops"]!["weapons"]!.AsArray().Select(n => (int)n!));
        Assert.Equal([0], office["shops"]!["skins"]!.AsArray().Select(n => (int)n!));
        Assert.Equal("hud", (string?)office["ui"]!["screen"]);
    }

    /// <summary>The bot plays both again from scratch and must write the very scripts the docs hold; CITYPATROL_RECORD=1 writes them instead.</summary>
    [Fact]
    public void The_shop_bot_plays_the_scripts_as_they_stand()
    {
        // Both bots finish before anything is written, so if either run fails its assertions the
        // scripts in docs stay as they were.
        var dealer = Record(MissionBot.Dealer(), GameControl.CitySceneIndex, 90);
        var office = Record(MissionBot.Office(), GameControl.OfficeSceneIndex, 60);
        if (Environment.GetEnvironmentVariable("CITYPATROL_RECORD") == "1")
        {
            File.WriteAllLines(Script("dealer.jsonl"), dealer);
            File.WriteAllLines(Script("office-shops.jsonl"), office);
        }
        // After recording, these lines read back what was just written; otherwise they compare the
        // bot with the stored scripts.
        Assert.Equal(File.ReadAllLines(Script("dealer.jsonl")), dealer);
        Assert.Equal(File.ReadAllLines(Script("office-shops.jsonl")), office);
    }

    private static IReadOnlyList<string> Record(MissionBot bot, int scene, double seconds)
    {
        Input.AddSource(bot);
        var options = new LaunchOptions { Headless = true, SceneIndex = scene, Seconds = seconds, DataDirectory = Directory.CreateTempSubdirectory("citypatrol-shop-record-").FullName, SkipTutorial = true };
        Assert.Equal(0, GameLauncher.Run(options, new StringWriter(), new StringWriter()));
        // Written before Done is checked, so a bot that got stuck still leaves its lines to look
        // at. The name is fixed: the office run replaces the dealer's lines.
        File.WriteAllLines(Path.Combine(Path.GetTempPath(), "shop-bot-last.jsonl"), bot.Lines);
        Assert.True(bot.Done, "the bot got through its plan");
        return bot.Lines;
    }

    /// <summary>
    /// The README's shop screenshots, taken in the game window with the bot playing: only with CITYPATROL_SHOTS
    /// naming them ("showroom,armoury,slotbar,lockers", and "dented,repaired" for a car the garage gives back whole) under a display (xvfb-run), as they overwrite the pictures in docs.
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public void The_shop_screenshots_are_taken_in_the_window_when_asked()
    {
        // An unset variable becomes one empty name, which matches no picture. Names must match
        // exactly, so a space after a comma would make one miss.
        var wanted = (Environment.GetEnvironmentVariable("CITYPATROL_SHOTS") ?? "").Split(',');
        // Without a display the test returns here and counts as passed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string Shot(string name) => Path.Combine(PlayThroughTests.RepositoryRoot(), "docs", $"shop-{name}.png");
        if (wanted.Contains("showroom")) Window(MissionBot.Dealer(MissionBot.ShopStop.Showroom), GameControl.CitySceneIndex, 58, Shot("showroom"));
        if (wanted.Contains("armoury")) Window(MissionBot.Office(MissionBot.ShopStop.Armoury), GameControl.OfficeSceneIndex, 7, Shot("armoury"));
        if (wanted.Contains("slotbar")) Window(MissionBot.Office(MissionBot.ShopStop.SlotBar), GameControl.OfficeSceneIndex, 8, Shot("slotbar"));
        if (wanted.Contains("lockers")) Window(MissionBot.Office(MissionBot.ShopStop.Lockers), GameControl.OfficeSceneIndex, 11.5, Shot("lockers"));
        // This pair shares scene and length and differs only in the repair flag, so the two
        // pictures can be compared.
        if (wanted.Contains("dented")) Window(new RepairShotBot(repair: false), GameControl.CitySceneIndex, 9, Shot("dented"));
        if (wanted.Contains("repaired")) Window(new RepairShotBot(repair: true), GameControl.CitySceneIndex, 9, Shot("repaired"));
    }

    private static void Window(IInputSource bot, int scene, double seconds, string shot)
    {
        // Any IInputSource fits, which lets RepairShotBot in beside MissionBot; the price is that
        // only the exit code is checked, not whether a plan was completed.
        Input.AddSource(bot);
        var options = new LaunchOptions { SceneIndex = scene, Seconds = seconds, DataDirectory = Directory.CreateTempSubdirectory("citypatrol-shot-").FullName, ScreenshotPath = shot, SkipTutorial = true };
        Assert.Equal(0, GameLauncher.Run(options, new StringWriter(), new StringWriter()));
    }
}
