using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;

/// <summary>
/// A humanoid's melee attack: it locks onto the nearest living pedestrian within reach, plays the punch and
/// lands one blow inside a fixed time window. Switched on only while a punch runs.
/// </summary>
public sealed class Punch : Component
{
    public const float FindTargetDistance = 2f;

    /// <summary>Seconds after the punch starts that the blow may land, and stops being able to.</summary>
    public float _timeEnableColliderHit = 0.2f;
    public float _timeDisableColliderHit = 0.4f;

    public float _cullDownSec = 1f;

    /// <summary>Knock-back given to a body the punch kills: force and reach of the push.</summary>
    public float _power = 100f;
    public float _explosionRadius = 2f;

    public string _animationName = "Punch";
    public ThirdPersonCharacter? _character;
    public List<AudioClip> _audioClipsPunch = new();
    public List<AudioClip> _audioClipsHit = new();

    private float _punchDamage;
    private Unit? _owner;
    private Animator? _animator;
    private int _animationId;
    private float _timeCullDown;
    private float _timeHitStart;
    private float _timeHitFinished;
    private SceneObject? _posibleTarget;

    public float PunchDamage => _punchDamage;

    public SceneObject? Target => _posibleTarget;

    protected override void OnCreated()
    {
        _character ??= GetComponent<ThirdPersonCharacter>();
        _owner = _character?.GetComponent<Unit>();
        _animator = _character?.GetComponent<Animator>();
        _animationId = Animator.StringToHash(_animationName);
        Enabled = false;
    }

    /// <summary>Starts a punch; false (changing only the stored damage) while cooling down.</summary>
    public bool Kick(float damage)
    {
        _punchDamage = damage;
        float now = Clock.Time;
        if (now < _timeCullDown) return false;
        _posibleTarget = NpcAI.FindNearestNpc(Transform.Position, FindTargetDistance);
        _timeCullDown = now + _cullDownSec;
        _timeHitStart = now + _timeEnableColliderHit;
        _timeHitFinished = now + _timeDisableColliderHit;
        Enabled = true;
        _animator?.SetTrigger(_animationId);
        PlayKickSound();
        return true;
    }

    protected override void OnPhysicsStep()
    {
        float now = Clock.Time;
        if (_posibleTarget is { IsDestroyed: false } target)
        {
            _character?.RotateTo(target.Position, 0f, 0f);
            if (now > _timeHitStart && now < _timeHitFinished && CheckHit(_character?.Transform ?? Transform, target.Position))
            {
                Hit(target);
                return;
            }
        }
        if (now > _timeCullDown) Enabled = false;
    }

    /// <summary>Lands the blow: damage, a knock-back if it killed, an impact sound; one hit per punch.</summary>
    public void Hit(SceneObject target)
    {
        if (target.GetComponent<IDamagable>() is { } damagable)
        {
            damagable.GetDamage(_punchDamage, _owner);
            if (damagable.Health.Amount <= 0f && target.GetComponent<DeathControl>() is { Ragdoll: { } ragdoll })
                ragdoll.AddForce(Transform.Position, _power, _explosionRadius);
        }
        PlayHitSound();
        Enabled = false;
    }

    public void PlayHitSound() => PlayRandom(_audioClipsHit);

    public void PlayKickSound() => PlayRandom(_audioClipsPunch);

    private void PlayRandom(List<AudioClip> clips)
    {
        if (clips.Count == 0) return;
        _character?.PlayClip(clips[Rng.Range(0, clips.Count)]);
    }

    /// <summary>In reach: closer than 1.2 m and within about 50 degrees of the body's facing.</summary>
    public static bool CheckHit(SceneObject body, Vector3 point)
    {
        var to = point - body.Position;
        return to.LengthSquared() < 1.44f && Vector3.Dot(body.Forward, MathX.SafeNormalize(to)) > 0.65f;
    }
}
