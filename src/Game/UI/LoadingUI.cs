using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// The loading screen. A copy outlives the scene change it covers, shows the load progress and
/// removes itself once the new scene's controller is running.
/// </summary>
public sealed class LoadingUI : OverlayComponent<LoadingUI>
{
    private float _shownProgress;
    private bool _completing;
    private GameControl? _startController;

    /// <summary>Seconds the full bar stays up before the screen goes.</summary>
    public float _pauseHideSec = 0.35f;

    /// <summary>False for the start-up copy, which the game controller completes itself.</summary>
    public bool UpdatesItself { get; set; } = true;

    /// <summary>Makes a copy of the loading screen that survives scene changes.</summary>
    public static LoadingUI CreateCopy(bool updatesItself = true)
    {
        var screen = ObjectUtility.CreateStaticObject<LoadingUI>("LoadingUI");
        screen.UpdatesItself = updatesItself;
        return screen;
    }

    protected override void OnCreated()
    {
        _startController = GameControl.manager;
        base.OnCreated();
    }

    protected override void OnFrame()
    {
        if (!UpdatesItself || _completing) return;
        _shownProgress = SceneUtility.Progress;
        // A controller newer than the load, not a different mode: reloading the scene it was in must close it too.
        if (_shownProgress >= 1f && GameControl.manager is { IsActiveAndEnabled: true } manager && manager != _startController) CompleteLoading();
    }

    /// <summary>Shows a full bar, waits a moment and removes the screen.</summary>
    public void CompleteLoading()
    {
        if (_completing) return;
        _completing = true;
        _shownProgress = 1f;
        CloseAfterPause().Forget("LoadingUI.CompleteLoading");
    }

    private async Task CloseAfterPause()
    {
        await Wait.RealSeconds(_pauseHideSec, this);
        SceneObject.Destroy(Object);
    }

    protected override void Paint(IPainter2D painter)
    {
        if (!IsActiveAndEnabled) return;
        var screen = new Rect(0, 0, painter.Width, painter.Height);
        painter.FillRect(screen, new Color(0.06f, 0.08f, 0.13f));
        float scale = painter.Height / 720f;
        string title = "CITY PATROL";
        var size = painter.MeasureText(title, 64 * scale);
        painter.DrawText(title, new Vector2((painter.Width - size.X) / 2f, painter.Height * 0.36f), 64 * scale, new Color(0.95f, 0.95f, 1f));
        var bar = new Rect(painter.Width * 0.25f, painter.Height * 0.62f, painter.Width * 0.5f, 18 * scale);
        painter.FillRoundedRect(bar, 0.5f, new Color(1f, 1f, 1f, 0.15f));
        // The bar grows from the left by shrinking its right margin.
        float margin = 3 * scale;
        var fill = new Rect(bar.X + margin, bar.Y + margin, (bar.Width - 2 * margin) * MathX.Clamp01(_shownProgress), bar.Height - 2 * margin);
        if (fill.Width > 0) painter.FillRoundedRect(fill, 0.5f, new Color(0.25f, 0.55f, 1f));
        string label = "Loading...";
        var labelSize = painter.MeasureText(label, 20 * scale);
        painter.DrawText(label, new Vector2((painter.Width - labelSize.X) / 2f, bar.Bottom + 12 * scale), 20 * scale, new Color(0.8f, 0.85f, 0.95f));
    }
}
