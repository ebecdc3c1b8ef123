namespace CityPatrol.Engine;

/// <summary>Contact callbacks. The physics world calls them on the main thread right after each physics step.</summary>
public abstract partial class Component
{
    /// <summary>A trigger and another collider began to overlap (sent to both sides' objects and bodies).</summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Every physics step while the overlap lasts and a side is awake.</summary>
    protected virtual void OnTriggerStayed(Collider other) { }

    /// <summary>The overlap ended, or one side was disabled or destroyed.</summary>
    protected virtual void OnTriggerExited(Collider other) { }

    /// <summary>Two solid colliders touched.</summary>
    protected virtual void OnCollisionEntered(Collision collision) { }

    /// <summary>Every physics step while they keep touching and a side is awake.</summary>
    protected virtual void OnCollisionStayed(Collision collision) { }

    /// <summary>They stopped touching, or one side was disabled or destroyed.</summary>
    protected virtual void OnCollisionExited(Collision collision) { }

    /// <summary>A joint on this object broke (it is destroyed at the end of the frame).</summary>
    protected virtual void OnJointBroken(Joint joint) { }

    // The physics world calls these, so overrides stay protected in every assembly.
    internal void InvokeTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void InvokeTriggerStayed(Collider other) => OnTriggerStayed(other);
    internal void InvokeTriggerExited(Collider other) => OnTriggerExited(other);
    internal void InvokeCollisionEntered(Collision collision) => OnCollisionEntered(collision);
    internal void InvokeCollisionStayed(Collision collision) => OnCollisionStayed(collision);
    internal void InvokeCollisionExited(Collision collision) => OnCollisionExited(collision);
    internal void InvokeJointBroken(Joint joint) => OnJointBroken(joint);
}
