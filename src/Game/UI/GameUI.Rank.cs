using CityPatrol.Game.Characters;
using System.Text.Json.Nodes;
using Brask.Utility;
using CityPatrol.Game.Diagnostics;
using CityPatrol.Engine;

/// <summary>The display's rank views: the badge in its slot, the rank screen it opens, and the promotion shortcut's state.</summary>
public sealed partial class GameUI
{
    private GameEventsProgress? _commonProgress;

    // The stats are written after the store has closed: they read the last profile seen while it was open.
    private Brask.Core.Profile.ProfileData? _profileSeen;
    private int? _collectedStarsSeen;

    /// <summary>The rank screen; shown by the chief after he pays, and by a click on the badge.</summary>
    public RankPopupUI? RankUI { get; set; }

    /// <summary>The badge once it sits in its slot.</summary>
    public RankBadgeHUD? RankBadge { get; private set; }

    /// <summary>
    /// Stars of a finished story fight wait for the chief, after the first one was paid, in the city: the promotion
    /// shortcut may show. The story record is looked up until it exists (a new profile has none before its
    /// first fight), then kept.
    /// </summary>
    public static bool PromotionEnabled => UI?.IsPromotionEnabled == true;

    public bool IsPromotionEnabled
    {
        get
        {
            if (!ProfileAccess.IsReady) return false;
            _commonProgress ??= ProfileAccess.Data.Player.GetEventProgress(GameEventType.Gangsters);
            return _commonProgress is { } record
                && record.LastCompletedIndex.Value > 0
                && record.LastRewardedIndex.Value > 0
                && GangstersCallToAction.HasAnyReward
                && GameControl.manager?.Mode == GameMode.City;
        }
    }

    /// <summary>The badge is on the display now (for the stats' list of shown widgets).</summary>
    public bool IsRankBadgeShown => RankBadge?.GetComponent<Widget>() is { IsShown: true } && !IsAnyScreenShowed;

    private void CreateRankViews()
    {
        RankUI ??= RankPopupUI.Create(Object);
        StatsReport.AddSection("rank", static () => UI?.RankBlock());
    }

    /// <summary>The stats file's "rank" block: stars, the rank reached, what the screen counted in and what was paid.</summary>
    private JsonObject RankBlock()
    {
        var catalogue = GameControl.manager?.CharactersData;
        if (ProfileAccess.IsReady) _profileSeen = ProfileAccess.Data;
        int stars = _profileSeen?.Wallet.GetAmount<Brask.Core.StarCurrency>() ?? 0;
        int level = catalogue?.GetRankLevel(stars) ?? -1;
        return new JsonObject
        {
            ["stars"] = stars,
            ["level"] = level,
            ["name"] = level >= 0 ? catalogue!.Ranks[level].Name : null,
            ["collectedStars"] = RankUI?.CollectedStarsSeen ?? _collectedStarsSeen ?? 0,
            ["rewardsCollected"] = _profileSeen?.Player.RankStarsRewardCollected.Value ?? 0,
            ["screenShown"] = RankUI?.IsShown == true,
            ["animating"] = RankUI is { IsShown: true, IsAnimating: true },
        };
    }

    internal void AttachRankBadge()
    {
        if (ProfileAccess.IsReady)
        {
            _profileSeen = ProfileAccess.Data;
            // Read once while the store is open: asking it at exit would open it again.
            _collectedStarsSeen ??= Brask.Platform.GetLocalDataInt(PlayerProfile.CollectedStars, 0);
        }
        if (RankBadge is { IsDestroyed: false } || RankBadgeSlot is not { IsDestroyed: false } slot) return;
        RankBadge = RankBadgeHUD.Create(slot, () => RankUI?.Show());
    }
}
