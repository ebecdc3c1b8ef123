/*
 * Builds the meshes for street furniture, trees, containers and the fountain in one call. Create
 * assembles each prop from boxes, cylinders and spheres in a MeshBuilder, with the colours set per
 * shape, and returns the finished meshes through required init-only properties, so the compiler
 * rejects an instance with one left out. Local y = 0 is the ground and the origin is the foot of
 * the prop, so placing a copy takes only a position and a turn.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.City;

/// <summary>The meshes of the repeated props, modelled at their base with local +z facing the street.</summary>
internal sealed class PropMeshes
{
    public required Mesh LightPole { get; init; }
    public required Mesh LightHead { get; init; }
    public required Mesh TreeTrunk { get; init; }
    public required Mesh TreeCrown { get; init; }
    public required Mesh TreeCrownDark { get; init; }
    public required Mesh Bench { get; init; }
    public required Mesh[] Containers { get; init; }
    public required Mesh Fountain { get; init; }
    public required Mesh Bollard { get; init; }

    /// <summary>
    /// Each call builds a new set, so a caller that wants shared meshes must keep the result.
    /// </summary>
    public static PropMeshes Create()
    {
        var metal = new Color(0.34f, 0.36f, 0.38f);
        var pole = new MeshBuilder();
        pole.AddCylinder(0.09f, 6.5f, 6, Matrix4x4.Identity, metal, caps: false);
        // The arm runs from z = -0.05 to 1.65 at the pole's top, and the head hangs just below its
        // street end.
        pole.AddBox(new Vector3(0f, 6.45f, 0.8f), new Vector3(0.1f, 0.1f, 1.7f), metal);
        var head = new MeshBuilder();
        head.AddBox(new Vector3(0f, 6.32f, 1.5f), new Vector3(0.32f, 0.12f, 0.6f), Color.White);

        var trunk = new MeshBuilder();
        trunk.AddCylinder(0.16f, 3.6f, 5, Matrix4x4.Identity, new Color(0.36f, 0.26f, 0.18f), caps: false);
        Mesh Crown(Color color)
        {
            var b = new MeshBuilder();
            // Scale comes before translation; the other way round the centre would rise to 4.6 *
            // 1.2 = 5.52. The crown starts at about 2.1, so it hides the trunk's top at 3.6.
            b.AddSphere(2.1f, 3, 6, Matrix4x4.CreateScale(1f, 1.2f, 1f) * Matrix4x4.CreateTranslation(0f, 4.6f, 0f), color);
            return b.ToMesh("Tree crown");
        }

        var bench = new MeshBuilder();
        var wood = new Color(0.5f, 0.34f, 0.2f);
        bench.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.06f, 0.5f), wood);
        // The backrest is at negative z, so a sitter faces the street.
        bench.AddBox(new Vector3(0f, 0.75f, -0.23f), new Vector3(1.8f, 0.4f, 0.05f), wood);
        bench.AddBox(new Vector3(-0.8f, 0.22f, 0f), new Vector3(0.06f, 0.45f, 0.45f), metal);
        bench.AddBox(new Vector3(0.8f, 0.22f, 0f), new Vector3(0.06f, 0.45f, 0.45f), metal);

        Mesh Container(Color color)
        {
            var b = new MeshBuilder();
            b.AddBox(new Vector3(0f, 1.3f, 0f), new Vector3(6.06f, 2.6f, 2.44f), color);
            // Ribs along the long sides read as corrugated steel from a distance.
            for (float x = -2.7f; x <= 2.7f; x += 0.6f)
            {
                // One box passes right through the body: 2.5 deep against 2.44, it stands out 0.03
                // on both long sides.
                b.AddBox(new Vector3(x, 1.3f, 0f), new Vector3(0.12f, 2.5f, 2.5f), color * 0.85f);
            }
            return b.ToMesh("Container");
        }

        var stone = new Color(0.7f, 0.68f, 0.64f);
        var fountain = new MeshBuilder();
        fountain.AddCylinder(2.8f, 0.6f, 20, Matrix4x4.Identity, stone);
        fountain.AddCylinder(2.5f, 0.05f, 20, Matrix4x4.CreateTranslation(0f, 0.55f, 0f), new Color(0.25f, 0.45f, 0.6f));
        fountain.AddCylinder(0.4f, 2.4f, 10, Matrix4x4.Identity, stone);
        fountain.AddCylinder(1.1f, 0.2f, 14, Matrix4x4.CreateTranslation(0f, 2.4f, 0f), stone);
        fountain.AddSphere(0.35f, 5, 8, Matrix4x4.CreateTranslation(0f, 2.8f, 0f), new Color(0.45f, 0.65f, 0.8f));

        var bollard = new MeshBuilder();
        bollard.AddCylinder(0.12f, 0.9f, 8, Matrix4x4.Identity, metal);

        return new PropMeshes
        {
            LightPole = pole.ToMesh("Light pole"),
            LightHead = head.ToMesh("Light head"),
            TreeTrunk = trunk.ToMesh("Tree trunk"),
            TreeCrown = Crown(new Color(0.26f, 0.46f, 0.2f)),
            TreeCrownDark = Crown(new Color(0.2f, 0.38f, 0.18f)),
            Bench = bench.ToMesh("Bench"),
            Containers = [Container(new Color(0.62f, 0.2f, 0.16f)), Container(new Color(0.16f, 0.3f, 0.52f)), Container(new Color(0.22f, 0.46f, 0.3f))],
            Fountain = fountain.ToMesh("Fountain"),
            Bollard = bollard.ToMesh("Bollard"),
        };
    }
}
