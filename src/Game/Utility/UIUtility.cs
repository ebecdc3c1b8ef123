using CityPatrol.Engine;

namespace Brask.Utility;

public static class UIUtility
{
    /// <summary>
    /// Scrolls so that the content point <paramref name="pos"/> (content units from the left edge) is centred
    /// when possible. Content no wider than the viewport cannot scroll and stays at the start.
    /// </summary>
    public static void HorizontalScrollTo(this ScrollView scroll, float pos)
    {
        float viewport = scroll.ViewportSize.X;
        float range = scroll.ContentSize.X - viewport;
        // Equal widths would divide by zero and give NaN.
        scroll.HorizontalPosition = range > 0f ? MathX.Clamp01((pos - viewport / 2f) / range) : 0f;
    }
}
