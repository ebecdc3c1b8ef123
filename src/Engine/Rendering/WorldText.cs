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

    public Vector3 WorldPosition => Object.Position + Offset;

    protected override void OnEnabled() => Active.Add(this);

    protected override void OnDisabled() => Active.Remove(this);
}
