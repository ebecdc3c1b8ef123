namespace Brask;

/// <summary>An ad back-end: the façade's only way to an ad network.</summary>
public interface IAdvertisement
{
    bool IsInitialized { get; }

    void Pause(bool isPaused);

    void EnableBannerAds(bool enable);

    /// <summary>True when a rewarded ad is ready.</summary>
    Task<bool> PrepareRewardedAds();

    /// <summary>True only when the reward was earned.</summary>
    Task<bool> ShowRewardedAds(string placement);

    /// <summary>True when an interstitial was shown.</summary>
    Task<bool> ShowInterstitialAds();
}

/// <summary>The back-end without an ad network: every request succeeds, after a debug dialog when asked.</summary>
public sealed class AdvertisementApiEmpty(bool showDebugWindow) : IAdvertisement
{
    public bool IsInitialized => true;

    public void Pause(bool isPaused)
    {
    }

    public void EnableBannerAds(bool enable)
    {
    }

    public Task<bool> PrepareRewardedAds() => Task.FromResult(true);

    public Task<bool> ShowRewardedAds(string placement) => Answer("Rewarded ads: " + placement);

    public Task<bool> ShowInterstitialAds() => Answer("Interstitial ads");

    private async Task<bool> Answer(string text)
    {
        if (showDebugWindow) await DebugDlg.Show(text);
        return true;
    }
}
