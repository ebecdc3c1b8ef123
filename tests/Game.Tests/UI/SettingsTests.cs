/*
 * Checks how settings travel through the file and the key bindings, and which store links are
 * passed on for opening. The file tests save or write a file in a temporary folder, load it with
 * GameSettings.Load and compare the result. Key tests work on a settings object in memory and on
 * the input map built from it. The link tests replace the button's Start with a list, so they see
 * what would be launched without launching it.
 */
using System.Diagnostics;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests;

/// <summary>The settings file: what is saved comes back, a broken file never stops the game, keys swap rather than clash.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with an empty folder of
    /// its own, and Dispose removes it with whatever the case left there.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("citypatrol-settings-").FullName;

    private string PathOf(string name = GameSettings.FileName) => Path.Combine(_folder, name);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void SavedSettingsComeBackAndTheSaveLeavesNoTemporaryFile()
    {
        var saved = new GameSettings
        {
            MasterVolume = 0.3f,
            EffectsVolume = 0.7f,
            Resolution = [1920, 1080],
            Fullscreen = true,
            Control = "touch",
            MouseSensitivity = 2.5f,
            InvertLook = true,
            StoreUrl = "https://store.example/citypatrol",
        };
        saved.Bind("Jump", Key.J);
        Assert.True(saved.Save(PathOf()));

        var loaded = GameSettings.Load(PathOf());
        // Width and Height are read from the two entries of Resolution, in that order.
        Assert.Equal((0.3f, 0.7f, 1920, 1080, true), (loaded.MasterVolume, loaded.EffectsVolume, loaded.Width, loaded.Height, loaded.Fullscreen));
        Assert.Equal((ControlMode.touch, 2.5f, true), (loaded.ControlMode, loaded.MouseSensitivity, loaded.InvertLook));
        Assert.Equal(Key.J, loaded.KeyOf("Jump"));
        Assert.Equal("https://store.example/citypatrol", loaded.StoreUrl);
        // Lists the whole folder, so a temporary file left behind by Save would show up as a
        // second name.
        Assert.Equal([GameSettings.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void ASaveTheFolderRefusesIsAFalseResultAndALogLine()
    {
        using var log = new LogCapture();
        // The "missing" subfolder is never created, so the write must fail. Save has to report
        // that by its result and not by an exception.
        Assert.False(new GameSettings().Save(Path.Combine(_folder, "missing", GameSettings.FileName)));
        Assert.True(log.Has(LogLevel.Error, "[Settings] Can't save"));
    }

    [Fact]
    public void AMissingFileGivesTheDefaults()
    {
        var s = GameSettings.Load(PathOf());
        Assert.Equal((1f, 1f, 1280, 720, false, ControlMode.simple), (s.MasterVolume, s.EffectsVolume, s.Width, s.Height, s.Fullscreen, s.ControlMode));
        // Loading only reads: the defaults must not be written out as a new file.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// The four texts break in different ways: JSON cut off in the middle, valid JSON that yields
    /// no object, a list where an object belongs, and a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"MasterVolume\": 0.5, ")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"MasterVolume\": \"loud\" }")]
    public void ADamagedFileIsKeptAsBadAndTheDefaultsAreUsed(string content)
    {
        File.WriteAllText(PathOf(), content);
        using var log = new LogCapture();

        var s = GameSettings.Load(PathOf());

        Assert.Equal(1f, s.MasterVolume);
        Assert.False(File.Exists(PathOf()));
        // The damaged text is moved, not copied: it is gone from its old path and unchanged under
        // the new name, so a player's hand edits can still be recovered.
        Assert.Equal(content, File.ReadAllText(PathOf(GameSettings.FileName + ".bad")));
        Assert.True(log.Has(LogLevel.Warning, "settings.json.bad"));
        // The next save writes a good file beside the kept one.
        Assert.True(s.Save(PathOf()));
        Assert.Equal(1f, GameSettings.Load(PathOf()).MasterVolume);
        Assert.True(File.Exists(PathOf(GameSettings.FileName + ".bad")));
    }

    [Fact]
    public void ValuesOutOfRangeAreClamped()
    {
        // Numbers are pulled to the nearest limit: volume 5 becomes 1 and -1 becomes 0, width 10
        // becomes 640 and height 100000 becomes 4320. An unknown control name cannot be clamped
        // and falls back to simple.
        File.WriteAllText(PathOf(), """
            {
              "MasterVolume": 5, "EffectsVolume": -1, "Resolution": [10, 100000], "Control": "joystick",
              "MouseSensitivity": 100, "Bindings": { "Jump": "NoSuchKey", "Fly": "X", "Punch": "Z" }, "StoreUrl": null
            }
            """);
        var s = GameSettings.Load(PathOf());
        Assert.Equal((1f, 0f), (s.MasterVolume, s.EffectsVolume));
        Assert.Equal((640, 4320), (s.Width, s.Height));
        Assert.Equal(ControlMode.simple, s.ControlMode);
        Assert.Equal(GameSettings.MaxMouseSensitivity, s.MouseSensitivity);
        // Bindings are judged one by one. Jump names an unknown key and keeps its default, Fly is
        // dropped, and only the valid Punch entry stays in the stored set.
        Assert.Equal(Key.Space, s.KeyOf("Jump"));
        Assert.Equal(Key.Z, s.KeyOf("Punch"));
        Assert.Equal(["Punch"], s.Bindings.Keys);
        Assert.Equal("", s.StoreUrl);

        File.WriteAllText(PathOf(), """{ "Resolution": [1280] }""");
        // A resolution with one number is unusable as a pair, so both default values apply.
        Assert.Equal((1280, 720), (GameSettings.Load(PathOf()).Width, GameSettings.Load(PathOf()).Height));
    }

    [Fact]
    public void AKeyInUseSwapsWithTheActionThatHadItAndTheInputMapFollows()
    {
        var s = new GameSettings();
        // Bind returns the action that had to give up its key, or null if none did. Q belonged to
        // Punch, so Punch receives Space, the key Jump had until now.
        Assert.Equal("Punch", s.Bind("Jump", Key.Q));
        Assert.Equal((Key.Q, Key.Space), (s.KeyOf("Jump"), s.KeyOf("Punch")));
        Assert.Null(s.Bind("Reload", Key.K));
        // Binding the key an action already holds must not count as a clash with itself.
        Assert.Null(s.Bind("Reload", Key.K));

        var map = s.BuildInputMap();
        Assert.Equal([Key.Q], map.Buttons.Single(b => b.Name == "Jump").Keys);
        Assert.Equal([Key.Space], map.Buttons.Single(b => b.Name == "Punch").Keys);
        // The pad and the menus keep theirs.
        Assert.Equal([PadButton.South], map.Buttons.Single(b => b.Name == "Jump").PadButtons);
        // Submit still has Space although Punch now uses it too: swapping keeps the bindable
        // actions apart but leaves the menu entries alone.
        Assert.Equal([Key.Enter, Key.Space], map.Buttons.Single(b => b.Name == "Submit").Keys);

        s.ResetBindings();
        Assert.Equal((Key.Space, Key.Q, Key.R), (s.KeyOf("Jump"), s.KeyOf("Punch"), s.KeyOf("Reload")));
    }

    /// <summary>
    /// Blanks around a link are tolerated, but it must be a full address with the https scheme.
    /// Null and empty text are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=1", true)]
    [InlineData(" https://store.example/app ", true)]
    [InlineData("http://store.example/app", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("store.example/app", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyAnHttpsStoreLinkIsOpened(string? url, bool opens)
    {
        var started = new List<ProcessStartInfo>();
        var rate = new RateGameButton { Start = started.Add };
        string? problem = rate.OnRateButtonClick(url);
        // The click returns null when the link was passed on and a description of the problem
        // otherwise, so the result and the number of launches must agree.
        Assert.Equal(opens, problem is null);
        Assert.Equal(opens ? 1 : 0, started.Count);
    }

    [Fact]
    public void TheStoreLinkGoesToTheOpenerAsOneArgumentWithoutAShell()
    {
        var started = new List<ProcessStartInfo>();
        // The link carries blanks and characters that a shell would interpret. Only the blanks are
        // escaped, as %20; the rest arrives unchanged within the single argument, and no shell is
        // asked to read it.
        new RateGameButton { Start = started.Add }.OnRateButtonClick("https://store.example/a b;rm -rf ~&x=$(id)");
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        var arg = Assert.Single(info.ArgumentList);
        Assert.StartsWith("https://store.example/a%20b;rm%20-rf%20~&x=$(id)", arg);
    }
}
