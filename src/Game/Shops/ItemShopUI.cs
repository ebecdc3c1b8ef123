using CityPatrol.Game.Characters;
using Brask.Core;
using Brask.Core.Coding;
using Brask.Tutorials;
using CityPatrol.Engine;

/// <summary>
/// A shop of catalogue entries the player owns by bit (characters, weapons): an owned entry can be selected,
/// another bought (then selected at once). Leaving needs one owned entry, so a new player chooses before he goes.
/// </summary>
public abstract class ItemShopUI : ShopScreen
{
    /// <summary>The player's ownership bits of this kind.</summary>
    protected abstract CipherBitListInt Owned { get; }

    protected abstract int PriceOf(int index);

    /// <summary>What the price says when an entry costs nothing ("SELECT", "FREE").</summary>
    protected abstract string ZeroPriceWord { get; }

    /// <summary>Pays <paramref name="price"/> in the shop's currency; false when the wallet is short.</summary>
    protected abstract bool Spend(int price);

    protected abstract int Balance { get; }

    /// <summary>Names, texts and bars of the entry.</summary>
    protected abstract void FillPanel(int index);

    /// <summary>Makes the entry the player's own choice and closes the shop.</summary>
    protected abstract void Choose(int index);

    /// <summary>The entry the player has chosen before, to start on; −1 for none.</summary>
    protected abstract int ChosenIndex { get; }

    public bool IsOwned(int index) => Owned[index];

    // The catalogues rate characters and weapons from 0 to 100.
    protected static T OutOfHundred<T>(T shop) where T : ItemShopUI
    {
        foreach (var bar in shop.Bars) bar.Max = 100f;
        return shop;
    }

    /// <summary>The player owns at least one entry of this shop.</summary>
    public bool OwnsAny
    {
        get
        {
            for (int i = 0; i < Count; i++)
            {
                if (Owned[i]) return true;
            }
            return false;
        }
    }

    protected override void OnEnter()
    {
        if (ChosenIndex is int chosen && chosen >= 0 && chosen < Count) _currentIndex = chosen;
    }

    protected override void Repaint()
    {
        int i = _currentIndex;
        bool owned = Owned[i];
        FillPanel(i);
        if (owned)
        {
            _priceText.Text = "OWNED";
            _priceIcon.Visible = false;
        }
        else
        {
            ShowPrice(PriceOf(i), ZeroPriceWord);
        }
        _buyButton.Caption = PriceOf(i) == 0 ? "TAKE" : "BUY";
        Show(_selectButton, owned);
        Show(_buyButton, !owned);
        Show(_exitButton, OwnsAny && Tutorial.ExitShopEnabled);
    }

    public override void OnBuy()
    {
        int i = _currentIndex;
        if (Owned[i]) return;
        if (!Spend(PriceOf(i)))
        {
            NotEnoughMoney();
            return;
        }
        Owned[i] = true;
        PlayerProfile.Save();
        Log.Message($"[Shops] {ScreenName}: bought {i} for {PriceOf(i)}");
        OnSelect();
    }

    public override void OnSelect()
    {
        if (!Owned[_currentIndex]) return;
        Choose(_currentIndex);
        PlayerProfile.Save();
        Close();
    }

    protected override string WalletLine() => PlayerProfile.IsLoaded ? "You have " + Amount(Balance) + BalanceUnit : "";

    protected virtual string BalanceUnit => "";
}

/// <summary>The lockers: characters, paid in character tokens.</summary>
public sealed class CharacterSelectorUI : ItemShopUI
{
    public const string ScreenId = "characters";

    public static CharacterSelectorUI Create(ShowroomStage? stage) => OutOfHundred(Build<CharacterSelectorUI>(ScreenId, "LOCKER ROOM", stage, "Health", "Stamina"));

    private static List<CharacterData> Characters => CharacterCatalogues.Characters.Characters;

    public Label _characterName => _nameText;

    public Label _archetype => _subText;

    public Slider _health => Bars[0];

    public Slider _stamina => Bars[1];

    protected override int Count => Characters.Count;

    protected override string ModelName(int index) => Characters[index].ShopObject;

    protected override CipherBitListInt Owned => PlayerProfile.Data.Player.Skins;

    protected override int PriceOf(int index) => Characters[index].Price;

    protected override string ZeroPriceWord => "SELECT";

    protected override int ChosenIndex => PlayerProfile.Data.Player.SelectedSkin;

    protected override bool Spend(int price) => Wallet.Spend<CharacterCurrency>(price, "Character skin UI", "Character buy");

    protected override int Balance => Wallet.GetAmount<CharacterCurrency>();

    protected override string BalanceUnit => " tokens";

    protected override void FillPanel(int index)
    {
        var c = Characters[index];
        _nameText.Text = c.Name;
        _subText.Text = c.Archetype;
        _health.Value = c.Health;
        _stamina.Value = c.Stamina;
    }

    protected override void Choose(int index)
    {
        PlayerProfile.Data.Player.SelectedSkin = index;
        PlayerProfile.Save();
        ThirdPersonUserControl.UpdatePlayerSkin();
    }
}

/// <summary>The armoury: weapons, paid in money.</summary>
public sealed class WeaponSelectorUI : ItemShopUI
{
    public const string ScreenId = "weapons";

    public static WeaponSelectorUI Create(ShowroomStage? stage) => OutOfHundred(Build<WeaponSelectorUI>(ScreenId, "ARMOURY", stage, "Fire rate", "Damage", "Range"));

    private static List<WeaponData> Weapons => CharacterCatalogues.Weapons.Weapons;

    public List<WeaponData> weapons => Weapons;

    public Label _weaponName => _nameText;

    public Slider _fireRate => Bars[0];

    public Slider _damage => Bars[1];

    public Slider _range => Bars[2];

    protected override int Count => Weapons.Count;

    protected override string ModelName(int index) => Weapons[index].ShopObject;

    protected override CipherBitListInt Owned => PlayerProfile.Data.Player.Weapons;

    protected override int PriceOf(int index) => Weapons[index].Price;

    protected override string ZeroPriceWord => "FREE";

    protected override int ChosenIndex => PlayerProfile.Data.Player.EquipedWeapon;

    protected override bool Spend(int price) => Wallet.Spend<SoftCurrency>(price, "Character weapon UI", "Weapon buy");

    protected override int Balance => Wallet.GetAmount<SoftCurrency>();

    protected override void FillPanel(int index)
    {
        var w = Weapons[index];
        _nameText.Text = w.Name;
        _subText.Text = w.WeaponType switch { 1 => "Pistol", 2 => "Rifle", 3 => "Sniper rifle", _ => "" };
        _fireRate.Value = w.FireRate;
        _damage.Value = w.Damage;
        _range.Value = w.Range;
    }

    protected override void Choose(int index)
    {
        PlayerProfile.Data.Player.EquipedWeapon = index;
        PlayerProfile.Save();
        ThirdPersonUserControl.Player?.AddWeapon(Weapons[index]);
        GameUI.UI?.WeaponSelectorHUD?.Repaint();
    }
}
