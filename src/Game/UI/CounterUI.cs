using System.Globalization;
using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>One timed line of the race overlay: a text on a dark panel, shown while its time lasts.</summary>
public sealed class BakcgroundText
{
    public SceneObject? _panel;
    public Label? _label;
    public float _timerSec;

    public bool IsValid => _label is not null;

    public float Seconds => _timerSec;

    public void Set(string text, float timerSec)
    {
        SetLabel(text);
        SetTimer(timerSec);
    }

    public void SetTimer(float timerSec) => _timerSec = timerSec;

    // An empty text shows nothing for its time rather than keeping the last race's "GO!".
    public void SetLabel(string text)
    {
        if (_label is not null) _label.Text = text ?? "";
    }

    public void Reset(bool enabled)
    {
        if (_label is not null) _label.Enabled = enabled;
        _panel.SetActiveEx(enabled && _label is { Text.Length: > 0 });
    }

    /// <summary>Counts its time down by this frame; shows the text while time is left. True while shown.</summary>
    public bool Update(string text, float deltaTime)
    {
        _timerSec -= deltaTime;
        bool shown = _timerSec > 0f;
        if (shown) SetLabel(text);
        Reset(shown);
        return shown;
    }
}

/// <summary>
/// The race overlay's counter: the countdown, the start text, the running clock, and the result. On game time,
/// like the mission clock it shows and the waits that release the cars.
/// </summary>
public sealed class CounterUI : Component
{
    public enum State
    {
        Await = 0,
        Countdown = 1,
        Start = 2,
        Timer = 3,
        Finish = 4,
    }

    public BakcgroundText _countdown = new();
    public BakcgroundText _start = new();
    public BakcgroundText _timer = new();
    public BakcgroundText _finish = new();

    private State _state;
    private string _startText = "";
    private string _finishText = "";

    public State CurrentState => _state;

    /// <summary>What the counter shows now, or "" when nothing.</summary>
    public string ShownText =>
        new[] { _countdown, _start, _timer, _finish }.FirstOrDefault(t => t._label is { Enabled: true })?._label?.Text ?? "";

    public static CounterUI Create(SceneObject parent)
    {
        var root = new SceneObject("Counter", parent);
        var counter = root.AddComponent(new CounterUI
        {
            _countdown = Line(root, "Countdown", new Vector2(0f, -40f), 96f, new Vector2(200f, 130f), Color.White, 0.5f),
            _start = Line(root, "Start", new Vector2(0f, -40f), 80f, new Vector2(420f, 120f), new Color(0.4f, 1f, 0.4f), 0.5f),
            _timer = Line(root, "Timer", new Vector2(0f, 100f), 34f, new Vector2(180f, 48f), Color.White, 0f),
            _finish = Line(root, "Finish", new Vector2(0f, -40f), 72f, new Vector2(520f, 110f), new Color(1f, 0.85f, 0.3f), 0.5f),
        });
        return counter;
    }

    private static BakcgroundText Line(SceneObject parent, string name, Vector2 position, float fontSize, Vector2 size, Color color, float anchorY)
    {
        var panel = new SceneObject(name, parent);
        var back = panel.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.55f), Roundness = 0.4f, RaycastTarget = false });
        back.Place(new Vector2(0.5f, anchorY), position, size, new Vector2(0.5f, 0.5f));
        // The label sits beside the panel, not in it, so an empty text can hide the panel and still hold its time.
        var label = new SceneObject(name + " text", parent).AddComponent(new Label { FontSize = fontSize, Color = color, RaycastTarget = false });
        label.Place(new Vector2(0.5f, anchorY), position, size, new Vector2(0.5f, 0.5f));
        return new BakcgroundText { _panel = panel, _label = label };
    }

    protected override void OnCreated() => Reset();

    public void Reset()
    {
        foreach (var text in new[] { _countdown, _start, _timer, _finish })
        {
            text.SetTimer(0f);
            text.Reset(false);
        }
        _state = State.Await;
    }

    public void StartAnimation(int countdownSec, float durationTimerSec, string startText, float startTimer)
    {
        Reset();
        _countdown.SetTimer(countdownSec);
        _startText = startText ?? "";
        _start.Set(_startText, startTimer);
        _timer.SetTimer(durationTimerSec - startTimer);
        _state = State.Countdown;
        Enabled = true;
    }

    public void FinishAnimation(string finishText, float finishTimer)
    {
        Reset();
        _finishText = finishText ?? "";
        _finish.Set(_finishText, finishTimer);
        _state = State.Finish;
        Enabled = true;
    }

    protected override void OnAfterFrame() => Step(Clock.DeltaTime);

    /// <summary>One frame of the counter.</summary>
    public void Step(float deltaTime)
    {
        switch (_state)
        {
            case State.Countdown:
                Animate(State.Start, _countdown, MathF.Ceiling(_countdown.Seconds - deltaTime).ToString(CultureInfo.InvariantCulture), deltaTime);
                break;
            case State.Start:
                Animate(State.Timer, _start, _startText, deltaTime);
                break;
            case State.Timer:
                Animate(State.Await, _timer, TimeUtility.TimerToMMSS(MathF.Max(0f, _timer.Seconds - deltaTime)), deltaTime);
                break;
            case State.Finish:
                Animate(State.Await, _finish, _finishText, deltaTime);
                break;
            default:
                Reset();
                Enabled = false;
                break;
        }
    }

    /// <summary>Shows the label until its time is up, then moves on.</summary>
    public void Animate(State endState, BakcgroundText label, string text, float deltaTime)
    {
        if (!label.Update(text, deltaTime)) _state = endState;
    }
}
