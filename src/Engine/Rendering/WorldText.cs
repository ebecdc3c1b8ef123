using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// Text at a point in the world that always faces the camera and shrinks with distance
/// (floating hit numbers, health labels over bodies). Drawn over the 3D scene, under the UI.
/// </summary>
public sealed class WorldText : Component
{
    /// <summary>Every live text; the window host draws them.</summary>
    public static readonly HashSet<WorldText> Active = new();

    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line of text in the world, metres.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>World-space offset from the object's position.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Beyond this camera distance (metres) the text is not drawn.</summary>
    public float MaxDistance { get; set; } = 80f;

    /// <summary>A dark edge that keeps light text readable on a bright sky.</summary>
    public bool Outline { get; set; } = true;

    /// <summary>Smallest letter height on screen, pixels: farther away the text stops shrinking (0: it shrinks until unreadable, then hides).</summary>
    public float MinPixels { get; set; }

    /// <summary>Largest letter height on screen, pixels: nearer the text stops growing.</summary>
    public float MaxPixels { get; set; } = 200f;

    /// <summary>Below this a text without a minimum is not drawn at all.</summary>
    public const float UnreadablePixels = 5f;

    public Vector3 WorldPosition => Object.Position + Offset;

    /// <summary>Letter height in pixels at a depth showing <paramref name="pixelsPerMetre"/>; 0 when it would be unreadably small.</summary>
    public float ScreenPixels(float pixelsPerMetre)
    {
        float pixels = Size * pixelsPerMetre;
        if (!float.IsFinite(pixels)) return 0f;
        if (MinPixels <= 0f) return pixels < UnreadablePixels ? 0f : MathF.Min(pixels, MaxPixels);
        return Math.Clamp(pixels, MinPixels, MathF.Max(MinPixels, MaxPixels));
    }

    protected override void OnEnabled() => Active.Add(this);

    protected override void OnDisabled() => Active.Remove(this);
}
