using CityPatrol.Engine;

namespace Brask.Tutorials;

/// <summary>One leg of a floor path: the HUD pointer leads to its target point, then on to the next leg.</summary>
public sealed partial class TutorialPath : Component
{
    public HudPointer? _hud;

    public SceneObject? _targetPoint;

    public TutorialPath? _nextPath;

    public SceneObject? Target => _targetPoint;

    public void Activate(bool active) => Object.SetActive(active);
}
