namespace CityPatrol.Engine;

/// <summary>
/// A process-wide piece of the engine hooked into the frame (physics, audio, rendering bookkeeping).
/// Every hook is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Before the physics step callbacks of one step: bodies take their physics pose.</summary>
    void BeforePhysicsStep() { }

    /// <summary>After the physics step callbacks: advance the simulation by dt and deliver contacts.</summary>
    void SimulatePhysics(float deltaTime) { }

    /// <summary>After all physics steps of a frame: bodies take the pose interpolated by alpha (0..1).</summary>
    void Interpolate(float alpha) { }

    /// <summary>At the very end of each frame.</summary>
    void EndOfFrame() { }

    /// <summary>A scene is going away (its objects are already destroyed).</summary>
    void SceneUnloaded(Scene scene) { }
}
