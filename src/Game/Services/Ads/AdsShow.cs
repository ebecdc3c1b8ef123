using Brask;
using CityPatrol.Engine;

public enum AdsType
{
    Interstitial = 0,
    Rewarded = 1,
}

/// <summary>Requests one ad for its placement and tells how it went.</summary>
public class AdsShow : Component
{
    public string Placement = "";

    public AdsType Ads = AdsType.Interstitial;

    public event Action<string>? onAdsCompleted;

    public event Action<string>? onAdsFailed;

    public void ShowAdsAsync() => ShowAsync().Forget("AdsShow " + Placement);

    /// <summary>The request itself; a back-end that throws counts as a failed ad.</summary>
    public async Task<bool> ShowAsync()
    {
        bool ok;
        try
        {
            ok = Ads switch
            {
                AdsType.Interstitial => await Platform.Ads.ShowInterstitialAds(),
                AdsType.Rewarded => await Platform.Ads.ShowRewardedAds(Placement),
                _ => false,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Advertisement] " + Placement);
            ok = false;
        }
        if (ok) onAdsCompleted?.Invoke(Placement);
        else onAdsFailed?.Invoke(Placement);
        return ok;
    }
}

/// <summary>Shows its ad when it is enabled or disabled, as set.</summary>
public sealed class AdsAutoShow : AdsShow
{
    public bool _showOnEnable;

    public bool _showOnDisable;

    protected override void OnEnabled()
    {
        if (_showOnEnable) ShowAdsAsync();
    }

    protected override void OnDisabled()
    {
        if (_showOnDisable) ShowAdsAsync();
    }
}

/// <summary>A button that asks for an ad; it can be pressed only when one can be shown and none of its own is showing.</summary>
public sealed class AdsButton : Component
{
    private Task? _request;

    public AdsShow? Show;

    public Button? Button;

    public bool IsRequesting => _request is { IsCompleted: false };

    protected override void OnCreated()
    {
        Show ??= GetComponent<AdsShow>();
        Button ??= GetComponent<Button>();
        if (Button is not null) Button.Clicked += OnClicked;
    }

    protected override void OnDestroyed()
    {
        if (Button is not null) Button.Clicked -= OnClicked;
    }

    private void OnClicked()
    {
        if (Show is null || Button is null || IsRequesting) return;
        Button.Interactable = false;
        _request = Show.ShowAsync();
        _request.Forget("AdsButton " + Show.Placement);
    }

    protected override void OnPhysicsStep()
    {
        if (Button is null || Show is null) return;
        // Off until its own request ends: turning back on mid-ad let a second tap earn a second reward.
        Button.Interactable = !IsRequesting && PlayerProfile.IsLoaded && Show.Ads switch
        {
            AdsType.Rewarded => Platform.Ads.IsReadyRewardedAds,
            AdsType.Interstitial => Platform.Ads.IsInitialized,
            _ => false,
        };
    }
}
