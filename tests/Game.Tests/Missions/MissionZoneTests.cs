/*
 * Checks the zones in the city, the video spots, two small volume components and the mission
 * catalogue's loader. Tests that need the city build their own MissionGame, step its host by hand
 * and dispose it at the end. They read static state such as ThirdPersonUserControl.Player and
 * MissionStats.Current, so the game has to be built first. The broken catalogue needs no city: it
 * goes through a file in a temporary folder.
 */
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>The city's zones around missions, the video spots and the mission catalogue's checks.</summary>
[Collection(GameCollection.Name)]
public sealed class MissionZoneTests
{
    [Fact]
    public void Zones_go_off_while_a_call_is_out_except_the_way_back_to_the_office_and_all_come_back_after()
    {
        using var game = new MissionGame();
        // The list is taken once, inactive zones included, so the same instances are compared
        // before, during and after the call.
        var zones = game.Game.Runtime.FindAll<PlayerVolumeActivator>(includeInactive: true);
        Assert.Contains(zones, z => z is GarageShopVolumeActivator);
        Assert.Contains(zones, z => z is ShopVolumeActivator);
        Assert.All(zones, z => Assert.True(z.IsAvailable, z.Name));

        game.RunToCall();
        game.Tap(Key.Enter);
        game.Host.Step();
        Assert.All(zones.Where(z => z is not ExitOfficeVolumeActivator), z => Assert.False(z.IsAvailable, z.Name));
        // Single also fails when two zones carry this name, so the exception above covers exactly
        // one door.
        Assert.True(zones.Single(z => z.Name == "Office.DoorZone").IsAvailable, "the office door re-arms itself");
        var stats = MissionStats.Current.ToJson();
        Assert.Equal(zones.Count, (int)stats["zones"]!);
        // The statistics have to agree with the zones themselves: the one still available is the
        // office door.
        Assert.Equal(1, (int)stats["zonesAvailable"]!);

        // The call is failed through the player's health rather than by telling the handler, so
        // the zones must come back by the ordinary route for a lost mission.
        ThirdPersonUserControl.Player!.TakeDamage(1000f);
        game.Host.RunUntil(() => !GameEventsHandler.EventIsRunning, 2, "the call to fail");
        Assert.All(zones, z => Assert.True(z.IsAvailable, z.Name));
    }

    [Fact]
    public void The_video_spots_show_one_to_three_of_their_zones_at_every_draw()
    {
        using var game = new MissionGame();
        var root = game.Game.Runtime.Find<RewardedVolumeRoot>()!;
        // With fewer than three zones the upper bound of three could not be reached and the check
        // for 3 below would fail.
        Assert.True(root._rewardedVolumes.Count >= 3, $"{root._rewardedVolumes.Count} video zones");
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // A draw may pick one zone twice: picks such as 2, 2 and 5 leave two zones shown.
            // Sixty draws make it very likely that both a full and a smaller count turn up.
            root.Refresh();
            int shown = root.ShownVolumes.Count();
            Assert.InRange(shown, 1, 3);
            seen.Add(shown);
        }
        Assert.Contains(3, seen);
        Assert.True(seen.Count > 1, "repeats are allowed, so fewer than three show now and then");
    }

    [Fact]
    public void A_random_marker_lands_half_to_fully_its_range_away_and_a_volume_timer_brings_its_zone_back()
    {
        using var game = new MissionGame();
        var start = new System.Numerics.Vector3(10f, 3f, -20f);
        var marker = new SceneObject("Marker") { Position = start }.AddComponent(new RandomMarker { maxDistanceFromStart = 8f });
        var zone = new SceneObject("Zone");
        // The timer sits on the very object it hides, so its two seconds must run on while that
        // object is inactive.
        var timer = zone.AddComponent(new VolumeTimer { volume = zone, timeDelay = 2 });
        game.Host.Step();
        for (int i = 0; i < 20; i++)
        {
            marker.Move();
            // Measured from the first position and not from the last move, so twenty moves in a
            // row must not drift beyond the range.
            var moved = marker.Transform.Position - start;
            Assert.Equal(0f, moved.Y);
            // Half of 8 is 4; the thousandth on either side allows for float rounding.
            Assert.InRange(moved.Length(), 4f - 1e-3f, 8f + 1e-3f);
        }
        timer.DelayedVolumeActivation();
        Assert.False(zone.ActiveSelf);
        game.Host.RunFor(1.5);
        Assert.False(zone.ActiveSelf);
        // Hidden at 1.5 s and back by 2.5 s in total: the checks stand half a second either side
        // of the 2 s delay, so the exact frame does not matter.
        game.Host.RunFor(1);
        Assert.True(zone.ActiveSelf);
    }

    [Fact]
    public void A_broken_mission_catalogue_is_refused_with_every_problem_named()
    {
        string folder = Directory.CreateTempSubdirectory("citypatrol-missions-").FullName;
        try
        {
            string path = Path.Combine(folder, "missions.json");
            // Several faults sit in one file, so a loader that stops at the first would fail the
            // loop below. AlarmDistance is not given here, so the 75 in the expected message is a
            // value the loader fills in. Square is used by two kinds, which shows that places are
            // compared across kinds.
            File.WriteAllText(path, """
            { "Kinds": [
              { "Type": "Gangsters", "Missions": [ { "Name": "A", "FailDistance": 50, "Call": { "DynamicTimeCoef": 0 },
                  "Places": [ { "Place": "Square", "Reward": { "Type": "Gold", "Amount": 5 }, "Npcs": [ { "Npc": "Nobody", "Health": 0 } ] } ] } ] },
              { "Type": "Gangsters_Random", "Missions": [ { "Name": "B", "Places": [ { "Place": "Square" } ] } ] },
              { "Type": "ClassicRace", "Missions": [ { "Name": "C", "Places": [ { "Place": "Mall" } ] } ] }
            ] }
            """);
            // The known names are passed in: one template and two places, which makes Nobody and
            // Mall unknown without loading a city.
            var e = Assert.Throws<DataFileException>(() => MissionCatalogueFile.Load(path, name => name == "GangBrawler", ["Square", "Yard 1"]));
            Assert.Equal(path, e.FilePath);
            foreach (var part in new[]
            {
                "FailDistance 50 must be above AlarmDistance 75", "DynamicTimeCoef is 0", "\"Gold\" is not a currency",
                "template \"Nobody\"", "Health is 0", "\"Square\" already belongs to Gangsters", "ClassicRace missions are not gang fights",
                "\"Mall\" is not a fight place",
            })
            {
                // Each part is looked for separately, so the order of the problems in the text is
                // free.
                Assert.Contains(part, e.Problem);
            }

            // A key the format does not know is refused rather than skipped, so a misspelt setting
            // cannot pass unnoticed.
            File.WriteAllText(path, """{ "Kinds": [ { "Type": "Gangsters", "Colour": 1 } ] }""");
            Assert.Contains("Colour", Assert.Throws<DataFileException>(() => MissionCatalogueFile.Load(path)).Message);
            // A missing file also surfaces as DataFileException, so callers have one exception
            // type to catch.
            Assert.Contains("can't read", Assert.Throws<DataFileException>(() => MissionCatalogueFile.Load(Path.Combine(folder, "none.json"))).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_catalogue_gives_each_gang_kind_one_mission_on_five_city_places_or_more()
    {
        using var game = new MissionGame();
        var city = game.Game.Runtime.ActiveScene!.GetData<CityPatrol.Content.City.CityData>()!;
        // Loading against the real templates and the city's own fight places is itself a check,
        // since any problem throws here.
        var catalogue = MissionCatalogueFile.Load(MissionCatalogueFile.DefaultPath, CityPatrol.Game.Characters.TemplateLibrary.Contains, city.Places.FightPlaces.Select(p => p.Name).ToList());
        Assert.Single(catalogue.Of(GameEventType.Gangsters)!.Missions);
        Assert.Single(catalogue.Of(GameEventType.Gangsters_Random)!.Missions);
        Assert.True(catalogue.Kinds.Sum(k => k.Missions.Sum(m => m.Places.Count)) >= 5);
        Assert.Equal(2, game.Handler!.AllEvents.Count(e => GameEventsHandler.IsGangsters(e.Type)));
    }
}
