using System.Globalization;
using System.Text.Json.Serialization;
using CityPatrol.Engine;

namespace Brask.Core.Profile;

/// <summary>The whole persistent state of the player; stored as one JSON document.</summary>
public sealed class ProfileData : IProfileData
{
    private static readonly string _sessionId = DateTime.UtcNow.ToString("dd.MM.yyyy HH:mm:ss.ff", CultureInfo.InvariantCulture);

    [JsonInclude] private PlayerData _player = new();
    [JsonInclude] private Economic _wallet = CreateWallet();
    [JsonInclude] private GarageData _garage = new();
    [JsonInclude] private CollectiblesData _collectibles = new();
    [JsonInclude] public int SessionNumber;

    public string Session => _sessionId;

    int IProfileData.SessionNumber
    {
        get => SessionNumber;
        set => SessionNumber = value;
    }

    public PlayerData Player => _player;

    public Economic Wallet => _wallet;

    public GarageData Garage => _garage;

    public CollectiblesData Collectibles => _collectibles;

    /// <summary>The wallet of a profile knows the game's three currencies, in this order.</summary>
    public static Economic CreateWallet() => new([typeof(SoftCurrency), typeof(StarCurrency), typeof(CharacterCurrency)]);

    public bool InitializeAfterLoading()
    {
        RepairAfterLoading();
        Initialize();
        _wallet.LoadCurrenciesData();
        return true;
    }

    /// <summary>Once per player: the creation time is set and never changes afterwards.</summary>
    public void Initialize()
    {
        if (_player.Flags.HasFlag(PlayerData.PlayerFlags.CompletedInitialize)) return;
        Log.Message("Initialize new player.");
        _player.CreatedUnixTime = Brask.Utility.TimeUtility.ToUnix(Platform.UtcNow);
        _player.Flags.AddFlag(PlayerData.PlayerFlags.CompletedInitialize);
    }

    /// <summary>Forgets owned characters and weapons, both tutorials and the owned cars.</summary>
    public void Reset()
    {
        _player.Skins.Clear();
        _player.Weapons.Clear();
        _player.TutorialOfficeIsFinished = false;
        _player.TutorialIsFinished = false;
        _garage.Cars.Clear();
    }

    // A stored document may hold null where a record belongs (hand-edited or damaged): put defaults back
    // so no reader meets a null.
    private void RepairAfterLoading()
    {
        _player ??= new PlayerData();
        _wallet ??= CreateWallet();
        _garage ??= new GarageData();
        _collectibles ??= new CollectiblesData();
        _player.Repair();
        _garage.Cars ??= new List<CarProfile>();
        _garage.Cars.RemoveAll(car => car is null);
        foreach (CarProfile car in _garage.Cars) car.Name ??= new Coding.StringCipher();
        _collectibles.Data ??= new List<CollectibleData>();
        _collectibles.Data.RemoveAll(item => item is null);
        foreach (CollectibleData item in _collectibles.Data)
        {
            item.Name ??= new Coding.StringCipher();
            item.Indices ??= new List<Coding.IntCipher>();
        }
    }
}
