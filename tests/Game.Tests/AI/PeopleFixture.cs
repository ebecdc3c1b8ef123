using System.Numerics;
using Brask.Traffic;
using CityPatrol.Content;
using CityPatrol.Content.Characters;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;

namespace CityPatrol.Game.Tests.AI;

/// <summary>
/// Bodies on a flat walkable square 120 m across (pavement height 0), a player camera at the south edge looking
/// north, and helpers for walk networks and pedestrians with their real AI and agent.
/// </summary>
public sealed class PeopleWorld : IDisposable
{
    public const float Half = 60f;

    public PeopleWorld(Action<NavArea>? shape = null)
    {
        Bodies = new BodyWorld();
        Bodies.Ground(400f);
        Area = new NavArea(0.35f, 0.4f);
        if (shape is null) Area.AddPiece(-Half, -Half, Half, Half, 0f, NavAreaKind.Square);
        else shape(Area);
        Area.Build();
        Bodies.Scene.SetData(Area);
        var camera = Camera.Main!.Object;
        camera.Position = new Vector3(0f, 2f, -20f);
        camera.Rotation = Quaternion.Identity;
        PlayerCamera = camera.AddComponent<PlayerCamera>();
        Bodies.Step();
    }

    public BodyWorld Bodies { get; }

    public NavArea Area { get; }

    public PlayerCamera PlayerCamera { get; }

    public HeadlessHost Host => Bodies.Host;

    public Scene Scene => Bodies.Scene;

    public void RunFor(double seconds) => Bodies.RunFor(seconds);

    public void Step(int frames = 1) => Bodies.Step(frames);

    /// <summary>A walk network through the points in order, each linked to the next both ways.</summary>
    public NavPath Network(params Vector3[] points)
    {
        var path = new SceneObject("Walk network").AddComponent<NavPath>();
        NavPoint? previous = null;
        foreach (var p in points)
        {
            previous = path.AddNewPoint(p, previous);
            previous.Radius = 0f;
        }
        return path;
    }

    /// <summary>A pedestrian body with its AI; armed with a pistol when asked.</summary>
    public NpcAI Pedestrian(Vector3 at, float yaw = 0f, bool armed = false)
    {
        var template = HumanoidFactory.Build(CharacterLooks.Civilian, HumanoidFactory.Role.Citizen);
        if (armed) template.GetComponent<Citizen>()!._weapon = Game.Characters.TemplateLibrary.Get<Weapon>("Pistol");
        return SceneObject.Instantiate(template.GetComponent<NpcAI>()!, at, MathX.Euler(0f, yaw, 0f));
    }

    /// <summary>An attacker that only stands there: the player's body, which takes damage without answering.</summary>
    public Player Attacker(Vector3 at, float yaw = 0f) => Bodies.Spawn(HumanoidFactory.Role.Player, at, yaw).GetComponent<Player>()!;

    /// <summary>A static wall of the "Building" layer.</summary>
    public SceneObject Wall(Vector3 center, Vector3 size) => Bodies.Box(center, size, GameLayers.Building);

    public void Dispose() => Bodies.Dispose();
}
