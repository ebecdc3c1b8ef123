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
    private List<Joint> _joints = new();
    private bool _isEnabled = true;
    private bool _dormant;

    public bool IsEnabled => _isEnabled;

    public IReadOnlyList<Rigidbody> Rigidbodies => _ragdollRigidbodies;

    public IReadOnlyList<Collider> Colliders => _ragdollColliders;

    protected override void OnCreated()
    {
        var root = _ragdollBody ?? Object;
        _ragdollRigidbodies = root.GetComponentsInChildren<Rigidbody>().Where(b => b.Object != Object).ToList();
        _ragdollColliders = root.GetComponentsInChildren<Collider>().Where(c => c.Object != Object).ToList();
        if (_ignoreColliders.Count > 0) _ragdollColliders.RemoveAll(_ignoreColliders.Contains);
        _joints = root.GetComponentsInChildren<Joint>();
        IgnoreOwnLimbs();
        Enable(false);
    }

    protected override void OnFirstFrame()
    {
        // The joints take their rest pose when first built: build them now, in the pose the body was made in.
        Physics.CheckSphere(Transform.Position, 0f, 0);
        if (!_isEnabled) SetDormant(true);
    }

    /// <summary>Velocity the bones start with when the ragdoll takes over (the living body's), metres per second.</summary>
    public Vector3 InheritedVelocity { get; set; }

    public void Enable(bool active)
    {
        if (active == _isEnabled) return;
        _isEnabled = active;
        if (active) SetDormant(false);
        foreach (var body in _ragdollRigidbodies)
        {
            body.IsKinematic = !active;
            if (active) body.Velocity = InheritedVelocity;
        }
        foreach (var collider in _ragdollColliders) collider.Enabled = active;
        if (!active && IsActiveAndEnabled && _ragdollRigidbodies.All(b => b.IsActiveAndEnabled)) SetDormant(true);
    }

    // While the body is animated its bones need no simulation: kinematic bones that followed every pose and
    // joints between them cost most of a walking body's step. They sleep outside the world until the fall.
    private void SetDormant(bool dormant)
    {
        if (_dormant == dormant) return;
        _dormant = dormant;
        foreach (var body in _ragdollRigidbodies) body.Enabled = !dormant;
        foreach (var joint in _joints) joint.Enabled = !dormant;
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
