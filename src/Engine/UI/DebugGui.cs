using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>The pointer as the debug interface sees it in one pass.</summary>
public readonly record struct DebugPointer(Vector2 Position, bool Down, bool Held, bool Up, float Wheel)
{
    /// <summary>The mouse, or the first finger when there is one.</summary>
    public static DebugPointer FromInput()
    {
        if (Input.TouchCount > 0)
        {
            var t = Input.Touches[0];
            return new DebugPointer(t.Position, t.Phase == TouchPhase.Began, t.Phase != TouchPhase.Ended, t.Phase == TouchPhase.Ended, 0f);
        }
        return new DebugPointer(Input.MousePosition, Input.GetMouseButtonDown(MouseButton.Left), Input.GetMouseButton(MouseButton.Left),
            Input.GetMouseButtonUp(MouseButton.Left), Input.MouseWheel);
    }
}

/// <summary>Where a scroll view ended up: its content and view heights, pixels.</summary>
public readonly record struct ScrollInfo(float ContentHeight, float ViewHeight)
{
    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewHeight);
}

/// <summary>
/// A small immediate-mode interface for developer tools. A pass lays out, hit-tests and records what to draw
/// in the same calls, so it runs in the frame (headless too, where nothing is drawn) and the recording is
/// painted over the scene later. Sizes are in units of a 1080-line screen.
/// </summary>
public sealed class DebugGui
{
    private enum Kind
    {
        Fill,
        Frame,
        Text,
        PushClip,
        PopClip,
    }

    private readonly record struct Command(Kind Kind, Rect Rect, Color Color, string? Text = null, float Size = 0f);

    private sealed class Group
    {
        public int Id;
        public Rect Area;
        public bool Horizontal;
        public float Cursor;
        public float Extent;
        public int Flex;
        public float FlexEach;
        public Rect Clip;
        public int BoxCommand = -1;
    }

    private readonly List<Command> _commands = new();
    private readonly List<Command> _painted = new();
    private readonly List<Group> _stack = new();
    private readonly Dictionary<int, (float Content, int Flex)> _lastGroups = new();
    private readonly Stack<Rect> _scrollViews = new();
    private readonly object _paintGate = new();
    private int _nextId;
    private int _activeId = -1;
    private int _dragScrollId = -1;
    private DebugPointer _pointer;
    private Vector2 _lastPointer;

    public static readonly Color WindowColor = new(0.08f, 0.09f, 0.11f, 0.94f);
    public static readonly Color ButtonColor = new(0.25f, 0.27f, 0.32f, 1f);
    public static readonly Color ButtonHover = new(0.33f, 0.36f, 0.42f, 1f);
    public static readonly Color ButtonActive = new(0.2f, 0.45f, 0.7f, 1f);

    /// <summary>Measures text in pixels; the window's painter when it has one, else an estimate.</summary>
    public Func<string, float, Vector2> Measure { get; set; } = MeasureEstimate;

    /// <summary>Pixels per unit for this pass.</summary>
    public float Scale { get; private set; } = 1f;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Texts drawn in the last finished pass, in order (tests and scripts read the screen through it).</summary>
    public IReadOnlyList<string> Texts => _texts;

    private readonly List<string> _texts = new();

    /// <summary>Where each button of the last pass lay, by caption (the last of equal captions wins).</summary>
    public IReadOnlyDictionary<string, Rect> Buttons => _buttons;

    private readonly Dictionary<string, Rect> _buttons = new();
    private readonly Dictionary<string, Rect> _passButtons = new();
    private readonly List<string> _passTexts = new();

    /// <summary>Glyphs half as wide as they are tall: near enough for the headless host's layout.</summary>
    public static Vector2 MeasureEstimate(string text, float size) => new(text.Length * size * 0.5f, size);

    public void Begin(int width, int height, DebugPointer pointer)
    {
        Width = width;
        Height = height;
        Scale = height > 0 ? height / 1080f : 1f;
        _commands.Clear();
        _stack.Clear();
        _passTexts.Clear();
        _passButtons.Clear();
        _nextId = 0;
        _pointer = pointer;
        if (pointer.Down) _lastPointer = pointer.Position;
        PushGroup(new Rect(0, 0, width, height), horizontal: false, new Rect(0, 0, width, height));
    }

    public void End()
    {
        PopGroup();
        if (_pointer.Up || !_pointer.Held)
        {
            _activeId = -1;
            _dragScrollId = -1;
        }
        _lastPointer = _pointer.Position;
        _texts.Clear();
        _texts.AddRange(_passTexts);
        _buttons.Clear();
        foreach (var (k, v) in _passButtons) _buttons[k] = v;
        lock (_paintGate)
        {
            _painted.Clear();
            _painted.AddRange(_commands);
        }
    }

    /// <summary>Paints the last finished pass.</summary>
    public void Paint(IPainter2D painter)
    {
        lock (_paintGate)
        {
            foreach (var c in _painted)
            {
                switch (c.Kind)
                {
                    case Kind.Fill: painter.FillRect(c.Rect, c.Color); break;
                    case Kind.Frame: painter.DrawRect(c.Rect, c.Color, MathF.Max(1f, Scale * 2f)); break;
                    case Kind.Text: painter.DrawText(c.Text!, c.Rect.Position, c.Size, c.Color); break;
                    case Kind.PushClip: painter.PushClip(c.Rect); break;
                    case Kind.PopClip: painter.PopClip(); break;
                }
            }
        }
    }

    // ---------------------------------------------------------------- containers

    public void BeginWindow(string title, Rect rect, float titleSize = 32f)
    {
        Add(new Command(Kind.Fill, rect, WindowColor));
        Add(new Command(Kind.Frame, rect, new Color(0.4f, 0.45f, 0.55f)));
        Add(new Command(Kind.PushClip, rect, default));
        float size = titleSize * Scale;
        var m = Measure(title, size);
        Text(title, new Vector2(rect.X + (rect.Width - m.X) * 0.5f, rect.Y + 4f * Scale), size, Color.White);
        float top = size + 12f * Scale;
        var inner = new Rect(rect.X, rect.Y + top, rect.Width, rect.Height - top).Inset(10f * Scale);
        PushGroup(inner, horizontal: false, Intersect(Current.Clip, rect));
    }

    public void EndWindow()
    {
        PopGroup();
        Add(new Command(Kind.PopClip, default, default));
    }

    public void BeginHorizontal() => PushGroup(NextArea(), horizontal: true, Current.Clip);

    public void EndHorizontal()
    {
        var g = PopGroup();
        Place(Current.Horizontal ? g.Cursor : (float?)null, g.Extent);
    }

    /// <summary>A vertical group on a background (null: none), the width of its parent.</summary>
    public void BeginBox(Color? background)
    {
        int at = -1;
        if (background is { } color)
        {
            at = _commands.Count;
            Add(new Command(Kind.Fill, default, color));
        }
        var g = PushGroup(NextArea(), horizontal: false, Current.Clip);
        g.BoxCommand = at;
    }

    public void EndBox()
    {
        var g = PopGroup();
        float pad = 4f * Scale;
        var rect = Place(null, g.Cursor + pad);
        if (g.BoxCommand >= 0) _commands[g.BoxCommand] = _commands[g.BoxCommand] with { Rect = rect };
    }

    /// <summary>A vertical scroll view filling the rest of its parent's height (or <paramref name="height"/> units).</summary>
    public void BeginScrollView(ref Vector2 scroll, float? height = null)
    {
        var parent = Current;
        float h = height is { } units ? units * Scale : MathF.Max(0f, parent.Area.Bottom - parent.Cursor);
        var view = Place(null, h);
        int id = ++_nextId;
        bool over = Hits(view);
        if (over && _pointer.Wheel != 0f) scroll.Y -= _pointer.Wheel * 60f * Scale;
        if (over && _pointer.Down) _dragScrollId = id;
        if (_dragScrollId == id && _pointer.Held) scroll.Y -= _pointer.Position.Y - _lastPointer.Y;
        _lastGroups.TryGetValue(id, out var last);
        scroll.Y = Math.Clamp(scroll.Y, 0f, MathF.Max(0f, last.Content - view.Height));
        Add(new Command(Kind.PushClip, view, default));
        var g = PushGroup(new Rect(view.X, view.Y - scroll.Y, view.Width - 12f * Scale, float.MaxValue / 4), horizontal: false, Intersect(parent.Clip, view));
        g.Id = id;
        _scrollViews.Push(view);
    }

    public ScrollInfo EndScrollView(Vector2 scroll)
    {
        var g = PopGroup();
        var view = _scrollViews.Pop();
        Add(new Command(Kind.PopClip, default, default));
        float content = g.Cursor;
        if (content > view.Height)
        {
            float bar = MathF.Max(20f * Scale, view.Height * view.Height / content);
            float y = view.Y + (view.Height - bar) * Math.Clamp(scroll.Y / (content - view.Height), 0f, 1f);
            Add(new Command(Kind.Fill, new Rect(view.Right - 8f * Scale, y, 6f * Scale, bar), new Color(1f, 1f, 1f, 0.35f)));
        }
        return new ScrollInfo(content, view.Height);
    }

    // ---------------------------------------------------------------- controls

    public void Space(float units)
    {
        var g = Current;
        g.Cursor += units * Scale;
    }

    /// <summary>Takes the room its group has left (as measured in the last pass), shared between the flexible spaces.</summary>
    public void FlexibleSpace()
    {
        var g = Current;
        g.Flex++;
        g.Cursor += g.FlexEach;
    }

    /// <summary>A text; in a vertical group it wraps to the width, in a row it takes its own width (or <paramref name="width"/> units).</summary>
    public void Label(string text, float size = 32f, Color? color = null, float? width = null)
    {
        float px = size * Scale;
        var g = Current;
        // In a row a text takes its own width, wrapping only at the row's end.
        float w = width is { } units ? units * Scale : g.Horizontal ? MathF.Min(Measure(text, px).X, MathF.Max(px, g.Area.Width - g.Cursor)) : g.Area.Width;
        var lines = Wrap(text, px, w);
        float lineHeight = px * 1.15f;
        // In a row a text sits level with the buttons beside it.
        float pad = g.Horizontal ? MathF.Max(0f, (px + 16f * Scale - lineHeight) * 0.5f) : 0f;
        var rect = Place(g.Horizontal ? w : null, lines.Count * lineHeight + 2f * pad);
        for (int i = 0; i < lines.Count; i++) Text(lines[i], new Vector2(rect.X, rect.Y + pad + i * lineHeight), px, color ?? Color.White);
    }

    /// <summary>True in the pass where the pointer is lifted over the button it went down on.</summary>
    public bool Button(string text, float size = 32f, float? width = null, float? height = null)
    {
        float px = size * Scale;
        var m = Measure(text, px);
        float w = width is { } wu ? wu * Scale : Current.Horizontal ? m.X + 24f * Scale : Current.Area.Width;
        float h = height is { } hu ? hu * Scale : px + 16f * Scale;
        var rect = Place(Current.Horizontal ? w : null, h);
        return ButtonAt(rect, text, px, m, selected: false);
    }

    /// <summary>A row of toggle buttons, one per name; returns the selected index.</summary>
    public int Toolbar(int selected, IReadOnlyList<string> names, float size = 32f)
    {
        BeginHorizontal();
        float px = size * Scale;
        float w = (Current.Area.Width - (names.Count - 1) * Spacing) / MathF.Max(1, names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            var rect = Place(w, px + 16f * Scale);
            if (ButtonAt(rect, names[i], px, Measure(names[i], px), selected: i == selected)) selected = i;
        }
        EndHorizontal();
        return selected;
    }

    private bool ButtonAt(Rect rect, string text, float px, Vector2 m, bool selected)
    {
        int id = ++_nextId;
        bool over = Hits(rect);
        if (over && _pointer.Down) _activeId = id;
        bool pressed = _activeId == id && _pointer.Held;
        Add(new Command(Kind.Fill, rect, selected || pressed ? ButtonActive : over ? ButtonHover : ButtonColor));
        Text(text, new Vector2(rect.X + (rect.Width - m.X) * 0.5f, rect.Y + (rect.Height - m.Y) * 0.5f), px, Color.White);
        _passButtons[text] = rect;
        return _pointer.Up && _activeId == id && over;
    }

    // ---------------------------------------------------------------- layout

    private float Spacing => 6f * Scale;

    private Group Current => _stack[^1];

    private Group PushGroup(Rect area, bool horizontal, Rect clip)
    {
        var g = new Group { Id = ++_nextId, Area = area, Horizontal = horizontal, Clip = clip };
        if (_lastGroups.TryGetValue(g.Id, out var last) && last.Flex > 0)
        {
            float room = (horizontal ? area.Width : area.Height) - last.Content;
            g.FlexEach = MathF.Max(0f, room / last.Flex);
        }
        _stack.Add(g);
        return g;
    }

    private Group PopGroup()
    {
        var g = Current;
        _stack.RemoveAt(_stack.Count - 1);
        // Flexible room is measured without itself, so the next pass can share out what is left.
        _lastGroups[g.Id] = (g.Cursor - g.Flex * g.FlexEach - (g.Cursor > 0 ? Spacing : 0f), g.Flex);
        if (g.Cursor > 0) g.Cursor -= Spacing;
        return g;
    }

    /// <summary>The rest of the current group, for a nested group to lay out in.</summary>
    private Rect NextArea()
    {
        var g = Current;
        return g.Horizontal
            ? new Rect(g.Area.X + g.Cursor, g.Area.Y, MathF.Max(0f, g.Area.Width - g.Cursor), g.Area.Height)
            : new Rect(g.Area.X, g.Area.Y + g.Cursor, g.Area.Width, MathF.Max(0f, g.Area.Height - g.Cursor));
    }

    /// <summary>Claims the next rectangle of the group: <paramref name="width"/> along a row, the whole width in a column.</summary>
    private Rect Place(float? width, float height)
    {
        var g = Current;
        Rect rect;
        if (g.Horizontal)
        {
            float w = width ?? g.Area.Width - g.Cursor;
            rect = new Rect(g.Area.X + g.Cursor, g.Area.Y, w, height);
            g.Cursor += w + Spacing;
            g.Extent = MathF.Max(g.Extent, height);
        }
        else
        {
            rect = new Rect(g.Area.X, g.Area.Y + g.Cursor, width ?? g.Area.Width, height);
            g.Cursor += height + Spacing;
            g.Extent = MathF.Max(g.Extent, rect.Width);
        }
        return rect;
    }

    private bool Hits(Rect rect) => rect.Contains(_pointer.Position) && Current.Clip.Contains(_pointer.Position);

    private void Add(Command command) => _commands.Add(command);

    private void Text(string text, Vector2 at, float px, Color color)
    {
        _passTexts.Add(text);
        Add(new Command(Kind.Text, new Rect(at.X, at.Y, 0, px), color, text, px));
    }

    private List<string> Wrap(string text, float px, float width)
    {
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            while (line.Length > 0 && Measure(line, px).X > width && width > px)
            {
                int fit = Math.Max(1, (int)(line.Length * width / Measure(line, px).X));
                while (fit > 1 && Measure(line[..fit], px).X > width) fit--;
                int space = line.LastIndexOf(' ', Math.Min(fit, line.Length - 1));
                int cut = space > 0 ? space : fit;
                lines.Add(line[..cut]);
                line = line[cut..].TrimStart();
            }
            lines.Add(line);
        }
        return lines;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(0f, MathF.Min(a.Right, b.Right) - x), MathF.Max(0f, MathF.Min(a.Bottom, b.Bottom) - y));
    }
}
