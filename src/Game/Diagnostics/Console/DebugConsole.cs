/*
 * Collects log lines from the threads that write them and shows them, with cheats and service
 * controls, in a full-screen debug window. EnsureCreated makes the console; from creation to
 * destruction Capture feeds a queue guarded by _logsGate, whether or not the window is open.
 * OnFrame reads the key and touches and goes through Show, which keeps the open flag and the
 * blocked canvases in step. While the flag is set, the base class's pass calls OnGui, which draws
 * the chosen tab; the console tab works on a copy of the queue. Cheats change the player profile
 * and save it at once.
 */
using System.Globalization;
using System.Numerics;
using Brask.Core;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Services;

namespace Brask.Console;

/// <summary>One captured log line, kept in its parts so a message is drawn as written.</summary>
public sealed class LodEntity
{
    public LodEntity(DateTime localTime, LogLevel level, string message, string? stackTrace)
    {
        // Formatted once, since the row is drawn again on each pass; the invariant culture keeps
        // the colons, as in 09:05:07.042.
        Time = localTime.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        Level = level;
        Message = message;
        Trace = stackTrace ?? "";
    }

    public string Time { get; }

    public LogLevel Level { get; }

    public string Message { get; }

    public string Trace { get; }

    /// <summary>
    /// Kept on the record, which the queue and the drawing copy share, so a row stays expanded from
    /// pass to pass until the record is dropped.
    /// </summary>
    public bool Expand { get; set; }

    /// <summary>
    /// Levels other than Message and Warning fall through to red, here and in Color, and to "Error"
    /// in TypeName; the three switches have to keep the same cases.
    /// </summary>
    public string ColorName => Level switch { LogLevel.Message => "white", LogLevel.Warning => "yellow", _ => "red" };

    public Color Color => Level switch { LogLevel.Message => Color.White, LogLevel.Warning => Color.Yellow, _ => new Color(1f, 0.35f, 0.3f) };

    public string TypeName => Level switch { LogLevel.Message => "Log", LogLevel.Warning => "Warning", _ => "Error" };

    /// <summary>The line in rich-text form, for tools that read it; drawing uses the parts.</summary>
    public string Text => string.Format(CultureInfo.InvariantCulture, "[{0}] <color={1}><b>{2}</b>: {3}</color>", Time, ColorName, TypeName, Message);

    public string StackTrace => "<color=" + ColorName + ">" + Trace + "</color>";
}

/// <summary>
/// The developer console: captures every log line (from any thread) into a bounded list and, on the
/// back-quote key or a five-finger touch, shows a full-screen window with cheats, service controls and
/// the log. While it is open the game's canvases take no pointers.
/// </summary>
public sealed class DebugConsole : DebugGuiComponent
{
    /// <summary>
    /// The values double as toolbar positions: OnGui casts the toolbar's result straight to this
    /// type, and TabNames lists the names in value order. Keep them running from 0 without gaps, or
    /// a press on one name opens another tab.
    /// </summary>
    public enum Tabs
    {
        Game = 0,
        PlatformAPI = 1,
        Console = 2,
    }

    public const int MaxLogs = 200;
    private const float LogFont = 16f;
    private static readonly string[] TabNames = Enum.GetNames<Tabs>();
    private static readonly Color RowBackground = new(0.05f, 0.05f, 0.05f, 0.5f);

    private static DebugConsole? _instance;

    /// <summary>Set whenever a console is enabled.</summary>
    public static bool IsEnabled;

    /// <summary>
    /// Oldest first and at most MaxLogs long; read and changed under _logsGate, because Capture may
    /// run on another thread.
    /// </summary>
    private readonly Queue<LodEntity> _logs = new();
    private readonly object _logsGate = new();
    private readonly List<LodEntity> _snapshot = new();
    /// <summary>
    /// Holds the AcceptsInput value each canvas had before it was blocked; empty while the console
    /// is closed.
    /// </summary>
    private readonly Dictionary<Canvas, bool> _blockedCanvases = new();
    private Tabs _tab = Tabs.Console;
    private bool _showConsole;
    private Vector2 _scrollConsole;
    private Vector2 _scrollGameTab;
    private float _lastMaxScroll;
    /// <summary>
    /// Goes on counting after old records are dropped: after 250 lines it is 250, while Held is
    /// 200.
    /// </summary>
    private long _captured;

    public static DebugConsole? Current => _instance is { IsAlive: true } live ? live : null;

    public bool IsOpen => _showConsole;

    public Tabs Tab
    {
        get => _tab;
        set => _tab = value;
    }

    /// <summary>Records held now (at most <see cref="MaxLogs"/>).</summary>
    public int Held
    {
        get
        {
            lock (_logsGate) return _logs.Count;
        }
    }

    /// <summary>Records captured since the console was made.</summary>
    public long Captured => Interlocked.Read(ref _captured);

    protected override bool IsShown => _showConsole;

    /// <summary>Makes the console once per run, unless the services settings turn it off.</summary>
    public static DebugConsole? EnsureCreated()
    {
        if (Current is { } live) return live;
        try
        {
            // Read when there is no live console yet. Both null results leave _instance as it was,
            // so a later call tries again.
            if (!ServicesSettings.Current.DebugConsole) return null;
        }
        catch (CityPatrol.Game.DataFileException)
        {
            // Start-up names the broken file; the console waits for a good one.
            return null;
        }
        _instance = ObjectUtility.CreateStaticObject<DebugConsole>("DebugConsole");
        // The frame-rate display paints by itself, so it shows while the console window is closed
        // too.
        _instance.Object.AddComponent<FPSDisplay>();
        return _instance;
    }

    /// <summary>A copy of the held records, oldest first.</summary>
    public LodEntity[] Snapshot()
    {
        lock (_logsGate) return _logs.ToArray();
    }

    public void Show(bool show)
    {
        if (show == _showConsole) return;
        _showConsole = show;
        if (show) BlockCanvases();
        else RestoreCanvases();
    }

    protected override void OnCreated()
    {
        // The base hooks this component into Overlay.Draw; without this call the window is never
        // painted.
        base.OnCreated();
        Log.Logged += Capture;
    }

    protected override void OnEnabled() => IsEnabled = true;

    protected override void OnDestroyed()
    {
        // Unhooked so that later log lines don't reach a destroyed console; the canvases are then
        // handed back in case it was open.
        Log.Logged -= Capture;
        RestoreCanvases();
        base.OnDestroyed();
        if (_instance == this) _instance = null;
    }

    // Called on the logging thread: the queue is the only state it touches.
    private void Capture(LogEntry entry)
    {
        var record = new LodEntity(entry.UtcTime.ToLocalTime(), entry.Level, entry.Text, entry.StackTrace);
        lock (_logsGate)
        {
            _logs.Enqueue(record);
            while (_logs.Count > MaxLogs) _logs.Dequeue();
        }
        // This runs outside the lock and lines may arrive on several threads at once, so the
        // addition has to be atomic.
        Interlocked.Increment(ref _captured);
    }

    protected override void OnFrame()
    {
        // The key toggles, but touches can just open: fingers held down for several frames would
        // otherwise flip the window on each of them.
        if (Input.GetKeyDown(Key.Backquote)) Show(!_showConsole);
        else if (!_showConsole && Input.TouchCount > 4) Show(true);
        // Canvases made while open (a loading screen) are caught within half a second; a scan walks the whole scene.
        if (_showConsole && Clock.FrameCount % 30 == 0) BlockCanvases();
    }

    // ---------------------------------------------------------------- the game's canvases

    /// <summary>Every canvas, inactive ones and ones made while open included, stops taking pointers; each remembers its state.</summary>
    private void BlockCanvases()
    {
        if (EngineRuntime.Current is not { } runtime) return;
        foreach (var scene in runtime.LoadedScenes)
        {
            foreach (var canvas in scene.FindAll<Canvas>(includeInactive: true))
            {
                // A canvas already recorded is skipped: a repeated scan would read the false set
                // by the first and overwrite a remembered true, and the canvas would stay blocked
                // after closing.
                if (_blockedCanvases.ContainsKey(canvas)) continue;
                _blockedCanvases[canvas] = canvas.AcceptsInput;
                canvas.AcceptsInput = false;
            }
        }
    }

    private void RestoreCanvases()
    {
        foreach (var (canvas, accepted) in _blockedCanvases)
        {
            if (canvas.IsAlive) canvas.AcceptsInput = accepted;
        }
        _blockedCanvases.Clear();
    }

    // ---------------------------------------------------------------- drawing

    protected override void OnGui(DebugGui gui)
    {
        gui.BeginWindow("DEBUG", new Rect(0, 0, gui.Width, gui.Height));
        gui.BeginHorizontal();
        // Closing takes effect from the next pass; this one still runs on to EndWindow, which
        // keeps the begin and end calls paired.
        if (gui.Button("Close")) Show(false);
        gui.EndHorizontal();
        _tab = (Tabs)gui.Toolbar((int)_tab, TabNames);
        switch (_tab)
        {
            case Tabs.Game: GameTab(gui); break;
            case Tabs.PlatformAPI: PlatformTab(gui); break;
            default: ConsoleTab(gui); break;
        }
        gui.EndWindow();
    }

    private void GameTab(DebugGui gui)
    {
        gui.BeginScrollView(ref _scrollGameTab);
        CurrencyRow<SoftCurrency>(gui, "Soft", 100, 10000, 100000);
        gui.Space(30);
        CurrencyRow<StarCurrency>(gui, "Star", 1, 5, 10);
        gui.Space(30);
        CurrencyRow<CharacterCurrency>(gui, "Char", 1, 5, 10);
        gui.Space(30);
        gui.Label("Weapons");
        var weapons = GameControl.manager?.WeaponsData?.Weapons;
        if (weapons is not null && PlayerProfile.IsLoaded)
        {
            var player = PlayerProfile.Data.Player;
            for (int i = 0; i < weapons.Count; i++)
            {
                var weapon = weapons[i];
                // Entries that name no weapon get no row, but i still counts them, since it
                // indexes both the catalogue and the player's owned flags.
                if (string.IsNullOrEmpty(weapon.Weapon)) continue;
                gui.BeginHorizontal();
                gui.Label(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", weapon.WeaponType, weapon.Name), width: 400);
                bool owned = player.Weapons[i];
                if (gui.Button(owned ? "Del" : "Add", width: 160)) SetOwned(i, !owned);
                gui.EndHorizontal();
            }
        }
        gui.EndScrollView(_scrollGameTab);
    }

    private static void CurrencyRow<T>(DebugGui gui, string shortName, params int[] amounts) where T : Currency
    {
        gui.BeginHorizontal();
        foreach (int amount in amounts)
        {
            // The button comes first in the condition so that it is drawn even without a loaded
            // profile; a press then does nothing.
            if (gui.Button(string.Format(CultureInfo.InvariantCulture, "+{0} {1}", amount, shortName), height: 50) && PlayerProfile.IsLoaded)
            {
                PlayerProfile.Data.Wallet.Add<T>(amount, "Debug");
                PlayerProfile.Save();
            }
        }
        gui.EndHorizontal();
    }

    /// <summary>Gives or takes a weapon; taking the one in hand also puts it away, so the record never equips a weapon not owned.</summary>
    public static void SetOwned(int index, bool owned)
    {
        var player = PlayerProfile.Data.Player;
        player.Weapons[index] = owned;
        if (!owned && player.EquipedWeapon == index)
        {
            // -1 matches no weapon index. The player in the scene, if there is one, is then told
            // to hold nothing.
            player.EquipedWeapon = -1;
            ThirdPersonUserControl.Player?.AddWeapon(null);
        }
        PlayerProfile.Save();
    }

    private static void PlatformTab(DebugGui gui)
    {
        var api = Platform.Api;
        var ads = Platform.Ads;
        gui.Space(10);
        gui.Label(string.Format(CultureInfo.InvariantCulture, "Version: {0}, Platform: {1}, Store: {2}, Agent: {3}", App.Version, App.PlatformName, api.StoreName, api.Agent));
        gui.Label("UserId: " + api.UserId);
        gui.Space(10);
        gui.Label("Analytics");
        if (gui.Button("Send test analytic event")) Platform.Analytics.TrackEvent("TestEvent");
        gui.Label("Application");
        gui.BeginHorizontal();
        if (gui.Button("Pause")) api.Pause(true);
        if (gui.Button("Resume")) api.Pause(false);
        gui.EndHorizontal();
        gui.BeginHorizontal();
        gui.Label(string.Format(CultureInfo.InvariantCulture, "Rewarded ads prepared: {0}", ads.IsReadyRewardedAds));
        // The pass can't wait for an advertisement, so the task is let go and drawing continues.
        if (gui.Button("Prepare")) ads.PrepareRewardedAds().Forget("[Advertisement] Prepare from the console");
        gui.EndHorizontal();
        gui.BeginHorizontal();
        gui.Label(string.Format(CultureInfo.InvariantCulture, "Interstitial enabled: {0}", ads.InterstitialEnabled));
        if (gui.Button(ads.InterstitialEnabled ? "Disable" : "Enabled")) ads.InterstitialEnabled = !ads.InterstitialEnabled;
        gui.EndHorizontal();
        gui.BeginHorizontal();
        if (gui.Button("Show Rewarded Ads")) ads.ShowRewardedAds("DoubleLevelReward").Forget("[Advertisement] Rewarded from the console");
        if (gui.Button("Show Interstitial Ads")) ads.ShowInterstitialAds().Forget("[Advertisement] Interstitial from the console");
        gui.EndHorizontal();
        gui.BeginHorizontal();
        if (gui.Button("Enable banners")) ads.EnableBannerAds(true);
        if (gui.Button("Disable banners")) ads.EnableBannerAds(false);
        gui.EndHorizontal();
    }

    private void ConsoleTab(DebugGui gui)
    {
        _snapshot.Clear();
        // Copied under the lock and drawn without it, so logging threads wait for the copy alone
        // and the rows don't change while the loop runs.
        lock (_logsGate) _snapshot.AddRange(_logs);
        gui.BeginScrollView(ref _scrollConsole);
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var row = _snapshot[i];
            gui.BeginBox(i % 2 == 1 ? RowBackground : null);
            gui.BeginHorizontal();
            if (gui.Button(row.Expand ? "-" : "+", LogFont, width: 30)) row.Expand = !row.Expand;
            gui.Label("[" + row.Time + "]", LogFont);
            gui.Label(row.TypeName + ": " + row.Message, LogFont, row.Color);
            gui.EndHorizontal();
            if (row.Expand) gui.Label(row.Trace, LogFont, row.Color);
            gui.EndBox();
        }
        // An offset from 0 up to, but not including, the previous pass's maximum means the player
        // has scrolled up, and it is left alone. With a previous maximum of 500, an offset of 300
        // stays, while 500 moves to the new maximum, say 520. At first both are 0, so the view
        // starts at the newest line.
        var info = gui.EndScrollView(_scrollConsole);
        // New lines stay in view until the player scrolls up.
        if (!(_scrollConsole.Y >= 0f && _scrollConsole.Y < _lastMaxScroll)) _scrollConsole.Y = info.MaxScroll;
        _lastMaxScroll = info.MaxScroll;
    }
}
