using System.Globalization;
using System.Numerics;
using Brask.Core;
using CityPatrol.Engine;

/// <summary>
/// What the three shops share: a stand with one display model per catalogue entry, a panel with the current
/// entry's name, price and bars, the buy, select and exit buttons and the arrows that page through the
/// entries (coming round at either end). Left and Right (or C and D) page, Enter presses the focused button,
/// Escape leaves only where the exit button shows. While a shop is open its stand is the view and the
/// world's on-screen controls are hidden.
/// </summary>
public abstract class ShopScreen : Screen
{
    public const int SortOrder = 40;
    public const float PanelWidth = 400f;
    private const float PanelHeight = 480f;
    private const double MessageSeconds = 3.0;

    /// <summary>The stand the models stand on; null shows the panel over the world (tests).</summary>
    public ShowroomStage? Stage;

    /// <summary>World objects hidden while the shop is open.</summary>
    public List<SceneObject> _disabledObjects = new();

    private readonly List<SceneObject?> _models = new();
    private readonly List<SceneObject> _hidden = new();
    private bool _modelsMade;
    private bool _entered;
    private double _messageUntil;

    protected int _currentIndex;

    public Label _nameText = null!;
    public Label _subText = null!;
    public Label _priceText = null!;
    public Image _priceIcon = null!;
    public Label _walletText = null!;
    public Label _messageText = null!;
    public Label _hintText = null!;
    public Button _selectButton = null!;
    public Button _buyButton = null!;
    public Button _exitButton = null!;
    public Button _nextButton = null!;
    public Button _prevButton = null!;

    /// <summary>The panel's bars, in the order the shop named them.</summary>
    public List<Slider> Bars { get; } = new();

    /// <summary>The entry shown, a catalogue index.</summary>
    public int CurrentIndex => _currentIndex;

    /// <summary>The display model of each catalogue entry (null where the content has none), made when the shop first opens.</summary>
    public IReadOnlyList<SceneObject?> Models => _models;

    /// <summary>The message under the panel ("Not enough money"); empty when none shows.</summary>
    public string Message => Clock.RealtimeSinceStartup < _messageUntil ? _messageText.Text : "";

    /// <summary>Catalogue entries.</summary>
    protected abstract int Count { get; }

    /// <summary>The template name of an entry's display model.</summary>
    protected abstract string ModelName(int index);

    /// <summary>Fills the panel and the buttons for <see cref="_currentIndex"/>.</summary>
    protected abstract void Repaint();

    /// <summary>Makes the screen's object (hidden until shown) with its canvas and panel.</summary>
    protected static T Build<T>(string screenName, string title, ShowroomStage? stage, params string[] bars) where T : ShopScreen, new()
    {
        var root = new SceneObject("Shop " + screenName);
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var shop = root.AddComponent(new T { ScreenName = screenName, Stage = stage });
        shop.BuildWidgets(root, title, bars);
        root.SetActive(false);
        if (EngineRuntime.Current is { } runtime) UiSystem.Install(runtime);
        shop.Shown += shop.Enter;
        shop.Closed += shop.Leave;
        return shop;
    }

    private void BuildWidgets(SceneObject root, string title, string[] bars)
    {
        var heading = Child<Label>(root, "Title", new Label { Text = title, FontSize = 36f, Align = TextAlign.Left });
        heading.Place(new Vector2(0f, 0f), new Vector2(40f, 28f), new Vector2(600f, 48f));

        var panel = Child<Image>(root, "Panel", new Image { Color = new Color(0.04f, 0.05f, 0.08f, 0.78f), Roundness = 0.06f });
        panel.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 10f), new Vector2(PanelWidth, PanelHeight));
        var p = panel.Object;
        _nameText = Child<Label>(p, "Name", new Label { FontSize = 34f });
        _nameText.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(PanelWidth - 30f, 44f), new Vector2(0.5f, 0f));
        _subText = Child<Label>(p, "Sub", new Label { FontSize = 20f, Color = new Color(0.75f, 0.8f, 0.9f) });
        _subText.Place(new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(PanelWidth - 30f, 26f), new Vector2(0.5f, 0f));
        _priceIcon = Child<Image>(p, "Price icon", new Image { Color = new Color(1f, 0.82f, 0.25f), Roundness = 1f });
        _priceIcon.Place(new Vector2(0.5f, 0f), new Vector2(-110f, 104f), new Vector2(28f, 28f), new Vector2(0.5f, 0f));
        _priceText = Child<Label>(p, "Price", new Label { FontSize = 32f, Color = new Color(1f, 0.9f, 0.45f) });
        _priceText.Place(new Vector2(0.5f, 0f), new Vector2(10f, 98f), new Vector2(220f, 40f), new Vector2(0.5f, 0f));
        for (int i = 0; i < bars.Length; i++)
        {
            float y = 152f + i * 54f;
            var caption = Child<Label>(p, bars[i], new Label { Text = bars[i], FontSize = 20f, Align = TextAlign.Left });
            caption.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(PanelWidth - 60f, 24f), new Vector2(0.5f, 0f));
            var bar = Child<Slider>(p, bars[i] + " bar", new Slider { Interactable = false, ShowHandle = false, Color = new Color(0.3f, 0.7f, 1f) });
            bar.Place(new Vector2(0.5f, 0f), new Vector2(0f, y + 28f), new Vector2(PanelWidth - 60f, 14f), new Vector2(0.5f, 0f));
            Bars.Add(bar);
        }
        _walletText = Child<Label>(p, "Wallet", new Label { FontSize = 20f, Color = new Color(0.6f, 0.95f, 0.6f) });
        _walletText.Place(new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(PanelWidth - 30f, 26f), new Vector2(0.5f, 1f));
        _buyButton = ActionButton(p, "BUY", new Color(0.15f, 0.55f, 0.25f, 0.95f), OnBuy);
        _selectButton = ActionButton(p, "SELECT", new Color(0.15f, 0.35f, 0.7f, 0.95f), OnSelect);

        _exitButton = Child<Button>(root, "Exit", new Button { Caption = "EXIT", CaptionSize = 24f });
        _exitButton.Place(new Vector2(1f, 0f), new Vector2(-30f, 24f), new Vector2(160f, 52f));
        _exitButton.Clicked += OnExit;
        _prevButton = Arrow(root, "<", new Vector2(0f, 0.5f), new Vector2(30f, 0f), OnPrev);
        _nextButton = Arrow(root, ">", new Vector2(1f, 0.5f), new Vector2(-PanelWidth - 60f, 0f), OnNext);
        Focusables.Add(_buyButton);
        Focusables.Add(_selectButton);
        Focusables.Add(_exitButton);

        _messageText = Child<Label>(root, "Message", new Label { FontSize = 28f, Color = new Color(1f, 0.55f, 0.35f) });
        _messageText.Place(new Vector2(0.5f, 1f), new Vector2(-PanelWidth / 2, -60f), new Vector2(700f, 36f), new Vector2(0.5f, 1f));
        _hintText = Child<Label>(root, "Hint", new Label { FontSize = 20f, Color = new Color(0.85f, 0.87f, 0.9f, 0.9f) });
        _hintText.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(1200f, 26f), new Vector2(0.5f, 1f));
    }

    private Button ActionButton(SceneObject parent, string caption, Color color, Action click)
    {
        var button = Child<Button>(parent, caption, new Button { Caption = caption, CaptionSize = 26f, Color = color });
        button.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(PanelWidth - 60f, 60f), new Vector2(0.5f, 1f));
        button.Clicked += click;
        return button;
    }

    private static Button Arrow(SceneObject parent, string caption, Vector2 anchor, Vector2 position, Action click)
    {
        var button = Child<Button>(parent, caption == "<" ? "Previous" : "Next", new Button { Caption = caption, CaptionSize = 48f, Roundness = 0.5f });
        button.Place(anchor, position, new Vector2(72f, 110f));
        button.Clicked += click;
        return button;
    }

    protected static TWidget Child<TWidget>(SceneObject parent, string name, TWidget widget) where TWidget : Widget =>
        new SceneObject(name, parent).AddComponent(widget);

    // ---------------------------------------------------------------- opening and closing

    private void Enter()
    {
        if (_entered) return;
        _entered = true;
        EnsureModels();
        HideWorld();
        Stage?.Object.SetActive(true);
        _messageUntil = 0;
        _messageText.Text = "";
        _hintText.Text = GameControl.manager?.controlMode == ControlMode.touch ? "" : "Left/Right or C/D: browse    Enter: choose    Esc: leave    drag and wheel: look round";
        OnEnter();
        Refresh();
    }

    private void Leave()
    {
        if (!_entered) return;
        _entered = false;
        Stage?.Object.SetActive(false);
        foreach (var obj in _hidden)
        {
            if (!obj.IsDestroyed) obj.SetActive(true);
        }
        _hidden.Clear();
        OnLeave();
    }

    /// <summary>The shop opened: pick the entry to start on.</summary>
    protected virtual void OnEnter() { }

    /// <summary>The shop closed.</summary>
    protected virtual void OnLeave() { }

    // The world's buttons and sticks would show through and take taps meant for the shop.
    private void HideWorld()
    {
        var scene = Object.Scene;
        var extra = new List<SceneObject?> { scene?.Find<TouchControls>()?.Object, scene?.FindObject(InteractionButtons.CanvasName) };
        foreach (var obj in _disabledObjects.Concat(extra.OfType<SceneObject>()))
        {
            if (obj.IsDestroyed || !obj.ActiveSelf || _hidden.Contains(obj)) continue;
            obj.SetActive(false);
            _hidden.Add(obj);
        }
    }

    private void EnsureModels()
    {
        if (_modelsMade) return;
        _modelsMade = true;
        for (int i = 0; i < Count; i++)
        {
            _models.Add(Stage is null ? null : DisplayModels.Create(ModelName(i), Stage.ModelParent));
        }
    }

    // ---------------------------------------------------------------- the buttons

    public void OnNext() => Cycle(1);

    public void OnPrev() => Cycle(-1);

    public void OnExit()
    {
        if (_exitButton.Visible) Close();
    }

    public abstract void OnBuy();

    public abstract void OnSelect();

    /// <summary>Pages by <paramref name="dir"/> entries, coming round past either end.</summary>
    public void Cycle(int dir)
    {
        int n = Count;
        if (n == 0) return;
        _currentIndex = ((_currentIndex + dir) % n + n) % n;
        Refresh();
    }

    /// <summary>Repaints the panel for the current entry and shows only its model.</summary>
    public void Refresh()
    {
        if (Count == 0) return;
        _currentIndex = Math.Clamp(_currentIndex, 0, Count - 1);
        for (int i = 0; i < _models.Count; i++) _models[i]?.SetActive(i == _currentIndex);
        Repaint();
        _walletText.Text = WalletLine();
        // The focus stays on a button that still shows: Enter must never press a hidden one.
        if (Focused is not { Visible: true }) MoveFocus(1);
    }

    protected abstract string WalletLine();

    protected static string Amount(int amount) => amount.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Price text and icon: the amount with its icon, or the shop's word for free without.</summary>
    protected void ShowPrice(int price, string zeroWord)
    {
        _priceText.Text = price == 0 ? zeroWord : Amount(price);
        _priceIcon.Visible = price != 0;
    }

    protected static void Show(Widget widget, bool shown) => widget.Visible = shown;

    /// <summary>Tells the player the wallet is short (and the log, as the shops always have).</summary>
    protected void NotEnoughMoney()
    {
        Log.Message("Not Enough Money");
        ShowMessage("Not enough money");
    }

    public void ShowMessage(string text)
    {
        _messageText.Text = text;
        _messageUntil = Clock.RealtimeSinceStartup + MessageSeconds;
    }

    protected static Economic Wallet => PlayerProfile.Data.Wallet;

    // ---------------------------------------------------------------- keys

    protected override void OnFrame()
    {
        if (Clock.RealtimeSinceStartup >= _messageUntil && _messageText.Text.Length > 0) _messageText.Text = "";
        if (Input.GetKeyDown(Key.C)) Cycle(1);
        else if (Input.GetKeyDown(Key.D)) Cycle(-1);
    }

    protected override void OnSideways(int direction) => Cycle(direction);

    protected override bool OnCancel()
    {
        if (!_exitButton.Visible) return false;
        Close();
        return true;
    }
}
