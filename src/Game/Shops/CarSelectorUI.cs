using System.Numerics;
using Brask.Core;
using Brask.Tutorials;
using CityPatrol.Engine;

/// <summary>
/// The car dealer: pages through the car catalogue on the showroom stand with each car's bars and price; a car
/// the player owns can be taken, one he does not can be bought. A bought car waits at the dealer's door with
/// him at the wheel. The last entry of the catalogue carries the "rate us" pop-up instead of the select button.
/// </summary>
public sealed class CarSelectorUI : ShopScreen
{
    public const string ScreenId = "dealer";

    /// <summary>The pop-up shown on the last catalogue entry in place of the select button.</summary>
    public Image _ratePopUp = null!;

    private Button _rateButton = null!;

    public RateGameButton Rate { get; } = new();

    /// <summary>The tutorial of this scene, when one runs; the exit button asks the tutorial's flag.</summary>
    public Tutorial? _tutorial;

    public int currentCarIndex => _currentIndex;

    public Label carName => _nameText;

    public Label carPrice => _priceText;

    public Slider speed => Bars[0];

    public Slider handle => Bars[1];

    public Slider brake => Bars[2];

    /// <summary>The showroom stand is up (the dealer is open).</summary>
    public bool IsCarShopShowed => Stage?.Object.ActiveSelf ?? IsShown;

    public static CarSelectorUI Create(ShowroomStage? stage)
    {
        var shop = Build<CarSelectorUI>(ScreenId, "CAR DEALER", stage, "Speed", "Handling", "Brakes");
        shop.BuildRatePopUp();
        return shop;
    }

    private void BuildRatePopUp()
    {
        _ratePopUp = Child<Image>(Object, "Rate pop-up", new Image { Color = new Color(0.08f, 0.1f, 0.16f, 0.9f), Roundness = 0.12f });
        _ratePopUp.Place(new Vector2(0f, 1f), new Vector2(30f, -70f), new Vector2(420f, 140f));
        Child<Label>(_ratePopUp.Object, "Text", new Label { Text = "More cars are on their way.\nEnjoying the game? Rate it!", FontSize = 22f })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(400f, 60f), new Vector2(0.5f, 0f));
        _rateButton = Child<Button>(_ratePopUp.Object, "Rate", new Button { Caption = "RATE", CaptionSize = 24f, Color = new Color(0.8f, 0.55f, 0.1f, 0.95f) });
        _rateButton.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(200f, 50f), new Vector2(0.5f, 1f));
        _rateButton.Clicked += () =>
        {
            if (Rate.OnRateButtonClick(GameSettings.Current.StoreUrl) is { } problem) ShowMessage(problem);
        };
        Focusables.Add(_rateButton);
        _ratePopUp.Visible = false;
    }

    /// <summary>The garage's car catalogue (the game's when the scene has no garage).</summary>
    public List<CarData> GetCars() => Garage?.carsData?.cars ?? CityPatrol.Game.Economy.GameCatalogues.Current?.Cars.cars ?? new List<CarData>();

    private static Garage? Garage => GameControl.manager?.Garage;

    protected override int Count => GetCars().Count;

    protected override string ModelName(int index) => GetCars()[index].car;

    protected override void OnEnter() => SelectCurrentCar();

    /// <summary>Starts on the player's own car, or the first when he has none.</summary>
    public void SelectCurrentCar()
    {
        if (!PlayerProfile.IsLoaded || PlayerProfile.Data.Player.CarName.Value is not { Length: > 0 } name || Count == 0) return;
        _currentIndex = Math.Clamp(GetCars().FindIndex(car => car.name == name), 0, Count - 1);
    }

    public void CycleCar(int dir) => Cycle(dir);

    /// <summary>Repaints the selection (a car bought or parked in the meantime); only while the stand is up.</summary>
    public void UpdateSelection()
    {
        if (IsCarShopShowed) Refresh();
    }

    protected override void Repaint()
    {
        var car = GetCars()[_currentIndex];
        bool owned = Garage?.HasCar(car.name) == true;
        bool drivable = Garage?.TemplateOf(car) is not null;
        _nameText.Text = car.name;
        _subText.Text = owned ? "In your garage" : "";
        ShowPrice(car.price, "FREE");
        _buyButton.Caption = car.price == 0 ? "TAKE" : "BUY";
        speed.Value = car.speed;
        handle.Value = car.handle;
        brake.Value = car.brake;
        bool last = _currentIndex == Count - 1;
        Show(_selectButton, owned && drivable && !last);
        Show(_buyButton, !owned && drivable);
        Show(_exitButton, Tutorial.ExitShopEnabled);
        Show(_ratePopUp, last);
    }

    protected override string WalletLine() => PlayerProfile.IsLoaded ? "You have " + Amount(Wallet.GetAmount<SoftCurrency>()) : "";

    public override void OnSelect() => OnSelectCar();

    public override void OnBuy() => OnBuyCar();

    /// <summary>The current car becomes the player's car; the dealer closes.</summary>
    public void OnSelectCar()
    {
        PlayerProfile.Data.Player.CarName = new Brask.Core.Coding.StringCipher(GetCars()[_currentIndex].name);
        PlayerProfile.Save();
        Close();
    }

    /// <summary>Pays for the current car; it joins the garage and waits at the dealer's door with the player in it.</summary>
    public void OnBuyCar()
    {
        var car = GetCars()[_currentIndex];
        if (!Wallet.Spend<SoftCurrency>(car.price, "OnBuyCar", null))
        {
            NotEnoughMoney();
            return;
        }
        var player = PlayerProfile.Data.Player;
        player.CarName = new Brask.Core.Coding.StringCipher(car.name);
        PlayerProfile.Data.Garage.Add(car.name);
        PlayerProfile.Save();
        Log.Message($"[Shops] Bought the car {car.name} for {car.price}");
        var manager = GameControl.manager;
        manager?.RestoreGarageCars();
        manager?.SpawnCarFromGarage(car.name);
        Refresh();
        // He is at the wheel outside: the showroom has nothing more to show him.
        if (Garage?.carDealerExit is not null) Close();
    }
}
