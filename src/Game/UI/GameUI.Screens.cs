using CityPatrol.Game.Characters;
using CityPatrol.Engine;

/// <summary>The display's screens as the rest of the game asks about them: the overhead map, the mission panels and the menus.</summary>
public sealed partial class GameUI
{
    /// <summary>A full-screen screen is up (the overhead map, a mission panel or a menu): calls wait, the camera rests.</summary>
    public bool IsAnyScreenShowed => IsMapOpened || EmergencyCallUI.AnyShown || ScreenStack.IsAnyScreenShown;

    public bool IsMapOpened => Map?.IsOpen == true;

    /// <summary>
    /// The ad shortcut for collecting stars: offered in the city while stars wait, to a player the chief has
    /// already paid for a story fight.
    /// </summary>
    public static bool PromotionEnabled =>
        GameControl.manager?.Mode == GameMode.City
        && ProfileAccess.IsReady
        && ProfileAccess.Data.Player.GetEventProgress(GameEventType.Gangsters) is { LastCompletedIndex.Value: > 0, LastRewardedIndex.Value: > 0 }
        && GangstersCallToAction.HasAnyReward;

    public void ShowBigMap(bool active)
    {
        if (active) Map?.Open();
        else Map?.Close();
    }
}
