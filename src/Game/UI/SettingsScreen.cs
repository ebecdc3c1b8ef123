using System.Globalization;
using CityPatrol.Engine;

/// <summary>
/// The settings page: sound, screen, controls and keys. Every change takes effect at once and is saved
/// (settings.json in the data folder).
/// </summary>
public sealed class SettingsScreen : MenuScreen
{
    private static readonly string[] Percent = Enumerable.Range(0, 11).Select(i => $"{i * 10}%").ToArray();
    private static readonly float[] Sensitivities = [0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 2.5f, 3f];
    private static readonly (int W, int H)[] CommonSizes = [(1024, 768), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3440, 1440)];
    private static readonly string[] OffOn = ["Off", "On"];

    private (int W, int H)[] _sizes = CommonSizes;

    public KeyBindingsScreen? Keys { get; private set; }

    public static SettingsScreen Create()
    {
        var page = Build<SettingsScreen>("settings", "Settings");
        page.Keys = KeyBindingsScreen.Create();
        page.AddRows(GameSettings.Current);
        return page;
    }

    private void AddRows(GameSettings s)
    {
        AddChoice("Master volume", Percent, Step10(s.MasterVolume), i => Change(x => x.MasterVolume = i / 10f));
        AddChoice("Effects volume", Percent, Step10(s.EffectsVolume), i => Change(x => x.EffectsVolume = i / 10f));
        // The saved size is offered even when it is none of the common ones.
        if (!CommonSizes.Contains((s.Width, s.Height))) _sizes = [.. CommonSizes, (s.Width, s.Height)];
        AddChoice("Resolution", _sizes.Select(z => $"{z.W}x{z.H}").ToArray(), Array.IndexOf(_sizes, (s.Width, s.Height)),
            i => ChangeWindow(x => x.Resolution = [_sizes[i].W, _sizes[i].H]));
        AddChoice("Fullscreen", OffOn, s.Fullscreen ? 1 : 0, i => ChangeWindow(x => x.Fullscreen = i == 1), wrap: true);
        AddChoice("Controls", ["Keyboard", "Touch"], s.ControlMode == ControlMode.touch ? 1 : 0, i => ChangeControls(i == 1 ? ControlMode.touch : ControlMode.simple), wrap: true);
        AddChoice("Mouse sensitivity", Sensitivities.Select(v => v.ToString("0.##", CultureInfo.InvariantCulture) + "x").ToArray(),
            NearestSensitivity(s.MouseSensitivity), i => Change(x => x.MouseSensitivity = Sensitivities[i]));
        AddChoice("Invert look", OffOn, s.InvertLook ? 1 : 0, i => Change(x => x.InvertLook = i == 1), wrap: true);
        AddButton("Key bindings", () => Keys?.Show());
        AddButton("Back", Close);
    }

    private static int Step10(float v) => (int)MathF.Round(v * 10f);

    private static int NearestSensitivity(float v)
    {
        int best = 0;
        for (int i = 1; i < Sensitivities.Length; i++)
        {
            if (MathF.Abs(Sensitivities[i] - v) < MathF.Abs(Sensitivities[best] - v)) best = i;
        }
        return best;
    }

    private void Change(Action<GameSettings> edit)
    {
        var settings = GameSettings.Current;
        edit(settings);
        settings.Clamp();
        ApplyAndSave(settings);
    }

    private void ChangeWindow(Action<GameSettings> edit)
    {
        Change(edit);
        GameSettings.Current.ApplyWindow();
    }

    private void ChangeControls(ControlMode mode)
    {
        // The player's choice replaces a --control given for this run.
        GameSettings.ControlOverride = null;
        Change(x => x.Control = mode == ControlMode.touch ? "touch" : "simple");
        GameControl.manager?.SetControlMode(mode);
    }
}

/// <summary>
/// The key of each bindable action: Enter on a row, then the new key (Esc cancels). A key another action
/// uses swaps the two, and the message says so. "Reset to defaults" restores every key.
/// </summary>
public sealed class KeyBindingsScreen : MenuScreen
{
    private readonly List<(string Action, ValueRow Row)> _rows = new();

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? Awaiting { get; private set; }

    public static KeyBindingsScreen Create()
    {
        var page = Build<KeyBindingsScreen>("keys", "Key bindings");
        foreach (var (action, label) in GameSettings.Bindable)
        {
            var row = page.AddEntry(new ValueRow { Title = label });
            row.Clicked += () => page.Listen(action);
            page._rows.Add((action, row));
        }
        page.AddButton("Reset to defaults", page.ResetToDefaults);
        page.AddButton("Back", page.Close);
        page.Refresh();
        return page;
    }

    private void Listen(string action)
    {
        if (Awaiting is not null) return;
        Awaiting = action;
        Refresh();
        ScreenStack.CaptureNextKey(key => Bound(action, key));
    }

    private void Bound(string action, Key? key)
    {
        Awaiting = null;
        var settings = GameSettings.Current;
        if (key is { } k)
        {
            Key old = settings.KeyOf(action);
            string? swapped = settings.Bind(action, k);
            if (swapped is not null) ShowMessage($"{KeyNames.Name(k)} was used by {LabelOf(swapped)}; {LabelOf(swapped)} now uses {KeyNames.Name(old)}.");
            ApplyAndSave(settings);
        }
        Refresh();
    }

    private void ResetToDefaults()
    {
        var settings = GameSettings.Current;
        settings.ResetBindings();
        ApplyAndSave(settings);
        ShowMessage("Every key is back to its default.");
        Refresh();
    }

    private static string LabelOf(string action) => GameSettings.Bindable.First(b => b.Action == action).Label;

    private void Refresh()
    {
        var settings = GameSettings.Current;
        foreach (var (action, row) in _rows) row.ValueText = action == Awaiting ? "press a key (Esc: cancel)" : KeyNames.Name(settings.KeyOf(action));
    }

    /// <summary>Esc while a key is awaited cancels the wait (the capture takes it); otherwise it goes back.</summary>
    protected override bool OnCancel() => Awaiting is null && base.OnCancel();
}
