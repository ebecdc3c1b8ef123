/*
 * Drives the game controller's start-up inside a GameRun and checks what it leaves behind: the
 * loaded profile, the stored session, the log, the painted screen and the number of onStartGame
 * events. The constructor subscribes a counter before a test body runs, and the tests compare that
 * counter with the starts that succeeded. BrokenContent points the game at a damaged copy of its
 * data files and must be disposed to point it back. The remaining tests cover a repeat after a
 * mended file, a first save that fails, and a second scene after a finished start-up.
 */
using Brask;
using Brask.Core;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Economy;
using CityPatrol.Game.Services;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Profile;

/// <summary>The profile as the game controller's start-up loads it.</summary>
[Collection(GameCollection.Name)]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Owns the data folder and the runtime of one test. Game code in this class is called through
    /// its Run method.
    /// </summary>
    private readonly GameRun _run = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Raised by onStartGame, so it stays at 0 for a start-up that fails and reaches 1 for one that
    /// succeeds.
    /// </summary>
    private int _startGames;

    public StartupTests() => _run.Run(() => GameControl.onStartGame += (_, _) => _startGames++);

    /// <summary>
    /// The log capture goes first, the reverse of the order in which the two fields were created.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _run.Dispose();
    }

    [Fact]
    public void Start_up_sets_up_the_platform_loads_the_profile_and_hands_out_the_catalogues()
    {
        _run.Run(() =>
        {
            GameControl controller = _run.StartGame();

            Assert.True(Platform.IsLoaded);
            var api = Assert.IsType<PlatformDesktop>(Platform.Api);
            Assert.Equal(("Desktop", PlatformDesktop.OperatingSystemName), (api.StoreName, api.Agent));
            Assert.Contains(api.Agent, new[] { "Linux", "Windows", "macOS" });
            Assert.True(_log.Has(LogLevel.Message, $"Running on {api.Agent} desktop, keyboard and mouse"));
            Assert.True(PlayerProfile.IsLoaded && !PlayerProfile.IsWrong);
            Assert.Equal(1, _startGames);
            // The profile must have reached storage during start-up itself, as the test has asked
            // for no save. The next check compares the stored session text with the one in memory.
            Assert.NotNull(_run.StoredProfile());
            Assert.Equal(PlayerProfile.Data.Session, _run.StoredText(Profile<ProfileData>.SessionKey));
            CharactersData characters = controller.CharactersData!;
            // A rank's own Stars is the step from the rank before it. If rank 0 started at 0 and
            // rank 1 had 10 Stars, rank 1 would have to start at 10.
            Assert.Equal(characters.Ranks[1].Stars, characters.Ranks[1].StartStars - characters.Ranks[0].StartStars); // thresholds computed
            // Same object, not just equal content: the controller hands out the catalogue's own
            // instance.
            Assert.Same(GameCatalogues.Current!.Weapons, controller.WeaponsData);

            Assert.Null(PlayerProfile.GetFirstWeapon(1)); // owns nothing yet
            // Owning weapon 1 makes it the answer for argument 1 only. Argument 2 still gives
            // null, so the lookup filters by its argument and does not return just any owned
            // weapon.
            PlayerProfile.Data.Player.Weapons[1] = true;
            Assert.Equal("Magnum", PlayerProfile.GetFirstWeapon(1)!.Name);
            Assert.Null(PlayerProfile.GetFirstWeapon(2));
        });
    }

    /// <summary>A copy of the shipped data files with one file replaced; the shipped ones are never touched.</summary>
    private sealed class BrokenContent : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the shipped folder
        /// before Use changes App.ContentDirectory.
        /// </summary>
        private readonly string _shipped = App.ContentDirectory;
        private readonly string _copy = Directory.CreateTempSubdirectory("content").FullName;

        /// <summary>
        /// Copies the whole tree, then overwrites one file in the copy. The order matters:
        /// File.Copy without overwrite throws when its target exists, so writing the broken text
        /// first would make the copy loop fail.
        /// </summary>
        public BrokenContent(string relativePath, string text)
        {
            CityPatrol.Content.Characters.CharacterContent.Register(); // what the game can build, as at launch
            foreach (string file in Directory.GetFiles(_shipped, "*", SearchOption.AllDirectories))
            {
                // The path relative to the shipped root keeps subfolders, so "Cars/Van.json" lands
                // in "Cars" under the copy. The folder is created first because File.Copy does not
                // create it.
                string target = Path.Combine(_copy, Path.GetRelativePath(_shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            FilePath = Path.Combine(_copy, relativePath);
            File.WriteAllText(FilePath, text);
            Use(_copy);
        }

        /// <summary>
        /// Full path inside the copy. Mend writes to it, and the log check expects this path in the
        /// error line.
        /// </summary>
        public string FilePath { get; }

        /// <summary>Puts the shipped file back, as a player mending the file would.</summary>
        public void Mend(string relativePath) => File.Copy(Path.Combine(_shipped, relativePath), FilePath, overwrite: true);

        /// <summary>
        /// Changes the folder first and then resets the three holders of loaded data, so that what
        /// they load next comes from the new folder and not from the earlier one.
        /// </summary>
        private static void Use(string folder)
        {
            App.ContentDirectory = folder;
            GameCatalogues.Reset();
            PlatformSettings.Reset();
            CityPatrol.Content.Vehicles.VehicleTemplates.Reset();
        }

        public void Dispose()
        {
            // Points the game back at the shipped files before the copy is deleted, so no later
            // load looks in a folder that is gone.
            Use(_shipped);
            Directory.Delete(_copy, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the file to replace, its new text and a piece of the message the screen must
    /// show. The rows cover an empty name, a reference to an unknown car tuning, a key of two
    /// digits instead of five, and JSON that breaks off. For the last one only the file name is
    /// expected.
    /// </summary>
    public static TheoryData<string, string, string> BrokenDataFiles() => new()
    {
        { "Catalogues/cars.json", """{ "cars": [ { "name": "", "car": "X", "price": 0 } ] }""", "cars[0].name" },
        { "Catalogues/cars.json", """{ "cars": [ { "name": "PoliceCar", "car": "PoliceCar", "vehicle": "Hovercraft", "price": 0 } ] }""", "names the car tuning \"Hovercraft\", which does not exist" },
        { "platform.json", """{ "Key": "12" }""", "Key \"12\" must be exactly five decimal digits" },
        { "Cars/Van.json", """{ "Name": "Van", """, "Van.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenDataFiles))]
    public void A_broken_data_file_stops_start_up_on_a_screen_that_names_it_and_stores_nothing(string file, string text, string problem)
    {
        _run.Run(() =>
        {
            using var content = new BrokenContent(file, text);
            // Loads the scene directly, because this start-up is meant to end on the failure
            // screen and not in a running game.
            GameControl controller = _run.Runtime.LoadSceneNow(new GameScene()).Find<GameControl>()!;

            _run.Until(() => StartupFailureScreen.Current is not null);

            string shown = TextPainter.PaintOverlay().All;
            Assert.Contains(StartupFailureScreen.Title, shown, StringComparison.Ordinal);
            Assert.Contains(Path.GetFileName(file), shown, StringComparison.Ordinal);
            Assert.Contains(problem, shown, StringComparison.Ordinal);
            Assert.Contains(StartupFailureScreen.SaveUntouched, shown, StringComparison.Ordinal);
            Assert.DoesNotContain("Loading", shown, StringComparison.Ordinal); // the loading screen gave way
            Assert.True(App.QuitRequested && App.ExitCode == 1, "a run without a window ends at once with exit code 1");
            // The log line carries the full path, while the checks on the screen ask only for the
            // file name.
            Assert.True(_log.Has(LogLevel.Error, $"Start-up stopped: {content.FilePath}: "));
            Assert.False(GameControl.StartupOk);
            Assert.Equal(0, _startGames);
            Assert.False(controller.IsSceneStarted);
            // Start-up must stop before the profile is created or saved, otherwise a player with a
            // damaged install would get a new prefs.json.
            Assert.False(File.Exists(Path.Combine(_run.DataFolder, "prefs.json")), "nothing is stored, not even a new user id");
        });
    }

    [Fact]
    public void A_failed_start_up_runs_again_on_the_next_call_once_the_file_is_mended()
    {
        _run.Run(() =>
        {
            using var content = new BrokenContent("Catalogues/weapons.json", "{ ");
            GameControl first = _run.Runtime.LoadSceneNow(new GameScene()).Find<GameControl>()!;
            _run.Until(() => StartupFailureScreen.Current is not null);
            // A failure comes back as false and not as an exception, so the caller can simply call
            // again.
            Assert.False(_run.Wait(first.InitializeCoreAsync())); // still broken: tried again, failed again

            content.Mend("Catalogues/weapons.json");
            // Mend changes only the file on disk. The reset drops what the catalogues hold, so the
            // next call reads the mended file.
            GameCatalogues.Reset();

            Assert.True(_run.Wait(first.InitializeCoreAsync()));
            Assert.True(GameControl.StartupOk);
            // Two failed attempts and one good one give a count of 1, since only the good one
            // raises onStartGame.
            Assert.Equal(1, _startGames);
            Assert.True(PlayerProfile.IsLoaded);
            // The failure screen is waited for, as it may need further frames to close after the
            // call has returned true.
            _run.Until(() => StartupFailureScreen.Current is null);
            Assert.DoesNotContain(StartupFailureScreen.Title, TextPainter.PaintOverlay().All, StringComparison.Ordinal);
        });
    }

    /// <summary>
    /// The smallest scene that starts the game: one object with the controller, set to office mode.
    /// </summary>
    private sealed class GameScene : ISceneBuilder
    {
        public string Name => "Game";

        public void Build(Scene scene) => new SceneObject("GameControl").AddComponent<GameControl>()._currentMode = GameMode.Office;
    }

    [Fact]
    public void When_the_first_save_fails_the_game_goes_on_without_saving_and_says_so_once()
    {
        _run.Run(() =>
        {
            int told = 0;
            void Tell() => told++;
            PlayerProfile.onWrongConnection += Tell;
            // A directory takes the name of the temporary file, so the save cannot open a file
            // there.
            Directory.CreateDirectory(Path.Combine(_run.DataFolder, "prefs.json.tmp")); // nothing can be written
            try
            {
                _run.StartGame();
                // The second save to fail, after the one in start-up. The count below must still
                // be 1, so onWrongConnection is raised for the first failure and not again.
                Assert.False(_run.Wait(PlayerProfile.SaveForceAsync()));
            }
            finally
            {
                PlayerProfile.onWrongConnection -= Tell;
                // Runs even when an assertion fails. Without the recursive flag the delete works
                // only on an empty directory.
                Directory.Delete(Path.Combine(_run.DataFolder, "prefs.json.tmp"));
            }

            Assert.Equal(1, _startGames);
            Assert.True(PlayerProfile.IsLoaded && PlayerProfile.IsWrong);
            Assert.Equal(1, told);
            Assert.True(_log.Has(LogLevel.Warning, PlayerProfile.CannotSaveMessage));

            // The player reads it once, for ten seconds, however many troubles follow.
            Assert.Single(_log.Entries, e => e.Text == "[UI] Notice: " + PlayerProfile.CannotSaveMessage);
            Assert.Contains(PlayerProfile.CannotSaveMessage, TextPainter.PaintOverlay().All, StringComparison.Ordinal);
            // Show answers false and logs nothing for a second notice, here one with a different
            // text.
            Assert.False(GameNotice.Show(PlayerProfile.AnotherCopyMessage));
            Assert.DoesNotContain(_log.Entries, e => e.Text.StartsWith("[UI] Notice: " + PlayerProfile.AnotherCopyMessage, StringComparison.Ordinal));
            // A tenth of a second past the display time, so the check does not fall on the very
            // moment the notice ends.
            _run.Host.RunFor(GameNotice.ShowSeconds + 0.1);
            Assert.DoesNotContain(PlayerProfile.CannotSaveMessage, TextPainter.PaintOverlay().All, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void A_second_scene_does_not_repeat_start_up()
    {
        _run.Run(() =>
        {
            _run.StartGame(GameMode.Office);
            string session = PlayerProfile.Data.Session;
            int sessions = PlayerProfile.Data.SessionNumber;

            _run.StartGame(GameMode.City);

            Assert.Equal(1, _startGames);
            // An equal session number and an unchanged stored session text show that the city
            // scene used the loaded profile and opened no new session.
            Assert.Equal(sessions, PlayerProfile.Data.SessionNumber);
            Assert.Equal(session, _run.StoredText(Profile<ProfileData>.SessionKey));
        });
    }
}
