using CityPatrol.Engine;

namespace Brask;

/// <summary>
/// The one way the game shows ads: paces interstitials, keeps a rewarded ad prepared and forwards every
/// request to the registered back-end. A back-end's failure comes back as a false result.
/// </summary>
public sealed class Advertisement
{
    public const string InterstitialAdsPlacement = "Interstitial";

    /// <summary>Pacing rules; an absent member switches its rule off.</summary>
    public readonly record struct Settings(
        DateTime? StartInterAdsUtcTime = null,
        TimeSpan? PauseBetweenInterAds = null,
        TimeSpan? OffsetNextInterAdsAfterReward = null,
        TimeSpan? UnstepableInterAdsTime = null);

    /// <summary>Revenue the ad network reports for one shown ad.</summary>
    public readonly record struct AdRevenuePaid(string PlatfromName, string Format, string NetworkName, double Revenue, string Currency, string AdUnitName);

    /// <summary>After every interstitial or rewarded attempt that reached the back-end: placement, success.</summary>
    public static event Action<string, bool>? onAdsShowed;

    public static event Action<bool>? onBannerAdsEnabled;

    public static event Action<AdRevenuePaid>? onAdRevenuePaid;

    private IAdvertisement _api = new AdvertisementApiEmpty(showDebugWindow: false);
    private Settings _settings;
    private DateTime _nextInterAdsUtcTime;
    private DateTime _lastShowRewardUtcTime;
    private bool _isPreparing;
    // One show of each kind at a time: a second tap during an ad must not earn a second reward.
    private bool _showingRewarded;
    private bool _showingInterstitial;

    private readonly Func<DateTime> _clock;

    /// <summary>A façade on the platform's clock, or on <paramref name="clock"/> (tests).</summary>
    public Advertisement(Func<DateTime>? clock = null)
    {
        _clock = clock ?? (static () => Platform.UtcNow);
        _nextInterAdsUtcTime = _clock();
        _lastShowRewardUtcTime = _nextInterAdsUtcTime;
    }

    public bool IsReadyRewardedAds { get; private set; }

    /// <summary>Interstitials are allowed at all; rewarded ads are not affected.</summary>
    public bool InterstitialEnabled { get; set; } = true;

    public bool IsInitialized => _api.IsInitialized;

    /// <summary>The current back-end (the debug console names it).</summary>
    public IAdvertisement Api => _api;

    // What this run showed and refused, for the stats file.
    public int InterstitialShown { get; private set; }
    public int InterstitialRefused { get; private set; }
    public int RewardedShown { get; private set; }

    public void Setup(Settings settings) => _settings = settings;

    public void RegisterApi(IAdvertisement adsApi, bool prepareRewards)
    {
        ArgumentNullException.ThrowIfNull(adsApi);
        _api = adsApi;
        if (prepareRewards) WaitInitAndPrepareAsync().Forget("[Advertisement] Prepare after registering");
    }

    public void Pause(bool isPaused) => _api.Pause(isPaused);

    public void EnableBannerAds(bool enable)
    {
        _api.EnableBannerAds(enable);
        onBannerAdsEnabled?.Invoke(enable);
    }

    /// <summary>Back-ends call this when the network reports paid revenue.</summary>
    public static void RaiseAdRevenuePaid(AdRevenuePaid revenue) => onAdRevenuePaid?.Invoke(revenue);

    public async Task WaitInitAndPrepareAsync()
    {
        while (!_api.IsInitialized) await Wait.NextFrame();
        await PrepareRewardedAds();
    }

    public async Task<bool> PrepareRewardedAds()
    {
        while (_isPreparing) await Wait.NextFrame();
        if (IsReadyRewardedAds) return true;
        Log.Message("[Advertisement] Prepare reward ads...");
        IsReadyRewardedAds = false;
        _isPreparing = true;
        bool ready = false;
        try
        {
            ready = await _api.PrepareRewardedAds();
        }
        finally
        {
            // Cleared even when the back-end throws, or every later preparation would wait forever.
            _isPreparing = false;
            IsReadyRewardedAds = ready;
        }
        return ready;
    }

    /// <summary>True only when the reward was earned; without a prepared ad, prepares one and says false.</summary>
    public async Task<bool> ShowRewardedAds(string placement)
    {
        if (!IsReadyRewardedAds)
        {
            await PrepareRewardedAds();
            return false;
        }
        if (_showingRewarded) return false;
        _showingRewarded = true;
        bool earned;
        try
        {
            earned = await _api.ShowRewardedAds(placement);
        }
        finally
        {
            _showingRewarded = false;
            IsReadyRewardedAds = false;
            PrepareRewardedAds().Forget("[Advertisement] Prepare after a rewarded ad");
        }
        var now = _clock();
        if (earned && _settings.OffsetNextInterAdsAfterReward is { } offset && (_settings.StartInterAdsUtcTime is not { } start || now > start))
            _nextInterAdsUtcTime += offset;
        _lastShowRewardUtcTime = now;
        if (earned) RewardedShown++;
        onAdsShowed?.Invoke(placement, earned);
        return earned;
    }

    public async Task<bool> ShowInterstitialAds()
    {
        if (!InterstitialEnabled) return Refused();
        Log.Message("[Advertisement] Show interstitial ads");
        var now = _clock();
        if (_settings.StartInterAdsUtcTime is { } start && now < start) return Refused();
        if (now < _nextInterAdsUtcTime || _showingInterstitial) return Refused();
        if (_settings.PauseBetweenInterAds is { } pause) _nextInterAdsUtcTime = now + pause;
        return await ShowInterstitialAtBackend(now);
    }

    /// <summary>An interstitial the player cannot skip: only the gap since the last ad holds it back.</summary>
    public async Task<bool> ShowUnstepableInterstitialAds()
    {
        if (!InterstitialEnabled) return Refused();
        if (_settings.UnstepableInterAdsTime is not { } gap) return await ShowInterstitialAds();
        Log.Message("[Advertisement] Show unstep interstitial ads");
        var now = _clock();
        if (now < _lastShowRewardUtcTime + gap || _showingInterstitial) return Refused();
        return await ShowInterstitialAtBackend(now);
    }

    private async Task<bool> ShowInterstitialAtBackend(DateTime now)
    {
        _lastShowRewardUtcTime = now;
        _showingInterstitial = true;
        bool shown;
        try
        {
            shown = await _api.ShowInterstitialAds();
        }
        finally
        {
            _showingInterstitial = false;
        }
        if (shown) InterstitialShown++;
        onAdsShowed?.Invoke(InterstitialAdsPlacement, shown);
        return shown;
    }

    private bool Refused()
    {
        InterstitialRefused++;
        return false;
    }

    /// <summary>Drops every subscriber, so a test's next game starts without the last one's.</summary>
    internal static void ResetEvents()
    {
        onAdsShowed = null;
        onBannerAdsEnabled = null;
        onAdRevenuePaid = null;
    }
}
