using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// A full-screen message with an accept and an ignore answer: the chief's call, a result, the payout. While it
/// shows the game runs in slow motion; Enter accepts, Escape ignores, a click on a button answers.
/// </summary>
public sealed class EmergencyCallUI : Component
{
    /// <summary>The panels up now, last opened last, and the frame a key last answered one.</summary>
    private sealed class Panels
    {
        public readonly List<EmergencyCallUI> Shown = new();
        public int AnsweredFrame = -1;
    }

    private static readonly PerRun<Panels> Current = new();

    private static List<EmergencyCallUI> Shown => Current.Value.Shown;

    public const Key AcceptKey = Key.Enter;
    public const Key IgnoreKey = Key.Escape;

    /// <summary>The game clock's scale while a panel with <see cref="_smoothTime"/> shows.</summary>
    public const float SlowTimeScale = 0.1f;

    public bool _smoothTime = true;

    /// <summary>A click anywhere outside the buttons counts as ignore.</summary>
    public bool _enabledCloseByClick;

    public Button? _acceptCallButton;
    public Button? _ignoreButton;
    public Button? _fastButton;

    /// <summary>Variants of the message; one, drawn at random, shows each time.</summary>
    public Label[] _messages = [];

    /// <summary>The whole-screen backdrop a click on which closes the panel (with <see cref="_enabledCloseByClick"/>).</summary>
    public Widget? _backdrop;

    public bool Result { get; private set; }

    public bool IsShowed => Object.ActiveInHierarchy;

    /// <summary>The message variant showing now, or empty.</summary>
    public string Text => _messages.FirstOrDefault(m => m.Visible)?.Text ?? "";

    /// <summary>Raised by the fast button; the ad shortcut binds it.</summary>
    public event Action? FastPressed;

    /// <summary>Some panel is up: the game's screens count it as a full-screen screen.</summary>
    public static bool AnyShown => Shown.Count > 0;

    /// <summary>Builds a panel (hidden) on its own canvas above the HUD.</summary>
    /// <param name="accept">Caption of the accept button; null for none.</param>
    /// <param name="ignore">Caption of the ignore button; null for none.</param>
    /// <param name="fast">Caption of the fast button (the ad shortcut, shown while the promotion is on); null for none.</param>
    public static EmergencyCallUI Create(string name, string title, IReadOnlyList<string> messages, string? accept, string? ignore, bool smoothTime = true, string? fast = null)
    {
        var root = new SceneObject(name);
        // Built hidden: showing the panel is what slows the game down.
        root.SetActive(false);
        root.AddComponent(new Canvas { SortOrder = 40 });
        var backdrop = new SceneObject("Backdrop", root).AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.35f) });
        backdrop.FillParent();
        var card = new SceneObject("Card", root).AddComponent(new Image { Color = new Color(0.07f, 0.1f, 0.18f, 0.94f), Roundness = 0.12f });
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 300f));
        new SceneObject("Stripe", card.Object).AddComponent(new Image { Color = new Color(0.85f, 0.15f, 0.15f, 1f) })
            .Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(640f, 8f), new Vector2(0.5f, 0f));
        new SceneObject("Title", card.Object).AddComponent(new Label { Text = title, FontSize = 34f, Color = new Color(1f, 0.85f, 0.3f), RaycastTarget = false })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(600f, 44f), new Vector2(0.5f, 0f));
        var labels = new Label[messages.Count];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = new SceneObject($"Message {i + 1}", card.Object).AddComponent(new Label { Text = messages[i], FontSize = 22f, RaycastTarget = false });
            labels[i].Place(new Vector2(0.5f, 0f), new Vector2(0f, 86f), new Vector2(600f, 110f), new Vector2(0.5f, 0f));
        }
        var panel = root.AddComponent(new EmergencyCallUI { _smoothTime = smoothTime, _messages = labels, _backdrop = backdrop });
        float x = accept is not null && ignore is not null ? 150f : 0f;
        if (accept is not null) panel._acceptCallButton = PanelButton(card.Object, $"{accept}  [Enter]", new Vector2(-x, -28f), new Color(0.15f, 0.55f, 0.25f, 1f));
        if (ignore is not null) panel._ignoreButton = PanelButton(card.Object, $"{ignore}  [Esc]", new Vector2(x, -28f), new Color(0.45f, 0.45f, 0.5f, 1f));
        if (fast is not null) panel._fastButton = PanelButton(card.Object, fast, new Vector2(0f, 40f), new Color(0.85f, 0.6f, 0.1f, 1f));
        panel.BindButtons();
        return panel;
    }

    private static Button PanelButton(SceneObject parent, string caption, Vector2 position, Color color)
    {
        var button = new SceneObject(caption, parent).AddComponent(new Button { Caption = caption, CaptionSize = 22f, Color = color, Roundness = 0.3f });
        button.Place(new Vector2(0.5f, 1f), position, new Vector2(260f, 56f), new Vector2(0.5f, 1f));
        return button;
    }

    private void BindButtons()
    {
        if (_acceptCallButton is not null) _acceptCallButton.Clicked += Accept;
        if (_ignoreButton is not null) _ignoreButton.Clicked += Ignore;
        if (_fastButton is not null) _fastButton.Clicked += () => FastPressed?.Invoke();
        if (_backdrop is not null) _backdrop.Clicked += () =>
        {
            if (_enabledCloseByClick) Ignore();
        };
    }

    public void Accept() => Close(true);

    public void Ignore() => Close(false);

    private void Close(bool result)
    {
        Current.Value.AnsweredFrame = Clock.FrameCount;
        Result = result;
        Object.SetActive(false);
    }

    protected override void OnEnabled()
    {
        Shown.Add(this);
        // Until the rewarded-ad route answers the shortcut, a button nobody handles stays hidden.
        _fastButton.SetActiveEx(GameUI.PromotionEnabled && FastPressed is not null);
        if (_smoothTime) Clock.TimeScale = SlowTimeScale;
        int chosen = _messages.Length > 0 ? Rng.Range(0, _messages.Length) : -1;
        for (int i = 0; i < _messages.Length; i++) _messages[i].Visible = i == chosen;
    }

    protected override void OnDisabled()
    {
        Shown.Remove(this);
        if (_smoothTime) Clock.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        // The panel needs the pointer; the mouse capture frees it while a panel shows.
        Input.CursorVisible = true;
        // One key answers one panel: the one opened last.
        if (Shown.Count == 0 || Shown[^1] != this || Current.Value.AnsweredFrame == Clock.FrameCount) return;
        if (Input.GetKeyDown(AcceptKey)) Close(_acceptCallButton is not null || _ignoreButton is null);
        else if (Input.GetKeyDown(IgnoreKey)) Close(false);
    }

    /// <summary>Shows the panel and completes with the answer once it is closed.</summary>
    public async Task<bool> Call()
    {
        Object.SetActive(true);
        while (IsAlive && Object.ActiveSelf) await Wait.NextFrame(this);
        return Result;
    }

    /// <summary>Sets the text of every message variant (a payout's figures).</summary>
    public void SetText(string text)
    {
        foreach (var label in _messages) label.Text = text;
    }
}
