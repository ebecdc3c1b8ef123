using System.Text.Json.Nodes;
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;

/// <summary>The player's settings and the pause menu in each scene, and what the stats say about them.</summary>
public sealed partial class GameControl
{
    /// <summary>This scene's pause menu (with the settings pages behind it).</summary>
    public PauseMenu? PauseMenu { get; private set; }

    // Before the first frame: the saved volumes and keys hold from the very start.
    private void SetUpSettingsAndScreens()
    {
        GameSettings.Current.Apply();
        PauseMenu = PauseMenu.Create();
        // An open screen frees the cursor and stills the camera.
        PlayerCamera.ScreenShown = static () => GameUI.UI?.IsAnyScreenShowed ?? ScreenStack.IsAnyScreenShown;
    }

    /// <summary>Switches between keyboard and mouse and the on-screen touch controls at once.</summary>
    public void SetControlMode(ControlMode mode)
    {
        if (controlMode == mode) return;
        controlMode = mode;
        Input.MouseActsAsTouch = mode == ControlMode.touch;
        Log.Message($"Controls: {(mode == ControlMode.simple ? "keyboard and mouse" : "touch")}");
    }

    /// <summary>What covers the game: the top page, else the big map, else "hud".</summary>
    public static string ScreenName() =>
        ScreenStack.IsAnyScreenShown ? ScreenStack.TopName : GameUI.UI?.Map is { IsOpen: true } ? "map" : "hud";

    private static void RegisterScreenStats()
    {
        StatsReport.AddSection("ui", static () =>
        {
            var ui = new JsonObject
            {
                ["resolution"] = new JsonArray(App.ScreenWidth, App.ScreenHeight),
                ["fullscreen"] = App.IsFullscreen,
                ["screen"] = ScreenName(),
                ["paused"] = Clock.Paused,
            };
            GameUI.UI?.AddStats(ui);
            return ui;
        });
        StatsReport.AddSection("settings", static () =>
        {
            var s = GameSettings.Current;
            return new JsonObject
            {
                ["masterVolume"] = s.MasterVolume,
                ["effectsVolume"] = s.EffectsVolume,
                ["resolution"] = new JsonArray(s.Width, s.Height),
                ["fullscreen"] = s.Fullscreen,
                ["control"] = s.ControlMode == ControlMode.touch ? "touch" : "simple",
                ["mouseSensitivity"] = s.MouseSensitivity,
                ["invertLook"] = s.InvertLook,
                ["bindings"] = new JsonObject(GameSettings.Bindable.Select(b =>
                    KeyValuePair.Create(b.Action, (JsonNode?)KeyNames.Name(s.KeyOf(b.Action))))),
                ["saves"] = GameSettings.SavesDone,
            };
        });
    }
}
