using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

public class MeshBuilderTests
{
    public static TheoryData<string, Mesh> Primitives => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3)) },
        { "sphere", MeshBuilder.Sphere(1f) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f) },
    };

    /// <summary>Renderers cull by winding: every face must turn its front (cross(b - a, c - a)) outward.</summary>
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_triangle_faces_away_from_the_centre(string name, Mesh mesh)
    {
        var centre = mesh.BoundsCenter;
        int inward = 0, counted = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
            counted++;
            if (Vector3.Dot(normal, (a + b + c) / 3f - centre) < 0f) inward++;
        }
        Assert.True(counted > 0, name);
        Assert.Equal(0, inward);
    }
}
