/*
 * Keeps the registered canvases in sort order and walks their object trees for three purposes:
 * layout alone, drawing, and listing pointer targets. Each pass goes through Walk and Visit and
 * lays widgets out again on the way, so drawing and hit testing follow the same geometry. Drawing
 * is triggered by the Overlay.Draw event, while UiInput calls CollectHits and then queries that
 * list with TopHit. Receiver and Ancestor climb the other way, from a hit widget towards its
 * canvas, to find who handles the pointer. Exceptions from widget layout, drawing and hit-test
 * hooks are logged so that the walk continues.
 */
using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>The live canvases and the walks over their widgets: layout, drawing and pointer hits share one traversal.</summary>
internal static class UiTree
{
    /// <summary>
    /// A snapshot from one pass. Clip is the area inherited from the ancestors, without the
    /// widget's own ClipChildren applied.
    /// </summary>
    internal readonly record struct Hit(Widget Widget, Canvas Canvas, Rect Screen, Rect Clip);

    private enum Pass
    {
        Layout,
        Draw,
        Hits,
    }

    private static readonly List<Canvas> Canvases = new();
    private static bool _sorted = true;
    /// <summary>
    /// Keeps DrawAll subscribed once however many canvases register; a second subscription would
    /// draw everything twice.
    /// </summary>
    private static bool _subscribed;

    public static IReadOnlyList<Canvas> Live
    {
        get
        {
            SortCanvases();
            return Canvases;
        }
    }

    public static void Register(Canvas canvas)
    {
        if (!Canvases.Contains(canvas)) Canvases.Add(canvas);
        _sorted = false;
        if (!_subscribed)
        {
            _subscribed = true;
            Overlay.Draw += DrawAll;
        }
        LazySystem.Ensure(canvas.Object.Scene?.Runtime, static () => new UiSystem());
    }

    /// <summary>
    /// Removal leaves the others in order, so no new sort is needed.
    /// </summary>
    public static void Unregister(Canvas canvas) => Canvases.Remove(canvas);

    /// <summary>Draws every live canvas, lowest sort order first.</summary>
    public static void DrawAll(IPainter2D painter)
    {
        SortCanvases();
        // Indexing with a fresh Count tolerates a widget hook that registers or removes a canvas
        // during the walk, where a foreach would throw.
        for (int i = 0; i < Canvases.Count; i++) Walk(Canvases[i], Pass.Draw, painter, null);
    }

    public static void Layout(Canvas canvas) => Walk(canvas, Pass.Layout, null, null);

    /// <summary>Lays out every canvas and lists its pointer targets in draw order (the last is the top-most).</summary>
    public static void CollectHits(List<Hit> hits)
    {
        hits.Clear();
        SortCanvases();
        for (int i = 0; i < Canvases.Count; i++) Walk(Canvases[i], Pass.Hits, null, hits);
    }

    private static void SortCanvases()
    {
        if (_sorted && IsSorted()) return;
        // List.Sort is not stable, so Sequence settles equal sort orders and keeps overlapping
        // canvases from swapping places.
        Canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        _sorted = true;
    }

    // Sort orders may change at any time; a check is cheaper than sorting every pass.
    private static bool IsSorted()
    {
        for (int i = 1; i < Canvases.Count; i++)
        {
            var a = Canvases[i - 1];
            var b = Canvases[i];
            if (a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence > b.Sequence)) return false;
        }
        return true;
    }

    private static void Walk(Canvas canvas, Pass pass, IPainter2D? painter, List<Hit>? hits)
    {
        if (!canvas.IsActiveAndEnabled) return;
        float k = canvas.PixelsPerUnit;
        var screen = new Rect(0f, 0f, App.ScreenWidth, App.ScreenHeight);
        Visit(canvas, canvas.Object, canvas.UnitRect, 1f, screen, k, pass, painter, hits);
    }

    /// <summary>
    /// Handles one object, then its children. The first enabled widget supplies the rectangle,
    /// opacity and clip for the children; further widgets on the object use the same parent
    /// rectangle but pass nothing down. Opacity multiplies, so 0.5 inside 0.5 draws at 0.25.
    /// </summary>
    private static void Visit(Canvas canvas, SceneObject obj, Rect parent, float alpha, Rect clip, float k, Pass pass, IPainter2D? painter, List<Hit>? hits)
    {
        var childParent = parent;
        float childAlpha = alpha;
        var childClip = clip;
        bool first = true;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.IsActiveAndEnabled) continue;
            bool layoutParent = first;
            first = false;
            if (!w.Visible)
            {
                // A hidden first widget ends the visit for the whole object, including its other
                // widgets and children; a hidden later one is skipped alone.
                if (layoutParent) return;
                continue;
            }
            var rect = w.Layout(parent);
            var onScreen = Widget.ScaleRect(rect, k);
            w.LastScreenRect = onScreen;
            // Must run before the children are visited, since stacks and scroll views position
            // them in this hook. LastScreenRect is already up to date by then.
            Safe(w, static (x, r) => x.InvokeLayout(r), rect);
            float a = alpha * MathX.Clamp01(w.Alpha);
            // Opacity 0 skips only the drawing; the widget can still be listed as a hit, and its
            // children are still visited.
            if (pass == Pass.Draw && a > 0f) DrawOne(w, painter!, onScreen, k, a);
            else if (pass == Pass.Hits && w.RaycastTarget && canvas.AcceptsInput) hits!.Add(new Hit(w, canvas, onScreen, clip));
            if (layoutParent)
            {
                childParent = rect;
                childAlpha = a;
                if (w.ClipChildren) childClip = Widget.Intersect(clip, onScreen);
            }
        }

        var children = obj.Children;
        // Nothing under an empty clip can be seen or hit, so the subtree is skipped and its
        // widgets keep their earlier LastScreenRect.
        if (children.Count == 0 || childClip.Width <= 0f || childClip.Height <= 0f) return;
        // Pushes only when this object narrowed the clip. Hook exceptions are caught inside the
        // walk, so they cannot skip the matching PopClip.
        bool pushed = pass == Pass.Draw && childClip != clip;
        if (pushed) painter!.PushClip(childClip);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A nested canvas is walked from the canvas list with its own scale and order, so
            // entering it here would process it twice.
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<Canvas>() is not null) continue;
            Visit(canvas, child, childParent, childAlpha, childClip, k, pass, painter, hits);
        }
        if (pushed) painter!.PopClip();
    }

    private static void DrawOne(Widget w, IPainter2D painter, Rect screen, float k, float alpha)
    {
        try
        {
            w.InvokeDraw(painter, screen, k, alpha);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Drawing {w.GetType().Name} on '{w.Object?.Name}'");
        }
    }

    /// <summary>
    /// Taking the rectangle as an argument lets the caller pass a static lambda, which avoids
    /// allocating a closure per widget in every pass.
    /// </summary>
    private static void Safe(Widget w, Action<Widget, Rect> action, Rect rect)
    {
        try
        {
            action(w, rect);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Layout of {w.GetType().Name} on '{w.Object?.Name}'");
        }
    }

    /// <summary>The widget that takes a pointer hitting <paramref name="hit"/>: itself or the nearest ancestor widget that receives pointers.</summary>
    public static Widget? Receiver(Widget hit)
    {
        if (hit.InvokeReceivesPointer) return hit;
        // Lets a plain label inside a button pass its press to the button. Null means nobody up to
        // the canvas takes pointers.
        return Ancestor(hit, static w => w.InvokeReceivesPointer);
    }

    /// <summary>The nearest widget above <paramref name="from"/> (on ancestor objects, up to the canvas) that matches.</summary>
    public static Widget? Ancestor(Widget from, Func<Widget, bool> match)
    {
        // A widget on the canvas object itself has nothing above it, even if that canvas is nested
        // in another.
        if (from.Object.GetComponent<Canvas>() is not null) return null;
        for (var o = from.Object.Parent; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Widget w && w.IsActiveAndEnabled && match(w)) return w;
            }
            // Checked after the object's widgets, so those on the canvas object can still match
            // before the climb stops.
            if (o.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    /// <summary>The top-most hit under a screen point, or null.</summary>
    public static Hit? TopHit(List<Hit> hits, Vector2 point)
    {
        // Runs backwards because the list is in draw order and the last entry lies on top.
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Clip.Contains(point)) continue;
            bool inside;
            try
            {
                inside = h.Widget.InvokeHitTest(point, h.Screen);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Hit test of {h.Widget.GetType().Name} on '{h.Widget.Object?.Name}'");
                // A failed hit test counts as a miss, so the search goes on to the widgets
                // beneath.
                inside = false;
            }
            if (inside) return h;
        }
        return null;
    }
}
