namespace CityPatrol.Engine;

/// <summary>
/// The 2D layer over the 3D scene. The window host raises <see cref="Draw"/> once per frame after the
/// scene is drawn; the UI canvas and debug overlays subscribe and paint through the painter they get.
/// </summary>
public static class Overlay
{
    private static readonly HashSet<string> Reported = new();

    /// <summary>Raised once per drawn frame with the painter of that frame.</summary>
    public static event Action<IPainter2D>? Draw;

    /// <summary>Calls every subscriber in turn. One that throws is logged (each distinct failure once) and the rest still draw.</summary>
    public static void Paint(IPainter2D painter)
    {
        var handlers = Draw;
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Invoke(handlers, painter);
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(handlers)) Invoke(handler, painter);
    }

    /// <summary>The same as <see cref="Paint"/>.</summary>
    public static void Raise(IPainter2D painter) => Paint(painter);

    private static void Invoke(Action<IPainter2D> handler, IPainter2D painter)
    {
        try
        {
            handler(painter);
        }
        catch (Exception e)
        {
            // A broken widget throws every frame; one log line per distinct failure keeps the log readable.
            if (Reported.Count < 64 && Reported.Add(e.GetType().FullName + ": " + e.Message)) Log.Exception(e, "Overlay drawing");
        }
    }
}
