/*
 * Places boxes, spheres, capsules and grid meshes in a small scene, runs static Physics queries on
 * them and compares the answers with distances, points and normals worked out by hand. A test
 * creates its PhysicsScene before anything else, because the placing helpers and the queries take
 * no scene argument. Expected distances mostly come from centre minus half size minus the reach of
 * whatever is cast. Where a body has to fall or moved objects have to be picked up, the test steps
 * the simulation before it queries. The xUnit collection keeps its tests from running in parallel,
 * which matters because settings such as gravity are static.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Queries answer what geometry says: hit points, normals and distances against hand-worked fixtures.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsQueryTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the error of the whole vector
    /// and not of one component; the default allows 1 mm.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Ray_onto_a_rotated_box_hits_its_face_at_the_analytic_point()
    {
        using var scene = new PhysicsScene();
        // A 2 m cube turned 45° about y points an edge at the ray, √2 m in front of its centre.
        PhysicsScene.Box("Box", new Vector3(0, 0, 10), new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        // The ray passes beside the edge at x = 0 so that it meets one definite face; on the edge
        // itself two faces would be equally near and the normal ambiguous.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out var hit, 100f));
        // Half a metre to the side of the edge the 45° face is half a metre further on.
        float expectedZ = 10f - MathF.Sqrt(2f) + 0.5f;
        Near(new Vector3(0.5f, 0, expectedZ), hit.Point);
        Assert.Equal(expectedZ, hit.Distance, 3);
        // On the +x side of the edge the face looks towards +x and back at the ray towards -z, in
        // equal parts.
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), hit.Normal);
        Assert.Equal("Box", hit.Object.Name);
        // The box was placed without a mass, and the hit reports no body.
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void Ray_respects_length_direction_scale_and_start_inside()
    {
        using var scene = new PhysicsScene();
        // Centred at z = 10 and 1 m thick, so the near face is at 9.5 and the limits 9.4 and 9.6
        // bracket it.
        PhysicsScene.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 9.4f), "9.4 m falls short of the face at 9.5 m");
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 0.01f, out var hit, 9.6f), "direction need not be unit");
        // The direction is 0.01 long, yet the distance stays in metres: 9.5, not 9.5 / 0.01 = 950.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f), "behind the origin");
        Assert.False(Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, 100f), "starting inside a collider does not hit it");
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, 100f), "no direction, no hit");
        // A NaN origin has to come back as a plain miss, without an exception.
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Ground_probe_from_inside_a_body_finds_the_ground_below_not_the_body()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var character = new SceneObject("Character") { Position = new Vector3(0, 1, 0) };
        character.AddComponent<CapsuleCollider>();
        character.AddComponent<Rigidbody>().FreezeRotation = true;
        // The probe runs down the character's own axis from y = 0.11 and passes no body to ignore.
        // It reaches the ground because a ray does not hit a collider it starts inside.
        Assert.True(Physics.Raycast(new Vector3(0, 0.1f + 0.01f, 0), -Vector3.UnitY, out var hit, 0.5f));
        Assert.Equal("Ground", hit.Object.Name);
        // The distance equals the start height, which puts the top of the ground at y = 0.
        Assert.Equal(0.11f, hit.Distance, 3);
        Near(Vector3.UnitY, hit.Normal);
    }

    /// <summary>
    /// The sphere's centre stops one radius short of a wall, at 4.5. For the direction (1, 0, 0.5),
    /// of length √1.25, x gains 4.5 after 4.5 · √1.25 ≈ 5.03 m, when z has gained 2.25. The z wall
    /// would need twice that path, so the x wall is first and is touched at (5, 0, 2.25). The steep
    /// case is the same with x and z swapped.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3> CornerCases => new()
    {
        // name, direction, expected distance, expected point, expected normal; walls at x = 5 and z = 5, radius 0.5
        { "straight at the x wall", Vector3.UnitX, 4.5f, new Vector3(5, 0, 0), -Vector3.UnitX },
        { "shallow: x wall first", Vector3.Normalize(new Vector3(1, 0, 0.5f)), 4.5f * MathF.Sqrt(1.25f), new Vector3(5, 0, 2.25f), -Vector3.UnitX },
        { "steep: z wall first", Vector3.Normalize(new Vector3(0.5f, 0, 1)), 4.5f * MathF.Sqrt(1.25f), new Vector3(2.25f, 0, 5), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void Sphere_cast_into_a_corner_stops_at_the_first_wall(string name, Vector3 direction, float distance, Vector3 point, Vector3 normal)
    {
        using var scene = new PhysicsScene();
        // Centre 5.5 less half the 1 m thickness puts the near face at x = 5, and the 20 m length
        // keeps the wall's ends out of the sphere's way.
        PhysicsScene.Box("WallX", new Vector3(5.5f, 0, 0), new Vector3(1, 4, 20));
        PhysicsScene.Box("WallZ", new Vector3(0, 0, 5.5f), new Vector3(20, 4, 1));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, direction, out var hit, 50f), name);
        // The distance is how far the centre travelled, while the point lies on the wall, one
        // radius beyond the centre.
        Assert.Equal(distance, hit.Distance, 2);
        Near(point, hit.Point, 0.02f);
        Near(normal, hit.Normal, 0.02f);
    }

    [Fact]
    public void Sphere_cast_along_the_corner_diagonal_meets_both_walls_at_once()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("WallX", new Vector3(5.5f, 0, 0), new Vector3(1, 4, 20));
        PhysicsScene.Box("WallZ", new Vector3(0, 0, 5.5f), new Vector3(20, 4, 1));
        // The direction is √2 long and is passed without normalizing. The centre has to gain 4.5 m
        // on both axes, a path of 4.5 · √2 ≈ 6.36 m.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, new Vector3(1, 0, 1), out var hit, 50f));
        Assert.Equal(4.5f * MathF.Sqrt(2f), hit.Distance, 2);
        var hits = new RaycastHit[4];
        // The buffer has room for four, so the count of 2 comes from the walls that were met and
        // not from its length.
        int n = Physics.SphereCastNonAlloc(Vector3.Zero, 0.5f, new Vector3(1, 0, 1), hits, 50f);
        Assert.Equal(2, n);
        // The walls tie, so the test compares their distances and leaves open which one comes
        // first.
        Assert.Equal(hits[0].Distance, hits[1].Distance, 2);
    }

    [Fact]
    public void Box_cast_is_oriented_and_fills_the_buffer_nearest_first()
    {
        using var scene = new PhysicsScene();
        // The posts stand at x = 5, 8, 11 and 14 and are 1 m thick, so their near faces are at
        // 4.5, 7.5, 10.5 and 13.5.
        for (int i = 0; i < 4; i++) PhysicsScene.Box("Post" + i, new Vector3(5 + 3 * i, 0, 0), new Vector3(1, 2, 1));
        var half = new Vector3(1f, 0.1f, 0.1f);
        // Along its long side the box reaches 1 m ahead; turned a quarter about y only 0.1 m.
        Assert.True(Physics.BoxCast(Vector3.Zero, half, Vector3.UnitX, out var straight, Quaternion.Identity, 50f));
        // A face at 4.5 less a reach of 1 gives 3.5; the turned box below reaches 0.1 and so
        // travels 4.4.
        Assert.Equal(3.5f, straight.Distance, 2);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(Physics.BoxCast(Vector3.Zero, half, Vector3.UnitX, out var across, turned, 50f));
        Assert.Equal(4.4f, across.Distance, 2);

        // Four posts lie within 50 m but the buffer holds three, so the farthest has to be the one
        // left out.
        var buffer = new RaycastHit[3];
        int n = Physics.BoxCastNonAlloc(Vector3.Zero, half, Vector3.UnitX, buffer, turned, 50f);
        Assert.Equal(3, n);
        Assert.Equal(["Post0", "Post1", "Post2"], buffer.Select(h => h.Object.Name));
        Assert.Equal([4.4f, 7.4f, 10.4f], buffer.Select(h => MathF.Round(h.Distance, 2)));
        // The third post is 10.4 m of travel away, beyond the 8 m limit. The buffer is reused and
        // still three long, so the returned count tells how many entries belong to this call.
        Assert.Equal(2, Physics.BoxCastNonAlloc(Vector3.Zero, half, Vector3.UnitX, buffer, turned, 8f));
    }

    [Fact]
    public void Raycast_all_reports_each_collider_once_nearest_first()
    {
        using var scene = new PhysicsScene();
        // Placed in the order far, near, middle, so that results in creation order would fail the
        // nearest-first check.
        PhysicsScene.Box("Far", new Vector3(0, 0, 20), Vector3.One);
        PhysicsScene.Box("Near", new Vector3(0, 0, 5), Vector3.One);
        PhysicsScene.Sphere("Middle", new Vector3(0, 0, 10), 1f, mass: 1f);
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(["Near", "Middle", "Far"], hits.Select(h => h.Object.Name));
        // Centre less half size or radius: 5 - 0.5, 10 - 1 and 20 - 0.5.
        Assert.Equal([4.5f, 9f, 19.5f], hits.Select(h => MathF.Round(h.Distance, 2)));
        Assert.NotNull(hits[1].Rigidbody);
        // The ray meets three colliders, and a buffer of two has to keep the nearer ones.
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 100f));
        Assert.Equal("Middle", two[1].Object.Name);
    }

    [Fact]
    public void Layer_masks_and_the_trigger_switch_choose_what_queries_see()
    {
        using var scene = new PhysicsScene();
        Layers.Define(8, "Road");
        // The near faces lie at 4.5, 9.5 and 14.5 on one line, so the name of the first hit shows
        // which colliders were filtered out.
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        var road = PhysicsScene.Box("Road", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        road.Layer = 8;
        PhysicsScene.Box("Hidden", new Vector3(0, 0, 15), new Vector3(4, 4, 1)).Layer = Layers.IgnoreRaycast;

        // Repeats the same ray and gives the nearest name, or null for a miss, so the calls below
        // differ in mask, trigger mode and the global switch alone.
        string? First(int mask, QueryTriggers triggers) =>
            Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, triggers) ? hit.Object.Name : null;

        Assert.Equal("Zone", First(Physics.DefaultRaycastLayers, QueryTriggers.UseGlobal));
        Assert.Equal("Road", First(Physics.DefaultRaycastLayers, QueryTriggers.Ignore));
        // With the road masked out and the trigger skipped, Hidden is what remains, and the
        // default mask leaves out its layer; AllLayers on the next line brings it back.
        Assert.Null(First(~Layers.GetMask("Road") & Physics.DefaultRaycastLayers, QueryTriggers.Ignore));
        Assert.Equal("Hidden", First(Physics.AllLayers & ~Layers.GetMask("Road"), QueryTriggers.Ignore));
        // UseGlobal follows this static switch at query time, while Ignore and Collide overrule
        // it.
        Physics.QueriesHitTriggers = false;
        Assert.Equal("Road", First(Physics.DefaultRaycastLayers, QueryTriggers.UseGlobal));
        Assert.Equal("Zone", First(Physics.DefaultRaycastLayers, QueryTriggers.Collide));
        // Called without a mask or trigger mode, the ray passes the zone and hits the road on
        // layer 8; -1 stands for a miss.
        Assert.Equal(8, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var roadHit, 100f) ? roadHit.Layer : -1);
    }

    [Fact]
    public void A_hit_names_the_collider_its_object_tag_material_and_body()
    {
        using var scene = new PhysicsScene();
        var car = new SceneObject("Car") { Position = new Vector3(0, 0, 10), Tag = "Vehicle" };
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The collider sits on a child and the body on its parent, so the hit has to tell the
        // object struck from the one that carries the body. The front face is at 10 - 1 - 0.1 =
        // 8.9.
        var panel = new SceneObject("Door", car) { LocalPosition = new Vector3(0, 0, -1) };
        var box = panel.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 0.2f);
        var metal = new PhysicsMaterial("Metal", 0.4f, 0.1f);
        box.Material = metal;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(box, hit.Collider);
        Assert.Same(panel, hit.Object);
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(car, hit.BodyObject);
        Assert.Same(metal, hit.Material);
        Assert.Equal(8.9f, hit.Distance, 3);
        Assert.Same(body, box.AttachedRigidbody);
        // The door belongs to the car's body through its parent, so ignoring that body leaves the
        // ray nothing to hit.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, ignoreBody: body), "a body can leave itself out");
    }

    [Fact]
    public void Overlap_sphere_and_line_cast_see_what_touches()
    {
        using var scene = new PhysicsScene();
        // From the origin the nearest points are at 1.5 for A and Zone, 2.4 - 0.5 = 1.9 for B and
        // 4.5 for C, so a radius of 1.4 reaches none and a radius of 2 reaches three.
        PhysicsScene.Box("A", new Vector3(2, 0, 0), Vector3.One);
        PhysicsScene.Sphere("B", new Vector3(0, 0, 2.4f), 0.5f);
        PhysicsScene.Box("C", new Vector3(0, 0, -5), Vector3.One);
        PhysicsScene.Box("Zone", new Vector3(-2, 0, 0), Vector3.One, trigger: true);
        // Sorts the names so that the checks do not depend on the order in which overlaps are
        // reported.
        string[] Names(float radius, QueryTriggers triggers) =>
            Physics.OverlapSphere(Vector3.Zero, radius, Physics.AllLayers, triggers).Select(c => c.Object.Name).Order().ToArray();

        Assert.Empty(Names(1.4f, QueryTriggers.UseGlobal));
        Assert.Equal(["A", "B", "Zone"], Names(2f, QueryTriggers.UseGlobal));
        Assert.Equal(["A", "B"], Names(2f, QueryTriggers.Ignore));
        var buffer = new Collider[1];
        // More than one collider overlaps, yet the count stops at the buffer's length.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer));
        // The sphere lies wholly inside C and still counts as touching, unlike a ray that starts
        // inside a collider.
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, -5), 0.1f));

        // C spans z = -5.5 to -4.5, so a line from -10 meets it after 4.5 m, and the one ending at
        // -6 stops half a metre short.
        Assert.True(Physics.Linecast(new Vector3(0, 0, -10), Vector3.Zero, out var hit));
        Assert.Equal("C", hit.Object.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(Physics.Linecast(new Vector3(0, 0, -10), new Vector3(0, 0, -6)));
    }

    [Fact]
    public void Triangle_mesh_ground_is_hit_from_above_and_carries_a_box()
    {
        using var scene = new PhysicsScene();
        var ground = new SceneObject("Terrain");
        var mesh = PhysicsScene.GridMesh(40f, 8);
        ground.AddComponent<MeshCollider>().Mesh = mesh;
        Assert.True(Physics.Raycast(new Vector3(1.3f, 5, 2.1f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(5f, hit.Distance, 3);
        Near(Vector3.UnitY, hit.Normal);
        // The centre drops from 1 to half the box's size, 0.5; one decimal leaves room for how the
        // contact settles.
        var box = PhysicsScene.Box("Box", new Vector3(0.3f, 1, 0.7f), Vector3.One, mass: 5f);
        scene.RunSeconds(2f);
        Assert.Equal(0.5f, box.GetComponent<Rigidbody>()!.Position.Y, 1);
    }

    /// <summary>
    /// Neighbouring triangles share these borders, where rounding in a triangle test could let a
    /// ray slip through between them, so several rows aim exactly at one.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f)]      // a corner shared by six triangles
    [InlineData(5f, 1.25f)]   // an edge between two cells
    [InlineData(2.5f, 2.5f)]  // the diagonal inside a cell
    [InlineData(0f, 7.5f)]
    [InlineData(1.3f, 2.1f)]  // an ordinary point
    public void Rays_on_mesh_edges_and_corners_hit_the_ground_from_above_only(float x, float z)
    {
        using var scene = new PhysicsScene();
        var ground = new SceneObject("Terrain");
        ground.AddComponent<MeshCollider>().Mesh = PhysicsScene.GridMesh(40f, 8); // 5 m cells
        Assert.True(Physics.Raycast(new Vector3(x, 1f, z), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(1f, hit.Distance, 4);
        Near(Vector3.UnitY, hit.Normal);
        // From below the ray would cross the surface after 1 m, but it meets the back of the
        // triangles.
        Assert.False(Physics.Raycast(new Vector3(x, -1f, z), Vector3.UnitY, 5f), "the ground is one-sided");
    }

    [Fact]
    public void Capsule_follows_its_direction_and_a_resize_at_run_time()
    {
        using var scene = new PhysicsScene();
        var obj = new SceneObject("Capsule") { Position = new Vector3(0, 0, 10) };
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        // Direction 2 lays the capsule along z. The height includes the round ends, so the tip is
        // at 10 - 3 / 2 = 8.5.
        capsule.Direction = 2;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(8.5f, hit.Distance, 3);
        // The straight part reaches 1.5 - 0.5 = 1 m to either side of the centre, so z = 10.9 is
        // still on it and the surface is a full radius up: 5 - 0.5 = 4.5.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 10.9f), -Vector3.UnitY, out var side, 20f));
        Assert.Equal(4.5f, side.Distance, 2);
        // No step runs before the next ray, so the new height has to take effect at once. It
        // equals twice the radius, which leaves a ball with its near side at 9.5.
        capsule.Height = 1f;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(9.5f, hit.Distance, 3);
        capsule.Direction = 1;
        Assert.True(Physics.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY, out var top, 20f));
        Assert.Equal(4.5f, top.Distance, 3);
    }

    [Fact]
    public void Moved_static_geometry_and_moved_compound_children_are_found_where_they_went()
    {
        using var scene = new PhysicsScene();
        // The car hangs in the air, and without gravity it stays where the expected distances
        // assume it.
        Physics.Gravity = Vector3.Zero;
        var gate = PhysicsScene.Box("Gate", new Vector3(0, 0, 10), Vector3.One);
        var car = new SceneObject("Car") { Position = new Vector3(20, 0, 0) };
        car.AddComponent<Rigidbody>();
        var door = new SceneObject("Door", car) { LocalPosition = new Vector3(0, 0, 1) };
        door.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.1f);
        // Steps once with everything in its first place, so that the moves below change geometry
        // the simulation has already run with.
        scene.Steps(1);

        gate.Position = new Vector3(0, 0, 6);
        door.LocalPosition = new Vector3(0, 0, 3);
        door.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // now 0.1 m deep along x... and 1 m along z
        scene.Steps(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(20, 0, 10), -Vector3.UnitZ, out var doorHit, 50f));
        Assert.Same(door, doorHit.Object);
        // The turned door reaches from z = 2.5 to 3.5, and 10 - 3.5 = 6.5. Had the turn been
        // missed, its face would be at 3.05 and the distance 6.95.
        Assert.Equal(6.5f, doorHit.Distance, 3);
        Assert.Equal(0f, car.GetComponent<Rigidbody>()!.Position.Z, 4); // moving a part does not move the body
    }

    [Fact]
    public void The_debug_view_outlines_nearby_colliders_in_world_space()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("Near", new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        PhysicsScene.Box("Far", new Vector3(500, 0, 0), Vector3.One);
        var points = new List<Vector3>();
        // The return value counts shapes, not lines. Far is 490 m from the view centre, well
        // outside the 20 m range.
        int shapes = scene.World.DrawColliders((a, b, _) => { points.Add(a); points.Add(b); }, new Vector3(10, 0, 0), 20f);
        Assert.Equal(1, shapes);
        Assert.NotEmpty(points);
        // The box extends 1 m around x = 10, with 1 cm of slack; corners in local coordinates
        // would lie around x = 0 and fail.
        Assert.All(points, p => Assert.True(MathF.Abs(p.X - 10f) <= 1.01f && MathF.Abs(p.Y) <= 1.01f && MathF.Abs(p.Z) <= 1.01f, $"{p}"));
    }
}
