namespace CityPatrol.Engine;

/// <summary>
/// A full-screen page (a menu, a settings page) on its own object, usually beside a <see cref="Canvas"/>.
/// Shown through the <see cref="ScreenStack"/>: the object is active exactly while the screen is on the stack.
/// Every screen works without a mouse: Up and Down (or the pad's d-pad, or Tab) move the focus over
/// <see cref="Focusables"/>, Left and Right step a <see cref="ChoiceRow"/>,
/// Submit presses the focused button and Cancel closes the top screen if it may close.
/// </summary>
public class Screen : Component
{
    private int _focus;

    /// <summary>The name the stats and the log use ("pause", "settings").</summary>
    public string ScreenName { get; set; } = "screen";

    /// <summary>False keeps the screen open on Cancel (a screen that must be answered).</summary>
    public bool CanClose { get; set; } = true;

    /// <summary>While a screen that pauses is open, scaled time stands still.</summary>
    public bool PausesGame { get; set; }

    /// <summary>The buttons and rows the focus moves over, top to bottom.</summary>
    public List<Button> Focusables { get; } = new();

    public int FocusIndex => _focus;

    public Button? Focused => _focus >= 0 && _focus < Focusables.Count ? Focusables[_focus] : null;

    public bool IsShown => ScreenStack.Contains(this);

    /// <summary>The screen came on top of the stack (opened, or the one above it closed).</summary>
    public event Action? Shown;

    public event Action? Closed;

    /// <summary>Opens the screen on top; a fresh open starts with the focus on the first entry.</summary>
    public void Show()
    {
        if (!IsShown) _focus = -1;
        ScreenStack.Push(this);
    }

    public void Close() => ScreenStack.Remove(this);

    public void Focus(Button button)
    {
        int i = Focusables.IndexOf(button);
        if (i >= 0) SetFocus(i);
    }

    /// <summary>Moves the focus by <paramref name="delta"/> over the interactable entries, coming round at the ends.</summary>
    public void MoveFocus(int delta)
    {
        int n = Focusables.Count;
        if (n == 0) return;
        int i = _focus;
        for (int tries = 0; tries < n; tries++)
        {
            i = ((i + Math.Sign(delta)) % n + n) % n;
            if (Focusables[i].Interactable && Focusables[i].IsShown)
            {
                SetFocus(i);
                return;
            }
        }
    }

    private void SetFocus(int index)
    {
        for (int i = 0; i < Focusables.Count; i++) Focusables[i].IsFocused = i == index;
        _focus = index;
    }

    /// <summary>Cancel on the top screen: true when it was taken. Closes the screen when it may close.</summary>
    protected internal virtual bool OnCancel()
    {
        if (!CanClose) return false;
        Close();
        return true;
    }

    /// <summary>Left (-1) or Right (+1) on the focused entry.</summary>
    protected internal virtual void OnSideways(int direction)
    {
        if (Focused is ChoiceRow row) row.Step(direction);
    }

    protected internal virtual void OnSubmit() => Focused?.SimulateClick();

    internal void NotifyShown()
    {
        Object.SetActive(true);
        if (Focused is null || !Focused.Interactable) MoveFocus(1);
        else SetFocus(_focus);
        Shown?.Invoke();
    }

    internal void NotifyClosed()
    {
        Object.SetActive(false);
        Closed?.Invoke();
    }

    protected override void OnDestroyed() => ScreenStack.Forget(this);
}
