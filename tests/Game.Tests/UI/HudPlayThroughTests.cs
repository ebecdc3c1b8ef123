/*
 * Plays one session in the city from start to finish: the player walks, sits in a parked car,
 * starts a solo checkpoint race, pauses it, passes the gates and wins. Along the way the test
 * reads the "ui" part of the stats report through Ui and Shown, and compares it with the live
 * display. The stages build on one another: the tachometer needs the player in the car, the start
 * button needs the car in the start zone, and the result needs the gates passed.
 */
using System.Text.Json.Nodes;
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;
using CityPatrol.Game.Tests.Missions;

namespace CityPatrol.Game.Tests;

/// <summary>The display through a race in the city, as the stats report it: on foot, at the wheel, paused, and the result.</summary>
[Collection(GameCollection.Name)]
public sealed class HudPlayThroughTests
{
    /// <summary>
    /// Builds a new report on each call, so an assertion sees the display as it stands at that
    /// moment and not an earlier snapshot.
    /// </summary>
    private static JsonNode Ui(MissionGame game) => StatsReport.Build(game.Game.Runtime, game.Host.Stats)["ui"]!;

    private static string[] Shown(MissionGame game) => Ui(game)["shown"]!.AsArray().Select(n => (string)n!).ToArray();

    [Fact]
    public void From_foot_to_the_wheel_into_a_race_through_a_pause_to_the_win_panel()
    {
        using var game = new MissionGame();
        var hud = GameUI.UI!;
        game.Host.StepFrames(2);
        Assert.Equal("hud", (string?)Ui(game)["screen"]);
        Assert.Contains("health", Shown(game));
        Assert.Contains("wallet", Shown(game));
        Assert.DoesNotContain("tachometer", Shown(game));
        Assert.True(Ui(game)["minTextPx"]!.GetValue<float>() >= 14f);

        var car = game.Game.Runtime.FindAll<VehicleControl>().First(c => c.Object.Name.StartsWith("Parked", StringComparison.Ordinal));
        ThirdPersonUserControl.Current!.GetComponent<DriveVehicle>()!.TryGettingCar(car.Object, forceSit: true);
        game.Host.RunUntil(() => DriveVehicle.PlayerInCar, 5, "the player to sit in his car");
        game.Host.Step();
        Assert.Contains("tachometer", Shown(game));
        Assert.Contains("prompt", Shown(game));

        // Into the race's start zone: the start button waits for Enter.
        var mission = game.Mission(GameEventType.Time_CheckPoint_Solo);
        var start = mission.Trigger!.Transform;
        car.SetPosition(start.Position with { Y = start.Position.Y + 0.5f }, start.Rotation, clearTraffic: false);
        game.Host.RunUntil(() => hud.StartButtonShown, 3, "the start button");
        Assert.Equal("Enter: start the mission", hud.panels.eventStartButton!.Caption);
        Assert.Contains("interaction", Shown(game));
        Assert.Empty(Ui(game)["overlaps"]!.AsArray());
        game.Tap(Key.Space);
        Assert.False(mission.Event!.IsRunning, "Space is the hand brake, not the start");
        game.Tap(Key.Enter);
        var race = (CheckPointsEvent)mission.Event!;
        game.Host.RunUntil(() => race is { IsRunning: true, IsReady: true }, 20, "the race to be set up");
        Assert.False(hud.StartButtonShown);

        // A pause stops the race's clock, the car and game time; the display makes way for the menu.
        game.Host.StepFrames(5);
        // Taken while the race is running, these values must come back exactly equal after 90
        // paused frames; a tolerance would hide a slow creep.
        float clock = race.TimerSec, time = Clock.Time;
        var position = car.Object.Position;
        GameControl.manager!.PauseMenu!.Show();
        game.Host.StepFrames(90);
        Assert.Equal(clock, race.TimerSec);
        Assert.Equal(time, Clock.Time);
        Assert.Equal(position, car.Object.Position);
        Assert.True((bool)Ui(game)["paused"]!);
        Assert.Equal("pause", (string?)Ui(game)["screen"]);
        Assert.Empty(Shown(game));
        GameControl.manager.PauseMenu.Close();
        game.Host.StepFrames(5);
        Assert.True(race.TimerSec != clock, "the clock runs again");
        Assert.Contains("tachometer", Shown(game));

        int reward = mission.Reward.Amount.Value;
        // A race that is set up still holds its cars, so the gates wait until the car may drive.
        game.Host.RunUntil(() => car.IsDriving, 10, "the cars to be released");
        foreach (var gate in race.CheckPoints)
        {
            // Each gate is passed in two jumps: first into it, 1.5 m below its position, for three
            // frames, then 6 m on along its forward axis for two, so that the car is seen both at
            // the gate and beyond it.
            car.SetPosition(gate.Transform.Position with { Y = gate.Transform.Position.Y - 1.5f }, gate.Transform.Rotation, clearTraffic: false);
            game.Host.StepFrames(3);
            car.SetPosition((gate.Transform.Position + gate.Transform.Forward * 6f) with { Y = 0.5f }, gate.Transform.Rotation, clearTraffic: false);
            game.Host.StepFrames(2);
        }
        game.Host.RunUntil(() => hud.ResultShown == "win", 5, "the win panel");
        // A reward of 1500 reads "+1,500": the invariant culture fixes the comma whatever the
        // machine's language.
        Assert.Equal(["Race won", "+" + reward.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)], hud.ResultTexts);
        Assert.Contains("result", Shown(game));
        Assert.Empty(Ui(game)["offscreen"]!.AsArray());
    }
}
