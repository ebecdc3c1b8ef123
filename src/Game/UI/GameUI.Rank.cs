using CityPatrol.Game.Characters;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>The display's rank views: the badge in its slot, the rank screen it opens, and the promotion shortcut's state.</summary>
public sealed partial class GameUI
{
    private GameEventsProgress? _commonProgress;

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

    private void CreateRankViews() => RankUI ??= RankPopupUI.Create(Object);

    internal void AttachRankBadge()
    {
        if (RankBadge is { IsDestroyed: false } || RankBadgeSlot is not { IsDestroyed: false } slot) return;
        RankBadge = RankBadgeHUD.Create(slot, () => RankUI?.Show());
    }
}
