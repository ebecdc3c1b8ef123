using System.Numerics;
using PhysicsApi = CityPatrol.Engine.Physics;

namespace CityPatrol.Engine.Tests.Physics;

/// <summary>Bodies move as mechanics says: they fall, rest, take forces in each mode, and stop at walls.</summary>
[Collection(PhysicsCollection.Name)]
public sealed class PhysicsBodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_stays_still()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0, 2, 0), Vector3.One, mass: 10f);
        var body = box.GetComponent<Rigidbody>()!;
        scene.RunSeconds(3f);
        var rest = box.Position;
        Assert.Equal(0.5f, rest.Y, 1);
        scene.RunSeconds(5f);
        Assert.True(Vector3.Distance(rest, box.Position) < 0.005f, $"moved from {rest} to {box.Position}");
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(Quaternion.Dot(box.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void A_free_body_falls_with_gravity()
    {
        using var scene = new PhysicsScene();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0, 100, 0), 0.5f, mass: 1f);
        scene.RunSeconds(1f);
        var body = ball.GetComponent<Rigidbody>()!;
        // Within one step of gravity of the analytic answer.
        Assert.InRange(body.Velocity.Y, -9.81f - 0.2f, -9.81f + 0.2f);
        Assert.InRange(body.Position.Y, 100f - 0.5f * 9.81f - 0.25f, 100f - 0.5f * 9.81f + 0.25f);
    }
}
