using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>A screen rectangle in pixels from the top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));

    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
}

/// <summary>
/// 2D drawing primitives the window host offers to the UI canvas and debug overlays.
/// Coordinates are screen pixels from the top-left corner.
/// </summary>
public interface IPainter2D
{
    int Width { get; }
    int Height { get; }
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float roundness, Color color);
    void DrawRect(Rect rect, Color color, float thickness = 1f);
    void FillCircle(Vector2 center, float radius, Color color);
    void DrawCircle(Vector2 center, float radius, Color color, float thickness = 1f);
    void DrawLine(Vector2 a, Vector2 b, Color color, float thickness = 1f);
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);

    /// <summary>A line in a style; painters with one face draw every style in it.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, FontStyle style) => DrawText(text, position, size, color);

    Vector2 MeasureText(string text, float size, FontStyle style) => MeasureText(text, size);
    void DrawTexture(Texture texture, Rect destination, Color tint, Rect? source = null, float rotationDegrees = 0f);
    void PushClip(Rect rect);
    void PopClip();
}
