/*
 * Records what Overlay.Paint draws so that tests can check positions and tints without reading
 * pixels. PaintOverlay hands a new painter to the overlay and returns it with its lists filled.
 * Each list keeps the order of its own calls, but the order between lists is lost, and rectangles,
 * outlines and text leave no trace.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Support;

/// <summary>A painter that records the lines, discs, clips and textures drawn on it, with where and how.</summary>
public sealed class ShapePainter : IPainter2D
{
    public List<(Vector2 A, Vector2 B)> Lines { get; } = new();
    public List<Vector2> Discs { get; } = new();
    public List<Rect> Clips { get; } = new();
    public List<(Texture Texture, Vector2 At, Color Tint, float Rotation)> Icons { get; } = new();
    public int Width => App.ScreenWidth;
    public int Height => App.ScreenHeight;

    /// <summary>Paints one overlay frame and returns what was drawn.</summary>
    public static ShapePainter PaintOverlay()
    {
        var painter = new ShapePainter();
        Overlay.Paint(painter);
        return painter;
    }

    public void FillRect(Rect rect, Color color) { }
    public void FillRoundedRect(Rect rect, float roundness, Color color) { }
    public void DrawRect(Rect rect, Color color, float thickness = 1f) { }
    public void FillCircle(Vector2 center, float radius, Color color) => Discs.Add(center);
    public void DrawCircle(Vector2 center, float radius, Color color, float thickness = 1f) { }
    public void DrawLine(Vector2 a, Vector2 b, Color color, float thickness = 1f) => Lines.Add((a, b));
    public void DrawText(string text, Vector2 position, float size, Color color) { }
    /// <summary>
    /// Gives text a fixed size without a font, so layout is repeatable: ten characters at size 20
    /// measure 100 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawTexture(Texture texture, Rect destination, Color tint, Rect? source = null, float rotationDegrees = 0f) =>
        Icons.Add((texture, destination.Center, tint, rotationDegrees));
    /// <summary>
    /// Pops are not recorded, so the list holds each clip pushed during the frame, not the ones
    /// still open.
    /// </summary>
    public void PushClip(Rect rect) => Clips.Add(rect);
    public void PopClip() { }
}
