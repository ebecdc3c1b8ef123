using CityPatrol.Engine;

/// <summary>A component that paints over the scene while it lives; the newest one is reachable as <see cref="Current"/>.</summary>
public abstract class OverlayComponent<TSelf> : Component where TSelf : OverlayComponent<TSelf>
{
    public static TSelf? Current { get; private set; }

    protected override void OnCreated()
    {
        Current = (TSelf)this;
        Overlay.Draw += Paint;
    }

    protected override void OnDestroyed()
    {
        Overlay.Draw -= Paint;
        if (Current == this) Current = null;
    }

    protected abstract void Paint(IPainter2D painter);
}
