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

    /// <summary>The pointer this leg moves: its own, else the display's.</summary>
    public HudPointer? Pointer => _hud ?? GameUI.UI?.HUDPointer;

    /// <summary>The legs from this one to the end of the chain.</summary>
    public IEnumerable<TutorialPath> Chain()
    {
        var seen = new HashSet<TutorialPath>();
        for (var leg = this; leg is not null && seen.Add(leg); leg = leg._nextPath) yield return leg;
    }

    // Reached: this leg goes, the next one lights up; the last clears the pointer.
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        Activate(false);
        Pointer?.ChangeInterest(_nextPath);
    }
}
