using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>
/// A fresh headless runtime with one empty scene, a 1280×720 screen (one canvas unit per pixel), a canvas
/// and scripted pointers. Engine statics (clock, input, screen size) are shared, so these tests run in the engine collection.
/// </summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(int screenWidth = 1280, int screenHeight = 720)
    {
        App.ScreenWidth = screenWidth;
        App.ScreenHeight = screenHeight;
        _world = new TestWorld();
        Input.AddSource(Pointers);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    private readonly TestWorld _world;

    public HeadlessHost Host => _world.Host;

    public EngineRuntime Runtime => _world.Runtime;

    public Canvas Canvas { get; }

    public FakePointers Pointers { get; } = new();

    /// <summary>A widget on a new object under <paramref name="parent"/> (the canvas when null).</summary>
    public T Add<T>(string name, Vector2 center, Vector2 size, SceneObject? parent = null) where T : Widget, new()
    {
        var widget = new SceneObject(name, parent ?? Canvas.Object).AddComponent<T>();
        widget.Place(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        return widget;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Finger down, one frame, finger up, one frame.</summary>
    public void Tap(Vector2 at, int finger = 0)
    {
        Pointers.Down(finger, at);
        Step();
        Pointers.Up(finger);
        Step();
    }

    public void Dispose()
    {
        Input.RemoveSource(Pointers);
        _world.Dispose();
        App.ScreenWidth = 1280;
        App.ScreenHeight = 720;
    }
}

/// <summary>Fingers and a mouse that tests move by hand; read once per frame like any device.</summary>
public sealed class FakePointers : IInputSource
{
    private readonly Dictionary<int, Vector2> _fingers = new();
    private float _wheel;

    public Vector2 Mouse { get; set; }

    public bool LeftButton { get; set; }

    public void Down(int finger, Vector2 at) => _fingers[finger] = at;

    public void Move(int finger, Vector2 to) => _fingers[finger] = to;

    public void Up(int finger) => _fingers.Remove(finger);

    public void Wheel(float notches) => _wheel += notches;

    public void Poll(InputFrame frame, double unscaledTime)
    {
        frame.Fingers.Clear();
        foreach (var (id, position) in _fingers) frame.Fingers.Add((id, position, true));
        frame.MousePosition = Mouse;
        frame.Mouse[(int)MouseButton.Left] = LeftButton;
        frame.Wheel += _wheel;
        _wheel = 0f;
    }
}

/// <summary>Counts a button's events.</summary>
public sealed class ButtonLog
{
    public ButtonLog(Button button)
    {
        button.Pressed += () => Pressed++;
        button.Released += () => Released++;
        button.Clicked += () => Clicked++;
        button.Held += amount => HeldAmounts.Add(amount);
    }

    public int Pressed { get; private set; }

    public int Released { get; private set; }

    public int Clicked { get; private set; }

    public List<float> HeldAmounts { get; } = new();
}
