using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// A painter that draws nothing and counts what it was asked to draw; text is measured with the shipped
/// font's widths, as the window measures it. For benchmarks and for checking layouts without a window.
/// </summary>
public sealed class CountingPainter(int width = 1280, int height = 720) : IPainter2D
{
    public int Width => width;

    public int Height => height;

    /// <summary>Drawing calls since the last <see cref="Reset"/>.</summary>
    public int Calls { get; private set; }

    public int Texts { get; private set; }

    /// <summary>The smallest text size asked for, pixels; infinity when none.</summary>
    public float SmallestText { get; private set; } = float.PositiveInfinity;

    public void Reset()
    {
        Calls = 0;
        Texts = 0;
        SmallestText = float.PositiveInfinity;
    }

    public void FillRect(Rect rect, Color color) => Calls++;

    public void FillRoundedRect(Rect rect, float roundness, Color color) => Calls++;

    public void DrawRect(Rect rect, Color color, float thickness = 1f) => Calls++;

    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;

    public void DrawCircle(Vector2 center, float radius, Color color, float thickness = 1f) => Calls++;

    public void DrawLine(Vector2 a, Vector2 b, Color color, float thickness = 1f) => Calls++;

    public void DrawText(string text, Vector2 position, float size, Color color) => DrawText(text, position, size, color, FontStyle.Regular);

    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style)
    {
        Calls++;
        Texts++;
        SmallestText = MathF.Min(SmallestText, size);
    }

    public Vector2 MeasureText(string text, float size) => FontMetrics.MeasureLine(text, size);

    public Vector2 MeasureText(string text, float size, FontStyle style) => FontMetrics.MeasureLine(text, size, style);

    public void DrawTexture(Texture texture, Rect destination, Color tint, Rect? source = null, float rotationDegrees = 0f) => Calls++;

    public void PushClip(Rect rect) => Calls++;

    public void PopClip() => Calls++;
}
