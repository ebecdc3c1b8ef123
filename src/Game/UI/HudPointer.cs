using CityPatrol.Engine;

/// <summary>
/// Points at one target in the world: a marker over it while it is on screen, else an arrow on the screen
/// edge with the distance. The tutorial's floor paths and the chief move it from target to target.
/// </summary>
public sealed partial class HudPointer : Component
{
    /// <summary>What it points at; null hides it.</summary>
    public SceneObject? target3D;

    /// <summary>Where distances are measured from.</summary>
    public SceneObject? player;

    /// <summary>There is no target left.</summary>
    public bool IsReached => target3D is null;

    public void ChangeInterest(SceneObject? target) => target3D = target;

    /// <summary>Follows a floor path: the path is switched on and its end becomes the target; null clears it.</summary>
    public void ChangeInterest(Brask.Tutorials.TutorialPath? path)
    {
        if (path is null)
        {
            target3D = null;
            return;
        }
        path.Activate(true);
        target3D = path.Target;
    }

    public void SetPlayer(SceneObject? body) => player = body;
}
