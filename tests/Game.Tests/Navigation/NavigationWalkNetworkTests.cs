/*
 * Checks how a small walk network is edited through NavPath and how walkers choose links and spots
 * through NavPoint. Each test builds its own network with Network, which creates the GuidanceWorld
 * before any scene object, and disposes that world at the end. Link lists are compared in order,
 * so the position of a link counts as well as its target.
 */
using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>Walk network authoring and the link rules walkers rely on.</summary>
[Collection(NavigationSceneCollection.Name)]
public class NavigationWalkNetworkTests
{
    /// <summary>
    /// An L shape with a at the origin, b 10 m along X and c 10 m further along Z. Passing the
    /// previous point links a with b and b with c in both directions; a and c stay unlinked.
    /// </summary>
    private static (GuidanceWorld World, NavPath Path, NavPoint A, NavPoint B, NavPoint C) Network()
    {
        var world = new GuidanceWorld();
        var path = new SceneObject("Walk network").AddComponent<NavPath>();
        var a = path.AddNewPoint(new Vector3(0, 0, 0), null);
        var b = path.AddNewPoint(new Vector3(10, 0, 0), a);
        var c = path.AddNewPoint(new Vector3(10, 0, 10), b);
        return (world, path, a, b, c);
    }

    private static NavPoint[] Targets(NavPoint point) => point.Links.Select(l => l.Point!).ToArray();

    [Fact]
    public void Points_are_children_linked_both_ways_once()
    {
        var (world, path, a, b, c) = Network();
        using var _ = world;

        Assert.Equal(new[] { a, b, c }, path.Points);
        Assert.All(path.Points, p => Assert.Same(path, p.Root));
        Assert.All(path.Points, p => Assert.Equal("Point", p.Name));
        Assert.All(path.Points, p => Assert.Same(path.Object, p.Object.Parent));
        Assert.Equal(new[] { b }, Targets(a));
        Assert.Equal(new[] { a, c }, Targets(b));

        // A link to itself and a link that exists already are refused; the new pair is appended at
        // the end of both lists.
        Assert.False(path.LinkPoints(a, a));
        Assert.False(path.LinkPoints(a, b));
        Assert.True(path.LinkPoints(a, c));
        Assert.Equal(new[] { b, c }, Targets(a));
        Assert.Equal(new[] { b, a }, Targets(c));
    }

    [Fact]
    public void Deleting_or_destroying_a_point_removes_every_link_to_it()
    {
        var (world, path, a, b, c) = Network();
        using var _ = world;

        path.DeletePoint(c);
        Assert.Equal(new[] { a }, Targets(b));
        Assert.Equal(new[] { a, b }, path.Points);

        // Destroys the scene object without going through the path, which must still drop the
        // point and the links to it.
        SceneObject.DestroyNow(b.Object);
        Assert.Empty(a.Links);
        Assert.Equal(new[] { a }, path.Points);
    }

    [Fact]
    public void Inserting_splits_a_two_way_connection_and_keeps_its_gates()
    {
        var (world, path, a, b, c) = Network();
        using var _ = world;
        var gateAb = new SceneObject("Gate ab");
        var gateBa = new SceneObject("Gate ba");
        // Each direction is a link of its own, so the two gates can differ.
        a.FindLink(b)!.PassObject = gateAb;
        b.FindLink(a)!.PassObject = gateBa;

        var p = path.InsertPoint(a, b, new Vector3(5, 0, 0));

        Assert.NotNull(p);
        // The new point takes over the slot of the old link: b had a, c and now has p, c.
        Assert.Equal(new[] { p }, Targets(a));
        Assert.Equal(new[] { p, c }, Targets(b));
        Assert.Equal(new[] { a, b }, Targets(p!));
        Assert.Same(gateBa, p!.FindLink(a)!.PassObject); // heading to a, as b -> a did
        Assert.Same(gateAb, p.FindLink(b)!.PassObject);
        Assert.Same(gateAb, a.FindLink(p)!.PassObject);
    }

    [Fact]
    public void Inserting_between_points_linked_one_way_changes_nothing()
    {
        var (world, path, a, b, c) = Network();
        using var _ = world;
        // Added straight to the list, because LinkPoints would create both directions.
        c.Links.Add(new NavPoint.NavLink(a)); // c -> a only

        // Both argument orders are tried, since only c -> a exists; a point paired with itself is
        // refused as well.
        Assert.Null(path.InsertPoint(c, a, new Vector3(5, 0, 5)));
        Assert.Null(path.InsertPoint(a, c, new Vector3(5, 0, 5)));
        Assert.Null(path.InsertPoint(a, a, new Vector3(5, 0, 5)));
        Assert.Equal(3, path.Points.Count);
        Assert.Equal(new[] { b, a }, Targets(c));
        Assert.Equal(new[] { b }, Targets(a));
    }

    [Fact]
    public void Walkers_never_take_a_closed_or_excluded_link()
    {
        var (world, _, a, b, c) = Network();
        using var __ = world;
        var gate = new SceneObject("Gate");
        b.FindLink(c)!.PassObject = gate;

        gate.SetActive(false);
        // With c closed only a is left. A choice that ignored the gate and picked evenly would
        // pass 50 draws with a chance of 1 in 2^50.
        for (int i = 0; i < 50; i++) Assert.Same(a, b.GetNextRandomLink(null)!.Point);
        // Excluding a while c is closed leaves no link, and the answer is null.
        Assert.Null(b.GetNextRandomLink(a));

        gate.SetActive(true);
        // 200 draws make it practically certain that both open links turn up.
        var seen = Enumerable.Range(0, 200).Select(_ => b.GetNextRandomLink(null)!.Point).Distinct().ToHashSet();
        Assert.True(seen.SetEquals(new[] { a, c }));
        Assert.Same(c, b.GetNextRandomLink(a)!.Point);

        // With every link closed, a new walker stays at the point itself.
        gate.SetActive(false);
        b.FindLink(a)!.PassObject = gate;
        // A zero radius removes the scatter, so the position can be compared exactly.
        b.Radius = 0f;
        Assert.Equal(b.Position, b.GetAroundPoint(out var next));
        Assert.Same(b, next);
    }

    [Fact]
    public void Walkers_scatter_on_the_ground_within_the_radius_and_along_open_links()
    {
        var (world, _, a, b, _) = Network();
        using var __ = world;
        // Raised to 3 so that the check on Y shows the scatter keeps the height of the point.
        a.Object.Position = new Vector3(0, 3, 0);
        a.Radius = 2f;

        for (int i = 0; i < 200; i++)
        {
            var around = a.GetAroundPoint();
            Assert.Equal(3f, around.Y);
            Assert.True(new Vector2(around.X, around.Z).Length() <= 2f + 1e-4f);

            // The only link of a leads to b, so next is known although the spot is random.
            var along = a.GetAroundPoint(out var next);
            Assert.Same(b, next);
            // Somewhere on the way from the scattered spot towards b.
            Assert.InRange(along.X, -2f - 1e-4f, 10f + 1e-4f);
        }
        a.Radius = 0f;
        Assert.Equal(a.Position, a.GetAroundPoint());
    }

    [Fact]
    public void Nearest_point_and_nearest_link_queries()
    {
        var (world, path, a, b, c) = Network();
        using var _ = world;

        // The distance to b is √2, about 1.41, and within the limit of 2. The next query lies √50,
        // about 7.07, from all three points and finds none.
        Assert.Same(b, path.FindNearestPoint(new Vector3(9, 0, 1), 2f));
        Assert.Null(path.FindNearestPoint(new Vector3(5, 0, 5), 2f));

        // The position is projected onto the links of b: (11, 0, 4) falls on b -> c at (10, 0, 4),
        // 1 m away, and the far end c is returned. With no link within the limit, the last case
        // gives back b and the position as it was passed.
        Assert.Equal((c, new Vector3(10, 0, 4)), path.FindNearestPointByLine(b, new Vector3(11, 0, 4), 2f));
        Assert.Equal((a, new Vector3(3, 0, 0)), path.FindNearestPointByLine(b, new Vector3(3, 0, -1), 2f));
        Assert.Equal((b, new Vector3(20, 0, 20)), path.FindNearestPointByLine(b, new Vector3(20, 0, 20), 2f));
    }
}
