using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;

/// <summary>How a hurt pedestrian or gang member answers its attacker: chosen once, activated on each attack.</summary>
public interface INpcFightStrategy
{
    Unit? Attacker { get; }

    /// <summary>An attacker is set: the strategy steers the NPC.</summary>
    bool IsActive { get; }

    void Activate(Unit attacker);

    /// <summary>One frame of the fight, after all per-frame updates.</summary>
    void Fight(float deltaTime);
}

/// <summary>What the three strategies share: the attacker, seen at the NPC's own height, and the way back to the path.</summary>
public abstract class NpcFightStrategy : INpcFightStrategy
{
    protected readonly ThirdPersonCharacter? _character;
    protected readonly NpcAI _npcAI;
    protected Unit? _attacker;

    protected NpcFightStrategy(ThirdPersonCharacter? character, NpcAI npcAI)
    {
        _character = character;
        _npcAI = npcAI ?? throw new ArgumentNullException(nameof(npcAI));
    }

    public Unit? Attacker => _attacker;

    public bool IsActive => _attacker is not null;

    public abstract void Activate(Unit attacker);

    public abstract void Fight(float deltaTime);

    /// <summary>The attacker is still there and alive; a destroyed attacker counts as dead.</summary>
    protected bool AttackerAlive => _attacker is { IsAlive: true, IsDead: false };

    protected Vector3 Position => _npcAI.Transform.Position;

    /// <summary>The attacker's position at the NPC's height, so distances and directions are horizontal.</summary>
    protected Vector3 AttackerFlat
    {
        get
        {
            var a = _attacker is { IsAlive: true } attacker ? attacker.Transform.Position : Position;
            return new Vector3(a.X, Position.Y, a.Z);
        }
    }

    /// <summary>Horizontal unit direction from the NPC to the attacker; the NPC's facing when they stand on one spot.</summary>
    protected Vector3 DirectionToAttacker
    {
        get
        {
            var d = AttackerFlat - Position;
            return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : FlatForward;
        }
    }

    protected float DistanceToAttacker => Vector3.Distance(AttackerFlat, Position);

    /// <summary>The NPC's facing on the ground plane.</summary>
    protected Vector3 FlatForward => MathX.SafeNormalize(_npcAI.Transform.Forward.Flat());

    /// <summary>The fight is over: back to the walk network, attacker forgotten.</summary>
    protected virtual void GiveUp()
    {
        _attacker = null;
        _npcAI.GoToPathPoint();
    }

    protected void Remember(Unit attacker) => _attacker = attacker;
}

/// <summary>Runs up to the attacker and punches: 1 to 3 blows, 2 s apart, each landing half a second after the swing.</summary>
public sealed class NpcFighter : NpcFightStrategy
{
    public const float Damage = 10f;
    public const int MinPunchs = 1;
    public const int MaxPunchs = 4;
    public const float MinDotTarget = 0.65f;
    public const float TimeHitBetweenPunchs = 0.5f;
    public const float TimeBetweenPunchs = 2f;
    public const float MaxTimeFighting = 10f;
    public const float DistanceFighting = 1.2f;
    public const float SqrDistanceFighting = 1.44f;

    private static readonly int PunchId = Animator.StringToHash("Punch");

    private readonly Animator? _animator;
    private IDamagable? _attackerDamagable;
    private float _timeFighting;
    private float _timeCullDown;
    private float _timeToHit;
    private int _countPunch;

    public NpcFighter(ThirdPersonCharacter? character, NpcAI npcAI) : base(character, npcAI)
    {
        _animator = character?.Animator ?? npcAI.Animator;
    }

    /// <summary>Blows still to throw in this fight.</summary>
    public int PunchesLeft => _countPunch;

    /// <summary>In reach: the player's punch and the melee NPC use the same test.</summary>
    public static bool CheckHit(SceneObject body, Vector3 point) => Punch.CheckHit(body, point);

    public override void Activate(Unit attacker)
    {
        Remember(attacker);
        _attackerDamagable = attacker as IDamagable;
        _timeCullDown = TimeBetweenPunchs;
        _countPunch = Rng.Range(MinPunchs, MaxPunchs);
        _timeFighting = MaxTimeFighting;
        _timeToHit = 0f;
        _npcAI.Run(true);
    }

    public override void Fight(float deltaTime)
    {
        if (_attacker is null) return;
        if (_timeToHit > 0f && AttackerAlive)
        {
            _timeToHit -= deltaTime;
            if (_timeToHit > 0f) return;
            _attackerDamagable?.GetDamage(Damage, _npcAI.Unit);
            _attacker.Character?.Punch?.PlayHitSound();
        }
        _timeFighting -= deltaTime;
        if (_timeFighting <= 0f || _countPunch <= 0 || !AttackerAlive)
        {
            GiveUp();
            return;
        }
        _npcAI.GoTo(AttackerFlat, DistanceFighting);
        if (_timeCullDown > 0f) _timeCullDown -= deltaTime;
        else if (CheckHit(_npcAI.Transform, AttackerFlat)) PunchAttacker();
    }

    private void PunchAttacker()
    {
        _timeCullDown = TimeBetweenPunchs;
        _countPunch--;
        _animator?.SetTrigger(PunchId);
        if (_attacker is not null && _attacker == ThirdPersonUserControl.Player) _attacker.Character?.Punch?.PlayKickSound();
        _timeToHit = TimeHitBetweenPunchs;
    }
}

/// <summary>Flees 25 to 50 m roughly away from the attacker, back to its walk on arrival or after 20 s.</summary>
public sealed class NpcRunner : NpcFightStrategy
{
    public const float AdditionAngleRun = 45f;
    public const float MinDistanceRun = 25f;
    public const float MaxDistanceRun = 50f;
    public const float MaxTimeRun = 20f;

    private float _timeRun;

    public NpcRunner(ThirdPersonCharacter? character, NpcAI npcAI) : base(character, npcAI)
    {
    }

    /// <summary>Where the flight was headed, as asked (before the area snapped it).</summary>
    public Vector3 FleeTarget { get; private set; }

    public override void Activate(Unit attacker)
    {
        Remember(attacker);
        _timeRun = 0f;
        // Away from the attacker; with the attacker on the very spot, backwards.
        var away = -DirectionToAttacker;
        var direction = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(-AdditionAngleRun, AdditionAngleRun) * MathX.Deg2Rad));
        FleeTarget = Position + direction * Rng.Range(MinDistanceRun, MaxDistanceRun);
        _npcAI.GoTo(FleeTarget, 0f);
        _npcAI.Run(true);
    }

    public override void Fight(float deltaTime)
    {
        if (_attacker is null) return;
        _timeRun += deltaTime;
        if (_npcAI.DestinationHasBeenReached || _timeRun > MaxTimeRun) GiveUp();
    }
}

/// <summary>Draws its weapon, keeps its weapon's range (closing in a little with each move) and fires volleys while facing the attacker.</summary>
public sealed class NpcShooter : NpcFightStrategy
{
    public const float MinDotFireRotateToTarget = 0.5f;
    public const float ScaleOffsetDistance = 0.25f;
    public const float MinScaleDistance = 0.75f;
    public const float MaxScaleDistance = 1.5f;
    public const float DecreaseScaleDistance = 0.9f;
    public const float MeleeDistance = 2f;
    public const float PistolDistance = 20f;
    public const float RifleDistance = 50f;
    public const float SniperDistance = 120f;
    public const float DistanceToOffsetX = 0.05f;
    public const float DistanceToOffsetY = 0.02f;
    public const float YOffsetCommon = 1.5f;
    public const float MinDotTarget = 0.75f;
    public const int MinShoots = 8;
    public const int MaxShoots = 10;
    public const float TimeBetweenShooting = 3f;
    public const float MaxTimeFighting = 20f;
    public const float TimeToMove = 4f;
    public const float TimeToMoveStep = 1f;

    private readonly Unit _unit;
    private readonly NpcAction _moveAction;
    private readonly NpcAction _shootAction;
    private IDamagable? _attackerDamagable;
    private float _timeFighting;
    private int _countShooting;
    private float _targetOffsetX;
    private float _targetOffsetY;
    private float _offsetX;
    private float _offsetY;
    private float _distanceScale = 1f;

    public NpcShooter(ThirdPersonCharacter? character, NpcAI npcAI, Unit unit) : base(character, npcAI)
    {
        _unit = unit ?? throw new ArgumentNullException(nameof(unit));
        _moveAction = new NpcAction(MoveStep, TimeToMove, TimeToMoveStep);
        _shootAction = new NpcAction(ShootStep, TimeBetweenShooting, TimeBetweenShooting);
    }

    public int ShotsLeft => _countShooting;

    public float DistanceScale => _distanceScale;

    public NpcAction MoveAction => _moveAction;

    public NpcAction ShootAction => _shootAction;

    /// <summary>The range it keeps: its weapon's reach by kind (melee reach without one), scaled.</summary>
    public float WeaponDistance => _distanceScale * (_unit.WeaponTemplate?.Type switch
    {
        Weapon.WeaponType.Pistol => PistolDistance,
        Weapon.WeaponType.Rifle => RifleDistance,
        Weapon.WeaponType.SniperRifle => SniperDistance,
        _ => MeleeDistance,
    });

    public override void Activate(Unit attacker)
    {
        Remember(attacker);
        _attackerDamagable = attacker as IDamagable;
        _countShooting = Rng.Range(MinShoots, MaxShoots);
        _timeFighting = MaxTimeFighting;
        _npcAI.Run(true);
        _unit.EquipWeapon();
        NewAimError();
        _distanceScale = Rng.Range(MinScaleDistance, MaxScaleDistance);
        _moveAction.Run();
    }

    /// <summary>Facing: the body's forward against the horizontal direction to the attacker.</summary>
    private float Facing => Vector3.Dot(FlatForward, DirectionToAttacker);

    /// <summary>What it aims at: the attacker when roughly facing him, else a point straight ahead; at chest height.</summary>
    public Vector3 TargetPoint(float facing)
    {
        var point = facing > MinDotFireRotateToTarget ? AttackerFlat : Position + FlatForward * WeaponDistance;
        return point + Vector3.UnitY * YOffsetCommon;
    }

    public override void Fight(float deltaTime)
    {
        if (_attacker is null) return;
        _timeFighting -= deltaTime;
        if (_timeFighting <= 0f || _countShooting <= 0 || !AttackerAlive || _unit.IsDead || !_unit.HasWeapon)
        {
            GiveUp();
            return;
        }
        float facing = Facing;
        float range = WeaponDistance;
        float distance = DistanceToAttacker;
        if (_moveAction.IsFinished && _shootAction.IsFinished)
        {
            if (range <= distance) _moveAction.Run();
            else if (Rng.Value < 0.1f) _moveAction.Run();
        }
        if (range > distance && _shootAction.IsFinished && facing > MinDotTarget) _shootAction.Run();

        _offsetX = MathX.MoveTowards(_offsetX, _targetOffsetX, deltaTime);
        _offsetY = MathX.MoveTowards(_offsetY, _targetOffsetY, deltaTime);
        var aim = TargetPoint(facing) + Vector3.UnitY * _offsetY + _npcAI.Transform.Right * _offsetX;
        _character?.RotateToWeaponTarget(aim, _unit.CurrentWeapon?.Muzzle, false);

        _moveAction.Processing(deltaTime);
        _shootAction.Processing(deltaTime);
    }

    protected override void GiveUp()
    {
        base.GiveUp();
        _unit.UnequipWeapon();
    }

    private void NewAimError()
    {
        float d = DistanceToAttacker;
        _targetOffsetX = Rng.Range(-DistanceToOffsetX * d, DistanceToOffsetX * d);
        _targetOffsetY = Rng.Range(-DistanceToOffsetY * d, DistanceToOffsetY * d);
    }

    /// <summary>At the end of its path, a new spot at weapon range on its own side, shifted sideways, a little closer each time.</summary>
    private bool MoveStep(float deltaTime, float timeRemain)
    {
        if (_npcAI.EndOfPath)
        {
            // Standing on the attacker's spot, it backs away: the spot goes behind it.
            var toAttacker = DirectionToAttacker;
            var side = new Vector3(toAttacker.Z, 0f, -toAttacker.X);
            float range = WeaponDistance;
            float shift = Rng.Range(-ScaleOffsetDistance, ScaleOffsetDistance);
            _npcAI.GoTo(AttackerFlat - toAttacker * range + side * (range * shift), MeleeDistance);
            _distanceScale = Math.Clamp(DecreaseScaleDistance * _distanceScale, MinScaleDistance, MaxScaleDistance);
        }
        return !_npcAI.DestinationHasBeenReached;
    }

    /// <summary>Stands and fires a volley when the muzzle points at the target; a volley then holds the action for its 3 s.</summary>
    private bool ShootStep(float deltaTime, float timeRemain)
    {
        _npcAI.StopMove();
        var muzzle = _unit.CurrentWeapon?.Muzzle;
        if (muzzle is null) return false;
        var target = TargetPoint(Facing);
        if (Vector3.Dot(muzzle.Forward, MathX.SafeNormalize(target - muzzle.Position)) <= MinDotTarget) return false;
        _countShooting--;
        _unit.Fire();
        NewAimError();
        return true;
    }

    /// <summary>A timed action that runs its step at its start and then every step time until it ends or its step says stop.</summary>
    public sealed class NpcAction
    {
        private readonly Func<float, float, bool> _doAction;
        private readonly float _timeActionSec;
        private readonly float _timeStepSec;
        private float _timerAction;
        private float _timerStep;

        /// <param name="doAction">The step: (frame time, time left) to keep going.</param>
        /// <param name="timeActionSec">How long the action lasts at most, seconds.</param>
        /// <param name="timeStepSec">Seconds between steps; 0 or less runs the step every frame.</param>
        public NpcAction(Func<float, float, bool> doAction, float timeActionSec, float timeStepSec)
        {
            _doAction = doAction ?? throw new ArgumentNullException(nameof(doAction));
            _timeActionSec = timeActionSec;
            _timeStepSec = timeStepSec;
        }

        public bool IsFinished => _timerAction <= 0f;

        /// <summary>Seconds left.</summary>
        public float TimeLeft => _timerAction;

        public void Run()
        {
            _timerStep = 0f;
            _timerAction = _timeActionSec;
        }

        /// <summary>One frame; false once finished (and it is finished from the first false step on).</summary>
        public bool Processing(float deltaTime)
        {
            if (IsFinished) return false;
            _timerAction -= deltaTime;
            bool ok;
            if (_timeStepSec > 0f)
            {
                ok = _timerAction >= 0f;
                if (_timerStep <= 0f) ok = ok && _doAction(deltaTime, _timerAction);
                _timerStep += deltaTime;
                if (_timerStep >= _timeStepSec)
                {
                    _timerStep -= _timeStepSec;
                    ok = ok && _doAction(deltaTime, _timerAction);
                }
            }
            else
            {
                ok = _doAction(deltaTime, _timerAction) && _timerAction >= 0f;
            }
            if (!ok) _timerAction = 0f;
            return ok;
        }
    }
}
