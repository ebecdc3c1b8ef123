/*
 * Tests walkable areas made of axis-aligned rectangles and the agents that steer over them. The
 * first test class asks a built NavArea for paths, nearest points and membership. The second
 * places agents in a stepped TestWorld that carries the area as scene data: in each physics step
 * AgentWalker turns the agent's desired velocity into movement, and the tests check where the
 * bodies get to. Areas are built before they are queried, and the worlds advance 50 steps to the
 * second.
 */
using System.Numerics;
using CityPatrol.Engine.Navigation;

namespace CityPatrol.Engine.Tests.Navigation;

/// <summary>
/// An L of pavement (kerb 0.15 m) with a lamp post on it, a zebra crossing at road level from the L's foot to a
/// second pavement across the street, and bodies walking it.
/// </summary>
internal static class NavFixture
{
    public const float Kerb = 0.15f;

    /// <summary>
    /// Pieces are given as x and z of two opposite corners, then height and kind. The radius keeps
    /// a body's centre away from blockers: the 0.3 m post with 0.35 m around it closes x 19.5 to
    /// 20.5 and z 1 to 2, which leaves a 1 m strip on either side of the 3 m pavement.
    /// </summary>
    public static NavArea LShape(float radius = 0.35f)
    {
        var area = new NavArea(radius, climbHeight: 0.3f);
        area.AddPiece(0f, 0f, 40f, 3f, Kerb, NavAreaKind.Pavement);
        area.AddPiece(37f, 3f, 40f, 40f, Kerb, NavAreaKind.Pavement);
        area.AddPiece(48f, 0f, 51f, 40f, Kerb, NavAreaKind.Pavement);
        // The crossing reaches a little under both pavements; they were added first and keep their height there.
        area.AddPiece(39f, 20f, 49f, 23f, 0f, NavAreaKind.Crossing);
        area.AddBlocker(19.85f, 1.35f, 20.15f, 1.65f);
        return area.Build();
    }
}

[Collection(EngineCollection.Name)]
public sealed class NavAreaTests
{
    private static readonly Vector3 Foot = new(2f, NavFixture.Kerb, 1.5f);
    private static readonly Vector3 Top = new(38.5f, NavFixture.Kerb, 38f);

    [Fact]
    public void Path_round_the_inner_corner_is_taut_and_stays_on_the_pavement()
    {
        var area = NavFixture.LShape();
        var route = new NavRoute();
        Assert.True(area.CalculatePath(Foot, Top, NavAreaKind.All, route));
        Assert.Equal(NavRouteStatus.Complete, route.Status);
        var corners = route.Corners;
        for (int i = 1; i < corners.Count; i++) Assert.True(area.IsLineOnArea(corners[i - 1], corners[i]), $"leg {i} leaves the area");
        // The shortest way hugs the inner corner (37, 3): two legs of about 35.2 m each.
        float taut = Vector2.Distance(new(2f, 1.5f), new(37f, 3f)) + Vector2.Distance(new(37f, 3f), new(38.5f, 38f));
        // The two straight legs add up to about 70.06 m, so the route may measure roughly 69.6 to
        // 72.2 m. The lamp post costs nothing here: the first leg passes it at z 2.27, beyond the
        // cut-out that ends at z 2.
        Assert.InRange(route.Length, taut - 0.5f, taut * 1.03f);
        Assert.Contains(corners, c => Vector2.Distance(new(c.X, c.Z), new(37f, 3f)) < 0.6f);
        Assert.Equal(Foot, corners[0]);
        Assert.Equal(Top, corners[^1]);
    }

    [Fact]
    public void Crossing_joins_the_pavements_down_and_up_the_kerb_and_only_for_a_mask_that_has_it()
    {
        var area = NavFixture.LShape();
        var route = new NavRoute();
        var across = new Vector3(49.5f, NavFixture.Kerb, 30f);
        Assert.True(area.CalculatePath(Top, across, NavAreaKind.All, route));
        Assert.Equal(NavRouteStatus.Complete, route.Status);
        // The way leads from z 38 down to the crossing at z 20 to 23 and back up to z 30, so a
        // corner below 19.9 would mean a detour.
        Assert.All(route.Corners, c => Assert.InRange(c.Z, 19.9f, 40f));
        Assert.Contains(route.Corners, c => c.Y == 0f);

        // The same route object is filled again. A partial path still returns true, so callers
        // must read Status to learn whether the goal was reached.
        Assert.True(area.CalculatePath(Top, across, NavAreaKind.Pavement, route));
        Assert.Equal(NavRouteStatus.Partial, route.Status);
        Assert.True(route.End.X <= 40f, "without crossings the path ends on the near pavement");

        // A step higher than the climb height is no join.
        var steep = new NavArea(0.35f, climbHeight: 0.1f);
        steep.AddPiece(0f, 0f, 10f, 3f, 0.15f, NavAreaKind.Pavement);
        steep.AddPiece(10f, 0f, 20f, 3f, 0f, NavAreaKind.Crossing);
        steep.Build();
        // The pieces touch along x 10, but the 0.15 m step is over the 0.1 m climb height, so they
        // are not joined and the path is only partial.
        Assert.True(steep.CalculatePath(new(1f, 0.15f, 1.5f), new(19f, 0f, 1.5f), NavAreaKind.All, route));
        Assert.Equal(NavRouteStatus.Partial, route.Status);
    }

    /// <summary>
    /// From the middle of the post its four sides are equally near, and the row expects the one at
    /// z 1, which is the edge at 1.35 less the 0.35 m radius. In the last row both pavements are 4
    /// m away, at x 40 and x 48, and the expected answer is the L's edge.
    /// </summary>
    public static TheoryData<float, float, float, bool, float, float> NearestCases => new()
    {
        // x, z, search radius, found, expected x, expected z
        { 10f, 1.5f, 1f, true, 10f, 1.5f },      // on the pavement: itself
        { 10f, 5f, 3f, true, 10f, 3f },          // on the road beside it: the kerb edge
        { 20f, 1.5f, 1f, true, 20f, 1f },        // inside the lamp post: pushed out by post and radius (nearest side)
        { 44f, 10f, 2f, false, 0f, 0f },         // mid-street, nothing within 2 m
        { 44f, 10f, 5f, true, 40f, 10f },        // ... but within 5 m
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void Nearest_walkable_point(float x, float z, float radius, bool found, float ex, float ez)
    {
        var area = NavFixture.LShape();
        Assert.Equal(found, area.SamplePosition(new Vector3(x, 0f, z), radius, NavAreaKind.All, out var hit));
        if (!found) return;
        Assert.Equal(ex, hit.Position.X, 2);
        Assert.Equal(ez, hit.Position.Z, 2);
        Assert.Equal(NavFixture.Kerb, hit.Position.Y);
        // Snapped points can lie right on an edge, so the area must count its own border as
        // inside.
        Assert.True(area.IsOnArea(hit.Position));
    }

    [Fact]
    public void Off_the_area_ends_fail_and_far_ones_are_invalid()
    {
        var area = NavFixture.LShape();
        var route = new NavRoute();
        // The goal lies inside the bend of the L, 12 m from the nearest piece. An end that far off
        // makes the request Invalid, not Partial, and the call returns false.
        Assert.False(area.CalculatePath(Foot, new Vector3(25f, 0f, 25f), NavAreaKind.All, route));
        Assert.Equal(NavRouteStatus.Invalid, route.Status);
        Assert.Empty(route.Corners);
        Assert.False(area.CalculatePath(new Vector3(float.NaN, 0f, 0f), Top, NavAreaKind.All, route));
        Assert.False(area.IsOnArea(new Vector3(25f, NavFixture.Kerb, 25f)));
        Assert.False(area.IsOnArea(new Vector3(20f, NavFixture.Kerb, 1.5f)), "the lamp post's footprint is cut out");
    }
}

/// <summary>Moves its object at the agent's desired velocity, as root motion would: 0.5 of the motor's amount walks 1.6 m/s.</summary>
public sealed class AgentWalker : Component
{
    public const float MetresPerAmount = 3.2f;

    public NavAgent Agent = null!;

    /// <summary>
    /// Writes the position straight into the transform, so nothing but the agent's steering keeps
    /// the body on the area or away from others. At a step of 0.02 s a desired speed of 0.5 moves
    /// it 0.5 · 3.2 · 0.02 = 0.032 m.
    /// </summary>
    protected override void OnPhysicsStep() => Transform.Position += Agent.DesiredVelocity * (MetresPerAmount * Clock.FixedStep);
}

[Collection(EngineCollection.Name)]
public sealed class NavAgentTests
{
    private static NavAgent Place(TestWorld world, Vector3 at)
    {
        var body = new SceneObject("Walker") { Position = at };
        var agent = body.AddComponent<NavAgent>();
        body.AddComponent(new AgentWalker { Agent = agent });
        return agent;
    }

    private static TestWorld World(NavArea area)
    {
        var world = new TestWorld(1.0 / 50.0);
        world.Scene.SetData(area);
        return world;
    }

    [Fact]
    public void Walks_the_l_and_stops_within_the_stopping_distance_never_off_the_area()
    {
        var area = NavFixture.LShape();
        using var world = World(area);
        var agent = Place(world, new Vector3(2f, NavFixture.Kerb, 1.5f));
        agent.StoppingDistance = 1f;
        world.Host.Step();
        Assert.True(agent.SetDestination(new Vector3(38.5f, 0.5f, 38f)));
        int steps = 0;
        // Ends when the agent asks for no more movement, or after 3000 steps, one minute, so that
        // an agent that never arrives fails the distance check below instead of hanging the test.
        while (steps++ < 50 * 60 && agent.DesiredVelocity != Vector3.Zero)
        {
            world.Host.Step();
            Assert.True(area.IsOnArea(agent.Transform.Position), $"off the area at {agent.Transform.Position}");
        }
        float left = Vector2.Distance(new(agent.Transform.Position.X, agent.Transform.Position.Z), new(38.5f, 38f));
        // The lower bound shows that the 1 m stopping distance is used: an agent that walked right
        // up to the goal would end near zero.
        Assert.InRange(left, 0.6f, 1.05f);
        Assert.InRange(agent.RemainingDistance, 0f, 1.05f);
        world.Host.StepFrames(25);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);

        // A stopped agent still accepts a destination but asks for no velocity.
        agent.IsStopped = true;
        Assert.True(agent.SetDestination(new Vector3(2f, 0f, 1.5f)));
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void Two_walkers_meeting_head_on_on_a_two_metre_pavement_pass_each_other()
    {
        var area = new NavArea(0.35f);
        area.AddPiece(0f, 0f, 30f, 2f, NavFixture.Kerb, NavAreaKind.Pavement);
        area.Build();
        using var world = World(area);
        var east = Place(world, new Vector3(2f, NavFixture.Kerb, 1f));
        var west = Place(world, new Vector3(28f, NavFixture.Kerb, 1f));
        world.Host.Step();
        Assert.True(east.SetDestination(new Vector3(28f, 0f, 1f)));
        Assert.True(west.SetDestination(new Vector3(2f, 0f, 1f)));
        float closest = float.MaxValue;
        // 25 s are allowed; the 26 m take about 16 s at 1.6 m/s, which leaves time for slowing
        // down and stepping aside.
        for (int i = 0; i < 50 * 25; i++)
        {
            world.Host.Step();
            closest = MathF.Min(closest, Vector3.Distance(east.Transform.Position, west.Transform.Position));
            Assert.True(area.IsOnArea(east.Transform.Position) && area.IsOnArea(west.Transform.Position), "a walker left the pavement");
        }
        Assert.True(east.Transform.Position.X > 27f, $"east walker stuck at {east.Transform.Position}");
        Assert.True(west.Transform.Position.X < 3f, $"west walker stuck at {west.Transform.Position}");
        // Both walk the same centre line, so a gap over 0.55 m can come only from stepping aside.
        // It is less than two radii, 0.7 m, so a slight brush is allowed.
        Assert.True(closest > 0.55f, $"they came {closest:0.00} m close");
    }

    [Fact]
    public void A_walker_pushed_off_the_side_of_a_crossing_makes_back_for_it_and_walks_on()
    {
        // A crossing as the walkers use it: 2.5 m wide, walked along its length, nothing beside it.
        var area = new NavArea(0.35f);
        area.AddPiece(0f, 0f, 30f, 2.5f, 0f, NavAreaKind.Crossing);
        area.Build();
        using var world = World(area);
        var agent = Place(world, new Vector3(2f, 0f, 1.25f));
        world.Host.Step();
        Assert.True(agent.SetDestination(new Vector3(28f, 0f, 1.25f)));
        world.Host.StepFrames(25);
        // Shoved half a metre off its side.
        agent.Transform.Position = agent.Transform.Position with { Z = -0.5f };
        // Fewer than 25 steps off the crossing means less than half a second. The loop also ends
        // if the agent gives up, and the check on X then catches it.
        int offSteps = 0;
        for (int i = 0; i < 50 * 20 && agent.DesiredVelocity != Vector3.Zero; i++)
        {
            world.Host.Step();
            if (!area.IsOnArea(agent.Transform.Position)) offSteps++;
        }
        Assert.True(offSteps < 25, $"{offSteps} steps off the crossing");
        Assert.True(agent.Transform.Position.X > 26f, $"stopped at {agent.Transform.Position}");
    }

    [Fact]
    public void Steers_round_an_obstacle_standing_on_its_way()
    {
        var area = new NavArea(0.35f);
        area.AddPiece(0f, 0f, 30f, 4f, NavFixture.Kerb, NavAreaKind.Pavement);
        area.Build();
        using var world = World(area);
        var standing = Person("Standing", new Vector3(15f, NavFixture.Kerb, 2f));
        var agent = Place(world, new Vector3(2f, NavFixture.Kerb, 2f));
        float closest = ClosestOnTheWay(world, agent, new Vector3(28f, 0f, 2f), standing, seconds: 20);
        Assert.True(agent.Transform.Position.X > 27f);
        // Measured centre to centre: the obstacle's half width of 0.3 m and the radius of 0.35 m
        // make 0.65 m, so 0.6 m allows a light graze.
        Assert.True(closest > 0.6f, $"walked {closest:0.00} m from the standing body");
    }

    /// <summary>Where a runner starts and his velocity, the walker setting off from (14, 2) for (38, 2).</summary>
    public static TheoryData<string, float, float, float, float> Runners => new()
    {
        { "from behind", 2f, 2f, 4.5f, 0f },
        { "head-on", 30f, 2f, -4.5f, 0f },
        { "across at a slant", 29.5f, 7.5f, -4f, -2f },
    };

    [Theory]
    [MemberData(nameof(Runners))]
    public void Gets_out_of_the_way_of_someone_running_at_it(string way, float x, float z, float vx, float vz)
    {
        var area = new NavArea(0.35f);
        area.AddPiece(0f, -4f, 40f, 8f, NavFixture.Kerb, NavAreaKind.Pavement);
        area.Build();
        using var world = World(area);
        // As the player does: a body pushed along at a running speed, listed as a path obstacle.
        var runner = Person("Runner", new Vector3(x, NavFixture.Kerb, z));
        runner.AddComponent(new Rigidbody { UseGravity = false, FreezeRotation = true });
        runner.AddComponent(new Runner { Velocity = new Vector3(vx, 0f, vz) });
        var agent = Place(world, new Vector3(14f, NavFixture.Kerb, 2f));
        // If the walker kept straight on at 1.6 m/s, the runner would meet it after about 4.1 s
        // from behind, 2.6 s head-on and 2.75 s on the slant, near x 18.4, so 5 s cover each
        // meeting.
        float closest = ClosestOnTheWay(world, agent, new Vector3(38f, 0f, 2f), runner, seconds: 5);
        Assert.True(closest > 0.6f, $"{way}: the runner passed {closest:0.00} m from the walker");
    }

    /// <summary>A standing person's box, listed as a path obstacle.</summary>
    private static SceneObject Person(string name, Vector3 at)
    {
        var person = new SceneObject(name) { Position = at };
        // The box is 1.8 m high and centred 0.9 m up, so its base is at the object's position, at
        // the feet.
        person.AddComponent(new NavObstacle { Center = new Vector3(0f, 0.9f, 0f), Size = new Vector3(0.6f, 1.8f, 0.6f) });
        return person;
    }

    /// <summary>Sends the agent off and returns how close, seen from above, it came to the other body meanwhile.</summary>
    private static float ClosestOnTheWay(TestWorld world, NavAgent agent, Vector3 destination, SceneObject other, float seconds)
    {
        world.Host.Step();
        Assert.True(agent.SetDestination(destination));
        float closest = float.MaxValue;
        for (int i = 0; i < (int)(50 * seconds); i++)
        {
            world.Host.Step();
            var gap = other.Position - agent.Transform.Position;
            closest = MathF.Min(closest, new Vector2(gap.X, gap.Z).Length());
        }
        return closest;
    }

    /// <summary>Keeps its body at a set velocity, as a motor does.</summary>
    private sealed class Runner : Component
    {
        public Vector3 Velocity;

        /// <summary>
        /// Set anew in each step, so that a push or drag cannot wear the speed down; a Rigidbody on
        /// the same object is required.
        /// </summary>
        protected override void OnPhysicsStep() => GetComponent<Rigidbody>()!.Velocity = Velocity;
    }
}
