/*
 * Fills a scene with plain placeholder geometry. Each builder packs all its boxes into one
 * vertex-coloured mesh, drawn with a white material, then adds a tagged main camera aimed into the
 * view; the room also gets a lamp. Neither adds colliders: CharacterContent supplies a floor for a
 * scene without any, and walls and desks for the room, so geometry moved here has to be moved
 * there too.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content;

/// <summary>A lit room with desks and a door, until the full office builder replaces it.</summary>
internal sealed class BasicOfficeBuilder : ISceneBuilder
{
    public string Name => "Office";

    public void Build(Scene scene)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.05f, 0), new Vector3(14, 0.1f, 10), new Color(0.55f, 0.5f, 0.45f));
        b.AddBox(new Vector3(0, 1.5f, 5), new Vector3(14, 3, 0.2f), new Color(0.75f, 0.78f, 0.8f));
        b.AddBox(new Vector3(-7, 1.5f, 0), new Vector3(0.2f, 3, 10), new Color(0.72f, 0.75f, 0.78f));
        b.AddBox(new Vector3(7, 1.5f, 0), new Vector3(0.2f, 3, 10), new Color(0.72f, 0.75f, 0.78f));
        for (int i = 0; i < 3; i++)
        {
            b.AddBox(new Vector3(-4 + i * 4, 0.75f, 1.5f), new Vector3(1.8f, 0.08f, 0.9f), new Color(0.45f, 0.3f, 0.2f));
            b.AddBox(new Vector3(-4 + i * 4, 0.37f, 1.5f), new Vector3(1.6f, 0.74f, 0.7f), new Color(0.35f, 0.24f, 0.16f));
        }
        b.AddBox(new Vector3(4.5f, 1.1f, 4.85f), new Vector3(1.2f, 2.2f, 0.1f), new Color(0.3f, 0.2f, 0.15f));
        // CharacterContent looks for an object named "Room" before it adds wall and desk
        // colliders; under another name the scene would get only the floor.
        var room = new SceneObject("Room");
        room.AddComponent(new MeshRenderer(b.ToMesh("Room"), new Material("Room", Color.White)));
        var lamp = new SceneObject("Lamp") { Position = new Vector3(0, 2.8f, 1) };
        lamp.AddComponent(new Light { Intensity = 1.2f, Range = 12f, Color = new Color(1f, 0.95f, 0.85f) });
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera, Position = new Vector3(0, 3.2f, -6.5f) };
        camera.LookAt(new Vector3(0, 0.8f, 2));
        camera.AddComponent<Camera>();
    }
}

/// <summary>Ground, a few streets and blocks, until the generated city replaces it.</summary>
internal sealed class BasicCityBuilder : ISceneBuilder
{
    public string Name => "City";

    public void Build(Scene scene)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.05f, 0), new Vector3(200, 0.1f, 200), new Color(0.35f, 0.5f, 0.3f));
        for (int i = -2; i <= 2; i++)
        {
            b.AddBox(new Vector3(i * 40, 0.01f, 0), new Vector3(10, 0.02f, 200), new Color(0.2f, 0.2f, 0.22f));
            // The cross streets lie 2 mm higher than the others (tops at 0.022 and 0.02), so the
            // two surfaces don't flicker where they overlap.
            b.AddBox(new Vector3(0, 0.012f, i * 40), new Vector3(200, 0.02f, 10), new Color(0.2f, 0.2f, 0.22f));
        }
        // The fixed seed gives the same heights and colours on every build; an extra draw inside
        // the loops would change all later blocks.
        var rng = new Random(7);
        for (int x = -2; x < 2; x++)
        {
            for (int z = -2; z < 2; z++)
            {
                float h = 8 + (float)rng.NextDouble() * 30;
                var color = Color.FromHsv((float)rng.NextDouble(), 0.2f, 0.75f);
                // Centres fall at -60, -20, 20 and 60, midway between streets. A 24 m block starts
                // 8 m from the street's middle, 3 m beyond its edge.
                b.AddBox(new Vector3(x * 40 + 20, h / 2, z * 40 + 20), new Vector3(24, h, 24), color);
            }
        }
        var city = new SceneObject("City");
        city.AddComponent(new MeshRenderer(b.ToMesh("City"), new Material("City", Color.White)));
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera, Position = new Vector3(-30, 25, -70) };
        camera.LookAt(new Vector3(0, 5, 0));
        camera.AddComponent<Camera>();
    }
}
