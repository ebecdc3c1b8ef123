using System.Numerics;
using PhysicsApi = CityPatrol.Engine.Physics;

namespace CityPatrol.Engine.Tests.Physics;

/// <summary>Queries answer what geometry says: hit points, normals and distances against hand-worked fixtures.</summary>
[Collection(PhysicsCollection.Name)]
public sealed class PhysicsQueryTests
{
    [Fact]
    public void Ray_onto_a_rotated_box_hits_its_face_at_the_analytic_point()
    {
        using var scene = new PhysicsScene();
        // A 2 m cube turned 45° about y: its corner edge points at the ray, 1.414 m from the centre.
        PhysicsScene.Box("Box", new Vector3(0, 0, 10), new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Assert.True(PhysicsApi.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out var hit, 100f));
        // Face x + z = √2·... in box space: the face through the edge facing −z, offset 0.5 m sideways.
        float expectedZ = 10f - MathF.Sqrt(2f) + 0.5f;
        Assert.Equal(expectedZ, hit.Point.Z, 3);
        Assert.Equal(expectedZ, hit.Distance, 3);
        var expectedNormal = Vector3.Normalize(new Vector3(1, 0, -1));
        Assert.True(Vector3.Distance(expectedNormal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.Equal("Box", hit.Object.Name);
        Assert.Null(hit.Rigidbody);
    }
}
