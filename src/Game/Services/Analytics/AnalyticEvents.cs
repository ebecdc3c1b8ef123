/*
 * Turns game notices into analytics events. A source subscribes to a static event in its
 * constructor; when that event fires, its handler builds a parameter dictionary and passes it
 * through Track to Platform.Analytics. The subscription lasts until Dispose, so whoever creates a
 * source has to keep it and dispose it, or it stays referenced and goes on sending.
 * BaseAnalyticFields stands apart from the sources and fills in values describing the build and
 * the player. State kept between runs is limited to the last session start, held in the platform's
 * local data.
 */
using System.Globalization;
using Brask.Core;
using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.AnalyticEvents;

/// <summary>The player and build, on every event.</summary>
public sealed class BaseAnalyticFields : IAnalyticFields
{
    /// <summary>
    /// Writes into the caller's dictionary through the indexer, so a key already present is
    /// overwritten rather than causing an exception.
    /// </summary>
    public void SetFields(Dictionary<string, object> parameters)
    {
        var api = Platform.Api;
        parameters["version"] = App.Version;
        parameters["platform"] = App.PlatformName;
        parameters["agent"] = api.Agent;
        parameters["store"] = api.StoreName;
        // Events can be sent before the profile is loaded; they then carry just the four build
        // values above, and readers must accept the player values being absent.
        if (!PlayerProfile.IsLoaded) return;
        var data = PlayerProfile.Data;
        var wallet = data.Wallet;
        parameters["stars"] = wallet.GetAmount<StarCurrency>();
        parameters["soft"] = wallet.GetAmount<SoftCurrency>();
        parameters["token"] = wallet.GetAmount<CharacterCurrency>();
        // A profile created 36 hours ago gives 1.5. The result is negative if the clock now reads
        // earlier than the stored creation time.
        parameters["account_age_days"] = AccountAgeDays(data.Player.CreatedUnixTime, Platform.UtcNow);
        parameters["session"] = data.SessionNumber;
    }

    /// <summary>Fractional days since the profile was made; the stored moment is Unix milliseconds, not ticks.</summary>
    public static double AccountAgeDays(long createdUnixMilliseconds, DateTime now) => (now - TimeUtility.ToUnixTime(createdUnixMilliseconds)).TotalDays;
}

/// <summary>Base class of the sources: each listens from construction until disposed.</summary>
public abstract class AnalyticEventSource : IDisposable
{
    protected static void Track(string name, Dictionary<string, object>? parameters = null) => Platform.Analytics.TrackEvent(name, parameters);

    /// <summary>
    /// Must remove exactly the handlers the constructor added. Where the handler is a static
    /// method, two live instances send the event twice, and disposing one removes one of the two
    /// subscriptions.
    /// </summary>
    public abstract void Dispose();
}

/// <summary>"start_session" and the two "loading" times when the game has started.</summary>
public sealed class StartSessionEvent : AnalyticEventSource
{
    public const string SessionTimeKey = "Analytic_session_time";

    public StartSessionEvent() => GameControl.onStartGame += OnStartGame;

    public override void Dispose() => GameControl.onStartGame -= OnStartGame;

    private static void OnStartGame(float firstLoadTimeSeconds, float loadingProfileTimeSeconds)
    {
        var now = Platform.UtcNow;
        // The stored start has to be read before the next line overwrites it; in the other order
        // every session would compare with itself and never count as the first.
        bool first = IsFirstSessionOfDay(Platform.GetLocalData(SessionTimeKey, cipher: false), now);
        // Written on every start, so the next session is compared with the latest start, not with
        // the first of the day. Culture and cipher setting match the read above.
        Platform.SetLocalData(SessionTimeKey, now.Ticks.ToString(CultureInfo.InvariantCulture), cipher: false);
        Track("start_session", new() { ["first_session"] = first });
        Track("loading", new() { ["time"] = firstLoadTimeSeconds, ["module"] = "Loader" });
        Track("loading", new() { ["time"] = loadingProfileTimeSeconds, ["module"] = "Profile" });
    }

    /// <summary>True without a readable stored start, or when it fell on another UTC day.</summary>
    public static bool IsFirstSessionOfDay(string? storedTicks, DateTime now)
    {
        // A missing value fails the parse. The range check comes before the DateTime constructor,
        // which throws on ticks outside its limits.
        if (!long.TryParse(storedTicks, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks) || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return true;
        // Compares calendar dates, not elapsed time: a start at 23:50 followed by one at 00:10 UTC
        // gives true after only twenty minutes.
        return new DateTime(ticks, DateTimeKind.Utc).Date != now.Date;
    }
}

/// <summary>"scene" when a load starts and when it has finished.</summary>
public sealed class LoadingSceneEvent : AnalyticEventSource
{
    public LoadingSceneEvent()
    {
        GameControl.onStartLoadingScene += OnStart;
        GameControl.onFinishLoadingScene += OnFinish;
    }

    public override void Dispose()
    {
        GameControl.onStartLoadingScene -= OnStart;
        GameControl.onFinishLoadingScene -= OnFinish;
    }

    private static void OnStart(int index) => Track("scene", new() { ["status"] = "Started", ["type"] = SceneFlow.SceneName(index) });

    private static void OnFinish(int index, float seconds) =>
        Track("scene", new() { ["status"] = "Finished", ["type"] = SceneFlow.SceneName(index), ["time"] = seconds });
}

/// <summary>"income" or "expense" on every wallet change.</summary>
public sealed class IncomeExpenseEvents : AnalyticEventSource
{
    public IncomeExpenseEvents() => Economic.onCurrencyUpdated += OnUpdated;

    public override void Dispose() => Economic.onCurrencyUpdated -= OnUpdated;

    /// <summary>
    /// The sign of Count picks the event and the amount is sent positive: a Count of -50 becomes an
    /// "expense" of 50. A Count of zero sends nothing.
    /// </summary>
    private static void OnUpdated(Economic.UpdateCurrency update)
    {
        // The runtime class name, such as SoftCurrency, is the reported type, so renaming a
        // currency class changes the analytics data.
        string type = update.Currency.GetType().Name;
        if (update.Count > 0)
            Track("income", new() { ["type"] = type, ["amount"] = update.Count, ["source"] = update.Source ?? "" });
        else if (update.Count < 0)
            Track("expense", new() { ["type"] = type, ["amount"] = -update.Count, ["source"] = update.Source ?? "", ["id"] = update.Reason ?? "" });
    }
}

/// <summary>"ad_show" after every ad that reached the back-end.</summary>
public sealed class AdsEvents : AnalyticEventSource
{
    public AdsEvents() => Advertisement.onAdsShowed += OnShowed;

    public override void Dispose() => Advertisement.onAdsShowed -= OnShowed;

    /// <summary>
    /// A false result is sent too. Interstitials refused by the pacing rules and back-end calls
    /// that throw never raise the notice, so they leave no event.
    /// </summary>
    private static void OnShowed(string placement, bool result) => Track("ad_show", new() { ["id"] = placement, ["result"] = result });
}

/// <summary>"ad_revenue" and "ad_impression" with the revenue the network reported.</summary>
public sealed class AdRevenueAnalyticEvent : AnalyticEventSource
{
    public AdRevenueAnalyticEvent() => Advertisement.onAdRevenuePaid += OnPaid;

    public override void Dispose() => Advertisement.onAdRevenuePaid -= OnPaid;

    private static void OnPaid(Advertisement.AdRevenuePaid paid)
    {
        // Parameters is called once per event, so the two events don't share a dictionary and a
        // change to one can't reach the other.
        Track("ad_revenue", Parameters(paid));
        Track("ad_impression", Parameters(paid));
    }

    private static Dictionary<string, object> Parameters(Advertisement.AdRevenuePaid paid) => new()
    {
        ["ad_platform"] = paid.PlatfromName,
        ["ad_source"] = paid.NetworkName,
        ["ad_format"] = paid.Format,
        ["ad_unit_name"] = paid.AdUnitName,
        ["currency"] = paid.Currency,
        ["value"] = paid.Revenue,
    };
}

/// <summary>An event naming each tagged button clicked.</summary>
public sealed class ClickAnalyticEvent : AnalyticEventSource
{
    private readonly string _eventName;
    private readonly string _argName;

    /// <summary>
    /// The names are stored before subscribing, so a click can't reach OnClick while they are
    /// unset.
    /// </summary>
    public ClickAnalyticEvent(string eventName, string argName)
    {
        _eventName = eventName;
        _argName = argName;
        AnalyticButtonClick.onButtonClick += OnClick;
    }

    public override void Dispose() => AnalyticButtonClick.onButtonClick -= OnClick;

    private void OnClick(string name) => Track(_eventName, new() { [_argName] = name });
}

/// <summary>
/// The tutorial's step notices. The tutorial raises these as each step starts and finishes; until it
/// exists nothing does, and no "onboarding" events are sent.
/// </summary>
public static class TutorialStepNotices
{
    public static event Action<string, int>? onStartedStep;

    public static event Action<string, int>? onFinishedStep;

    public static void StartedStep(string name, int index) => onStartedStep?.Invoke(name, index);

    public static void FinishedStep(string name, int index) => onFinishedStep?.Invoke(name, index);
}

/// <summary>"onboarding" as each tutorial step starts and finishes.</summary>
public sealed class TutorialEvents : AnalyticEventSource
{
    public TutorialEvents()
    {
        TutorialStepNotices.onStartedStep += OnStarted;
        TutorialStepNotices.onFinishedStep += OnFinished;
    }

    public override void Dispose()
    {
        TutorialStepNotices.onStartedStep -= OnStarted;
        TutorialStepNotices.onFinishedStep -= OnFinished;
    }

    private static void OnStarted(string name, int index) => Send(name, index, "Started");

    private static void OnFinished(string name, int index) => Send(name, index, "Finished");

    /// <summary>
    /// The index counts from zero and the reported id from one, as text: index 0 is sent as "1".
    /// </summary>
    private static void Send(string name, int index, string status) => Track("onboarding", new()
    {
        ["id"] = (index + 1).ToString(CultureInfo.InvariantCulture),
        ["type"] = name,
        ["status"] = status,
        ["step"] = 0,
    });
}
