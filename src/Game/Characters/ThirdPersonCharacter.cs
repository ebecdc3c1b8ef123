using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>
/// The motor of every humanoid body: turns a world-space move, a jump and a crouch request into body velocity,
/// turning and animator parameters, and bends the upper body so a held weapon points at an aim point.
/// It reads no input; the player control and the pedestrian AI drive it.
/// </summary>
public sealed class ThirdPersonCharacter : Component, IAnimatorMoveHandler
{
    public const float OffsetGroundRaycast = 0.1f;
    public const float ScaleTimeRotateWeapon = 10f;
    public const float k_Half = 0.5f;

    private static readonly int ForwardId = Animator.StringToHash("Forward");
    private static readonly int TurnId = Animator.StringToHash("Turn");
    private static readonly int CrouchId = Animator.StringToHash("Crouch");
    private static readonly int OnGroundId = Animator.StringToHash("OnGround");
    private static readonly int JumpId = Animator.StringToHash("Jump");
    private static readonly int JumpLegId = Animator.StringToHash("JumpLeg");

    public Punch? _punch;

    /// <summary>Upper-body bones turned towards the aim point, lowest first; the last carries the weapon correction.</summary>
    public List<SceneObject> _spines = new();

    /// <summary>The bone a drawn weapon hangs under.</summary>
    public SceneObject? _weaponHand;

    public float m_PunchDamage = 10f;

    /// <summary>Degrees per second at full forward amount.</summary>
    public float m_MovingTurnSpeed = 360f;

    /// <summary>Degrees per second when standing.</summary>
    public float m_StationaryTurnSpeed = 180f;

    /// <summary>Take-off speed, metres per second; also scales air control.</summary>
    public float m_JumpPower = 12f;

    /// <summary>Total gravity while airborne, as a multiple of the scene's.</summary>
    public float m_GravityMultiplier = 2f;

    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;

    /// <summary>Current length of the ground probe, metres (changes while jumping).</summary>
    public float m_GroundCheckDistance = 0.1f;

    /// <summary>Step-cycle distance between two footstep sounds.</summary>
    public float m_StepInterval;

    public bool footsSoundActive;

    /// <summary>Entry 0 is the clip played last.</summary>
    public List<AudioClip> m_FootstepSounds = new();

    /// <summary>Plays the steps when set (a passer-by's, heard as part of the street); otherwise the body's own source does.</summary>
    public AudioSource? _footstepSource;

    private Rigidbody? m_Rigidbody;
    private Animator? m_Animator;
    private CapsuleCollider? m_Capsule;
    private AudioSource? _audioSource;
    private bool m_IsGrounded;
    private float m_OrigGroundCheckDistance;
    private float m_TurnAmount;
    private float m_ForwardAmount;
    private Vector3 m_GroundNormal = Vector3.UnitY;
    private float m_CapsuleHeight;
    private Vector3 m_CapsuleCenter;
    private bool m_Crouching;
    private float _speed;
    private float m_StepCycle;
    private float m_NextStep;

    private Vector3 _forwardSpine;
    private Vector3 _upSpine;
    private Quaternion[] _spinesRotation = [];
    private Quaternion?[] _spinesRotationLerp = [];
    private Quaternion _lastWeaponYRotation = Quaternion.Identity;
    private Quaternion _lastWeaponXRotation = Quaternion.Identity;

    public bool IsOnGround => m_IsGrounded;

    public Punch? Punch => _punch;

    public SceneObject? WeaponHand => _weaponHand;

    public float TurnAmount => m_TurnAmount;

    public float ForwardAmount => m_ForwardAmount;

    public bool IsCrouching => m_Crouching;

    public Vector3 GroundNormal => m_GroundNormal;

    public Rigidbody? Body => m_Rigidbody;

    public Animator? Animator => m_Animator;

    public AudioSource? AudioSource => _audioSource;

    protected override void OnCreated()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Animator = GetComponent<Animator>();
        m_Capsule = GetComponent<CapsuleCollider>();
        _audioSource = GetComponent<AudioSource>();
        _punch ??= GetComponent<Punch>();
        if (m_Capsule is not null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
        if (m_Rigidbody is not null) m_Rigidbody.FreezeRotation = true;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        _forwardSpine = Transform.Forward;
        _upSpine = Transform.Up;
        _spinesRotation = _spines.Select(s => s.Rotation).ToArray();
        _spinesRotationLerp = new Quaternion?[_spines.Count];
    }

    // ---------------------------------------------------------------- moving

    /// <summary>The per-physics-step command: a world-space move (length up to 1), crouch, jump, face away, and the cheap ground check.</summary>
    public void Move(Vector3 move, bool crouch, bool jump, bool backMove, bool simpleCheckGround)
    {
        if (!MathX.IsFinite(move)) move = Vector3.Zero;
        if (move.LengthSquared() > 1f) move = MathX.SafeNormalize(move);
        move = Transform.InverseTransformDirection(move);
        if (m_GroundNormal.LengthSquared() >= float.Epsilon) move = MathX.ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        if (backMove) m_TurnAmount += m_TurnAmount > 0f ? -MathF.PI : MathF.PI;
        m_ForwardAmount = move.Z;
        _speed = move.Length();

        CheckGroundStatus(simpleCheckGround);
        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();
        ScaleCapsuleForCrouching(crouch);
    }

    private void CheckGroundStatus(bool simple)
    {
        if (simple)
        {
            SetGrounded(true, Vector3.UnitY);
            return;
        }
        var origin = Transform.Position + Vector3.UnitY * OffsetGroundRaycast;
        // Trigger volumes are not ground: a probe that counted them would land the body in mid-air.
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, m_GroundCheckDistance, Physics.DefaultRaycastLayers, QueryTriggers.Ignore, m_Rigidbody))
            SetGrounded(true, hit.Normal);
        else
            SetGrounded(false, Vector3.UnitY);
    }

    private void SetGrounded(bool grounded, Vector3 normal)
    {
        m_IsGrounded = grounded;
        m_GroundNormal = normal;
        if (m_Animator is not null) m_Animator.ApplyRootMotion = grounded;
    }

    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (!jump || crouch || m_Rigidbody is null) return;
        if (m_Animator is not null && !m_Animator.GetCurrentStateInfo(0).IsName("Grounded")) return;
        var v = m_Rigidbody.Velocity;
        m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z);
        m_IsGrounded = false;
        if (m_Animator is not null) m_Animator.ApplyRootMotion = false;
        m_GroundCheckDistance = 0.1f;
    }

    private void HandleAirborneMovement()
    {
        if (m_Rigidbody is null) return;
        // An acceleration, so every body falls alike whatever its mass.
        var extra = Physics.Gravity * m_GravityMultiplier - Physics.Gravity;
        m_Rigidbody.AddForce(extra, ForceMode.Acceleration);
        m_GroundCheckDistance = m_Rigidbody.Velocity.Y < 0f ? m_OrigGroundCheckDistance : 0.01f;
    }

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule is null) return;
        if (!m_IsGrounded && crouch)
        {
            // Halved from the recorded size, once: halving the current size every step would shrink it to nothing.
            if (m_Crouching) return;
            m_Capsule.Height = m_CapsuleHeight * k_Half;
            m_Capsule.Center = m_CapsuleCenter * k_Half;
            m_Crouching = true;
        }
        else if (m_Crouching)
        {
            m_Capsule.Height = m_CapsuleHeight;
            m_Capsule.Center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    // ---------------------------------------------------------------- after the frame: turning and the animator

    protected override void OnAfterFrame()
    {
        float dt = Clock.DeltaTime;
        ApplyExtraTurnRotation(dt);
        UpdateAnimator(dt);
    }

    private void ApplyExtraTurnRotation(float dt)
    {
        float turnSpeed = MathX.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, MathX.Clamp01(m_ForwardAmount));
        float degrees = m_TurnAmount * turnSpeed * dt;
        if (degrees != 0f && float.IsFinite(degrees)) Transform.Rotate(new Vector3(0f, degrees, 0f));
    }

    private void UpdateAnimator(float dt)
    {
        if (m_Animator is null) return;
        m_Animator.SetFloat(ForwardId, m_ForwardAmount, 0.1f, dt);
        m_Animator.SetFloat(TurnId, m_TurnAmount, 0.1f, dt);
        m_Animator.SetBool(CrouchId, m_Crouching);
        m_Animator.SetBool(OnGroundId, m_IsGrounded);
        if (!m_IsGrounded && m_Rigidbody is not null)
        {
            m_Animator.SetFloat(JumpId, m_Rigidbody.Velocity.Y);
        }
        if (m_IsGrounded)
        {
            float t = m_Animator.GetCurrentStateInfo(0).NormalizedTime + m_RunCycleLegOffset;
            float runCycle = t - MathF.Floor(t);
            float jumpLeg = (runCycle < k_Half ? 1f : -1f) * m_ForwardAmount;
            m_Animator.SetFloat(JumpLegId, jumpLeg);
        }
        if (!m_Crouching) ProgressStepCycle(_speed, dt);
        m_Animator.Speed = m_IsGrounded && _speed != 0f ? m_AnimSpeedMultiplier : 1f;
    }

    private void ProgressStepCycle(float speed, float dt)
    {
        if (m_Rigidbody is not null && m_Rigidbody.Velocity.LengthSquared() > 0f) m_StepCycle += dt * speed;
        if (!(m_StepCycle > m_NextStep)) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        if (footsSoundActive) PlayFootStepAudio();
    }

    /// <summary>A random footstep other than the last one; the clip played moves to slot 0.</summary>
    internal void PlayFootStepAudio()
    {
        if (!m_IsGrounded || m_FootstepSounds.Count < 2) return;
        int n = Rng.Range(1, m_FootstepSounds.Count);
        var clip = m_FootstepSounds[n];
        if ((_footstepSource ?? _audioSource) is { } source)
        {
            source.Clip = clip;
            source.PlayOneShot(clip);
        }
        m_FootstepSounds[n] = m_FootstepSounds[0];
        m_FootstepSounds[0] = clip;
    }

    /// <summary>Root motion: on the ground the animation's displacement becomes the body's horizontal velocity; in the air it can only add speed.</summary>
    public void OnAnimatorMove(Animator animator)
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f || m_Rigidbody is null || m_Rigidbody.IsKinematic || !IsActiveAndEnabled) return;
        var v = m_Rigidbody.Velocity;
        if (m_IsGrounded)
        {
            var delta = animator.DeltaPosition * m_MoveSpeedMultiplier / dt;
            m_Rigidbody.Velocity = new Vector3(delta.X, MathF.Min(v.Y, 0f), delta.Z);
            return;
        }
        var forward = Transform.Forward;
        var desired = new Vector3(forward.X, 0f, forward.Z) * (m_ForwardAmount * m_JumpPower * m_MoveSpeedMultiplier);
        m_Rigidbody.Velocity = new Vector3(AirControl(v.X, desired.X), v.Y, AirControl(v.Z, desired.Z));
    }

    /// <summary>
    /// One horizontal component of air control: it only adds speed in the direction already moving. At rest
    /// (exactly 0) any direction may be taken; the written rule ("if v > 0 take max, else min") would allow only one.
    /// </summary>
    public static float AirControl(float current, float desired)
    {
        if (current > 0f) return MathF.Max(current, desired);
        if (current < 0f) return MathF.Min(current, desired);
        return desired;
    }

    // ---------------------------------------------------------------- turning on the spot

    /// <summary>Turns on the spot towards a world point; 0 for the speed takes the motor's own turn speed.</summary>
    public void RotateTo(Vector3 target, float angularSpeed, float minAngle)
    {
        var to = target - Transform.Position;
        float angle = MathX.SignedAngle(Transform.Forward, to, Vector3.UnitY);
        if (minAngle != 0f && MathF.Abs(angle) < minAngle) return;
        if (angularSpeed <= 0f) angularSpeed = MathX.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, MathX.Clamp01(m_ForwardAmount));
        m_ForwardAmount = 0f;
        m_TurnAmount = angularSpeed > 0f ? angle / angularSpeed : 0f;
    }

    /// <summary>Sets the turn amount directly and stops moving forward.</summary>
    public void Rotate(float angle)
    {
        m_TurnAmount = angle;
        m_ForwardAmount = 0f;
    }

    // ---------------------------------------------------------------- aiming

    /// <summary>Bends the spine so the weapon's muzzle points at <paramref name="target"/>; called after all per-frame updates.</summary>
    public void RotateToWeaponTarget(Vector3 target, SceneObject? muzzle, bool rotateToTarget)
    {
        if (rotateToTarget) RotateTo(target, 0f, 0f);
        int n = _spines.Count;
        if (n == 0 || !MathX.IsFinite(target)) return;
        float k = Clock.DeltaTime * ScaleTimeRotateWeapon;
        if (_spinesRotationLerp.Length != n) _spinesRotationLerp = new Quaternion?[n];
        for (int i = 0; i < n; i++)
        {
            var bone = _spines[i];
            var dir = MathX.SafeNormalize(target - bone.Position);
            var flat = MathX.ProjectOnPlane(dir, _upSpine);
            float pitch = MathX.Angle(dir, flat);
            float yaw = MathX.SignedAngle(_forwardSpine, flat, _upSpine);
            var goal = MathX.AngleAxis(pitch, Vector3.Cross(flat, dir)) * MathX.AngleAxis(yaw, Vector3.UnitY) * _spinesRotation[i];
            var current = _spinesRotationLerp[i] ?? bone.Rotation;
            var blended = Pose.Nlerp(current, goal, MathX.Clamp01((i + 1f) / n * k));
            _spinesRotationLerp[i] = blended;
            bone.Rotation = blended;
        }
        if (muzzle is null) return;

        var last = _spines[n - 1];
        var pivot = last.Position;
        var up = Transform.Up;
        float yawFix = AimAngle(pivot, target, muzzle.Position, muzzle.Forward, up);
        if (yawFix > 0f) _lastWeaponYRotation = Pose.Nlerp(_lastWeaponYRotation, MathX.AngleAxis(yawFix, up), MathX.Clamp01(k));
        last.Rotation = _lastWeaponYRotation * last.Rotation;

        var pitchAxis = Vector3.Cross(MathX.SafeNormalize(target - pivot), up);
        float pitchFix = AimAngle(pivot, target, muzzle.Position, muzzle.Forward, pitchAxis);
        if (pitchFix < 0f) _lastWeaponXRotation = Pose.Nlerp(_lastWeaponXRotation, MathX.AngleAxis(pitchFix, pitchAxis), MathX.Clamp01(k));
        last.Rotation = _lastWeaponXRotation * last.Rotation;
    }

    /// <summary>
    /// The turn about <paramref name="axis"/> through <paramref name="pivot"/> that puts the muzzle's line of fire
    /// through the target (a planar triangle). Degrees; never NaN, whatever the geometry.
    /// </summary>
    public static float AimAngle(Vector3 pivot, Vector3 target, Vector3 muzzlePosition, Vector3 muzzleForward, Vector3 axis)
    {
        var m = muzzlePosition - pivot;
        var t = target - pivot;
        var f = muzzleForward;
        if (axis.LengthSquared() >= MathX.Epsilon)
        {
            m = MathX.ProjectOnPlane(m, axis);
            t = MathX.ProjectOnPlane(t, axis);
            f = MathX.ProjectOnPlane(f, axis);
        }
        float tLength = t.Length();
        if (tLength < 1e-5f) return 0f;
        float alpha = MathX.SignedAngle(f, -m, axis);
        float beta = MathX.SafeAsin(m.Length() * MathF.Sin(-alpha * MathX.Deg2Rad) / tLength) * MathX.Rad2Deg;
        float result = alpha + (180f - beta) - MathX.SignedAngle(t, m, axis);
        if (result > 180f) result -= 360f;
        return float.IsFinite(result) ? result : 0f;
    }

    /// <summary>Forgets the aim blending, so the next aim starts from the animated pose.</summary>
    public void RestoreWeaponTarget()
    {
        _lastWeaponYRotation = Quaternion.Identity;
        _lastWeaponXRotation = Quaternion.Identity;
        for (int i = 0; i < _spinesRotationLerp.Length; i++) _spinesRotationLerp[i] = null;
    }

    // ---------------------------------------------------------------- actions

    public void Punching() => _punch?.Kick(m_PunchDamage);

    /// <summary>Makes the clip the body's current sound and plays it once.</summary>
    public void PlayClip(AudioClip? clip)
    {
        if (_audioSource is null || clip is null) return;
        _audioSource.Clip = clip;
        _audioSource.PlayOneShot(clip);
    }

    /// <summary>Gets the player out of the car he drives, at once (mission code that moves the player).</summary>
    public void LeaveCar()
    {
        if (DriveVehicle.CurrentVehicle is null) return;
        ThirdPersonUserControl.Current?.GetComponent<DriveVehicle>()?.GetOutFromCar(forceOut: true);
        ProfileAccess.Data.Player.IsInCar = false;
        ProfileAccess.Save();
    }

    /// <summary>Puts the body on the nearest respawn point of the road network, 1 m above it.</summary>
    public void RestoreOnRoad()
    {
        var point = CityPatrol.Traffic.TrafficSystem.Current?.FindRespawnWaypointOrNearest(Transform.Position, 2);
        if (point is null)
        {
            Log.Error("Can't find nearest waypoint for respawn by restore! Player: " + Name);
            return;
        }
        Transform.SetPositionAndRotation(point.Position + Vector3.UnitY, point.Rotation);
        if (m_Rigidbody is not null) m_Rigidbody.Velocity = Vector3.Zero;
        Log.Message("Respawn player '" + Name + "' by restore!");
    }

    protected override Component CloneForCopy()
    {
        var copy = (ThirdPersonCharacter)base.CloneForCopy();
        copy._spinesRotationLerp = [];
        copy._spinesRotation = [];
        return copy;
    }
}
