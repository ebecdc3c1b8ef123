using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// Esc or the pad's Start while playing: the game stops behind "Resume", "Settings", "Rate the game" and
/// "Quit to desktop" (which saves the game first). Esc closes the top page first, so it backs out of settings.
/// </summary>
public sealed class PauseMenu : MenuScreen
{
    public SettingsScreen? Settings { get; private set; }

    public RateGameButton Rate { get; } = new();

    /// <summary>True once "Quit to desktop" has started saving (the quit follows the save).</summary>
    public bool Quitting { get; private set; }

    /// <summary>The scene's pause menu and settings pages; Esc opens the menu unless another screen holds the player.</summary>
    public static PauseMenu Create()
    {
        var menu = Build<PauseMenu>("pause", "Paused");
        menu.Settings = SettingsScreen.Create();
        menu.AddButton("Resume", menu.Close);
        menu.AddButton("Settings", () => menu.Settings.Show());
        menu.AddButton("Rate the game", menu.RateGame);
        menu.AddButton("Quit to desktop", menu.QuitToDesktop);
        ScreenStack.RootScreen = menu;
        // The big map and the mission panels answer Esc themselves: it closes them, it doesn't pause.
        ScreenStack.RootAllowed = static () => GameUI.UI is not { IsAnyScreenShowed: true };
        return menu;
    }

    private void RateGame()
    {
        if (Rate.OnRateButtonClick(GameSettings.Current.StoreUrl) is { } problem) ShowMessage(problem);
    }

    private void QuitToDesktop()
    {
        if (Quitting) return;
        Quitting = true;
        QuitAfterSaveAsync().Forget("Quit to desktop");
    }

    private static async Task QuitAfterSaveAsync()
    {
        Log.Message("[UI] Quit to desktop: saving first");
        if (!await PlayerProfile.SaveForceAsync()) Log.Warning("[UI] The save before quitting did not complete; the save on exit tries again.");
        App.Quit();
    }
}
