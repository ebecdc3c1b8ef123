/*
 * Checks the layout of the built office scene: its places stand on the floor, and its floor path
 * can be walked. For each test xUnit makes a new instance, whose constructor resets engine state,
 * starts a headless runtime, loads the scene and keeps its OfficeData. The tests only read that
 * data and cast into the physics world, and Dispose shuts the runtime down.
 */
using System.Numerics;
using CityPatrol.Content.Office;
using CityPatrol.Engine;

namespace CityPatrol.Content.Tests.Office;

[Collection(RuntimeCollection.Name)]
public sealed class OfficeSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(1.0 / 50);
    private readonly EngineRuntime _runtime;
    private readonly OfficeData _office;

    public OfficeSceneTests()
    {
        Log.EchoToConsole = false;
        // Layers and physics settings are static, so what an earlier test set would carry over
        // unless it is reset before the runtime starts.
        Layers.Reset();
        Physics.ResetSettings();
        _runtime = _host.StartRuntime();
        bool populated = false;
        var builder = new OfficeSceneBuilder { Populate = _ => populated = true };
        var scene = _runtime.LoadSceneNow(builder, 0);
        _host.Step();
        Assert.True(populated, "the game's hook runs after the content is built");
        _office = scene.GetData<OfficeData>()!;
    }

    public void Dispose()
    {
        _runtime.Shutdown();
        RenderSettings.Reset();
    }

    [Fact]
    public void Every_place_stands_on_the_office_floor()
    {
        var poses = new (string What, Vector3 At)[]
        {
            ("spawn", _office.PlayerSpawn.Position), ("chief", _office.Chief.Position), ("chief zone", _office.ChiefZone.Position),
            ("exit zone", _office.ExitZone.Position), ("garage zone", _office.GarageZone.Position), ("armoury", _office.ArmoryZone.Position),
            ("lockers", _office.LockerZone.Position),
        };
        Assert.All(_office.OfficerSeats, s => Assert.True(_office.Room.Contains(s.Position)));
        foreach (var (what, at) in poses)
        {
            Assert.True(_office.Room.Contains(at), $"the {what} at {at} is outside the room");
            // The ray starts 0.5 m above the place and is 2 m long, so it finds a floor down to
            // 1.5 m below. The next check narrows that to 5 cm around height zero.
            Assert.True(Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 2f, Physics.AllLayers, QueryTriggers.Ignore), $"no floor under the {what}");
            Assert.True(MathF.Abs(hit.Point.Y) < 0.05f, $"the {what} stands at {hit.Point.Y}, not on the floor");
        }
        Assert.True(Vector3.Distance(_office.ChiefZone.Position, _office.Chief.Position) < 3.5f, "the chief talks to the player across his desk");
        Assert.Equal(Tags.MainCamera, Camera.Main!.Tag);
    }

    [Fact]
    public void The_floor_path_leads_from_the_spawn_to_the_chief_and_to_the_exit_without_walking_through_anything()
    {
        var path = _office.FloorPath;
        Assert.True(Vector3.Distance(path[0], _office.PlayerSpawn.Position) < 0.5f);
        Assert.Contains(path, p => Vector3.Distance(p, _office.ChiefZone.Position) < 0.5f);
        Assert.True(Vector3.Distance(path[^1], _office.ExitZone.Position) < 1.5f);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            // Raised by 1 m, the 0.3 m sphere sweeps the band from 0.7 to 1.3 m above the path,
            // clear of the floor itself. Neighbouring points must differ, as the cast direction is
            // their normalized difference.
            var from = path[i] + Vector3.UnitY;
            var to = path[i + 1] + Vector3.UnitY;
            // A walker is about 0.3 m in radius.
            bool blocked = Physics.SphereCast(from, 0.3f, Vector3.Normalize(to - from), out var hit, Vector3.Distance(from, to), Physics.AllLayers & ~(1 << GameLayers.Road), QueryTriggers.Ignore);
            Assert.False(blocked, $"the path from {path[i]} to {path[i + 1]} runs into {hit.Collider?.Object.Name} at {hit.Point}");
        }
    }
}
