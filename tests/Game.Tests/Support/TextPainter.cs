using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Support;

/// <summary>A painter that keeps the texts drawn on it, in order; characters are half as wide as they are tall.</summary>
public sealed class TextPainter(int width = 1280, int height = 720) : IPainter2D
{
    public List<string> Texts { get; } = new();

    /// <summary>Everything drawn, one text after another with a space between.</summary>
    public string All => string.Join(" ", Texts);

    public int Width => width;

    public int Height => height;

    /// <summary>Paints one overlay frame and returns what it said.</summary>
    public static TextPainter PaintOverlay()
    {
        var painter = new TextPainter();
        Overlay.Paint(painter);
        return painter;
    }

    public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add(text);

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void FillRect(Rect rect, Color color)
    {
    }

    public void FillRoundedRect(Rect rect, float roundness, Color color)
    {
    }

    public void DrawRect(Rect rect, Color color, float thickness = 1f)
    {
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
    }

    public void DrawCircle(Vector2 center, float radius, Color color, float thickness = 1f)
    {
    }

    public void DrawLine(Vector2 a, Vector2 b, Color color, float thickness = 1f)
    {
    }

    public void DrawTexture(Texture texture, Rect destination, Color tint, Rect? source = null, float rotationDegrees = 0f)
    {
    }

    public void PushClip(Rect rect)
    {
    }

    public void PopClip()
    {
    }
}
