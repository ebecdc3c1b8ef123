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
    private readonly GameRun _run = new();
    private readonly LogCapture _log = new();
    private int _startGames;

    public StartupTests() => _run.Run(() => GameControl.onStartGame += (_, _) => _startGames++);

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
            Assert.NotNull(_run.StoredProfile());
            Assert.Equal(PlayerProfile.Data.Session, _run.StoredText(Profile<ProfileData>.SessionKey));
            CharactersData characters = controller.CharactersData!;
            Assert.Equal(characters.Ranks[1].Stars, characters.Ranks[1].StartStars - characters.Ranks[0].StartStars); // thresholds computed
            Assert.Same(GameCatalogues.Current!.Weapons, controller.WeaponsData);

            Assert.Null(PlayerProfile.GetFirstWeapon(1)); // owns nothing yet
            PlayerProfile.Data.Player.Weapons[1] = true;
            Assert.Equal("Magnum", PlayerProfile.GetFirstWeapon(1)!.Name);
            Assert.Null(PlayerProfile.GetFirstWeapon(2));
        });
    }

    [Fact]
    public void A_broken_catalogue_stops_start_up_before_the_profile_is_touched()
    {
        _run.Run(() =>
        {
            string content = Directory.CreateTempSubdirectory("content").FullName;
            string shipped = App.ContentDirectory;
            try
            {
                foreach (string file in Directory.GetFiles(App.ContentDirectory, "*", SearchOption.AllDirectories))
                {
                    string target = Path.Combine(content, Path.GetRelativePath(App.ContentDirectory, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(file, target);
                }
                File.WriteAllText(Path.Combine(content, "Catalogues", "cars.json"), """{ "cars": [ { "name": "", "car": "X", "price": 0 } ] }""");
                App.ContentDirectory = content;
                GameCatalogues.Reset();

                _run.StartGame();

                Assert.Equal(0, _startGames);
                Assert.False(PlayerProfile.IsLoaded);
                Assert.True(_log.Has(LogLevel.Error, "cars.json: cars[0].name"));
                Assert.Null(_run.StoredText(GameRun.ProfileKey));
            }
            finally
            {
                App.ContentDirectory = shipped;
                GameCatalogues.Reset();
                Directory.Delete(content, recursive: true);
            }
        });
    }

    [Fact]
    public void When_the_first_save_fails_the_game_goes_on_without_saving_and_says_so_once()
    {
        _run.Run(() =>
        {
            int told = 0;
            void Tell() => told++;
            PlayerProfile.onWrongConnection += Tell;
            Directory.CreateDirectory(Path.Combine(_run.DataFolder, "prefs.json.tmp")); // nothing can be written
            try
            {
                _run.StartGame();
                Assert.False(_run.Wait(PlayerProfile.SaveForceAsync()));
            }
            finally
            {
                PlayerProfile.onWrongConnection -= Tell;
                Directory.Delete(Path.Combine(_run.DataFolder, "prefs.json.tmp"));
            }

            Assert.Equal(1, _startGames);
            Assert.True(PlayerProfile.IsLoaded && PlayerProfile.IsWrong);
            Assert.Equal(1, told);
            Assert.True(_log.Has(LogLevel.Warning, PlayerProfile.CannotSaveMessage));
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
            Assert.Equal(sessions, PlayerProfile.Data.SessionNumber);
            Assert.Equal(session, _run.StoredText(Profile<ProfileData>.SessionKey));
        });
    }
}
