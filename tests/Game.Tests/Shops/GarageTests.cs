/*
 * Plays one purchase from start to finish: buying a car at the dealer, denting it, having it
 * repaired in the garage, then starting a second game on the same data folder to see that it is
 * still owned. Put moves the player's body into a zone, Tap presses a key, and RunUntil steps the
 * game until a condition holds or its limit is reached. The stages depend on each other, since
 * each starts from the state the one before left. Both games use static state such as
 * PlayerProfile.Data, so the first is disposed before the second is made.
 */
using System.Numerics;
using Brask.Core;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests.Shops;

/// <summary>The dealer and the garage in the city, played with the keys a player presses.</summary>
[Collection(GameCollection.Name)]
public class GarageTests
{
    private static void Put(Vector3 point)
    {
        // The body is set one unit below the given point and keeps its rotation, so callers can
        // pass a zone's centre as it is.
        var body = ThirdPersonUserControl.Current!.Transform;
        body.SetPositionAndRotation(point with { Y = point.Y - 1f }, body.Rotation);
    }

    private static void Tap(TestGame game, HeldKeys keys, Key key)
    {
        // The key stays down for three frames, and one more frame runs after its release. That
        // last frame lets the game see the key up, so a second Tap of the same key counts as a new
        // press.
        keys.Held.Add(key);
        game.Host.StepFrames(3);
        keys.Held.Remove(key);
        game.Host.Step();
    }

    [Fact]
    public void A_car_bought_at_the_dealer_leaves_with_him_at_the_wheel_is_parked_repaired_and_is_still_his_after_a_restart()
    {
        // The folder outlives both games, since it is the only thing that carries the purchase
        // from one to the other.
        string folder = Directory.CreateTempSubdirectory("citypatrol-garage-").FullName;
        GaragePlace place;
        using (var game = new TestGame(GameControl.CitySceneIndex, dataDirectory: folder))
        {
            var keys = new HeldKeys();
            Input.AddSource(keys);
            game.WaitForSceneStart();
            place = game.Runtime.ActiveScene!.GetData<CityData>()!.Places.Garage;
            PlayerProfile.Data.Wallet.Add<SoftCurrency>(25000, "Debug");

            // The dealer's door: its prompt, Enter, the showroom.
            var door = game.Runtime.FindAll<PlayerVolumeActivator>().Single(z => z.Name == "Garage.DealerZone");
            // The prompt must be showing before Enter is pressed, because the player has to be
            // noticed inside the zone first.
            Put(place.DealerZone.Center);
            game.Host.RunUntil(() => door.ShownButton is not null, 2, "the dealer's prompt");
            Tap(game, keys, Key.Enter);
            var dealer = GameUI.UI!.CarSelectorUI!;
            Assert.True(dealer.IsShown && dealer.IsCarShopShowed);
            // One step right selects the Sedan, and the next Enter buys whatever is selected, so
            // the name is checked in between.
            Tap(game, keys, Key.Right);
            Assert.Equal("Sedan", dealer.carName.Text);
            Tap(game, keys, Key.Enter);

            // Paid, his, closed, and he sits in it at the dealer's door; behind a fade it goes to the garage's exit.
            Assert.False(dealer.IsShown);
            // Starting from an empty wallet, 25000 less the price leaves 5000, so the Sedan costs
            // 20000. Payment and ownership are checked straight after the key press, while sitting
            // in the car is waited for.
            Assert.Equal(5000, PlayerProfile.Data.Wallet.GetAmount<SoftCurrency>());
            Assert.Equal(["Sedan"], PlayerProfile.Data.Garage.Cars.Select(c => c.Name.Value));
            Assert.Equal("Sedan", PlayerProfile.Data.Player.CarName.Value);
            game.Host.RunUntil(() => DriveVehicle.PlayerInCar, 5, "him to sit in the bought car");
            var sedan = DriveVehicle.CurrentVehicle!;
            Assert.Equal("Sedan", sedan.Object.Name);
            // Flat leaves height out of the distance, so only the position on the ground counts.
            game.Host.RunUntil(() => Vector3.Distance(sedan.Transform.Position.Flat(), place.GarageExit.Position.Flat()) < 1f, 5, "the car at the garage's exit");
            Assert.False(sedan.PlacedInGarage);

            // A dent, then the garage: the car goes to its place and the dent is gone.
            var damage = sedan.GetComponent<Brask.CarPhysic.CarDamage>()!;
            game.Host.RunUntil(() => damage.IsAlive, 1);
            damage.OnHit(60000f, sedan.Transform.Position + sedan.Transform.Forward * 2.2f + Vector3.UnitY * 0.5f, sedan.Transform.Forward * 12f, "");
            // The dent must exist before the garage is entered, otherwise the later check for an
            // undamaged car would prove nothing.
            game.Host.RunUntil(() => damage.MaxShift > 0.02f, 5, "the car to be dented");
            var garageZone = game.Runtime.FindAll<PlayerVolumeActivator>().Single(z => z.Name == "Garage.EnterZone");
            // The car takes the zone's position and rotation but keeps its own height.
            sedan.SetPosition(place.EnterZone.Center with { Y = sedan.Transform.Position.Y }, place.EnterZone.Pose.Rotation, clearTraffic: true);
            game.Host.RunUntil(() => garageZone.ShownButton is not null, 3, "the garage's prompt in the car");
            Tap(game, keys, Key.Enter);
            // The repair does not finish at once, so all three are awaited together: the player is
            // out, no damage pass is running, and the largest shift is below 0.0001.
            game.Host.RunUntil(() => !DriveVehicle.PlayerInCar && !damage.IsPassRunning && damage.MaxShift < 1e-4f, 10, "the car repaired in its place, him out of it");
            Assert.True(sedan.PlacedInGarage);
            Assert.True(Vector3.Distance(sedan.Transform.Position.Flat(), place.ParkingPlaces[0].Position.Flat()) < 0.5f, "in the first place");
            Assert.True(game.Manager.Garage.IsAllCarsInGarage);
            // He quits as a player does: the quit saves.
            game.Runtime.Quit();
        }

        using (var again = new TestGame(GameControl.CitySceneIndex, dataDirectory: folder))
        {
            again.WaitForSceneStart();
            Assert.Equal(["Sedan"], PlayerProfile.Data.Garage.Cars.Select(c => c.Name.Value));
            // The profile entry alone is not enough: the garage must also have built a vehicle for
            // it, and that vehicle must be active.
            Assert.True(again.Manager.Garage.LoadedVehicles.TryGetValue("Sedan", out var car), "the Sedan is made again in the new city");
            Assert.True(car!.ActiveSelf);
            Assert.True(again.Manager.Garage.HasCar("Sedan"));
            // The diagnostic report is built separately from the checks above and must name the
            // same car, both as the current one and in the list.
            var stats = CityPatrol.Game.Diagnostics.StatsReport.Build(again.Runtime, again.Host.Stats)["garage"]!;
            Assert.Equal("Sedan", (string?)stats["carName"]);
            Assert.Equal("Sedan", (string?)stats["cars"]![0]);
        }
        // Both games are disposed by now, so neither still uses the folder.
        Directory.Delete(folder, recursive: true);
    }
}
