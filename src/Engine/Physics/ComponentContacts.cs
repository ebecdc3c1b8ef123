namespace CityPatrol.Engine;

/// <summary>Contact callbacks. The physics world calls them on the main thread right after each physics step.</summary>
public abstract partial class Component
{
    /// <summary>A trigger and another collider began to overlap (sent to both sides' objects and bodies).</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Every physics step while the overlap lasts and a side is awake.</summary>
    protected internal virtual void OnTriggerStayed(Collider other) { }

    /// <summary>The overlap ended, or one side was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExited(Collider other) { }

    /// <summary>Two solid colliders touched.</summary>
    protected internal virtual void OnCollisionEntered(Collision collision) { }

    /// <summary>Every physics step while they keep touching and a side is awake.</summary>
    protected internal virtual void OnCollisionStayed(Collision collision) { }

    /// <summary>They stopped touching, or one side was disabled or destroyed.</summary>
    protected internal virtual void OnCollisionExited(Collision collision) { }

    /// <summary>A joint on this object broke (it is destroyed at the end of the frame).</summary>
    protected internal virtual void OnJointBroken(Joint joint) { }
}
