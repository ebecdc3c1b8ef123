/*
 * Walks the player through trigger zones and checks which button each one shows and what pressing
 * its key does. The first test goes from office to city and back, moving the player with Put,
 * pressing keys with Tap and waiting on conditions, since doors, buttons and scene loads take
 * several frames. The second uses a vehicle world to compare the on-foot and in-car buttons of one
 * zone.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Content.Zones;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests.Zones;

[Collection(GameCollection.Name)]
public class ZoneTests
{
    [Fact]
    public void The_office_exit_and_the_city_door_take_the_player_out_and_back_in_with_their_keys()
    {
        using var game = new TestGame();
        var keys = new HeldKeys();
        Input.AddSource(keys);
        game.WaitForSceneStart();
        var exit = game.Runtime.Find<ExitOfficeVolumeActivator>()!;
        game.Host.RunUntil(() => exit.IsAvailable, 2, "the exit to open (no tutorial in this build)");
        Assert.Null(exit.ShownButton);
        var door = game.Runtime.Find<AutomaticDoor>()!;
        Assert.Equal(0f, door.Openness);

        Put(OfficeData.Current!.ExitZone.Center);
        game.Host.RunUntil(() => exit.ShownButton is not null, 2, "the exit's button to show");
        game.Host.RunUntil(() => door.Openness >= 1f, 2, "the door to slide open as he nears");
        Assert.Equal("Enter: go out", exit.ShownButton!.Caption);
        Tap(game, keys, Key.F);
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.City, IsSceneStarted: true }, 10);

        var cityDoor = game.Runtime.FindAll<PlayerVolumeActivator>().Single(z => z.Name == "Office.DoorZone");
        var place = game.Runtime.ActiveScene!.GetData<CityData>()!.Places.Office;
        // Arriving inside the zone would offer the way back in at once, and the button wait below
        // would pass without the player being moved there.
        Assert.False(place.DoorZone.Contains(ThirdPersonUserControl.Current!.Transform.Position), "arrives outside the door's zone");
        Put(place.DoorZone.Center);
        game.Host.RunUntil(() => cityDoor.ShownButton is not null, 2, "the door's button to show");
        Assert.Equal("Enter: go inside", cityDoor.ShownButton!.Caption);
        Tap(game, keys, Key.Enter);
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.Office, IsSceneStarted: true }, 10);
        var body = ThirdPersonUserControl.Current!.Transform;
        Assert.True(Vector3.Distance(body.Position, OfficeData.Current!.PlayerSpawn.Position) < 0.3f, "back in at the office start, well inside the hall");
        Assert.True(body.Forward.Z > 0.99f, "facing into the hall");

        // The exact list also shows that neither key press, though held for several frames,
        // started a second load.
        Assert.Equal([("City", SceneLoadCause.OfficeExit), ("Office", SceneLoadCause.CityDoor)], SceneFlow.Loads);
    }

    [Fact]
    public void A_zone_shows_the_foot_button_on_foot_the_car_button_in_the_car_and_nothing_while_unavailable()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        // A zone around the car and its door: the player walks into it, then boards inside it.
        var zone = SceneZones.Add(new ZonePlace(PlacePose.Facing(car.Transform.Position with { Y = 0f }, Vector3.UnitZ), new Vector3(12f, 4f, 12f)), "TestZone", new PlayerVolumeActivator());
        zone.actionButton = GameUI.Ensure().AddInteractionButton("foot", "Walk");
        zone.actionButtonCar = GameUI.Ensure().AddInteractionButton("car", "Drive");
        int footActions = 0;
        zone.actionButton.Clicked += () => footActions++;

        world.PlayerAtDoor(car);
        world.Run(0.3);
        Assert.Same(zone.actionButton, zone.ShownButton);
        Assert.False(zone.actionButtonCar.Visible);

        zone.EnableVolume(false);
        world.Run(0.3);
        Assert.Null(zone.ShownButton);
        // The key is pressed while the zone is disabled; the count of 0 shows that a hidden button
        // does not react to its key.
        world.Keys.Held.Add(Key.Enter);
        world.Run(0.1);
        world.Keys.Held.Clear();
        Assert.Equal(0, footActions);

        zone.EnableVolume(true);
        world.Run(0.3);
        world.Keys.Held.Add(Key.Enter);
        world.Run(0.1);
        world.Keys.Held.Clear();
        // Enter was held for 0.1 s, yet the action ran once: a press counts, not each frame of
        // holding.
        Assert.Equal(1, footActions);

        world.PlayerAtDoor(car);
        world.Player.TryGettingCar(car.Object, forceSit: true);
        world.Run(0.5);
        Assert.True(DriveVehicle.PlayerInCar);
        Assert.Same(zone.actionButtonCar, zone.ShownButton);
        Assert.False(zone.actionButton.Visible);
    }

    /// <summary>
    /// Keeps the player's rotation and places him 1 below the given point, as zone centres lie
    /// above the floor.
    /// </summary>
    private static void Put(Vector3 point)
    {
        var body = ThirdPersonUserControl.Current!.Transform;
        body.SetPositionAndRotation(point with { Y = point.Y - 1f }, body.Rotation);
    }

    /// <summary>
    /// Holds the key for three frames so that the game sees it down, then steps once more after
    /// release, so that a following tap registers as a new press.
    /// </summary>
    private static void Tap(TestGame game, HeldKeys keys, Key key)
    {
        keys.Held.Add(key);
        game.Host.StepFrames(3);
        keys.Held.Remove(key);
        game.Host.Step();
    }
}
