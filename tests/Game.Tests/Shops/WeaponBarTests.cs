using CityPatrol.Game.Characters;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests.Shops;

/// <summary>The weapon slot bar as the player sees and uses it in the office.</summary>
[Collection(GameCollection.Name)]
public class WeaponBarTests
{
    private static string Shown(WeaponSelectorHUD.WeaponSlot slot) =>
        $"{(slot.Button.Interactable ? "on" : "off")} {(slot.Selected.Visible ? "marked" : "-")} {(slot.Bullets.Visible ? "ammo" : "-")} {slot.Icon.Text}";

    [Fact]
    public void The_bar_fills_from_owned_weapons_marks_the_carried_one_and_the_default_slot_puts_it_away_storing_minus_one()
    {
        using var game = new TestGame();
        var keys = new HeldKeys();
        Input.AddSource(keys);
        game.WaitForSceneStart();
        var bar = GameUI.UI!.WeaponSelectorHUD!;
        game.Host.Step();
        var player = PlayerProfile.Data.Player;
        // Owns the pistol, the magnum and the assault rifle, carries the rifle.
        player.Weapons[0] = player.Weapons[1] = player.Weapons[2] = true;
        player.EquipedWeapon = 2;
        ThirdPersonUserControl.Player!.AddWeapon(CharacterCatalogues.Weapons.Weapons[2]);
        bar.Repaint();
        Assert.Equal(
            ["on - - HANDS", "on - ammo PISTOL", "on marked ammo ASSAULT RIFLE", "off - ammo HEAVY", "off - - MELEE"],
            bar.Slots.Select(Shown));
        Assert.Same(bar._rifleSlot, bar.ShownSlot);
        Assert.Equal("on - ammo ASSAULT RIFLE", Shown(bar._weaponSlot));

        // The pistol slot holds the first owned pistol; choosing it arms him and saves its index.
        bar._pistolSlot.Button.SimulateClick();
        Assert.Equal((0, "Pistol"), (player.EquipedWeapon, ThirdPersonUserControl.Player!.WeaponData?.Name));
        Assert.Equal("on marked ammo PISTOL", Shown(bar._pistolSlot));

        // Hands: nothing carried, −1 stored, the main slot shows the hands.
        bar._defaultSlot.Button.SimulateClick();
        Assert.Equal(-1, player.EquipedWeapon);
        Assert.Null(ThirdPersonUserControl.Player!.WeaponData);
        Assert.Same(bar._defaultSlot, bar.ShownSlot);
        Assert.Equal("on - - HANDS", Shown(bar._weaponSlot));

        // The keys: 3 is the rifle slot.
        keys.Held.Add(Key.Digit3);
        game.Host.Step();
        keys.Held.Clear();
        game.Host.Step();
        Assert.Equal(2, player.EquipedWeapon);

        // His death repaints it: nothing is chosen while he is dead.
        int repaints = bar.Repaints;
        ThirdPersonUserControl.Player!.TakeDamage(10000f);
        game.Host.Step();
        Assert.True(bar.Repaints > repaints);
        Assert.Null(bar.ShownSlot);
        Assert.Equal("off - - ", Shown(bar._weaponSlot));
    }

    [Fact]
    public void A_new_player_sees_only_his_hands_and_the_bar_hides_under_a_shop()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var bar = GameUI.UI!.WeaponSelectorHUD!;
        game.Host.Step();
        Assert.Equal(["on - - HANDS", "off - ammo PISTOL", "off - ammo RIFLE", "off - ammo HEAVY", "off - - MELEE"], bar.Slots.Select(Shown));
        var root = bar.Object.GetComponent<Widget>()!;
        Assert.True(root.IsShown);
        GameUI.UI!.WeaponSelectorUI!.Show();
        game.Host.Step();
        Assert.False(root.IsShown);
    }
}
