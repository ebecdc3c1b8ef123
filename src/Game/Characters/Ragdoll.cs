using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The bone bodies of a humanoid: kinematic and without colliders while the body is animated, simulated with
/// their colliders when it falls.
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>Root whose descendants carry the bone bodies and colliders.</summary>
    public SceneObject? _ragdollBody;

    /// <summary>Colliders under the root the ragdoll never switches.</summary>
    public List<Collider> _ignoreColliders = new();

    private List<Rigidbody> _ragdollRigidbodies = new();
    private List<Collider> _ragdollColliders = new();
    private bool _isEnabled = true;

    public bool IsEnabled => _isEnabled;

    public IReadOnlyList<Rigidbody> Rigidbodies => _ragdollRigidbodies;

    public IReadOnlyList<Collider> Colliders => _ragdollColliders;

    protected override void OnCreated()
    {
        var root = _ragdollBody ?? Object;
        _ragdollRigidbodies = root.GetComponentsInChildren<Rigidbody>().Where(b => b.Object != Object).ToList();
        _ragdollColliders = root.GetComponentsInChildren<Collider>().Where(c => c.Object != Object).ToList();
        if (_ignoreColliders.Count > 0) _ragdollColliders.RemoveAll(_ignoreColliders.Contains);
        IgnoreOwnLimbs();
        Enable(false);
    }

    public void Enable(bool active)
    {
        if (active == _isEnabled) return;
        _isEnabled = active;
        foreach (var body in _ragdollRigidbodies) body.IsKinematic = !active;
        foreach (var collider in _ragdollColliders) collider.Enabled = active;
    }

    // Limbs of one body overlap where they meet and sit close at rest (a hand against the hip); letting them
    // collide makes a fallen body shake instead of coming to rest.
    private void IgnoreOwnLimbs()
    {
        for (int i = 0; i < _ragdollColliders.Count; i++)
        {
            for (int j = i + 1; j < _ragdollColliders.Count; j++) Physics.IgnoreCollision(_ragdollColliders[i], _ragdollColliders[j]);
        }
    }

    /// <summary>A blast at a point (no upward lift, as a force over the next step) on every bone body.</summary>
    public void AddForce(Vector3 position, float force, float radius)
    {
        foreach (var body in _ragdollRigidbodies) body.AddExplosionForce(force, position, radius, 0f, ForceMode.Force);
    }

    /// <summary>The fastest bone, metres per second: near 0 once the fallen body has come to rest.</summary>
    public float MaxBoneSpeed => _ragdollRigidbodies.Count == 0 ? 0f : _ragdollRigidbodies.Max(b => b.Velocity.Length());
}
