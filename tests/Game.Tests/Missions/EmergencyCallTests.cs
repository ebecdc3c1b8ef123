using System.Numerics;
using Brask.Core;
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>The chief's calls played on the headless clock, as a new player meets them in the city.</summary>
[Collection(GameCollection.Name)]
public sealed class EmergencyCallTests
{
    [Fact]
    public void A_random_call_rings_at_30_s_is_accepted_fought_and_paid_then_every_mission_waits_for_the_chief()
    {
        using var game = new MissionGame();
        var paid = new List<(string Currency, int Count)>();
        Economic.onCurrencyUpdated += u =>
        {
            if (u.Source == GameEventsHandler.RewardSource) paid.Add((u.Currency.GetType().Name, u.Count));
        };
        var calls = game.Calls();
        var fight = game.Fight();
        float start = (float)MissionStats.Current.CitySceneStart;
        float rang = game.RunToCall();
        Assert.InRange(rang - start, 29.9f, 30.5f);
        Assert.Equal(0.1f, Clock.TimeScale);

        game.Tap(Key.Enter);
        Assert.True(calls.AcceptedMission);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(GameEventsHandler.EventIsRunning, "an accepted call locks the other missions and the zones");
        Assert.True(game.Random.Marker!.IsShown, "the place is on the map");
        var place = fight.Current!;
        Assert.True(place.Trigger!.Object.ActiveInHierarchy, "its zone is out");
        float allowed = calls.NextTimer - Clock.Time;
        float distance = Vector3.Distance(ThirdPersonUserControl.Current!.Object.Position, place.Trigger.Object.Position);
        Assert.InRange(allowed, Math.Clamp(MathF.Floor(distance / 10f), 20f, 100f) - 0.1f, Math.Clamp(MathF.Floor(distance / 10f), 20f, 100f) + 0.05f);

        game.Tap(Key.F4);
        game.Host.RunUntil(() => fight.IsRunning && fight.Enemies.Count > 0, 5, "the fight to start");
        var player = ThirdPersonUserControl.Player!;
        Assert.True(player.HasWeapon, "a weapon is lent for the fight");
        Assert.False(DriveVehicle.PlayerInCar);
        Assert.Equal(0, TrafficSystem.Current!.Vehicles.Count(v => Vector3.Distance(v.Position, place.Center) < place.Radius + 40f));
        Assert.All(fight.Enemies, e => Assert.True(e.MinimapMarker!.IsShown));
        Assert.Equal(fight.Enemies.Count, MissionStats.Current.EnemiesSpawned);

        var completed = game.Panel("MissionCompleted");
        game.Host.RunFor(1);
        Assert.False(completed.IsShowed, "the gang stands until it is beaten");
        foreach (var enemy in fight.Enemies) enemy.Npc.Unit!.TakeDamage(1000f);
        game.Host.RunUntil(() => completed.IsShowed, 6, "the mission-completed panel after the camera circle");
        Assert.True(fight.Enemies.All(e => !e.Npc.IsDestroyed), "the fallen stay until the fight is over");
        game.Tap(Key.Enter);
        var data = ProfileAccess.Data;
        game.Host.RunUntil(() => !fight.IsRunning && data.Player.GetEventProgress(GameEventType.Gangsters_Random)?.LastCompletedIndex.Value == 1, 5, "the fight to end");

        Assert.Equal([("SoftCurrency", 400)], paid);
        var record = data.Player.GetEventProgress(GameEventType.Gangsters_Random)!;
        Assert.Equal((1, 0), (record.LastCompletedIndex.Value, record.LastRewardedIndex.Value));
        Assert.True(GangstersCallToAction.HasAnyReward);
        Assert.False(player.HasWeapon);
        Assert.Null(player.WeaponData);
        Assert.Empty(fight.Enemies);

        var done = game.Panel("EmergencyCallDone");
        game.Host.RunUntil(() => done.IsShowed, 3, "the return-to-office message");
        Assert.True(GameEventsHandler.EventIsRunning, "everything stays locked until the stars are collected");
        game.Tap(Key.Enter);
        game.Host.RunFor(130);
        Assert.False(game.CallPanel.IsShowed);
        Assert.Equal(1, MissionStats.Current.Calls);
        var door = game.Game.Runtime.FindAll<PlayerVolumeActivator>().Single(z => z.Name == "Office.DoorZone");
        Assert.True(door.IsAvailable, "the way back to the chief stays open");
        Assert.All(game.Game.Runtime.FindAll<PlayerVolumeActivator>(includeInactive: true).Where(z => z is not ExitOfficeVolumeActivator), z => Assert.False(z.IsAvailable));
    }
}
