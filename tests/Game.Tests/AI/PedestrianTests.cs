/*
 * Runs pedestrians and crowds in a small headless world to check walking, crossings, deaths,
 * lookups, spawning and removal. PedestrianTests places single walkers on hand-built networks and
 * steps the world until their target link, position or health changes. CrowdTests adds CrowdNpcAI
 * components, whose first fill comes with the next world step and whose later changes come with
 * periodic updates, so its tests often run 1.1 s before they look. CountAllNpc is static and
 * shared by the crowds of a scene, while SpawnedNpc belongs to one crowd. Both classes sit in one
 * xUnit collection, so they do not run in parallel and disturb that shared state.
 */
using System.Numerics;
using Brask.Traffic;
using CityPatrol.Content;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;

namespace CityPatrol.Game.Tests.AI;

/// <summary>A pedestrian's walking, being run over, dying, and the lookups fists and missions make.</summary>
[Collection(GameCollection.Name)]
public sealed class PedestrianTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>
    /// The speeds lie either side of the 10 m/s limit, and the last row shows that speed alone is
    /// not enough without the Vehicle tag.
    /// </summary>
    public static TheoryData<string, float, bool> Hits => new()
    {
        { "Vehicle", 9f, false },
        { "Vehicle", 11f, true },
        { "Untagged", 11f, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_car_faster_than_ten_metres_per_second_knocks_a_walker_down_once(string tag, float speed, bool dies)
    {
        using var world = new PeopleWorld();
        var npc = world.Pedestrian(new Vector3(0f, 0f, 10f));
        int deaths = 0;
        world.Step();
        npc.DeathControl!.onDie += () => deaths++;
        // The car starts 6 m to the side at the walker's z and is driven along +x. Its box is 1.4
        // m high around y = 0.8, so the underside hangs 0.1 m above the ground, and gravity is off
        // to keep it there.
        var car = new SceneObject("Car") { Position = new Vector3(-6f, 0.8f, 10f), Tag = tag, Layer = GameLayers.Vehicle };
        car.AddComponent(new BoxCollider { Size = new Vector3(4f, 1.4f, 1.8f) });
        var body = car.AddComponent(new Rigidbody { Mass = 1500f, UseGravity = false });
        world.Step();
        for (int i = 0; i < 40; i++)
        {
            // The velocity is set again before each step, so contact with the walker cannot slow
            // the car below the speed under test.
            body.Velocity = new Vector3(speed, 0f, 0f);
            world.Step();
        }
        Assert.Equal(dies, npc.DeathControl.IsRagdoll);
        // The car keeps being driven after the hit, so a second death from lasting contact would
        // show here.
        Assert.Equal(dies ? 1 : 0, deaths);
        Assert.Equal(dies, npc.Unit!.IsDead);
        if (!dies) return;
        Assert.False(npc.Enabled);
        Assert.Equal(0f, npc.Unit.Health.Amount);
        // The extra half second puts the check safely past the delay before the body is destroyed.
        world.RunFor(npc._destroyAfterDeadSec + 0.5);
        Assert.True(npc.Object.IsDestroyed, "the body goes 10 s later");
    }

    [Fact]
    public void Walks_its_network_point_to_point_and_never_turns_straight_back()
    {
        using var world = new PeopleWorld();
        var path = world.Network(new(0f, 0f, 0f), new(12f, 0f, 0f), new(12f, 0f, 12f), new(0f, 0f, 12f));
        // Network joins the points in a row; this link closes the square, so each corner has two
        // neighbours and the walker can go on without turning back.
        path.LinkPoints(path.Points[3], path.Points[0]);
        var npc = world.Pedestrian(new Vector3(0f, 0f, 0f));
        world.Step();
        npc.SetPath(path, path.Points[1]);
        var visited = new List<NavPoint>();
        world.Host.RunUntil(() =>
        {
            // A point is noted only when the target changes, since the same target is seen on many
            // polls.
            if (npc.TargetLink?.Point is { } p && (visited.Count == 0 || visited[^1] != p)) visited.Add(p);
            return visited.Count >= 6;
        }, 60, "six points walked");
        // Round the square, one way: never the point it came from.
        for (int i = 2; i < visited.Count; i++) Assert.NotSame(visited[i - 2], visited[i]);
        Assert.True(world.Area.IsOnArea(npc.Transform.Position));
    }

    [Fact]
    public void At_a_point_whose_only_open_link_leads_back_it_heads_for_the_first_point()
    {
        using var world = new PeopleWorld();
        // The points form an open line, so the last one has a single link, and it leads back to
        // the middle.
        var path = world.Network(new(-10f, 0f, 0f), new(0f, 0f, 0f), new(10f, 0f, 0f));
        var first = path.Points[0];
        var end = path.Points[2];
        var npc = world.Pedestrian(new Vector3(0f, 0f, 0f));
        world.Step();
        npc.SetPath(path, path.Points[1]);
        world.Host.RunUntil(() => npc.TargetLink?.Point == end, 10, "heading for the end point");
        world.Host.RunUntil(() => npc.TargetLink?.Point != end, 20, "the end point reached");
        Assert.Same(first, npc.TargetLink!.Point);
        // The jump to the first point follows no link from the end, and the remembered previous
        // point is cleared with it.
        Assert.Null(npc.PreviousPoint);
        float before = Flat(npc.Transform.Position, first.Position);
        world.RunFor(3);
        Assert.True(Flat(npc.Transform.Position, first.Position) < before - 2f, "it walks towards the first point");
    }

    [Fact]
    public void Waits_at_a_link_closed_before_it_set_off_and_walks_on_once_it_opens_but_not_when_closed_behind_it()
    {
        using var world = new PeopleWorld();
        var path = world.Network(new(0f, 0f, 0f), new(0f, 0f, 15f));
        var gate = new SceneObject("Gate");
        // An active PassObject leaves the link open, and deactivating it closes the link.
        path.Points[0].Links[0].PassObject = gate;
        var npc = world.Pedestrian(new Vector3(0f, 0f, 0f));
        world.Step();
        npc.SetPath(path, path.Points[0]);
        // The gate may close only after the link has been chosen, because the case under test is a
        // walker that already has its target but has not set off.
        world.Host.RunUntil(() => npc.TargetLink?.Point == path.Points[1], 5, "the link to the far point chosen");
        gate.SetActive(false);
        var start = npc.Transform.Position;
        world.RunFor(4);
        Assert.True(npc.IsWaitingAtClosedLink);
        Assert.True(Flat(npc.Transform.Position, start) < 0.3f, "it waits");

        gate.SetActive(true);
        world.RunFor(2.5);
        Assert.True(npc.Transform.Position.Z > 2f, "it walks on once the link opens");
        gate.SetActive(false);
        // The target changes once the far point is reached, so this wait succeeds only if closing
        // the gate did not stop a walker already on its way.
        world.Host.RunUntil(() => npc.TargetLink?.Point != path.Points[1], 15, "the far point reached although the link closed behind it");
    }

    /// <summary>
    /// Gives the same answer for every point. Open starts as false, so the walker first meets a
    /// closed crossing.
    /// </summary>
    private sealed class Gate : CityPatrol.Game.AI.ICrossingGate
    {
        public bool Open;

        public bool MayCross(Vector3 point) => Open;
    }

    [Fact]
    public void Steps_onto_a_crossing_only_while_the_crossing_lets_it_and_hurries_over_when_it_closes_behind()
    {
        // Pavement, a crossing from z = 10 to 20, pavement again.
        using var world = new PeopleWorld(area =>
        {
            area.AddPiece(-3f, -10f, 3f, 10f, 0.15f, NavAreaKind.Pavement);
            area.AddPiece(-3f, 20f, 3f, 40f, 0.15f, NavAreaKind.Pavement);
            area.AddPiece(-3f, 10f, 3f, 20f, 0f, NavAreaKind.Crossing);
        });
        var gate = new Gate();
        // The gate is stored under its interface type before the pedestrian is created, so it is
        // in place from the walker's first step.
        world.Scene.SetData<CityPatrol.Game.AI.ICrossingGate>(gate);
        var path = world.Network(new(0f, 0.15f, 0f), new(0f, 0.15f, 30f));
        var npc = world.Pedestrian(new Vector3(0f, 0.15f, 0f));
        world.Step();
        npc.SetPath(path, path.Points[1]);
        world.RunFor(8);
        Assert.True(npc.IsWaitingToCross);
        // The crossing begins at z = 10, so the walker has come up to it but still stands on the
        // pavement.
        Assert.InRange(npc.Transform.Position.Z, 7f, 10f);

        gate.Open = true;
        world.Host.RunUntil(() => world.Area.KindAt(npc.Transform.Position) == NavAreaKind.Crossing, 5, "the walker on the crossing");
        gate.Open = false;
        world.Step(2);
        // Closing the gate while the walker is on the crossing doubles its speed instead of
        // stopping it in the road.
        Assert.Equal(2f * CityPatrol.Content.Characters.HumanoidFactory.WalkAmount, npc._navAgent!.Speed);
        world.Host.RunUntil(() => npc.Transform.Position.Z > 21f, 10, "the walker over the crossing");
    }

    [Fact]
    public void The_nearest_npc_is_a_living_tagged_pedestrian_and_a_driver_thrown_out_is_not_one()
    {
        using var world = new PeopleWorld();
        var dead = world.Pedestrian(new Vector3(0.5f, 0f, 0f));
        var untagged = world.Pedestrian(new Vector3(0f, 0f, 0.8f));
        var living = world.Pedestrian(new Vector3(-1.5f, 0f, 0f));
        var far = world.Pedestrian(new Vector3(-1.8f, 0f, 0f));
        // The dead body at 0.5 m and the untagged one at 0.8 m are both nearer than the living
        // walker at 1.5 m, so a lookup that missed either condition would return the wrong one.
        untagged.Object.Tag = Tags.Untagged;
        world.Step();
        dead.DeathControl!.Die();
        world.Step();

        Assert.Same(living.Object, NpcAI.FindNearestNpc(Vector3.Zero, 2f));
        // Within 1 m there are only the dead and the untagged pedestrian, so the answer is null.
        Assert.Null(NpcAI.FindNearestNpc(Vector3.Zero, 1f));
        // Comparing as sets leaves the order of the result open.
        Assert.Equal(new[] { living.Unit!, far.Unit! }.ToHashSet(), NpcAI.FindNearestUnits(Vector3.Zero, 2.5f).ToHashSet());

        living.DieWithoutRespawn();
        world.Step();
        Assert.Equal(0f, living.Unit!.Health.Amount);
        Assert.Same(far.Object, NpcAI.FindNearestNpc(Vector3.Zero, 2f));
    }

    [Fact]
    public void Copies_of_one_template_share_nothing_a_hurt_or_a_walk_could_change()
    {
        using var world = new PeopleWorld();
        var template = CityPatrol.Content.Characters.Pedestrians.Templates[3];
        var a = SceneObject.Instantiate(template, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var attacker = world.Attacker(new Vector3(0f, 0f, 8f));
        world.Step();
        ((Citizen)a.Unit!).GetDamage(30f, attacker);
        Assert.True(a.Unit.Health.Amount < a.Unit.Health.MaxAmount);
        Assert.Equal(b.Unit!.Health.MaxAmount, b.Unit.Health.Amount);
        // The damage came with an attacker, which starts the strategy of the hurt copy only.
        Assert.True(a.HasStrategy);
        Assert.False(b.HasStrategy);
        Assert.NotSame(a.FightStrategy, b.FightStrategy);
        // Giving one copy a destination must leave the other's agent without a path.
        Assert.True(a._navAgent!.SetDestination(new Vector3(0f, 0f, -10f)));
        Assert.False(b._navAgent!.HasPath);
    }

    [Fact]
    public void No_attacker_or_a_destroyed_one_activates_nothing()
    {
        using var world = new PeopleWorld();
        var npc = world.Pedestrian(Vector3.Zero);
        var attacker = world.Attacker(new Vector3(0f, 0f, 5f));
        world.Step();
        npc.SetAttacker(null);
        Assert.False(npc.HasStrategy);
        // The C# reference outlives the destroyed object, so the next call passes something other
        // than a null reference.
        SceneObject.DestroyNow(attacker.Object);
        npc.SetAttacker(attacker);
        Assert.False(npc.HasStrategy);
    }
}

/// <summary>The crowd: its cap, what it removes, where it spawns, and its count over scene loads.</summary>
[Collection(GameCollection.Name)]
public sealed class CrowdTests
{
    /// <summary>
    /// Only sets the crowd up; walkers appear with the next world step. Without templates it builds
    /// one plain citizen to copy.
    /// </summary>
    private static CrowdNpcAI Crowd(PeopleWorld world, NavPath path, int count, bool autoHide = false, params NpcAI[] templates)
    {
        if (templates.Length == 0)
        {
            var template = CityPatrol.Content.Characters.HumanoidFactory.Build(CityPatrol.Content.Characters.CharacterLooks.Civilian, CityPatrol.Content.Characters.HumanoidFactory.Role.Citizen);
            templates = [template.GetComponent<NpcAI>()!];
        }
        return new SceneObject("Crowd").AddComponent(new CrowdNpcAI { _navPath = path, _npcTemplates = templates, _countNpc = count, _autoHideAndRespawn = autoHide });
    }

    /// <summary>A crowd filled on two walk points ahead of the camera (nobody behind it), then left to remove the unseen.</summary>
    private static CrowdNpcAI CrowdAhead(PeopleWorld world, int count)
    {
        var crowd = Crowd(world, world.Network(new(0f, 0f, 20f), new(0f, 0f, 30f)), count);
        world.Step();
        // Removal is switched on only after the first step has filled the crowd, so the starting
        // walkers are already in place.
        crowd._autoHideAndRespawn = true;
        return crowd;
    }

    private static NavPath Grid(PeopleWorld world) => world.Network(new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f));

    /// <summary>
    /// The count is compared with the cap before a refill and not for each walker: 48 is below 50,
    /// so the second crowd adds all 5 and reaches 53, while at 50 it adds none.
    /// </summary>
    [Theory]
    [InlineData(48, 5, 53)]
    [InlineData(50, 5, 50)]
    public void The_cap_of_fifty_is_checked_once_per_refill(int first, int second, int total)
    {
        using var world = new PeopleWorld();
        var path = Grid(world);
        var a = Crowd(world, path, first);
        world.Step();
        Assert.Equal(first, CrowdNpcAI.CountAllNpc);
        var b = Crowd(world, path, second);
        world.Step();
        Assert.Equal(total, CrowdNpcAI.CountAllNpc);
        Assert.Equal(total - first, b.SpawnedNpc.Count);
        Assert.Equal(first, a.SpawnedNpc.Count);
    }

    [Fact]
    public void A_death_leaves_the_count_once_and_a_later_update_refills()
    {
        using var world = new PeopleWorld();
        var crowd = Crowd(world, Grid(world), 3);
        world.Step();
        var victim = crowd.SpawnedNpc[0];
        // Both counts are checked without a step in between, so the death itself must take the
        // walker off the list.
        victim.DeathControl!.Die();
        // Its own death handler brings health to 0 again: still one death.
        Assert.Equal(2, CrowdNpcAI.CountAllNpc);
        Assert.Equal(2, crowd.SpawnedNpc.Count);
        Assert.Equal(0f, victim.Unit!.Health.Amount);
        world.RunFor(1.1);
        Assert.Equal(3, CrowdNpcAI.CountAllNpc);
        world.RunFor(victim._destroyAfterDeadSec);
        Assert.True(victim.Object.IsDestroyed);
        // Destroying the body must not lower the count again, as the death already did.
        Assert.Equal(3, CrowdNpcAI.CountAllNpc);
    }

    [Fact]
    public void Unseen_walkers_go_beyond_twenty_metres_but_not_within()
    {
        using var world = new PeopleWorld();
        var crowd = CrowdAhead(world, 2);
        var near = crowd.SpawnedNpc[0];
        var gone = crowd.SpawnedNpc[1];
        // A target of 0 stops refills, so a removed walker is not replaced and the counts show the
        // removal alone.
        crowd._countNpc = 0;
        // Behind the camera (at z = -20, looking north): 15 m and 30 m.
        near._navAgent!.Warp(new Vector3(0f, 0f, -35f));
        gone._navAgent!.Warp(new Vector3(0f, 0f, -50f));
        // Stopped walkers stay at the distance they were put at until the crowd's next update.
        near.StopMove();
        gone.StopMove();
        world.RunFor(1.1);
        Assert.True(near.Object.ActiveInHierarchy, "15 m behind the camera is kept");
        Assert.Equal([near], crowd.SpawnedNpc);
        Assert.False(gone.Object.ActiveInHierarchy, "30 m behind the camera is removed");
        Assert.Equal(1, CrowdNpcAI.CountAllNpc);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unhurt_walker_taken_away_comes_back_fresh_and_a_hurt_one_goes_for_good(bool hurt)
    {
        using var world = new PeopleWorld();
        // Walk points behind a wall ahead of the camera: hidden spots, where a refill may put people.
        world.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(20f, 3f, 0.5f));
        // The walk points lie at z = 20 and 30, behind the wall at z = 5.
        var crowd = CrowdAhead(world, 2);
        var walker = crowd.SpawnedNpc[1];
        // With no attacker given, the damage only lowers health and starts no fight that could
        // move the walker.
        if (hurt) ((IDamagable)walker.Unit!).GetDamage(10f, null);
        walker._navAgent!.Warp(new Vector3(0f, 0f, -50f));
        walker.StopMove();
        world.RunFor(1.1);

        Assert.Equal(2, crowd.SpawnedNpc.Count);
        Assert.Equal(2, CrowdNpcAI.CountAllNpc);
        var back = crowd.SpawnedNpc[1];
        // An unhurt walker is reused, so the same object returns; a hurt one is destroyed, and
        // another takes its place in the list.
        Assert.Equal(!hurt, back == walker);
        Assert.Equal(hurt, walker.Object.IsDestroyed);
        // Whichever body it is, it walks the network from a hidden spot, whole and at rest.
        Assert.True(back.Object.ActiveInHierarchy);
        Assert.Equal(back.Unit!.Health.MaxAmount, back.Unit.Health.Amount);
        Assert.NotNull(back.TargetLink);
        Assert.True(back.Transform.Position.Z > 10f, $"woken at {back.Transform.Position}");
        // A velocity left over from the warp would show here as a shove on waking.
        Assert.True(back._characterBody!.Velocity.Length() < 2f);
        world.RunFor(2);
        Assert.True(back._navAgent!.IsPathValid);
    }

    [Fact]
    public void After_the_first_fill_a_refill_brings_at_most_two_walkers_a_step()
    {
        using var world = new PeopleWorld();
        var crowd = Crowd(world, Grid(world), 8);
        world.Step();
        Assert.Equal(8, crowd.SpawnedNpc.Count);
        // The copy made by ToList keeps the loop independent of the crowd's list, which shrinks as
        // its walkers go.
        foreach (var npc in crowd.SpawnedNpc.Take(6).ToList()) SceneObject.Destroy(npc.Object);
        world.Step();
        Assert.Equal(2, crowd.SpawnedNpc.Count);
        // Steps up to the first refill, whenever the periodic update falls, and gives up after 60
        // steps.
        for (int i = 0; i < 60 && crowd.SpawnedNpc.Count == 2; i++) world.Step();
        var counts = new List<int> { crowd.SpawnedNpc.Count };
        for (int i = 0; i < 3; i++)
        {
            world.Step();
            counts.Add(crowd.SpawnedNpc.Count);
        }
        // From two survivors the refill adds 2 per step, 4, 6, 8, and then stays at the target of
        // 8.
        Assert.Equal([4, 6, 8, 8], counts);
        Assert.Equal(8, CrowdNpcAI.CountAllNpc);
    }

    [Fact]
    public void A_walker_just_off_the_edge_of_the_view_stays_while_his_shoulder_shows()
    {
        using var world = new PeopleWorld();
        var crowd = CrowdAhead(world, 1);
        var walker = crowd.SpawnedNpc[0];
        crowd._countNpc = 0;
        // It stands where it is put, a figure without brain or motor: walking, it would come back into view within the second.
        walker.PrepareSitCarPosition();
        var camera = world.PlayerCamera.Camera!;
        // 30 m ahead, the body's centre line just right of the screen's edge, then well clear of it.
        float EdgeX(float screenX)
        {
            // Moves right in 2 cm steps until the projected point passes screenX. The screen's
            // right edge is at 1, so 1.005 is just outside and 1.3 well outside.
            float x = 0f;
            while (camera.WorldToViewportPoint(new Vector3(x, 0.9f, 10f)).X < screenX) x += 0.02f;
            return x;
        }
        walker.Transform.Position = new Vector3(EdgeX(1.005f), 0f, 10f);
        world.RunFor(1.1);
        Assert.True(crowd.SpawnedNpc.Contains(walker), "half a body at the edge of the screen is still seen");
        // At 30 m from the camera the walker is beyond the 20 m within which unseen walkers are
        // kept, so only visibility decides here.
        walker.Transform.Position = new Vector3(EdgeX(1.3f), 0f, 10f);
        world.RunFor(1.1);
        Assert.Empty(crowd.SpawnedNpc);
        Assert.Equal(0, CrowdNpcAI.CountAllNpc);
    }

    /// <summary>
    /// Hidden spots qualify only up to a certain distance: 30 m behind the camera passes and 60 m
    /// does not. The sight line to (30, 50) crosses z = 5 at x = 10.7, just past the end of the
    /// wall, so that spot is in plain view.
    /// </summary>
    public static TheoryData<string, float, float, bool> Spots => new()
    {
        // camera at (0, 2, -20) looking north; a wall 3 m high across x -10..10 at z = 5
        { "in view in the open, 20 m ahead", -15f, 0f, false },
        { "in view behind the wall, 30 m ahead", 0f, 10f, true },
        { "in view, 70 m ahead", 30f, 50f, false },
        { "behind the camera, 10 m", 0f, -30f, true },
        { "behind the camera, 30 m", 0f, -50f, true },
        { "behind the camera, 60 m", 0f, -80f, false },
        { "beside the camera out of view, 15 m", -15f, -22f, true },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void Walkers_appear_only_where_the_player_cannot_see_them(string where, float x, float z, bool spawnable)
    {
        using var world = new PeopleWorld();
        world.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(20f, 3f, 0.5f));
        world.Step();
        // Comparing with the expected value covers both outcomes in one assertion, and the message
        // names the failing spot.
        Assert.True(spawnable == CrowdNpcAI.IsUnseenSpawnSpot(new Vector3(x, 0f, z)), where);
    }

    [Fact]
    public void A_crowd_spawns_none_in_sight()
    {
        using var world = new PeopleWorld();
        world.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(20f, 3f, 0.5f));
        var points = new List<Vector3>();
        // The grid of 9 by 11 points offers spots in the open, behind the wall and behind the
        // camera, so the crowd has both allowed and forbidden places to choose from.
        for (float x = -40f; x <= 40f; x += 10f)
            for (float z = -50f; z <= 50f; z += 10f) points.Add(new Vector3(x, 0f, z));
        var path = world.Network(points.ToArray());
        var crowd = Crowd(world, path, 20, autoHide: true);
        world.RunFor(3);
        // Without this check, a crowd that spawned nobody would also pass the next one.
        Assert.NotEmpty(crowd.SpawnedNpc);
        Assert.Equal(0, CityPatrol.Game.AI.PeopleStats.Current!.SpawnedInView);
    }

    [Fact]
    public void Each_scene_keeps_its_own_count_so_a_third_load_has_its_crowd()
    {
        using var world = new PeopleWorld();
        // Three loads are needed to expose a count carried over: 30 and then 60 would still let
        // the second scene fill, and only the third would find the cap of 50 exceeded.
        for (int load = 0; load < 3; load++)
        {
            world.Bodies.Runtime.LoadSceneNow(new StreetScene($"Street {load}", scene =>
            {
                // Scene data belongs to one scene, so each load registers the walkable area again.
                scene.SetData(world.Area);
                var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera, Position = new Vector3(0f, 2f, -20f) };
                camera.AddComponent<Camera>();
                camera.AddComponent<PlayerCamera>();
                Crowd(world, Grid(world), 30);
            }));
            world.Step(3);
            Assert.Equal(30, CrowdNpcAI.CountAllNpc);
            // Compares the static count with the pedestrians actually present in the active scene.
            Assert.Equal(30, world.Bodies.Runtime.ActiveScene!.FindAll<NpcAI>().Count);
        }
    }
}

/// <summary>
/// Wraps a delegate as a scene builder, so a test can write its scene inline; the delegate runs
/// when the runtime calls Build during loading.
/// </summary>
internal sealed class StreetScene(string name, Action<Scene> build) : ISceneBuilder
{
    public string Name { get; } = name;

    public void Build(Scene scene) => build(scene);
}
