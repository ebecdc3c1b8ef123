using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>
/// The weapon slot bar of the heads-up display: hands (no weapon), the first owned pistol, rifle and heavy
/// weapon, melee, and the main slot showing what is chosen with the reload bar under it. A tap (or the keys
/// 1 to 4) chooses a slot; the choice is saved, hands saving "no weapon".
/// </summary>
public sealed class WeaponSelectorHUD : Component
{
    public const int SlotKinds = 5;

    /// <summary>One place on the bar.</summary>
    public sealed class WeaponSlot
    {
        /// <summary>What the slot says while it holds no weapon ("PISTOL").</summary>
        public string Name = "";
        public Image Selected = null!;
        public Label Icon = null!;
        public Button Button = null!;
        public Label Bullets = null!;
        public int CurrentAmmo;
        public int AmmoAmount;

        /// <summary>The catalogue weapon in this slot, or none.</summary>
        public WeaponData? WeaponData;

        /// <summary>The slot shows: button usable and icon shown, the marker, the ammunition.</summary>
        public void Display(bool interactable, bool selected, bool ammo)
        {
            Button.Interactable = interactable;
            Icon.Visible = interactable;
            Selected.Visible = selected;
            Bullets.Visible = ammo;
        }
    }

    public WeaponSlot _defaultSlot = null!;
    public WeaponSlot _pistolSlot = null!;
    public WeaponSlot _rifleSlot = null!;
    public WeaponSlot _heavySlot = null!;
    public WeaponSlot _meleeSlot = null!;

    /// <summary>Shows the chosen slot.</summary>
    public WeaponSlot _weaponSlot = null!;

    public Image _reloadBar = null!;

    private bool _ready;
    private Widget? _root;

    /// <summary>The slot the main slot shows, or null.</summary>
    public WeaponSlot? ShownSlot { get; private set; }

    /// <summary>How many times the bar was repainted (the player's death repaints it).</summary>
    public int Repaints { get; private set; }

    public IEnumerable<WeaponSlot> Slots => [_defaultSlot, _pistolSlot, _rifleSlot, _heavySlot, _meleeSlot];

    private static readonly string[] SlotNames = ["HANDS", "PISTOL", "RIFLE", "HEAVY", "MELEE"];

    /// <summary>
    /// The bar inside <paramref name="slot"/> (the display's place for it), filling it; without one, on a canvas
    /// of its own at the bottom centre of the screen.
    /// </summary>
    public static WeaponSelectorHUD Create(SceneObject? slot)
    {
        SceneObject parent;
        Widget root;
        if (slot is not null)
        {
            parent = new SceneObject("WeaponSelectorHUD", slot);
            root = parent.AddComponent(new Widget { RaycastTarget = false }).FillParent();
        }
        else
        {
            // Fallback until the heads-up display gives the bar its place: bottom centre, on its own canvas.
            parent = new SceneObject("WeaponSelectorHUD");
            parent.AddComponent(new Canvas { SortOrder = 10 });
            var holder = new SceneObject("Bar", parent);
            root = holder.AddComponent(new Widget { RaycastTarget = false }).Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(470f, 76f), new Vector2(0.5f, 1f));
            parent = holder;
        }
        var hud = parent.AddComponent<WeaponSelectorHUD>();
        hud._root = root;
        hud.Build(root.Object);
        return hud;
    }

    private void Build(SceneObject root)
    {
        _weaponSlot = MakeSlot(root, "Main", 0f, 92f);
        _reloadBar = new SceneObject("Reload", _weaponSlot.Button.Object).AddComponent(new Image { Color = new Color(1f, 0.8f, 0.2f), FillMode = FillMode.Horizontal, RaycastTarget = false });
        _reloadBar.Place(new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(76f, 6f), new Vector2(0.5f, 1f));
        _reloadBar.Visible = false;
        var slots = new WeaponSlot[SlotKinds];
        for (int i = 0; i < SlotKinds; i++) slots[i] = MakeSlot(root, SlotNames[i], 100f + i * 74f, 68f);
        (_defaultSlot, _pistolSlot, _rifleSlot, _heavySlot, _meleeSlot) = (slots[0], slots[1], slots[2], slots[3], slots[4]);
        _weaponSlot.Button.Clicked += Repaint;
        foreach (var slot in slots)
        {
            var chosen = slot;
            slot.Button.Clicked += () => SelectWeapon(chosen);
        }
        ThirdPersonUserControl.onPlayerDie += Repaint;
    }

    private static WeaponSlot MakeSlot(SceneObject root, string name, float x, float size)
    {
        var obj = new SceneObject(name, root);
        var button = obj.AddComponent(new Button { Color = new Color(0.08f, 0.09f, 0.12f, 0.75f), Roundness = 0.2f });
        button.Place(new Vector2(0f, 1f), new Vector2(x, 0f), new Vector2(size, size), new Vector2(0f, 1f));
        var slot = new WeaponSlot
        {
            Name = name,
            Button = button,
            Selected = new SceneObject("Selected", obj).AddComponent(new Image { Color = new Color(1f, 0.85f, 0.3f), RaycastTarget = false }),
            Icon = new SceneObject("Icon", obj).AddComponent(new Label { Text = name, FontSize = size > 80f ? 18f : 14f }),
            Bullets = new SceneObject("Bullets", obj).AddComponent(new Label { FontSize = 14f, Color = new Color(0.8f, 0.9f, 1f) }),
        };
        slot.Selected.Place(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(size - 12f, 4f), new Vector2(0.5f, 0f));
        slot.Icon.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(size, 24f));
        slot.Bullets.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(size, 18f), new Vector2(0.5f, 1f));
        slot.Display(false, false, false);
        return slot;
    }

    protected override void OnDestroyed() => ThirdPersonUserControl.onPlayerDie -= Repaint;

    protected override void OnEnabled() => _ready = false;

    protected override void OnFrame()
    {
        // Part of the heads-up display: not over a shop, a menu or the map.
        if (_root is not null) _root.Visible = !(GameUI.UI?.IsAnyScreenShowed ?? ScreenStack.IsAnyScreenShown);
        // Once the profile and the player's body are there, the bar shows what he carries.
        if (!_ready && PlayerProfile.IsLoaded && ThirdPersonUserControl.Current is not null)
        {
            _ready = true;
            Repaint();
        }
        if (!ScreenStack.HoldsGameInput && !DriveVehicle.PlayerInCar)
        {
            for (int i = 0; i < SlotKinds - 1; i++)
            {
                var slot = Slots.ElementAt(i);
                if (Input.GetKeyDown(Key.Digit1 + i) && slot.Button.Interactable) SelectWeapon(slot);
            }
        }
        var weapon = ThirdPersonUserControl.Player?.CurrentWeapon;
        if (weapon is null)
        {
            _reloadBar.Visible = false;
        }
        else
        {
            _reloadBar.Visible = weapon.RealodProgress < 1f;
            _reloadBar.Fill = weapon.RealodProgress;
        }
        if (ShownSlot is { } shown) ShowAmmo(shown, weapon);
    }

    // The ammunition of the weapon in hand, or the full magazine of one put away.
    private void ShowAmmo(WeaponSlot slot, Weapon? held)
    {
        if (slot.WeaponData is not { } data) return;
        bool inHand = held is not null && ThirdPersonUserControl.Player?.WeaponData == data;
        slot.CurrentAmmo = inHand ? held!.CurrentAmmo : data.fullAmmo;
        slot.AmmoAmount = data.fullAmmo;
        string text = $"{slot.CurrentAmmo}/{slot.AmmoAmount}";
        slot.Bullets.Text = text;
        _weaponSlot.Bullets.Text = text;
    }

    /// <summary>Fills the slots from the weapons the player owns and marks the one he carries.</summary>
    public void Repaint()
    {
        var unit = ThirdPersonUserControl.Player;
        if (unit is null || !PlayerProfile.IsLoaded) return;
        Repaints++;
        Fill(_pistolSlot, PlayerProfile.GetFirstWeapon((int)Weapon.WeaponType.Pistol));
        Fill(_rifleSlot, PlayerProfile.GetFirstWeapon((int)Weapon.WeaponType.Rifle));
        Fill(_heavySlot, PlayerProfile.GetFirstWeapon((int)Weapon.WeaponType.SniperRifle));
        _defaultSlot.Display(true, false, false);
        foreach (var slot in new[] { _pistolSlot, _rifleSlot, _heavySlot })
        {
            bool has = slot.WeaponData is not null;
            slot.Display(has, has && unit.WeaponData == slot.WeaponData, true);
        }
        _meleeSlot.Display(false, false, false);
        ShowInMain(SelectedSlot(unit));
    }

    private static void Fill(WeaponSlot slot, WeaponData? weapon)
    {
        slot.WeaponData = weapon;
        slot.Icon.Text = weapon?.Name.ToUpperInvariant() ?? slot.Name;
        slot.Bullets.Text = weapon is null ? "" : $"{weapon.fullAmmo}/{weapon.fullAmmo}";
    }

    // None while he is dead; else the first weapon slot (or melee) that is marked.
    private WeaponSlot? SelectedSlot(Unit unit)
    {
        if (unit.IsDead) return null;
        foreach (var slot in new[] { _pistolSlot, _rifleSlot, _heavySlot, _meleeSlot })
        {
            if (slot.Selected.Visible) return slot;
        }
        return null;
    }

    private void ShowInMain(WeaponSlot? slot)
    {
        ShownSlot = slot;
        if (slot is not null)
        {
            _weaponSlot.Icon.Text = slot.Icon.Text;
            _weaponSlot.Bullets.Text = slot.Bullets.Text;
            _weaponSlot.Display(true, false, slot.Bullets.Visible);
        }
        else
        {
            _weaponSlot.Icon.Text = "";
            _weaponSlot.Display(false, false, false);
        }
    }

    /// <summary>Arms the player with the slot's weapon (hands or melee: none) and saves the choice.</summary>
    public void SelectWeapon(WeaponSlot slot)
    {
        var unit = ThirdPersonUserControl.Player;
        var player = PlayerProfile.Data.Player;
        if (slot.WeaponData is { } weapon)
        {
            int index = CharacterCatalogues.Weapons.Weapons.IndexOf(weapon);
            if (index >= 0 && player.Weapons[index])
            {
                player.EquipedWeapon = index;
                unit?.AddWeapon(weapon);
            }
        }
        else
        {
            unit?.AddWeapon(null);
            player.EquipedWeapon = -1;
        }
        PlayerProfile.Save();
        Repaint();
        ShowInMain(slot);
    }
}
