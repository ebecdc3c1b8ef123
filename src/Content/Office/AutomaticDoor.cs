using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.Office;

/// <summary>
/// A sliding double door that opens as the player nears and closes behind him: each leaf slides along the wall
/// into its pocket. The leaves are only looks; what keeps the player in is the scene's own threshold.
/// </summary>
public sealed class AutomaticDoor : Component
{
    /// <summary>The player nearer than this (metres, on the ground) opens the door.</summary>
    public float OpenDistance = 3.2f;

    /// <summary>Fraction of the full opening per second.</summary>
    public float Speed = 1.8f;

    /// <summary>Metres each leaf slides when fully open.</summary>
    public float Travel = 1.05f;

    public SceneObject? LeftLeaf;
    public SceneObject? RightLeaf;

    private Vector3 _leftClosed;
    private Vector3 _rightClosed;

    /// <summary>0 closed .. 1 fully open.</summary>
    public float Openness { get; private set; }

    protected override void OnCreated()
    {
        _leftClosed = LeftLeaf?.LocalPosition ?? Vector3.Zero;
        _rightClosed = RightLeaf?.LocalPosition ?? Vector3.Zero;
    }

    protected override void OnFrame()
    {
        var player = ThirdPersonUserControl.Current?.Transform;
        bool near = player is not null && (player.Position - Transform.Position).Flat().Length() < OpenDistance;
        float next = MathX.MoveTowards(Openness, near ? 1f : 0f, Speed * Clock.DeltaTime);
        if (next == Openness) return;
        Openness = next;
        // Eased, so the leaves start and stop softly.
        float slide = Travel * Openness * Openness * (3f - 2f * Openness);
        if (LeftLeaf is not null) LeftLeaf.LocalPosition = _leftClosed - Vector3.UnitX * slide;
        if (RightLeaf is not null) RightLeaf.LocalPosition = _rightClosed + Vector3.UnitX * slide;
    }
}
