/*
 * Turns the command line into a LaunchOptions and hands it to GameLauncher. Run is the entry point
 * and turns any exception into one line and an exit code; RunChecked does the work inside it.
 * There each flag is declared with its own check, a check on the root command covers flags that
 * depend on each other, and only a parse without errors goes on to load the script and build the
 * options. The Check methods and ParseResolution serve those checks, and ParseResolution is used
 * again to get the value.
 */
using System.CommandLine;
using CityPatrol.Engine;

namespace CityPatrol;

/// <summary>The command line: parses and checks every flag before anything in the data folder is touched.</summary>
public static class CommandLineApp
{
    /// <summary>
    /// Returned for flags that fail their checks and for a script whose content can't be read as a
    /// timeline, so callers can tell a wrong command line from a run that broke.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>Exit code of a run that stopped on something unexpected (said in one line, never a stack trace).</summary>
    public const int Failure = 1;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            // GameLauncher.Run handles exceptions from the game itself; what arrives here was
            // thrown while parsing, or before its own try block, such as when the data folder
            // can't be created.
            return RunChecked(args, output, error);
        }
        catch (Exception e)
        {
            error.WriteLine($"CityPatrol stopped: {OneLine(e)}");
            return Failure;
        }
    }

    /// <summary>The exception's type and message on one line.</summary>
    public static string OneLine(Exception e) => $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");

    private static int RunChecked(string[] args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a virtual clock (tests, servers)." };
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Quit after this many seconds of game time.",
            CustomParser = r =>
            {
                // If the flag carries several values the last one counts. With none, the empty
                // text fails the parse below and is reported as not a number.
                string token = r.Tokens.LastOrDefault()?.Value ?? "";
                // The invariant culture makes 1.5 mean the same on every system. NaN parses as a
                // double, and !(s > 0) catches it where s <= 0 would not, as comparisons with NaN
                // are false. Each failing branch adds its error and falls through to the null.
                if (!double.TryParse(token, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s)) r.AddError($"--seconds: '{token}' is not a number");
                else if (!(s > 0) || double.IsInfinity(s)) r.AddError("--seconds must be a positive number of seconds.");
                else return s;
                return null;
            },
        };
        var scene = new Option<string>("--scene") { Description = "Scene to start in.", DefaultValueFactory = _ => "office" };
        scene.AcceptOnlyFromAmong("office", "city");
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the saved game, log and screenshots (default: the per-user data folder)." };
        dataDir.Validators.Add(r => CheckDataFolder(r, r.GetValueOrDefault<string?>()));
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame before quitting (window only)." };
        // The path is checked at the start because the file is written only at the end of the run,
        // when a wrong folder would cost the whole session.
        screenshot.Validators.Add(r => CheckOutputFile(r, "--screenshot", r.GetValueOrDefault<string?>()));
        // The default only fills in the value; whether the flag was really typed is looked up
        // separately when the options are built.
        var control = new Option<string>("--control") { Description = "Controls: keyboard and mouse, or on-screen touch controls.", DefaultValueFactory = _ => "simple" };
        control.AcceptOnlyFromAmong("simple", "touch");
        var resolution = new Option<string?>("--resolution") { Description = "Window (or headless screen) size for this run, WIDTHxHEIGHT, e.g. 1920x1080." };
        resolution.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && ParseResolution(text) is null)
                r.AddError($"--resolution: '{text}' is not WIDTHxHEIGHT with a width of 320..7680 and a height of 180..4320 (e.g. 1920x1080).");
        });
        var seed = new Option<int>("--seed") { Description = "Seed of the shared random generator and the generated city.", DefaultValueFactory = _ => 1 };
        var script = new Option<string?>("--script") { Description = "Replay an input timeline (JSON lines, see README)." };
        // Only the file's existence is checked here; its content is read after the parse has
        // succeeded.
        script.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } path && !File.Exists(path)) r.AddError($"--script: no such file '{path}'.");
        });
        var stats = new Option<string?>("--stats") { Description = "Write a JSON summary of the run to this file at exit." };
        stats.Validators.Add(r => CheckOutputFile(r, "--stats", r.GetValueOrDefault<string?>()));
        var soundOut = new Option<string?>("--sound-out") { Description = "Write what the player hears to a WAV file (headless: the mix rendered offline)." };
        soundOut.Validators.Add(r => CheckOutputFile(r, "--sound-out", r.GetValueOrDefault<string?>()));
        var mission = new Option<string?>("--mission") { Description = "Developer aid: once the city is up, sit in your car at this mission's start and start it (KIND[:INDEX], e.g. ClassicRace:1, Delivery)." };
        // TryParse runs here for its error text and again below for the value, so a mission that
        // fails it never reaches the launch options.
        mission.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && !Brask.Traffic.Events.MissionLaunch.TryParse(text, out _, out var problem)) r.AddError(problem);
        });
        var autopilot = new Option<bool>("--autopilot") { Description = "Developer aid: a computer driver drives your car (F7 switches it)." };
        var skipTutorial = new Option<bool>("--skip-tutorial") { Description = "Developer aid: the profile counts both tutorials as done (saved, so later runs on the folder skip them too)." };
        var dumpProfile = new Option<bool>("--dump-profile") { Description = "Print the saved profile as indented JSON and exit." };

        var root = new RootCommand("CityPatrol: a police action and driving game in an open city.")
        {
            headless, seconds, scene, dataDir, screenshot, control, resolution, seed, script, stats, soundOut, mission, autopilot, skipTutorial, dumpProfile,
        };
        // These rules need two flags at once, so they sit on the root command, where both values
        // can be read whatever order they were typed in.
        root.Validators.Add(r =>
        {
            if (r.GetValue(screenshot) is not null && r.GetValue(headless)) r.AddError("--screenshot needs the window; leave out --headless.");
            if (r.GetValue(soundOut) is not null && !r.GetValue(headless)) r.AddError("--sound-out records the offline mix; add --headless.");
        });

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // All errors are listed, not just the first, so several mistakes can be corrected in
            // one go.
            foreach (var e in parse.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine();
            // The help text is produced by parsing --help afresh, with its output sent to the
            // error writer, so a failed call puts nothing on the normal output.
            root.Parse("--help").Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }
        // A help request parses without errors, so it has to be caught here or the game would
        // start. It is recognised by the name of its action's type, which makes this line depend
        // on the library's naming.
        if (parse.Action is not null && parse.Action.GetType().Name.Contains("Help", StringComparison.Ordinal))
            return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });

        ScriptedInput? replay = null;
        if (parse.GetValue(script) is { } scriptPath)
        {
            try
            {
                // Only a FormatException counts as a usage error. Other failures, such as a file
                // that vanished since the check, go up to Run and end with Failure.
                replay = ScriptedInput.Load(scriptPath);
            }
            catch (FormatException e)
            {
                error.WriteLine($"error: --script: {e.Message}");
                return UsageError;
            }
        }

        // Paths are made absolute here, so they no longer depend on the current folder. "--scene
        // office --mission Delivery" still gives the city scene. "--control simple" gives
        // ControlMode.simple, while leaving the flag out gives null even though its default text
        // is "simple".
        var options = new LaunchOptions
        {
            Headless = parse.GetValue(headless),
            Seconds = parse.GetValue(seconds),
            // A mission is played in the city, wherever the game would start.
            SceneIndex = parse.GetValue(scene) == "city" || parse.GetValue(mission) is not null ? GameControl.CitySceneIndex : GameControl.OfficeSceneIndex,
            DataDirectory = Path.GetFullPath(parse.GetValue(dataDir) ?? DefaultDataDirectory()),
            ScreenshotPath = parse.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            // Given, it holds for this run only; left out, the saved setting decides.
            Control = parse.GetResult(control) is { Implicit: false } ? parse.GetValue(control) == "touch" ? ControlMode.touch : ControlMode.simple : null,
            Resolution = parse.GetValue(resolution) is { } size ? ParseResolution(size) : null,
            Seed = parse.GetValue(seed),
            Script = replay,
            StatsPath = parse.GetValue(stats) is { } s ? Path.GetFullPath(s) : null,
            SoundPath = parse.GetValue(soundOut) is { } wav ? Path.GetFullPath(wav) : null,
            Mission = parse.GetValue(mission) is { } m && Brask.Traffic.Events.MissionLaunch.TryParse(m, out var request, out _) ? request : null,
            Autopilot = parse.GetValue(autopilot),
            SkipTutorial = parse.GetValue(skipTutorial),
        };
        // Decided before GameLauncher.Run, so printing the profile creates no host and starts no
        // game; of the options, DumpProfile uses only the data folder.
        if (parse.GetValue(dumpProfile)) return GameLauncher.DumpProfile(options, output, error);
        return GameLauncher.Run(options, output, error);
    }

    /// <summary>"1920x1080" (or with ×, any case) as a size within what a monitor can be; null when it is not one.</summary>
    internal static (int Width, int Height)? ParseResolution(string text)
    {
        // " 1920×1080 " becomes "1920x1080" and splits into two parts. "1920" gives one part and
        // "1x2x3" three, and both are refused.
        var parts = text.Trim().ToLowerInvariant().Replace('×', 'x').Split('x');
        if (parts.Length != 2) return null;
        // With no styles allowed, a number may hold digits only: signs and inner spaces, as in
        // "1920 x 1080", are refused. A number too large for an int also fails to parse and gives
        // null instead of an exception.
        var style = System.Globalization.NumberStyles.None;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], style, culture, out int w) || !int.TryParse(parts[1], style, culture, out int h)) return null;
        // The limits are inclusive, so 320x180 passes and 319x180 does not. They are repeated in
        // the --resolution error text, and the two must be changed together.
        return w is >= 320 and <= 7680 && h is >= 180 and <= 4320 ? (w, h) : null;
    }

    // The data folder may be new, but only it: a missing parent is more likely a typing error than a wish.
    private static void CheckDataFolder(System.CommandLine.Parsing.OptionResult r, string? path)
    {
        // Null means the flag was left out, which is allowed; the default folder is chosen later
        // and does not pass through this check.
        if (path is null) return;
        // Has to come before GetFullPath, which throws on an empty path; the user would then get
        // an exception's text instead of this message.
        if (path.Trim().Length == 0)
        {
            r.AddError("--data-dir: the folder name is empty.");
            return;
        }
        string full = Path.GetFullPath(path);
        // With "saves/new", an existing "saves" is enough and "new" is created at launch; if
        // "saves" is missing too, the error names it. A root folder has no parent, so that test is
        // skipped for it.
        if (File.Exists(full)) r.AddError($"--data-dir: '{path}' is a file, not a folder.");
        else if (!Directory.Exists(full) && Path.GetDirectoryName(full) is { } parent && !Directory.Exists(parent)) r.AddError($"--data-dir: the folder '{parent}' that should hold '{Path.GetFileName(full)}' does not exist.");
    }

    /// <summary>
    /// Shared by the flags that name a file to write; flag only labels the messages. A file that
    /// already exists raises no error, but its folder has to exist, unlike the data folder itself.
    /// </summary>
    private static void CheckOutputFile(System.CommandLine.Parsing.OptionResult r, string flag, string? path)
    {
        if (path is null) return;
        if (path.Trim().Length == 0)
        {
            r.AddError($"{flag}: the file name is empty.");
            return;
        }
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) r.AddError($"{flag}: '{path}' is a folder; give a file name.");
        else if (Path.GetDirectoryName(full) is { } parent && !Directory.Exists(parent)) r.AddError($"{flag}: the folder '{parent}' does not exist.");
    }

    /// <summary>XDG_DATA_HOME/CityPatrol, else ~/.local/share/CityPatrol (the platform's per-user data folder elsewhere).</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable is treated like one that is not set.
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "CityPatrol");
        // DoNotVerify returns the path even if the folder does not exist yet. Without it a missing
        // folder would come back as an empty string, and the result would be a path relative to
        // the current folder.
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "CityPatrol");
    }
}

/// <summary>
/// The settings of one run, fixed once built. In the nullable members null means that the flag was
/// not given, and GameLauncher then skips that feature or uses the saved setting.
/// </summary>
public sealed class LaunchOptions
{
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public int SceneIndex { get; init; }
    /// <summary>
    /// An absolute path. The folder may not exist yet; GameLauncher.Run creates it, missing parents
    /// included.
    /// </summary>
    public required string DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The screen size --resolution asked for, or null for the saved setting.</summary>
    public (int Width, int Height)? Resolution { get; init; }

    /// <summary>The controls --control asked for, or null for the saved setting.</summary>
    public ControlMode? Control { get; init; }
    /// <summary>
    /// The same default as --seed, so options built in code without a seed match a plain command
    /// line.
    /// </summary>
    public int Seed { get; init; } = 1;
    public ScriptedInput? Script { get; init; }
    /// <summary>
    /// Written after the host has returned, so a run that ends in an exception leaves no summary.
    /// </summary>
    public string? StatsPath { get; init; }
    /// <summary>
    /// RunChecked accepts this only together with Headless; GameLauncher does not test it again and
    /// switches to the offline mixer whenever a path is set.
    /// </summary>
    public string? SoundPath { get; init; }
    /// <summary>
    /// When set by RunChecked, SceneIndex is the city as well; code that builds the options itself
    /// has to keep the two in step.
    /// </summary>
    public (GameEventType Type, int? Index)? Mission { get; init; }
    public bool Autopilot { get; init; }

    /// <summary>A new profile counts both tutorials as done (--skip-tutorial).</summary>
    public bool SkipTutorial { get; init; }
}
