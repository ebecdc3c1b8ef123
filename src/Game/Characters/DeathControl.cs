using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;

/// <summary>
/// Switches a humanoid between its animated body and its ragdoll. Dying switches to the ragdoll, plays a death
/// sound and raises <see cref="onDie"/>; switching back revives the body.
/// </summary>
public sealed class DeathControl : Component
{
    /// <summary>Raised after the body has become a ragdoll.</summary>
    public event Action? onDie;

    public AudioSource? _audioClip;
    public List<AudioClip> _deathSoundClips = new();

    private Ragdoll? _ragdoll;
    private ThirdPersonCharacter? _character;
    private Rigidbody? _characterBody;
    private Collider? _characterCollider;
    private Animator? _characterAnimator;
    private NavAgent? _navAgent;
    private bool _died;

    public Ragdoll? Ragdoll => _ragdoll;

    /// <summary>The ragdoll is on (the body is dead or knocked down).</summary>
    public bool IsRagdoll { get; private set; }

    /// <summary>Died and not revived since: a second <see cref="Die"/> does nothing.</summary>
    public bool IsDead => _died;

    protected override void OnCreated()
    {
        _ragdoll = GetComponent<Ragdoll>();
        _character = GetComponent<ThirdPersonCharacter>();
        _characterBody = GetComponent<Rigidbody>();
        _characterCollider = GetComponent<Collider>();
        _characterAnimator = GetComponent<Animator>();
        _navAgent = GetComponent<NavAgent>();
    }

    /// <summary>Kills the body once: a car hit and the health reaching 0 that follows it make one death, not two.</summary>
    public void Die()
    {
        if (_died) return;
        _died = true;
        EnableRagdoll(true);
        PlayDeathSound();
        onDie?.Invoke();
    }

    /// <summary>True hands the body to the ragdoll; false gives it back to the animation.</summary>
    public void EnableRagdoll(bool active)
    {
        IsRagdoll = active;
        if (!active) _died = false;
        if (_characterBody is not null)
        {
            if (active)
            {
                // The fall carries the body's motion on; the animated body itself stops where it is.
                if (_ragdoll is not null) _ragdoll.InheritedVelocity = _characterBody.IsKinematic ? System.Numerics.Vector3.Zero : _characterBody.Velocity;
                _characterBody.Velocity = System.Numerics.Vector3.Zero;
            }
            _characterBody.IsKinematic = active;
        }
        if (_characterCollider is not null) _characterCollider.Enabled = !active;
        if (_characterAnimator is not null) _characterAnimator.Enabled = !active;
        if (_navAgent is not null) _navAgent.Enabled = !active;
        if (_character is not null) _character.Enabled = !active;
        _ragdoll?.Enable(active);
    }

    private void PlayDeathSound()
    {
        if (_audioClip is null || _deathSoundClips.Count == 0) return;
        _audioClip.Clip = _deathSoundClips[Rng.Range(0, _deathSoundClips.Count)];
        _audioClip.Play();
    }

    protected override Component CloneForCopy()
    {
        var copy = (DeathControl)base.CloneForCopy();
        copy.onDie = null;
        return copy;
    }
}
