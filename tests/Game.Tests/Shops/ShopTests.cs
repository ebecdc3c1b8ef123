/*
 * Runs the car dealer, the character lockers and the weapon shop inside a live headless game and
 * checks both what their widgets show and what the profile keeps. A test starts a game with
 * StartOffice, seeds the profile, wallet or garage, shows one shop through Open, pages it with
 * Cycle, and then buys, exits or presses keys. Profile, UI, input and camera are all reached
 * through statics, so seeding has to follow the game's creation, and the class joins the shared
 * game collection. Held keys count only on a stepped frame, which is why key presses go through
 * Tap.
 */
using Brask.Core.Profile;
using Brask.Core;
using Brask.Tutorials;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests.Shops;

/// <summary>The dealer, the lockers and the armoury as a player works them, in the office's headless game.</summary>
[Collection(GameCollection.Name)]
public class ShopTests
{
    /// <summary>
    /// Looked up again on each use, so it follows the profile of the game just started instead of
    /// keeping one from an earlier test.
    /// </summary>
    private static PlayerData Player => PlayerProfile.Data.Player;
    private static Economic Wallet => PlayerProfile.Data.Wallet;

    /// <summary>
    /// Accepts null so that a lookup such as GameUI.UI?.CarSelectorUI can be passed straight in and
    /// a missing shop fails here. A frame is stepped after Show, so callers see the shop as it
    /// stands one frame later. T keeps the concrete type for members that only one shop has.
    /// </summary>
    private static T Open<T>(TestGame game, T? shop) where T : ShopScreen
    {
        Assert.NotNull(shop);
        shop.Show();
        game.Host.Step();
        Assert.True(shop.IsShown);
        return shop;
    }

    /// <summary>
    /// The key source is registered before the wait for the scene. The caller owns the game: a
    /// deconstructed tuple can't be declared with using, so each test adds a second variable to
    /// dispose it.
    /// </summary>
    private static (TestGame Game, HeldKeys Keys) StartOffice()
    {
        var game = new TestGame();
        var keys = new HeldKeys();
        Input.AddSource(keys);
        game.WaitForSceneStart();
        return (game, keys);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up. Without the second, two taps of
    /// the same key in a row would look like one long hold.
    /// </summary>
    private static void Tap(TestGame game, HeldKeys keys, Key key)
    {
        keys.Held.Add(key);
        game.Host.Step();
        keys.Held.Remove(key);
        game.Host.Step();
    }

    // The catalogue has four cars: PoliceCar (free), Sedan, Van, SportsCar (the last: the rate pop-up's place).
    [Theory]
    [InlineData(0, -1, 3)]
    [InlineData(3, 1, 0)]
    [InlineData(1, 1, 2)]
    [InlineData(0, 5, 1)]
    public void The_dealer_comes_round_past_either_end(int start, int steps, int expected)
    {
        var (game, _) = StartOffice();
        using var _game = game;
        var dealer = Open(game, GameUI.UI?.CarSelectorUI);
        // Cycle takes an offset, not an index, so the difference lands on the wanted car from
        // wherever the dealer opened.
        dealer.Cycle(start - dealer.currentCarIndex);
        Assert.Equal(start, dealer.currentCarIndex);
        // Moves one car at a time so that each wrap is really crossed: five steps from 0 among
        // four cars go 1, 2, 3, 0, 1.
        for (int i = 0; i < Math.Abs(steps); i++) dealer.CycleCar(Math.Sign(steps));
        Assert.Equal(expected, dealer.currentCarIndex);
        Assert.Equal(dealer.GetCars()[expected].name, dealer.carName.Text);
        // Collects the indexes of the active models, so it fails both when the wrong model shows
        // and when a second one is left on.
        Assert.Equal([expected], dealer.Models.Select((m, i) => (m, i)).Where(p => p.m!.ActiveSelf).Select(p => p.i));
    }

    [Theory]
    // index, owned: select, buy, rate pop-up
    [InlineData(1, false, false, true, false)]
    [InlineData(1, true, true, false, false)]
    [InlineData(3, false, false, true, true)]
    [InlineData(3, true, false, false, true)]
    public void The_dealer_panel_shows_select_for_an_owned_car_and_the_rate_pop_up_on_the_last(int index, bool owned, bool select, bool buy, bool rate)
    {
        var (game, _) = StartOffice();
        using var _game = game;
        var dealer = GameUI.UI!.CarSelectorUI!;
        // Ownership goes by car name and is recorded before the shop opens, so the first panel
        // drawn already knows of it.
        if (owned) PlayerProfile.Data.Garage.Add(dealer.GetCars()[index].name);
        game.Manager.RestoreGarageCars();
        Open(game, dealer);
        dealer.Cycle(index - dealer.currentCarIndex);
        // The last car is the special case: unowned it shows buy and the pop-up, while owned it
        // shows the pop-up with neither button.
        Assert.Equal((select, buy, rate), (dealer._selectButton.Visible, dealer._buyButton.Visible, dealer._ratePopUp.Visible));
        var car = dealer.GetCars()[index];
        // The invariant culture fixes the comma as group separator, so the expected text doesn't
        // vary with the machine's locale.
        Assert.Equal(car.price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), dealer.carPrice.Text);
        Assert.Equal((car.speed, car.handle, car.brake), (dealer.speed.Value, dealer.handle.Value, dealer.brake.Value));
    }

    [Fact]
    public void The_dealer_starts_on_the_players_car_and_prices_the_free_one_free()
    {
        var (game, _) = StartOffice();
        using var _game = game;
        // Must be set before the shop is shown, because the opening car is taken from it. Van is
        // index 2, so the later step of -2 reaches the free car at index 0.
        Player.CarName = new Brask.Core.Coding.StringCipher("Van");
        var dealer = Open(game, GameUI.UI!.CarSelectorUI);
        Assert.Equal("Van", dealer.carName.Text);
        dealer.Cycle(-2);
        Assert.Equal(("PoliceCar", "FREE", false), (dealer.carName.Text, dealer.carPrice.Text, dealer._priceIcon.Visible));
    }

    [Theory]
    // shop, index, owned entries, expected price text, icon, select, buy, exit
    [InlineData("characters", 0, new int[0], "SELECT", false, false, true, false)]
    [InlineData("characters", 2, new int[0], "2", true, false, true, false)]
    [InlineData("characters", 2, new[] { 0 }, "2", true, false, true, true)]
    [InlineData("characters", 0, new[] { 0 }, "OWNED", false, true, false, true)]
    [InlineData("weapons", 0, new int[0], "FREE", false, false, true, false)]
    [InlineData("weapons", 2, new int[0], "25,000", true, false, true, false)]
    [InlineData("weapons", 2, new[] { 2 }, "OWNED", false, true, false, true)]
    public void An_item_shop_shows_its_buttons_by_owned_and_price_and_lets_him_out_only_once_he_owns_one(
        string shopName, int index, int[] owned, string price, bool icon, bool select, bool buy, bool exit)
    {
        var (game, _) = StartOffice();
        using var _game = game;
        ItemShopUI shop = shopName == "characters" ? GameUI.UI!.CharacterSelectorUI! : GameUI.UI!.WeaponSelectorUI!;
        var bits = shopName == "characters" ? Player.Skins : Player.Weapons;
        // Select depends on the item on show, exit on owning anything of that kind. With skin 0
        // owned and item 2 shown, the price and buy button stay, yet the exit button appears.
        foreach (int i in owned) bits[i] = true;
        Open(game, shop);
        shop.Cycle(index - shop.CurrentIndex);
        Assert.Equal((price, icon, select, buy, exit),
            (shop._priceText.Text, shop._priceIcon.Visible, shop._selectButton.Visible, shop._buyButton.Visible, shop._exitButton.Visible));
    }

    [Fact]
    public void Buying_takes_the_price_once_selects_at_once_and_closes_the_shop()
    {
        var (game, keys) = StartOffice();
        using var _game = game;
        // Leaves change after each purchase, so a price taken twice would show: 30,000 less 25,000
        // is 5,000, and 3 tokens less 2 is 1.
        Wallet.Add<SoftCurrency>(30000, "Debug");
        Wallet.Add<CharacterCurrency>(3, "Debug");
        var weapons = Open(game, GameUI.UI!.WeaponSelectorUI);
        weapons.Cycle(2 - weapons.CurrentIndex);
        // Enter presses the focused button: the buy button.
        Tap(game, keys, Key.Enter);
        Assert.False(weapons.IsShown);
        Assert.Equal((5000, true, 2), (Wallet.GetAmount<SoftCurrency>(), Player.Weapons[2], Player.EquipedWeapon));
        // Looks at the live character as well as the profile, since a purchase has to arm him at
        // once and not only be saved.
        Assert.Equal("Assault Rifle", ThirdPersonUserControl.Player!.WeaponData?.Name);

        var lockers = Open(game, GameUI.UI!.CharacterSelectorUI);
        lockers.Cycle(2 - lockers.CurrentIndex);
        lockers.OnBuy();
        Assert.Equal((1, true, 2), (Wallet.GetAmount<CharacterCurrency>(), Player.Skins[2], Player.SelectedSkin));
        // The new character is checked after a frame has run. The rifle is then checked again,
        // because changing character must not drop the weapon in hand.
        game.Host.Step();
        Assert.Equal("TrafficCop", ThirdPersonUserControl.Current!.Name);
        Assert.Equal("Assault Rifle", ThirdPersonUserControl.Player!.WeaponData?.Name);
    }

    [Theory]
    [InlineData("dealer")]
    [InlineData("characters")]
    [InlineData("weapons")]
    public void Short_of_money_nothing_changes_and_the_log_says_Not_Enough_Money(string shopName)
    {
        var (game, _) = StartOffice();
        using var _game = game;
        using var log = new LogCapture();
        // One short of the Sedan's 20,000, the tightest refusal. It's also below the rifle's
        // 25,000, and no tokens are added, so the lockers refuse too.
        Wallet.Add<SoftCurrency>(19999, "Debug");
        var ui = GameUI.UI!;
        ShopScreen shop = shopName switch { "dealer" => ui.CarSelectorUI!, "characters" => ui.CharacterSelectorUI!, _ => ui.WeaponSelectorUI! };
        Open(game, shop);
        // Sedan 20,000; the Detective costs a token; the Magnum 8,000 (spent to 11,999 first, then the rifle at 25,000).
        shop.Cycle((shopName == "weapons" ? 2 : 1) - shop.CurrentIndex);
        // A snapshot of the car count and of whether any skin or weapon is owned, compared again
        // after the refused purchase.
        string before = PlayerProfile.Data.Garage.Cars.Count + "/" + Player.Skins.Any() + "/" + Player.Weapons.Any();
        shop.OnBuy();
        Assert.True(shop.IsShown);
        Assert.True(log.Has(LogLevel.Message, "Not Enough Money"));
        Assert.Equal("Not enough money", shop.Message);
        Assert.Equal(19999, Wallet.GetAmount<SoftCurrency>());
        Assert.Equal(0, Wallet.GetAmount<CharacterCurrency>());
        Assert.Equal(before, PlayerProfile.Data.Garage.Cars.Count + "/" + Player.Skins.Any() + "/" + Player.Weapons.Any());
        Assert.Equal("", Player.CarName.Value ?? "");
    }

    [Theory]
    // shop, owns one of its kind, the tutorial lets him out: Escape closes it
    [InlineData("characters", false, true, false)]
    [InlineData("characters", true, true, true)]
    [InlineData("characters", true, false, false)]
    [InlineData("weapons", true, true, true)]
    [InlineData("dealer", false, true, true)]
    [InlineData("dealer", false, false, false)]
    public void Escape_leaves_a_shop_only_where_its_exit_button_shows(string shopName, bool ownsOne, bool exitAllowed, bool closes)
    {
        var (game, keys) = StartOffice();
        using var _game = game;
        try
        {
            // Set before the shop opens, because the exit button's visibility is checked straight
            // afterwards. The flag is static, so the finally block puts it back even when an
            // assertion throws.
            Tutorial.ExitShopEnabled = exitAllowed;
            // Both kinds get the same flag, since a row opens only one shop. The dealer ignores
            // it: its exit follows the tutorial flag alone, as the row that owns nothing and still
            // closes shows.
            Player.Skins[0] = ownsOne;
            Player.Weapons[0] = ownsOne;
            var ui = GameUI.UI!;
            ShopScreen shop = shopName switch { "dealer" => ui.CarSelectorUI!, "characters" => ui.CharacterSelectorUI!, _ => ui.WeaponSelectorUI! };
            Open(game, shop);
            Assert.Equal(closes, shop._exitButton.Visible);
            Tap(game, keys, Key.Escape);
            Assert.Equal(!closes, shop.IsShown);
            Assert.False(ScreenStack.Top is PauseMenu, "Escape in a shop never opens the pause menu");
        }
        finally
        {
            Tutorial.ExitShopEnabled = true;
        }
    }

    [Fact]
    public void A_shop_shows_its_stand_through_its_own_camera_and_gives_the_view_back_on_leaving()
    {
        var (game, keys) = StartOffice();
        using var _game = game;
        // Kept from before the shop opens, to prove at the end that the very same camera is main
        // again.
        var world = Camera.Main;
        var shop = Open(game, GameUI.UI!.CharacterSelectorUI);
        Assert.Same(shop.Stage!.Camera, Camera.Main);
        Assert.True(shop.Models[0]!.ActiveInHierarchy);
        Assert.True(shop.Models.Count(m => m!.ActiveInHierarchy) == 1);
        // Left and Right page, as C and D do.
        Tap(game, keys, Key.Right);
        Assert.Equal(1, shop.CurrentIndex);
        Tap(game, keys, Key.D);
        Tap(game, keys, Key.D);
        Assert.Equal(4, shop.CurrentIndex);
        // He can't leave the lockers without owning a skin, so one is granted directly, and
        // Refresh lets the open shop take notice before OnExit.
        Player.Skins[0] = true;
        shop.Refresh();
        shop.OnExit();
        game.Host.Step();
        Assert.False(shop.Stage.Object.ActiveSelf);
        Assert.Same(world, Camera.Main);
    }
}
