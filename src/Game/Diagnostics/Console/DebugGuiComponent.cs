using CityPatrol.Engine;

namespace Brask;

/// <summary>
/// A developer overlay drawn with the debug interface: its pass runs in the frame, so it lays out and takes
/// presses in the headless host too, and the window paints the recording over the scene.
/// </summary>
public abstract class DebugGuiComponent : Component
{
    public DebugGui Gui { get; } = new();

    protected abstract bool IsShown { get; }

    protected abstract void OnGui(DebugGui gui);

    protected override void OnCreated() => Overlay.Draw += Paint;

    protected override void OnDestroyed() => Overlay.Draw -= Paint;

    /// <summary>Runs one pass now (the frame does it; tests call it after changing state).</summary>
    public void RunPass(DebugPointer pointer)
    {
        Gui.Begin(App.ScreenWidth, App.ScreenHeight, pointer);
        if (IsShown) OnGui(Gui);
        Gui.End();
    }

    protected override void OnAfterFrame() => RunPass(DebugPointer.FromInput());

    private void Paint(IPainter2D painter)
    {
        Gui.Measure = painter.MeasureText;
        if (IsShown) Gui.Paint(painter);
    }
}
