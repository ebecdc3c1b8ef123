using CityPatrol.Game.Characters;
using CityPatrol.Engine;

/// <summary>The display's screens as the rest of the game asks about them: the overhead map, the mission panels and the menus.</summary>
public sealed partial class GameUI
{
    /// <summary>A full-screen screen is up (the overhead map, a mission panel or a menu): calls wait, the camera rests.</summary>
    public bool IsAnyScreenShowed => IsMapOpened || EmergencyCallUI.AnyShown || ScreenStack.IsAnyScreenShown;
}
