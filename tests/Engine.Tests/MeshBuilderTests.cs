/*
 * Checks the geometry that MeshBuilder makes by walking its index buffer three indices at a time.
 * Primitives feeds four solids to the winding test, and SubdividedBox builds the off-origin panel
 * that both tests use. Outward is judged from the centre of the mesh's bounds, which works because
 * these solids are convex around it.
 */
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
        { "subdivided box", SubdividedBox(new Vector3(1.85f, 0.7f, 4.7f), 0.15f) },
    };

    private static Mesh SubdividedBox(Vector3 size, float spacing)
    {
        var b = new MeshBuilder();
        b.AddSubdividedBox(new Vector3(0.1f, 0.5f, -0.2f), size, spacing, Color.White);
        return b.ToMesh("panel");
    }

    [Fact]
    public void A_subdivided_box_keeps_its_vertices_close_enough_to_bend_and_its_normals_outward()
    {
        var mesh = SubdividedBox(new Vector3(1.85f, 0.7f, 4.7f), 0.15f);
        // The box is built off the origin, so its size is compared and not its corners; the offset
        // must not stretch it.
        Assert.True(Vector3.Distance(new Vector3(1.85f, 0.7f, 4.7f), mesh.BoundsSize) < 1e-5f);
        float longest = 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // Grid cells: the two sides along the grid are the neighbour distances (the third is the diagonal).
            longest = MathF.Max(longest, MathF.Min(Vector3.Distance(a, b), Vector3.Distance(b, c)));
        }
        Assert.True(longest <= 0.15f + 1e-5f, $"neighbours {longest} m apart");
        var centre = mesh.BoundsCenter;
        // A positive dot product with the line from the centre means the normal leans outward; a
        // normal lying along that surface, at zero, fails as well.
        for (int i = 0; i < mesh.Vertices.Length; i++) Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i] - centre) > 0f);
    }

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
        // Without this a mesh of nothing but degenerate triangles would pass with zero inward
        // faces.
        Assert.True(counted > 0, name);
        Assert.Equal(0, inward);
    }
}
