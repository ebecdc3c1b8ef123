using Brask.Core;
using Brask.Traffic.Events;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using Brask;

/// <summary>
/// The chief at his desk: walk up to him and he pays the stars of every gang fight completed since the last
/// visit. Paying a story fight leaves a notice (outside the profile) that makes him call about the next one.
/// </summary>
public sealed class ChiefMessage : Component
{
    public const string ShouldContinueCommonEvent = "ContinueCommonEvent";
    public const string StarsSource = "chief";

    /// <summary>The floor path that leads to him; it goes once he has been reached.</summary>
    public SceneObject? _path;

    public EmergencyCallUI? _messageSuccess;
    public EmergencyCallUI? _messageNotDone;

    public string playerTag = Tags.Player;

    /// <summary>The chief called about the next story fight and waits for it to be taken.</summary>
    public static bool HasNotice => Platform.GetLocalDataInt(ShouldContinueCommonEvent, 0) > 0;

    public static void ResetNotice() => Platform.SetLocalDataInt(ShouldContinueCommonEvent, 0);

    // The panels start hidden; hiding them here would close a payout the ad shortcut opened on this very frame.
    protected override void OnFirstFrame() => ReportProgressAsync().Forget("ChiefMessage stats");

    /// <summary>The office's run reports the missions block too, with the records the chief pays from.</summary>
    private async Task ReportProgressAsync()
    {
        await ProfileAccess.AwaitReady(this);
        MissionStats.Current.Progress ??= ProfileAccess.Data.Player.GameEventsProgress;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != playerTag) return;
        _path.SetActiveEx(false);
        ShowMessageAsync();
    }

    public void ShowMessageAsync() => ShowMessageFlowAsync().Forget("ChiefMessage.ShowMessageAsync");

    private async Task ShowMessageFlowAsync()
    {
        await ProfileAccess.AwaitReady(this);
        var data = ProfileAccess.Data;
        int stars = 0;
        bool storyPaid = false;
        foreach (var record in data.Player.GameEventsProgress)
        {
            if (!GameEventsHandler.IsGangsters(record.Type)) continue;
            int completed = record.LastCompletedIndex.Value, rewarded = record.LastRewardedIndex.Value;
            if (rewarded >= completed) continue;
            data.Wallet.Add<StarCurrency>(completed - rewarded, StarsSource);
            record.LastRewardedIndex = completed;
            stars += completed - rewarded;
            storyPaid |= record.Type == GameEventType.Gangsters;
        }
        if (stars == 0)
        {
            _messageNotDone?.Call().Forget("chief: nothing done");
            return;
        }
        // Saved at once: the stars are in the wallet whether or not the panel is ever closed.
        ProfileAccess.Save();
        if (storyPaid) Platform.SetLocalDataInt(ShouldContinueCommonEvent, 1);
        MissionStats.Current.ChiefPaid(stars);
        if (_messageSuccess is null) return;
        _messageSuccess.SetText(PayoutText(stars, data.Wallet.GetAmount<StarCurrency>()));
        await _messageSuccess.Call();
        GameUI.UI?.RankUI?.Show();
    }

    /// <summary>What the chief says when he pays (the rank screen's figures until it exists).</summary>
    public static string PayoutText(int stars, int balance) =>
        $"Good work out there, officer.\n+{stars} {(stars == 1 ? "star" : "stars")} for your rank.\nRank stars: {balance}";
}
