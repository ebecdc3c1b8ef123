using Brask;
using CityPatrol.Engine;
using CityPatrol.Game;
using CityPatrol.Game.Economy;
using CityPatrol.Game.Diagnostics;
using System.Text.Json.Nodes;

/// <summary>
/// The start-up and placement steps that the platform services, profile, advertising, analytics,
/// player, garage and tutorial fill in. Each is a no-op until its feature exists.
/// </summary>
public sealed partial class GameControl
{
    /// <summary>Scene setting: the characters and the rank table (the process's catalogue unless a scene sets its own).</summary>
    public CharactersData? CharactersData;

    /// <summary>Scene setting: the weapons the player can own.</summary>
    public WeaponsData? WeaponsData;

    private void InitCatalogues()
    {
        Catalogues? catalogues = GameCatalogues.Current;
        CharactersData ??= catalogues?.Characters;
        WeaponsData ??= catalogues?.Weapons;
        CharactersData?.Init();
    }

    private static void DisableFrameRateLimit() => Platform.DisableFrameRateLimit();

    private static async Task SetupPlatformAsync()
    {
        PlatformDesktop api;
        try
        {
            api = new PlatformDesktop(createUser: true);
        }
        catch (DataFileException e)
        {
            // Without the storage key nothing can be read or saved; the profile step stops start-up.
            Log.Error("[Platform] " + e.Message);
            return;
        }
        await Platform.SetupApiAsync(api);
    }

    // No ad network: the empty back-end answers every request, with a rewarded ad prepared at once.
    private static void RegisterAdsBackend() =>
        Platform.Ads.RegisterApi(new AdvertisementApiEmpty(CityPatrol.Game.Services.ServicesSettings.Current.AdsDebugWindow), prepareRewards: true);

    // The only plugin writes to the data folder; nothing leaves the machine.
    private static void RegisterAnalytics() =>
        Platform.Analytics.Register<AnalyticsFilePlugin>(CityPatrol.Game.Services.ServicesSettings.Current.AnalyticsId, enabledTrack: true);

    /// <summary>The first broken data file (platform settings, catalogues), or null.</summary>
    private static DataFileException? FindDataFileProblem()
    {
        try
        {
            _ = CityPatrol.Game.Services.PlatformSettings.Current;
            _ = CityPatrol.Game.Services.ServicesSettings.Current;
        }
        catch (DataFileException e)
        {
            return e;
        }
        return GameCatalogues.Failure;
    }

    /// <summary>This run's data folder could not be written (seen at start-up).</summary>
    public static bool StorageReadOnly { get; private set; }

    /// <summary>The player hears once when progress stops being saved: a failed write, a read-only folder, another copy.</summary>
    private static void WatchSaving()
    {
        // The store copies the subscribers when it is created; one subscription each, however many runs.
        PlayerProfile.onWrongConnection -= NoticeCannotSave;
        PlayerProfile.onWrongConnection += NoticeCannotSave;
        PlayerProfile.onWrongSession -= NoticeAnotherCopy;
        PlayerProfile.onWrongSession += NoticeAnotherCopy;
        var store = CityPatrol.Engine.Storage.DeviceStorage.Store;
        StorageReadOnly = store.IsReadOnly;
        if (store.IsReadOnly) GameNotice.Show($"{store.Folder} is read-only: progress won't be saved this time.");
    }

    // What the run's stats say about start-up and saving.
    private static void RegisterStartupStats()
    {
        StatsReport.AddSection("startup", () => new JsonObject { ["ok"] = StartupOk, ["error"] = StartupError });
        StatsReport.AddSection("ads", () => new JsonObject
        {
            ["interstitialShown"] = Platform.Ads.InterstitialShown,
            ["interstitialRefused"] = Platform.Ads.InterstitialRefused,
            ["rewardedShown"] = Platform.Ads.RewardedShown,
        });
        StatsReport.AddSection("console", () => new JsonObject
        {
            ["held"] = Brask.Console.DebugConsole.Current?.Held ?? 0,
            ["captured"] = Brask.Console.DebugConsole.Current?.Captured ?? 0,
        });
        StatsReport.AddSection("profile", () => new JsonObject
        {
            ["readOnly"] = StorageReadOnly,
            ["saves"] = PlayerProfile.SavesDone,
            ["noticeShown"] = GameNotice.Current?.WasShown ?? false,
        });
    }

    private static void NoticeCannotSave() => GameNotice.Show(PlayerProfile.CannotSaveMessage);

    private static void NoticeAnotherCopy() => GameNotice.Show(PlayerProfile.AnotherCopyMessage);

    /// <summary>Loads the profile; false stops start-up.</summary>
    private static async Task<bool> InitProfileAsync()
    {
        if (!Platform.IsLoaded)
        {
            Log.Error("Start-up stopped: the platform services could not be set up.");
            return false;
        }
        PlayerProfile.EnsureCreated();
        if (await PlayerProfile.Init()) return true;
        // Loaded but not writable: play on without saving; the player was told once through onWrongConnection.
        return PlayerProfile.IsLoaded;
    }

    /// <summary>A new player sees no interstitial in his first two minutes, then at most one a minute.</summary>
    private static void SetupAdPacing() => Platform.Ads.Setup(new Advertisement.Settings(
        StartInterAdsUtcTime: Brask.Utility.TimeUtility.ToUnixTime(ProfileData.Player.CreatedUnixTime) + TimeSpan.FromMinutes(2),
        PauseBetweenInterAds: TimeSpan.FromMinutes(1),
        OffsetNextInterAdsAfterReward: TimeSpan.FromSeconds(60),
        UnstepableInterAdsTime: TimeSpan.FromSeconds(30)));

    /// <summary>Interstitial ads on, banners off.</summary>
    public void UpdateAds()
    {
        Platform.Ads.InterstitialEnabled = true;
        Platform.Ads.EnableBannerAds(false);
    }

    private static void SetupAnalyticsEvents()
    {
        var analytics = Platform.Analytics;
        analytics.SetEvents(new Brask.AnalyticEvents.BaseAnalyticFields(),
            new Brask.AnalyticEvents.StartSessionEvent(),
            new Brask.AnalyticEvents.LoadingSceneEvent(),
            new Brask.AnalyticEvents.IncomeExpenseEvents(),
            new Brask.AnalyticEvents.AdsEvents(),
            new Brask.AnalyticEvents.AdRevenueAnalyticEvent(),
            new Brask.AnalyticEvents.ClickAnalyticEvent("click", "type"),
            new Brask.AnalyticEvents.TutorialEvents());
        analytics.Initialize(Platform.Api.UserId ?? "", 0);
    }

    /// <summary>The interstitial attempt that runs beside a scene load, paced by the advertising façade.</summary>
    private static Task ShowInterstitialAsync() => Platform.Ads.ShowInterstitialAds();

    /// <summary>Opens the car selector before the city loads; false when there is none.</summary>
    private static bool OpenCarSelector()
    {
        if (GameUI.UI?.CarSelectorUI is not { } selector) return false;
        selector.Show();
        return true;
    }

    private static bool AnyScreenShown() => GameUI.UI?.IsAnyScreenShowed ?? ScreenStack.IsAnyScreenShown;

    private static bool PlayerHoldsWeapon() => ThirdPersonUserControl.Player is { HasWeapon: true };

    /// <summary>Places the player, his weapon, body and cars from the profile when the scene starts.</summary>
    private void PlaceFromProfile()
    {
        var scene = Object.Scene;
        CityPatrol.Game.Characters.PlayerPlacement.PrepareScene(scene);
        var player = ProfileData.Player;
        if (SkipTutorial && !(player.TutorialOfficeIsFinished && player.TutorialIsFinished))
        {
            player.TutorialOfficeIsFinished = player.TutorialIsFinished = true;
            CityPatrol.Game.Characters.ProfileAccess.Save();
        }
        Brask.Tutorials.TutorialStats.Remember(player);
        var body = ThirdPersonUserControl.Current;
        if (body is not null)
        {
            if (Mode == GameMode.Office)
            {
                player.Position = body.Transform.Position;
                player.Direction = body.Transform.Forward;
                if (!player.TutorialOfficeIsFinished) Tutorial?.StartOfficeTutorial();
            }
            else if (Mode == GameMode.City)
            {
                if (Object.Scene?.FindObject(CarPositionPoint) is { } car)
                {
                    player.CarPosition = car.Position;
                    player.CarDirection = car.Forward;
                    player.IsInCar = true;
                }
                if (player.TutorialIsFinished)
                {
                    player.Position = body.Transform.Position;
                    player.Direction = body.Transform.Forward;
                }
                else
                {
                    Tutorial?.StartTutorial();
                }
            }
        }
        ThirdPersonUserControl.Player?.AddWeapon(CityPatrol.Game.Characters.PlayerPlacement.SavedWeapon(player.EquipedWeapon));
        CityPatrol.Game.Characters.PlayerPlacement.UpdateSkinIfNeeded();
        if (Mode == GameMode.Office) CityPatrol.Game.Characters.PlayerPlacement.PlaceTrainingDummy(scene);
        LoadPlayersCars();
    }

    // ---------------------------------------------------------------- the player's cars

    private Garage? _garage;

    /// <summary>Scene setting: the garage, as the scene's content laid it out (an empty one without).</summary>
    public Garage Garage => _garage ??= Object.Scene?.GetData<Garage>() ?? new Garage();

    /// <summary>Parks the owned cars in the garage and, in the city, seats the player in his saved car.</summary>
    public void LoadPlayersCars()
    {
        if (!PlayerProfile.IsLoaded) return;
        RestoreGarageCars();
        if (Mode == GameMode.City) PlayerProfile.Data.LoadCurrentCar(Garage);
    }

    /// <summary>One owned car per parking place, in the order they were bought; places beyond the owned cars stay free.</summary>
    public void RestoreGarageCars()
    {
        if (!PlayerProfile.IsLoaded) return;
        var garage = Garage;
        ShopStats.Remember(PlayerProfile.Data, garage);
        var owned = PlayerProfile.Data.Garage.Cars;
        garage.InitCars(owned);
        for (int i = 0; i < garage.garageCarPlaces.Count; i++)
        {
            var place = garage.garageCarPlaces[i];
            bool occupied = i < owned.Count;
            place.Ocupation(occupied);
            if (!occupied || owned[i].Name.Value is not { Length: > 0 } name || !garage.LoadCar(name, out var car) || car is null) continue;
            car.SetActive(true);
            // The garage gives the car back whole.
            car.GetComponent<Brask.CarPhysic.CarDamage>()?.Reload(true);
            if (car.GetComponent<VehicleControl>() is { } control)
            {
                control.SetPosition(place.Object.Position, place.Object.Rotation, clearTraffic: false);
                control.PlacedInGarage = true;
            }
        }
        GameUI.UI?.CarSelectorUI?.UpdateSelection();
    }

    /// <summary>
    /// A car just bought leaves the dealer with the player seated in it; nothing when it cannot be loaded or the
    /// scene has no dealer's door to put it at (a car bought in the office waits for the city).
    /// </summary>
    public void SpawnCarFromGarage(string carName)
    {
        var garage = Garage;
        if (garage.carDealerExit is not { } exit || !garage.LoadCar(carName, out var car) || car is null) return;
        GameUI.UI?.HideInteractionUI();
        car.SetActive(true);
        if (car.GetComponent<VehicleControl>() is { } control) control.SetPosition(exit.Position, exit.Rotation, clearTraffic: true);
        if (DriveVehicle.CurrentPlayerDrive is not { } drive) return;
        // He may have driven up to the dealer: he leaves that car where it stands.
        if (DriveVehicle.PlayerInCar) drive.GetOutFromCar(forceOut: true);
        drive.TryGettingCar(car, forceSit: true);
    }

    /// <summary>Developer aid (--skip-tutorial, and tests of other features): the profile counts both tutorials as done.</summary>
    public static bool SkipTutorial { get; set; }

    /// <summary>Scene setting: the scene's tutorial; the scene's own when unset.</summary>
    public Brask.Tutorials.Tutorial? _tutorial;

    public Brask.Tutorials.Tutorial? Tutorial => _tutorial ??= Object.Scene?.Find<Brask.Tutorials.Tutorial>(includeInactive: true);

    private static Brask.Core.Profile.ProfileData ProfileData => CityPatrol.Game.Characters.ProfileAccess.Data;
}
