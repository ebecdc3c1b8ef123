using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// One line across the bottom of the screen for something the player must know but can play on with
/// (progress that can't be saved). Shown once per run for ten seconds: a second trouble of the same
/// kind would only repeat the news.
/// </summary>
public sealed class GameNotice : OverlayComponent<GameNotice>
{
    /// <summary>Seconds the line stays up.</summary>
    public const float ShowSeconds = 10f;

    private double _shownAt = double.NegativeInfinity;

    public string? Text { get; private set; }

    /// <summary>True once this run's notice went up.</summary>
    public bool WasShown => Text is not null;

    public bool IsVisible => WasShown && Clock.RealtimeSinceStartup - _shownAt < ShowSeconds;

    /// <summary>The run's notice, created the first time it is asked for.</summary>
    public static GameNotice Ensure() => Current is { IsAlive: true } live ? live : ObjectUtility.CreateStaticObject<GameNotice>("GameNotice");

    /// <summary>Shows the text unless this run already showed a notice; false when it was dropped.</summary>
    public static bool Show(string text)
    {
        GameNotice notice = Ensure();
        if (notice.WasShown) return false;
        notice.Text = text;
        notice._shownAt = Clock.RealtimeSinceStartup;
        Log.Message("[UI] Notice: " + text);
        return true;
    }

    protected override void Paint(IPainter2D painter)
    {
        if (!IsVisible) return;
        float scale = painter.Height / 720f;
        float size = 20 * scale;
        Vector2 measured = painter.MeasureText(Text!, size);
        float pad = 14 * scale;
        var panel = new Rect((painter.Width - measured.X) / 2f - pad, painter.Height - 96 * scale, measured.X + 2 * pad, measured.Y + pad);
        painter.FillRoundedRect(panel, 0.3f, new Color(0.35f, 0.12f, 0.08f, 0.85f));
        painter.DrawText(Text!, new Vector2(panel.X + pad, panel.Y + pad / 2f), size, new Color(1f, 0.92f, 0.8f));
    }
}
