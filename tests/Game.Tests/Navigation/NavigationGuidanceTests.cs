/*
 * Checks the route display in an empty scene: drawing, trimming, arrival, straying, searching,
 * hiding and recovery from a failed search. GuidanceWorld starts a headless runtime, creates the
 * game UI and lets each test place the player; a test then hands over a finished route with
 * SetPath or asks for one with FindPath, and advances with StepPhysics. FindPath only records a
 * request, which the next physics step carries out. The lanes, input sources and current UI are
 * static, so worlds must not overlap between tests and Dispose has to clean up.
 */
using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>Scene tests share the process-wide runtime, clock, lanes and game UI: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NavigationSceneCollection
{
    /// <summary>
    /// A constant, because the Collection attributes that name this group accept nothing else.
    /// </summary>
    public const string Name = "Navigation scene";
}

/// <summary>A running scene with a game UI and its route display, stepped one physics step at a time.</summary>
internal sealed class GuidanceWorld : IDisposable
{
    private sealed class EmptyScene : ISceneBuilder
    {
        public string Name => "Navigation test";

        public void Build(Scene scene)
        {
        }
    }

    /// <summary>
    /// Lanes and screen size are set before the runtime and UI start. An object initializer such as
    /// { Player = ... } runs only after this constructor, so the Host.Step at its end still sees a
    /// null player.
    /// </summary>
    public GuidanceWorld(float mapHeight = 0f, TrafficSceneData? lanes = null, MapSource? map = null)
    {
        TrafficSceneData.Current = lanes;
        App.ScreenWidth = 1280;
        App.ScreenHeight = 720;
        Host = new HeadlessHost(1.0 / 50.0);
        Runtime = Host.StartRuntime();
        Runtime.LoadSceneNow(new EmptyScene());
        Ui = GameUI.Create(map, mapHeight);
        Navigation = Ui.Navigator!;
        // Reads the property at each call, so a test moves the player by assigning Player.
        Navigation.PlayerPosition = () => Player;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime { get; }
    public GameUI Ui { get; }
    public NavigationUI Navigation { get; }
    public Vector3? Player { get; set; }

    public LineRenderer Line => Navigation.GetComponent<LineRenderer>()!;

    /// <summary>
    /// Repeats host frames until the fixed step counter moves, since a single frame need not
    /// contain a physics step. Without this a test could check the navigator before it has reacted.
    /// </summary>
    public void StepPhysics()
    {
        long steps = Clock.FixedStepCount;
        while (Clock.FixedStepCount == steps) Host.Step();
    }

    /// <summary>Plays input lines (times in seconds from now).</summary>
    public void Play(params string[] lines) => Input.AddSource(ScriptedInput.FromLines(lines, Clock.RealtimeSinceStartup));

    /// <summary>
    /// Resets the process-wide input and lanes, which would otherwise carry over into the next
    /// test's world.
    /// </summary>
    public void Dispose()
    {
        Runtime.Shutdown();
        Input.ClearSources();
        TrafficSceneData.Current = null;
    }
}

[Collection(NavigationSceneCollection.Name)]
public class NavigationGuidanceTests
{
    private const float MapHeight = 40f;
    /// <summary>
    /// Height of every drawn vertex, whatever the height of the route or the player.
    /// </summary>
    private const float LineY = MapHeight + NavigationUI.YBiasOnMap;

    /// <summary>A route along +x from the player at x = 0 to the destination at x = 90, one point per 10 m.</summary>
    private static Vector3[] Route(int points = 10) =>
        Enumerable.Range(0, points).Select(i => new Vector3(i * 10f * 90f / ((points - 1) * 10f), 2f, 0f)).ToArray();

    [Fact]
    public void A_ready_route_is_drawn_on_the_map_plane_from_the_destination_to_the_player()
    {
        using var world = new GuidanceWorld(MapHeight) { Player = new Vector3(1, 0, 1) };
        world.Navigation.SetPath(Route(4), rebuildEnabled: false);

        Assert.True(world.Navigation.IsShown);
        // Four route points in reverse, then the player at (1, 1); x == 1 picks out his vertex to
        // give it z = 1.
        var expected = new[] { 90f, 60f, 30f, 0f, 1f }.Select(x => new Vector3(x, LineY, x == 1f ? 1f : 0f));
        Assert.Equal(expected, world.Navigation.GetPathPoints());
        Assert.Equal(expected, world.Line.Positions);
        // The current point is the vertex next to the destination, not the one next to the player.
        Assert.Equal(new Vector3(60, LineY, 0), world.Navigation.CurrentPoint);
    }

    public static TheoryData<float, float, bool> ArrivalCases => new()
    {
        // Player x, z -> still guiding. The map plane lies 40 m above the street.
        { 80f, 5f, false },   // 11 m from the destination on the ground: arrived
        { 90f, 14.9f, false },
        { 90f, 20f, true },   // nearest to the destination but 20 m away: the last vertex follows
    };

    [Theory]
    [MemberData(nameof(ArrivalCases))]
    public void Guidance_ends_within_fifteen_metres_of_the_destination_on_the_ground(float x, float z, bool guiding)
    {
        // The player starts at the far end, so guidance is still running when he is moved to the
        // case's position.
        using var world = new GuidanceWorld(MapHeight) { Player = new Vector3(0, 0, 0) };
        world.Navigation.SetPath(new[] { new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(90, 0, 0) }, rebuildEnabled: true);
        world.Player = new Vector3(x, 0, z);
        world.StepPhysics();

        // Only ground distance may count: at z = 14.9 the drawn destination is about 43 m from the
        // player in space, yet he has arrived.
        Assert.Equal(guiding, world.Navigation.IsShown);
        if (guiding)
        {
            Assert.Equal(new Vector3(x, LineY, z), world.Line.Positions[^1]);
            // 20 m is too far to arrive but too near to count as straying.
            Assert.False(world.Navigation.FindParam.ShouldBeUpdate);
        }
    }

    [Fact]
    public void Passing_a_route_point_trims_the_line_behind_the_player()
    {
        using var world = new GuidanceWorld(MapHeight) { Player = new Vector3(0, 0, 0) };
        world.Navigation.SetPath(Route(10), rebuildEnabled: true);
        // Ten route points plus the player's own vertex.
        Assert.Equal(11, world.Navigation.GetPathPoints().Count);

        world.Player = new Vector3(41, 0, 3); // nearest to the route point at x = 40
        world.StepPhysics();

        var points = world.Navigation.GetPathPoints();
        // The points at 0 to 30 are gone, the nearest one at 40 stays, and the player's vertex
        // follows it.
        Assert.Equal(new[] { 90f, 80f, 70f, 60f, 50f, 40f, 41f }, points.Select(p => p.X));
        Assert.Equal(new Vector3(41, LineY, 3), points[^1]);
        Assert.Equal(points, world.Line.Positions);
        Assert.True(world.Navigation.IsShown);
    }

    public static TheoryData<bool, float, bool> StrayCases => new()
    {
        // Rebuild allowed, player's distance from the route's last waypoint (ground) -> a new search requested.
        { true, 120f, true },
        { false, 120f, false },
        { true, 99f, false },
    };

    [Theory]
    [MemberData(nameof(StrayCases))]
    public void Straying_far_requests_one_new_search_when_allowed(bool rebuildEnabled, float away, bool searches)
    {
        // A map plane far above the street must not count as straying.
        using var world = new GuidanceWorld(mapHeight: 500f) { Player = new Vector3(0, 0, 0) };
        // The player stands at x = 0, so the waypoint there is the last one before him, and moving
        // him to -away puts him exactly that many metres from it.
        world.Navigation.SetPath(Route(10), rebuildEnabled);
        world.Player = new Vector3(-away, 0, 0);
        // Set before the step, or the first step would already file the request.
        world.Navigation.FindParam.InProgress = true; // while a search runs, no second one is requested
        world.StepPhysics();
        Assert.False(world.Navigation.FindParam.ShouldBeUpdate);

        world.Navigation.FindParam.InProgress = false;
        world.StepPhysics();
        var request = world.Navigation.FindParam; // requested now, run at the start of the next step
        Assert.Equal(searches, request.ShouldBeUpdate);
        if (searches)
        {
            Assert.Equal(new Vector3(-away, 0, 0), request.From);
            // The destination where it stands on the street, not where the line shows it on the map's plane.
            Assert.Equal(Route(10)[^1], request.To);
            Assert.Equal(rebuildEnabled, request.RebuildPathEnabled);
        }
        else
        {
            // Without a search the old route stays, and its last vertex still follows the player
            // on the map plane at 500 + 0.5.
            Assert.Equal(new Vector3(-away, 500.5f, 0), world.Line.Positions[^1]);
        }
    }

    [Fact]
    public void A_requested_search_draws_the_route_found_plus_the_destination()
    {
        var lanes = new LaneFixture();
        int j = lanes.Add(-20, 0);
        var line = lanes.Line(new Vector3(0, 1, 0), new Vector3(10, 0, 0), 8);
        int k = lanes.Add(100, 0);
        // The lane runs from j at x = -20 through -10 and 0 to 70 on to k at 100. The extra
        // waypoints give j and k two ways out each, so the road forks at both ends.
        lanes.Chain(j, lanes.Add(-10, 0), line[0]).Chain(line[^1], k).Chain(j, lanes.Add(-20, 10)).Chain(k, lanes.Add(100, 10)).Chain(k, lanes.Add(110, 0));
        using var world = new GuidanceWorld(MapHeight, lanes.Build()) { Player = new Vector3(0, 0, 2) };

        // FindPath has only recorded the request here, so the current point is the destination at
        // street height. The step below runs the search.
        Assert.Equal(new Vector3(72, 0, 3), AfterRequest(world, new Vector3(0, 0, 2), new Vector3(72, 0, 3)));
        world.StepPhysics();

        var points = world.Navigation.GetPathPoints();
        // The destination at 72, the eight waypoints from 70 down to 0, then the player, who also
        // stands at x = 0.
        Assert.Equal(new[] { 72f, 70f, 60f, 50f, 40f, 30f, 20f, 10f, 0f, 0f }, points.Select(p => p.X));
        Assert.All(points, p => Assert.Equal(LineY, p.Y));
        Assert.True(world.Navigation.IsShown);
        Assert.True(world.Navigation.RebuildPathEnabled);
        Assert.Equal(new Vector3(70, LineY, 0), world.Navigation.CurrentPoint);
    }

    private static Vector3 AfterRequest(GuidanceWorld world, Vector3 from, Vector3 to)
    {
        world.Navigation.FindPath(from, to, rebuildEnabled: true);
        return world.Navigation.CurrentPoint; // no route yet: the requested destination
    }

    [Fact]
    public void Empty_routes_and_switching_off_hide_the_line()
    {
        using var world = new GuidanceWorld(MapHeight) { Player = Vector3.Zero };
        world.Navigation.SetPath(Route(3), rebuildEnabled: false);
        Assert.True(world.Navigation.IsShown);

        world.Navigation.SetPath(Array.Empty<Vector3>(), rebuildEnabled: false);
        Assert.False(world.Navigation.IsShown);
        // Switching on cannot show a line when the route is empty.
        world.Navigation.EnableGPS();
        Assert.False(world.Navigation.IsShown);

        world.Navigation.SetPath(Route(3), rebuildEnabled: false);
        world.Navigation.FindPath(Vector3.Zero, Vector3.One, rebuildEnabled: true);
        // Cancels the pending request but keeps the route from SetPath, which is why EnableGPS can
        // show it again.
        world.Navigation.DisableGPS();
        Assert.False(world.Navigation.IsShown);
        Assert.False(world.Navigation.FindParam.ShouldBeUpdate);
        world.Navigation.EnableGPS();
        Assert.True(world.Navigation.IsShown);
    }

    [Fact]
    public void A_failing_search_is_logged_and_later_requests_still_run()
    {
        using var world = new GuidanceWorld(MapHeight) { Player = Vector3.Zero };
        bool fail = true;
        // The search throws while fail is set, because the navigator asks for the player during
        // the step.
        world.Navigation.PlayerPosition = () => fail ? throw new InvalidOperationException("no player yet") : Vector3.Zero;
        using var log = new LogCapture();

        world.Navigation.FindPath(Vector3.Zero, new Vector3(50, 0, 0), rebuildEnabled: true);
        world.StepPhysics();
        Assert.Contains(log.Lines, l => l.StartsWith("[Navigation] Route search failed", StringComparison.Ordinal));
        // A flag left set would block later requests, as the straying test shows.
        Assert.False(world.Navigation.FindParam.InProgress);

        fail = false;
        world.Navigation.FindPath(Vector3.Zero, new Vector3(50, 0, 0), rebuildEnabled: true);
        world.StepPhysics();
        // No lanes: the straight two-point answer, then the destination and the player.
        Assert.Equal(new[] { 50f, 50f, 0f, 0f }, world.Navigation.GetPathPoints().Select(p => p.X));
        Assert.True(world.Navigation.IsShown);
    }

    [Fact]
    public void The_game_UI_reaches_its_route_display()
    {
        using var world = new GuidanceWorld(MapHeight);
        Assert.Same(world.Ui, GameUI.UI);
        Assert.Same(world.Navigation, GameUI.UI!.Navigator);
    }
}
