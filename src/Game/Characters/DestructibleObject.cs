using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// A loose physics prop (a bin, a cone) that can be knocked over and puts itself back once nobody is near
/// or it has been pushed far from where it stood.
/// </summary>
public sealed class DestructibleObject : Component
{
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;

    /// <summary>The reference point whose distance decides the reset; the main camera when none is set.</summary>
    public SceneObject? player;

    public bool isReset = true;
    public float distanceToPlayer = 50f;
    public float distanceToStart = 30f;

    /// <summary>The prop stands still (kinematic) until something hits it.</summary>
    public bool turnOffKinematic;

    public bool turnOnnParticle;

    /// <summary>Shown while the prop is disturbed.</summary>
    public SceneObject? effect;

    private Rigidbody? _body;

    protected override void OnFirstFrame()
    {
        _body = GetComponent<Rigidbody>();
        if (turnOffKinematic && _body is not null) _body.IsKinematic = true;
        if (player is null)
        {
            player = Camera.Main is { Tag: Tags.MainCamera } main ? main.Object : null;
            if (player is null) Log.Error("Player object not found. Please ensure the player is tagged correctly.");
        }
        if (turnOnnParticle) effect?.SetActive(false);
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        if (collision.Object.Layer == Layers.NameToLayer("Road")) return;
        OnPlayerHit();
    }

    /// <summary>Marks the prop as disturbed (scene-bound, and on any collision but the road).</summary>
    public void OnPlayerHit()
    {
        if (turnOffKinematic && _body is not null) _body.IsKinematic = false;
        isReset = false;
        if (turnOnnParticle) effect?.SetActive(true);
    }

    protected override void OnPhysicsStep()
    {
        // Without a reference point there is nothing to be far from: the prop stays where it fell.
        if (isReset || player is null || player.IsDestroyed) return;
        var position = Transform.Position;
        if (Vector3.Distance(position, player.Position) <= distanceToPlayer && Vector3.Distance(position, startPosition) <= distanceToStart) return;
        ResetProp();
    }

    /// <summary>Back to the start pose, at rest: kinematic again when it stood still before being hit.</summary>
    public void ResetProp()
    {
        if (_body is not null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
            if (turnOffKinematic) _body.IsKinematic = true;
            // A teleport: travelling back would shove whatever lies between.
            _body.Position = startPosition;
            _body.Rotation = startRotation;
        }
        else
        {
            Transform.SetPositionAndRotation(startPosition, startRotation);
        }
        effect?.SetActive(false);
        isReset = true;
    }
}
