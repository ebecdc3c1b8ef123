/*
 * Checks the fade's brightness over time, then one teleport that depends on it. The first test
 * steps a bare GameRun and samples the alpha frame by frame on the real-time clock; the second
 * takes a garage car in a full MissionGame and looks at its position before and after the screen
 * is black.
 */
using System.Numerics;
using Brask.UI;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>The screen fade that hides every teleport, and the teleports that use it.</summary>
[Collection(GameCollection.Name)]
public sealed class FadeTests
{
    [Fact]
    public void A_fade_goes_to_black_in_a_quarter_second_holds_and_clears_in_one_and_the_task_ends_when_black()
    {
        using var run = new GameRun();
        run.Run(() =>
        {
            var hud = RaceHUD.Create();
            run.Host.Step();
            var fade = hud.Fade!;
            Assert.Equal(0f, fade.Alpha);
            double start = Clock.RealtimeSinceStartup;
            var black = hud.FadeInAndOut(waitFadeOut: false);
            var samples = new List<(double T, float Alpha)>();
            double? blackAt = null;
            while (Clock.RealtimeSinceStartup - start < 1.7)
            {
                run.Host.Step();
                double t = Clock.RealtimeSinceStartup - start;
                samples.Add((t, fade.Alpha));
                // The null-coalescing assignment keeps the time of the first frame on which the
                // task was complete.
                if (black.IsCompleted) blackAt ??= t;
            }
            // The task ends after the hold, not on reaching black: 0.25 s of darkening plus 0.25 s
            // of black makes 0.5 s. The sample windows below leave gaps around the changes of
            // phase, where one frame could fall on either side.
            Assert.InRange(blackAt!.Value, 0.5, 0.55);
            Assert.All(samples.Where(s => s.T is > 0 and < 0.2), s => Assert.InRange(s.Alpha, 0f, 0.85f));
            Assert.All(samples.Where(s => s.T is > 0.27 and < 0.48), s => Assert.Equal(1f, s.Alpha));
            Assert.All(samples.Where(s => s.T is > 0.6 and < 1.4), s => Assert.InRange(s.Alpha, 0.05f, 0.95f));
            Assert.Equal(0f, samples[^1].Alpha);
            Assert.False(fade.Enabled, "a finished fade switches itself off");

            hud.FadeOut();
            run.Host.Step();
            Assert.True(fade.Alpha > 0.99f, "out of black: it starts black");
        });
    }

    [Fact]
    public void A_car_taken_in_the_garage_is_put_at_the_garage_exit_behind_a_fade()
    {
        using var game = new MissionGame();
        var car = game.Game.Runtime.FindAll<VehicleControl>().First();
        car.PlacedInGarage = true;
        DriveVehicle.CurrentPlayerDrive!.TryGettingCar(car.Object, forceSit: true);
        game.Host.RunFor(0.1);
        Assert.True(RaceHUD.Instance!.Fade!.Alpha > 0f, "the fade starts");
        var exit = game.Game.Manager.Garage.carGarageExit!;
        Assert.True(Vector3.Distance(car.Object.Position, exit.Position) > 5f, "the car moves only once the screen is black");
        // With the 0.1 s above this makes 0.7 s, past the half second at which the fade's task
        // ends and the car may move.
        game.Host.RunFor(0.6);
        Assert.False(car.PlacedInGarage);
        Assert.True(Vector3.Distance(car.Object.Position.Flat(), exit.Position.Flat()) < 1f, $"at the exit: {car.Object.Position} vs {exit.Position}");
    }
}
