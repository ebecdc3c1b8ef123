/*
 * Checks the way of an analytics event from its source to its sink. Sources such as the wallet,
 * ads and scene changes raise events, Analytics adds the base fields and passes them to each
 * registered plugin, and AnalyticsFilePlugin writes them as lines of JSON. Most tests register a
 * RecordingPlugin and compare what arrived, some on an Analytics of their own and some on the
 * shared Platform.Analytics, which Dispose resets. The last test runs a whole headless game and
 * reads its events back from disk.
 */
using System.Globalization;
using System.Text.Json;
using Brask;
using Brask.AnalyticEvents;
using Brask.Core;
using Brask.Core.Profile;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Services;

/// <summary>Keeps every event it gets; can be told to throw.</summary>
internal sealed class RecordingPlugin : IAnalyticsApi
{
    public readonly List<(string Name, Dictionary<string, object>? Parameters)> Events = new();
    public bool Throws;
    public string? AppId;

    /// <summary>
    /// Keeps the id so that a test can see that registering passed it on.
    /// </summary>
    public void Setup(string appId, bool? enabledTrack) => AppId = appId;

    public void Initialize(string userId, int currentLevel)
    {
    }

    public void TrackEvent(string eventName, Dictionary<string, object>? parameters)
    {
        // Throws before recording, so a broken plugin's list stays empty.
        if (Throws) throw new InvalidOperationException("sink broken");
        // Copies the dictionary, so changes made to it after the call cannot alter what was
        // recorded. A missing dictionary stays null.
        Events.Add((eventName, parameters is null ? null : new(parameters)));
    }
}

[Collection(GameCollection.Name)]
public sealed class AnalyticsTests : IDisposable
{
    private readonly LogCapture _log = new();

    /// <summary>
    /// Some tests here register plugins on Platform.Analytics, which belongs to the process. The
    /// reset keeps them from receiving the events of later tests.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Platform.ResetProcessState();
    }

    [Fact]
    public void Registration_refuses_an_empty_id_itself_and_one_object_twice_but_a_type_twice_makes_two_plugins()
    {
        var analytics = new Analytics();
        Assert.False(analytics.Register<RecordingPlugin>("", true));
        Assert.True(_log.Has(LogLevel.Error, "[Analytics]: Analytics wrong app id: !"));
        // An Analytics can itself be passed as a plugin, and registering it with itself would send
        // each event round in a circle.
        Assert.False(analytics.Register(new Analytics(), "id", true));
        Assert.True(_log.Has(LogLevel.Error, "[Analytics]: Analytics can't Register itsefl!"));

        var plugin = new RecordingPlugin();
        Assert.True(analytics.Register(plugin, "id", true));
        // The same object is refused the second time, while the generic form below creates a new
        // object per call and so succeeds twice.
        Assert.False(analytics.Register(plugin, "id", true));
        Assert.Equal("id", plugin.AppId);
        Assert.True(analytics.Register<RecordingPlugin>("id", true));
        Assert.True(analytics.Register<RecordingPlugin>("id", true));
        Assert.True(_log.Has(LogLevel.Message, "[Analytics]: Register analytic plugin: 'CityPatrol.Game.Tests.Services.RecordingPlugin'"));

        analytics.TrackEvent("TestEvent");
        // One plugin given as an object and two created by type make three; the refused attempts
        // added none. Each must have received the event exactly once.
        Assert.Equal(3, analytics.Plugins.Count);
        Assert.All(analytics.Plugins, p => Assert.Single(((RecordingPlugin)p).Events));
    }

    /// <summary>
    /// Stands for the base fields with two fixed values, one text and one number, so the merged
    /// parameters can be compared whole.
    /// </summary>
    private sealed class TwoFields : IAnalyticFields
    {
        public void SetFields(Dictionary<string, object> parameters)
        {
            parameters["version"] = "9";
            parameters["session"] = 3;
        }
    }

    [Fact]
    public void A_throwing_plugin_spares_the_others_and_an_event_without_parameters_gets_the_base_fields()
    {
        var analytics = new Analytics();
        var broken = new RecordingPlugin { Throws = true };
        var kept = new RecordingPlugin();
        // The broken plugin is registered first. If its exception escaped, the one behind it would
        // get nothing.
        analytics.Register(broken, "a", null);
        analytics.Register(kept, "b", null);
        analytics.SetEvents(new TwoFields());

        // No dictionary is given, so the event can carry its base fields only if one is created on
        // the way.
        analytics.TrackEvent("TestEvent", null);

        var (name, parameters) = Assert.Single(kept.Events);
        Assert.Equal("TestEvent", name);
        Assert.Equal(new Dictionary<string, object> { ["version"] = "9", ["session"] = 3 }, parameters);
        // The failure is logged with the plugin's type, the method and the exception, and the
        // caller of TrackEvent sees nothing of it.
        Assert.True(_log.Has(LogLevel.Error, "[Analytics] Error send analytic <CityPatrol.Game.Tests.Services.RecordingPlugin:TrackEvent>: System.InvalidOperationException: sink broken"));
    }

    [Fact]
    public void Wallet_changes_become_income_and_expense_with_the_absolute_amount()
    {
        var plugin = new RecordingPlugin();
        Platform.Analytics.Register(plugin, "id", true);
        // Turns wallet changes into events for as long as it lives, so it has to exist before the
        // wallet is used.
        using var source = new IncomeExpenseEvents();
        var wallet = ProfileData.CreateWallet();
        wallet.Add<SoftCurrency>(10, "Mission");
        wallet.Spend<SoftCurrency>(5, "Shop", "Pistol");
        // A change of zero produces no event, which is why three calls give only two.
        wallet.Add<SoftCurrency>(0, "Nothing");

        Assert.Equal(2, plugin.Events.Count);
        Assert.Equal(["income", "expense"], plugin.Events.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, object> { ["type"] = "SoftCurrency", ["amount"] = 10, ["source"] = "Mission" }, plugin.Events[0].Parameters);
        // An expense reports the 5 spent as a positive number; the event name tells the direction.
        // It also carries the id of the item bought, which the income event lacks.
        Assert.Equal(new Dictionary<string, object> { ["type"] = "SoftCurrency", ["amount"] = 5, ["source"] = "Shop", ["id"] = "Pistol" }, plugin.Events[1].Parameters);
    }

    /// <summary>
    /// The cases are a missing file, an empty id, a missing id, an unknown setting and JSON that
    /// breaks off. The second argument is text the reported problem must contain.
    /// </summary>
    [Theory]
    [InlineData(null, "can't read the file")]
    [InlineData("{ \"AnalyticsId\": \"\" }", "AnalyticsId is empty")]
    [InlineData("{ \"AdsDebugWindow\": true }", "AnalyticsId")]
    [InlineData("{ \"AnalyticsId\": \"x\", \"Sound\": 1 }", "Sound")]
    [InlineData("{ \"AnalyticsId\": ", "not a valid services settings file")]
    public void A_broken_services_file_is_refused_naming_the_file_and_the_problem(string? text, string problem)
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("citypatrol-services").FullName, CityPatrol.Game.Services.ServicesSettings.FileName);
        // For a null text the file is not created, so Load meets a path with nothing there.
        if (text is not null) File.WriteAllText(path, text);
        var e = Assert.Throws<DataFileException>(() => CityPatrol.Game.Services.ServicesSettings.Load(path));
        // The exception keeps path and problem apart, so each can be checked and shown by itself.
        Assert.Equal(path, e.FilePath);
        Assert.Contains(problem, e.Problem);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void Paid_revenue_and_each_ad_shown_become_events()
    {
        var plugin = new RecordingPlugin();
        Platform.Analytics.Register(plugin, "id", true);
        using var revenue = new AdRevenueAnalyticEvent();
        using var shown = new AdsEvents();
        // Setup is not called, so no pacing rule can refuse the interstitial below.
        var ads = new Advertisement();
        ads.RegisterApi(new AdvertisementApiEmpty(showDebugWindow: false), prepareRewards: false);

        Advertisement.RaiseAdRevenuePaid(new Advertisement.AdRevenuePaid("Mediation", "REWARDED", "NetworkA", 0.0125, "USD", "unit-1"));
        // The task is dropped because the event is expected by the time the call returns; the
        // comparison follows without a wait.
        _ = ads.ShowInterstitialAds();

        // One paid revenue becomes two events with the same parameters, and the shown interstitial
        // adds the third.
        Assert.Equal(["ad_revenue", "ad_impression", "ad_show"], plugin.Events.Select(e => e.Name));
        var expected = new Dictionary<string, object>
        {
            ["ad_platform"] = "Mediation", ["ad_source"] = "NetworkA", ["ad_format"] = "REWARDED",
            ["ad_unit_name"] = "unit-1", ["currency"] = "USD", ["value"] = 0.0125,
        };
        Assert.Equal(expected, plugin.Events[0].Parameters);
        Assert.Equal(expected, plugin.Events[1].Parameters);
        Assert.Equal(new Dictionary<string, object> { ["id"] = "Interstitial", ["result"] = true }, plugin.Events[2].Parameters);
    }

    /// <summary>
    /// Two starts almost 24 hours apart on one date count as the same day, while two seconds across
    /// midnight begin a new one. The same day a year earlier also counts as new, so the full date
    /// is compared. A missing or unreadable stored value means a first session.
    /// </summary>
    [Theory]
    [InlineData(null, "2026-03-01T10:00:00", true)]
    [InlineData("not ticks", "2026-03-01T10:00:00", true)]
    [InlineData("2026-03-01T00:00:01", "2026-03-01T23:59:59", false)]
    [InlineData("2026-03-01T23:59:59", "2026-03-02T00:00:01", true)]
    [InlineData("2025-03-01T10:00:00", "2026-03-01T10:00:00", true)]
    public void First_session_is_the_first_start_of_a_utc_day(string? stored, string now, bool first)
    {
        // Readable dates are turned into ticks, the form the method takes. Null and "not ticks"
        // are passed on as they are, to reach its handling of bad input.
        string? ticks = stored is null || !DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var at)
            ? stored
            : at.Ticks.ToString(CultureInfo.InvariantCulture);
        var today = DateTime.Parse(now, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        // The parsed text has no offset, so its kind is unspecified. SpecifyKind marks it as UTC
        // without shifting the hour.
        Assert.Equal(first, StartSessionEvent.IsFirstSessionOfDay(ticks, DateTime.SpecifyKind(today, DateTimeKind.Utc)));
    }

    [Fact]
    public void A_profile_made_a_day_ago_is_one_day_old()
    {
        var created = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(1.0, BaseAnalyticFields.AccountAgeDays(TimeUtility.ToUnix(created), created.AddDays(1)), 9);
        // Six hours are 6 / 24 = 0.25 of a day, so the age is a fraction and not a count of whole
        // days. Both results are compared to nine decimals.
        Assert.Equal(0.25, BaseAnalyticFields.AccountAgeDays(TimeUtility.ToUnix(created), created.AddHours(6)), 9);
    }

    [Fact]
    public void A_line_with_quotes_backslashes_and_control_characters_reads_back()
    {
        {
            // Only FormatLine is called, so the plugin is never initialised here.
            var plugin = new AnalyticsFilePlugin(Path.GetTempPath());
            // Holds a quote, a backslash, a line break, a tab and a control character, which JSON
            // must escape inside a string.
            string nasty = "say \"hi\" C:\\path\n\t\u0001 end";
            var at = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
            byte[] line = plugin.FormatLine(at, "click", new() { ["type"] = nasty, ["time"] = 1.5f, ["value"] = 0.25, ["n"] = 7L, ["ok"] = true, ["bad"] = double.NaN });
            // The line ends with a raw line break while the one inside the text is escaped, which
            // keeps one event on one line.
            Assert.Equal((byte)'\n', line[^1]);
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            Assert.Equal(at, root.GetProperty("time").GetDateTime().ToUniversalTime());
            Assert.Equal("click", root.GetProperty("event").GetString());
            var p = root.GetProperty("params");
            Assert.Equal(nasty, p.GetProperty("type").GetString());
            Assert.Equal(1.5, p.GetProperty("time").GetDouble());
            Assert.Equal(0.25, p.GetProperty("value").GetDouble());
            Assert.Equal(7, p.GetProperty("n").GetInt64());
            Assert.True(p.GetProperty("ok").GetBoolean());
            // JSON has no number for NaN, so it is written as null and the line stays readable for
            // a parser.
            Assert.Equal(JsonValueKind.Null, p.GetProperty("bad").ValueKind);
        }
    }

    [Fact]
    public void The_file_plugin_keeps_early_events_rotates_past_its_limit_and_tells_a_broken_disk_once()
    {
        string folder = Directory.CreateTempSubdirectory("citypatrol-analytics").FullName;
        try
        {
            // The small limit lets a few dozen short events pass it, so a rotation happens within
            // the test.
            var plugin = new AnalyticsFilePlugin(folder) { MaxFileBytes = 2000 };
            // Sent before Initialize, when no file is open yet. It must be held back and written
            // first.
            plugin.TrackEvent("early", null);
            plugin.Initialize("user", 0);
            // Initialize returns before the plugin is ready, so the test waits up to five seconds
            // for it.
            SpinWait.SpinUntil(() => plugin.IsEnabled, TimeSpan.FromSeconds(5));
            for (int i = 0; i < 40; i++) plugin.TrackEvent("later", new() { ["i"] = i });
            // Disposing comes before the files are read, so that the events still waiting have
            // been written.
            plugin.Dispose();

            string[] rotated = File.ReadAllLines(Path.Combine(folder, AnalyticsFilePlugin.RotatedFileName));
            string[] current = File.ReadAllLines(Path.Combine(folder, AnalyticsFilePlugin.FileName));
            Assert.True(new FileInfo(Path.Combine(folder, AnalyticsFilePlugin.FileName)).Length <= 2000);
            // The rotated file holds the older lines, so putting it in front restores the order of
            // sending and "early" has to come first.
            Assert.Contains("\"early\"", rotated.Concat(current).First());
            Assert.Contains("\"i\":39", current[^1]);
            // Every line whole: none was cut by the rotation.
            Assert.All(rotated.Concat(current), l => JsonDocument.Parse(l).Dispose());

            // A data folder that is a file: the open fails, is told once, and events are dropped.
            string notAFolder = Path.Combine(folder, "blocked");
            // A plain file sits where the plugin expects its folder, so nothing can be opened
            // inside it.
            File.WriteAllText(notAFolder, "");
            var broken = new AnalyticsFilePlugin(notAFolder);
            broken.Initialize("user", 0);
            SpinWait.SpinUntil(() => _log.Has(LogLevel.Error, "[Analytics] Can't write"), TimeSpan.FromSeconds(5));
            broken.TrackEvent("lost", null);
            broken.Dispose();
            // One message for the failed open and none for the event sent afterwards. The filter
            // on "blocked" ties it to this plugin's path.
            Assert.Single(_log.Entries, e => e.Text.StartsWith("[Analytics] Can't write", StringComparison.Ordinal) && e.Text.Contains("blocked", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_headless_game_writes_its_session_scene_ad_and_wallet_events_each_with_the_base_fields()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        Assert.Equal(0, Platform.Ads.InterstitialShown);

        // Inside the new player's first two minutes the scene change shows no interstitial.
        GameControl.LoadSceneAsync(GameControl.OfficeSceneIndex);
        game.Host.RunUntil(() => GameControl.manager is { IsSceneStarted: true }, 10);
        Assert.Equal(0, Platform.Ads.InterstitialShown);

        // Moves the clock three minutes on, past the two-minute start for new players, so the next
        // scene change may show an interstitial.
        Clock.SetHeadlessStart(Platform.UtcNow.AddMinutes(3));
        GameControl.LoadSceneAsync(GameControl.OfficeSceneIndex);
        game.Host.RunUntil(() => Platform.Ads.InterstitialShown == 1 && GameControl.manager is { IsSceneStarted: true }, 10);
        // The next one inside the minute's pause is refused.
        GameControl.LoadSceneAsync(GameControl.OfficeSceneIndex);
        game.Host.RunUntil(() => GameControl.manager is { IsSceneStarted: true }, 10);
        // Still 1, because this scene change follows the shown ad within the pause.
        Assert.Equal(1, Platform.Ads.InterstitialShown);

        // Gives the log an income event, and the tutorial step after it an onboarding event.
        PlayerProfile.Data.Wallet.Add<SoftCurrency>(100, "Debug");
        TutorialStepNotices.StartedStep("Office", 0);
        // Events are not necessarily on disk when TrackEvent returns. Flush has to come before the
        // file is read.
        Platform.Analytics.Flush();

        var lines = File.ReadAllLines(Path.Combine(game.DataDirectory, AnalyticsFilePlugin.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var names = lines.Select(l => l.GetProperty("event").GetString()).ToList();
        Assert.Equal(["start_session", "loading", "loading"], names.Take(3));
        Assert.Contains("scene", names);
        // Three scene changes but one shown ad: the refused ones leave no ad_show line.
        Assert.Single(names, n => n == "ad_show");
        Assert.Contains("income", names);
        Assert.Contains("onboarding", names);
        string[] baseFields = ["version", "platform", "agent", "store", "stars", "soft", "token", "account_age_days", "session"];
        // The fields are looked for by name in each line, and a failure prints the line and the
        // field it lacks.
        Assert.All(lines, l => Assert.All(baseFields, f => Assert.True(l.GetProperty("params").TryGetProperty(f, out _), $"{l} lacks {f}")));
        var scene = lines.First(l => l.GetProperty("event").GetString() == "scene").GetProperty("params");
        Assert.Equal("Office", scene.GetProperty("type").GetString());
        // 0.01 of a day is 14.4 minutes, so the first event must show an account that has only
        // just been created.
        Assert.True(lines[0].GetProperty("params").GetProperty("account_age_days").GetDouble() < 0.01);
    }
}
