/*
 * Supplies the physics tests with a headless engine, ready-made objects and a component that logs
 * contacts. Building a PhysicsScene resets the static layers and physics settings and then starts
 * a runtime; Steps and RunSeconds advance it, and Dispose shuts it down and resets the statics.
 * Box, Sphere and Ground are static and take no scene, so a PhysicsScene has to be open before
 * they are called. ContactRecorder is fed by the engine's callbacks during those steps and is read
 * afterwards.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>A fresh headless runtime stepping one physics step per frame, with scene-building helpers.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Step = 1f / 50f;

    public PhysicsScene(bool deterministic = true)
    {
        // Resets come before the runtime starts, so nothing left by an earlier test reaches it.
        // Deterministic is set after ResetSettings, which could otherwise undo it.
        Layers.Reset();
        Physics.ResetSettings();
        Physics.Deterministic = deterministic;
        Host = new HeadlessHost(Step);
        Runtime = Host.StartRuntime();
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime { get; }

    public PhysicsWorld World => PhysicsWorld.Of(Runtime);

    public void Steps(int count) => Host.StepFrames(count);

    /// <summary>
    /// Rounds because the float division may land just under a whole number: 0.5 / 0.02 must give
    /// 25 steps, where a plain cast could give 24.
    /// </summary>
    public void RunSeconds(float seconds) => Host.StepFrames((int)MathF.Round(seconds / Step));

    public static SceneObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, float? mass = null, bool trigger = false)
    {
        var obj = new SceneObject(name) { };
        obj.Position = position;
        obj.Rotation = rotation ?? Quaternion.Identity;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        // Without a mass no Rigidbody is added, and the object is a static collider, as walls and
        // trigger zones are in the tests.
        if (mass is { } m) obj.AddComponent<Rigidbody>().Mass = m;
        return obj;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius, float? mass = null, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        if (mass is { } m) obj.AddComponent<Rigidbody>().Mass = m;
        return obj;
    }

    /// <summary>A flat square of quads at y = 0 facing up, as the city's merged ground meshes are built.</summary>
    public static Mesh GridMesh(float size, int cells)
    {
        var builder = new MeshBuilder();
        // For size 10 and 5 cells, each cell is 2 wide and the first corner is at -5, so the quads
        // run from -5 to 5 on both axes.
        float cell = size / cells;
        float start = -size / 2f;
        for (int i = 0; i < cells; i++)
        {
            for (int k = 0; k < cells; k++)
            {
                float x0 = start + i * cell, z0 = start + k * cell;
                // The corners run counter-clockwise seen from above: +z crossed with +x gives +y,
                // so the quad faces up.
                builder.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + cell), new Vector3(x0 + cell, 0, z0 + cell), new Vector3(x0 + cell, 0, z0), Color.White);
            }
        }
        return builder.ToMesh("Grid");
    }

    /// <summary>A flat static ground box whose top is at y = 0.</summary>
    public static SceneObject Ground(float size = 200f) => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    public void Dispose()
    {
        // The runtime stops before the statics are reset, so it does not step with settings
        // changed under it.
        Runtime.Shutdown();
        Physics.ResetSettings();
        Layers.Reset();
    }
}

/// <summary>Records contact callbacks in order, as "kind:other".</summary>
public sealed class ContactRecorder : Component
{
    public List<string> Events { get; } = new();

    public List<Collision> Collisions { get; } = new();

    public Vector3 FirstImpulse { get; private set; }

    public Vector3 FirstRelativeVelocity { get; private set; }

    public bool RecordStays { get; set; }

    protected override void OnTriggerEntered(Collider other) => Events.Add("trigger-enter:" + other.Object.Name);

    protected override void OnTriggerStayed(Collider other)
    {
        if (RecordStays) Events.Add("trigger-stay:" + other.Object.Name);
    }

    protected override void OnTriggerExited(Collider other) => Events.Add("trigger-exit:" + other.Object.Name);

    protected override void OnCollisionEntered(Collision collision)
    {
        // Tested before this event is added to the list; adding it first would make the condition
        // false at once and leave both values at zero. Later enters keep the first hit's values.
        if (!Events.Any(e => e.StartsWith("collision-enter")))
        {
            FirstImpulse = collision.Impulse;
            FirstRelativeVelocity = collision.RelativeVelocity;
        }
        // Names the object that holds the touched collider, which may be a child of the one with
        // the body.
        Events.Add("collision-enter:" + collision.Collider.Object.Name);
        Collisions.Add(collision);
    }

    protected override void OnCollisionStayed(Collision collision)
    {
        if (RecordStays) Events.Add("collision-stay:" + collision.Collider.Object.Name);
    }

    protected override void OnCollisionExited(Collision collision) => Events.Add("collision-exit:" + collision.Collider.Object.Name);
}
