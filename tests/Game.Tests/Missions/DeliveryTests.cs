/*
 * Plays pizza deliveries in the headless city, checking pay, time limit and the order of the
 * drop-off points, and checks separately that a drop-off closes traffic waypoints only while it is
 * active. The delivery test is one long sequence: the player sits in a parked car, takes an order,
 * delivers it, then takes a second and lets it run out. The game changes state over several
 * frames, so each step waits for its condition with a time limit before the next begins.
 */
using Brask.Core;
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>Pizza deliveries in the city with the real manager.</summary>
[Collection(GameCollection.Name)]
public sealed class DeliveryTests
{
    [Fact]
    public void An_order_delivered_in_time_pays_by_distance_a_late_one_pays_nothing_and_both_points_go_to_the_back()
    {
        using var game = new MissionGame();
        var host = game.Host;
        var car = game.Game.Runtime.FindAll<VehicleControl>().First(c => c.Object.Name.StartsWith("Parked", StringComparison.Ordinal));
        ThirdPersonUserControl.Current!.GetComponent<DriveVehicle>()!.TryGettingCar(car.Object, forceSit: true);
        host.RunUntil(() => DriveVehicle.PlayerInCar && DriveVehicle.CurrentVehicle == car, 5, "the player to sit in his car");
        var mission = game.Mission(GameEventType.Delivery);
        var delivery = (DeliveryEvent)mission.Event!;
        // Copied before the first order, because Orders changes as points are used. With points A,
        // B, C, D, using A and B must leave C, D, A, B at the end.
        var cycle = delivery.Orders.ToList();
        Assert.Equal(delivery._checkPoints.Count, cycle.Count);
        // The balance is measured here so that the checks don't depend on what a new profile
        // starts with.
        int soft = ProfileAccess.Data.Wallet.GetAmount<SoftCurrency>();

        // The pizza place's zone takes the order.
        var zone = game.Game.Runtime.Find<PizzaVolumeActivator>()!;
        zone.CarAction();
        host.RunUntil(() => delivery.CurrentCheckPoint is not null && car.IsDriving, 10, "the order to start");
        var point = delivery.CurrentCheckPoint!;
        Assert.Same(car, DriveVehicle.CurrentVehicle);
        Assert.Same(cycle[0], point);
        Assert.InRange(delivery.TimeLimitSec, delivery.MinTime, delivery.MaxTime);
        // A number equal to its own floor is whole, so the limit must be in full seconds.
        Assert.Equal(MathF.Floor(delivery.TimeLimitSec), delivery.TimeLimitSec);
        // Read while the order is running, so that the payment can be compared with the amount
        // that was on offer.
        int reward = mission.Reward.Amount.Value;
        Assert.InRange(reward, (int)mission.MinAmount, (int)mission.MaxAmount);
        Assert.True(point.Indicator!.ActiveInHierarchy);
        Assert.Equal(1, delivery._checkPoints.Count(p => p.Object.ActiveInHierarchy));
        // Sets the car on the drop-off instead of driving there; the order completes in the frames
        // that follow.
        car.SetPosition(point.Transform.Position with { Y = 0.5f }, point.Transform.Rotation, clearTraffic: false);
        host.RunUntil(() => !GameEventsHandler.EventIsRunning, 5, "the order to be delivered");
        Assert.Equal(soft + reward, ProfileAccess.Data.Wallet.GetAmount<SoftCurrency>());
        host.RunUntil(() => delivery.IsFinished && car.IsDriving, 5, "the order's ending");
        // The same mission stays on offer.
        Assert.Same(mission, game.Mission(GameEventType.Delivery));

        zone.CarAction();
        host.RunUntil(() => delivery.CurrentCheckPoint is not null && car.IsDriving, 10, "the second order to start");
        Assert.Same(cycle[1], delivery.CurrentCheckPoint);
        // Restarts the running order's timer with 0.05 s, so it expires almost at once instead of
        // after its real limit.
        delivery.StartTimer(0.05f);
        host.RunUntil(() => !GameEventsHandler.EventIsRunning, 5, "the order to time out");
        Assert.False(mission.IsCompleted);
        Assert.Equal(soft + reward, ProfileAccess.Data.Wallet.GetAmount<SoftCurrency>());
        host.RunUntil(() => delivery.IsFinished, 5, "the order's ending");
        // One shuffled cycle: the used points, delivered or not, come back after all the others.
        Assert.Equal(cycle.Skip(2).Concat(cycle.Take(2)), delivery.Orders);
    }

    [Fact]
    public void A_drop_off_that_closes_its_lanes_opens_them_again_when_it_goes()
    {
        using var game = new MissionGame();
        var traffic = TrafficSystem.Current!;
        // Standing exactly on a waypoint guarantees that at least one lies within the range of 25.
        var at = traffic.SceneData!.Waypoints[0].Position;
        var gate = new SceneObject("Drop-off");
        gate.Position = at;
        // Switched off before the trigger is added, so that the closing under test comes from the
        // activation in the loop.
        gate.SetActive(false);
        gate.AddComponent(new CheckPointTrigger { _disabledTrafficRange = 25f });
        // The second round shows that lanes can be closed again after they were reopened.
        for (int i = 0; i < 2; i++)
        {
            gate.SetActive(true);
            Assert.Contains(traffic.SceneData.Waypoints, w => !w.Enabled);
            gate.SetActive(false);
            // Looks at all waypoints, not just those near the gate, so it also relies on nothing
            // else having closed one.
            Assert.DoesNotContain(traffic.SceneData.Waypoints, w => !w.Enabled);
        }
    }
}
