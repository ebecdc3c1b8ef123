/*
 * Tests what CarDamage does to a police car on a proving ground and, in the second class, to a
 * garage car in a whole game world. Hits are handed straight to OnHit with an impulse, a world
 * contact point and a velocity, so no real collision is needed. OnHit updates the damage data, but
 * the shown meshes follow through passes that run over later frames. A test therefore hits, calls
 * Settle, and only then reads MeshShift or the vertices. Parts are damaged through their own
 * OnCollision, and Reload or a garage restore must undo the damage.
 */
using System.Numerics;
using Brask.Core.Profile;
using Brask.CarPhysic;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests.CarPhysics;

/// <summary>Collision damage of a simulated car: dents, wheels, parts, repair and the passes that show them.</summary>
[Collection(GameCollection.Name)]
public sealed class DamageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own track and
    /// car and no damage carries over.
    /// </summary>
    private readonly CarProvingGround _track = new(length: 400f);
    private readonly VehicleControl _car;
    private readonly CarDamage _damage;

    public DamageTests()
    {
        var template = VehicleTemplates.Get("PoliceCar")!;
        _car = SceneObject.Instantiate(template, _track.SurfacePoint(0f, 0f), Quaternion.Identity).GetComponent<VehicleControl>()!;
        // Half a second of simulation lets the car settle on its wheels before a test takes
        // contact points from its pose.
        _track.Run(0.5f);
        _damage = _car.GetComponent<CarDamage>()!;
    }

    public void Dispose() => _track.Dispose();

    private SceneObject Body => _car.Physic!.Object;

    /// <summary>A point on the front of the body, in the middle, at belt height.</summary>
    private Vector3 FrontContact()
    {
        var box = Body.GetComponent<BoxCollider>()!;
        // The box centre and size are in the body's own space, so half the length along Z reaches
        // the front face. OnHit needs the point in world space.
        return Body.TransformPoint(box.Center + new Vector3(0f, 0f, box.Size.Z * 0.5f));
    }

    /// <summary>A hit that dents but does not kick (road obstacles do not), so the car stays where the test put it.</summary>
    private void Hit(float impulseNs, Vector3 contact, string tag = CarDamage.RoadObstacleTag) => _damage.OnHit(impulseNs, contact, Body.Forward * 10f, tag);

    /// <summary>Frames until every pass asked for so far has run.</summary>
    private void Settle()
    {
        // A hit only asks for a pass, which starts on a later step. Without this step
        // IsPassRunning could still be false and the wait below would end at once.
        _track.Steps(1);
        _track.RunUntil(() => !_damage.IsPassRunning, 5f);
    }

    /// <summary>
    /// Gives the largest distance between a shown vertex and the original one at the same index,
    /// over all meshes. It reads the displayed mesh, not the damage data, so it lags behind a hit
    /// until Settle has run. The two lists must keep the same order.
    /// </summary>
    private float MeshShift()
    {
        float max = 0f;
        for (int m = 0; m < _damage._meshFilters.Count; m++)
        {
            var shown = _damage._meshFilters[m].Mesh!.Vertices;
            var original = _damage._originalMeshData[m].meshVerts;
            for (int i = 0; i < shown.Length; i++) max = MathF.Max(max, Vector3.Distance(shown[i], original[i]));
        }
        return max;
    }

    /// <summary>
    /// Counts by name prefix among the scene's root objects, so a spark effect parented to the car
    /// would not be counted.
    /// </summary>
    private int Sparks() => _track.Ground.Scene!.Roots.Count(r => r.Name.StartsWith("CollisionSparks", StringComparison.Ordinal));

    /// <summary>
    /// In numbers: 3000 / 7500 = 0.4 is under 0.5 and leaves no dent, 7500 gives 1 and moves 0.1 m,
    /// and 150000 gives 20, which is cut to 10 and held at the 0.5 m limit.
    /// </summary>
    [Theory]
    // impulse N·s, dents, deepest move at the contact (m): 1/7500 per N·s, below 0.5 only the small effect, capped at 10, moves at most 0.5 m
    [InlineData(3000f, 0, 0f)]
    [InlineData(7500f, 1, 0.1f)]
    [InlineData(150000f, 1, 0.5f)]
    public void Impulses_below_the_minimum_only_spark_and_hard_ones_dent_up_to_the_cap(float impulse, int dents, float depth)
    {
        Hit(impulse, FrontContact());
        Settle();
        Assert.Equal(dents, _damage.Dents);
        // The nearest vertex lies a few centimetres from the contact, so a little less than the full depth.
        Assert.InRange(MeshShift(), depth * 0.85f, depth + 1e-3f);
        Assert.True(Sparks() == 1, "roots: " + string.Join(", ", _track.Ground.Scene!.Roots.Select(r => r.Name)));
    }

    [Fact]
    public void A_hard_hit_kicks_the_car_back_against_its_motion_and_up()
    {
        var body = _car.Body!;
        var before = body.Velocity;
        // Calls OnHit directly with an empty tag, because the road obstacle tag used by Hit would
        // suppress the kick.
        _damage.OnHit(20000f, FrontContact(), new Vector3(0f, 0f, 12f), "");
        // Velocity is read again without a step in between, so gravity and tyre forces have no
        // share in the change.
        var change = body.Velocity - before;
        // Half the impulse pushes back and a fifth pushes up, each divided by the mass: 20000 N·s
        // gives 10000 against the motion and 4000 upwards.
        Assert.Equal(-0.5f * 20000f / body.Mass, change.Z, 2);
        Assert.Equal(0.2f * 20000f / body.Mass, change.Y, 2);
        before = body.Velocity;
        _damage.OnHit(90000f, FrontContact(), new Vector3(0f, 0f, 12f), "");
        // The expected value uses the cap in place of 90000, so a kick that kept growing with the
        // impulse would fail here.
        Assert.Equal(-0.5f * CarDamage.MaximumKickImpulse / body.Mass, (body.Velocity - before).Z, 2);
    }

    [Fact]
    public void Each_car_dents_its_own_meshes_not_its_models()
    {
        // Both cars come from the same template, so a dent written into a shared model mesh would
        // show on this one too.
        var other = SceneObject.Instantiate(VehicleTemplates.Get("PoliceCar")!, _track.SurfacePoint(6f, 0f), Quaternion.Identity);
        _track.Run(0.2f);
        var otherDamage = other.GetComponent<CarDamage>()!;
        // Cloned to get a snapshot. Holding the array itself could compare it with itself after a
        // stray dent.
        var before = otherDamage._meshFilters.Select(r => (Vector3[])r.Mesh!.Vertices.Clone()).ToList();
        Hit(40000f, FrontContact());
        Settle();
        Assert.True(MeshShift() > 0.1f);
        for (int m = 0; m < before.Count; m++) Assert.Equal(before[m], otherDamage._meshFilters[m].Mesh!.Vertices);
        Assert.All(otherDamage._meshFilters, r => Assert.DoesNotContain(r.Mesh, _damage._meshFilters.Select(d => d.Mesh)));
    }

    [Fact]
    public void A_vertex_halfway_across_the_radius_moves_by_a_tenth_at_impulse_2_and_never_past_the_limit()
    {
        // The falloff is linear: 2 * (1 - 0.375 / 0.75) = 1.
        Assert.Equal(1f, CarDamage.Falloff(2f, 0.375f, 0.75f), 5);
        // One vertex halfway across the radius, one outside it and one exactly at the contact.
        var vertices = new[] { new Vector3(0.375f, 0f, 0f), new Vector3(0.8f, 0f, 0f), Vector3.Zero };
        var originals = (Vector3[])vertices.Clone();
        var push = new Vector3(0f, 0f, -0.1f);
        // The push is multiplied by the falloff, so the halfway vertex moves 0.1 * 1 and the one
        // at the contact 0.1 * 2. The one at 0.8 m is beyond the radius and stays.
        CarDamage.DentVertices(vertices, originals, Vector3.Zero, push, 2f, 0.75f, maximumDamage: 0.5f);
        Assert.Equal(-0.1f, vertices[0].Z, 5);
        Assert.Equal(originals[1], vertices[1]);
        Assert.Equal(-0.2f, vertices[2].Z, 5);
        // Repeated hits try the limit on the total: it is measured from the original position, not
        // per hit, so ten hard pushes still end at 0.5 m.
        for (int i = 0; i < 10; i++) CarDamage.DentVertices(vertices, originals, Vector3.Zero, push, 10f, 0.75f, maximumDamage: 0.5f);
        for (int i = 0; i < vertices.Length; i++) Assert.True(Vector3.Distance(vertices[i], originals[i]) <= 0.5f + 1e-4f, $"{vertices[i]}");
        Assert.Equal(0.5f, Vector3.Distance(vertices[2], originals[2]), 4);
        Assert.Equal(originals[1], vertices[1]);
    }

    [Theory]
    [InlineData("Npc")]
    [InlineData("Player")]
    public void Hitting_a_pedestrian_or_the_player_throws_no_sparks_but_still_dents(string tag)
    {
        Hit(20000f, FrontContact(), tag);
        // 1000 / 7500 is about 0.13, too weak to dent, so this covers the small effect as well as
        // the hard one. Only the first hit counts as a dent.
        Hit(1000f, FrontContact(), tag);
        Settle();
        Assert.Equal(0, Sparks());
        Assert.Equal(1, _damage.Dents);
        Assert.True(MeshShift() > 0.05f);
    }

    [Fact]
    public void A_hit_at_the_cars_own_position_dents_nothing_and_stays_finite()
    {
        using var log = new LogCapture();
        // The contact coincides with the body's position, so there is no direction between them.
        // Normalising a zero vector gives NaN, which would spread into the vertices.
        Hit(75000f, Body.Position);
        // The same trap for the kick: a zero velocity has no direction to push against.
        _damage.OnHit(75000f, FrontContact(), Vector3.Zero, "");
        Settle();
        Assert.All(_damage._meshFilters, r => Assert.All(r.Mesh!.Vertices, v => Assert.True(MathX.IsFinite(v))));
        Assert.True(MathX.IsFinite(_car.Body!.Velocity) && MathX.IsFinite(_car.Body.Position));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_wheel_pushed_past_a_quarter_metre_is_torn_off()
    {
        var wheel = _car.Physic!.Wheels[0];
        // The wheel sits below its mount by the current suspension extension. Hitting its exact
        // centre gives the full push with no loss over distance.
        var centre = wheel.Collider!.Object.Position - wheel.Collider.Object.Up * wheel.Collider.Extension;
        Hit(75000f, centre);                   // impulse 10 at the wheel: 0.2 m
        Assert.True(wheel.Collider.Enabled, "0.2 m out of line, still on");
        Hit(75000f, centre);                   // 0.4 m
        Assert.False(wheel.Collider.Enabled);
        // What flies off is a separate object with its own rigidbody and mesh collider, while the
        // car's wheel collider stays in place, only disabled, ready for repair.
        var copy = Assert.Single(_damage.DetachedWheels);
        Assert.NotNull(copy.GetComponent<Rigidbody>());
        Assert.NotNull(copy.GetComponentInChildren<MeshCollider>());
        Assert.Equal(1, _damage.WheelsOff);
    }

    [Fact]
    public void A_part_hangs_loose_at_half_strength_and_is_torn_off_and_hidden_at_none()
    {
        var bumper = _damage._parts.First(p => p.partType == CarDetachablePart.DetachablePartType.Bumper_F);
        Assert.True(bumper.IsLocked);
        Assert.False(bumper.GetComponent<Rigidbody>()!.Enabled, "a part held fast is no body of its own");
        // A blow of 10 costs this bumper 50 strength, so the first leaves it loose at 50 and the
        // second brings it to none.
        bumper.OnCollision(10f);
        Assert.Equal(50f, bumper.strength);
        Assert.True(bumper.IsLoose);
        Assert.True(bumper.joint!.Enabled && bumper.rigid!.Enabled);
        _track.Run(1f);
        Assert.True(bumper.Object.IsChildOf(Body), "loose, it still hangs on the car");

        bumper.OnCollision(10f);
        Assert.True(bumper.broken);
        Assert.Null(bumper.Object.Parent);
        // 4.5 s and then 0.6 s more bracket the 5 s delay from both sides.
        _track.Run(4.5f);
        Assert.True(bumper.Object.ActiveSelf);
        _track.Run(0.6f);
        Assert.False(bumper.Object.ActiveSelf, "hidden 5 s after it came off");
    }

    [Fact]
    public void Repair_brings_back_vertices_wheels_that_drive_and_parts()
    {
        var wheel = _car.Physic!.Wheels[2];
        var mount = wheel.Collider!.Object;
        // Taken before the hits, because they move the mount itself and repair has to bring it
        // back here.
        var home = mount.LocalPosition;
        var centre = mount.Position - mount.Up * wheel.Collider.Extension;
        for (int i = 0; i < 3; i++) Hit(75000f, centre);
        foreach (var part in _damage._parts) part.OnCollision(20f);
        Settle();
        Assert.False(wheel.Collider.Enabled);
        Assert.True(MeshShift() > 0.1f);
        Assert.All(_damage._parts, p => Assert.True(p.broken));

        _damage.Reload(true);
        Settle();
        _track.Run(0.5f);
        Assert.True(MeshShift() < CarDamage.MinimumVertDistanceForDamagedMesh);
        Assert.True(wheel.Collider.Enabled && Vector3.Distance(home, mount.LocalPosition) < 1e-5f);
        Assert.Empty(_damage.DetachedWheels);
        Assert.All(_damage._parts, p =>
        {
            Assert.True(p.IsLocked && p.Object.ActiveSelf && p.Object.IsChildOf(Body), p.label);
            Assert.Equal(p.orgStrength, p.strength);
        });
        Assert.Equal(0f, _damage.MaxShift);

        // The VehicleControl is switched off so that it cannot replace the throttle given directly
        // to the physics below.
        _car.Enabled = false;
        _car.Physic.SetCanControl(false);
        _car.Physic.ApplyInput(1f, 0f, 0f, 0f, false);
        _track.Run(3f);
        Assert.True(_car.Physic.SpeedKmH > 20f, $"the repaired car drives: {_car.Physic.SpeedKmH:0} km/h");
        Assert.True(wheel.IsGrounded);
    }

    [Fact]
    public void Passes_never_overlap_and_the_mesh_ends_on_the_latest_data()
    {
        Hit(20000f, FrontContact());
        // One step is enough to start the pass but not to finish it, so the next hit lands in the
        // middle of it.
        _track.Steps(1);
        Assert.True(_damage.IsPassRunning);
        // A second dent during the pass is shown by a pass after it.
        Hit(20000f, FrontContact() + Body.Right * 0.5f);
        Settle();
        // Equality with the damaged data proves that the second dent reached the screen too, not
        // just the one the first pass began with.
        for (int m = 0; m < _damage._meshFilters.Count; m++) Assert.Equal(_damage._damagedMeshData[m].meshVerts, _damage._meshFilters[m].Mesh!.Vertices);

        // A repair asked for during a deforming pass drops the deform still waiting: the car ends whole.
        Hit(20000f, FrontContact() - Body.Right * 0.5f);
        _track.Steps(1);
        Hit(20000f, FrontContact());
        _damage.Reload(true);
        Settle();
        Assert.True(MeshShift() < CarDamage.MinimumVertDistanceForDamagedMesh);
    }

    [Fact]
    public void A_destroyed_car_cancels_its_pass_and_takes_its_torn_off_wheels_and_parts_along()
    {
        using var log = new LogCapture();
        var wheel = _car.Physic!.Wheels[0];
        var centre = wheel.Collider!.Object.Position;
        Hit(75000f, centre);
        Hit(75000f, centre);
        Hit(75000f, centre);
        var part = _damage._parts[0];
        part.OnCollision(40f);
        var copy = _damage.DetachedWheels.Single();
        // The pass must be under way when the body is destroyed, otherwise the cancelling is not
        // tried.
        _track.Steps(1);
        Assert.True(_damage.IsPassRunning);
        // The torn-off wheel and part no longer hang under the body, so destroying its hierarchy
        // does not reach them by itself. The car has to destroy them too.
        SceneObject.Destroy(Body);
        _track.Run(0.5f);
        Assert.True(copy.IsDestroyed);
        Assert.True(part.Object.IsDestroyed);
        // Work continuing on destroyed objects would show up as a logged error.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>The garage gives a damaged car back whole.</summary>
[Collection(GameCollection.Name)]
public sealed class GarageRepairTests
{
    [Fact]
    public void Restoring_the_garage_repairs_its_cars()
    {
        using var world = new VehicleWorld(traffic: false);
        // The profile is static and outlives a test, so it is emptied first to leave the Sedan as
        // the garage's one car.
        PlayerProfile.Data.Garage.Cars.Clear();
        PlayerProfile.Data.Garage.Add("Sedan");
        var manager = GameControl.manager!;
        manager.RestoreGarageCars();
        world.Run(0.5);
        Assert.True(manager.Garage.LoadCar("Sedan", out var car));
        var damage = car!.GetComponent<CarDamage>()!;
        var contact = car.Position + car.Forward * 2.4f + Vector3.UnitY * 0.6f;
        damage.OnHit(40000f, contact, car.Forward * 10f, "");
        world.Run(0.5);
        Assert.True(damage.MaxShift > 0.1f);

        // The second restore finds the car already there. The same damage component is read
        // afterwards, so the car must be repaired in place.
        manager.RestoreGarageCars();
        world.Run(0.5);
        Assert.Equal(0f, damage.MaxShift);
        // MaxShift covers the damage data only. This checks that the displayed meshes are back as
        // well, vertex for vertex.
        for (int m = 0; m < damage._meshFilters.Count; m++) Assert.Equal(damage._originalMeshData[m].meshVerts, damage._meshFilters[m].Mesh!.Vertices);
    }
}
