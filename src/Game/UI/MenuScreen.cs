using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The look every menu page shares: the game dimmed behind, a title and a centred column of buttons and
/// rows, with a message line under them. Pages add their entries in order; the focus follows that order.
/// </summary>
public abstract class MenuScreen : Screen
{
    public const int SortOrder = 50;
    private const float RowHeight = 48f;
    private const float RowGap = 8f;
    private const float ColumnWidth = 600f;

    private SceneObject? _column;
    private Label? _message;
    private double _messageUntil;

    /// <summary>The line under the entries (a key that moved, a link that can't be opened); empty when none.</summary>
    public string Message => _message is { Text: var t } && Clock.RealtimeSinceStartup < _messageUntil ? t : "";

    /// <summary>Makes the page's object (hidden until shown) with its canvas, backdrop and title.</summary>
    protected static T Build<T>(string screenName, string title) where T : MenuScreen, new()
    {
        var root = new SceneObject("Screen " + screenName);
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent(new Image { Color = new Color(0.02f, 0.03f, 0.05f, 0.72f) }).FillParent();
        var screen = root.AddComponent(new T { ScreenName = screenName, PausesGame = true });
        var heading = new SceneObject("Title", root).AddComponent(new Label { Text = title, FontSize = 40f });
        heading.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(ColumnWidth, 56f), new Vector2(0.5f, 0f));
        screen._column = new SceneObject("Entries", root);
        screen._column.AddComponent(new StackLayout { Direction = StackDirection.Vertical, Spacing = RowGap, RaycastTarget = false })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(ColumnWidth, 0f), new Vector2(0.5f, 0f));
        screen._message = new SceneObject("Message", root).AddComponent(new Label { FontSize = 22f, Color = new Color(1f, 0.85f, 0.45f) });
        screen._message.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1000f, 32f), new Vector2(0.5f, 1f));
        root.SetActive(false);
        screen.Shown += screen.FitColumn;
        if (EngineRuntime.Current is { } runtime) UiSystem.Install(runtime);
        return screen;
    }

    // A long page (the key bindings) packs its rows tighter rather than run off the bottom of the screen.
    private void FitColumn()
    {
        if (_column?.GetComponent<StackLayout>() is not { } stack || Object.GetComponent<Canvas>() is not { } canvas || Focusables.Count == 0) return;
        const float top = 120f, bottom = 80f;
        float available = canvas.Size.Y - top - bottom;
        bool fits = Focusables.Count * (RowHeight + RowGap) <= available;
        stack.Spacing = fits ? RowGap : RowGap / 2f;
        float height = fits ? RowHeight : MathF.Max(28f, available / Focusables.Count - stack.Spacing);
        foreach (var entry in Focusables) entry.Size = new Vector2(ColumnWidth, height);
    }

    protected Button AddButton(string caption, Action onClick)
    {
        var button = AddEntry(new Button { Caption = caption });
        button.Clicked += onClick;
        return button;
    }

    protected ChoiceRow AddChoice(string title, IReadOnlyList<string> options, int index, Action<int> changed, bool wrap = false)
    {
        var row = AddEntry(new ChoiceRow { Title = title, Options = options, Wrap = wrap });
        row.SetIndexWithoutNotify(index);
        row.Changed += changed;
        return row;
    }

    protected T AddEntry<T>(T entry) where T : Button
    {
        var obj = new SceneObject(entry is ValueRow row ? row.Title : entry.Caption ?? "Entry", _column);
        obj.AddComponent(entry).Size = new Vector2(ColumnWidth, RowHeight);
        Focusables.Add(entry);
        return entry;
    }

    /// <summary>Puts the settings into effect and saves them; a folder that refuses the file is said on the page.</summary>
    protected void ApplyAndSave(GameSettings settings)
    {
        settings.Apply();
        if (!settings.Save()) ShowMessage("Settings can't be saved (citypatrol.log says why); they hold until you quit.");
    }

    /// <summary>Shows <paramref name="text"/> under the entries for a few seconds.</summary>
    public void ShowMessage(string text)
    {
        if (_message is null) return;
        _message.Text = text;
        _messageUntil = Clock.RealtimeSinceStartup + 5.0;
        Log.Message("[UI] " + text);
    }

    protected override void OnFrame()
    {
        if (_message is not null && Clock.RealtimeSinceStartup >= _messageUntil) _message.Text = "";
    }
}
