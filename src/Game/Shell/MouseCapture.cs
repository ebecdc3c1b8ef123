using CityPatrol.Engine;

/// <summary>
/// Mouse look without an edge: on a keyboard and mouse the cursor is captured while the player plays, and free
/// while a screen, the map or a menu is open. Esc or leaving the window (Alt+Tab) frees it too; then the first
/// click back in the window captures it again and fires nothing.
/// </summary>
public sealed class MouseCapture : Component
{
    private bool _released;
    private bool _awaitingClick;

    /// <summary>Whether anything the player points at is open: full-screen screens, the overhead map, a mission panel, the developer console or a dialog.</summary>
    public static bool UiOpen => PlayerCamera.ScreenShown?.Invoke() == true || GameUI.UI?.IsMapOpened == true || EmergencyCallUI.AnyShown
        || Brask.Console.DebugConsole.Current is { IsOpen: true } || Brask.DebugDlg.Current is { IsOpen: true };

    protected override void OnAppFocus(bool focused)
    {
        if (!focused) _released = true;
    }

    // After every per-frame update, so the last word on the cursor is this one.
    protected override void OnAfterFrame()
    {
        if (GameControl.manager?.controlMode != ControlMode.simple)
        {
            Input.CursorLocked = false;
            Input.CaptureOnClick = false;
            return;
        }
        bool ui = UiOpen;
        // The engine locked it on the click that brought the player back.
        if (_awaitingClick && Input.CursorLocked) _released = false;
        // An Esc that closed a screen resumes play: the cursor goes back to the game.
        if (!ui && Input.GetKeyDown(Key.Escape) && !ScreenStack.TookCancelThisFrame) _released = true;
        Input.CursorLocked = !ui && !_released && App.IsFocused;
        Input.CaptureOnClick = _awaitingClick = !ui && _released;
    }

    protected override void OnDisabled()
    {
        Input.CursorLocked = false;
        Input.CaptureOnClick = false;
    }
}
