/*
 * Runs the whole game headlessly and checks that the third-person camera stays inside the office
 * hall with the officer's head in view. One test checks the opening view. The other puts him at
 * the start and at both doors, turns the view through a grid of angles, then goes to the city and
 * back and repeats the turn at the start. Sweep does the turning and calls
 * AssertIndoorsWithHeadInSight for each angle; both read the current scene's player and camera
 * from static properties, so a scene must have started first.
 */
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests;

/// <summary>What a new player sees first: the officer from behind inside the office, wherever the view turns.</summary>
[Collection(GameCollection.Name)]
public class FirstViewTests
{
    [Fact]
    public void The_officer_starts_well_inside_the_hall_facing_it_seen_from_behind()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        game.Host.RunFor(1.5);
        var office = OfficeData.Current!;
        var body = ThirdPersonUserControl.Current!.Transform;
        // MinZ is the wall behind him because he faces along +Z, which the Forward check below
        // confirms to within about 8 degrees.
        float fromWallBehind = body.Position.Z - office.Room.MinZ;
        Assert.True(fromWallBehind >= 5.5f, $"{fromWallBehind:0.00} m from the wall behind");
        Assert.True(body.Forward.Z > 0.99f, "facing into the hall");
        var camera = Camera.Main!.Transform;
        Assert.True(Vector3.Dot(camera.Forward.Flat(), body.Forward.Flat()) > 0.95f, "the camera looks the way he faces");
        // Projects the camera's offset onto his facing direction. Below -3 means more than 3 m
        // behind him, whatever the height or sideways shift.
        Assert.True(Vector3.Dot(camera.Position - body.Position, body.Forward) < -3f, "from behind him");
        AssertIndoorsWithHeadInSight(office, "at the start, unturned");
    }

    [Fact]
    public void Turned_every_fifteen_degrees_at_the_start_at_both_doors_and_back_from_the_city_the_camera_stays_in_with_his_head_in_sight()
    {
        using var game = new TestGame();
        var keys = new HeldKeys();
        // Never removed here: disposing the TestGame clears the input sources.
        Input.AddSource(keys);
        game.WaitForSceneStart();
        var office = OfficeData.Current!;
        var spawn = office.PlayerSpawn;
        // Just inside each door, facing the room and facing the door.
        var exit = office.ExitZone.Position with { Z = office.Room.MinZ + 0.6f };
        // The exit lies on the MinZ side and the garage on the MaxX side, so a different axis is
        // replaced for each, 0.6 in from the wall.
        var garage = office.GarageZone.Position with { X = office.Room.MaxX - 0.6f };
        var places = new (string Name, Vector3 At)[] { ("start", spawn.Position), ("exit door", exit), ("garage door", garage) };
        foreach (var (name, at) in places) Sweep(game, office, name, at);

        // F5 leads to the city and F6 back to the office. The key is released after two frames so
        // that it is not still held once the next scene runs.
        keys.Held.Add(Key.F5);
        game.Host.StepFrames(2);
        keys.Held.Clear();
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.City, IsSceneStarted: true }, 10);
        keys.Held.Add(Key.F6);
        game.Host.StepFrames(2);
        keys.Held.Clear();
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.Office, IsSceneStarted: true }, 10);
        // The office was loaded anew, so the OfficeData fetched earlier belongs to the scene that
        // was left.
        office = OfficeData.Current!;
        Assert.True(Vector3.Distance(ThirdPersonUserControl.Current!.Transform.Position, office.PlayerSpawn.Position) < 0.3f, "back at the start");
        Sweep(game, office, "back from the city", office.PlayerSpawn.Position);
    }

    /// <summary>
    /// Tries 3 pitches with 24 yaws each, 72 views per place. The body keeps its rotation; only the
    /// camera turns.
    /// </summary>
    private static void Sweep(TestGame game, OfficeData office, string name, Vector3 at)
    {
        var body = ThirdPersonUserControl.Current!.Transform;
        var freeLook = Camera.Main!.Object.GetComponent<FreeLookCamera>()!;
        body.SetPositionAndRotation(at, body.Rotation);
        game.Host.RunFor(1.5); // the camera's distance settles once; turning moves it at once
        foreach (float pitch in new[] { -20f, 0f, 30f })
        {
            for (int yaw = 0; yaw < 360; yaw += 15)
            {
                freeLook.SetOrientation(MathX.Euler(pitch, yaw, 0f));
                game.Host.StepFrames(2);
                AssertIndoorsWithHeadInSight(office, $"{name}, yaw {yaw}, pitch {pitch}");
            }
        }
    }

    private static void AssertIndoorsWithHeadInSight(OfficeData office, string where)
    {
        var camera = Camera.Main!;
        var eye = camera.Transform.Position;
        var room = office.Room;
        Assert.True(eye.X > room.MinX && eye.X < room.MaxX && eye.Z > room.MinZ && eye.Z < room.MaxZ && eye.Y > 0f && eye.Y < OfficeSceneBuilder.Height,
            $"{where}: the camera at {eye} is outside the hall");
        var head = ThirdPersonUserControl.Current!.Transform.Position + Vector3.UnitY * 1.6f;
        // The mask holds the Building layer alone and triggers are ignored, so zones don't count
        // as walls.
        Assert.False(Physics.Linecast(eye, head, 1 << GameLayers.Building, QueryTriggers.Ignore), $"{where}: a wall stands between the camera at {eye} and his head");
        // X and Y run from 0 to 1 across the screen and Z is the distance ahead. Z must be checked
        // too, because a point behind the camera can also land between 0 and 1.
        var v = camera.WorldToViewportPoint(head);
        Assert.True(v.Z > camera.NearClip && v.X is > 0f and < 1f && v.Y is > 0f and < 1f, $"{where}: his head is off screen ({v})");
    }
}
